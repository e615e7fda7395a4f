using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>A pixel rectangle on the screen (x, y from the top left).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(Right, o.Right) - x0, Math.Max(Bottom, o.Bottom) - y0);
    }

    public bool Overlaps(PixelRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    /// <summary>The pixels a float box touches, with a pixel more on every side (filtering reads a neighbour).</summary>
    public static PixelRect Around(float x0, float y0, float x1, float y1)
    {
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return new PixelRect(-1 << 20, -1 << 20, 1 << 21, 1 << 21);
        static int Clamp(double v) => (int)Math.Clamp(v, -(1 << 20), 1 << 20);
        int ix0 = Clamp(Math.Floor(x0)) - 1, iy0 = Clamp(Math.Floor(y0)) - 1;
        return new PixelRect(ix0, iy0, Clamp(Math.Ceiling(x1)) + 1 - ix0, Clamp(Math.Ceiling(y1)) + 1 - iy0);
    }
}

internal enum DrawKind : byte { Texture, Text, Fan, Rect, Ring }

/// <summary>One thing drawn in a frame, with the scissor and blending it is drawn under: two frames whose
/// items are equal draw the same pixels.</summary>
internal readonly struct DrawItem : IEquatable<DrawItem>
{
    public readonly DrawKind Kind;
    public readonly bool Bold;
    public readonly BlendMode Blend;
    public readonly bool Clipped;
    public readonly Texture2D Texture;
    /// <summary>Texture: source rectangle. Ring: start and end angle, segments.</summary>
    public readonly Rectangle Source;
    /// <summary>Texture, rectangle: destination. Text: position and size. Ring: centre, inner and outer radius.</summary>
    public readonly Rectangle Dest;
    public readonly Vector2 Origin;
    public readonly float Rotation;
    public readonly Color Tint;
    public readonly Rectangle Clip;
    public readonly string? Text;
    /// <summary>A fan's triangles: texture coordinates and screen points, in turn.</summary>
    public readonly Vector2[]? Points;

    public DrawItem(DrawKind kind, Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint,
        string? text, bool bold, Vector2[]? points, BlendMode blend, Rectangle? clip)
    {
        Kind = kind; Texture = texture; Source = source; Dest = dest; Origin = origin; Rotation = rotation; Tint = tint;
        Text = text; Bold = bold; Points = points; Blend = blend; Clipped = clip.HasValue; Clip = clip ?? default;
    }

    /// <summary>The scissor in whole pixels (when <see cref="Clipped"/>).</summary>
    public PixelRect ClipRect => new((int)Clip.X, (int)Clip.Y, (int)Clip.Width, (int)Clip.Height);

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    public bool Equals(DrawItem o) =>
        Kind == o.Kind && Bold == o.Bold && Blend == o.Blend && Clipped == o.Clipped && Texture.Id == o.Texture.Id
        && Same(Source, o.Source) && Same(Dest, o.Dest) && Origin == o.Origin && Rotation == o.Rotation
        && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A
        && (!Clipped || Same(Clip, o.Clip)) && string.Equals(Text, o.Text, StringComparison.Ordinal)
        && (ReferenceEquals(Points, o.Points) || Points != null && o.Points != null && Points.AsSpan().SequenceEqual(o.Points));

    public override bool Equals(object? obj) => obj is DrawItem o && Equals(o);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(Kind); h.Add(Texture.Id); h.Add(Blend);
        h.Add(Dest.X); h.Add(Dest.Y); h.Add(Dest.Width); h.Add(Dest.Height);
        h.Add(Source.X); h.Add(Source.Y); h.Add(Rotation);
        h.Add(Tint.R | Tint.G << 8 | Tint.B << 16 | Tint.A << 24);
        if (Text != null) h.Add(Text.GetHashCode(StringComparison.Ordinal));
        if (Points is { Length: > 0 } p) { h.Add(p.Length); h.Add(p[^1]); }
        return h.ToHashCode();
    }
}

