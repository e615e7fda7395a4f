/*
 * Checks how drags and taps become swaps: which are refused, how a fruitless swap is undone, and
 * how selection, the booster popup and the bonus speed-up react to touches. Most tests call the
 * puzzle manager's handlers directly with hand-made gestures; the last one sends pointer events
 * through the gesture recogniser. Two flags carry the state: m_isDraging is set while the board is
 * taken up by a move, and m_isDraged marks the current drag as spent until the finger lifts. A
 * swap changes the grid at once, while the pieces travel as the clock runs.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Input;

public class SwapInputTests
{
    // 3 × 3 boards, top row first (row 0 is the bottom row). None of them holds a match, before or after a swap
    // of two plain pieces in the middle row.
    private const string Plain = """
        0 1 2
        3 4 0
        2 1 3
        """;

    /// <summary>
    /// The boards use indices 0 to 4, hence five block kinds.
    /// </summary>
    private static TestBoard Board(string text) => TestBoard.FromText(text, blockCount: 5);

    /// <summary>
    /// Returns a copy of the sounds played so far; the cast requires the board's audio service to
    /// be SilentAudio.
    /// </summary>
    private static List<string> Heard(TestBoard b) => ((SilentAudio)b.Context.Audio).HeardEffects.ToList();

    /// <summary>
    /// Builds a gesture that begins and ends on the same node. It counts as a drag only when a
    /// direction is given, so taps leave the direction out.
    /// </summary>
    private static Gesture Touch(GestureKind kind, SceneNode? picked, SwipeDirection dir = SwipeDirection.None) =>
        new() { Kind = kind, Picked = picked, Current = picked, Direction = dir, IsDrag = dir != SwipeDirection.None };

    // ---- refusals ----

    [Theory]
    [InlineData(Plain, 2, 1, SwipeDirection.Right)]                                // off the right edge
    [InlineData(Plain, 0, 2, SwipeDirection.Up)]                                   // off the top
    [InlineData(Plain, 1, 0, SwipeDirection.Down)]                                 // off the bottom
    [InlineData("0 1 2\n3 X 0\n2 1 3", 0, 1, SwipeDirection.Right)]                // into a wall
    [InlineData("0 1 2\n3 # 0\n2 1 3", 2, 1, SwipeDirection.Left)]                 // into a hole: no piece there
    [InlineData("0 1 2\n3 4@402 0\n2 1 3", 1, 1, SwipeDirection.Right)]            // a pin moves up and down only
    [InlineData("0 1 2\n3 4@402 0\n2 1 3", 0, 1, SwipeDirection.Right)]            // nor is it swapped sideways
    [InlineData(Plain, 1, 1, SwipeDirection.UpRight)]                              // diagonal
    [InlineData(Plain, 1, 1, SwipeDirection.None)]
    public void A_refused_swap_changes_nothing_and_spends_the_drag(string text, int x, int y, SwipeDirection dir)
    {
        var b = Board(text);
        // The description is compared right after the refusal and again half a second later, so a
        // swap that started late would show up too.
        var before = b.Describe();
        var piece = b.At(x, y)!;

        b.Pm.BlockDragged(piece, dir);

        Assert.False(b.Pm.m_isDraging);
        // Even a refused attempt uses up the drag, so moving the finger on does not try again;
        // m_isDraging stays false because no move began.
        Assert.True(b.Pm.m_isDraged);
        Assert.True(piece.m_isTouched);
        Assert.Equal(before, b.Describe());
        Assert.Empty(Heard(b));
        b.Run(0.5);
        Assert.Equal(before, b.Describe());
        Assert.Equal(0, b.Level.userMovedCount);
        BoardInvariants.AssertSettled(b);
    }

    /// <summary>
    /// The flag is set by hand on one piece of the pair, so each side is tested on its own with
    /// nothing else in the way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_moving_piece_is_not_swapped_whichever_side_it_is_on(bool draggedMoves)
    {
        var b = Board(Plain);
        var (dragged, other) = (b.At(0, 1)!, b.At(1, 1)!);
        (draggedMoves ? dragged : other).m_isMoving = true;

        b.Pm.BlockDragged(dragged, SwipeDirection.Right);

        Assert.False(b.Pm.m_isDraging);
        Assert.Same(dragged, b.At(0, 1));
        Assert.Same(other, b.At(1, 1));
    }

    [Fact]
    public void One_drag_makes_one_attempt_even_when_the_first_direction_was_unusable()
    {
        var b = Board(Plain);
        var piece = b.At(1, 1)!;
        b.Pm.BlockDragged(piece, SwipeDirection.DownLeft);
        // Left would be a valid swap here, but the diagonal attempt before it has already spent
        // the drag.
        b.Pm.BlockDragged(piece, SwipeDirection.Left);
        Assert.False(b.Pm.m_isDraging);

        // The finger lifts: the next drag may try again.
        b.Pm.OnDragEnd(Touch(GestureKind.DragEnd, piece.Node));
        b.Pm.BlockDragged(piece, SwipeDirection.Left);
        Assert.True(b.Pm.m_isDraging);
    }

    /// <summary>
    /// The counterpart of the sideways refusals: the same pin on the same board moves when the swap
    /// is vertical, whether the pin or its neighbour is dragged.
    /// </summary>
    [Theory]
    [InlineData(1, 1, SwipeDirection.Up)]      // the pin itself, upwards
    [InlineData(1, 1, SwipeDirection.Down)]
    [InlineData(1, 2, SwipeDirection.Down)]    // a plain piece into the pin below it
    [InlineData(1, 0, SwipeDirection.Up)]
    public void A_pin_swaps_along_its_movable_directions(int x, int y, SwipeDirection dir)
    {
        var b = Board("0 1 2\n3 4@402 0\n2 1 3");
        var piece = b.At(x, y)!;
        // SwipeStep gives the cell offset of a direction, or null when there is none; the data
        // rows use only Up and Down, so Value is there.
        var step = PuzzleManager.SwipeStep(dir)!.Value;
        var other = b.At(x + (int)step.X, y + (int)step.Y)!;

        b.Pm.BlockDragged(piece, dir);

        Assert.True(b.Pm.m_isDraging);
        Assert.Same(piece, b.At(x + (int)step.X, y + (int)step.Y));
        Assert.Same(other, b.At(x, y));
    }

    // ---- the swap and the swap back ----

    [Fact]
    public void A_swap_that_makes_nothing_swaps_back_without_counting_a_move()
    {
        var b = Board(Plain);
        var (a, c) = (b.At(0, 1)!, b.At(1, 1)!);

        b.Pm.BlockDragged(a, SwipeDirection.Right);

        // At once: the grid holds the exchanged pair, both marked as swapped and moving.
        Assert.Same(a, b.At(1, 1));
        Assert.Same(c, b.At(0, 1));
        Assert.Equal(new Vector2(1, 1), a.m_curPos);
        Assert.Equal(new Vector2(0, 1), c.m_curPos);
        Assert.True(a.m_isSwap && c.m_isSwap && a.m_isMoving && c.m_isMoving && a.m_isItemBreak && c.m_isItemBreak);
        Assert.True(b.Pm.m_isDraging);

        b.Run(0.14);
        Assert.True(a.m_isMoving);
        b.Run(0.04);   // arrived and on the way back
        Assert.True(a.m_isMoving && b.Pm.m_isDraging);
        // On the way back the grid still holds the exchanged pair, although the pieces are already
        // returning.
        Assert.Same(a, b.At(1, 1));

        b.Run(0.2);
        Assert.Same(a, b.At(0, 1));
        Assert.Same(c, b.At(1, 1));
        // Exact equality is meant: the pieces must end precisely on their cells, with no remainder
        // from the movement.
        Assert.Equal(b.Pm.ExchangePos(0, 1), a.Node.LocalPosition);
        Assert.Equal(b.Pm.ExchangePos(1, 1), c.Node.LocalPosition);
        Assert.False(b.Pm.m_isDraging);
        Assert.False(a.m_isTouched);
        Assert.Equal(0, b.Level.userMovedCount);
        // One sound for the swap and one for the swap back.
        Assert.Equal(new[] { "Swap-Block", "Swap-Block" }, Heard(b));
        BoardInvariants.AssertSettled(b);
    }

    [Fact]
    public void Two_specials_swapped_together_count_as_a_move_without_a_match()
    {
        var b = Board("""
            0 1 2
            H3 V4 0
            2 1 3
            """);
        int moved = 0;
        b.Pm.OnMoveCounted += () => moved++;

        b.Pm.BlockDragged(b.At(0, 1)!, SwipeDirection.Right);
        // Long enough for the pair to arrive, which is when the move is counted.
        b.Run(0.16);

        Assert.Equal(1, moved);
        Assert.Equal(1, b.Level.userMovedCount);
        // The dragged piece now stands at (1, 1), and its type has become the combined LineC.
        Assert.Equal(BlockType.LineC, b.At(1, 1)!.m_blockType);
        // The board stays locked after the move is counted, since the effects of the swap are not
        // finished.
        Assert.True(b.Pm.m_isDraging);
    }

    [Fact]
    public void No_new_swap_is_taken_while_a_move_is_under_way()
    {
        var b = Board(Plain);
        b.Pm.BlockDragged(b.At(0, 1)!, SwipeDirection.Right);
        // Clears the spent mark by hand, so that only the move under way can refuse the second
        // drag.
        b.Pm.m_isDraged = false;
        var top = b.At(0, 2)!;
        b.Pm.BlockDragged(top, SwipeDirection.Right);
        Assert.Same(top, b.At(0, 2));
    }

    // ---- tap to swap ----

    [Fact]
    public void Tapping_a_piece_and_then_a_neighbour_swaps_them()
    {
        var b = Board(Plain);
        var (a, c) = (b.At(1, 1)!, b.At(1, 2)!);

        // The first tap only selects: it remembers the piece and shows the marker on its cell.
        b.Pm.OnTouchUp(Touch(GestureKind.TouchUp, a.Node));
        Assert.Same(a, b.Pm.clickedBlock);
        Assert.True(b.Pm.blockClickRect!.Active);
        Assert.Equal(a.Node.LocalPosition, b.Pm.blockClickRect.LocalPosition);

        b.Pm.OnTouchUp(Touch(GestureKind.TouchUp, c.Node));
        Assert.True(b.Pm.m_isDraging);
        Assert.Same(a, b.At(1, 2));
        Assert.Null(b.Pm.clickedBlock);
        Assert.False(b.Pm.blockClickRect.Active);
        // A swap made by tapping must not leave the drag spent, or the player's next drag would be
        // refused.
        Assert.False(b.Pm.m_isDraged);
    }

    /// <summary>
    /// The second piece is not selected in place of the first: clickedBlock ends up null, so a new
    /// swap by taps starts over with two taps.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]   // the same piece again
    [InlineData(1, 1, 2, 2)]   // a diagonal neighbour
    [InlineData(1, 2, 1, 0)]   // two cells away
    public void A_second_tap_that_is_no_neighbour_drops_the_selection(int x1, int y1, int x2, int y2)
    {
        var b = Board(Plain);
        var before = b.Describe();

        b.Pm.OnTouchUp(Touch(GestureKind.TouchUp, b.At(x1, y1)!.Node));
        b.Pm.OnTouchUp(Touch(GestureKind.TouchUp, b.At(x2, y2)!.Node));

        Assert.False(b.Pm.m_isDraging);
        Assert.Null(b.Pm.clickedBlock);
        Assert.False(b.Pm.blockClickRect!.Active);
        Assert.Equal(before, b.Describe());
    }

    [Fact]
    public void A_fixed_piece_cannot_be_selected_by_a_tap()
    {
        var b = Board("0 1 2\n3 4@402 0\n2 1 3");
        b.Pm.OnTouchUp(Touch(GestureKind.TouchUp, b.At(1, 1)!.Node));
        Assert.Null(b.Pm.clickedBlock);
    }

    [Fact]
    public void The_end_of_a_drag_drops_a_tap_selection()
    {
        var b = Board(Plain);
        b.Pm.OnTouchUp(Touch(GestureKind.TouchUp, b.At(0, 0)!.Node));
        // The gesture has no picked node, so the selection is dropped wherever the drag ends.
        b.Pm.OnDragEnd(Touch(GestureKind.DragEnd, null));
        Assert.Null(b.Pm.clickedBlock);
    }

    // ---- the booster popup, the bonus speed-up ----

    [Fact]
    public void While_the_booster_popup_is_open_a_drag_locks_the_board_and_the_next_touch_up_releases_it()
    {
        var b = Board(Plain);
        var before = b.Describe();
        var piece = b.At(0, 1)!;
        // Any object here makes the popup count as open.
        b.Pm.popupItem = new object();

        b.Pm.OnDrag(Touch(GestureKind.Drag, piece.Node, SwipeDirection.Right));
        // m_isDraging is set without a swap here, which is why the grid has to be compared
        // separately.
        Assert.True(b.Pm.m_isDraging);
        Assert.Equal(before, b.Describe());

        b.Pm.OnTouchUp(Touch(GestureKind.TouchUp, piece.Node));
        Assert.False(b.Pm.m_isDraging);
        // The releasing touch ends on a piece, but it only unlocks the board and does not select
        // that piece.
        Assert.Null(b.Pm.clickedBlock);
        Assert.Equal(before, b.Describe());
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 1f)]
    public void A_finger_held_during_the_bonus_runs_the_game_faster_until_it_lifts(bool lastPang, float heldScale)
    {
        var b = Board(Plain);
        b.Pm.m_isLastPang = lastPang;
        var scheduler = b.Context.Scheduler;

        // No piece is picked, so the speed-up depends only on the finger being down and on
        // m_isLastPang.
        b.Pm.OnTouchStart(Touch(GestureKind.TouchStart, null));
        Assert.Equal(heldScale, scheduler.TimeScale);
        b.Pm.OnTouchUp(Touch(GestureKind.TouchUp, null));
        Assert.Equal(1f, scheduler.TimeScale);
    }

    // ---- through the real pointer and gesture recogniser ----

    [Fact]
    public void A_pointer_drag_on_a_piece_swaps_it_towards_the_drag()
    {
        var b = Board(Plain);
        var camera = b.Context.Camera;
        b.Pm.SetBlockCollider(true);   // as the start of play does
        var input = new PointerInput(new PointerRouter(null, b.Context.World, camera));
        b.Pm.AttachInput(input.Gestures);
        var piece = b.At(1, 1)!;
        var above = b.At(1, 2)!;
        // The pointer works in screen coordinates, so the piece's world position is converted
        // through the same camera the router uses.
        var start = camera.WorldToScreen(piece.Node.WorldPosition);

        input.PointerDown(start, 0);
        input.PointerMove(start + new Vector2(0, -40), 0.05);   // screen y runs down: this is up

        // The swap starts during the move, before the finger lifts; lifting it only clears the
        // spent mark.
        Assert.True(b.Pm.m_isDraging);
        Assert.Same(piece, b.At(1, 2));
        Assert.Same(above, b.At(1, 1));
        input.PointerUp(start + new Vector2(0, -40), 0.1);
        Assert.False(b.Pm.m_isDraged);

        b.Run(0.5);  // no match: it swaps back
        Assert.Same(piece, b.At(1, 1));
        BoardInvariants.AssertSettled(b);

        // After detaching, a drag to the right that would otherwise be a valid swap must leave the
        // board alone.
        b.Pm.DetachInput();
        input.PointerDown(start, 1);
        input.PointerMove(start + new Vector2(40, 0), 1.05);
        Assert.False(b.Pm.m_isDraging);
    }
}
