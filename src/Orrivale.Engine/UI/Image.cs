using System.Numerics;

namespace Orrivale.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial180, Radial360 }

/// <summary>Fill origins. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;                           // horizontal
    public const int Bottom = 0, Top = 1;                           // vertical
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>
/// A sprite stretched over the rectangle, optionally only partly filled (a star bar, a timer ring).
/// The window draws <see cref="FillPolygon"/>: a triangle fan over the sprite (triangles p0, pi, pi+1),
/// each point at once the position in the rectangle and the texture coordinate, 0..1 with (0, 0) the
/// bottom-left corner.
/// </summary>
public sealed class Image : UiNode
{
    private FillMethod _method;
    private float _amount = 1f;
    private int _origin;
    private bool _clockwise = true;
    private IReadOnlyList<Vector2>? _polygon;

    public Image(string name = "image", string? sprite = null) : base(name)
    {
        Sprite = sprite;
        RaycastTarget = true;
    }

    public Color Color { get => Tint; set => Tint = value; }

    public FillMethod FillMethod { get => _method; set { _method = value; _polygon = null; } }
    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount { get => _amount; set { _amount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); _polygon = null; } }
    public int FillOrigin { get => _origin; set { _origin = value; _polygon = null; } }
    /// <summary>Radial fills grow clockwise (as seen on screen) when true.</summary>
    public bool FillClockwise { get => _clockwise; set { _clockwise = value; _polygon = null; } }

    public IReadOnlyList<Vector2> FillPolygon => _polygon ??= ImageFill.Polygon(_method, _amount, _origin, _clockwise);
}

/// <summary>Geometry of the fill methods in the unit square.</summary>
public static class ImageFill
{
    private static readonly Vector2[] Full = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    public static IReadOnlyList<Vector2> Polygon(FillMethod method, float amount, int origin, bool clockwise)
    {
        if (method == FillMethod.None || amount >= 1f) return Full;
        if (amount <= 0f) return Array.Empty<Vector2>();
        float a = amount;
        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == UI.FillOrigin.Right
                    ? new Vector2[] { new(1 - a, 0), new(1, 0), new(1, 1), new(1 - a, 1) }
                    : new Vector2[] { new(0, 0), new(a, 0), new(a, 1), new(0, 1) };
            case FillMethod.Vertical:
                return origin == UI.FillOrigin.Top
                    ? new Vector2[] { new(0, 1 - a), new(1, 1 - a), new(1, 1), new(0, 1) }
                    : new Vector2[] { new(0, 0), new(1, 0), new(1, a), new(0, a) };
            case FillMethod.Radial360:
            {
                float start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                return Radial(new Vector2(0.5f, 0.5f), start, a * 360f, clockwise);
            }
            case FillMethod.Radial180:
            {
                // The pivot sits on the middle of the origin edge; clockwise starts at the edge's
                // counter-clockwise end (bottom origin: from the left, over the top, to the right).
                var (pivot, cwStart) = (origin & 3) switch
                {
                    0 => (new Vector2(0.5f, 0f), 180f),
                    1 => (new Vector2(0f, 0.5f), 90f),
                    2 => (new Vector2(0.5f, 1f), 0f),
                    _ => (new Vector2(1f, 0.5f), 270f),
                };
                float start = clockwise ? cwStart : cwStart - 180f;
                return Radial(pivot, start, a * 180f, clockwise);
            }
            default:
                return Full;
        }
    }

    private static Vector2[] Radial(Vector2 c, float startDeg, float sweepDeg, bool clockwise)
    {
        float dir = clockwise ? -1f : 1f;
        var pts = new List<Vector2> { c, Edge(c, startDeg) };
        var corners = new List<(float s, Vector2 p)>();
        foreach (var k in Full)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-12f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float s = ((ang - startDeg) * dir % 360f + 360f) % 360f;
            if (s > 1e-3f && s < sweepDeg - 1e-3f) corners.Add((s, k));
        }
        corners.Sort((x, y) => x.s.CompareTo(y.s));
        foreach (var (_, p) in corners) pts.Add(p);
        pts.Add(Edge(c, startDeg + dir * sweepDeg));
        return pts.ToArray();
    }

    /// <summary>Where the ray from c at the angle leaves the unit square.</summary>
    private static Vector2 Edge(Vector2 c, float deg)
    {
        float r = deg * MathF.PI / 180f;
        var d = new Vector2(Snap(MathF.Cos(r)), Snap(MathF.Sin(r)));
        float t = float.PositiveInfinity;
        if (d.X > 0) t = MathF.Min(t, (1 - c.X) / d.X);
        else if (d.X < 0) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 0) t = MathF.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < 0) t = MathF.Min(t, -c.Y / d.Y);
        var p = c + d * t;
        return new Vector2(Math.Clamp(Snap(p.X), 0, 1), Math.Clamp(Snap(p.Y), 0, 1));
    }

    private static float Snap(float v)
    {
        if (MathF.Abs(v) < 1e-5f) return 0f;
        if (MathF.Abs(v - 1) < 1e-5f) return 1f;
        if (MathF.Abs(v + 1) < 1e-5f) return -1f;
        return v;
    }
}
