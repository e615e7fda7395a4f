/*
 * Registers and paints the map doors, lock, ribbon, chest and small icons as code-drawn images.
 * Register pairs each atlas name with a painter, and each painter builds silhouettes from Sdf
 * shapes, then lays them on the canvas from back to front, so the order of calls decides what
 * covers what. The shadow of the whole silhouette goes down first, which is why the later
 * Painters.Body calls pass shadow: false and don't cast a second one. Flat supplies the shared
 * bevel for those bodies; y points down throughout.
 */
using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>The level map's doors, locks and ribbons, the chest, and the small button icons of the screens.</summary>
internal sealed class ScreenArt : IAtlasSection
{
    public int Order => 35;

    private static readonly Palette Wood = new(Rgba.Hex("#C7803E"), Rgba.Hex("#F3C287"), Rgba.Hex("#6B3413"));
    private static readonly Palette DarkWood = new(Rgba.Hex("#6E5A7E"), Rgba.Hex("#A797B8"), Rgba.Hex("#2E2240"));
    /// <summary>
    /// HardRibbon lights the band with all three colours and fills the tails with Dark alone, so a
    /// change here recolours both.
    /// </summary>
    private static readonly Palette Red = new(Rgba.Hex("#E8364A"), Rgba.Hex("#FF9AA2"), Rgba.Hex("#7C0C1E"));

    public void Register(AtlasRegistry atlas)
    {
        atlas.Add("icon_settings", 128, Gear);
        atlas.Add("icon_leaderboard", 128, Podium);
        atlas.Add("icon_video", 128, Video);
        atlas.Add("chest", 128, Chest);
        atlas.Add("door_on", 128, c => Door(c, open: true));
        atlas.Add("door_off", 128, c => Door(c, open: false));
        atlas.Add("map_lock", 128, Lock);
        // The ribbon's tails reach x = ±1.95, while the shapes of the square images stay within
        // ±1, hence the wide size.
        atlas.Add("hard_ribbon", 256, 96, HardRibbon);
    }

    /// <summary>
    /// Body reads only the shape, bevel and tilt: the slope falls from 1.1 at the rim to 0.55 at
    /// depth 0.07 and is flat from 0.14 inwards. The gloss and sparkle values matter only to
    /// Painters.Shine.
    /// </summary>
    private static Form Flat(Shape s) => new(s, 0.14f, 1.1f, new(-0.2f, -0.3f), new(0.14f, 0.22f), 0.3f, new(-0.3f, -0.4f));

    private static void Gear(Canvas c)
    {
        // Each bar runs through the centre and makes two opposite teeth, so eight bars 22.5
        // degrees apart give sixteen.
        var teeth = Sdf.Union(Enumerable.Range(0, 8).Select(i =>
            Sdf.Box(Vector2.Zero, new Vector2(0.13f, 0.78f), 0.05f).Rotate(i * MathF.PI / 8f)).ToArray());
        // The hole is subtracted last; cut any earlier, the 0.6 disc would fill it again.
        var gear = teeth.Intersect(Sdf.Circle(0.8f)).Union(Sdf.Circle(0.6f)).Subtract(Sdf.Circle(0.25f));
        Painters.DropShadow(c, gear);
        c.Fill(gear, Rgba.White, 0.01f);
        c.Fill(Sdf.Circle(0.25f).Onion(0.04f), Rgba.Hex("#C9D2E6"), 0.01f);
    }

    private static void Podium(Canvas c)
    {
        // Centre plus half-height is 0.65 for all three bars, which keeps their feet level. To
        // change a bar's height, move its centre by the opposite amount.
        var bars = Sdf.Union(
            Sdf.Box(new Vector2(-0.5f, 0.3f), new Vector2(0.22f, 0.35f), 0.05f),
            Sdf.Box(new Vector2(0f, 0.1f), new Vector2(0.22f, 0.55f), 0.05f),
            Sdf.Box(new Vector2(0.5f, 0.4f), new Vector2(0.22f, 0.25f), 0.05f));
        Painters.DropShadow(c, bars);
        c.Fill(bars, Rgba.White, 0.01f);
        c.Fill(Sdf.Star(new Vector2(0f, -0.68f), 5, 0.26f, 0.12f).Round(0.02f), Rgba.Hex("#FFC21E"), 0.01f);
    }

    private static void Video(Canvas c)
    {
        var box = Sdf.Box(Vector2.Zero, new Vector2(0.82f, 0.6f), 0.2f);
        var play = Sdf.Polygon(new(-0.25f, -0.35f), new(0.4f, 0f), new(-0.25f, 0.35f)).Round(0.04f);
        Painters.DropShadow(c, box);
        c.Fill(box, Rgba.Hex("#E8364A"), 0.01f);
        c.Fill(play, Rgba.White, 0.01f);
    }

