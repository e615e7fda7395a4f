/*
 * Checks conveyor belts: how one step carries pieces along, where a chain begins and which corner
 * pictures it gets. The three boards cover a straight chain, a closed ring and an open chain with
 * a turn, and the theories share them. A step lifts the pieces off the board and lands them 0.2 s
 * later, so tests call MoveBelt and then advance the clock before reading cells. Coordinates are
 * x,y with y = 0 in the bottom text row.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.FallHarness;

namespace Orrivale.Game.Tests.Portal;

public class BeltTests
{
    // 210 up, 211 down, 212 left, 213 right.
    private const string Straight = """
        3~210 X
        2~210 X
        1~210 X
        """;

    private const string Loop = """
        2~213 3~211
        1~210 4~212
        """;

    /// <summary>
    /// The cell after the last belt is free, yet it is no belt, so the end piece returns to the
    /// start instead of moving onto it.
    /// </summary>
    private const string Bend = """
        2~213 3~213 .
        1~210 X     X
        """;

    private static TestBoard Load(string text) => TestBoard.FromText(text, catalog: BeltCatalog);

    private static List<Tile> Belts(PuzzleManager pm) =>
        pm.m_tiles.SelectMany(r => r).Where(t => t!.IsBelt()).Select(t => t!).ToList();

    /// <summary>
    /// Keyed by the position each piece holds itself; two pieces claiming one cell would make
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<Vector2, Block> Pieces(PuzzleManager pm) =>
        pm.m_blocks.SelectMany(r => r).Where(p => p != null).ToDictionary(p => p!.m_curPos, p => p!);

    [Theory]
    // From cell, to cell, for every piece that stays on the belt; the run-off piece re-enters at the first cell.
    [InlineData(Straight, "0,0>0,1 0,1>0,2", "0,2>0,0")]
    [InlineData(Loop, "0,0>0,1 0,1>1,1 1,1>1,0 1,0>0,0", "")]
    [InlineData(Bend, "0,0>0,1 0,1>1,1", "1,1>0,0")]
    public void One_belt_step_moves_every_piece_one_cell_on_and_the_end_piece_comes_back_at_the_start(
        string text, string moves, string runOff)
    {
        var b = Load(text);
        var pm = b.Pm;
        // Taken before the step, since the cells are emptied at once and the run-off piece is
        // destroyed by the end.
        var before = Pieces(pm);
        var beforeColour = before.ToDictionary(kv => kv.Key, kv => kv.Value.m_blockIndex);

        pm.MoveBelt(Belts(pm));
        // Everything is lifted at once and lands after 0.2 s.
        Assert.All(Belts(pm), t => Assert.Null(pm.m_blocks[t.Y][t.X]));
        AdvanceTo(b, 0.19);
        Assert.All(Belts(pm), t => Assert.Null(pm.m_blocks[t.Y][t.X]));
        AdvanceTo(b, 0.21);

        // Pieces staying on the belt must be the same objects. In the ring that is all four, so
        // its run-off list is empty.
        foreach (var (from, to) in Parse(moves))
            Assert.Same(before[from], pm.m_blocks[(int)to.Y][(int)to.X]);
        foreach (var (from, to) in Parse(runOff))
        {
            var copy = pm.m_blocks[(int)to.Y][(int)to.X]!;
            // The run-off piece is replaced by a new object of the same colour, so references to
            // the old one do not survive the step.
            Assert.NotSame(before[from], copy);
            Assert.Equal(beforeColour[from], copy.m_blockIndex);
            Assert.True(before[from].Node.IsDestroyed);
        }
        AssertStill(pm);
    }

    [Fact]
    public void The_copy_of_a_run_off_piece_slides_in_from_one_belt_step_before_the_first_cell()
    {
        var b = Load(Straight);
        var pm = b.Pm;
        var top = b.At(0, 2)!;
        pm.MoveBelt(Belts(pm));
        AdvanceTo(b, 0.1);
        AssertNear((pm.ExchangePos(0, 2) + pm.ExchangePos(0, 3)) / 2, top.Node.LocalPosition);
        // Original and copy exist side by side during the slide and share colour 3, so the
        // original has to be excluded to find the copy.
        var copy = pm.m_blockParent.Children.Select(n => (Block)n.UserData!).Single(p => p != top && p.m_blockIndex == 3);
        // Halfway from (0, −1) to (0, 0).
        AssertNear((pm.ExchangePos(0, -1) + pm.ExchangePos(0, 0)) / 2, copy.Node.LocalPosition);
    }

    /// <summary>
    /// In the bend, (1, 1) is fed by (0, 1), which is fed by (0, 0), where nothing feeds in and the
    /// search ends.
    /// </summary>
    [Theory]
    [InlineData(Straight, 0, 2, 0, 0)]
    [InlineData(Straight, 0, 0, 0, 0)]
    [InlineData(Loop, 1, 1, 1, 1)]       // a closed loop has no first cell: the cell itself
    [InlineData(Bend, 1, 1, 0, 0)]
    public void The_first_belt_of_a_chain_is_found_by_following_the_feeders_back(string text, int x, int y, int fx, int fy)
    {
        var b = Load(text);
        var first = b.Pm.CheckFirstBelt(b.TileAt(x, y));
        Assert.Equal(new Vector2(fx, fy), first.m_tilePos);
    }

    /// <summary>
    /// The picture depends on where a belt is fed from as well as where it leads. Cell (0, 0) leads
    /// up in both ring and bend, but only in the ring is it fed from the side, so only there is it
    /// a corner.
    /// </summary>
    [Theory]
    [InlineData(Loop, "0,0=belt_corner_1 0,1=belt_corner_3 1,1=belt_corner_2 1,0=belt_corner_0")]
    [InlineData(Bend, "0,0=t_belt 0,1=belt_corner_3 1,1=t_belt")]
    [InlineData(Straight, "0,0=t_belt 0,1=t_belt 0,2=t_belt")]
    public void Belt_corners_get_their_corner_pictures_when_the_level_loads(string text, string pictures)
    {
        var b = Load(text);
        foreach (var part in pictures.Split(' '))
        {
            var (cell, sprite) = (part.Split('=')[0].Split(','), part.Split('=')[1]);
            var tile = b.TileAt(int.Parse(cell[0]), int.Parse(cell[1]));
            Assert.Equal(sprite, tile.m_obstacleObjc!.Sprite);
        }
    }

    /// <summary>
    /// Turns "0,0&gt;0,1" into the pair (0, 0) and (0, 1). An empty string yields no pairs, so the
    /// loop over it checks nothing.
    /// </summary>
    private static IEnumerable<(Vector2 from, Vector2 to)> Parse(string moves)
    {
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = m.Split('>').Select(p => p.Split(',').Select(float.Parse).ToArray()).ToArray();
            yield return (new Vector2(ends[0][0], ends[0][1]), new Vector2(ends[1][0], ends[1][1]));
        }
    }
}
