/*
 * Fires lines and bombs on small text boards and compares the pieces left standing, the hit times,
 * the mission counts and the score. With places one special piece on a plain board; Fire starts it
 * and returns its time, or 0 when it doesn't go off, and Settle runs the reaction to its end,
 * leaving the holes open. A special reached by another shot can go off too, so one test checks
 * that it does so once. In masks the top row comes first and o is a piece still there.
 */
using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.SpecialBoards;

namespace Orrivale.Game.Tests.Special;

public class LineBombTests
{
    /// <summary>
    /// No two neighbours in a row or column share a colour, so the plain board holds no match of
    /// its own and what goes missing was broken by the shot.
    /// </summary>
    private const string Plain5x5 = @"
        0 1 2 3 4
        1 2 3 4 0
        2 3 4 0 1
        3 4 0 1 2
        4 0 1 2 3";

    /// <summary>The 5×5 board with one token replaced (x, y with row 0 at the bottom).</summary>
    private static string With(string board, int x, int y, string token)
    {
        var rows = board.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        // Text rows run from the top down: with 5 rows, y = 0 gives r = 4 and y = 4 gives r = 0.
        int r = rows.Count - 1 - y;
        var cells = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        cells[x] = token;
        rows[r] = string.Join(' ', cells);
        return string.Join('\n', rows);
    }

    /// <summary>
    /// A line started at either end clears the full row or column, because it sweeps out both ways
    /// and a side without cells simply adds nothing.
    /// </summary>
    [Theory]
    [InlineData("H1", 0, 2, "ooooo|ooooo|.....|ooooo|ooooo")]
    [InlineData("H1", 4, 2, "ooooo|ooooo|.....|ooooo|ooooo")]
    [InlineData("V1", 2, 0, "oo.oo|oo.oo|oo.oo|oo.oo|oo.oo")]
    [InlineData("V1", 2, 4, "oo.oo|oo.oo|oo.oo|oo.oo|oo.oo")]
    [InlineData("H1", 0, 0, "ooooo|ooooo|ooooo|ooooo|.....")]
    [InlineData("V1", 4, 4, "oooo.|oooo.|oooo.|oooo.|oooo.")]
    public void A_line_at_the_board_edge_clears_its_whole_row_or_column(string token, int x, int y, string mask)
    {
        var b = Make(With(Plain5x5, x, y, token));
        float t = b.Fire(x, y);
        Assert.Equal(b.Pm.m_lineDelay + 0.2f + b.Pm.m_lineWaitTime, t, 4);
        b.Settle();
        Assert.Equal(mask.Replace('|', '\n'), b.Mask());
    }

