using System.Numerics;

namespace Orrivale.Engine;

public enum TouchShape { Box, Circle }

/// <summary>An interactive area of a world node, in the node's local units.</summary>
public sealed class TouchArea
{
    public TouchShape Shape;
    public Vector2 Size = Vector2.One;   // box
    public float Radius = 0.5f;          // circle
    public Vector2 Offset;

    public static TouchArea Box(float w, float h) => new() { Shape = TouchShape.Box, Size = new Vector2(w, h) };
    public static TouchArea Circle(float r) => new() { Shape = TouchShape.Circle, Radius = r };

    public bool Contains(Vector2 local)
    {
        var p = local - Offset;
        return Shape == TouchShape.Circle
            ? p.LengthSquared() <= Radius * Radius
            : MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }
}

/// <summary>
/// A node of the object tree. Positions are 2D with y up; rotation is about the view axis in degrees.
/// A node draws its sprite (atlas name, tint with alpha, size in local units) when it has one.
/// </summary>
public class SceneNode
{
    // made with the first child: most nodes (pieces, effects, labels) never have one
    private List<SceneNode>? _children;
    private static readonly List<SceneNode> NoChildren = new();
    private List<SceneNode> Kids => _children ?? NoChildren;
    private SceneNode? _parent;
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private bool _worldDirty = true;
    // whether what this subtree draws changed since the window last recorded it (a new node has): a change
    // marks the node and its ancestors up to the first one already marked, so a still tree is one look at its root
    private bool _drawingChanged = true;

    public SceneNode(string name = "node") { _name = name; }

    public string Name { get => _name; set { _name = value; Redraw(); } }
    private string _name;
    public string? Tag { get => _tag; set { _tag = value; Redraw(); } }
    private string? _tag;
    /// <summary>Own active flag; a node is drawn and touched only when it and all its parents are active.</summary>
    public bool Active { get => _active; set { _active = value; Redraw(); } }
    private bool _active = true;
    public bool IsDestroyed { get; private set; }

    public SceneNode? Parent => _parent;
    public IReadOnlyList<SceneNode> Children => Kids;

    // --- drawing ---
    public string? Sprite { get => _sprite; set { _sprite = value; Redraw(); } }
    private string? _sprite;
    public Color Tint { get => _tint; set { _tint = value; Redraw(); } }
    private Color _tint = Color.White;
    public float Alpha { get => Tint.A; set => Tint = Tint.WithAlpha(value); }
    private Vector2 _size = Vector2.One;

