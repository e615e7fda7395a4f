using System.Numerics;
using static Orrivale.Desktop.Art.ObstacleKit;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Pictures the board's pools ask for besides the obstacles: the editor's map selector frame and the
/// hammer that swings at a piece when the hammer booster is used.
/// </summary>
internal sealed class BoardToolArt : IAtlasSection
{
    public const int SelectorSlice = 40;

    public int Order => 44;

    public void Register(AtlasRegistry atlas)
    {
        atlas.Add("map_selector", 128, 128, MapSelector, SelectorSlice);
        atlas.Add("hammer", 128, Hammer);
    }

    /// <summary>
    /// A frame round a whole map, stretched as a 9-slice: every layer depends only on the distance to
    /// the edge, and the corner brackets stay inside the slice border.
    /// </summary>
    private static void MapSelector(Canvas c)
    {
        var frame = Sdf.Box(Vector2.Zero, new Vector2(0.9f), 0.22f);
        c.Fill(frame, Rgba.White.WithAlpha(0.07f));
        c.Glow(frame.Onion(0.02f), Rgba.Hex("#FFE9A0", 0.35f), 0.08f, inside: false);
        c.Fill(frame.Onion(0.02f), Rgba.White.WithAlpha(0.85f));
        float reach = SelectorSlice / 64f; // the slice border in picture units
        var band = frame.Onion(0.06f);
        Shape brackets = p =>
        {
            var q = Vector2.Abs(p);
            // Only where both coordinates are in the corner square of the slice.
            float inCorner = (1f - reach + 0.08f) - MathF.Min(q.X, q.Y);
            return MathF.Max(band(p), inCorner);
        };
        c.Fill(brackets.Move(new Vector2(0.01f, 0.02f)), Rgba.Black.WithAlpha(0.3f), 0.01f);
        c.Fill(brackets, (p, d) => Rgba.MixRgb(Gold.Base, Gold.Light, Rgba.Smooth(0f, -0.04f, d)));
    }

    private static void Hammer(Canvas c)
    {
        // Head up and to the right, handle down to the left, as it is held before the swing.
        using var _ = c.Push(new Vector2(0.04f, 0.04f), 1f, 0.7f);
        var handle = Sdf.Box(new Vector2(0f, 0.28f), new Vector2(0.085f, 0.62f), 0.08f);
        var grip = Sdf.Box(new Vector2(0f, 0.66f), new Vector2(0.1f, 0.22f), 0.09f);
        var head = Sdf.Box(new Vector2(0f, -0.46f), new Vector2(0.5f, 0.22f), 0.07f);
        var faces = Sdf.Box(new Vector2(-0.52f, -0.46f), new Vector2(0.06f, 0.25f), 0.04f)
            .Union(Sdf.Box(new Vector2(0.52f, -0.46f), new Vector2(0.06f, 0.25f), 0.04f));
        var band = Sdf.Box(new Vector2(0f, -0.46f), new Vector2(0.14f, 0.235f), 0.03f);

        Painters.DropShadow(c, handle.Union(head).Union(faces).Union(grip));
        var handleForm = new Form(handle, 0.085f, 1.2f, new Vector2(-0.03f, 0.2f), new Vector2(0.02f, 0.34f), 0f, new Vector2(-0.03f, -0.1f), 0.02f);
        Painters.Body(c, handleForm, p => Wood.Scaled(0.9f + 0.2f * Fbm(new Vector2(p.X * 20f, p.Y * 2f), 400, 3)), shadow: false);
        Painters.Shine(c, handleForm, 0.6f);
        // Leather grip wound round the end.
        Painters.Body(c, Matt(grip, 0.1f, 1.3f), p =>
        {
            float wrap = MathF.Abs(((p.Y + p.X * 0.5f) / 0.09f % 1f + 1f) % 1f - 0.5f);
            return Palette.FromBase(Rgba.Hex("#6B3A1E")).Scaled(0.8f + 0.5f * wrap);
        }, shadow: false);
        var headForm = new Form(head, 0.14f, 1.2f, new Vector2(-0.18f, -0.56f), new Vector2(0.26f, 0.05f), 0f, new Vector2(-0.36f, -0.56f), 0.04f);
        Painters.Body(c, headForm, Steel, shadow: false);
        Painters.Body(c, Matt(faces, 0.05f, 1.3f), Iron, shadow: false);
        Painters.Body(c, Matt(band, 0.05f, 1.3f), Gold, shadow: false);
        Painters.Shine(c, headForm);
    }
}
