using System.Numerics;
using Raylib_cs;

namespace Orrivale.Desktop.Art;

/// <summary>Colour of a layer at a point: local position and signed distance to the layer's shape.</summary>
internal delegate Vector4 Shader(Vector2 p, float d);

internal enum Blend
{
    /// <summary>Paint over what is there.</summary>
    Normal,
    /// <summary>Add light: glows and sparkles.</summary>
    Add,
}

/// <summary>
/// A CPU picture drawn layer by layer from signed-distance shapes. Coverage comes from the distance,
/// so every edge is antialiased without supersampling. Pixels are kept premultiplied in floats and
/// only quantised once, when the picture becomes a Raylib image.
/// </summary>
internal sealed class Canvas
{
    private readonly Vector4[] _px;
    private readonly Stack<Frame> _frames = new();
    private Frame _frame = Frame.Identity;

    public Canvas(int width, int height) : this(width, height, null) { }

    /// <summary>A canvas drawing into the scratch's memory: the atlas paints one picture after another into
    /// the same arrays instead of making garbage for the collector.</summary>
    internal Canvas(int width, int height, CanvasScratch? scratch)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture must have a size");
        Width = width;
        Height = height;
        _px = scratch != null ? CanvasScratch.Cleared(ref scratch.Pixels, width * height) : new Vector4[width * height];
        _rowTo = height;
        Origin = new Vector2(width / 2f, height / 2f);
        Unit = MathF.Min(width, height) / 2f;
    }

    /// <summary>A canvas that paints only rows <paramref name="rowFrom"/> to <paramref name="rowTo"/> (multiples of
    /// <see cref="Block"/>, or the height) of <paramref name="pixels"/>, which other bands of the same picture
    /// share. A pixel's colour depends only on the layers painted at that pixel, so each band running the whole
    /// painter gives the same pixels as one canvas painting all rows: a large picture is painted on several
    /// cores at once.</summary>
    internal Canvas(int width, int height, Vector4[] pixels, int rowFrom, int rowTo)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture must have a size");
        if (pixels.Length < width * height) throw new ArgumentException("too few pixels for the picture", nameof(pixels));
        if (rowFrom < 0 || rowFrom % Block != 0 || rowTo <= rowFrom || rowTo > height || (rowTo % Block != 0 && rowTo != height))
            throw new ArgumentOutOfRangeException(nameof(rowFrom), "a band starts on a block and lies within the picture");
        Width = width;
        Height = height;
        _px = pixels;
        _rowFrom = rowFrom;
        _rowTo = rowTo;
        Origin = new Vector2(width / 2f, height / 2f);
        Unit = MathF.Min(width, height) / 2f;
    }

    /// <summary>Side of the square blocks <see cref="Paint"/> skips a layer in.</summary>
    internal const int Block = 8;

    // the rows this canvas paints: all of them, or one band of a picture painted in bands
    private readonly int _rowFrom, _rowTo;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel position of the unit-space origin (the centre by default).</summary>
    public Vector2 Origin { get; set; }

    /// <summary>Pixels per unit; by default the shorter side spans -1..1.</summary>
    public float Unit { get; set; }

    /// <summary>Extent of the picture in unit space: half its width and height.</summary>
    public Vector2 HalfSize => new(Width / 2f / Unit, Height / 2f / Unit);

    /// <summary>
    /// Draws what follows at an offset, scale and rotation, so one painter can draw a piece full size
    /// or small in the middle of a special. Dispose to return to the previous frame.
    /// </summary>
    public IDisposable Push(Vector2 offset, float scale = 1f, float rotation = 0f)
    {
        _frames.Push(_frame);
        _frame = _frame.Then(new Frame(offset, scale, rotation));
        return new Pop(this);
    }

    /// <summary>
    /// Fills a shape, antialiased over one pixel, or softened over <paramref name="feather"/> units either
    /// side of the edge (local units, so a painter looks the same drawn small).
    /// </summary>
    public void Fill(Shape shape, Shader shader, float feather = 0f, Blend blend = Blend.Normal)
    {
        float aa = 0.5f / Unit;
        feather *= _frame.Scale;
        if (feather <= 0f)
            Paint(shape, d => Rgba.Clamp01(0.5f - d / (2f * aa)), shader, blend, reach: aa);
        else
            Paint(shape, d => Rgba.Smooth(feather, -feather, d), shader, blend, reach: feather);
    }

    public void Fill(Shape shape, Vector4 color, float feather = 0f, Blend blend = Blend.Normal) =>
        Fill(shape, (_, _) => color, feather, blend);

    /// <summary>Soft light outside a shape, full inside, fading to nothing at <paramref name="radius"/>.</summary>
    public void Glow(Shape shape, Vector4 color, float radius, Blend blend = Blend.Normal, bool inside = true)
    {
        radius *= _frame.Scale;
        Paint(shape, d =>
        {
            if (d <= 0f) return inside ? 1f : Rgba.Clamp01(0.5f + d * Unit);
            float t = 1f - Rgba.Clamp01(d / radius);
            return t * t;
        }, (_, _) => color, blend, reach: radius);
    }

    /// <summary>
    /// Core layer: coverage as a function of distance (in picture units), colour from the shader.
    /// <paramref name="reach"/> is the distance beyond which coverage is zero; with it, blocks of pixels
    /// that are all further away are skipped, which is most of a picture for most layers.
    /// </summary>
    public void Paint(Shape shape, Func<float, float> coverage, Shader shader, Blend blend = Blend.Normal,
        float reach = float.PositiveInfinity)
    {
        const int block = Block;
        var frame = _frame;
        // Half-diagonal of a block plus slack for shapes whose distance is only approximate.
        float skipBeyond = (reach + block * 0.7072f / Unit) * 1.25f + 2f / Unit;
        for (int by = _rowFrom; by < _rowTo; by += block)
        {
            for (int bx = 0; bx < Width; bx += block)
            {
                int x1 = Math.Min(bx + block, Width), y1 = Math.Min(by + block, Height);
                if (!float.IsPositiveInfinity(reach))
                {
                    var mid = new Vector2(((bx + x1) * 0.5f - Origin.X) / Unit, ((by + y1) * 0.5f - Origin.Y) / Unit);
                    if (shape(frame.ToLocal(mid)) * frame.Scale > skipBeyond) continue;
                }
                for (int y = by; y < y1; y++)
                    for (int x = bx; x < x1; x++)
                        PaintPixel(x, y, shape, coverage, shader, blend, frame);
            }
        }
    }

    private void PaintPixel(int x, int y, Shape shape, Func<float, float> coverage, Shader shader, Blend blend, Frame frame)
    {
        var world = new Vector2((x + 0.5f - Origin.X) / Unit, (y + 0.5f - Origin.Y) / Unit);
        var local = frame.ToLocal(world);
        float d = shape(local);
        float cov = coverage(d * frame.Scale);
        if (cov <= 0f) return;
        var c = shader(local, d);
        float a = Rgba.Clamp01(c.W) * cov;
        if (a <= 0f) return;
        ref var dst = ref _px[y * Width + x];
        var src = new Vector4(c.X * a, c.Y * a, c.Z * a, a);
        switch (blend)
        {
            case Blend.Add:
                dst = new Vector4(dst.X + src.X, dst.Y + src.Y, dst.Z + src.Z, dst.W + a * (1f - dst.W));
                break;
            default:
                dst = src + dst * (1f - a);
                break;
        }
    }

    /// <summary>
    /// Straight-alpha RGBA bytes. Fully transparent pixels take the colour of their drawn neighbours,
    /// so filtering and mipmaps do not pull a dark fringe into the edges.
    /// </summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        ToRgba(bytes, new CanvasScratch());
        return bytes;
    }

    /// <summary><see cref="ToRgba()"/> into the first width × height × 4 bytes of <paramref name="bytes"/>,
    /// working in <paramref name="scratch"/>.</summary>
    public void ToRgba(Span<byte> bytes, CanvasScratch scratch)
    {
        int n = Width * Height;
        var rgb = CanvasScratch.Cleared(ref scratch.Rgb, n);
        var alpha = CanvasScratch.Cleared(ref scratch.Alpha, n);
        var known = CanvasScratch.Cleared(ref scratch.Known, n);
        for (int i = 0; i < n; i++)
        {
            var p = _px[i];
            float a = Rgba.Clamp01(p.W);
            alpha[i] = a;
            if (a >= 0.5f / 255f)
            {
                rgb[i] = new Vector3(p.X, p.Y, p.Z) / a;
                known[i] = true;
            }
        }
        BleedColours(rgb, known, CanvasScratch.Cleared(ref scratch.Next, n));

        for (int i = 0; i < n; i++)
        {
            var c = Vector3.Clamp(rgb[i], Vector3.Zero, Vector3.One);
            bytes[i * 4] = (byte)MathF.Round(c.X * 255f);
            bytes[i * 4 + 1] = (byte)MathF.Round(c.Y * 255f);
            bytes[i * 4 + 2] = (byte)MathF.Round(c.Z * 255f);
            bytes[i * 4 + 3] = (byte)MathF.Round(alpha[i] * 255f);
        }
    }

    /// <summary>A new Raylib image (RGBA8) holding the picture; the caller unloads it.</summary>
    public Image ToImage() => SpriteAtlas.ToImage(ToRgba(), Width, Height);

    // rgb and known hold at least width × height items (scratch arrays may be longer); next is scratch of that size
    private void BleedColours(Vector3[] rgb, bool[] known, bool[] next)
    {
        // A few rings of dilation cover what bilinear filtering and the first mip levels can reach;
        // anything further away gets the picture's average colour.
        int n = Width * Height;
        Array.Copy(known, next, n);
        for (int pass = 0; pass < 6; pass++)
        {
            bool changed = false;
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i]) continue;
                    var sum = Vector3.Zero;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= Height) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= Width) continue;
                            int j = yy * Width + xx;
                            if (!known[j]) continue;
                            sum += rgb[j];
                            count++;
                        }
                    }
                    if (count == 0) continue;
                    rgb[i] = sum / count;
                    next[i] = true;
                    changed = true;
                }
            }
            Array.Copy(next, known, n);
            if (!changed) break;
        }

        var avg = Vector3.Zero;
        int k = 0;
        for (int i = 0; i < n; i++)
            if (known[i]) { avg += rgb[i]; k++; }
        avg = k > 0 ? avg / k : Vector3.One;
        for (int i = 0; i < n; i++)
            if (!known[i]) rgb[i] = avg;
    }

    private readonly record struct Frame(Vector2 Offset, float Scale, float Rotation)
    {
        public static readonly Frame Identity = new(Vector2.Zero, 1f, 0f);

        private readonly float _cos = MathF.Cos(-Rotation);
        private readonly float _sin = MathF.Sin(-Rotation);

        /// <summary>This frame followed by a child frame expressed in this frame's local units.</summary>
        public Frame Then(Frame child)
        {
            float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
            var o = child.Offset * Scale;
            var rotated = new Vector2(o.X * c - o.Y * s, o.X * s + o.Y * c);
            return new Frame(Offset + rotated, Scale * child.Scale, Rotation + child.Rotation);
        }

        public Vector2 ToLocal(Vector2 p)
        {
            var q = (p - Offset) / Scale;
            if (Rotation == 0f) return q;
            return new Vector2(q.X * _cos - q.Y * _sin, q.X * _sin + q.Y * _cos);
        }
    }

    private sealed class Pop(Canvas canvas) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            canvas._frame = canvas._frames.Pop();
        }
    }
}

/// <summary>Arrays a canvas paints and converts in, reused from one picture to the next by one thread;
/// each may be longer than the picture, only its first width × height items count.</summary>
internal sealed class CanvasScratch
{
    public Vector4[]? Pixels;
    public Vector3[]? Rgb;
    public float[]? Alpha;
    public bool[]? Known, Next;

    /// <summary>The array with at least n items, the first n cleared.</summary>
    public static T[] Cleared<T>(ref T[]? kept, int n)
    {
        if (kept == null || kept.Length < n) kept = new T[n];
        else Array.Clear(kept, 0, n);
        return kept;
    }
}