/// <summary>
/// A frame's drawing as a list instead of GL calls: the renderers record into it, and the window compares
/// it with the frame on screen to draw only what changed (or nothing), then plays it back.
/// </summary>
public sealed class DrawList
{
    private List<DrawItem> _items = new();
    private Rectangle? _clip;
    private BlendMode _blend = BlendMode.Alpha;
    private readonly Func<bool, string, float, float>? _measure;

    /// <param name="measure">The width of a text run (bold, text, size), for where a changed text is; null: a
    /// generous guess from its length.</param>
    public DrawList(Func<bool, string, float, float>? measure = null) => _measure = measure;

    public Color Background { get; private set; }
    public int Count => _items.Count;
    internal DrawItem this[int i] => _items[i];

    public void Begin(Color background)
    {
        _items.Clear();
        _bounds.Clear();
        _clip = null;
        _blend = BlendMode.Alpha;
        Background = background;
    }

    /// <summary>Takes over the other list's items (the other is left with these, to be cleared).</summary>
    internal void TakeFrom(DrawList other)
    {
        (_items, other._items) = (other._items, _items);
        (_bounds, other._bounds) = (other._bounds, _bounds);
        Background = other.Background;
    }

    /// <summary>Adds items recorded before (a part of a frame kept as it was).</summary>
    internal void Append(List<DrawItem> items) => _items.AddRange(items);

    /// <summary>Copies the items from <paramref name="start"/> on into <paramref name="into"/>.</summary>
    internal void CopyTo(int start, List<DrawItem> into)
    {
        into.Clear();
        into.AddRange(CollectionsMarshal.AsSpan(_items)[start..]);
    }

    /// <summary>What follows is drawn only inside this rectangle (until <see cref="EndScissor"/>).</summary>
    public void Scissor(int x, int y, int width, int height) => _clip = new Rectangle(x, y, Math.Max(0, width), Math.Max(0, height));
    public void EndScissor() => _clip = null;
    public void BeginBlend(BlendMode mode) => _blend = mode;
    public void EndBlend() => _blend = BlendMode.Alpha;

