using System.Numerics;

namespace Orrivale.Engine.UI;

/// <summary>Axis-aligned rectangle (y up), used for clipping and bounds.</summary>
public readonly record struct RectF(float XMin, float YMin, float XMax, float YMax)
{
    public float Width => XMax - XMin;
    public float Height => YMax - YMin;
    public Vector2 Center => new((XMin + XMax) / 2, (YMin + YMax) / 2);
    public bool IsEmpty => XMax <= XMin || YMax <= YMin;

    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    public RectF Intersect(RectF o) =>
        new(MathF.Max(XMin, o.XMin), MathF.Max(YMin, o.YMin), MathF.Min(XMax, o.XMax), MathF.Min(YMax, o.YMax));

    public static RectF FromCenter(Vector2 c, Vector2 size) =>
        new(c.X - size.X / 2, c.Y - size.Y / 2, c.X + size.X / 2, c.Y + size.Y / 2);
}

/// <summary>
/// A rectangle on the UI tree: the node's position is the rectangle's centre and <see cref="SceneNode.Size"/>
/// its width and height in canvas units, before the node's scale and rotation.
/// </summary>
public class UiNode : SceneNode
{
    public UiNode(string name = "ui") : base(name) { InitSize(new Vector2(100, 100)); }

    /// <summary>Whether the pointer can hit this rectangle. A hit on a node without a handler still stops
    /// the pointer there (a popup's backdrop keeps touches off the board beneath).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Children are drawn and hit only inside this rectangle (scroll views).</summary>
    public bool ClipChildren { get; set; }

    public float Width { get => Size.X; set => SetSize(new Vector2(value, Size.Y)); }
    public float Height { get => Size.Y; set => SetSize(new Vector2(Size.X, value)); }

    /// <summary>Resizes; the widget lays itself out again (as it does when <see cref="SceneNode.Size"/> is set).</summary>
    public void SetSize(Vector2 size) => Size = size;

    protected sealed override void OnSizeChanged() => OnRectChanged();

    protected virtual void OnRectChanged() { }

    public RectF LocalRect => RectF.FromCenter(Vector2.Zero, Size);

    /// <summary>True when the point (in the UI tree's root frame) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var p = InverseTransformPoint(world);
        // A node scaled to zero has no inverse: the NaN point is inside nothing.
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }

    /// <summary>Bounds of the rotated and scaled rectangle in the root frame.</summary>
    public RectF WorldBounds()
    {
        var h = Size / 2;
        var a = TransformPoint(new Vector2(-h.X, -h.Y));
        var b = TransformPoint(new Vector2(h.X, -h.Y));
        var c = TransformPoint(new Vector2(h.X, h.Y));
        var d = TransformPoint(new Vector2(-h.X, h.Y));
        return new RectF(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                         MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>Centres the node on its parent and gives it the parent's size (a popup filling its layer).</summary>
    public void StretchToParent()
    {
        LocalPosition = Vector2.Zero;
        LocalScale = Vector2.One;
        if (Parent != null) SetSize(Parent.Size);
    }
}

/// <summary>The one definition of UI draw order, shared by drawing and pointer routing.</summary>
public static class UiTree
{
    /// <summary>
    /// Children in draw order: ascending <see cref="SceneNode.SortOrder"/>, ties in child order.
    /// A parent draws before its children, so the last node in draw order is the top-most.
    /// </summary>
    public static void SortedChildren(SceneNode node, List<SceneNode> into)
    {
        into.Clear();
        var kids = node.Children;
        bool sorted = true;
        for (int i = 0; i < kids.Count; i++)
        {
            into.Add(kids[i]);
            if (i > 0 && kids[i].SortOrder < kids[i - 1].SortOrder) sorted = false;
        }
        if (!sorted)
        {
            // Insertion sort: stable (equal sort orders keep their child order) and allocates nothing;
            // it runs every frame, and a node has only a handful of children.
            for (int i = 1; i < into.Count; i++)
            {
                var n = into[i];
                int j = i - 1;
                while (j >= 0 && into[j].SortOrder > n.SortOrder)
                {
                    into[j + 1] = into[j];
                    j--;
                }
                into[j + 1] = n;
            }
        }
    }

    /// <summary>Active nodes under (and including) root, in draw order.</summary>
    public static IEnumerable<SceneNode> DrawOrder(SceneNode root)
    {
        if (!root.Active || root.IsDestroyed) yield break;
        yield return root;
        var kids = new List<SceneNode>();
        SortedChildren(root, kids);
        foreach (var k in kids)
            foreach (var d in DrawOrder(k))
                yield return d;
    }
}
