using System.Numerics;

namespace Orrivale.Engine.UI;

/// <summary>
/// A vertical, virtualised grid: <see cref="ItemCount"/> items in rows of <see cref="Columns"/> cells of
/// <see cref="CellSize"/>, the first row at the top. Only the rows that show in the viewport (the node's
/// rectangle) exist as nodes under <see cref="Content"/>; a row that scrolls out is detached and its cells are
/// reused for the rows that scroll in (<see cref="CreateCell"/> makes a cell, <see cref="BindCell"/> fills it
/// for an index). Dragging scrolls, a released drag keeps its speed and slows down (real time), and the
/// position is clamped to the content. Children are clipped to the viewport. Resize it with
/// <see cref="UiNode.SetSize"/> (or call <see cref="Rebuild"/> after changing Size).
/// </summary>
public sealed class ScrollView : UiNode, IDragHandler, IScrollHandler
{
    private readonly Scheduler? _scheduler;
    private readonly Dictionary<int, SceneNode> _visible = new();
    private readonly Stack<SceneNode> _pool = new();
    private readonly List<(double t, float y)> _samples = new();
    private float _scrollY;
    private int _itemCount;
    private Vector2 _cellSize = new(100, 100);
    private int _columns = 1;
    private Tween? _inertia;
    private bool _dragging;

    /// <param name="scheduler">Drives the glide after a drag; without one the view stops when released.</param>
    public ScrollView(Scheduler? scheduler = null, string name = "scroll") : base(name)
    {
        _scheduler = scheduler;
        RaycastTarget = true;
        ClipChildren = true;
        Content = AddChild(new UiNode("Content"));
    }

    public UiNode Content { get; }

    /// <summary>Makes an empty cell (default: a plain UI node of the cell size).</summary>
    public Func<SceneNode>? CreateCell { get; set; }
    /// <summary>Fills a cell for an item index; called each time a cell shows a (new) index.</summary>
    public Action<SceneNode, int>? BindCell { get; set; }
    /// <summary>Raised with the new scroll position whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Glide speed kept per second after release (0.135: fast slow-down, near 1: long glide).</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Inertia { get; set; } = true;
    /// <summary>Glide below this speed (units per second) stops.</summary>
    public float StopSpeed { get; set; } = 10f;
    /// <summary>Content units per wheel step.</summary>
    public float WheelStep { get; set; } = 60f;

