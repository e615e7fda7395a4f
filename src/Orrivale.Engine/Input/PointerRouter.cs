using System.Numerics;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Input;

/// <summary>What lies under a screen point: the top-most UI raycast target, else the top-most world touch area.</summary>
public readonly record struct PointerHit(UiNode? Ui, Canvas? Canvas, SceneNode? World)
{
    public bool OverUi => Ui != null;
    /// <summary>The UI node when there is one (it covers the world), else the world node.</summary>
    public SceneNode? Object => Ui ?? World;
}

/// <summary>
/// Finds what the pointer is over. UI first: canvases from the highest sort order down; inside a canvas
/// the last node in draw order (<see cref="UiTree"/>) whose rectangle holds the point and that is a raycast
/// target; inactive nodes, subtrees under a canvas group that does not block raycasts, and children outside
/// a clipping parent are passed over. Then the world: among active nodes with a touch area holding the point,
/// the highest sort order, ties to the later node in tree order.
/// </summary>
public sealed class PointerRouter
{
    private readonly List<Canvas> _canvases = new();

    public PointerRouter(Canvas? canvas = null, SceneNode? worldRoot = null, Camera? camera = null)
    {
        if (canvas != null) _canvases.Add(canvas);
        WorldRoot = worldRoot;
        Camera = camera;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public SceneNode? WorldRoot { get; set; }
    public Camera? Camera { get; set; }

    public void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public PointerHit Pick(Vector2 screen)
    {
        var (ui, canvas) = PickUiWithCanvas(screen);
        return new PointerHit(ui, canvas, ui == null ? PickWorld(screen) : null);
    }

    public SceneNode? PickObject(Vector2 screen) => Pick(screen).Object;

    public UiNode? PickUi(Vector2 screen) => PickUiWithCanvas(screen).ui;

    public (UiNode? ui, Canvas? canvas) PickUiWithCanvas(Vector2 screen)
    {
        // Later-added canvases win ties, as they draw later.
        var order = _canvases.Select((c, i) => (c, i)).OrderByDescending(t => t.c.SortOrder).ThenByDescending(t => t.i);
        foreach (var (c, _) in order)
        {
            if (!c.ActiveInHierarchy) continue;
            var world = c.ScreenToWorld(screen);
            var hit = PickIn(c, world, new List<SceneNode>());
            if (hit != null) return (hit, c);
        }
        return (null, null);
    }

    private static UiNode? PickIn(SceneNode node, Vector2 world, List<SceneNode> scratch)
    {
        if (!node.Active || node.IsDestroyed) return null;
        if (node is CanvasGroup { BlocksRaycasts: false }) return null;
        var u = node as UiNode;
        bool inside = u != null && u.ContainsWorldPoint(world);
        if (node.Children.Count > 0 && !(u is { ClipChildren: true } && !inside))
        {
            UiTree.SortedChildren(node, scratch);
            var kids = scratch.ToArray();
            for (int i = kids.Length - 1; i >= 0; i--)
            {
                var hit = PickIn(kids[i], world, scratch);
                if (hit != null) return hit;
            }
        }
        return u is { RaycastTarget: true } && inside ? u : null;
    }

    public SceneNode? PickWorld(Vector2 screen)
    {
        if (WorldRoot == null || Camera == null) return null;
        var world = Camera.ScreenToWorld(screen);
        SceneNode? best = null;
        foreach (var n in WorldRoot.DescendantsAndSelf(activeOnly: true))
        {
            var area = n.TouchArea;
            if (area == null) continue;
            if (best != null && n.SortOrder < best.SortOrder) continue;
            if (!area.Contains(n.InverseTransformPoint(world))) continue;
            best = n;
        }
        return best;
    }
}
