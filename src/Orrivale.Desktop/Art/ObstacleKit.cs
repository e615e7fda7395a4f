using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Materials and recipes shared by the obstacle pictures and their break effects: noise for texture,
/// lit slabs, chevrons, shards and motes. Obstacle materials never use the six piece hues, so an obstacle
/// never reads as a coloured piece.
/// </summary>
internal static class ObstacleKit
{
    public static readonly Palette Ice = new(Rgba.Hex("#9FD8F5"), Rgba.Hex("#F2FBFF"), Rgba.Hex("#3F86B8"));
    public static readonly Palette Wood = new(Rgba.Hex("#B8763A"), Rgba.Hex("#E9B77A"), Rgba.Hex("#5E3114"));
    public static readonly Palette WoodDark = new(Rgba.Hex("#8A5427"), Rgba.Hex("#C98F55"), Rgba.Hex("#45210B"));
    public static readonly Palette Iron = new(Rgba.Hex("#6F7884"), Rgba.Hex("#C9D1DC"), Rgba.Hex("#2B3038"));
    public static readonly Palette Steel = new(Rgba.Hex("#A3AEBD"), Rgba.Hex("#F0F4FA"), Rgba.Hex("#4A5361"));
    public static readonly Palette Stone = new(Rgba.Hex("#8C8E94"), Rgba.Hex("#C9CBD0"), Rgba.Hex("#44464D"));
    public static readonly Palette StoneDark = new(Rgba.Hex("#5E6068"), Rgba.Hex("#9A9CA4"), Rgba.Hex("#25262B"));
    public static readonly Palette Sand = new(Rgba.Hex("#D9B47A"), Rgba.Hex("#F6E2B4"), Rgba.Hex("#8A6634"));
    public static readonly Palette Parchment = new(Rgba.Hex("#EAD7A8"), Rgba.Hex("#FFF6DC"), Rgba.Hex("#9C7A45"));
    public static readonly Palette Moss = new(Rgba.Hex("#4E7A2C"), Rgba.Hex("#9CC25A"), Rgba.Hex("#1F3A12"));
    public static readonly Palette Gold = new(Rgba.Hex("#F0B429"), Rgba.Hex("#FFF0A0"), Rgba.Hex("#9A5A06"));
    public static readonly Palette Slime = new(Rgba.Hex("#A8E03A"), Rgba.Hex("#EDFFB0"), Rgba.Hex("#4E7A0E"));
    public static readonly Palette Dust = new(Rgba.Hex("#B7AA94"), Rgba.Hex("#E6DCCB"), Rgba.Hex("#6E6352"));
    public static readonly Palette Beetle = new(Rgba.Hex("#9A3B22"), Rgba.Hex("#E08A5C"), Rgba.Hex("#3E120A"));
    public static readonly Palette RuneStone = new(Rgba.Hex("#4F6F9E"), Rgba.Hex("#A9C3E8"), Rgba.Hex("#1D2D4D"));
    public static readonly Palette Amethyst = new(Rgba.Hex("#8E3FD0"), Rgba.Hex("#E7B9FF"), Rgba.Hex("#3A0F6A"));
    public static readonly Palette Acorn = new(Rgba.Hex("#A8642A"), Rgba.Hex("#E3A968"), Rgba.Hex("#522808"));
    public static readonly Palette Violet = new(Rgba.Hex("#8A4BFF"), Rgba.Hex("#D9C2FF"), Rgba.Hex("#3A1782"));
    public static readonly Palette Teal = new(Rgba.Hex("#1FC8C0"), Rgba.Hex("#B4FFF6"), Rgba.Hex("#076660"));
    public static readonly Palette Exit = new(Rgba.Hex("#3DDB6E"), Rgba.Hex("#C8FFD2"), Rgba.Hex("#0F6B32"));
    public static readonly Palette Paint = new(Rgba.Hex("#F2A516"), Rgba.Hex("#FFE48A"), Rgba.Hex("#A35A00"));
    public static readonly Palette RugRed = new(Rgba.Hex("#A8323A"), Rgba.Hex("#E27A7A"), Rgba.Hex("#561218"));
    public static readonly Palette RugCream = new(Rgba.Hex("#E8D8B8"), Rgba.Hex("#FFF5E2"), Rgba.Hex("#9C8865"));
    public static readonly Palette RugNavy = new(Rgba.Hex("#2E3F6E"), Rgba.Hex("#7D8FC2"), Rgba.Hex("#141D38"));
    public static readonly Palette Seal = new(Rgba.Hex("#B3202C"), Rgba.Hex("#F07A78"), Rgba.Hex("#5C0A12"));

