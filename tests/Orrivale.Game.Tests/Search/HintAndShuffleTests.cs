/*
 * Drives the idle hint, the board shuffle and the shuffle popup on small text boards, moving
 * simulated time forward and looking at pieces between steps. A hint needs the moves that
 * ShuffleCheck found, so the tests call that first and then start the hint by move index. A
 * shuffle takes the movable pieces out of the grid, waits for its popup to be fully shown, then
 * puts them back in new cells and lets their nodes travel there. Grid contents and node positions
 * therefore differ for a while, and the tests check them separately.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Search;

/// <summary>The idle hint, the shuffle and its popup.</summary>
public class HintAndShuffleTests
{
    // One move: (0,1) moving right lines up with (2,1) and (3,1).
    private const string OneMove = """
        0 1 0 0
        2 3 4 5
        """;

    /// <summary>
    /// Measures how far a piece stands above the resting place of its cell, in local units; 0 means
    /// at rest.
    /// </summary>
    private static float Lift(TestBoard b, int x, int y) => b.PieceAt(x, y).Node.LocalPosition.Y - b.Pm.ExchangePos(x, y).Y;

    [Fact]
    public void The_hint_bobs_the_pieces_of_its_move_five_seconds_after_it_starts_and_then_every_eight()
    {
        var b = MatchBoards.Load(OneMove);
        // Fills the list of moves from which StartMatchingHint(0) takes its pieces. The next
        // assertion confirms that index 0 is the only move.
        Assert.True(b.Pm.ShuffleCheck());
        Assert.Equal("(0,1) (2,1) (3,1)", MatchBoards.Moves(b.Pm));
        b.Pm.StartMatchingHint(0);

        // Stops just short of the five-second delay, when nothing may have moved yet.
        b.Run(4.9);
        Assert.Equal(0f, Lift(b, 0, 1), 4);
        b.Run(0.6); // 5.5 s: on the way up
        Assert.InRange(Lift(b, 0, 1), 0.01f, 0.1001f);
        Assert.InRange(Lift(b, 3, 1), 0.01f, 0.1001f);
        Assert.Equal(0f, Lift(b, 1, 1), 4); // the piece it swaps with stays
        Assert.False(b.PieceAt(0, 1).Node.AnimatorEnabled);

        b.Run(2.6); // 8.1 s: three times up and down, back in place
        Assert.Equal(0f, Lift(b, 0, 1), 3);
        b.Run(4.8); // 12.9 s: still resting
        Assert.Equal(0f, Lift(b, 0, 1), 3);
        b.Run(0.6); // 13.5 s: bobbing again
        Assert.InRange(Lift(b, 0, 1), 0.01f, 0.1001f);
    }

    [Fact]
    public void The_hint_runs_by_name_until_stopped_and_ignores_an_index_without_a_move()
    {
        var b = MatchBoards.Load(OneMove);
        b.Pm.ShuffleCheck();
        b.Pm.StartMatchingHint(0);
        // The routine is registered under its owner and its name, and the same pair must be used
        // to stop it.
        Assert.True(b.Context.Scheduler.IsRunning(b.Pm, PuzzleManager.MatchingHintRoutine));
        b.Context.Scheduler.StopCoroutine(b.Pm, PuzzleManager.MatchingHintRoutine);
        b.Run(6);
        Assert.Equal(0f, Lift(b, 0, 1), 4);

        // The board has one move, so index 5 is out of range. The routine must stay alive without
        // throwing or lifting a piece.
        b.Pm.StartMatchingHint(5);
        b.Run(6);
        Assert.Equal(0f, Lift(b, 0, 1), 4);
        Assert.True(b.Context.Scheduler.IsRunning(b.Pm, PuzzleManager.MatchingHintRoutine));
    }

    [Fact]
    public void Restarting_the_hint_keeps_a_single_routine()
    {
        var b = MatchBoards.Load(OneMove);
        b.Pm.ShuffleCheck();
        b.Pm.StartMatchingHint(0);
        b.Run(3);
        // The second start has to replace the first routine. A surviving one would be 5.5 s old
        // after the next run and would have the piece in the air.
        b.Pm.StartMatchingHint(0);
        b.Run(2.5); // 5.5 s after the first start, 2.5 s after the second: nothing yet
        Assert.Equal(0f, Lift(b, 0, 1), 4);
    }

    // Plain pieces, a star, a special, an ice piece (fixed) and an empty cell.
    private const string Mixed = """
        0 1 2 3
        4 * 5 0
        1 B2 . 3
        5 4 1@452 2
        """;

    /// <summary>
    /// Maps each piece to its grid cell and leaves out empty cells. Keying by piece lets a test
    /// follow the same piece from before a shuffle to after it.
    /// </summary>
    private static Dictionary<Block, Vector2> Places(TestBoard b)
    {
        var places = new Dictionary<Block, Vector2>();
        for (int y = 0; y < b.Pm.m_boardSizeV; y++)
        for (int x = 0; x < b.Pm.m_boardSizeH; x++)
            if (b.At(x, y) is { } p) places[p] = new Vector2(x, y);
        return places;
    }

    [Fact]
    public void The_shuffle_mixes_the_movable_coloured_pieces_over_their_own_cells_behind_its_popup()
    {
        var b = MatchBoards.Load(Mixed, seed: 3);
        var pm = b.Pm;
        var before = Places(b);
        var star = b.PieceAt(1, 2);
        var ice = b.PieceAt(2, 0);
        // The special B2 counts as movable and is shuffled along with the plain pieces; only the
        // star and the ice piece are left out.
        var moving = before.Keys.Where(p => p != star && p != ice).ToList();

        pm.ShuffleBlocks();

        Assert.True(pm.m_isShuffling);
        // The cells are emptied at once, before any time passes. Code that reads m_blocks during
        // the popup must expect null here.
        foreach (var p in moving) Assert.Null(pm.m_blocks[(int)before[p].Y][(int)before[p].X]);
        Assert.Same(star, b.At(1, 2));
        Assert.Same(ice, b.At(2, 0));
        var popup = pm.Root.Find("PopupShuffling");
        Assert.NotNull(popup);

        b.Run(0.55);
        Assert.Null(b.At(0, 0)); // the popup is not fully shown yet: the pieces wait
        b.Run(0.1);

        var after = Places(b);
        // No piece is lost, created or duplicated. Together with the comparison of cells below,
        // this shows a permutation: the empty cell stays empty and each moved piece takes a cell
        // that a moved piece had left.
        Assert.Equal(before.Keys.ToHashSet(), after.Keys.ToHashSet());
        Assert.Equal(before[star], after[star]);
        Assert.Equal(before[ice], after[ice]);
        Assert.Equal(moving.Select(p => before[p]).ToHashSet(), moving.Select(p => after[p]).ToHashSet());
        Assert.Contains(moving, p => before[p] != after[p]);
        // The piece's own m_curPos must agree with the grid slot that holds it, even while its
        // node is still travelling.
        foreach (var (p, cell) in after) Assert.Equal(cell, p.m_curPos);

        // Long enough for the slowest piece to arrive and for the popup to fade out.
        b.Run(2);
        foreach (var (p, cell) in after)
        {
            var want = pm.ExchangePos(cell);
            Assert.True(Vector2.Distance(want, p.Node.LocalPosition) < 1e-4f, $"{p} rests at {p.Node.LocalPosition}, not {want}");
        }
        Assert.True(popup!.Parent == null, "the popup closed");
    }

    [Fact]
    public void A_shuffle_with_the_same_seed_gives_the_same_board_and_a_second_shuffle_waits_for_the_first()
    {
        string Shuffled(int seed)
        {
            var b = MatchBoards.Load(Mixed, seed: seed);
            b.Pm.ShuffleBlocks();
            b.Pm.ShuffleBlocks(); // still under way: ignored
            // Gets past the popup, so the pieces are back in the grid before the board is
            // described.
            b.Run(1);
            return b.Describe();
        }
        Assert.Equal(Shuffled(11), Shuffled(11));
        // Guards against a shuffle that changes nothing, which would also pass the equality above.
        Assert.NotEqual(MatchBoards.Load(Mixed).Describe(), Shuffled(11));
    }

    [Fact]
    public void The_pieces_move_at_a_fixed_speed_and_the_resolution_loop_starts_just_after_the_longest_move()
    {
        var b = MatchBoards.Load(Mixed, seed: 3);
        var pm = b.Pm;
        var clock = b.Context.Scheduler;
        var before = Places(b);
        pm.m_isDraging = true; // the turn holds the move lock while it shuffles
        pm.ShuffleBlocks();
        // Advances exactly to the moment the popup is fully shown. The grid then already holds the
        // new cells while the nodes are only setting out, so travel times can be measured from
        // here.
        clock.Advance(PopupShuffling.ShowTime);

        var after = Places(b);
        var farthest = after.Keys.MaxBy(p => Vector2.Distance(before[p], after[p]))!;
        // Travel takes 0.13 s per cell of straight-line distance: three cells along a row take
        // 0.39 s, one diagonal step about 0.18 s.
        float longest = 0.13f * Vector2.Distance(before[farthest], after[farthest]);
        Assert.True(longest > 0f);
        var target = pm.ExchangePos(after[farthest]);

        clock.Advance(longest - 0.02);
        Assert.True(Vector2.Distance(target, farthest.Node.LocalPosition) > 1e-3f, "still on its way");
        // Now at longest + 0.125 s: the piece has arrived but the loop is not running. The next
        // 0.01 s passes longest + 0.13 s, where it starts.
        clock.Advance(0.02 + 0.13 - 0.005);
        Assert.True(Vector2.Distance(target, farthest.Node.LocalPosition) < 1e-4f);
        Assert.False(pm.IsMovingBlockRunning);
        clock.Advance(0.01);
        Assert.True(pm.IsMovingBlockRunning);
    }

    [Fact]
    public void The_shuffle_stops_the_hint()
    {
        var b = MatchBoards.Load(OneMove);
        b.Pm.ShuffleCheck();
        b.Pm.StartMatchingHint(0);
        b.Pm.ShuffleBlocks();
        // No time has been advanced, so the hint must be stopped inside the ShuffleBlocks call
        // itself and cannot move pieces that are being shuffled.
        Assert.False(b.Context.Scheduler.IsRunning(b.Pm, PuzzleManager.MatchingHintRoutine));
    }

    [Fact]
    public void The_shuffle_popup_calls_back_once_fully_shown_then_fades_and_closes()
    {
        var b = MatchBoards.Load("0");
        var parent = b.Context.World.CreateChild("Popups");
        var popup = new PopupShuffling(b.Context, parent);
        // Both values stay null until the callback runs, which separates not yet called from
        // called at time 0.
        float? alphaAtDone = null;
        double? doneAt = null;
        popup.ShowShuffling(() => { alphaAtDone = popup.Group.Alpha; doneAt = b.Context.Scheduler.Time; });

        Assert.True(popup.IsOpen);
        // The back key reports true, yet the popup stays open and still calls back later, so the
        // key does not cut the shuffle short.
        Assert.True(popup.OnBackKey());
        b.Run(0.5);
        Assert.Null(doneAt);
        b.Run(0.15);
        Assert.NotNull(doneAt);
        Assert.InRange(doneAt!.Value, 0.59, 0.62);
        Assert.Equal(1f, alphaAtDone);
        // By 0.95 s the popup has faded, reports itself closed and has removed its node from the
        // parent.
        b.Run(0.3);
        Assert.False(popup.IsOpen);
        Assert.Empty(parent.Children);
    }
}
