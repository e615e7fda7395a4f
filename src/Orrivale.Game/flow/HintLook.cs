using System.Collections;
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>
/// What the level screen shows while the hint's pieces bob: a glow under the piece to move, a fainter one
/// under the pieces it lines up with, and an arrow from it to the cell it should go to. It comes and goes
/// with the bobbing (the hint's own timing) and is gone the moment the hint stops (a swap, a booster, a
/// shuffle).
/// </summary>
public sealed class HintLook
{
    public const string Routine = "HintLook";
    private static readonly Color MoveGlow = new(1f, 0.86f, 0.35f, 0.95f);
    private static readonly Color RunGlow = new(1f, 1f, 1f, 0.55f);
    private static readonly Color ArrowTint = new(1f, 0.93f, 0.6f, 1f);

    private readonly PuzzleManager _pm;
    private readonly List<SceneNode> _nodes = new();
    private bool _attached;

    public HintLook(PuzzleManager pm) => _pm = pm;

    /// <summary>The move shown now (null when none is).</summary>
    public PlayerMove? Shown { get; private set; }
    /// <summary>The arrow while a hint shows.</summary>
    public SceneNode? Arrow { get; private set; }
    public IReadOnlyList<SceneNode> Nodes => _nodes;

    public void Attach()
    {
        if (_attached) return;
        _attached = true;
        _pm.OnHint += Show;
    }

    public void Detach()
    {
        if (!_attached) return;
        _attached = false;
        _pm.OnHint -= Show;
        Clear();
    }

    private void Show(List<Vector2> entry)
    {
        Clear();
        if (FoundMoves.Resolve(_pm, entry) is not { } move) return;
        var parent = _pm.m_particleParent;
        if (parent == null || parent.IsDestroyed) return;
        var tweens = _pm.Context.Tweens;
        float v = _pm.m_viewSize;
        var (dx, dy) = Step(move.Direction);
        var from = _pm.ExchangePos(move.X, move.Y);
        var to = _pm.ExchangePos(move.X + dx, move.Y + dy);

        for (int i = 1; i < entry.Count; i++)
            Glow(parent, _pm.ExchangePos(entry[i]), v * 0.95f, RunGlow);
        var main = Glow(parent, from, v, MoveGlow);
        tweens.Scale(main, 1.08f, 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(main);

        var dir = Vector2.Normalize(to - from);
        var arrow = Node(parent, "HintArrow", "arrow", (from + to) / 2f, new Vector2(v * 0.8f, v * 0.8f), ArrowTint, SortOrders.Effect + 6);
        // the picture points down; turn it to the move
        arrow.LocalRotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI + 90f;
        var rest = arrow.LocalPosition;
        arrow.LocalPosition = rest - dir * v * 0.12f;
        tweens.LocalMove(arrow, rest + dir * v * 0.12f, 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(arrow);
        Arrow = arrow;

        foreach (var n in _nodes)
        {
            float a = n.Alpha;
            n.Alpha = 0f;
            tweens.Fade(n, a, 0.2f);
        }
        Shown = move;
        _pm.Context.Scheduler.StartCoroutine(this, Routine, Watch());
    }

    /// <summary>Keeps the look while the pieces bob and the hint runs; fades it at the end of the bobbing.</summary>
    private IEnumerator Watch()
    {
        var scheduler = _pm.Context.Scheduler;
        double end = scheduler.Time + PuzzleManager.HintBobTime;
        while (scheduler.Time < end - 0.2)
        {
            if (!HintRunning) { Clear(); yield break; }
            yield return null;
        }
        foreach (var n in _nodes) _pm.Context.Tweens.Fade(n, 0f, 0.2f);
        while (scheduler.Time < end)
        {
            if (!HintRunning) break;
            yield return null;
        }
        Clear();
    }

    private bool HintRunning =>
        _pm.Context.Scheduler.IsRunning(_pm, PuzzleManager.MatchingHintRoutine) && !_pm.m_isDraging && !_pm.m_isUsingItem;

    public void Clear()
    {
        _pm.Context.Scheduler.StopCoroutine(this, Routine);
        foreach (var n in _nodes)
        {
            _pm.Context.Tweens.Kill(n);
            if (!n.IsDestroyed) n.Destroy();
        }
        _nodes.Clear();
        Shown = null;
        Arrow = null;
    }

    private SceneNode Glow(SceneNode parent, Vector2 at, float size, Color tint) =>
        // under the piece, over its cell: the glow rings the piece
        Node(parent, "HintGlow", "hint_glow", at, new Vector2(size, size), tint, SortOrders.Block - 1);

    private SceneNode Node(SceneNode parent, string name, string sprite, Vector2 at, Vector2 size, Color tint, int order)
    {
        var node = new SceneNode(name)
        {
            Sprite = _pm.Context.SpritePool.GetSprite(sprite), Size = size, Tint = tint, SortOrder = order, LocalPosition = at,
        };
        parent.AddChild(node);
        _nodes.Add(node);
        return node;
    }

    private static (int dx, int dy) Step(Orrivale.Engine.Input.SwipeDirection d) => d switch
    {
        Orrivale.Engine.Input.SwipeDirection.Up => (0, 1),
        Orrivale.Engine.Input.SwipeDirection.Down => (0, -1),
        Orrivale.Engine.Input.SwipeDirection.Left => (-1, 0),
        _ => (1, 0),
    };
}