    public void Texture(Texture2D tex, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        _items.Add(new DrawItem(DrawKind.Texture, tex, source, dest, origin, rotation, tint, null, false, null, _blend, _clip));

    public void Text(bool bold, string text, Vector2 at, float size, Color color) =>
        _items.Add(new DrawItem(DrawKind.Text, default, default, new Rectangle(at.X, at.Y, size, 0), default, 0, color, text, bold, null, _blend, _clip));

    /// <summary>Textured triangles: texture coordinate and screen point, in turn, three pairs a triangle.</summary>
    public void Fan(Texture2D tex, Vector2[] points, Color tint) =>
        _items.Add(new DrawItem(DrawKind.Fan, tex, default, default, default, 0, tint, null, false, points, _blend, _clip));

    public void Rect(int x, int y, int width, int height, Color color) =>
        _items.Add(new DrawItem(DrawKind.Rect, default, default, new Rectangle(x, y, width, height), default, 0, color, null, false, null, _blend, _clip));

    public void Ring(Vector2 centre, float inner, float outer, float startAngle, float endAngle, int segments, Color color) =>
        _items.Add(new DrawItem(DrawKind.Ring, default, new Rectangle(startAngle, endAngle, segments, 0), new Rectangle(centre.X, centre.Y, inner, outer), default, 0, color, null, false, null, _blend, _clip));

    // each item's place once it was asked for (a text's is measured): Empty = not known yet
    private List<PixelRect> _bounds = new();

    /// <summary>Every pixel an item may touch (a little more, never less), within its scissor.</summary>
    internal PixelRect Bounds(int i)
    {
        while (_bounds.Count < _items.Count) _bounds.Add(Unknown);
        if (_bounds[i] != Unknown) return _bounds[i];
        var b = Place(_items[i]);
        _bounds[i] = b;
        return b;
    }

    private static readonly PixelRect Unknown = new(int.MinValue, int.MinValue, -1, -1);

    private PixelRect Place(in DrawItem it)
    {
        PixelRect b;
        switch (it.Kind)
        {
            case DrawKind.Texture:
            {
                var d = it.Dest;
                if (it.Rotation == 0f)
                {
                    float x = d.X - it.Origin.X, y = d.Y - it.Origin.Y;
                    b = PixelRect.Around(x, y, x + d.Width, y + d.Height);
                    break;
                }
                var (minX, minY, maxX, maxY) = QuadExtent(it);
                b = PixelRect.Around(minX, minY, maxX, maxY);
                break;
            }
            case DrawKind.Text:
            {
                float size = it.Dest.Width, x = it.Dest.X, y = it.Dest.Y;
                float width = _measure?.Invoke(it.Bold, it.Text!, size) ?? size * it.Text!.Length;
                // glyphs overhang their advance, a larger fallback font (Thai) rises above the line, and marks
                // stack above and below it
                b = PixelRect.Around(x - size * 0.75f, y - size, x + width + size * 0.75f, y + size * 2f);
                break;
            }
            case DrawKind.Fan:
            {
                float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                var p = it.Points!;
                for (int k = 1; k < p.Length; k += 2)
                {
                    minX = MathF.Min(minX, p[k].X); maxX = MathF.Max(maxX, p[k].X); minY = MathF.Min(minY, p[k].Y); maxY = MathF.Max(maxY, p[k].Y);
                }
                b = p.Length < 2 ? default : PixelRect.Around(minX, minY, maxX, maxY);
                break;
            }
            case DrawKind.Ring:
            {
                float r = it.Dest.Height;
                b = PixelRect.Around(it.Dest.X - r, it.Dest.Y - r, it.Dest.X + r, it.Dest.Y + r);
                break;
            }
            default:
                b = PixelRect.Around(it.Dest.X, it.Dest.Y, it.Dest.X + it.Dest.Width, it.Dest.Y + it.Dest.Height);
                break;
        }
        if (it.Clipped) b = b.Intersect(it.ClipRect);
        // an empty place is a place all the same (nothing to draw), but must not read as unknown
        return b.IsEmpty ? default : b;
    }

    /// <summary>Draws the items that touch <paramref name="limit"/>, each within it (null: the whole screen).
    /// Pixels see the items in the order recorded; items that share no pixel may be drawn out of turn, so
    /// that those of one picture go to the driver together (<see cref="Order"/>).</summary>
    /// <param name="within">When given, only items that touch one of these places are drawn (the depth buffer
    /// keeps the drawing to them; <paramref name="limit"/> holds them all).</param>
    internal void Replay(PixelRect? limit, Action<bool, string, Vector2, float, Color>? drawText, List<PixelRect>? within = null)
    {
        Order(limit, within);
        PixelRect? applied = null;
        var blend = BlendMode.Alpha;
        for (int b = 0; b < _runs.Count; b++)
        {
            var run = _runs[b];
            if (run.Scissor != applied)
            {
                if (run.Scissor is { } r) Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
                else Raylib.EndScissorMode();
                applied = run.Scissor;
            }
            if (run.Blend != blend)
            {
                if (run.Blend == BlendMode.Alpha) Raylib.EndBlendMode();
                else Raylib.BeginBlendMode(run.Blend);
                blend = run.Blend;
            }
            for (int k = run.First; k >= 0; k = _next[k]) Play(_items[_chosen[k]], drawText);
        }
        if (blend != BlendMode.Alpha) Raylib.EndBlendMode();
        if (applied != null) Raylib.EndScissorMode();
    }

    /// <summary>Items drawn one after another under one scissor and blending, of one picture when they are
    /// pictures; each holds a chain of chosen items (<see cref="_next"/>), in the order recorded.</summary>
    private struct Run
    {
        public uint Texture;
        public bool Batches;
        public PixelRect? Scissor;
        public BlendMode Blend;
        public PixelRect Covers;
        public int First, Last;
    }

    private readonly List<Run> _runs = new();
    // the chosen items (indexes into the list), each one's place within the limit, and the next item of its run
    private readonly List<int> _chosen = new(), _next = new();
    private readonly List<PixelRect> _chosenPlaces = new();

    /// <summary>How far back an item looks for a run of its own picture to join: beyond it a frame with
    /// thousands of items would cost its square.</summary>
    private const int RunsLookedBack = 24;

    /// <summary>
    /// Sorts the items that touch <paramref name="limit"/> into runs. A software rasteriser pays for every
    /// draw call (each change of picture is one), and the board alternates pictures from cell to cell. An item
    /// joins the latest run of its picture, scissor and blending when no item in a later run shares a pixel
    /// with it (places are supersets of the pixels touched); else it starts a run of its own. So where two
    /// items overlap, the later is still drawn later, and every pixel gets the same blends in the same order.
    /// </summary>
    private void Order(PixelRect? limit, List<PixelRect>? within)
    {
        _runs.Clear();
        _chosen.Clear();
        _next.Clear();
        _chosenPlaces.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            PixelRect? want = it.Clipped ? it.ClipRect : null;
            if (limit is { } l)
            {
                if (!Bounds(i).Overlaps(l) || within != null && !TouchesAny(Bounds(i), within)) continue;
                want = want is { } w ? w.Intersect(l) : l;
            }
            if (want is { IsEmpty: true }) continue;
            var place = Covered(it, i);
            if (want is { } cut) place = place.Intersect(cut);
            int k = _chosen.Count;
            _chosen.Add(i);
            _next.Add(-1);
            _chosenPlaces.Add(place);
            // (text, fans and shapes draw with textures of their own: each is a run)
            bool batches = it.Kind == DrawKind.Texture;
            int join = -1;
            if (batches)
                for (int b = _runs.Count - 1; b >= 0 && b >= _runs.Count - RunsLookedBack; b--)
                {
                    var run = _runs[b];
                    if (run.Batches && run.Texture == it.Texture.Id && run.Blend == it.Blend && run.Scissor == want)
                    {
                        join = b;
                        break;
                    }
                    if (run.Covers.Overlaps(place) && Shares(run, place)) break;
                }
            if (join < 0)
            {
                _runs.Add(new Run { Texture = it.Texture.Id, Batches = batches, Scissor = want, Blend = it.Blend, Covers = place, First = k, Last = k });
                continue;
            }
            var joined = _runs[join];
            _next[joined.Last] = k;
            joined.Last = k;
            joined.Covers = joined.Covers.Union(place);
            _runs[join] = joined;
        }
    }

