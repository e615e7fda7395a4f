/*
 * Paints the interface pictures with distance-field shapes in code. Register hands the atlas a
 * name, a size and a painter per picture; the painter runs later, often on a worker thread, and
 * may run again if a kept picture can't be read back. Painters therefore work from the canvas they
 * are given and from read-only palettes and forms, and must give the same result on a rerun.
 * Layers go down from back to front, so the order of calls within a painter decides what covers
 * what. In these coordinates y runs down, and a distance is negative inside a shape.
 */
using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>Star-bar stars, panels, buttons, mission icons and the prize pictures.</summary>
internal sealed class UiArt : IAtlasSection
{
    /// <summary>
    /// Slice borders are in pixels and belong to the painted corners: a rounder corner in Panel or
    /// Button needs a new check here. With 40, a 128 px panel keeps 48 px in the middle to stretch;
    /// with 48, a 256 × 128 button keeps 160 × 32.
    /// </summary>
    public const int PanelSlice = 40;
    public const int ButtonSlice = 48;

    public int Order => 30;

    /// <summary>
    /// The colours go in as base, light, dark.
    /// </summary>
    public static readonly Palette Gold = new(Rgba.Hex("#FFC21E"), Rgba.Hex("#FFF4A8"), Rgba.Hex("#B35C00"));
    private static readonly Palette Steel = new(Rgba.Hex("#A9B4C6"), Rgba.Hex("#F2F6FF"), Rgba.Hex("#4A5568"));
    private static readonly Palette Wood = new(Rgba.Hex("#C7803E"), Rgba.Hex("#F3C287"), Rgba.Hex("#6B3413"));
    private static readonly Palette Sky = new(Rgba.Hex("#3A9CF7"), Rgba.Hex("#B5E2FF"), Rgba.Hex("#123E94"));
    private static readonly Palette Night = new(Rgba.Hex("#34405E"), Rgba.Hex("#8D9BC2"), Rgba.Hex("#10152A"));
    private static readonly Palette Ribbon = new(Rgba.Hex("#E8364A"), Rgba.Hex("#FF9AA2"), Rgba.Hex("#7C0C1E"));

    /// <summary>
    /// star_full paints this whole form, while EmptyStar takes its Shape alone, so a change to the
    /// outline moves both and the full star still fits its slot.
    /// </summary>
    private static readonly Form BarStar =
        new(Sdf.Star(new Vector2(0f, 0.05f), 5, 0.92f, 0.47f).Round(0.08f), Bevel: 0.34f, Tilt: 1.1f,
            GlossCentre: new(-0.15f, -0.28f), GlossRadii: new(0.16f, 0.3f), GlossTilt: 0.35f, Sparkle: new(-0.16f, -0.5f));

    /// <summary>
    /// SpriteAtlas looks names up by ordinal comparison, so "Coin" and "Item_1" must keep their
    /// capitals. A painter that throws costs its own picture, which then turns up in Failures.
    /// </summary>
    public void Register(AtlasRegistry atlas)
    {
        atlas.Add("star_full", 128, c => Painters.Gem(c, BarStar, Gold));
        atlas.Add("star_empty", 128, EmptyStar);
        atlas.Add("panel", 128, 128, Panel, PanelSlice);
        atlas.Add("button", 256, 128, Button, ButtonSlice);
        atlas.Add("icon_line", 128, LineIcon);
        atlas.Add("icon_bomb", 128, BombIcon);
        atlas.Add("icon_score", 128, ScoreIcon);
        atlas.Add("Coin", 128, Coin);
        atlas.Add("Item_1", 128, HammerIcon);
        atlas.Add("Item_2", 128, CrossIcon);
        atlas.Add("Item_3", 128, RainbowIcon);
    }

    private static void EmptyStar(Canvas c)
    {
        // A pressed-in slot: dark, shadowed along the top inside, lit along the bottom rim.
        var star = BarStar.Shape;
        // Growing by 0.03 and moving down by 0.03 cancel out at the top and add up to about 0.06
        // at the bottom, so the light rim shows below the slot.
        c.Fill(star.Grow(0.03f).Move(new Vector2(0f, 0.03f)), Rgba.White.WithAlpha(0.35f), 0.02f);
        c.Fill(star, (p, d) =>
        {
            var g = Sdf.Gradient(star, p);
            float t = -d;
            // Runs from 1 at the rim to 0 at a depth of 0.12, which confines both tints below to a
            // narrow border.
            float edge = Rgba.Smooth(0.12f, 0f, t);
            var col = Rgba.Mix(Rgba.Hex("#2A3150"), Rgba.Hex("#424C72"), Rgba.Clamp01((p.Y + 0.9f) / 1.8f));
            // The gradient points outwards, so g.Y is -1 along a top edge and 1 along a bottom
            // one. The dark tint reaches 0.8 at the top, 0.16 on an upright side (0.2 × 0.8) and
            // nothing at the bottom; the light tint works the other way round.
            col = Rgba.MixRgb(col, Rgba.Hex("#141A30"), edge * Rgba.Clamp01(-g.Y + 0.2f) * 0.8f);
            col = Rgba.MixRgb(col, Rgba.Hex("#6B77A3"), edge * Rgba.Clamp01(g.Y) * 0.7f);
            return col.WithAlpha(0.92f);
        });
    }

