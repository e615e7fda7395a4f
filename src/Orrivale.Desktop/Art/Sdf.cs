using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>Signed distance to a shape: negative inside, positive outside, in the caller's units.</summary>
internal delegate float Shape(Vector2 p);

/// <summary>
/// Signed-distance shapes and the operations that combine them. All shapes use y pointing down,
/// like the images they end up in.
/// </summary>
internal static class Sdf
{
    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Shape Circle(float r) => p => p.Length() - r;

    /// <summary>Close approximation of an ellipse; exact enough for antialiased edges.</summary>
    public static Shape Ellipse(Vector2 c, Vector2 radii) => p =>
    {
        var q = p - c;
        float k0 = (q / radii).Length();
        if (k0 < 1e-6f) return -MathF.Min(radii.X, radii.Y);
        float k1 = (q / (radii * radii)).Length();
        return k0 * (k0 - 1f) / k1;
    };

    public static Shape Box(Vector2 c, Vector2 half, float radius = 0f) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A segment with round caps (a capsule) of radius r.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A segment whose radius runs from ra at a to rb at b (a tapered stroke).</summary>
    public static Shape Taper(Vector2 a, Vector2 b, float ra, float rb) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - (ra + (rb - ra) * h);
    };

    /// <summary>Exact distance to a closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        var pts = (Vector2[])v.Clone();
        return p =>
        {
            float d = Vector2.DistanceSquared(p, pts[0]);
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) &&
                    p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        };
    }

    /// <summary>Regular polygon with n corners on a circle of radius r; rotation 0 puts a corner straight up.</summary>
    public static Shape Regular(Vector2 c, int n, float r, float rotation = 0f) =>
        Polygon(RegularPoints(c, n, r, rotation));

    public static Vector2[] RegularPoints(Vector2 c, int n, float r, float rotation = 0f)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = rotation + i * MathF.Tau / n - MathF.PI / 2f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>Star with n points, outer radius ro and inner radius ri, first point straight up.</summary>
    public static Shape Star(Vector2 c, int n, float ro, float ri, float rotation = 0f)
    {
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float a = rotation + i * MathF.PI / n - MathF.PI / 2f;
            float r = i % 2 == 0 ? ro : ri;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(pts);
    }

    /// <summary>Heart about 1.2 wide and 1.1 tall at size 1, centred on c, point at the bottom.</summary>
    public static Shape Heart(Vector2 c, float size) => p =>
    {
        // Worked with y up and the tip at the origin, then scaled back.
        var q = new Vector2(MathF.Abs(p.X - c.X) / size, 0.55f - (p.Y - c.Y) / size);
        float d;
        if (q.Y + q.X > 1f)
        {
            d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
        }
        else
        {
            float a = (q - new Vector2(0f, 1f)).LengthSquared();
            float m = 0.5f * MathF.Max(q.X + q.Y, 0f);
            float b = (q - new Vector2(m, m)).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        return d * size;
    };

    /// <summary>Droplet: a round belly of radius r at c, narrowing to a rounded tip of radius tip, h above.</summary>
    public static Shape Droplet(Vector2 c, float r, float tip, float h) => p =>
    {
        var q = new Vector2(MathF.Abs(p.X - c.X), c.Y - p.Y);
        float b = (r - tip) / h;
        float a = MathF.Sqrt(1f - b * b);
        float k = Vector2.Dot(q, new Vector2(-b, a));
        if (k < 0f) return q.Length() - r;
        if (k > a * h) return (q - new Vector2(0f, h)).Length() - tip;
        return Vector2.Dot(q, new Vector2(a, b)) - r;
    };

    public static Shape Round(this Shape s, float r) => p => s(p) - r;

    /// <summary>Grows (positive) or shrinks (negative) a shape by a distance.</summary>
    public static Shape Grow(this Shape s, float by) => p => s(p) - by;

    public static Shape Inset(this Shape s, float by) => p => s(p) + by;

    /// <summary>A band of half-thickness t around the shape's edge.</summary>
    public static Shape Onion(this Shape s, float t) => p => MathF.Abs(s(p)) - t;

    public static Shape Union(this Shape a, Shape b) => p => MathF.Min(a(p), b(p));

    public static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Shape SmoothUnion(this Shape a, Shape b, float k) => p =>
    {
        float da = a(p), db = b(p);
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
        return db + (da - db) * h - k * h * (1f - h);
    };

    public static Shape Intersect(this Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    public static Shape Subtract(this Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    public static Shape Move(this Shape s, Vector2 by) => p => s(p - by);

    public static Shape Scale(this Shape s, float k) => p => s(p / k) * k;

    public static Shape Rotate(this Shape s, float radians, Vector2 about = default)
    {
        float c = MathF.Cos(-radians), n = MathF.Sin(-radians);
        return p =>
        {
            var q = p - about;
            return s(about + new Vector2(q.X * c - q.Y * n, q.X * n + q.Y * c));
        };
    }

    /// <summary>Mirrors the right half onto the left: draw one side, get both.</summary>
    public static Shape MirrorX(this Shape s, float axis = 0f) => p => s(new Vector2(axis + MathF.Abs(p.X - axis), p.Y));

    /// <summary>Half-plane: inside where the point lies on the side the normal points away from.</summary>
    public static Shape HalfPlane(Vector2 point, Vector2 outwardNormal)
    {
        var n = Vector2.Normalize(outwardNormal);
        return p => Vector2.Dot(p - point, n);
    }

    /// <summary>Outward unit direction of the shape's distance field at p (numerical gradient).</summary>
    public static Vector2 Gradient(Shape s, Vector2 p, float eps = 0.004f)
    {
        float dx = s(p + new Vector2(eps, 0)) - s(p - new Vector2(eps, 0));
        float dy = s(p + new Vector2(0, eps)) - s(p - new Vector2(0, eps));
        var g = new Vector2(dx, dy);
        float len = g.Length();
        return len < 1e-8f ? Vector2.Zero : g / len;
    }
}
