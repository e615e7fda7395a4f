/*
 * Registers the white and light grey pictures that effects tint. Register gives the atlas a name,
 * a size and a painter callback for each picture; each painter gets a canvas and builds distance
 * shapes, negative inside and positive outside, then turns distance into opacity. The painters
 * share no state, so they can run in any order, but inside a painter later fills cover or add to
 * earlier ones.
 */
using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>Particles and light effects. All white, so an effect tints them to the colour it needs.</summary>
internal sealed class EffectArt : IAtlasSection
{
    public int Order => 20;

    public void Register(AtlasRegistry atlas)
    {
        // The constant distance of -1 puts each pixel inside the shape, so the tile is solid white
        // with no soft border.
        atlas.Add("white", 4, c => c.Fill(_ => -1f, Rgba.White));
        atlas.Add("circle", 64, SoftDisc);
        atlas.Add("spark", 64, Spark);
        atlas.Add("beam", 256, 64, Beam);
        atlas.Add("ring", 128, Ring);
        atlas.Add("trail", 256, 64, Trail);
        atlas.Add("butterfly", 128, Butterfly);
    }

    private static void SoftDisc(Canvas c) =>
        c.Paint(Sdf.Circle(1f), d =>
        {
            // d runs from -1 at the centre to 0 at the rim: solid core, long soft fall-off.
            float r = d + 1f;
            // Opacity is full up to r = 0.45 and reaches zero at 0.98, just short of the rim, so
            // the disc shows no hard edge even with a reach of 0.
            return 1f - Rgba.Smooth(0.45f, 0.98f, r);
        }, (_, _) => Rgba.White, reach: 0f);

    private static void Spark(Canvas c)
    {
        c.Glow(Sdf.Circle(0.08f), Rgba.White.WithAlpha(0.6f), 0.7f, Blend.Add);
        // A thin diamond centred on the origin, so a quarter turn of a copy makes a four-armed
        // star.
        Shape ray(float len, float w) => Sdf.Polygon(new(0, -len), new(w, 0), new(0, len), new(-w, 0));
        var cross = ray(0.98f, 0.12f).Union(ray(0.98f, 0.12f).Rotate(MathF.PI / 2f));
        var diagonal = ray(0.55f, 0.08f).Rotate(MathF.PI / 4f).Union(ray(0.55f, 0.08f).Rotate(-MathF.PI / 4f));
        c.Fill(diagonal, Rgba.White.WithAlpha(0.55f), 0.02f, Blend.Add);
        c.Fill(cross, Rgba.White, 0.02f, Blend.Add);
        c.Fill(Sdf.Circle(0.14f), Rgba.White, 0.06f);
    }

    private static void Beam(Canvas c)
    {
        // Soft horizontal light: bright core, wide halo, ends fading so it can be stretched along a row.
        var half = c.HalfSize;
        // Distance and coverage are constant here, so the shape masks nothing and the colour's
        // alpha alone draws the beam.
        c.Paint(_ => -1f, _ => 1f, (p, _) =>
        {
            float y = MathF.Abs(p.Y);
            float core = MathF.Exp(-MathF.Pow(y / 0.18f, 2f));
            float halo = 0.55f * MathF.Exp(-MathF.Pow(y / 0.55f, 2f));
            float ends = Rgba.Smooth(half.X, half.X * 0.7f, MathF.Abs(p.X));
            float a = MathF.Min(1f, core + halo) * ends;
            // At y = 1 the halo still has about 0.02 opacity; this last fade takes it to zero so a
            // stretched beam shows no line along its long edges.
            return Rgba.White.WithAlpha(a * Rgba.Smooth(1f, 0.85f, y));
        });
    }

    private static void Ring(Canvas c)
    {
        // Radius 0.78 plus the reach of 0.22 comes to exactly 1, so the halo ends at the picture's
        // border.
        var ring = Sdf.Circle(0.78f);
        c.Paint(ring, d =>
        {
            float core = MathF.Exp(-MathF.Pow(d / 0.05f, 2f));
            float halo = 0.5f * MathF.Exp(-MathF.Pow(d / 0.14f, 2f));
            // A faint fill inside the ring, 0.12 at the line and gone 0.5 further in, which leaves
            // the middle clear.
            float fill = d < 0f ? 0.12f * Rgba.Smooth(-0.5f, 0f, d) : 0f;
            return MathF.Min(1f, core + halo + fill) * Rgba.Smooth(0.22f, 0.16f, d);
        }, (_, _) => Rgba.White, reach: 0.22f);
    }

