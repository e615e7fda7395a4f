using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Input;

namespace Orrivale.Game;

/// <summary>
/// Touches on the board become moves: a drag towards a neighbour, or a tap on a piece and then on a
/// neighbour, swaps two pieces; the swap stands when it combines specials or makes a match, otherwise the
/// pieces swap back and no move is counted.
/// </summary>
public partial class PuzzleManager
{
    /// <summary>Seconds a swap (and a swap back) takes.</summary>
    public const float SwapDuration = 0.15f;

    /// <summary>Game speed while a finger is held during the last-move bonus.</summary>
    public const float LastPangTimeScale = 1.5f;

    /// <summary>Tags of what a touch can pick.</summary>
    public const string TagBlock = "Block";
    public const string TagTile = "Tile";
    public const string TagMapSelector = "MapSelector";

    /// <summary>The current drag has already tried a swap; cleared when the drag ends.</summary>
    public bool m_isDraged;
    /// <summary>A booster is being applied.</summary>
    public bool m_isUsingItem;
    /// <summary>The booster armed by the booster buttons.</summary>
    public ItemType m_selectedItem = ItemType.None;
    /// <summary>The booster that was armed when the finger last lifted (the hammer animation shows it).</summary>
    public ItemType m_lastSelectedItem = ItemType.None;
    /// <summary>The piece selected by a first tap.</summary>
    public Block? clickedBlock;
    /// <summary>The frame shown over <see cref="clickedBlock"/>.</summary>
    public SceneNode? blockClickRect;
    /// <summary>The booster popup while it is open.</summary>
    public object? popupItem;

    /// <summary>A swap counted as a move (raised before the resolution loop starts).</summary>
    public event Action? OnMoveCounted;

    private GestureRecognizer? _gestures;

    // Unit steps of the four straight swipes.
    private static readonly Vector2 StepLeft = new(-1f, 0f);
    private static readonly Vector2 StepRight = new(1f, 0f);
    private static readonly Vector2 StepUp = new(0f, 1f);
    private static readonly Vector2 StepDown = new(0f, -1f);

    /// <summary>Subscribes the five gesture handlers (the board is enabled).</summary>
    public void AttachInput(GestureRecognizer gestures)
    {
        if (_gestures == gestures) return;
        DetachInput();
        _gestures = gestures;
        gestures.TouchStart += OnTouchStart;
        gestures.TouchUp += OnTouchUp;
        gestures.DragStart += OnDragStart;
        gestures.Drag += OnDrag;
        gestures.DragEnd += OnDragEnd;
    }

    /// <summary>Unsubscribes them (the board is disabled).</summary>
    public void DetachInput()
    {
        if (_gestures == null) return;
        _gestures.TouchStart -= OnTouchStart;
        _gestures.TouchUp -= OnTouchUp;
        _gestures.DragStart -= OnDragStart;
        _gestures.Drag -= OnDrag;
        _gestures.DragEnd -= OnDragEnd;
        _gestures = null;
    }

    private void ResetInputState()
    {
        m_isDraged = false;
        m_isUsingItem = false;
        m_selectedItem = ItemType.None;
        m_lastSelectedItem = ItemType.None;
        popupItem = null;
        DropSelection();
    }

    // ---- what a touch picked ----

    /// <summary>The tag of a picked object: its own tag, else the role of the component it carries.</summary>
    public static string? TagOf(SceneNode? node) => node switch
    {
        null => null,
        { Tag: { } tag } => tag,
        { UserData: Block } => TagBlock,
        { UserData: Tile } => TagTile,
        { UserData: MapSelector } => TagMapSelector,
        _ => null,
    };

    /// <summary>The piece of a picked object, if it is one of this game's pieces still on the board.</summary>
    private Block? PieceOf(SceneNode? node) =>
        node is { IsDestroyed: false, UserData: Block b } && b.Puzzle == this ? b : null;

    // ---- the five gestures ----

    public void OnTouchStart(Gesture gesture)
    {
        if (m_isLastPang) Context.Scheduler.TimeScale = LastPangTimeScale;
        var picked = TagOf(gesture.Picked);
        if (picked == TagMapSelector || picked == TagBlock) return;
        if (TagOf(gesture.Current) == TagTile) EditorTileTouch(gesture, GestureKind.TouchStart);
    }

