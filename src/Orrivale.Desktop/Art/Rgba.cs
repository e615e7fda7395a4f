using System.Globalization;
using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>Colour helpers on straight (not premultiplied) RGBA in 0..1, kept as Vector4.</summary>
internal static class Rgba
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);

    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        // a span, not a new string: many shaders name their colours this way for every pixel
        int v = int.Parse(hex.AsSpan().TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Mixes the colour channels only, keeping a's alpha.</summary>
    public static Vector4 MixRgb(Vector4 a, Vector4 b, float t)
    {
        var m = Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));
        m.W = a.W;
        return m;
    }

    public static Vector4 WithAlpha(this Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    public static Vector4 Shade(this Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    public static Vector4 Lighten(this Vector4 c, float t) => MixRgb(c, White, t);

    public static Vector4 Darken(this Vector4 c, float t) => MixRgb(c, Black, t);

    /// <summary>Hue in turns (0..1 wraps), saturation and value in 0..1.</summary>
    public static Vector4 Hsv(float h, float s, float v, float a = 1f)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Vector4(v, t, p, a),
            1 => new Vector4(q, v, p, a),
            2 => new Vector4(p, v, t, a),
            3 => new Vector4(p, q, v, a),
            4 => new Vector4(t, p, v, a),
            _ => new Vector4(v, p, q, a),
        };
    }

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);
}
