using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>Base, highlight and shadow colour of one material.</summary>
internal readonly record struct Palette(Vector4 Base, Vector4 Light, Vector4 Dark)
{
    public static Palette FromBase(Vector4 c) => new(c, c.Lighten(0.55f), c.Darken(0.55f));

    /// <summary>A vivid material of a hue (turns), for rainbow pieces.</summary>
    public static Palette Hue(float h) => new(Rgba.Hsv(h, 0.78f, 1f), Rgba.Hsv(h, 0.32f, 1f), Rgba.Hsv(h, 0.95f, 0.5f));
}

/// <summary>
/// How a raised, glossy body is lit: bevel width and tilt (slope at the rim) shape the dome (a polygon's bevel turns
/// into flat facets, a curve's into a smooth roll), gloss is the bright window reflection.
/// </summary>
internal sealed record Form(Shape Shape, float Bevel, float Tilt, Vector2 GlossCentre, Vector2 GlossRadii,
    float GlossTilt, Vector2 Sparkle, float GlossInset = 0.1f);

/// <summary>Shared painting recipes: lit glossy bodies, sparkles, soft shadows.</summary>
internal static class Painters
{
    // Light comes from the upper left, in front of the picture.
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.85f));
    private static readonly Vector3 Half = Vector3.Normalize(Light + Vector3.UnitZ);
    private static readonly float FlatDiffuse = Light.Z;

    /// <summary>Soft shadow cast down and a little right of a shape.</summary>
    public static void DropShadow(Canvas c, Shape shape, float strength = 0.32f, float offset = 0.07f, float softness = 0.07f) =>
        c.Fill(shape.Move(new Vector2(offset * 0.35f, offset)), Rgba.Black.WithAlpha(strength), softness);

    /// <summary>The lit body without its gloss, so stripes and marks can sit between the two.</summary>
    public static void Body(Canvas c, Form form, Func<Vector2, Palette> paletteAt, bool shadow = true, bool edge = true)
    {
        var shape = form.Shape;
        if (shadow) DropShadow(c, shape);
        if (edge)
            c.Fill(shape.Grow(0.022f), (p, _) => paletteAt(p).Dark.Darken(0.35f));
        c.Fill(shape, (p, d) => Lit(shape, form, paletteAt(p), p, d));
    }

    public static void Body(Canvas c, Form form, Palette palette, bool shadow = true, bool edge = true) =>
        Body(c, form, _ => palette, shadow, edge);

    /// <summary>Window gloss and a sparkle on top of a body.</summary>
    public static void Shine(Canvas c, Form form, float strength = 1f)
    {
        var gloss = form.Shape.Inset(form.GlossInset)
            .Intersect(Sdf.Ellipse(form.GlossCentre, form.GlossRadii).Rotate(form.GlossTilt, form.GlossCentre));
        float top = form.GlossCentre.Y - form.GlossRadii.Y;
        float bottom = form.GlossCentre.Y + form.GlossRadii.Y;
        c.Fill(gloss, (p, _) => Rgba.White.WithAlpha(strength * (0.12f + 0.6f * (1f - Rgba.Smooth(top, bottom, p.Y)))), 0.012f);
        Sparkle(c, form.Sparkle, 0.17f, 0.9f * strength);
    }

    public static void Gem(Canvas c, Form form, Palette palette, bool shadow = true) =>
        Gem(c, form, _ => palette, shadow);

    public static void Gem(Canvas c, Form form, Func<Vector2, Palette> paletteAt, bool shadow = true)
    {
        Body(c, form, paletteAt, shadow);
        Shine(c, form);
    }

    /// <summary>Colour of a raised body at p: vertical gradient, bevel lighting, darker rim, bounce light.</summary>
    public static Vector4 Lit(Shape shape, Form form, Palette pal, Vector2 p, float d)
    {
        float t = MathF.Max(-d, 0f);
        var g = Sdf.Gradient(shape, p);
        float s = Rgba.Clamp01(t / form.Bevel);
        float slope = form.Tilt * (1f - s);
        var n = Vector3.Normalize(new Vector3(g.X * slope, g.Y * slope, 1f));
        float diffuse = Vector3.Dot(n, Light);
        float specular = MathF.Pow(MathF.Max(Vector3.Dot(n, Half), 0f), 48f);

        float vy = Rgba.Clamp01((p.Y + 0.85f) / 1.7f);
        var col = Rgba.MixRgb(pal.Light, pal.Base, Rgba.Smooth(-0.1f, 0.55f, vy));
        col = Rgba.MixRgb(col, pal.Dark, Rgba.Smooth(0.45f, 1.15f, vy) * 0.6f);
        col = col.Shade(1f + (diffuse - FlatDiffuse) * 1.1f);

        float rim = Rgba.Smooth(0.075f, 0.0f, t);
        col = Rgba.MixRgb(col, pal.Dark, rim * 0.55f);
        float bounce = Rgba.Smooth(0.16f, 0.04f, t) * Rgba.Clamp01(g.Y) * Rgba.Smooth(0f, 0.04f, t);
        col = Rgba.MixRgb(col, pal.Light, bounce * 0.45f);
        col += new Vector4(specular * 0.55f, specular * 0.55f, specular * 0.55f, 0f);
        col.W = 1f;
        return col;
    }

    /// <summary>Four-point twinkle with a soft halo, added as light.</summary>
    public static void Sparkle(Canvas c, Vector2 at, float size, float strength = 1f, float rotation = 0f)
    {
        if (strength <= 0f) return;
        float w = size * 0.18f;
        var ray = Sdf.Polygon(new(0, -size), new(w, 0), new(0, size), new(-w, 0));
        var star = ray.Union(ray.Rotate(MathF.PI / 2f)).Rotate(rotation).Move(at);
        c.Glow(Sdf.Circle(at, size * 0.12f), Rgba.White.WithAlpha(0.5f * strength), size * 0.55f, Blend.Add);
        c.Fill(star, Rgba.White.WithAlpha(strength), 0.008f, Blend.Add);
    }

    /// <summary>A white-hot tube along a band shape with a coloured halo (neon look).</summary>
    public static void Neon(Canvas c, Shape band, Vector4 halo, float glow, float core = 1f)
    {
        c.Glow(band, halo.WithAlpha(halo.W * 0.7f), glow, Blend.Normal, inside: false);
        c.Fill(band, (p, d) => Rgba.MixRgb(halo.Lighten(0.35f), Rgba.White, Rgba.Smooth(0f, -0.05f, d) * core).WithAlpha(1f));
    }
}