    public void OnTouchUp(Gesture gesture)
    {
        Context.Scheduler.TimeScale = 1f;
        m_lastSelectedItem = m_selectedItem;
        EditorResetTileColors();

        var tag = TagOf(gesture.Picked);
        if (gesture.Picked == null) return;
        if (tag == TagMapSelector)
        {
            if (gesture.Picked.UserData is MapSelector selector) EditorSelectMap(selector);
            return;
        }
        if (tag == TagBlock)
        {
            var block = PieceOf(gesture.Picked);
            if (block == null)
            {
                m_isUsingItem = false;
                m_selectedItem = ItemType.None;
                return;
            }
            if (m_isDraging)
            {
                // A drag while the booster popup was up only locked the board; this touch releases it.
                if (popupItem != null) m_isDraging = false;
                return;
            }
            if (m_isUsingItem) return;
            if (m_selectedItem != ItemType.None)
            {
                m_isUsingItem = true;
                UseSelectedItem(block);
            }
            else
            {
                TapBlock(block);
            }
            m_selectedItem = ItemType.None;
            return;
        }
        if (TagOf(gesture.Current) == TagTile) EditorTileTouch(gesture, GestureKind.TouchUp);
    }

    public void OnDragStart(Gesture gesture)
    {
        if (TagOf(gesture.Current) == TagTile) EditorTileTouch(gesture, GestureKind.DragStart);
    }

    public void OnDrag(Gesture gesture)
    {
        var tag = TagOf(gesture.Picked);
        if (tag == TagMapSelector) return;
        if (tag == TagBlock)
        {
            if (popupItem != null)
            {
                m_isDraging = true;
                return;
            }
            var block = PieceOf(gesture.Picked);
            if (block != null) BlockDragged(block, gesture.Direction);
            return;
        }
        if (TagOf(gesture.Current) == TagTile) EditorTileTouch(gesture, GestureKind.Drag);
    }

    public void OnDragEnd(Gesture gesture)
    {
        m_isDraged = false;
        DropSelection();
        if (TagOf(gesture.Current) == TagTile) EditorTileTouch(gesture, GestureKind.DragEnd);
    }

    // ---- tap to swap ----

    private void TapBlock(Block block)
    {
        if (clickedBlock != null)
        {
            var selected = clickedBlock;
            var d = block.m_curPos - selected.m_curPos;
            SwipeDirection dir = SwipeDirection.None;
            if (d == StepRight) dir = SwipeDirection.Right;
            else if (d == StepLeft) dir = SwipeDirection.Left;
            else if (d == StepUp) dir = SwipeDirection.Up;
            else if (d == StepDown) dir = SwipeDirection.Down;
            if (dir != SwipeDirection.None)
            {
                BlockDragged(selected, dir);
                m_isDraged = false;
            }
            // The same piece, a far piece or a neighbour: the selection ends either way.
            DropSelection();
            return;
        }
        if (block.m_isFixed) return;
        clickedBlock = block;
        ShowClickRect(block);
    }

    private void ShowClickRect(Block block)
    {
        if (blockClickRect == null || blockClickRect.IsDestroyed)
        {
            blockClickRect = new SceneNode("BlockClickRect")
            {
                Sprite = Context.SpritePool.GetSprite("tile_select"),
                SortOrder = SortOrders.Block + 2,
            };
        }
        var parent = block.Node.Parent ?? m_blockParent;
        if (blockClickRect.Parent != parent) blockClickRect.SetParent(parent, false);
        blockClickRect.Size = new Vector2(m_viewSize, m_viewSize);
        blockClickRect.LocalPosition = block.Node.LocalPosition;
        blockClickRect.Active = true;
    }

    private void DropSelection()
    {
        clickedBlock = null;
        if (blockClickRect != null && !blockClickRect.IsDestroyed) blockClickRect.Active = false;
    }

    // ---- the swap ----

    /// <summary>The unit step of a straight swipe; null for None and the diagonals.</summary>
    public static Vector2? SwipeStep(SwipeDirection direction) => direction switch
    {
        SwipeDirection.Left => StepLeft,
        SwipeDirection.Right => StepRight,
        SwipeDirection.Up => StepUp,
        SwipeDirection.Down => StepDown,
        _ => null,
    };