    /// <summary>The pixels whose centres a picture's quad may cover: a rasteriser fills a pixel when its centre
    /// is inside, after snapping the corners to a fraction of a pixel (1/64 is allowed for that). Tighter than
    /// <see cref="Bounds"/>, so pictures that only meet at an edge, as cells and pieces do, share nothing.
    /// Other kinds: their place.</summary>
    private PixelRect Covered(in DrawItem it, int i)
    {
        if (it.Kind != DrawKind.Texture) return Bounds(i);
        var (minX, minY, maxX, maxY) = QuadExtent(it);
        const float Slack = 1 / 64f, Far = 1 << 20;
        if (!(MathF.Abs(minX) < Far && MathF.Abs(minY) < Far && MathF.Abs(maxX) < Far && MathF.Abs(maxY) < Far)) return Bounds(i);
        int x0 = (int)MathF.Ceiling(minX - 0.5f - Slack), y0 = (int)MathF.Ceiling(minY - 0.5f - Slack);
        int x1 = (int)MathF.Floor(maxX - 0.5f + Slack), y1 = (int)MathF.Floor(maxY - 0.5f + Slack);
        var b = new PixelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        if (it.Clipped) b = b.Intersect(it.ClipRect);
        return b.IsEmpty ? default : b;
    }