    private static void Trail(Canvas c)
    {
        // A comet flying right: round bright head, tail tapering and fading to the left.
        var half = c.HalfSize;
        var head = new Vector2(half.X - 0.55f, 0f);
        var tailEnd = new Vector2(-half.X + 0.1f, 0f);
        var body = Sdf.Taper(head, tailEnd, 0.42f, 0.02f);
        c.Paint(body, d => Rgba.Smooth(0.28f, -0.22f, d), (p, _) =>
        {
            // Runs from 0 at the head to 1 at the tail's end, clamped so the front stays at full
            // strength; halfway along, alpha is 0.5^1.6, about 0.33.
            float along = Rgba.Clamp01((head.X - p.X) / (head.X - tailEnd.X));
            return Rgba.White.WithAlpha(MathF.Pow(1f - along, 1.6f));
        }, reach: 0.28f);
        c.Glow(Sdf.Circle(head, 0.2f), Rgba.White.WithAlpha(0.8f), 0.4f, Blend.Add);
        c.Fill(Sdf.Circle(head, 0.24f), Rgba.White, 0.05f);
    }

    private static void Butterfly(Canvas c)
    {
        var uc = new Vector2(0.46f, -0.32f);
        var upper = Sdf.Ellipse(uc, new Vector2(0.44f, 0.33f)).Rotate(-0.6f, uc);
        var lc = new Vector2(0.34f, 0.34f);
        var lower = Sdf.Ellipse(lc, new Vector2(0.28f, 0.24f)).Rotate(0.6f, lc);
        // Moving before mirroring pushes the two wings apart; the other way round, both would
        // shift right.
        var wing = upper.SmoothUnion(lower, 0.08f).Move(new Vector2(0.05f, 0f)).MirrorX();
        var body = Sdf.Segment(new Vector2(0f, -0.36f), new Vector2(0f, 0.5f), 0.075f);
        var tip = new Vector2(0.22f, -0.78f);
        var antennae = Sdf.Taper(new Vector2(0.03f, -0.38f), tip, 0.022f, 0.014f).Union(Sdf.Circle(tip, 0.045f)).MirrorX();

        Painters.DropShadow(c, wing.Union(body), 0.25f, 0.05f, 0.05f);
        c.Fill(wing, (p, d) =>
        {
            // Near white with a grey edge band and veins, so a tint keeps its hue.
            float v = 1f - 0.16f * Rgba.Smooth(0.07f, 0.0f, -d) - 0.06f * Rgba.Clamp01(p.Length() - 0.4f);
            return new Vector4(v, v, v, 1f);
        });
        var vein1 = Sdf.Segment(new(0.08f, -0.05f), new(0.72f, -0.6f), 0.012f);
        var vein2 = Sdf.Segment(new(0.08f, 0f), new(0.86f, -0.3f), 0.012f);
        var vein3 = Sdf.Segment(new(0.08f, 0.05f), new(0.5f, 0.5f), 0.012f);
        Shape veins = p =>
        {
            // Folding x onto the right half draws each vein on both wings from one definition.
            var q = new Vector2(MathF.Abs(p.X), p.Y);
            return MathF.Min(vein1(q), MathF.Min(vein2(q), vein3(q)));
        };
        c.Fill(veins.Intersect(wing.Inset(0.05f)), new Vector4(0.78f, 0.78f, 0.78f, 0.8f), 0.008f);
        Shape spots = p =>
        {
            var q = new Vector2(MathF.Abs(p.X), p.Y);
            return MathF.Min((q - new Vector2(0.68f, -0.45f)).Length() - 0.08f, (q - new Vector2(0.48f, 0.4f)).Length() - 0.06f);
        };
        c.Fill(spots, new Vector4(0.86f, 0.86f, 0.86f, 1f), 0.01f);
        c.Fill(antennae, new Vector4(0.72f, 0.72f, 0.72f, 1f));
        // Drawn last to cover the wing roots and the feet of the antennae.
        c.Fill(body, (p, d) =>
        {
            float v = 0.8f + 0.15f * Rgba.Smooth(0.06f, -0.04f, p.X + 0.02f);
            return new Vector4(v, v, v, 1f);
        });
    }
}