    public int ItemCount { get => _itemCount; set { _itemCount = Math.Max(0, value); Rebuild(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y)); Rebuild(); } }
    public int Columns { get => _columns; set { _columns = Math.Max(1, value); Rebuild(); } }

    public int RowCount => (_itemCount + _columns - 1) / _columns;
    public float ContentHeight => PaddingTop + RowCount * _cellSize.Y + PaddingBottom;
    public float MaxScroll => MathF.Max(0, ContentHeight - Size.Y);
    public bool IsDragging => _dragging;
    public bool IsGliding => _inertia is { IsActive: true };
    /// <summary>Speed of the current glide (units per second, positive: content moving up).</summary>
    public float Velocity { get; private set; }

    /// <summary>How far the content is scrolled down from the top, 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollY
    {
        get => _scrollY;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, MaxScroll);
            if (v == _scrollY) { UpdateVisible(); return; }
            _scrollY = v;
            UpdateVisible();
            OnValueChanged.Invoke(_scrollY);
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxScroll > 0 ? _scrollY / MaxScroll : 0;
        set => ScrollY = value * MaxScroll;
    }

    /// <summary>Sets everything at once and builds the visible cells.</summary>
    public void Setup(int itemCount, Vector2 cellSize, int columns, Action<SceneNode, int> bind, Func<SceneNode>? create = null)
    {
        _itemCount = Math.Max(0, itemCount);
        _cellSize = new Vector2(MathF.Max(1, cellSize.X), MathF.Max(1, cellSize.Y));
        _columns = Math.Max(1, columns);
        BindCell = bind;
        CreateCell = create;
        Rebuild();
    }

    /// <summary>Re-binds every visible cell (the items' data changed) and re-lays them out.</summary>
    public void Rebuild()
    {
        foreach (var (_, cell) in _visible) Release(cell);
        _visible.Clear();
        _scrollY = Math.Clamp(_scrollY, 0, MaxScroll);
        UpdateVisible();
    }

    public int FirstVisibleRow => RowCount == 0 ? 0 : Math.Clamp((int)MathF.Floor((_scrollY - PaddingTop) / _cellSize.Y), 0, RowCount - 1);

    public int LastVisibleRow
    {
        get
        {
            if (RowCount == 0) return -1;
            int last = (int)MathF.Ceiling((Size.Y + _scrollY - PaddingTop) / _cellSize.Y) - 1;
            return Math.Clamp(last, FirstVisibleRow, RowCount - 1);
        }
    }

    /// <summary>The cell showing that index, or null when it is not built.</summary>
    public SceneNode? CellAt(int index) => _visible.GetValueOrDefault(index);
    public IReadOnlyCollection<int> VisibleIndices => _visible.Keys;

    /// <summary>Centre of an item's cell in content coordinates.</summary>
    public Vector2 CellPosition(int index)
    {
        int row = index / _columns, col = index % _columns;
        float x = (col - (_columns - 1) / 2f) * _cellSize.X;
        float y = Size.Y / 2 - PaddingTop - row * _cellSize.Y - _cellSize.Y / 2;
        return new Vector2(x, y);
    }

    /// <summary>Scrolls so the item's row sits at <paramref name="align"/> of the viewport (0 top, 0.5 middle, 1 bottom).</summary>
    public void ScrollToIndex(int index, float align = 0f)
    {
        StopGlide();
        if (RowCount == 0) { ScrollY = 0; return; }
        int row = Math.Clamp(index / _columns, 0, RowCount - 1);
        float rowTop = PaddingTop + row * _cellSize.Y;
        ScrollY = rowTop - align * (Size.Y - _cellSize.Y);
    }

    private void UpdateVisible()
    {
        Content.LocalPosition = new Vector2(0, _scrollY);
        Content.Size = new Vector2(_columns * _cellSize.X, ContentHeight);
        int first = FirstVisibleRow, last = LastVisibleRow;
        int lo = first * _columns, hi = Math.Min(_itemCount - 1, (last + 1) * _columns - 1);
        if (last < 0) hi = -1;
        foreach (var idx in _visible.Keys.ToArray())
        {
            if (idx >= lo && idx <= hi) continue;
            Release(_visible[idx]);
            _visible.Remove(idx);
        }
        for (int i = lo; i <= hi; i++)
        {
            if (_visible.ContainsKey(i)) continue;
            var cell = _pool.Count > 0 ? _pool.Pop() : CreateCell?.Invoke() ?? new UiNode("cell") { Size = _cellSize };
            cell.SetParent(Content);
            cell.Active = true;
            cell.LocalPosition = CellPosition(i);
            _visible[i] = cell;
            BindCell?.Invoke(cell, i);
        }
    }

    private void Release(SceneNode cell)
    {
        // Detached, so a row out of view is neither drawn nor hit.
        cell.SetParent(null);
        _pool.Push(cell);
    }

    protected override void OnRectChanged() => Rebuild();

    protected override void OnDestroyed()
    {
        while (_pool.Count > 0) _pool.Pop().Destroy();
    }

    // ---------------- dragging ----------------

    private float LocalY(Vector2 p) => InverseTransformPoint(p).Y;
    private float LocalY(PointerEventData e) => LocalY(e.Position);

    public void OnBeginDrag(PointerEventData e)
    {
        StopGlide();
        _dragging = true;
        _samples.Clear();
        // Count from where the finger went down, so the content stays under it after the threshold.
        _samples.Add((e.PressTime, LocalY(e.PressPosition)));
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        float y = LocalY(e);
        float prev = _samples.Count > 0 ? _samples[^1].y : y;
        _samples.Add((e.Time, y));
        if (_samples.Count > 16) _samples.RemoveAt(0);
        ScrollY += y - prev;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        float v = ReleaseSpeed(e.Time);
        _samples.Clear();
        if (Inertia && _scheduler != null && MathF.Abs(v) > StopSpeed) Glide(v);
    }

    public void OnScroll(float amount)
    {
        StopGlide();
        ScrollY += amount * WheelStep;
    }

    /// <summary>Finger speed over the last tenth of a second; zero when it rested before letting go.</summary>
    private float ReleaseSpeed(double now)
    {
        const double window = 0.1;
        if (_samples.Count < 2 || now - _samples[^1].t > window) return 0;
        int i = _samples.Count - 1;
        while (i > 0 && _samples[^1].t - _samples[i - 1].t <= window) i--;
        double dt = _samples[^1].t - _samples[i].t;
        return dt <= 1e-6 ? 0 : (float)((_samples[^1].y - _samples[i].y) / dt);
    }

    /// <summary>Glides with the speed decaying exponentially: v(t) = v0 · rate^t, computed from elapsed time
    /// rather than stepped per frame, so it ends in the same place at any frame rate.</summary>
    private void Glide(float v0)
    {
        float rate = Math.Clamp(DecelerationRate, 1e-4f, 0.9999f);
        float k = MathF.Log(rate);
        float duration = MathF.Log(StopSpeed / MathF.Abs(v0)) / k;
        float start = _scrollY;
        Velocity = v0;
        var t = _scheduler!.Tweens.To(() => 0f, el =>
        {
            Velocity = v0 * MathF.Pow(rate, el);
            float target = start + v0 * (MathF.Pow(rate, el) - 1) / k;
            ScrollY = target;
            if (target <= 0 || target >= MaxScroll) StopGlide();
        }, duration, duration);
        t.SetEase(Ease.Linear).SetUpdate(true).SetTarget(this);
        _inertia = t;
    }

    public void StopGlide()
    {
        var t = _inertia;
        _inertia = null;
        Velocity = 0;
        t?.Kill();
    }
}
