/*
 * Follows a level along the whole path: text is parsed into LevelData, a board is built from it,
 * BoardWriter turns the board back into LevelData, and a second board is built from that.
 * Comparisons are made on JSON, on single cell arrays and on the board's text description. The two
 * large maps run on the test catalogue, while the caged-goal tests load the real content through
 * Shipped. One of those goes further and plays a move in a GameSession to check the mission count.
 */
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

/// <summary>Reading a level, writing the board back and reading that again keeps cells, pieces and obstacles.</summary>
public class RoundTripTests
{
    // Every piece kind the format keeps, every layer, groups, portals, gravity, holes and walls, two maps.
    private const string Map0 = """
        0      1      2      H3     V4     B0     F1     *
        E410   E411   3@401  1@402  .@400/2 .@413  #      X
        .&100  .&100  2%300=1 3%301=1 4~200/3 0~202 1~203 2~210
        .&100  .&100  3&101  4&101  .@403  .@403  0%307  1^
        2<     3>     4%300=0 0%301=0 .@403 .@403 .%303s %304s
        1      2      3      4      0      %302e  1      2
        """;

    /// <summary>
    /// Has the same 8 by 6 size as Map0, because both maps go into one level and the cell loop
    /// below uses one set of bounds for both.
    /// </summary>
    private const string Map1 = """
        0 1 2 3 4 0 1 2
        H0 V1 B2 F3 * E410 .@415 .@416
        # # 1 1 1 1 # #
        X 2 2 2 2 2 2 X
        .~200/1 .~200/2 .~200/3 . . . . .
        1 2 3 4 0 1 2 3
        """;

    /// <summary>
    /// Builds a new level on each call, so the missions added here do not pile up between tests.
    /// The other fields get distinctive values so that a field lost in writing is noticed.
    /// </summary>
    private static LevelData Level()
    {
        var level = BoardText.ParseLevel(TestBoard.Catalog, 5, 30, Map0, Map1);
        level.id = 42;
        level.isHard = true;
        level.scores = new List<int> { 100, 200, 300 };
        level.blockRatio = new List<int> { 100, 90, 80, 70, 60 };
        level.mapData[0].missions.Add(new MissionData(200, 6));
        level.mapData[0].missions.Add(new MissionData(410, 2, 3));
        level.mapData[1].missions.Add(new MissionData(Define.OBSTACLE_ID_SCORE, 5000));
        return level;
    }

    [Fact]
    public void Read_write_read_gives_the_same_document()
    {
        var first = TestBoard.FromLevel(Level(), seed: 3);
        Assert.Empty(first.Report.Problems);
        var written = BoardWriter.Write(first.Pm);
        // The seed differs from the first board's on purpose: whatever loading draws at random
        // must not affect what was written.
        var second = TestBoard.FromLevel(written, seed: 99);
        Assert.Empty(second.Report.Problems);
        Assert.Equal(written.ToJson(true), BoardWriter.Write(second.Pm).ToJson(true));
        Assert.Equal(TestBoard.Normalise(BoardText.Describe(first.Pm, 1)), TestBoard.Normalise(BoardText.Describe(second.Pm, 1)));
    }

    [Fact]
    public void The_written_board_matches_the_document_it_was_read_from()
    {
        var level = Level();
        var b = TestBoard.FromLevel(level, seed: 5);
        var written = BoardWriter.Write(b.Pm);
        Assert.Equal(level.mapCount, written.mapCount);
        Assert.Equal(level.scores, written.scores);
        Assert.Equal(level.blockRatio, written.blockRatio);
        // Level assigns no such field itself; the value equals the id of the first mission of map
        // 0.
        Assert.Equal(200, written.mission);
        // The first mission was made without a creation value and comes back with 0.
        Assert.Equal(new[] { (200, 6, 0), (410, 2, 3) }, written.mapData[0].missions.Select(m => (m.id, m.target, m.creation)));
        for (int k = 0; k < 2; k++)
        for (int y = 0; y < 6; y++)
        for (int x = 0; x < 8; x++)
        {
            // Cells are indexed row first, with y = 0 as the bottom row, unlike the text, which
            // starts at the top.
            var want = level.mapData[k].cells[y][x];
            var got = written.mapData[k].cells[y][x];
            var because = $"map {k}, cell ({x}, {y})";
            // Portal pair numbers are given in the text or handed out by placement order.
            if (want[8] > 0 && want[10] < 0) want = want.ToArray()[..10].Concat(new[] { got[10] }).Concat(want[11..]).ToArray();
            // For a portal without a given pair number only slot 10 was taken over from the
            // written cell, in a copy, so the source level is unchanged and the other slots must
            // still match one by one.
            Assert.True(want.SequenceEqual(got), $"{because}: wrote [{string.Join(",", got)}], read [{string.Join(",", want)}]");
        }
    }