    private static void Chest(Canvas c)
    {
        var body = Sdf.Box(new Vector2(0f, 0.3f), new Vector2(0.78f, 0.42f), 0.1f);
        var lid = Sdf.Circle(new Vector2(0f, 0.1f), 0.78f).Intersect(Sdf.HalfPlane(new Vector2(0f, -0.12f), -Vector2.UnitY))
            .Intersect(Sdf.Box(new Vector2(0f, -0.3f), new Vector2(0.78f, 0.5f)));
        var bands = Sdf.Box(new Vector2(-0.42f, 0.05f), new Vector2(0.08f, 0.7f)).Union(Sdf.Box(new Vector2(0.42f, 0.05f), new Vector2(0.08f, 0.7f)));
        var chest = body.Union(lid);
        Painters.DropShadow(c, chest);
        Painters.Body(c, Flat(chest), Wood, shadow: false);
        c.Fill(bands.Intersect(chest), Rgba.Hex("#FFC21E"), 0.01f);
        // Clipping to the chest grown by 0.02 lets the strap run over most of the 0.022 dark
        // outline that Body adds.
        c.Fill(Sdf.Box(new Vector2(0f, -0.12f), new Vector2(0.8f, 0.05f)).Intersect(chest.Grow(0.02f)), Rgba.Hex("#6B3413"));
        c.Fill(Sdf.Box(new Vector2(0f, 0.05f), new Vector2(0.14f, 0.17f), 0.05f), Rgba.Hex("#FFE070"), 0.01f);
        c.Fill(Sdf.Circle(new Vector2(0f, 0.05f), 0.05f), Rgba.Hex("#6B3413"), 0.01f);
    }

    private static void Door(Canvas c, bool open)
    {
        // An arched door in a stone frame; an open door shows warm light inside.
        var frame = Sdf.Box(new Vector2(0f, 0.25f), new Vector2(0.72f, 0.62f), 0.06f).Union(Sdf.Circle(new Vector2(0f, -0.25f), 0.72f));
        // The arch radius equals the box's half-width, so the curve meets straight sides, leaving
        // 0.18 of frame on either side.
        var hole = Sdf.Box(new Vector2(0f, 0.32f), new Vector2(0.54f, 0.56f)).Union(Sdf.Circle(new Vector2(0f, -0.22f), 0.54f));
        Painters.DropShadow(c, frame);
        Painters.Body(c, Flat(frame), open ? new Palette(Rgba.Hex("#9AA7C7"), Rgba.Hex("#E6ECFA"), Rgba.Hex("#3E4766")) : DarkWood, shadow: false);
        if (open)
        {
            c.Fill(hole, (p, _) => Rgba.MixRgb(Rgba.Hex("#FFF2B0"), Rgba.Hex("#FF9E2C"), Rgba.Clamp01((p.Y + 0.7f) / 1.6f)), 0.01f);
            // Added after the opaque fills, which would otherwise paint over the light.
            c.Glow(hole, Rgba.Hex("#FFD060", 0.8f), 0.2f, Blend.Add);
        }
        else
        {
            c.Fill(hole, (p, _) => Rgba.MixRgb(Rgba.Hex("#4A3A5E"), Rgba.Hex("#2B2038"), Rgba.Clamp01((p.Y + 0.7f) / 1.6f)), 0.01f);
            // IEEERemainder gives the signed offset to the nearest multiple of 0.36, so seams 0.03
            // wide fall at x = 0 and ±0.36; ±0.72 lies outside the hole. At x = -0.37 the offset
            // is -0.01, giving -0.005, inside a seam. The cast gives the lambda a type that
            // Intersect can extend.
            var planks = ((Shape)(p => MathF.Abs(MathF.IEEERemainder(p.X, 0.36f)) - 0.015f)).Intersect(hole);
            c.Fill(planks, Rgba.Hex("#1E1628", 0.8f));
        }
    }

    private static void Lock(Canvas c)
    {
        var shackle = Sdf.Circle(new Vector2(0f, -0.2f), 0.36f).Onion(0.09f).Intersect(Sdf.HalfPlane(new Vector2(0f, -0.1f), -Vector2.UnitY))
            .Union(Sdf.Box(new Vector2(-0.36f, -0.05f), new Vector2(0.09f, 0.2f))).Union(Sdf.Box(new Vector2(0.36f, -0.05f), new Vector2(0.09f, 0.2f)));
        var body = Sdf.Box(new Vector2(0f, 0.35f), new Vector2(0.52f, 0.4f), 0.12f);
        Painters.DropShadow(c, body.Union(shackle));
        // Filled before the body, whose top at y = -0.05 then covers the legs' ends at 0.15.
        c.Fill(shackle, Rgba.Hex("#C9D2E6"), 0.01f);
        Painters.Body(c, Flat(body), new Palette(Rgba.Hex("#FFC21E"), Rgba.Hex("#FFF4A8"), Rgba.Hex("#B35C00")), shadow: false);
        c.Fill(Sdf.Circle(new Vector2(0f, 0.28f), 0.1f).Union(Sdf.Box(new Vector2(0f, 0.45f), new Vector2(0.04f, 0.12f))), Rgba.Hex("#6B3413"), 0.01f);
    }

    private static void HardRibbon(Canvas c)
    {
        var band = Sdf.Box(Vector2.Zero, new Vector2(1.7f, 0.5f), 0.12f);
        // The fifth point cuts a notch 0.15 deep into each outer edge. The inner edges at ±1.6 sit
        // under the band, which ends at ±1.7 and is painted later, so no gap shows.
        var tails = Sdf.Polygon(new(-1.95f, -0.4f), new(-1.6f, -0.4f), new(-1.6f, 0.45f), new(-1.95f, 0.45f), new(-1.8f, 0.02f))
            .Union(Sdf.Polygon(new(1.95f, -0.4f), new(1.6f, -0.4f), new(1.6f, 0.45f), new(1.95f, 0.45f), new(1.8f, 0.02f)));
        Painters.DropShadow(c, band.Union(tails));
        c.Fill(tails, Red.Dark, 0.01f);
        Painters.Body(c, Flat(band), Red, shadow: false);
    }
}
