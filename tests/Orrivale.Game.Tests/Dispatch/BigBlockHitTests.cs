using System.Numerics;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.SpecialBoards;

namespace Orrivale.Game.Tests.Dispatch;

/// <summary>
/// A big block takes every hit through its first cell. Whatever a special aimed at another of its cells (a
/// mark, a butterfly's reservation and load) must go when the block's hit lands: that cell is never broken
/// itself, and a mark left on it would hold the turn or break the block again later.
/// </summary>
public class BigBlockHitTests
{
    private const int Boulder = 430;

    /// <summary>The shared test catalogue plus a 2 × 2 boulder of 1 to 3 hit points.</summary>
    private static readonly Lazy<ObstacleCatalog> LazyCatalog = new(() =>
    {
        var c = ObstacleCatalog.Parse(File.ReadAllText(TestBoard.FixturePath("TestObstacles.json")), new MemoryLog());
        for (int hp = 1; hp <= 3; hp++)
            c.blockObstacles.Add(new BlockObstacle
            {
                m_name = $"Boulder {hp}",
                m_obstacleId = Boulder,
                m_obstacleHp = hp,
                m_isBreakable = true,
                m_isFixed = true,
                m_shouldBreakSide = true,
                m_isBigBlock = true,
                m_missionCount = 1,
                m_blockPos = new List<Vector2> { new(0, 0), new(1, 0), new(0, 1), new(1, 1) },
                m_sprites = Enumerable.Range(1, hp).Select(h => $"boulder_{h}").ToList(),
            });
        return c;
    });

    private const string B = ".@430/3";

    /// <summary>6 × 6, no match anywhere; the boulder covers (2, 2) to (3, 3), its first cell (2, 2). The top
    /// row spawns nothing, so a played move resolves with what the text sets up.</summary>
    private static string Board(string? at00 = null, string? at10 = null, string? at20 = null, string? at30 = null,
        string? at02 = null, string? at03 = null) => $"""
        0n 2n 4n 1n 3n 0n
        3  0  2  4  1  3
        {at03 ?? "1"}  3  {B} {B} 4  1
        {at02 ?? "4"}  1  {B} {B} 2  4
        2  4  1  3  0  2
        {at00 ?? "0"}  {at10 ?? "2"}  {at20 ?? "4"}  {at30 ?? "1"}  3  0
        """;

    private static TestBoard Make(string text, int seed = 1)
    {
        var level = BoardText.ParseLevel(LazyCatalog.Value, 5, 20, text);
        level.mapData[0].missions.Add(new MissionData(Boulder, 1));
        var b = TestBoard.FromLevel(level, seed, LazyCatalog.Value);
        Assert.True(b.Report.Success, string.Join("; ", b.Report.Problems));
        b.Pm.flySpeed = FlySpeed;
        return b;
    }

    private static readonly (int x, int y)[] Cells = { (2, 2), (3, 2), (2, 3), (3, 3) };

    private static int HitPoints(TestBoard b) => b.At(2, 2)!.m_obstacle.m_obstacleHp;

    private static void AssertBoulderStands(TestBoard b, int hp)
    {
        Assert.Equal(hp, HitPoints(b));
        foreach (var (x, y) in Cells)
        {
            var part = b.At(x, y);
            Assert.NotNull(part);
            Assert.True(part!.m_obstacle.m_isInit, $"({x}, {y}) lost its obstacle");
            Assert.Equal(BlockType.None, part.m_blockType);
            Assert.False(part.m_isChangedBlockType, $"({x}, {y}) still carries a kind given for the hit");
        }
        Assert.Empty(BoardInvariants.Breaches(b.Pm));
    }

    [Theory]
    [InlineData("V", 2, 0)]   // up the first cell's column
    [InlineData("V", 3, 0)]   // up the other column
    [InlineData("H", 0, 2)]   // along the first cell's row
    [InlineData("H", 0, 3)]   // along the upper row
    public void A_line_across_two_cells_of_a_big_block_hits_it_once_and_marks_no_cell(string line, int x, int y)
    {
        string token = line + "1";
        var b = Make(Board(
            at20: (x, y) == (2, 0) ? token : null, at30: (x, y) == (3, 0) ? token : null,
            at02: (x, y) == (0, 2) ? token : null, at03: (x, y) == (0, 3) ? token : null));

        Assert.True(b.Fire(x, y) > 0f);
        b.Settle();

        AssertBoulderStands(b, 2);
    }

    /// <summary>A seed whose butterfly picks the wanted cell of the boulder (the four cells are its only
    /// candidates: the boulder is the map's one mission).</summary>
    private static TestBoard FlyAimedAt(int tx, int ty, BlockType carried)
    {
        for (int seed = 1; seed <= 64; seed++)
        {
            var b = Make(Board(at00: "F0"), seed);
            b.At(0, 0)!.m_flyBlockType = carried;
            b.Fire(0, 0);
            var reserved = Cells.Where(c => b.At(c.x, c.y)!.m_isMoving).ToList();
            Assert.Single(reserved);
            if (reserved[0] == (tx, ty)) return b;
        }
        throw new InvalidOperationException($"no seed sends the butterfly to ({tx}, {ty})");
    }

    [Theory]
    [InlineData(3, 2, BlockType.LineH)]
    [InlineData(2, 3, BlockType.LineV)]
    [InlineData(3, 3, BlockType.Bomb)]
    [InlineData(2, 2, BlockType.LineH)]   // the first cell itself: its row still crosses (3, 2)
    public void A_butterfly_dropping_a_special_on_a_big_block_leaves_the_cell_it_struck_as_it_was(int tx, int ty, BlockType carried)
    {
        var b = FlyAimedAt(tx, ty, carried);

        b.Settle();

        Assert.Empty(b.Pm.m_flyBlocks);
        AssertBoulderStands(b, 2);
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    public void A_fly_swapped_with_a_line_onto_a_big_block_lets_the_turn_settle(int seed)
    {
        // Dragging the fly onto the line makes a fly that carries it; its only targets are the boulder's cells.
        var level = BoardText.ParseLevel(LazyCatalog.Value, 5, 20, Board(at00: "F0", at10: "H2"));
        level.mapData[0].missions.Add(new MissionData(Boulder, 3));
        var s = GameSession.FromLevel(level, seed, LazyCatalog.Value);
        Assert.True(s.Start().Success);
        s.Puzzle.flySpeed = FlySpeed;

        Assert.True(s.TryMove(0, 0, SwipeDirection.Right));
        Assert.True(s.RunUntilSettled(30), "the turn did not settle: " + string.Join("; ", BoardInvariants.Breaches(s.Puzzle)));

        Assert.Empty(s.CheckBoard());
        Assert.Equal(2, s.Puzzle.m_blocks[2][2]!.m_obstacle.m_obstacleHp);
    }
}