    /// <summary>Sprite size in local units (before scale); widgets lay themselves out again when it changes.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Redraw();
            OnSizeChanged();
        }
    }

    protected virtual void OnSizeChanged() { }

    /// <summary>Sets the size from a constructor, before a subclass is ready to lay itself out.</summary>
    protected void InitSize(Vector2 size) => _size = size;
    public bool FlipX { get => _flipX; set { _flipX = value; Redraw(); } }
    private bool _flipX;
    public bool RendererEnabled { get => _rendererEnabled; set { _rendererEnabled = value; Redraw(); } }
    private bool _rendererEnabled = true;
    /// <summary>Draw order among siblings and across the tree: higher draws later (on top).</summary>
    public int SortOrder { get => _sortOrder; set { _sortOrder = value; Redraw(); } }
    private int _sortOrder;
    /// <summary>Name of the animation state an animator plays (effects draw from it); null when none.</summary>
    public string? AnimationState { get => _animationState; set { _animationState = value; Redraw(); } }
    private string? _animationState;
    public bool AnimatorEnabled { get => _animatorEnabled; set { _animatorEnabled = value; Redraw(); } }
    private bool _animatorEnabled;
    /// <summary>Time the animation state started (game seconds), for effects drawn from it.</summary>
    public double AnimationStart { get => _animationStart; set { _animationStart = value; Redraw(); } }
    private double _animationStart;
    /// <summary>Free slot for the owner (the component that lives on this node).</summary>
    public object? UserData { get; set; }

    // --- touch ---
    public TouchArea? TouchArea { get; set; }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
                if (!n.Active || n.IsDestroyed) return false;
            return true;
        }
    }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); Redraw(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); Redraw(); }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); Redraw(); }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(_localPosition);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public float WorldRotation => _localRotation + (_parent?.WorldRotation ?? 0f);

    public Vector2 WorldScale => _parent == null ? _localScale : _localScale * _parent.WorldScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>Whether anything this subtree draws changed since <see cref="DrawingSeen"/> (a new node has).
    /// What a node draws is what this class holds; a node that draws more (text, effects drawn by the clock)
    /// is the drawer's to watch.</summary>
    public bool DrawingChanged => _drawingChanged;

    /// <summary>The drawer recorded this subtree: from now on a change marks it again.</summary>
    public void DrawingSeen()
    {
        if (!_drawingChanged) return;
        _drawingChanged = false;
        // (a marked node's ancestors are all marked, so an unmarked child has nothing marked below it)
        foreach (var c in Kids) c.DrawingSeen();
    }

    private void Redraw()
    {
        if (!_drawingChanged) MarkDrawingChanged();
    }

    private void MarkDrawingChanged()
    {
        for (var n = this; n != null && !n._drawingChanged; n = n._parent) n._drawingChanged = true;
    }

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in Kids) c.MarkDirty();
    }

    public T AddChild<T>(T child) where T : SceneNode
    {
        child.SetParent(this);
        return child;
    }

    public SceneNode CreateChild(string name) => AddChild(new SceneNode(name));

    /// <summary>Room for that many children, for a parent about to get them all: its list grows once.</summary>
    public void ReserveChildren(int count) => (_children ??= new(count)).EnsureCapacity(count);

    /// <summary>Re-parents the node. With keepWorld the world position is kept, as engines do by default.</summary>
    public void SetParent(SceneNode? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        var world = keepWorld ? WorldPosition : default;
        _parent?.Redraw();
        _parent?._children?.Remove(this);
        _parent = parent;
        if (parent != null) (parent._children ??= new()).Add(this);
        // (from the parent: this node may be marked already, its new ancestors not)
        parent?.Redraw();
        MarkDirtyForce();
        if (keepWorld) WorldPosition = world;
    }

    private void MarkDirtyForce()
    {
        _worldDirty = true;
        foreach (var c in Kids) c.MarkDirtyForce();
    }

    /// <summary>Detaches the node and its subtree; tweens on destroyed nodes stop on their next step.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        _parent?.Redraw();
        _parent?._children?.Remove(this);
        _parent = null;
    }

    /// <summary>A timer call that destroys this node: one object where a timer and a delegate of
    /// <see cref="Destroy"/> would be two (effects that remove themselves are made every move).</summary>
    public ScheduledCall DestroyCall() => new Destroying(this);

    private sealed class Destroying(SceneNode node) : ScheduledCall
    {
        protected override void Fire() => node.Destroy();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        OnDestroyed();
        foreach (var c in Kids) c.MarkDestroyed();
    }

    protected virtual void OnDestroyed() { }

    public void DestroyChildren()
    {
        if (_children is { Count: > 0 } kids)
            foreach (var c in kids.ToArray()) c.Destroy();
    }

    public SceneNode? Find(string name)
    {
        foreach (var c in Kids)
        {
            if (c.Name == name) return c;
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Visits this node and its active descendants, depth first.</summary>
    public IEnumerable<SceneNode> DescendantsAndSelf(bool activeOnly = true)
    {
        if (activeOnly && (!Active || IsDestroyed)) yield break;
        yield return this;
        var kids = Kids;
        for (int i = 0; i < kids.Count; i++)
            foreach (var d in kids[i].DescendantsAndSelf(activeOnly))
                yield return d;
    }

    public override string ToString() => Name;
}
