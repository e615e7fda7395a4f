using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Cells, selection, hint and the board outline. Cell pictures are white so the board can tint them
/// with its checkerboard colours.
/// </summary>
/// <remarks>
/// Outline geometry, in strip thicknesses T (T = <see cref="Strip"/> px): "outline" is one T × T square
/// that the board stretches along a side. The corner pictures are 4T square and drawn for the top-right
/// corner (up + right); mirror them horizontally for a left corner and vertically for a lower one.
/// "out_edge" sits where the cell's own two strips meet (both centre lines cross the picture's centre)
/// and rounds that corner off. "in_edge" sits in the corner of a hole or wall whose neighbours above and
/// to the right are playable; their strips run 1.5T above and 1.5T right of its centre, and it fills the
/// elbow between them with a rounded inside corner.
/// </remarks>
internal sealed class BoardArt : IAtlasSection
{
    public const int Strip = 16;

    public int Order => 10;

    public void Register(AtlasRegistry atlas)
    {
        atlas.Add("tile", 128, Tile);
        atlas.Add("tile_select", 128, Select);
        atlas.Add("hint_glow", 128, HintGlow);
        atlas.Add("outline", Strip, c => c.Fill(_ => -1f, Rgba.White));
        atlas.Add("out_edge", Strip * 4, OuterCorner);
        atlas.Add("in_edge", Strip * 4, InnerCorner);
        atlas.Add("arrow", 64, Arrow);
    }

    private static readonly Shape CellShape = Sdf.Box(Vector2.Zero, new Vector2(0.965f), 0.2f);

    private static void Tile(Canvas c)
    {
        // A soft pillow: bright face, a lit top edge and a shaded bottom edge; all near white so a tint shows true.
        c.Fill(CellShape, (p, d) =>
        {
            float t = -d;
            float edge = Rgba.Smooth(0.14f, 0f, t);
            float v = 0.97f - 0.03f * Rgba.Clamp01((p.Y + 1f) / 2f);
            v -= edge * 0.1f * Rgba.Clamp01(p.Y * 1.5f + 0.3f);
            v += edge * 0.03f * Rgba.Clamp01(-p.Y * 1.5f);
            v -= Rgba.Smooth(0.03f, 0f, t) * 0.06f;
            return new Vector4(v, v, v, 1f);
        });
    }

    private static void Select(Canvas c)
    {
        var frame = Sdf.Box(Vector2.Zero, new Vector2(0.86f), 0.24f).Onion(0.045f);
        c.Glow(frame, Rgba.White.WithAlpha(0.55f), 0.14f, inside: false);
        c.Fill(frame, (p, d) => new Vector4(1f, 1f, 1f, 1f));
        // Brighter corner brackets, so the frame reads even over a white tile.
        var band = Sdf.Box(Vector2.Zero, new Vector2(0.86f), 0.24f).Onion(0.075f);
        Shape corners = p =>
        {
            var q = Vector2.Abs(p);
            return MathF.Max(band(p), 0.5f - MathF.Max(q.X, q.Y));
        };
        c.Fill(corners, Rgba.White);
        c.Fill(frame.Inset(0.02f), Rgba.Hex("#FFF6D0"));
    }

    private static void HintGlow(Canvas c)
    {
        var body = Sdf.Box(Vector2.Zero, new Vector2(0.72f), 0.32f);
        c.Paint(body, d =>
        {
            // Peaks just outside a piece's outline, falls off outward and towards the middle.
            float outer = MathF.Exp(-MathF.Pow(MathF.Max(d, 0f) / 0.13f, 2f));
            float inner = d < 0f ? 0.3f + 0.7f * MathF.Exp(-MathF.Pow(d / 0.2f, 2f)) : 1f;
            return outer * inner;
        }, (_, _) => Rgba.White, reach: 0.45f);
    }

    private static void OuterCorner(Canvas c)
    {
        // Picture spans ±2 T; work in T units.
        c.Unit = Strip;
        const float r = 1.7f;
        var centre = new Vector2(-r, r); // inside the board: left and down
        // Quarter of a ring: the part up and right of the centre.
        var arc = Sdf.Circle(centre, r).Onion(0.5f).Intersect(Sdf.Box(centre + new Vector2(1.5f, -1.5f), new Vector2(1.5f)));
        Shape band = Sdf.Union(
            arc,
            Sdf.Box(new Vector2(-2f - r, 0f) * 0.5f + new Vector2(-0.01f, 0f), new Vector2((2f - r) / 2f + 0.02f, 0.5f)),
            Sdf.Box(new Vector2(0f, 2f + r) * 0.5f + new Vector2(0f, 0.01f), new Vector2(0.5f, (2f - r) / 2f + 0.02f)));
        c.Fill(band, Rgba.White);
    }

    private static void InnerCorner(Canvas c)
    {
        c.Unit = Strip;
        // The neighbours' strips: centre lines at y = -1.5 (above) and x = +1.5 (right).
        var top = Sdf.Box(new Vector2(0f, -1.5f), new Vector2(2.05f, 0.5f));
        var right = Sdf.Box(new Vector2(1.5f, 0f), new Vector2(0.5f, 2.05f));
        // Fillet in the hole's corner, under the elbow where the strips' inner edges meet at (1, -1).
        const float f = 0.9f;
        var fillet = Sdf.Box(new Vector2(1f - f / 2f, -1f + f / 2f), new Vector2(f / 2f))
            .Subtract(Sdf.Circle(new Vector2(1f - f, -1f + f), f));
        c.Fill(Sdf.Union(top, right, fillet), Rgba.White);
    }

    private static void Arrow(Canvas c)
    {
        // Pointing down, the way gravity pulls by default.
        var head = Sdf.Polygon(new(-0.62f, 0.05f), new(0.62f, 0.05f), new(0f, 0.72f)).Round(0.08f);
        var shaft = Sdf.Box(new Vector2(0f, -0.35f), new Vector2(0.2f, 0.42f), 0.08f);
        var arrow = head.SmoothUnion(shaft, 0.06f);
        Painters.DropShadow(c, arrow, 0.35f, 0.06f, 0.06f);
        c.Fill(arrow.Grow(0.05f), Rgba.Hex("#3A4A66", 0.55f));
        c.Fill(arrow, (p, d) =>
        {
            float v = 1f - 0.12f * Rgba.Clamp01((p.Y + 0.8f) / 1.6f) - 0.08f * Rgba.Smooth(0.08f, 0f, -d);
            return new Vector4(v, v, v, 1f);
        });
    }
}