    /// <summary>The box round a picture's quad, turned about its origin.</summary>
    private static (float minX, float minY, float maxX, float maxY) QuadExtent(in DrawItem it)
    {
        var d = it.Dest;
        float rad = it.Rotation * MathF.PI / 180f, c = it.Rotation == 0f ? 1 : MathF.Cos(rad), s = it.Rotation == 0f ? 0 : MathF.Sin(rad);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float dx = (k & 1) == 0 ? -it.Origin.X : d.Width - it.Origin.X, dy = (k & 2) == 0 ? -it.Origin.Y : d.Height - it.Origin.Y;
            float px = d.X + dx * c - dy * s, py = d.Y + dx * s + dy * c;
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px); minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        return (minX, minY, maxX, maxY);
    }

    /// <summary>The items in the order they are drawn, with how many runs they make (for tests).</summary>
    internal (List<int> order, int runs) PlayOrder(PixelRect? limit = null, List<PixelRect>? within = null)
    {
        Order(limit, within);
        var order = new List<int>();
        foreach (var run in _runs)
            for (int k = run.First; k >= 0; k = _next[k]) order.Add(_chosen[k]);
        return (order, _runs.Count);
    }

    /// <summary>The pixels <see cref="Covered"/> gives for item <paramref name="i"/> (for tests).</summary>
    internal PixelRect CoveredBy(int i) => Covered(_items[i], i);

    private static bool TouchesAny(PixelRect place, List<PixelRect> places)
    {
        foreach (var p in places)
            if (p.Overlaps(place)) return true;
        return false;
    }

    /// <summary>Whether an item of the run shares a pixel with <paramref name="place"/>.</summary>
    private bool Shares(in Run run, PixelRect place)
    {
        for (int k = run.First; k >= 0; k = _next[k])
            if (_chosenPlaces[k].Overlaps(place)) return true;
        return false;
    }

    private static void Play(in DrawItem it, Action<bool, string, Vector2, float, Color>? drawText)
    {
        switch (it.Kind)
        {
            case DrawKind.Texture:
                Raylib.DrawTexturePro(it.Texture, it.Source, it.Dest, it.Origin, it.Rotation, it.Tint);
                break;
            case DrawKind.Text:
                drawText?.Invoke(it.Bold, it.Text!, new Vector2(it.Dest.X, it.Dest.Y), it.Dest.Width, it.Tint);
                break;
            case DrawKind.Rect:
                Raylib.DrawRectangle((int)it.Dest.X, (int)it.Dest.Y, (int)it.Dest.Width, (int)it.Dest.Height, it.Tint);
                break;
            case DrawKind.Ring:
                Raylib.DrawRing(new Vector2(it.Dest.X, it.Dest.Y), it.Dest.Width, it.Dest.Height, it.Source.X, it.Source.Y, (int)it.Source.Width, it.Tint);
                break;
            case DrawKind.Fan:
            {
                var p = it.Points!;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(it.Texture.Id);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(it.Tint.R, it.Tint.G, it.Tint.B, it.Tint.A);
                for (int k = 0; k + 1 < p.Length; k += 2)
                {
                    Rlgl.TexCoord2f(p[k].X, p[k].Y);
                    Rlgl.Vertex2f(p[k + 1].X, p[k + 1].Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                break;
            }
        }
    }

    private readonly Dictionary<DrawItem, int> _counts = new();
    private readonly Dictionary<DrawItem, int> _seen = new();
    private readonly List<int> _keptOld = new(), _keptNew = new();

    /// <summary>
    /// Where this frame differs from <paramref name="shown"/>: the places of the items drawn in only one of
    /// them. Pixels elsewhere are covered by the same items in the same order, so they stay as they are.
    /// False when the whole screen must be drawn again (another background, items that changed order).
    /// </summary>
    internal bool ChangesFrom(DrawList shown, List<PixelRect> into)
    {
        into.Clear();
        var bg = shown.Background;
        if (bg.R != Background.R || bg.G != Background.G || bg.B != Background.B || bg.A != Background.A) return false;
        if (_items.Count == shown._items.Count)
        {
            // as many items as before (pieces moving, a glow fading): those in their old turn that differ are
            // the changes, and every other item keeps its turn
            for (int i = 0; i < _items.Count; i++)
                if (!_items[i].Equals(shown._items[i]))
                {
                    Add(into, Bounds(i));
                    Add(into, shown.Bounds(i));
                }
            return true;
        }
        _counts.Clear();
        _seen.Clear();
        _keptOld.Clear();
        _keptNew.Clear();
        for (int i = 0; i < shown._items.Count; i++)
        {
            ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(_counts, shown._items[i], out _);
            c++;
        }
        for (int i = 0; i < _items.Count; i++)
        {
            ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(_counts, _items[i]);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref c) && c > 0)
            {
                c--;
                _keptNew.Add(i);
                ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(_seen, _items[i], out _);
                s++;
            }
            else Add(into, Bounds(i));
        }
        // of the old items, the first ones of each kind were matched (as many as were matched in the new list)
        for (int i = 0; i < shown._items.Count; i++)
        {
            ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_seen, shown._items[i]);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref s) && s > 0)
            {
                s--;
                _keptOld.Add(i);
            }
            else Add(into, shown.Bounds(i));
        }
        // the kept items must keep their order, or where two of them overlap the other one would be on top
        for (int k = 0; k < _keptNew.Count; k++)
            if (!_items[_keptNew[k]].Equals(shown._items[_keptOld[k]])) return false;
        return true;
    }

    /// <summary>Goes once through recording, comparing and placing (no GL: any thread may call it), so the
    /// just-in-time compiler has made their code over our own value types before the first frame of a level
    /// needs it.</summary>
    internal static void Rehearse()
    {
        var tex = new Texture2D { Id = 1, Width = 8, Height = 8, Mipmaps = 1 };
        var widths = new TextWidths((_, text, size) => text.Length * size);
        var shown = new DrawList(widths.Of);
        var now = new DrawList(widths.Of);
        var changes = new List<PixelRect>();
        for (int k = 0; k < 3; k++)
        {
            now.Begin(Color.Black);
            now.Scissor(0, 0, 100, 100);
            now.Texture(tex, new Rectangle(0, 0, 8, 8), new Rectangle(10 + k, 10, 8, 8), new Vector2(4, 4), k * 10, Color.White);
            now.EndScissor();
            now.BeginBlend(BlendMode.Additive);
            now.Texture(tex, new Rectangle(0, 0, 8, 8), new Rectangle(30, 30, 8, 8), Vector2.Zero, 0, Color.White);
            now.EndBlend();
            now.Text(true, "0", new Vector2(5, 5), 10, Color.White);
            now.Fan(tex, [Vector2.Zero, Vector2.One, Vector2.UnitX, new Vector2(9, 1), Vector2.UnitY, new Vector2(1, 9)], Color.White);
            now.Rect(1, 1, 2, 2, Color.White);
            for (int r = 0; r < k; r++) now.Ring(new Vector2(50, 50), 2, 4, 0, 360, 8, Color.White);
            now.ChangesFrom(shown, changes);
            Presenter.Join(changes, new List<PixelRect>(), 100, 100);
            now.PlayOrder(new PixelRect(0, 0, 100, 100), [new PixelRect(0, 0, 50, 50)]);
            shown.TakeFrom(now);
        }
        var many = new List<PixelRect>();
        for (int i = 0; i < 14; i++) many.Add(new PixelRect(i * 10, i * 10, 5, 5));
        Presenter.Join(many, changes, 200, 200);
    }

    private static void Add(List<PixelRect> into, PixelRect r)
    {
        if (!r.IsEmpty) into.Add(r);
    }
}