    private static void Panel(Canvas c)
    {
        // Every layer depends only on the distance to the edge, so the picture 9-slices cleanly.
        var body = Sdf.Box(new Vector2(0f, -0.03f), new Vector2(0.84f, 0.81f), 0.4f);
        Painters.DropShadow(c, body, 0.3f, 0.06f, 0.05f);
        // The opaque body covers all of this but a ring 0.035 wide, which becomes the border.
        c.Fill(body.Grow(0.035f), Rgba.Hex("#C9D2E6"));
        c.Fill(body, (_, d) =>
        {
            float t = -d;
            // Brightness is 0.93 up to 0.02 from the edge and reaches 1 at a depth of 0.16,
            // leaving the middle flat.
            float v = 1f - 0.07f * Rgba.Smooth(0.16f, 0.02f, t);
            return new Vector4(v, v, MathF.Min(1f, v + 0.01f), 1f);
        });
        c.Fill(body.Inset(0.08f).Onion(0.012f), Rgba.Hex("#E6EBF5"));
    }

    /// <summary>
    /// At 256 × 128 this is large enough for SpriteAtlas.Paint to split into two bands of 64 rows,
    /// so it runs once per band, possibly at the same time, on separate canvases over shared
    /// pixels. Nothing here may depend on having seen the whole picture.
    /// </summary>
    private static void Button(Canvas c)
    {
        // Face over a darker lip; vertical gradient, so stretch it sideways (the 9-slice middle).
        var face = Sdf.Box(new Vector2(0f, -0.1f), new Vector2(1.78f, 0.72f), 0.55f);
        var lip = face.Move(new Vector2(0f, 0.14f));
        Painters.DropShadow(c, lip, 0.3f, 0.05f, 0.05f);
        c.Fill(lip.Grow(0.03f), Rgba.Hex("#8E99B0"));
        c.Fill(lip, Rgba.Hex("#C3CBDC"));
        c.Fill(face, (p, d) =>
        {
            // The face spans y from -0.82 to 0.62, a height of 1.44, so this runs from 0 at its
            // top to 1 at its bottom. Away from the rim the brightness falls from 1 to 0.88.
            float y = Rgba.Clamp01((p.Y + 0.82f) / 1.44f);
            float v = 1f - 0.12f * y - 0.05f * Rgba.Smooth(0.06f, 0f, -d);
            return new Vector4(v, v, MathF.Min(1f, v + 0.01f), 1f);
        });
        // The half-plane keeps the side its normal points away from, here y below -0.2. The white
        // fades to nothing at that same height, so the cut leaves no visible line.
        var gloss = face.Inset(0.08f).Intersect(Sdf.HalfPlane(new Vector2(0f, -0.2f), Vector2.UnitY));
        c.Fill(gloss, (p, _) => Rgba.White.WithAlpha(0.55f * Rgba.Smooth(-0.2f, -0.75f, p.Y)), 0.01f);
    }

    private static void LineIcon(Canvas c)
    {
        // A striped orb firing both ways.
        var orb = new Form(Sdf.Circle(new Vector2(0f, 0.02f), 0.5f), 0.5f, 1.4f, new(-0.12f, -0.22f), new(0.22f, 0.13f), -0.3f, new(-0.26f, -0.22f));
        var arrowR = Sdf.Polygon(new(0.58f, -0.3f), new(0.95f, 0.02f), new(0.58f, 0.34f)).Round(0.05f);
        var arrows = arrowR.MirrorX();
        var beam = Sdf.Box(new Vector2(0f, 0.02f), new Vector2(0.7f, 0.09f), 0.05f);
        // One shadow for the joined shape; the arrows are then painted with shadow off, so they
        // don't add a second one.
        Painters.DropShadow(c, arrows.Union(beam));
        var goldArrows = new Form(arrows, 0.12f, 1.2f, new(0.7f, -0.1f), new(0.1f, 0.08f), 0f, new(0.75f, -0.1f));
        Painters.Body(c, goldArrows, Gold, shadow: false);
        c.Fill(beam.Grow(0.02f), Gold.Dark);
        c.Fill(beam, (p, _) => Rgba.MixRgb(Gold.Light, Rgba.White, Rgba.Smooth(0.09f, 0f, MathF.Abs(p.Y - 0.02f))));
        Painters.Body(c, orb, Sky);
        // Three bars centred at -0.17, 0.02 and 0.21, each 0.055 to either side: y = 0.05 gives
        // 0.03 - 0.055, inside, while y = 0.1 gives 0.08 - 0.055, outside. The inset keeps them
        // off the orb's rim.
        var stripes = ((Shape)(p => MathF.Min(MathF.Abs(p.Y + 0.17f), MathF.Min(MathF.Abs(p.Y - 0.02f), MathF.Abs(p.Y - 0.21f))) - 0.055f))
            .Intersect(orb.Shape.Inset(0.04f));
        c.Fill(stripes, Rgba.White.WithAlpha(0.95f));
        // Comes after the stripes so that the highlight lies over them.
        Painters.Shine(c, orb, 0.8f);
    }