    /// <summary>
    /// The catalogue is read from the content folder on first use and then shared by the tests that
    /// need it.
    /// </summary>
    private static readonly Lazy<ObstacleCatalog> Shipped = new(() =>
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog()));

    [Fact]
    public void A_caged_goal_and_colour_0_under_an_overlay_keep_their_codes_through_write_and_read()
    {
        // The caged gem: an escape-anywhere goal under an overlay (421) that has a picture of its own; and a
        // piece of colour 0 under ice (400), which the writer writes as 0.
        var level = BoardText.ParseLevel(Shipped.Value, 5, 20, "E421@421/1 0@400/1 1\n2 3 4");
        var first = TestBoard.FromLevel(level, seed: 1, Shipped.Value);
        var gem = first.At(0, 1)!;
        Assert.Equal((BlockType.Escape, 421), (gem.m_blockType, gem.m_blockIndex));
        // The ice registers 400 as well, so it is filtered out to look at the goal alone.
        Assert.Equal(new[] { 421 }, first.Pm.m_missionObstacleIds[0].Where(id => id != 400));
        // Id 421 is both the piece and its overlay here, yet it must count once.
        Assert.Equal(1, first.Pm.GetMissionObstacleTotal(0, 421));

        var written = BoardWriter.Write(first.Pm);
        // The first three slots are the piece code, the obstacle id and its hit points. The row
        // index 1 is the top text row.
        Assert.Equal(new[] { 421, 421, 1 }, written.mapData[0].cells[1][0][..3]);
        Assert.Equal(new[] { 0, 400, 1 }, written.mapData[0].cells[1][1][..3]);
        // Ten seeds, 2 to 11, make it unlikely that a randomly chosen colour would pass as the
        // stored 0.
        for (int seed = 2; seed < 12; seed++)
        {
            var again = TestBoard.FromLevel(written, seed, Shipped.Value);
            Assert.Equal((BlockType.Escape, 421, true), (again.At(0, 1)!.m_blockType, again.At(0, 1)!.m_blockIndex, again.At(0, 1)!.m_isEscapeAnyWhere));
            Assert.Equal(0, again.At(1, 1)!.m_blockIndex);
        }
    }

    [Fact]
    public void Freeing_a_caged_goal_counts_its_mission_once()
    {
        // Dragging (2, 2) down lines up three 0s in row 1; the side hit breaks the cage at (0, 1).
        var level = BoardText.ParseLevel(Shipped.Value, 5, 20, "2n 3n 0n 2n\nE421@421/1 0 1 0\n1 2 3 1");
        // The target is 2 so that a double count shows: one count leaves 1, while counting both
        // the cage and the goal would leave 0 and could end the level.
        level.mapData[0].missions.Add(new MissionData(421, 2));
        var s = GameSession.FromLevel(level, 1, Shipped.Value);
        Assert.True(s.Start().Success);
        Assert.True(s.RunUntilSettled());

        Assert.True(s.Play(2, 2, Orrivale.Engine.Input.SwipeDirection.Down));

        // Nothing runs the session further after Play, so the cage break, the escape and the
        // mission count must be finished when Play returns. Empty cells are null and simply fail
        // the pattern.
        Assert.DoesNotContain(s.Puzzle.m_blocks.SelectMany(r => r), b => b is { m_blockType: BlockType.Escape });
        Assert.Equal(1, s.Missions[0].Single(m => m.id == 421).target);
        Assert.Equal(LevelResult.Playing, s.Result);
    }

    [Fact]
    public void Kinds_without_a_code_come_back_as_plain_pieces_of_their_colour()
    {
        var b = TestBoard.FromText("1 2 3\n1 1 1");
        // The kinds are set directly on pieces that were read as plain ones. Writing drops the
        // kind and keeps the colour, so the pieces come back as plain 1 and 2.
        b.At(0, 1)!.m_blockType = BlockType.BigBomb;
        b.At(1, 1)!.m_blockType = BlockType.LineC;
        var again = TestBoard.FromLevel(BoardWriter.Write(b.Pm));
        Assert.Equal((BlockType.None, 1), (again.At(0, 1)!.m_blockType, again.At(0, 1)!.m_blockIndex));
        Assert.Equal((BlockType.None, 2), (again.At(1, 1)!.m_blockType, again.At(1, 1)!.m_blockIndex));
    }

    [Fact]
    public void Board_text_describes_what_it_built()
    {
        const string text = """
            0 H1 V2 B3 F4
            * E410 #
            """;
        // Rows of unequal length are refused.
        Assert.Throws<FormatException>(() => TestBoard.FromText(text));
        const string board = """
            0    H1   V2       B3   F4
            *    E410 #        X    3@401/1
            1~200/2 2^ .%300/1=0n 3< 4>
            """;
        var b = TestBoard.FromText(board);
        // The text above is aligned by hand, so both sides are normalised before they are
        // compared.
        Assert.Equal(TestBoard.Normalise(board), TestBoard.Normalise(b.Describe()));
        // When each cell is a single character the description uses the compact form without
        // spaces, and here it must match exactly.
        Assert.Equal("012\n345", TestBoard.FromText("012\n345").Describe());
    }
}
