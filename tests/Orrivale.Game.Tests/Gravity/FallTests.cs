/*
 * Checks how pieces drop into empty cells: the time of each leg, what the grid holds meanwhile,
 * the landing bounce, holes, waiting and goal pieces. The tests build a board from text, have the
 * puzzle manager place pieces from a list of start tiles, then move the clock to chosen moments
 * and inspect the piece. Placement comes first, because it changes the grid and fills m_movePath;
 * MoveBlocks then sets the scheduled pieces in motion. Text rows run top first while row 0 is the
 * bottom, so a piece above three empty cells stands at (0, 3).
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.FallHarness;

namespace Orrivale.Game.Tests.Gravity;

public class FallTests
{
    /// <summary>One open column with a piece on top (no spawn cell) and a wall column beside it.</summary>
    private static TestBoard ColumnWithPieceOnTop(int emptyBelow)
    {
        // The wall column keeps the text from being read as a single row and leaves the piece no
        // side cell to slide into.
        var rows = new List<string> { "1n X" };
        for (int i = 0; i < emptyBelow; i++) rows.Add(". X");
        return TestBoard.FromText(string.Join("\n", rows));
    }

    [Fact]
    public void Three_empty_cells_give_one_path_of_three_legs_of_017_014_011_seconds()
    {
        var b = ColumnWithPieceOnTop(3);
        var pm = b.Pm;
        var piece = b.At(0, 3)!;
        var starts = pm.MakeStartTileList();

        Assert.True(pm.IsAddNewBlock(starts));
        Assert.True(pm.AddNewBlocks(starts));
        // The grid changes at once; the piece is only scheduled.
        Assert.Same(piece, b.At(0, 0));
        Assert.Null(b.At(0, 3));
        Assert.True(piece.m_isReadyMove);
        Assert.False(piece.m_isMoving);
        // The path lists the cells to reach, nearest first, without the cell the piece starts
        // from.
        Assert.Equal(new[] { new Vector2(0, 2), new Vector2(0, 1), new Vector2(0, 0) }, piece.m_movePath.Select(p => p.m_arrayPos));

        // The legs add up as 0.17 + 0.14 + 0.11 = 0.42, so the cells are reached at 0.17, 0.31 and
        // 0.42 on the clock.
        Assert.Equal(0.42f, pm.MoveBlocks(), 4);
        Assert.True(piece.m_isMoving);

        AdvanceTo(b, 0.17);
        AssertNear(pm.ExchangePos(0, 2), piece.Node.LocalPosition);
        AdvanceTo(b, 0.31);
        AssertNear(pm.ExchangePos(0, 1), piece.Node.LocalPosition);
        AdvanceTo(b, 0.415);
        Assert.True(piece.m_isMoving);
        Assert.True(piece.m_isReadyMove);
        AdvanceTo(b, 0.425);
        Assert.False(piece.m_isMoving);
        Assert.False(piece.m_isReadyMove);
        Assert.Empty(piece.m_movePath);
        // The tolerance is wider here because at 0.425 the landing bounce has already run for
        // 0.005 s.
        AssertNear(pm.ExchangePos(0, 0), piece.Node.LocalPosition, 0.01f);
    }

    /// <summary>
    /// Two cells take 0.17 + 0.14 = 0.31 and three add 0.11; from the fourth leg on each adds 0.1,
    /// so six cells take 0.42 + 3 × 0.1 = 0.72. A lone step takes 0.25, not the 0.17 of a first leg
    /// in a longer fall. The piece is checked 5 ms before and after the expected landing.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25)]
    [InlineData(2, 0.31)]
    [InlineData(3, 0.42)]
    [InlineData(4, 0.52)]   // the fourth leg is held at 0.1 s
    [InlineData(6, 0.72)]
    public void Fall_time_is_the_sum_of_speeding_legs_and_a_single_step_takes_a_quarter_second(int cells, double seconds)
    {
        var b = ColumnWithPieceOnTop(cells);
        var piece = b.At(0, cells)!;
        Assert.True(Refill(b));
        AdvanceTo(b, seconds - 0.005);
        Assert.True(piece.m_isMoving);
        AdvanceTo(b, seconds + 0.005);
        Assert.False(piece.m_isMoving);
        Assert.Same(piece, b.At(0, 0));
    }

    [Fact]
    public void Landing_bounces_against_the_gravity_after_the_rule_state_is_clear()
    {
        var b = ColumnWithPieceOnTop(2);
        var pm = b.Pm;
        var piece = b.At(0, 2)!;
        Refill(b);
        var final = pm.ExchangePos(0, 0);

        AdvanceTo(b, 0.31 + 0.1);
        // Up by m_endMovePos × cell size at the top of the bounce, and the piece is already still.
        AssertNear(final + new Vector2(0, pm.m_endMovePos.Y * pm.m_viewSize), piece.Node.LocalPosition);
        // The bounce is only visual: the rules already treat the piece as landed while its node is
        // still off its cell.
        Assert.False(piece.m_isMoving);
        AdvanceTo(b, 0.31 + 0.25);
        AssertNear(final, piece.Node.LocalPosition);
    }

    [Theory]
    [InlineData(false)]   // the piece's own tweens killed, as when it turns special on landing
    [InlineData(true)]    // every tween on its node killed
    public void A_landing_bounce_and_squash_cut_short_leave_the_piece_on_its_cell_at_its_size(bool byNode)
    {
        var b = ColumnWithPieceOnTop(2);
        var pm = b.Pm;
        // A squash is set so that the kill has a scale to restore as well as a position.
        pm.m_endPunchScale = new Vector3(0.2f, -0.2f, 0f);
        var piece = b.At(0, 2)!;
        Refill(b);
        AdvanceTo(b, 0.31 + 0.07);
        Assert.False(piece.m_isMoving);
        // Proves the kill below comes in the middle of the bounce; otherwise the position check
        // after it would pass without testing anything.
        Assert.NotEqual(pm.ExchangePos(0, 0), piece.Node.LocalPosition);

        if (byNode) b.Context.Tweens.Kill(piece.Node);
        else piece.KillTweens();

        AssertNear(pm.ExchangePos(0, 0), piece.Node.LocalPosition);
        AssertNear(Vector2.One, piece.Node.LocalScale);
        // Half a second more would show a leftover tween still pulling the node away.
        b.Context.Scheduler.Advance(0.5);
        AssertNear(pm.ExchangePos(0, 0), piece.Node.LocalPosition);
    }

    [Fact]
    public void A_piece_that_falls_again_during_its_bounce_starts_from_its_landing_spot()
    {
        var b = ColumnWithPieceOnTop(3);
        var pm = b.Pm;
        var piece = b.At(0, 3)!;
        Refill(b);
        AdvanceTo(b, 0.45);   // landed at 0.42, bouncing
        // The new path leads to the cell the piece already occupies, so the check right after
        // MoveBlock sees only where the fall starts: on the cell, not at the bounce's current
        // height.
        piece.SetMovePath(new List<VectorGravity> { new(GravityType.Down, pm.ExchangePos(0, 0), new Vector2(0, 0)) });
        piece.MoveBlock();
        AssertNear(pm.ExchangePos(0, 0), piece.Node.LocalPosition);
    }

    [Fact]
    public void Holes_are_crossed_only_as_the_first_step_of_a_path()
    {
        var b = TestBoard.FromText("""
            3n X
            .  X
            #  X
            .  X
            .  X
            """);
        var piece = b.At(0, 4)!;
        Assert.True(Refill(b));
        // First the plain step; the hole waits for the next path.
        Assert.Same(piece, b.At(0, 3));
        Assert.False(piece.m_isMovinHole);
        // Three more free cells lie further down, yet the path has one leg, because a hole may
        // only be the first step of a path.
        Assert.Single(piece.m_movePath);

        Settle(b);
        // The column reads from row 0 upwards with -1 where there is no piece, so the 3 has
        // crossed the hole and come to rest at the bottom.
        Assert.Equal(new[] { 3, -1, -1, -1, -1 }, Column(b.Pm, 0));
    }

    [Fact]
    public void A_still_full_board_needs_no_refill()
    {
        var b = TestBoard.FromText("""
            1 2
            3 4
            X 1
            """);
        var starts = b.Pm.MakeStartTileList();
        Assert.Equal(2, starts.Count);
        Assert.False(b.Pm.IsAddNewBlock(starts));
        Assert.False(b.Pm.AddNewBlocks(starts));
        Assert.Equal(0f, b.Pm.MoveBlocks());
    }

    /// <summary>
    /// In the first case the 2 stays at row 3 although row 2 is empty, because the marked 1 lies
    /// downstream at row 1. In the others the marked piece is above it or in another column, so the
    /// piece falls to row 0.
    /// </summary>
    [Theory]
    [InlineData("""
        2n .n
        .  .
        1  .
        .  .
        """, 0, 1, 0, 3, 3, true)]      // the piece below is about to break: wait
    [InlineData("""
        1n .n
        .  .
        2  .
        .  .
        """, 0, 3, 0, 1, 0, false)]     // the marked piece is upstream: fall
    [InlineData("""
        2n .n
        .  .
        .  .
        .  1
        """, 1, 0, 0, 3, 0, false)]     // another column: fall
    public void A_piece_above_a_piece_about_to_break_waits(string text, int mx, int my, int px, int py, int landsAt, bool waits)
    {
        var b = TestBoard.FromText(text);
        var pm = b.Pm;
        var marked = b.At(mx, my)!;
        var piece = b.At(px, py)!;
        marked.m_willBreak = true;

        var starts = pm.MakeStartTileList();
        pm.IsAddNewBlock(starts);
        pm.AddNewBlocks(starts);

        Assert.Equal(waits, piece.m_isReadyFirstMove);
        Assert.Same(piece, b.At(px, landsAt));
        // The marked piece itself never moves.
        Assert.Same(marked, b.At(mx, my));
        Assert.Empty(marked.m_movePath);
    }

    [Fact]
    public void A_goal_piece_on_a_goal_cell_leaves_within_a_tenth_of_a_second_and_counts()
    {
        var b = WithMissions("""
            1n   2n
            E410%302 3
            """, new MissionData(410, 2, 0));
        var pm = b.Pm;
        var goal = b.At(0, 0)!;
        // The id is listed as on the board first, so that its removal during the refill can be
        // seen.
        pm.m_escapeBlocks.Add(410);

        Assert.True(Refill(b));
        Assert.True(goal.m_isMoving);
        // The goal counts when the piece starts to leave (2 becomes 1), while the grid keeps the
        // piece until 0.1 s have passed.
        Assert.Equal(1, pm.LevelManager.levelData.mapData[0].missions[0].target);
        Assert.DoesNotContain(410, pm.m_escapeBlocks);

        AdvanceTo(b, 0.095);
        Assert.Same(goal, b.At(0, 0));
        AdvanceTo(b, 0.105);
        Assert.Null(b.At(0, 0));
        Assert.True(goal.Node.IsDestroyed);

        Settle(b);
        // The 1 drops into the freed goal cell, and nothing follows it because its column has no
        // spawn cell.
        Assert.Equal(new[] { 1, -1 }, Column(pm, 0));
    }
}
