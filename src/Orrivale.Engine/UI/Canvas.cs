using System.Numerics;

namespace Orrivale.Engine.UI;

/// <summary>What the window draws for one UI node: the node, the alpha its canvas groups multiply in,
/// and the rectangle it is clipped to (canvas units), if any.</summary>
public readonly record struct UiDrawItem(SceneNode Node, float GroupAlpha, RectF? Clip);

/// <summary>
/// Root of a UI tree. Canvas units: a portrait reference of 720 × 1280, origin at the centre, y up.
/// The canvas fits the whole reference area into the window (scale = min(w / 720, h / 1280)), so nothing
/// laid out in the reference area is ever cut off; the spare width or height of a window with another
/// shape is extra canvas around it, and <see cref="SceneNode.Size"/> is the whole visible area.
/// Keep the canvas at the root of its tree: its frame is the frame its nodes' world positions use.
/// </summary>
public sealed class Canvas : UiNode
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    public Canvas(string name = "canvas", int windowWidth = 540, int windowHeight = 960) : base(name)
    {
        SetWindowSize(windowWidth, windowHeight);
    }

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    public static float ScaleFor(int windowWidth, int windowHeight) =>
        windowWidth <= 0 || windowHeight <= 0 ? 0f : MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);

    /// <summary>Call when the window opens and whenever it is resized.</summary>
    public void SetWindowSize(int width, int height)
    {
        WindowWidth = width;
        WindowHeight = height;
        Scale = ScaleFor(width, height);
        Size = Scale > 0 ? new Vector2(width / Scale, height / Scale) : new Vector2(ReferenceWidth, ReferenceHeight);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas, int windowWidth, int windowHeight)
    {
        float s = ScaleFor(windowWidth, windowHeight);
        return new Vector2(windowWidth / 2f + canvas.X * s, windowHeight / 2f - canvas.Y * s);
    }

    public static Vector2 ScreenToCanvas(Vector2 screen, int windowWidth, int windowHeight)
    {
        float s = ScaleFor(windowWidth, windowHeight);
        if (s <= 0) return Vector2.Zero;
        return new Vector2((screen.X - windowWidth / 2f) / s, (windowHeight / 2f - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas) => CanvasToScreen(canvas, WindowWidth, WindowHeight);
    public Vector2 ScreenToCanvas(Vector2 screen) => ScreenToCanvas(screen, WindowWidth, WindowHeight);

    /// <summary>Screen pixel of a point given in a node's local units (the node being on this canvas).</summary>
    public Vector2 NodeToScreen(SceneNode node, Vector2 local) => CanvasToScreen(InverseTransformPoint(node.TransformPoint(local)));

    /// <summary>The root-frame point under a screen pixel (what nodes' InverseTransformPoint expects).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => TransformPoint(ScreenToCanvas(screen));

    /// <summary>Canvas point over a world position seen through the camera (effects over a board piece).</summary>
    public Vector2 FromWorld(Camera camera, Vector2 world) => ScreenToCanvas(camera.WorldToScreen(world));

    /// <summary>A canvas rectangle in screen pixels: XMin/YMin is the top-left corner (screen y runs down).</summary>
    public RectF ToScreen(RectF canvasRect)
    {
        var a = CanvasToScreen(new Vector2(canvasRect.XMin, canvasRect.YMax));
        var b = CanvasToScreen(new Vector2(canvasRect.XMax, canvasRect.YMin));
        return new RectF(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the active nodes of this canvas in draw order (back to front),
    /// each with its canvas-group alpha and clip rectangle. The canvas and canvas groups themselves draw nothing.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        Collect(this, 1f, null, into, 0);
    }

    // One children list per depth, kept between frames: the walk runs every frame and would
    // otherwise make a list and an array for each node with children.
    private readonly List<List<SceneNode>> _childrenByDepth = new();

    private void Collect(SceneNode node, float alpha, RectF? clip, List<UiDrawItem> into, int depth)
    {
        if (!node.Active || node.IsDestroyed) return;
        if (node is CanvasGroup g) alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        into.Add(new UiDrawItem(node, alpha, clip));
        if (node.Children.Count == 0) return;
        if (node is UiNode { ClipChildren: true } u)
        {
            var b = InverseBounds(u);
            clip = clip is { } c ? c.Intersect(b) : b;
        }
        if (_childrenByDepth.Count == depth) _childrenByDepth.Add(new List<SceneNode>());
        var kids = _childrenByDepth[depth];
        UiTree.SortedChildren(node, kids);
        foreach (var k in kids) Collect(k, alpha, clip, into, depth + 1);
        kids.Clear(); // hold no removed node until the next frame
    }

    private RectF InverseBounds(UiNode u)
    {
        var w = u.WorldBounds();
        var a = InverseTransformPoint(new Vector2(w.XMin, w.YMin));
        var b = InverseTransformPoint(new Vector2(w.XMax, w.YMax));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