    /// <summary>Tries the swap of the piece with its neighbour in the swipe direction.</summary>
    public void BlockDragged(Block block, SwipeDirection swipeDirection)
    {
        if (m_isDraging || m_isUsingItem || m_isDraged) return;
        // One drag makes at most one attempt, even with a direction that turns out unusable.
        m_isDraged = true;
        block.m_isTouched = true;

        if (SwipeStep(swipeDirection) is not { } dir) return;
        int ox = block.X, oy = block.Y;
        // A piece that is not (or no longer) on the current board cannot be swapped.
        if (!IsInside(ox, oy) || m_blocks[oy][ox] != block) return;
        int tx = ox + (int)dir.X, ty = oy + (int)dir.Y;
        if (!IsInside(tx, ty)) return;

        if (block.m_isFixed && !IsMovable(ox, oy, dir)) return;
        if (block.m_isMoving) return;
        if (IsTileFixed(tx, ty)) return;
        if (IsBlockFixed(tx, ty) && !IsMovable(tx, ty, dir)) return;
        var other = m_blocks[ty][tx];
        if (other == null || other.m_isMoving) return;

        // End the hint: its wobbling pieces settle where they belong.
        Context.Scheduler.StopCoroutine(this, MatchingHintRoutine);
        foreach (var move in m_matchedBlocks)
        foreach (var p in move)
        {
            if (!IsInside(p) || m_blocks[(int)p.Y][(int)p.X] is not { } hinted) continue;
            Context.Tweens.Kill(hinted.Node, complete: true);
            hinted.Node.AnimatorEnabled = true;
        }

        m_isDraging = true;
        var origin = new Vector2(ox, oy);
        var target = new Vector2(tx, ty);
        block.m_isSwap = true;
        other.m_isSwap = true;
        m_blocks[ty][tx] = block;
        m_blocks[oy][ox] = other;
        block.m_curPos = target;
        other.m_curPos = origin;
        block.m_isMoving = other.m_isMoving = true;
        block.m_isItemBreak = other.m_isItemBreak = true;

        PlaySound("Swap-Block");
        var tweens = Context.Tweens;
        block.Track(tweens.LocalMove(block.Node, ExchangePos(target), SwapDuration).SetEase(Ease.Linear));
        other.Track(tweens.LocalMove(other.Node, ExchangePos(origin), SwapDuration).SetEase(Ease.Linear)
            .OnComplete(() => SwapArrived(block, other, origin, target)));
    }

    // a swap's two pieces for the match check (one swap at a time), and every square of a swap
    private readonly Block[] _swapPair = new Block[2];
    private static readonly int[] AllSquares = { 0, 1, 2, 3 };

    private void SwapArrived(Block block, Block other, Vector2 origin, Vector2 target)
    {
        block.m_isMoving = other.m_isMoving = false;
        block.m_isItemBreak = other.m_isItemBreak = false;

        bool counts;
        if (IsSwipeItems(block, other))
        {
            if (m_tiles[(int)target.Y][(int)target.X]!.IsReverse() || m_tiles[(int)origin.Y][(int)origin.X]!.IsReverse())
                block.m_willReverseTile = other.m_willReverseTile = true;
            counts = true;
        }
        else
        {
            var pair = _swapPair;
            (pair[0], pair[1]) = (block, other);
            counts = CheckSwapMatch(pair, AllSquares);
            (pair[0], pair[1]) = (null!, null!);
        }

        if (!counts)
        {
            SwapBack(block, other, origin, target);
            return;
        }
        LevelManager.userMovedCount++;
        gameScene?.RefreshMoveCount(true);
        OnMoveCounted?.Invoke();
        MovingBlock(true);
    }

    private void SwapBack(Block block, Block other, Vector2 origin, Vector2 target)
    {
        block.m_isMoving = other.m_isMoving = true;
        block.m_isItemBreak = other.m_isItemBreak = true;
        PlaySound("Swap-Block");
        var tweens = Context.Tweens;
        block.Track(tweens.LocalMove(block.Node, ExchangePos(origin), SwapDuration).SetEase(Ease.Linear));
        other.Track(tweens.LocalMove(other.Node, ExchangePos(target), SwapDuration).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                foreach (var b in new[] { block, other })
                {
                    b.m_isSwap = false;
                    b.m_isTouched = false;
                    b.m_willBreak = false;
                    b.m_isItemBreak = false;
                }
                m_isDraging = false;
                m_blocks[(int)origin.Y][(int)origin.X] = block;
                m_blocks[(int)target.Y][(int)target.X] = other;
                block.m_curPos = origin;
                other.m_curPos = target;
                block.m_isMoving = other.m_isMoving = false;
            }));
        StartMatchingHint(Random.Range(0, m_matchedBlocks.Count));
    }

    // ---- routes to boosters and the editor ----

    /// <summary>Applies the armed booster to the piece (boosters fill this in).</summary>
    partial void UseSelectedItem(Block block);
    /// <summary>Editor: a touch on a cell.</summary>
    partial void EditorTileTouch(Gesture gesture, GestureKind kind);
    /// <summary>Editor: the map chooser was tapped.</summary>
    partial void EditorSelectMap(MapSelector selector);
    /// <summary>Editor: cell highlight colours back to normal.</summary>
    partial void EditorResetTileColors();
}