    [Fact]
    public void A_line_stops_behind_a_breakable_piece_that_blocks_lines()
    {
        // The net lets no line through: it takes its hit and the line goes no further on that side.
        var b = Make(@"
            0 1 2 3 4 0
            H1 2 3@401 4 0 1
            1 2 3 4 0 1");
        b.Fire(0, 1);
        b.Settle();
        Assert.Equal(Rows(@"
            oooooo
            ..oooo
            oooooo"), b.Mask());
        var netted = b.At(2, 1)!;
        // The hit is spent on the net, so the piece keeps its colour 3 and the cells behind it, x
        // = 3 to 5, stay.
        Assert.False(netted.m_obstacle.m_isInit);
        Assert.Equal(3, netted.m_blockIndex);
    }

    [Fact]
    public void A_line_passes_an_unbreakable_piece_and_goes_on()
    {
        var b = Make(@"
            0 1 2 3 4 0
            H1 2 3@402 4 0 1
            1 2 3 4 0 1");
        b.Fire(0, 1);
        b.Settle();
        // The 402 piece takes no damage and lets the line through, so x = 3 to 5 go and only its
        // own cell stays.
        Assert.Equal(Rows(@"
            oooooo
            ..o...
            oooooo"), b.Mask());
        Assert.True(b.At(2, 1)!.m_obstacle.m_isInit);
    }

    [Fact]
    public void A_line_leaves_a_star_standing_unfired()
    {
        var b = Make(@"
            0 1 2 3 4
            H1 2 * 4 0
            1 2 3 4 0");
        b.Fire(0, 1);
        b.Settle();
        Assert.Equal(Rows("ooooo\n..o..\nooooo"), b.Mask());
        var star = b.At(2, 1)!;
        Assert.Equal(BlockType.Star, star.m_blockType);
        Assert.False(star.m_willBreak);
        Assert.False(star.m_isItemBreak);
        Assert.False(star.m_isMoving);
    }

    [Fact]
    public void A_bomb_three_cells_along_a_line_fires_when_the_sweep_reaches_it()
    {
        // The net two above the bomb is in the bomb's reach only: its hit times the bomb's firing.
        var b = Make(@"
            0 1 2 2@401 4 0 1
            1 2 3 4 0 1 2
            H1 2 3 B4 0 1 2
            3 4 0 1 2 3 4
            4 0 1 2 3 4 0");
        var pm = b.Pm;
        const float delay = 0.1f;
        b.Fire(0, 2, delay);
        // The line needs m_lineDuration for each cell, and the bomb at x = 3 starts from the
        // moment it is reached; m_bombDelay comes on top before the net at (3, 4) is hit.
        float bombStart = pm.m_lineDelay + delay + pm.m_lineDuration * 3;
        float netHit = pm.m_bombDelay + bombStart;
        b.Advance(netHit - 0.005);
        Assert.True(b.At(3, 4)!.m_obstacle.m_isInit);
        b.Advance(0.01);
        Assert.False(b.At(3, 4)!.m_obstacle.m_isInit);
        b.Settle();
        Assert.Equal(Rows(@"
            ooooooo
            oo...oo
            .......
            oo...oo
            ooo.ooo"), b.Mask());
    }

    /// <summary>
    /// Reads what the mission still needs: it starts at 10 in the test below and drops by one for
    /// each counted shot.
    /// </summary>
    private static int Left(TestBoard b, int missionId) =>
        b.Level.levelData.mapData[0].missions.Single(m => m.id == missionId).target;

    [Theory]
    // The first bomb's reach sets off the second before the line gets to it: each fires once.
    [InlineData("B4", 2, 0)]
    // The bomb's reach sends the fly off; the line must not send it off a second time.
    [InlineData("F4", 1, 1)]
    public void A_special_set_off_by_an_earlier_one_of_the_same_reach_fires_once(string second, int bombsFired, int flights)
    {
        var b = Make($@"
            0 1 2 3 4 0
            1 2 3 4 0 1
            H1 2 B3 {second} 0 1", missions: new[] { (51, 10), (50, 10), (1, 10) });
        b.Fire(0, 0);
        // Flies leave during Fire, so they can be counted before time moves. For F4 a second start
        // would make this 2.
        Assert.Equal(flights, b.Pm.m_flyBlocks.Count);
        b.Settle();
        Assert.Equal(10 - bombsFired, Left(b, 51));
        Assert.Equal(9, Left(b, 50));
    }

    [Theory]
    [InlineData("H2", 0, 2, 4, 2)]
    [InlineData("V2", 2, 4, 2, 0)]
    public void Pieces_waiting_to_fall_in_are_skipped_on_the_side_they_come_from(string token, int keptX, int keptY, int goneX, int goneY)
    {
        // New pieces sit left of a row and above a column until they fall in.
        var b = Make(With(Plain5x5, 2, 2, token));
        // Both ends of the line are marked new, but only the left end of the row or the top end of
        // the column is spared; the opposite end breaks as usual.
        b.At(keptX, keptY)!.m_isNew = true;
        b.At(goneX, goneY)!.m_isNew = true;
        b.Fire(2, 2);
        b.Settle();
        Assert.NotNull(b.At(keptX, keptY));
        Assert.Null(b.At(goneX, goneY));
    }

    [Fact]
    public void A_bomb_skips_pieces_waiting_to_fall_in_on_every_side()
    {
        var b = Make(With(Plain5x5, 2, 2, "B3"));
        b.At(2, 4)!.m_isNew = true;
        b.At(0, 2)!.m_isNew = true;
        b.At(3, 2)!.m_isNew = true;
        b.Fire(2, 2);
        b.Settle();
        // The marked (3, 2) stays, yet (4, 2) behind it goes: a skipped piece doesn't shield what
        // lies further out.
        Assert.Equal(Rows(@"
            ooooo
            o...o
            o..o.
            o...o
            oo.oo"), b.Mask());
    }

    [Theory]
    [InlineData("H1@401")]
    [InlineData("V1@401")]
    [InlineData("B1@401")]
    public void A_special_under_an_overlay_only_damages_the_overlay(string token)
    {
        var b = Make(With(Plain5x5, 2, 2, token));
        var special = b.At(2, 2)!;
        var kind = special.m_blockType;
        Assert.Equal(0f, b.Fire(2, 2));
        b.Settle();
        Assert.Equal(Rows("ooooo\nooooo\nooooo\nooooo\nooooo"), b.Mask());
        Assert.Same(special, b.At(2, 2));
        Assert.Equal(kind, special.m_blockType);
        Assert.False(special.m_obstacle.m_isInit);
    }

    [Theory]
    [InlineData("H1@401", Define.OBSTACLE_ID_LINE)]
    [InlineData("V1@401", Define.OBSTACLE_ID_LINE)]
    [InlineData("B1@401", Define.OBSTACLE_ID_BOMB)]
    public void A_special_stopped_by_its_overlay_counts_for_its_mission_once_when_it_really_fires(string token, int mission)
    {
        var b = Make(With(Plain5x5, 2, 2, token), missions: (mission, 5));
        Assert.Equal(0f, b.Fire(2, 2));
        b.Settle();
        // The first shot only removed the net, so the count is still 5; the second hits the bare
        // piece, which fires and brings it to 4.
        Assert.Equal(5, b.Target(mission));

        Assert.True(b.Fire(2, 2) > 0f);
        b.Settle();
        Assert.Equal(4, b.Target(mission));
    }

    [Theory]
    [InlineData("H1@401")]
    [InlineData("B1@401")]
    public void A_booster_made_special_fires_through_its_overlay_once(string token)
    {
        var b = Make(With(Plain5x5, 2, 2, token));
        var special = b.At(2, 2)!;
        special.m_useItemOnce = true;
        Assert.True(b.Fire(2, 2) > 0f);
        // The charge is gone before time moves, so it can't carry over to a later shot.
        Assert.False(special.m_useItemOnce);
        b.Settle();
        Assert.Null(b.At(1, 2));
        Assert.Null(b.At(3, 2));
    }

    [Fact]
    public void A_bomb_with_no_piece_does_nothing()
    {
        var b = Make(@"
            0 1 2
            1 . 3
            2 3 4");
        // Calls CheckBomb directly on the empty cell, which must return 0 instead of failing on
        // the missing piece.
        Assert.Equal(0f, b.Pm.CheckBomb(P(1, 1), 0f));
        b.Settle();
        Assert.Equal(Rows("ooo\no.o\nooo"), b.Mask());
    }

    private const string Plain7x7 = @"
        0 1 2 3 4 0 1
        1 2 3 4 0 1 2
        2 3 4 0 1 2 3
        3 4 0 1 2 3 4
        4 0 1 2 3 4 0
        0 1 2 3 4 0 1
        1 2 3 4 0 1 2";

    /// <summary>
    /// A bomb takes the cells within two steps, 13 in the open and 6 in the corner. A big bomb
    /// takes a 5 x 5 square and one more cell at each end of both axes, 25 + 4 = 29, or 9 + 2 = 11
    /// in the corner.
    /// </summary>
    [Theory]
    [InlineData(BlockType.Bomb, 3, 3, "ooooooo|ooo.ooo|oo...oo|o.....o|oo...oo|ooo.ooo|ooooooo")]
    [InlineData(BlockType.Bomb, 0, 0, "ooooooo|ooooooo|ooooooo|ooooooo|.oooooo|..ooooo|...oooo")]
    [InlineData(BlockType.Bomb, 6, 6, "oooo...|ooooo..|oooooo.|ooooooo|ooooooo|ooooooo|ooooooo")]
    [InlineData(BlockType.BigBomb, 3, 3, "ooo.ooo|o.....o|o.....o|.......|o.....o|o.....o|ooo.ooo")]
    [InlineData(BlockType.BigBomb, 0, 0, "ooooooo|ooooooo|ooooooo|.oooooo|...oooo|...oooo|....ooo")]
    public void Bombs_reach_only_the_cells_that_exist(BlockType kind, int x, int y, string mask)
    {
        var b = Make(Plain7x7);
        b.At(x, y)!.m_blockType = kind;
        b.Fire(x, y);
        b.Settle();
        Assert.Equal(mask.Replace('|', '\n'), b.Mask());
    }

    [Theory]
    // A bomb's and a line's pieces score 10 more for each piece broken before them on the same side;
    // a big bomb's score no such bonus.
    [InlineData(BlockType.Bomb, 3, 3, new[] { 12 })]
    [InlineData(BlockType.Bomb, 0, 0, new[] { 5 })]
    [InlineData(BlockType.LineH, 2, 3, new[] { 4, 2 })]
    [InlineData(BlockType.LineV, 3, 0, new[] { 6 })]
    [InlineData(BlockType.BigBomb, 3, 3, new[] { 0 })]
    public void Reach_scores_count_the_pieces_before_them(BlockType kind, int x, int y, int[] sides)
    {
        var b = Make(Plain7x7);
        b.At(x, y)!.m_blockType = kind;
        int before = b.Pm.GameData.score;
        b.Fire(x, y);
        b.Settle();
        int broken = b.Pieces().Count();
        broken = 49 - broken;
        int perPiece = 10 + 5 * b.Pm.m_comboRate;
        // The nth piece on a side adds 10 * n, as the special itself counts as broken before the
        // first. LineH at (2, 3) has 4 pieces to the right and 2 to the left: 100 + 30 = 130. The
        // 12 pieces around a bomb count as one side: 10 * 12 * 13 / 2 = 780.
        int bonus = sides.Sum(n => 10 * n * (n + 1) / 2);
        Assert.Equal(broken * perPiece + bonus, b.Pm.GameData.score - before);
    }
}