    /// <summary>The cell a cover fills: a touch inside the tile so the tile's rim still frames it.</summary>
    public static readonly Shape CellFloor = Sdf.Box(Vector2.Zero, new Vector2(0.93f), 0.18f);

    // ---- noise ----

    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise in 0..1 with features about one unit apart.</summary>
    public static float Noise(Vector2 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y);
        float fx = p.X - x0, fy = p.Y - y0;
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed);
        float c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Fractal noise in about 0..1: octaves of <see cref="Noise"/> at doubling frequency.</summary>
    public static float Fbm(Vector2 p, int seed, int octaves = 4)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(p, seed + i * 31) * amp;
            norm += amp;
            p = p * 2.03f + new Vector2(17.1f, 9.7f);
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>A shape whose edge is roughened by noise of the given scale (frequency) and depth.</summary>
    public static Shape Ragged(this Shape s, float frequency, float depth, int seed) =>
        p => s(p) + (Fbm(p * frequency, seed, 3) - 0.5f) * 2f * depth;

    // ---- geometry ----

    public static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>p turned by -angle about the origin: the local point of a picture drawn turned by angle.</summary>
    public static Vector2 Unturn(Vector2 p, float angle)
    {
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    /// <summary>A chevron pointing up (towards -y) with its tip at (0, y - h/2), arms <paramref name="w"/> wide each side.</summary>
    public static Shape Chevron(float y, float w, float h, float thickness)
    {
        var tip = new Vector2(0f, y - h / 2f);
        return Sdf.Segment(tip, new Vector2(w, y + h / 2f), thickness)
            .Union(Sdf.Segment(tip, new Vector2(-w, y + h / 2f), thickness));
    }

    /// <summary>An arrow pointing down: triangular head and a shaft above it.</summary>
    public static Shape ArrowDown(Vector2 tip, float headW, float headH, float shaftW, float shaftH) =>
        Sdf.Polygon(tip + new Vector2(-headW, -headH), tip + new Vector2(headW, -headH), tip).Round(0.04f)
            .SmoothUnion(Sdf.Box(tip + new Vector2(0f, -headH - shaftH / 2f + 0.02f), new Vector2(shaftW, shaftH / 2f), 0.04f), 0.04f);

    /// <summary>A lit form with no gloss window worth speaking of, for matt materials.</summary>
    public static Form Matt(Shape shape, float bevel, float tilt = 1.1f) =>
        new(shape, bevel, tilt, new Vector2(0f, -0.5f), new Vector2(0.01f, 0.01f), 0f, new Vector2(0f, -0.5f));

    /// <summary>
    /// Diffuse light only, for dull stuff (dust, cloth) that must not shine: the rim rolls away from
    /// the light the way <see cref="Painters.Lit"/> does, without its gloss and bright top.
    /// </summary>
    public static Vector4 Dull(Shape shape, float bevel, float tilt, Vector4 colour, Vector2 p)
    {
        float t = MathF.Max(-shape(p), 0f);
        var g = Sdf.Gradient(shape, p);
        float slope = tilt * (1f - Rgba.Clamp01(t / bevel));
        var n = Vector3.Normalize(new Vector3(g.X * slope, g.Y * slope, 1f));
        float diffuse = Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.85f)));
        return colour.Shade(0.45f + 0.7f * MathF.Max(diffuse, 0f));
    }

    /// <summary>A palette darkened or lightened by k (1 = unchanged), for per-pixel texture.</summary>
    public static Palette Scaled(this Palette p, float k) => new(p.Base.Shade(k), p.Light.Shade(k), p.Dark.Shade(k));

    /// <summary>A dent line carved into a surface: dark groove with a lit lower lip.</summary>
    public static void Groove(Canvas c, Shape line, Vector4 dark, Vector4 light, float depth = 0.02f)
    {
        c.Fill(line.Move(new Vector2(0.006f, depth)), light, 0.008f);
        c.Fill(line, dark, 0.006f);
    }

    /// <summary>Jagged crack from a to b with branches; the shape is a thin stroke.</summary>
    public static Shape Crack(Vector2 a, Vector2 b, float width, int seed, int kinks = 4, float jitter = 0.08f)
    {
        var pts = new List<Vector2> { a };
        var dir = b - a;
        var side = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
        for (int i = 1; i < kinks; i++)
        {
            float t = i / (float)kinks;
            float off = (Hash(i, 7, seed) - 0.5f) * 2f * jitter;
            pts.Add(a + dir * t + side * off);
        }
        pts.Add(b);
        Shape s = _ => float.MaxValue;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float w0 = width * (1f - 0.6f * i / pts.Count), w1 = width * (1f - 0.6f * (i + 1) / pts.Count);
            s = s.Union(Sdf.Taper(pts[i], pts[i + 1], w0, w1));
        }
        return s;
    }

    // ---- effect pieces ----

    /// <summary>
    /// An irregular shard: a polygon of 3..5 corners around a centre, long along its flight direction.
    /// </summary>
    public static Shape Shard(Vector2 at, float angle, float length, float width, int seed, int corners = 4)
    {
        var pts = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = i * MathF.Tau / corners + (Hash(i, 1, seed) - 0.5f) * 0.9f;
            float r = 0.65f + 0.35f * Hash(i, 2, seed);
            var local = new Vector2(MathF.Cos(a) * length, MathF.Sin(a) * width) * r;
            pts[i] = at + Unturn(local, -angle);
        }
        return Sdf.Polygon(pts);
    }

    /// <summary>Soft, fading streak behind something flying outward from the centre.</summary>
    public static void Streak(Canvas c, Vector2 at, float length, float width, Vector4 colour)
    {
        var dir = at.LengthSquared() < 1e-6f ? Vector2.UnitX : Vector2.Normalize(at);
        var tail = at - dir * length;
        var body = Sdf.Taper(at, tail, width, width * 0.2f);
        c.Paint(body, d => Rgba.Smooth(width * 0.8f, -width * 0.3f, d), (p, _) =>
        {
            float along = Rgba.Clamp01(Vector2.Dot(at - p, dir) / length);
            return colour.WithAlpha(colour.W * (1f - along) * (1f - along));
        }, reach: width);
    }

    /// <summary>A soft round flash in the middle of a burst.</summary>
    public static void Flash(Canvas c, Vector4 colour, float radius, float strength = 1f)
    {
        c.Glow(Sdf.Circle(radius * 0.2f), colour.WithAlpha(colour.W * strength), radius, Blend.Add);
    }

    /// <summary>Positions spread around a ring with a little jitter, from a seed (stable between runs).</summary>
    public static IEnumerable<(Vector2 At, float Angle, float Size, int Seed)> Scatter(int count, float rMin, float rMax,
        float sizeMin, float sizeMax, int seed, float startAngle = 0f)
    {
        for (int i = 0; i < count; i++)
        {
            float a = startAngle + i * MathF.Tau / count + (Hash(i, 3, seed) - 0.5f) * (MathF.Tau / count) * 0.8f;
            float r = rMin + (rMax - rMin) * Hash(i, 4, seed);
            float s = sizeMin + (sizeMax - sizeMin) * Hash(i, 5, seed);
            yield return (Dir(a) * r, a, s, seed * 97 + i);
        }
    }
}