    private static void BombIcon(Canvas c)
    {
        var ball = new Form(Sdf.Circle(new Vector2(-0.06f, 0.14f), 0.62f), 0.62f, 1.4f,
            new(-0.26f, -0.14f), new(0.24f, 0.15f), -0.6f, new(-0.36f, -0.12f));
        // Turned while still centred on the origin, then moved; the other way round the turn would
        // swing the cap away from the ball.
        var cap = Sdf.Box(Vector2.Zero, new Vector2(0.17f, 0.13f), 0.04f).Rotate(0.75f).Move(new Vector2(0.36f, -0.38f));
        var fuse = Sdf.Taper(new Vector2(0.42f, -0.47f), new Vector2(0.62f, -0.72f), 0.045f, 0.035f);
        Painters.DropShadow(c, ball.Shape.Union(cap));
        // The fuse starts inside the cap, which is painted later and hides that end.
        c.Fill(fuse, Rgba.Hex("#C8A070"));
        c.Fill(Sdf.Segment(new Vector2(0.45f, -0.5f), new Vector2(0.58f, -0.66f), 0.012f), Rgba.Hex("#8A6238"));
        Painters.Body(c, new Form(cap, 0.12f, 1.2f, new(0.3f, -0.42f), new(0.06f, 0.04f), 0f, new(0.3f, -0.42f)), Steel, shadow: false);
        Painters.Gem(c, ball, Night, shadow: false);
        var spark = new Vector2(0.66f, -0.77f);
        c.Glow(Sdf.Circle(spark, 0.06f), Rgba.Hex("#FFB020", 0.9f), 0.22f, Blend.Add);
        c.Fill(Sdf.Star(spark, 8, 0.2f, 0.07f, 0.2f), Rgba.Hex("#FFE070"), 0.01f);
        c.Fill(Sdf.Circle(spark, 0.06f), Rgba.White, 0.02f);
    }

    private static void ScoreIcon(Canvas c)
    {
        // Trophy: cup, handles, stem and foot, with a star on the cup.
        Shape bowl = Sdf.Circle(new Vector2(0f, -0.38f), 0.55f).Intersect(Sdf.HalfPlane(new Vector2(0f, -0.52f), -Vector2.UnitY));
        bowl = bowl.Union(Sdf.Box(new Vector2(0f, -0.58f), new Vector2(0.55f, 0.07f), 0.04f));
        var handles = Sdf.Circle(new Vector2(0.54f, -0.3f), 0.2f).Onion(0.055f).Intersect(Sdf.HalfPlane(new Vector2(0.42f, 0f), -Vector2.UnitX)).MirrorX();
        // Reaches from 0.14 to 0.46, overlapping the bowl's lowest point at 0.17 and the foot's
        // upper step at 0.41, so the union has no gaps.
        var stem = Sdf.Box(new Vector2(0f, 0.3f), new Vector2(0.09f, 0.16f), 0.03f);
        var foot = Sdf.Box(new Vector2(0f, 0.62f), new Vector2(0.42f, 0.1f), 0.06f)
            .Union(Sdf.Box(new Vector2(0f, 0.48f), new Vector2(0.26f, 0.07f), 0.04f));
        var trophy = Sdf.Union(bowl, handles, stem, foot);
        Painters.DropShadow(c, trophy);
        var form = new Form(trophy, 0.16f, 1.1f, new(-0.22f, -0.42f), new(0.1f, 0.22f), 0.2f, new(-0.3f, -0.44f), 0.06f);
        Painters.Body(c, form, Gold, shadow: false);
        var star = Sdf.Star(new Vector2(0f, -0.24f), 5, 0.24f, 0.11f).Round(0.02f);
        c.Fill(star.Move(new Vector2(0f, 0.02f)), Gold.Dark.WithAlpha(0.7f), 0.01f);
        c.Fill(star, Gold.Light.Lighten(0.4f));
        Painters.Shine(c, form, 0.9f);
    }

