using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>
/// The level editor's cell arrows: a spawn cell's arrow is green with a bar at its tail (pieces come in
/// there), an end cell's is red with a bar across its head (nothing falls out). Shape tells them apart too.
/// </summary>
internal sealed class EditorArt : IAtlasSection
{
    public int Order => 46;

    public void Register(AtlasRegistry atlas)
    {
        atlas.Add("arrow_start", 64, c => Arrow(c, Rgba.Hex("#5BE37A"), barAtHead: false));
        atlas.Add("arrow_end", 64, c => Arrow(c, Rgba.Hex("#FF6B6B"), barAtHead: true));
    }

    private static void Arrow(Canvas c, Vector4 colour, bool barAtHead)
    {
        // the same arrow as a plain cell's (head up in the picture), with a bar
        var head = Sdf.Polygon(new(-0.62f, 0.05f), new(0.62f, 0.05f), new(0f, 0.72f)).Round(0.08f);
        var shaft = Sdf.Box(new Vector2(0f, -0.35f), new Vector2(0.2f, 0.42f), 0.08f);
        var bar = Sdf.Box(new Vector2(0f, barAtHead ? 0.86f : -0.82f), new Vector2(0.62f, 0.1f), 0.05f);
        var arrow = head.SmoothUnion(shaft, 0.06f).Union(bar);
        Painters.DropShadow(c, arrow, 0.35f, 0.06f, 0.06f);
        c.Fill(arrow.Grow(0.05f), Rgba.Hex("#1E2638", 0.6f));
        c.Fill(arrow, (p, d) =>
        {
            float k = 1f - 0.15f * Rgba.Clamp01((p.Y + 0.8f) / 1.6f) - 0.1f * Rgba.Smooth(0.08f, 0f, -d);
            return colour.Shade(k);
        });
    }
}