    private static void Coin(Canvas c)
    {
        var disc = new Form(Sdf.Circle(0.78f), 0.16f, 1.2f, new(-0.2f, -0.42f), new(0.34f, 0.16f), -0.35f, new(-0.42f, -0.4f), 0.06f);
        Painters.Body(c, disc, Gold);
        var rim = Sdf.Circle(0.58f).Onion(0.03f);
        // The pale copy sits 0.02 lower and goes down first, so a light sliver shows under the
        // dark ring and it looks engraved.
        c.Fill(rim.Move(new Vector2(0f, 0.02f)), Rgba.White.WithAlpha(0.5f));
        c.Fill(rim, Gold.Dark.WithAlpha(0.75f));
        var mark = Sdf.Star(new Vector2(0f, 0.02f), 5, 0.38f, 0.17f).Round(0.03f);
        c.Fill(mark.Move(new Vector2(0.015f, 0.03f)), Gold.Dark.WithAlpha(0.55f), 0.01f);
        c.Fill(mark, (p, _) => Rgba.MixRgb(Gold.Light, Gold.Base, Rgba.Clamp01((p.Y + 0.4f) / 0.8f)));
        Painters.Shine(c, disc, 0.9f);
    }

    private static void HammerIcon(Canvas c)
    {
        // The shapes below are laid out upright; this turns them together by 0.6 radians until it
        // is disposed at the end of the method.
        using var _ = c.Push(Vector2.Zero, 1f, -0.6f);
        var handle = new Form(Sdf.Box(new Vector2(0f, 0.3f), new Vector2(0.1f, 0.58f), 0.08f), 0.1f, 1.1f,
            new(-0.04f, 0.2f), new(0.025f, 0.4f), 0f, new(-0.04f, -0.1f), 0.02f);
        var head = new Form(Sdf.Box(new Vector2(0f, -0.42f), new Vector2(0.52f, 0.22f), 0.08f), 0.16f, 1.1f,
            new(-0.2f, -0.52f), new(0.25f, 0.06f), 0f, new(-0.38f, -0.52f), 0.05f);
        Painters.DropShadow(c, handle.Shape.Union(head.Shape));
        Painters.Gem(c, handle, Wood, shadow: false);
        Painters.Body(c, head, Steel, shadow: false);
        // Slightly taller than the head (0.225 against 0.22), so the band reaches both of its
        // edges.
        c.Fill(Sdf.Box(new Vector2(0f, -0.42f), new Vector2(0.12f, 0.225f), 0.02f), Steel.Dark.WithAlpha(0.35f));
        Painters.Shine(c, head);
    }

    private static void CrossIcon(Canvas c)
    {
        // Row and column at once: two gold double arrows crossing over a blue badge.
        var badge = new Form(Sdf.Circle(0.62f), 0.62f, 1.3f, new(-0.15f, -0.3f), new(0.3f, 0.17f), -0.35f, new(-0.35f, -0.3f));
        Painters.Gem(c, badge, Sky);
        Shape arm(float rot) => Sdf.Union(
                Sdf.Box(Vector2.Zero, new Vector2(0.56f, 0.07f), 0.03f),
                Sdf.Polygon(new(0.52f, -0.21f), new(0.9f, 0f), new(0.52f, 0.21f)).Round(0.03f),
                Sdf.Polygon(new(-0.52f, -0.21f), new(-0.9f, 0f), new(-0.52f, 0.21f)).Round(0.03f))
            .Rotate(rot);
        // Joining both arms before shading gives them one shadow and one bevel, so neither arrow
        // appears to lie on top of the other.
        var cross = arm(0f).Union(arm(MathF.PI / 2f));
        Painters.DropShadow(c, cross, 0.3f, 0.04f, 0.04f);
        var form = new Form(cross, 0.08f, 1.2f, new(-0.5f, -0.06f), new(0.1f, 0.03f), 0f, new(-0.05f, -0.7f), 0.02f);
        Painters.Body(c, form, Gold, shadow: false);
    }

    private static void RainbowIcon(Canvas c)
    {
        c.Glow(Sdf.Circle(0.5f), Rgba.White.WithAlpha(0.45f), 0.4f, inside: false);
        // Form and colours come from PieceArt, so a change to the star piece there changes this
        // icon too.
        Painters.Gem(c, PieceArt.StarForm, PieceArt.RainbowAt);
        c.Glow(Sdf.Circle(new Vector2(0f, 0.04f), 0.1f), Rgba.White.WithAlpha(0.85f), 0.18f, Blend.Add);
    }
}
