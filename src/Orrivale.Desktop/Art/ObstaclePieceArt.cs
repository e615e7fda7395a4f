/*
 * Draws the obstacles that take a piece's place and the ice and cage laid over one, again as
 * shapes painted onto a Canvas. Register ties the names to the methods and passes the level or
 * variant, which picks sizes, palettes, noise seeds and extra layers. Most solid parts follow one
 * path: build a Shape, lay a shadow or dark outline, light it through Painters.Body with a Matt or
 * Form description, then add details and highlights. Grain and Rivet are helpers used by several
 * objects. There is no shared mutable state, but the painting order inside a method matters, since
 * later calls cover earlier ones.
 */
using System.Numerics;
using static Orrivale.Desktop.Art.ObstacleKit;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Piece-layer obstacles: things that stand in a piece's place (crates, chest, beetle, dust, stones,
/// sled, slime, boulders, the rune, gem, acorn, bubble) and overlays drawn over a piece (ice, cage).
/// Overlays stay see-through so the piece under them shows.
/// </summary>
internal sealed class ObstaclePieceArt : IAtlasSection
{
    public const int Size = 128;

    public int Order => 42;

    public void Register(AtlasRegistry atlas)
    {
        for (int level = 1; level <= 3; level++)
        {
            // The lambdas capture the variable and not its value, and a for loop has a single
            // level variable. Without this copy, a delegate run after the loop would see 4.
            int l = level;
            atlas.Add($"obs_ice_{l}", Size, c => IceOverlay(c, l));
            atlas.Add($"obs_crate_{l}", Size, c => Crate(c, l));
        }
        atlas.Add("obs_chest_closed", Size, c => Chest(c, open: false));
        atlas.Add("obs_chest_open", Size, c => Chest(c, open: true));
        atlas.Add("obs_beetle_1", Size, c => BeetleBug(c, armoured: false));
        atlas.Add("obs_beetle_2", Size, c => BeetleBug(c, armoured: true));
        atlas.Add("obs_dust_1", Size, c => DustHeap(c, 1));
        atlas.Add("obs_dust_2", Size, c => DustHeap(c, 2));
        atlas.Add("obs_stone_1", Size, c => StoneBlock(c, riveted: false));
        atlas.Add("obs_stone_2", Size, c => StoneBlock(c, riveted: true));
        atlas.Add("obs_sled", Size, Sled);
        atlas.Add("obs_slime", Size, SlimeBlob);
        for (int level = 1; level <= 3; level++)
        {
            int l = level;
            // Boulders get 256 pixels because they span two cells each way. The drawing still runs
            // from -1 to 1, so a length in Boulder covers twice the pixels it does in the other
            // pictures.
            atlas.Add($"obs_boulder_{l}", Size * 2, c => Boulder(c, l));
        }
        atlas.Add("obs_rune", Size, Rune);
        atlas.Add("obs_gem", Size, Gem);
        atlas.Add("obs_cage_1", Size, c => Cage(c, heavy: false));
        atlas.Add("obs_cage_2", Size, c => Cage(c, heavy: true));
        atlas.Add("obs_acorn", Size, AcornNut);
        atlas.Add("obs_bubble", Size, Bubble);
    }

    // ---- ice overlay ----

    private static void IceOverlay(Canvas c, int level)
    {
        // Paints the middle first (a tint at level 3, frost at level 2, nothing at level 1), then
        // the frame over its edges, then cracks and sparkles. The middle stays translucent so the
        // piece can be seen.
        var outer = Sdf.Box(Vector2.Zero, new Vector2(0.94f), 0.2f);
        // The frame thickens from 0.1 to 0.22 with the level. The default arm takes 3 and any
        // other value, but the tint and cracks below are tied to exactly 3.
        float width = level switch { 1 => 0.1f, 2 => 0.17f, _ => 0.22f };
        var frame = outer.Subtract(outer.Inset(width));

        if (level == 3)
        {
            // A block of ice over the whole piece: a clear blue tint with glare bands.
            c.Fill(outer.Inset(width - 0.01f), (p, _) =>
            {
                float cloud = Fbm(p * 2.4f, 61);
                return Rgba.MixRgb(Ice.Base, Ice.Light, 0.3f + 0.4f * cloud).WithAlpha(0.34f + 0.14f * cloud);
            });
            var dirn = Vector2.Normalize(new Vector2(1f, 1f));
            // The dot product is the distance along the down-right diagonal, so each glare is a
            // straight band across it. This one is centred at -0.3 with half-width 0.13, up and
            // left of the middle; the next is a thinner one near the centre.
            Shape glare = p => MathF.Abs(Vector2.Dot(p, dirn) + 0.3f) - 0.13f;
            Shape glare2 = p => MathF.Abs(Vector2.Dot(p, dirn) + 0.02f) - 0.04f;
            c.Fill(glare.Intersect(outer.Inset(width)), Rgba.White.WithAlpha(0.22f), 0.04f);
            c.Fill(glare2.Intersect(outer.Inset(width)), Rgba.White.WithAlpha(0.18f), 0.02f);
        }
        else if (level == 2)
        {
            // Frost creeping in from the corners: a soft rime and needles reaching for the middle.
            for (int k = 0; k < 4; k++)
            {
                // k counts the corners in the order top left, top right, bottom left, bottom
                // right: bit-like tests on k choose the signs, so k = 2 gives (-1, 1).
                var corner = new Vector2(k % 2 == 0 ? -1f : 1f, k < 2 ? -1f : 1f);
                var patch = Sdf.Circle(corner * 0.94f, 0.6f).Ragged(6f, 0.06f, 90 + k).Intersect(outer);
                c.Fill(patch, (p, d) =>
                {
                    float grain = Fbm(p * 11f, 95 + k, 3);
                    // Opacity rises from 0 at the patch's edge to full at a depth of 0.25, so the
                    // rime has no hard outline towards the piece. The grain varies both the
                    // whiteness and the opacity.
                    return Rgba.MixRgb(Ice.Light, Rgba.White, grain).WithAlpha((0.2f + 0.45f * grain) * Rgba.Smooth(0.0f, -0.25f, d));
                }, 0.02f);
                // The needles are laid out from a root, a unit vector to the centre and its
                // perpendicular, so one description serves the four corners. The longest runs 0.36
                // inwards, from 0.7 to about 0.45 on both axes.
                var root = corner * 0.7f;
                var inward = -Vector2.Normalize(corner);
                var side = new Vector2(-inward.Y, inward.X);
                Shape needles = Sdf.Taper(root, root + inward * 0.36f, 0.022f, 0.004f)
                    .Union(Sdf.Taper(root + inward * 0.08f, root + inward * 0.24f + side * 0.14f, 0.016f, 0.003f))
                    .Union(Sdf.Taper(root + inward * 0.08f, root + inward * 0.24f - side * 0.14f, 0.016f, 0.003f))
                    .Union(Sdf.Taper(root + inward * 0.18f, root + inward * 0.28f + side * 0.08f, 0.01f, 0.003f))
                    .Union(Sdf.Taper(root + inward * 0.18f, root + inward * 0.28f - side * 0.08f, 0.01f, 0.003f));
                c.Fill(needles, Rgba.White.WithAlpha(0.8f), 0.004f);
            }
        }

        // The frame: translucent ice, brighter and denser at its outer rim, a lit inner bevel.
        c.Fill(outer.Grow(0.01f).Onion(0.012f), Ice.Dark.WithAlpha(0.6f));
        c.Fill(frame, (p, d) =>
        {
            float toOuter = -outer(p);
            // t is 0 at the outer rim and 1 at the inner edge. At level 1 the opacity therefore
            // falls from 0.86 to 0.66 across the frame, and each level adds 0.08.
            float t = Rgba.Clamp01(toOuter / width);
            float cloud = Fbm(p * 4f, 50 + level);
            var col = Rgba.MixRgb(Ice.Light, Ice.Base, t * 0.6f + 0.25f * cloud);
            col = col.Shade(1.05f - 0.12f * Rgba.Clamp01((p.Y + 1f) / 2f));
            return col.WithAlpha(0.58f + 0.2f * (1f - t) + 0.08f * level);
        });
        // Inner edge: a bright line on the upper left, a darker one lower right.
        var innerEdge = outer.Inset(width).Onion(0.012f);
        c.Fill(innerEdge, (p, _) =>
        {
            var g = Sdf.Gradient(outer, p);
            float lit = Rgba.Clamp01(0.5f + 0.6f * (g.X + g.Y));
            return Rgba.MixRgb(Rgba.White, Ice.Dark, 1f - lit).WithAlpha(0.85f);
        });
        // The half-plane keeps points where X + Y is below 0.4, so this white line follows the top
        // and left sides and just turns the corners onto the other two.
        c.Fill(outer.Inset(0.03f).Onion(0.01f).Intersect(Sdf.HalfPlane(new Vector2(0.2f, 0.2f), Vector2.Normalize(new Vector2(1f, 1f)))), Rgba.White.WithAlpha(0.7f));

        if (level == 3)
        {
            for (int k = 0; k < 4; k++)
            {
                var corner = new Vector2(k % 2 == 0 ? -1f : 1f, k < 2 ? -1f : 1f);
                // The main crack runs from near the corner towards the middle, ending slightly to
                // one side, and a thinner branch leaves its midpoint to the other side. The seeds
                // depend on k so the corners differ.
                var a = corner * 0.86f;
                var b = corner * 0.38f + new Vector2(-corner.Y, corner.X) * 0.06f;
                var crack = Crack(a, b, 0.02f, 120 + k, 4, 0.06f)
                    .Union(Crack(Vector2.Lerp(a, b, 0.5f), Vector2.Lerp(a, b, 0.5f) + new Vector2(corner.Y, -corner.X) * 0.2f, 0.012f, 130 + k, 2, 0.03f));
                // A white copy shifted down and right goes under the dark crack; the sliver that
                // still shows looks like the lit lip of a cut.
                c.Fill(crack.Move(new Vector2(0.012f, 0.012f)), Rgba.White.WithAlpha(0.85f), 0.008f);
                c.Fill(crack, Ice.Dark.WithAlpha(0.7f), 0.006f);
            }
        }
        Painters.Sparkle(c, new Vector2(-0.74f, -0.74f), 0.2f, 0.95f);
        if (level >= 2) Painters.Sparkle(c, new Vector2(0.76f, 0.7f), 0.12f, 0.75f);
    }

    // ---- crates ----

    private static Palette Grain(Vector2 p, Palette wood, float along, int seed)
    {
        // Long grain along the board, a few darker streaks.
        var q = Unturn(p, along);
        // In the turned coordinates q.X runs along the board. Noise sampled at 1.3 along and 11
        // across comes out about eight times longer than wide, which reads as grain. The streaks
        // are finer still and use seed + 5 so they don't line up with it.
        float grain = Fbm(new Vector2(q.X * 1.3f, q.Y * 11f), seed, 3);
        float streak = Rgba.Smooth(0.55f, 0.75f, Fbm(new Vector2(q.X * 0.8f, q.Y * 22f), seed + 5, 2));
        return wood.Scaled(0.84f + 0.28f * grain - 0.12f * streak);
    }

    /// <summary>
    /// Builds the crate from the back: outline, dark base, planks, frame, braces, then iron parts.
    /// Levels add to what is there, with a second brace and corner plates from 2 and a band from 3,
    /// so a lower level is the same crate with less on it.
    /// </summary>
    private static void Crate(Canvas c, int level)
    {
        var box = Sdf.Box(Vector2.Zero, new Vector2(0.86f), 0.08f);
        // The panel inside the frame, with a half-size of 0.86 - 0.17 = 0.69. Planks and braces
        // are clipped to a slightly grown copy of it.
        var inner = box.Inset(0.17f);
        Painters.DropShadow(c, box, 0.35f, 0.06f, 0.05f);
        c.Fill(box.Grow(0.025f), WoodDark.Dark.Darken(0.4f));
        // Gaps between planks show dark.
        c.Fill(box, WoodDark.Dark);
        // Three upright planks.
        for (int i = -1; i <= 1; i++)
        {
            // Planks stand 0.46 apart and are 0.43 wide, which leaves 0.03 of the dark base
            // showing between them. Growing the clip by 0.03 tucks their ends under the frame
            // painted next.
            var plank = Sdf.Box(new Vector2(i * 0.46f, 0f), new Vector2(0.215f, 0.9f), 0.02f).Intersect(inner.Grow(0.03f));
            Painters.Body(c, Matt(plank, 0.035f, 1.2f), p => Grain(p, Wood, MathF.PI / 2f, 10 + i), shadow: false, edge: false);
        }
        // The frame boards round the edge.
        var frameShape = box.Subtract(inner);
        // The grain turns upright on the side boards, where X is the larger coordinate, and runs
        // level on the top and bottom ones. The change falls on the diagonals, exactly where the
        // joints are drawn.
        Painters.Body(c, Matt(frameShape, 0.05f, 1.3f), p => Grain(p, WoodDark, MathF.Abs(p.X) > MathF.Abs(p.Y) ? MathF.PI / 2f : 0f, 20), shadow: false, edge: false);
        // Mitred joints at the frame's corners.
        foreach (var s in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
        {
            // Runs from the box's corner at 0.86 to the panel's corner at 0.69, the full width of
            // the frame.
            var joint = Sdf.Segment(s * 0.86f, s * 0.69f, 0.008f);
            c.Fill(joint, WoodDark.Dark.WithAlpha(0.8f), 0.004f);
        }

        // Braces: one diagonal at level 1, an X from level 2.
        var braceA = Sdf.Segment(new Vector2(-0.62f, 0.62f), new Vector2(0.62f, -0.62f), 0.09f).Intersect(inner.Grow(0.04f));
        var braceB = Sdf.Segment(new Vector2(-0.62f, -0.62f), new Vector2(0.62f, 0.62f), 0.09f).Intersect(inner.Grow(0.04f));
        if (level >= 2)
        {
            Painters.DropShadow(c, braceB, 0.4f, 0.03f, 0.02f);
            Painters.Body(c, Matt(braceB, 0.04f, 1.3f), p => Grain(p, Wood.Scaled(1.05f), MathF.PI / 4f, 30), shadow: false);
        }
        Painters.DropShadow(c, braceA, 0.4f, 0.03f, 0.02f);
        Painters.Body(c, Matt(braceA, 0.04f, 1.3f), p => Grain(p, Wood.Scaled(1.08f), -MathF.PI / 4f, 31), shadow: false);
        // Nails at the ends of the braces.
        foreach (var at in new[] { new Vector2(-0.58f, 0.58f), new Vector2(0.58f, -0.58f) }.Concat(level >= 2 ? new[] { new Vector2(-0.58f, -0.58f), new Vector2(0.58f, 0.58f) } : Array.Empty<Vector2>()))
            Rivet(c, at, 0.035f, Iron);

        if (level >= 2)
        {
            // Iron corner plates.
            foreach (var s in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
            {
                // Multiplying by s mirrors the same two arms into the four corners, where they
                // form an L. The arms reach 0.88, past the box, so the plate is clipped to just
                // over the box's outline.
                var armA = Sdf.Box(s * new Vector2(0.62f, 0.78f), new Vector2(0.26f, 0.1f), 0.03f);
                var armB = Sdf.Box(s * new Vector2(0.78f, 0.62f), new Vector2(0.1f, 0.26f), 0.03f);
                var plate = armA.Union(armB).Intersect(box.Grow(0.01f));
                Painters.DropShadow(c, plate, 0.4f, 0.03f, 0.02f);
                Painters.Body(c, Matt(plate, 0.04f, 1.3f), Iron, shadow: false);
                Rivet(c, s * 0.78f, 0.035f, Steel);
                Rivet(c, s * new Vector2(0.46f, 0.78f), 0.028f, Steel);
                Rivet(c, s * new Vector2(0.78f, 0.46f), 0.028f, Steel);
            }
        }
        if (level >= 3)
        {
            // A metal band across the middle.
            var band = Sdf.Box(Vector2.Zero, new Vector2(0.9f, 0.11f), 0.03f);
            Painters.DropShadow(c, band, 0.45f, 0.04f, 0.03f);
            Painters.Body(c, new Form(band, 0.05f, 1.3f, new Vector2(-0.3f, -0.05f), new Vector2(0.4f, 0.025f), 0f, new Vector2(-0.6f, -0.05f), 0.02f), Steel, shadow: false);
            c.Fill(Sdf.Box(new Vector2(0f, -0.06f), new Vector2(0.86f, 0.012f)), Rgba.White.WithAlpha(0.5f), 0.006f);
            foreach (float x in new[] { -0.7f, -0.23f, 0.23f, 0.7f })
                Rivet(c, new Vector2(x, 0f), 0.038f, Iron);
        }
    }

    /// <summary>
    /// Paints shadow, domed head and glint in that order. The head and glint are given in multiples
    /// of r, so a rivet keeps its look at any size; only the shadow's offset and softness are
    /// fixed.
    /// </summary>
    private static void Rivet(Canvas c, Vector2 at, float r, Palette metal)
    {
        c.Fill(Sdf.Circle(at + new Vector2(0.008f, 0.014f), r), Rgba.Black.WithAlpha(0.4f), 0.01f);
        var head = new Form(Sdf.Circle(at, r), r, 1.4f, at + new Vector2(-r * 0.3f, -r * 0.35f), new Vector2(r * 0.35f, r * 0.25f), 0f, at);
        Painters.Body(c, head, metal, shadow: false);
        c.Fill(Sdf.Circle(at + new Vector2(-r * 0.3f, -r * 0.35f), r * 0.28f), Rgba.White.WithAlpha(0.7f), r * 0.2f);
    }

    // ---- chest ----

    private static void Chest(Canvas c, bool open)
    {
        var body = Sdf.Box(new Vector2(0f, 0.36f), new Vector2(0.82f, 0.42f), 0.07f);
        // Curved lid: the top of a wide ellipse above the body.
        var lidClosed = Sdf.Ellipse(new Vector2(0f, -0.02f), new Vector2(0.86f, 0.62f))
            .Intersect(Sdf.HalfPlane(new Vector2(0f, -0.02f), Vector2.UnitY));
        // The body's upper edge: centre 0.36 minus half-height 0.42. Rim, planks, lock and gold
        // are placed from it, so it has to change together with the body box.
        var bodyTop = -0.06f;

        if (open)
        {
            // Lid tipped back: its inside shows above the body, narrower at the top (seen in perspective).
            var lidBack = Sdf.Polygon(new(-0.82f, bodyTop), new(0.82f, bodyTop), new(0.7f, -0.82f), new(-0.7f, -0.82f)).Round(0.05f);
            Painters.DropShadow(c, lidBack, 0.3f, 0.05f, 0.04f);
            c.Fill(lidBack.Grow(0.025f), WoodDark.Dark.Darken(0.4f));
            Painters.Body(c, Matt(lidBack, 0.05f, 1.2f), p => Grain(p, WoodDark.Scaled(0.75f), 0f, 44), shadow: false, edge: false);
            // The lid less a copy inset by 0.09 leaves a border of that width, which is painted
            // over the wood as a gold rim.
            var lidRim = lidBack.Subtract(lidBack.Inset(0.09f));
            Painters.Body(c, Matt(lidRim, 0.04f, 1.2f), Gold, shadow: false, edge: false);
            // Gold glow spilling up out of the chest.
            c.Glow(Sdf.Ellipse(new Vector2(0f, bodyTop), new Vector2(0.5f, 0.12f)), Rgba.Hex("#FFD65A", 0.85f), 0.55f, Blend.Add);
        }
        else
        {
            Painters.DropShadow(c, lidClosed.Union(body), 0.35f, 0.06f, 0.05f);
        }

        // Body: horizontal planks.
        c.Fill(body.Grow(0.025f), WoodDark.Dark.Darken(0.4f));
        Painters.Body(c, Matt(body, 0.05f, 1.2f), p =>
        {
            // Counts planks down from the body's top, 0.27 per plank, so whole numbers are the
            // joints: Y = 0.21 gives row 1.
            float row = (p.Y - bodyTop) / 0.27f;
            float gap = Rgba.Smooth(0.06f, 0f, MathF.Abs(row - MathF.Round(row)) * 0.27f);
            // The joint darkens the wood by up to 45 percent. The test on the rounded row leaves
            // out row 0, the body's top edge, which is no joint. The floor gives neighbouring
            // planks different grain seeds.
            return Grain(p, Wood, 0f, 40 + (int)MathF.Floor(row)).Scaled(1f - 0.45f * gap * (MathF.Round(row) > 0 ? 1f : 0f));
        }, shadow: false, edge: false);

        if (open)
        {
            // The opening: a dark rim with a heap of gold inside.
            var opening = Sdf.Box(new Vector2(0f, bodyTop + 0.02f), new Vector2(0.74f, 0.1f), 0.06f);
            c.Fill(opening, WoodDark.Dark.Darken(0.5f));
            // The ellipse is cut off at bodyTop + 0.07, so the heap bulges out above the chest
            // while its bottom stays within the dark opening.
            var heap = Sdf.Ellipse(new Vector2(0f, bodyTop - 0.02f), new Vector2(0.66f, 0.16f)).Intersect(Sdf.HalfPlane(new Vector2(0f, bodyTop + 0.07f), Vector2.UnitY));
            Painters.Body(c, Matt(heap, 0.08f, 1.3f), Gold, shadow: false, edge: false);
            foreach (var (at, _, size, _) in Scatter(7, 0.1f, 0.55f, 0.06f, 0.08f, 14))
            {
                // The scatter is round, so its Y is squeezed to 0.12 to lay the coins in a flat
                // row along the heap.
                var coin = new Vector2(at.X, bodyTop - 0.04f + at.Y * 0.12f);
                c.Fill(Sdf.Ellipse(coin, new Vector2(size, size * 0.55f)).Grow(0.012f), Gold.Dark);
                c.Fill(Sdf.Ellipse(coin, new Vector2(size, size * 0.55f)), (p, _) => Rgba.MixRgb(Gold.Light, Gold.Base, Rgba.Clamp01((p.Y - coin.Y) / (size * 0.55f) + 0.5f)));
            }
            Painters.Sparkle(c, new Vector2(-0.3f, bodyTop - 0.2f), 0.16f, 1f);
            Painters.Sparkle(c, new Vector2(0.36f, bodyTop - 0.32f), 0.12f, 0.9f);
            Painters.Sparkle(c, new Vector2(0.05f, bodyTop - 0.5f), 0.1f, 0.8f);
        }
        else
        {
            // Painted after the body because the lid reaches down to -0.02 and the body starts at
            // -0.06. The overlap is then covered by the gold seam.
            c.Fill(lidClosed.Grow(0.025f), WoodDark.Dark.Darken(0.4f));
            var lidForm = new Form(lidClosed, 0.2f, 1.1f, new Vector2(-0.3f, -0.4f), new Vector2(0.28f, 0.08f), -0.3f, new Vector2(-0.5f, -0.38f), 0.05f);
            Painters.Body(c, lidForm, p => Grain(p, Wood.Scaled(1.05f), 0f, 46), shadow: false, edge: false);
            Painters.Shine(c, lidForm, 0.5f);
        }

        // Gold straps over lid and body, a rim along the seam.
        foreach (float x in new[] { -0.52f, 0.52f })
        {
            Shape strap = Sdf.Box(new Vector2(x, 0.36f), new Vector2(0.075f, 0.44f), 0.02f);
            // On the closed chest the strap carries on over the lid, clipped to the grown lid
            // outline so its top follows the curve. With the lid open only the front part is
            // drawn.
            if (!open) strap = strap.Union(Sdf.Box(new Vector2(x, -0.3f), new Vector2(0.075f, 0.36f), 0.02f).Intersect(lidClosed.Grow(0.02f)));
            Painters.DropShadow(c, strap, 0.3f, 0.02f, 0.02f);
            Painters.Body(c, Matt(strap, 0.035f, 1.3f), Gold, shadow: false);
        }
        var seam = Sdf.Box(new Vector2(0f, bodyTop + 0.02f), new Vector2(0.86f, 0.055f), 0.03f);
        Painters.Body(c, Matt(seam, 0.03f, 1.3f), Gold, shadow: false);

        // Lock plate with keyhole on the front.
        var lockAt = new Vector2(0f, bodyTop + 0.18f);
        var plateShape = Sdf.Box(lockAt, new Vector2(0.14f, 0.17f), 0.06f);
        // The open chest gets a smaller plate set 0.04 lower, clear of the opening. The keyhole's
        // offsets below switch on the same flag and have to match it.
        if (open) plateShape = Sdf.Box(lockAt + new Vector2(0f, 0.04f), new Vector2(0.13f, 0.12f), 0.05f);
        Painters.DropShadow(c, plateShape, 0.4f, 0.03f, 0.02f);
        var plateForm = new Form(plateShape, 0.06f, 1.3f, lockAt + new Vector2(-0.05f, -0.08f), new Vector2(0.05f, 0.03f), 0f, lockAt + new Vector2(-0.06f, -0.1f), 0.02f);
        Painters.Gem(c, plateForm, Gold, shadow: false);
        var keyhole = Sdf.Circle(lockAt + new Vector2(0f, open ? 0.01f : -0.03f), 0.035f)
            .Union(Sdf.Polygon(lockAt + new Vector2(-0.02f, open ? 0.02f : -0.02f), lockAt + new Vector2(0.02f, open ? 0.02f : -0.02f), lockAt + new Vector2(0.035f, open ? 0.1f : 0.08f), lockAt + new Vector2(-0.035f, open ? 0.1f : 0.08f)));
        c.Fill(keyhole, Rgba.Hex("#2A1500"));
    }

    // ---- beetle ----

    private static void BeetleBug(Canvas c, bool armoured)
    {
        // Seen from above, facing right.
        var shellPal = armoured ? Steel : Beetle;
        var legColour = Rgba.Hex("#2A1510");
        // A distance of MaxValue everywhere is an empty shape, so the first Union simply yields
        // the other shape. The antennae start the same way.
        Shape legs = _ => float.MaxValue;
        foreach (float x in new[] { -0.32f, 0.02f, 0.32f })
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var hip = new Vector2(x, s * 0.3f);
                var knee = new Vector2(x + 0.06f, s * 0.62f);
                // The rear pair of feet points backwards and the other two pairs forwards.
                // Multiplying Y by s mirrors the leg to the other side.
                var foot = new Vector2(x + (x < 0 ? -0.12f : 0.14f), s * 0.78f);
                legs = legs.Union(Sdf.Taper(hip, knee, 0.045f, 0.035f)).Union(Sdf.Taper(knee, foot, 0.035f, 0.022f));
            }
        }
        var head = Sdf.Ellipse(new Vector2(0.56f, 0f), new Vector2(0.2f, 0.22f));
        Shape antennae = _ => float.MaxValue;
        for (int s = -1; s <= 1; s += 2)
        {
            var a0 = new Vector2(0.68f, s * 0.1f);
            var a1 = new Vector2(0.84f, s * 0.26f);
            var a2 = new Vector2(0.9f, s * 0.46f);
            antennae = antennae.Union(Sdf.Taper(a0, a1, 0.025f, 0.018f)).Union(Sdf.Taper(a1, a2, 0.018f, 0.014f)).Union(Sdf.Circle(a2, 0.035f));
        }
        var shell = Sdf.Ellipse(new Vector2(-0.12f, 0f), new Vector2(0.62f, 0.56f));
        var pronotum = Sdf.Ellipse(new Vector2(0.34f, 0f), new Vector2(0.24f, 0.34f));

        Painters.DropShadow(c, shell.Union(legs).Union(head), 0.32f, 0.06f, 0.06f);
        c.Fill(legs, legColour, 0.004f);
        c.Fill(antennae, legColour, 0.004f);
        Painters.Body(c, Matt(head, 0.12f, 1.3f), new Palette(Rgba.Hex("#3A2018"), Rgba.Hex("#7A5040"), Rgba.Hex("#120806")), shadow: false);
        // Eyes on the head.
        foreach (int s in new[] { -1, 1 })
        {
            // The eyes start at about X = 0.595 and the pronotum, painted later, ends at 0.58, so
            // it does not cover them. The pupil sits 0.015 further right, the way the beetle
            // faces.
            c.Fill(Sdf.Circle(new Vector2(0.64f, s * 0.12f), 0.045f), Rgba.Hex("#FFF2C8"));
            c.Fill(Sdf.Circle(new Vector2(0.655f, s * 0.12f), 0.024f), Rgba.Black);
        }
        var pronotumPal = armoured ? Iron : new Palette(Rgba.Hex("#4A2215"), Rgba.Hex("#925A40"), Rgba.Hex("#1A0905"));
        Painters.Body(c, Matt(pronotum, 0.14f, 1.3f), pronotumPal, shadow: false);

        var shellForm = new Form(shell, 0.4f, 1.3f, new Vector2(-0.3f, -0.28f), new Vector2(0.26f, 0.11f), -0.2f, new Vector2(-0.44f, -0.3f), 0.08f);
        Painters.Body(c, shellForm, shellPal, shadow: false);
        // The split between the wing cases, and spots or armour plates on them.
        var split = Sdf.Segment(new Vector2(-0.72f, 0f), new Vector2(0.46f, 0f), 0.014f);
        if (armoured)
        {
            foreach (float x in new[] { -0.42f, 0.0f })
            {
                // Only the left end of a tall ellipse is kept, by cutting everything right of x +
                // 0.1. That leaves a curved line across the shell, and the clip to the inset shell
                // stops it short of the rim.
                var seam = Sdf.Ellipse(new Vector2(x + 0.34f, 0f), new Vector2(0.38f, 0.62f)).Onion(0.012f).Intersect(shell.Inset(0.04f)).Intersect(Sdf.HalfPlane(new Vector2(x + 0.1f, 0f), Vector2.UnitX));
                Groove(c, seam, Iron.Dark.WithAlpha(0.8f), Steel.Light.WithAlpha(0.6f), 0.012f);
            }
            foreach (var at in new[] { new Vector2(-0.5f, -0.24f), new Vector2(-0.5f, 0.24f), new Vector2(-0.1f, -0.34f), new Vector2(-0.1f, 0.34f), new Vector2(0.22f, -0.3f), new Vector2(0.22f, 0.3f) })
                Rivet(c, at, 0.03f, Steel);
            // Bright rim so the armour reads at a glance.
            c.Fill(shell.Onion(0.018f).Intersect(shell.Grow(0.02f)), (p, _) => Rgba.MixRgb(Rgba.White, Steel.Light, Rgba.Clamp01((p.Y + 0.5f))).WithAlpha(0.95f));
            c.Glow(shell.Onion(0.01f), Rgba.Hex("#DDEBFF", 0.35f), 0.06f, Blend.Add, inside: false);
        }
        else
        {
            foreach (var (at, r) in new[] { (new Vector2(-0.42f, -0.26f), 0.08f), (new Vector2(-0.42f, 0.26f), 0.08f), (new Vector2(0.04f, -0.3f), 0.065f), (new Vector2(0.04f, 0.3f), 0.065f), (new Vector2(-0.66f, 0f), 0.05f) })
                c.Fill(Sdf.Circle(at, r), Beetle.Dark.WithAlpha(0.75f), 0.01f);
        }
        // The split is cut after the spots and plates so it stays unbroken where they meet the
        // middle line, as the spot at (-0.66, 0) does.
        Groove(c, split.Intersect(shell.Inset(0.02f)), shellPal.Dark.Darken(0.4f), shellPal.Light.WithAlpha(0.4f), 0.01f);
        Painters.Shine(c, shellForm, armoured ? 1f : 0.85f);
    }

    // ---- dust heap ----

    private static void DustHeap(Canvas c, int level)
    {
        // A soft pile of puffs on a flat floor; the taller heap rises in two bumps.
        var puffs = level == 1
            ? new[] { (new Vector2(-0.5f, 0.58f), 0.2f), (new Vector2(-0.18f, 0.44f), 0.3f), (new Vector2(0.2f, 0.46f), 0.29f), (new Vector2(0.52f, 0.58f), 0.21f) }
            : new[] { (new Vector2(-0.3f, 0.18f), 0.36f), (new Vector2(0.32f, 0.3f), 0.32f), (new Vector2(0f, 0.46f), 0.32f), (new Vector2(-0.6f, 0.56f), 0.22f), (new Vector2(0.62f, 0.58f), 0.2f) };
        // Puffs are (centre, radius) pairs. They are merged one by one with a smooth union, which
        // fills the creases between them, and the result is cut flat at Y = 0.76 to stand on the
        // floor.
        Shape heap = Sdf.Circle(puffs[0].Item1, puffs[0].Item2);
        foreach (var (at, r) in puffs.Skip(1))
            heap = heap.SmoothUnion(Sdf.Circle(at, r), 0.12f);
        heap = heap.Intersect(Sdf.HalfPlane(new Vector2(0f, 0.76f), Vector2.UnitY));
        // Light follows the smooth pile; only the outline is fuzzy.
        var smooth = heap;
        heap = heap.Ragged(18f, 0.02f, 50 + level);
        c.Fill(Sdf.Ellipse(new Vector2(0.04f, 0.77f), new Vector2(0.84f, 0.09f)), Rgba.Black.WithAlpha(0.32f), 0.06f);
        var pal = level == 1 ? Dust : Dust.Scaled(0.8f);
        // Noise varies the brightness by about a tenth either way, and the pile darkens by up to
        // 22 percent between Y = 0.3 and the floor.
        c.Fill(heap, (p, d) =>
        {
            // Matt and fluffy: soft light, grainy, darker towards the floor.
            var col = Dull(smooth, 0.3f, 1f, pal.Base.Lighten(0.15f).Shade(0.9f + 0.2f * Fbm(p * 9f, 52 + level)), p);
            return col.Shade(1f - 0.22f * Rgba.Smooth(0.3f, 0.76f, p.Y));
        }, 0.012f);
        // The lower edge of each puff catches a little shade, so the bumps read.
        foreach (var (at, r) in puffs)
            c.Fill(Sdf.Circle(at, r).Onion(0.02f).Intersect(Sdf.HalfPlane(at, -Vector2.UnitY)).Intersect(heap.Inset(0.04f)), pal.Dark.WithAlpha(level == 1 ? 0.18f : 0.3f), 0.03f);
        // Specks and grit.
        foreach (var (at, _, size, seed) in Scatter(level == 1 ? 12 : 18, 0.1f, 0.75f, 0.01f, 0.025f, 60 + level))
        {
            var q = new Vector2(at.X, (level == 1 ? 0.5f : 0.35f) + at.Y * 0.5f);
            // Drops a speck outside the heap or within 0.04 of its edge. The largest speck has a
            // radius of 0.025, so those kept lie fully inside, and fewer than the asked-for number
            // may appear.
            if (heap(q) > -0.04f) continue;
            c.Fill(Sdf.Circle(q, size), (seed % 3 == 0 ? Dust.Light : Dust.Dark).WithAlpha(0.6f), 0.006f);
        }
        // Motes drifting off the top.
        foreach (var (at, _, size, _) in Scatter(5, 0.1f, 0.3f, 0.022f, 0.04f, 70 + level))
            c.Fill(Sdf.Circle(new Vector2(at.X * 2.2f, (level == 1 ? 0.0f : -0.38f) + at.Y), size), Dust.Light.WithAlpha(0.6f), 0.02f);
    }

    // ---- stones ----

    private static void StoneBlock(Canvas c, bool riveted)
    {
        // Both stones share the block and the layout. The flag changes the palette and the noise,
        // scatter and crack seeds, so the riveted one does not repeat the plain one's marks.
        var block = Sdf.Box(Vector2.Zero, new Vector2(0.84f), 0.12f);
        var pal = riveted ? StoneDark : Stone.Scaled(0.82f);
        var form = new Form(block, 0.2f, 0.9f, new Vector2(-0.3f, -0.5f), new Vector2(0.34f, 0.08f), -0.2f, new Vector2(-0.6f, -0.6f), 0.06f);
        Painters.DropShadow(c, block, 0.4f, 0.07f, 0.05f);
        Painters.Body(c, form, p => pal.Scaled(0.88f + 0.22f * Fbm(p * 5f, riveted ? 81 : 80)), shadow: false);
        // Speckled face and a couple of chips.
        foreach (var (at, _, size, seed) in Scatter(14, 0.1f, 0.6f, 0.01f, 0.025f, riveted ? 84 : 83))
            c.Fill(Sdf.Circle(at, size), (seed % 3 == 0 ? pal.Light : pal.Dark).WithAlpha(0.5f), 0.006f);
        Groove(c, Crack(new Vector2(0.3f, -0.64f), new Vector2(0.5f, -0.36f), 0.012f, riveted ? 8 : 7, 3, 0.04f), pal.Dark.Darken(0.4f), pal.Light.WithAlpha(0.5f), 0.01f);
        if (riveted)
        {
            // Iron straps across the corners, held by big rivets.
            foreach (var s in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
            {
                // A plate centred at 0.66 with half-size 0.18 ends at 0.84, flush with the block's
                // sides.
                var plate = Sdf.Box(s * 0.66f, new Vector2(0.18f), 0.05f);
                Painters.Body(c, Matt(plate, 0.05f, 1.3f), Iron.Scaled(0.9f), shadow: true);
                Rivet(c, s * 0.66f, 0.07f, Steel);
            }
        }
        // The highlight comes last so that it also lies over the speckles, the crack and any
        // plates.
        Painters.Shine(c, form, 0.3f);
    }

    // ---- sled ----

    private static void Sled(Canvas c)
    {
        // Side view: a slatted seat on struts over a steel runner that curls up at the front.
        var rail = Sdf.Segment(new Vector2(-0.64f, 0.52f), new Vector2(0.48f, 0.52f), 0.045f);
        // The half-plane keeps the part right of X = 0.48, which turns the ring into a half circle
        // that bends upwards at the front.
        var curl = Sdf.Circle(new Vector2(0.48f, 0.3f), 0.22f).Onion(0.045f).Intersect(Sdf.HalfPlane(new Vector2(0.48f, 0f), -Vector2.UnitX));
        var tip = Sdf.Segment(new Vector2(0.48f, 0.08f), new Vector2(0.36f, 0.12f), 0.045f);
        var heel = Sdf.Circle(new Vector2(-0.64f, 0.44f), 0.08f).Onion(0.04f).Intersect(Sdf.HalfPlane(new Vector2(-0.64f, 0f), Vector2.UnitX));
        var runner = rail.Union(curl).Union(tip).Union(heel);
        Shape struts = _ => float.MaxValue;
        // Struts run from 0.24 to 0.52, into both the seat and the rail. They are painted first so
        // those two hide the ends. The rivets below use the same X values to sit over them.
        foreach (float x in new[] { -0.46f, -0.06f, 0.32f })
            struts = struts.Union(Sdf.Box(new Vector2(x, 0.38f), new Vector2(0.045f, 0.14f), 0.02f));
        var seat = Sdf.Box(new Vector2(-0.1f, 0.2f), new Vector2(0.62f, 0.075f), 0.04f);
        var slat = Sdf.Box(new Vector2(-0.1f, 0.04f), new Vector2(0.58f, 0.06f), 0.035f);
        Painters.DropShadow(c, runner.Union(seat).Union(slat).Union(struts), 0.3f, 0.06f, 0.04f);
        Painters.Body(c, Matt(struts, 0.04f, 1.2f), WoodDark, shadow: false);
        Painters.Body(c, new Form(runner, 0.045f, 1.4f, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.012f), 0f, new Vector2(0.62f, 0.2f), 0.01f), Steel, shadow: false);
        Painters.Body(c, Matt(slat, 0.04f, 1.2f), p => Grain(p, Wood.Scaled(0.92f), 0f, 90), shadow: false);
        Painters.Body(c, Matt(seat, 0.05f, 1.2f), p => Grain(p, Wood, 0f, 91), shadow: false);
        foreach (float x in new[] { -0.46f, -0.06f, 0.32f })
            Rivet(c, new Vector2(x, 0.2f), 0.025f, Iron);

        // A double arrow above: it only slides sideways.
        var shaft = Sdf.Box(new Vector2(0f, -0.5f), new Vector2(0.5f, 0.06f), 0.03f);
        var headR = Sdf.Polygon(new(0.46f, -0.7f), new(0.82f, -0.5f), new(0.46f, -0.3f)).Round(0.03f);
        // Mirrors the right head by negating X. Both heads start at 0.46 while the shaft reaches
        // 0.5, so they overlap and the union has no gap.
        Shape headL = p => headR(new Vector2(-p.X, p.Y));
        var arrow = shaft.Union(headR).Union(headL);
        Painters.DropShadow(c, arrow, 0.4f, 0.04f, 0.03f);
        c.Fill(arrow.Grow(0.035f), Rgba.Hex("#2A3352", 0.85f));
        c.Fill(arrow, (p, d) =>
        {
            // The darkening is scaled to the arrow's own height, from -0.7 to -0.3, and reaches 14
            // percent at the bottom. Another 10 percent goes on the outer 0.05.
            float v = 1f - 0.14f * Rgba.Clamp01((p.Y + 0.7f) / 0.4f) - 0.1f * Rgba.Smooth(0.05f, 0f, -d);
            return new Vector4(v, v, v, 1f);
        });
    }

    // ---- slime ----

    private static void SlimeBlob(Canvas c)
    {
        var dome = Sdf.Ellipse(new Vector2(0f, 0.1f), new Vector2(0.76f, 0.68f))
            .SmoothUnion(Sdf.Box(new Vector2(0f, 0.5f), new Vector2(0.74f, 0.2f), 0.2f), 0.1f);
        // The drips start at Y = 0.6 inside the dome and end below it. The smooth union then
        // rounds the necks where they leave the body.
        var drips = Sdf.Union(
            Sdf.Segment(new Vector2(-0.42f, 0.6f), new Vector2(-0.42f, 0.8f), 0.07f),
            Sdf.Segment(new Vector2(0.1f, 0.6f), new Vector2(0.1f, 0.88f), 0.055f),
            Sdf.Segment(new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.76f), 0.06f));
        var blob = dome.SmoothUnion(drips, 0.08f);
        var form = new Form(blob, 0.45f, 1.2f, new Vector2(-0.28f, -0.32f), new Vector2(0.26f, 0.14f), -0.45f, new Vector2(-0.42f, -0.34f), 0.08f);
        c.Fill(Sdf.Ellipse(new Vector2(0.04f, 0.84f), new Vector2(0.72f, 0.1f)), Rgba.Black.WithAlpha(0.28f), 0.06f);
        c.Fill(blob.Grow(0.02f), Slime.Dark.Darken(0.3f));
        // Jelly: lit like a body, a little see-through, brighter where light passes through the bottom.
        c.Fill(blob, (p, d) =>
        {
            // Takes the lit colour from Painters.Lit instead of painting with Body, because the
            // colour is still to be mixed and given an opacity of 0.93.
            var col = Painters.Lit(blob, form, Slime, p, d);
            // The product is above 0 only in the lower part and away from the outline, so the
            // light gathers inside the bottom while the edge stays dark. It adds at most 35
            // percent of the light colour.
            float through = Rgba.Smooth(0.1f, 0.7f, p.Y) * Rgba.Smooth(0f, 0.2f, -d);
            col = Rgba.MixRgb(col, Slime.Light, through * 0.35f);
            return col.WithAlpha(0.93f);
        });
        // Bubbles inside.
        foreach (var (at, r) in new[] { (new Vector2(0.34f, 0.34f), 0.05f), (new Vector2(-0.5f, 0.3f), 0.035f), (new Vector2(0.52f, 0.06f), 0.03f) })
        {
            c.Fill(Sdf.Circle(at, r).Onion(0.008f), Slime.Light.WithAlpha(0.8f));
            c.Fill(Sdf.Circle(at - new Vector2(r * 0.3f), r * 0.3f), Rgba.White.WithAlpha(0.8f));
        }
        // Eyes, looking up and to the right.
        foreach (float x in new[] { -0.24f, 0.22f })
        {
            var eye = Sdf.Ellipse(new Vector2(x, -0.05f), new Vector2(0.15f, 0.18f));
            c.Fill(eye.Grow(0.025f), Slime.Dark.WithAlpha(0.6f));
            c.Fill(eye, (p, _) => Rgba.MixRgb(Rgba.White, Rgba.Hex("#D8E6C8"), Rgba.Clamp01((p.Y + 0.15f) / 0.3f)));
            // The shift moves the gaze up and right. Sideways 0.045 plus the radius 0.075 makes
            // 0.12, less than the eye's 0.15, so the pupil stays within the white.
            var pupil = new Vector2(x + 0.045f, -0.07f);
            c.Fill(Sdf.Circle(pupil, 0.075f), Rgba.Hex("#17200A"));
            c.Fill(Sdf.Circle(pupil + new Vector2(-0.028f, -0.03f), 0.025f), Rgba.White);
        }
        // A small smile.
        var smile = Sdf.Circle(new Vector2(0f, 0.1f), 0.14f).Onion(0.018f).Intersect(Sdf.HalfPlane(new Vector2(0f, 0.16f), -Vector2.UnitY));
        c.Fill(smile, Slime.Dark.Darken(0.3f));
        Painters.Shine(c, form, 0.9f);
    }

    // ---- boulders (2 × 2 cells) ----

    private static void Boulder(Canvas c, int level)
    {
        // Unit = 128 px: the picture spans two cells either way.
        var rock = Sdf.Circle(new Vector2(0f, 0.02f), 0.86f).Ragged(1.6f, 0.07f, 7)
            .SmoothUnion(Sdf.Box(new Vector2(0f, 0.55f), new Vector2(0.82f, 0.34f), 0.34f), 0.2f)
            .Intersect(Sdf.HalfPlane(new Vector2(0f, 0.92f), Vector2.UnitY));
        c.Fill(Sdf.Ellipse(new Vector2(0.06f, 0.9f), new Vector2(0.9f, 0.09f)), Rgba.Black.WithAlpha(0.35f), 0.06f);
        Palette RockAt(Vector2 p)
        {
            // Facet-like planes plus fine grain; the nearly broken boulder is weathered darker.
            float planes = Fbm(p * 2.2f, 100, 2);
            float grain = Fbm(p * 16f, 101, 2);
            // Broad noise gives plane-like patches, fine noise the grain. Sampling by position
            // lets the halves at level 1 carry on the same texture.
            return Stone.Scaled((level == 1 ? 0.68f : 0.78f) + 0.3f * planes + 0.1f * grain);
        }
        Form FormOf(Shape s, Vector2 shift) =>
            new(s, 0.55f, 1.1f, new Vector2(-0.34f, -0.46f) + shift, new Vector2(0.3f, 0.13f), -0.5f, new Vector2(-0.5f, -0.5f) + shift, 0.1f);

        if (level == 1)
        {
            // Nearly broken: split top to bottom, the halves leaning apart, rubble at the foot.
            Shape split = p => p.X - (0.07f * MathF.Sin(p.Y * 7f + 1f) + (Fbm(new Vector2(3f, p.Y * 5f), 113, 2) - 0.5f) * 0.14f);
            var lShift = new Vector2(-0.06f, 0.01f);
            var rShift = new Vector2(0.06f, 0f);
            // Adding 0.012 keeps this half that far from the line, and the negated version does
            // the same on the other side. With the shifts of 0.06 the gap between the halves comes
            // to about 0.14.
            var left = rock.Intersect(p => split(p) + 0.012f).Move(lShift);
            var right = rock.Intersect(p => -split(p) + 0.012f).Move(rShift);
            // Fills the gap with near-black before the halves are painted, 0.08 to either side of
            // the line. The inset of 0.12 stops it short of the outline, so the split is open at
            // the crown.
            c.Fill(rock.Inset(0.12f).Intersect(p => MathF.Abs(split(p)) - 0.08f), Rgba.Hex("#141518"));
            foreach (var (half, shift) in new[] { (left, lShift), (right, rShift) })
            {
                var form = FormOf(half, shift);
                // Samples the stone at the point's place before the shift, so the texture moves
                // with its half. The form's highlight and the cracks below are given the same
                // shift.
                Painters.Body(c, form, p => RockAt(p - shift), shadow: false);
            }
            var cracks = Crack(new Vector2(-0.08f, -0.1f), new Vector2(-0.6f, 0.2f), 0.03f, 111, 4, 0.08f).Move(lShift)
                .Union(Crack(new Vector2(0.1f, 0.3f), new Vector2(0.64f, 0.5f), 0.026f, 112, 4, 0.08f).Move(rShift))
                .Union(Crack(new Vector2(0.1f, -0.5f), new Vector2(0.5f, -0.62f), 0.02f, 114, 3, 0.06f).Move(rShift));
            c.Fill(cracks.Grow(0.015f).Move(new Vector2(0.015f, 0.02f)), Stone.Light.WithAlpha(0.5f), 0.01f);
            c.Fill(cracks, Rgba.Hex("#1A1B1F"), 0.006f);
            foreach (var (at, size, seed) in new[] { (new Vector2(-0.02f, 0.84f), 0.09f, 1), (new Vector2(0.2f, 0.88f), 0.06f, 2), (new Vector2(-0.24f, 0.88f), 0.05f, 3), (new Vector2(0.7f, 0.86f), 0.05f, 4) })
            {
                // Rubble made of five-sided chips; Hash varies their turn here and their
                // brightness in the next line.
                var chunk = Sdf.Regular(at, 5, size, Hash(seed, 0, 115)).Round(0.01f);
                Painters.Body(c, new Form(chunk, size * 0.6f, 1f, at, new Vector2(0.01f), 0f, at), Stone.Scaled(0.8f + 0.2f * Hash(seed, 1, 115)), shadow: false);
            }
            // The broken boulder ends here, because the rest paints one whole rock that would
            // cover the halves.
            return;
        }

        var whole = FormOf(rock, Vector2.Zero);
        Painters.Body(c, whole, RockAt, shadow: false);
        foreach (var (at, _, size, seed) in Scatter(26, 0.1f, 0.72f, 0.008f, 0.02f, 102))
            c.Fill(Sdf.Circle(at, size), (seed % 3 == 0 ? Stone.Light : Stone.Dark).WithAlpha(0.45f), 0.005f);
        if (level == 3)
        {
            // Moss on the crown.
            var cap = rock.Inset(0.01f).Intersect(p => p.Y + 0.32f + (Fbm(new Vector2(p.X * 3f, 0f), 104, 3) - 0.5f) * 0.3f + p.X * p.X * 0.4f);
            Painters.Body(c, Matt(cap, 0.06f, 1.2f), p => Moss.Scaled(0.78f + 0.45f * Fbm(p * 9f, 105)), shadow: false, edge: false);
            foreach (var (at, _, size, _) in Scatter(9, 0.25f, 0.6f, 0.025f, 0.045f, 106, -MathF.PI / 2f))
            {
                var q = new Vector2(at.X * 1.1f, -0.6f + at.Y * 0.25f);
                // Leaves out tufts that are not at least 0.03 inside the moss, so none is centred
                // on bare stone.
                if (cap(q) > -0.03f) continue;
                c.Fill(Sdf.Circle(q, size), Moss.Light.WithAlpha(0.8f), 0.01f);
            }
        }
        else
        {
            // A hairline crack from the crown down.
            var crack = Crack(new Vector2(-0.1f, -0.8f), new Vector2(0.12f, 0.6f), 0.014f, 110, 6, 0.14f)
                .Union(Crack(new Vector2(0.0f, -0.2f), new Vector2(0.4f, 0.0f), 0.01f, 116, 3, 0.05f));
            // Lighter copy first, slightly down and right, then the dark crack over it, so the
            // line seems cut into the stone.
            c.Fill(crack.Move(new Vector2(0.008f, 0.01f)), Stone.Light.WithAlpha(0.5f), 0.005f);
            c.Fill(crack, Stone.Dark.Darken(0.5f), 0.004f);
        }
    }

    // ---- rune stone ----

    private static void Rune(Canvas c)
    {
        // A standing stone: wider at its foot, rounded at the top.
        var stone = Sdf.Polygon(new(-0.5f, 0.76f), new(0.5f, 0.76f), new(0.42f, -0.34f), new(-0.42f, -0.34f))
            .Union(Sdf.Ellipse(new Vector2(0f, -0.34f), new Vector2(0.42f, 0.46f)))
            .Round(0.04f).Ragged(4f, 0.015f, 120);
        var form = new Form(stone, 0.16f, 1.0f, new Vector2(-0.2f, -0.45f), new Vector2(0.12f, 0.2f), 0.2f, new Vector2(-0.28f, -0.52f), 0.05f);
        c.Fill(Sdf.Ellipse(new Vector2(0.04f, 0.82f), new Vector2(0.6f, 0.09f)), Rgba.Black.WithAlpha(0.35f), 0.05f);
        Painters.Body(c, form, p => RuneStone.Scaled(0.85f + 0.25f * Fbm(p * 5f, 121)), shadow: false);
        // The glowing rune: an upright stroke with two branches and a ring.
        var glyph = Sdf.Union(
            Sdf.Segment(new Vector2(0f, -0.36f), new Vector2(0f, 0.48f), 0.04f),
            Sdf.Segment(new Vector2(0f, -0.1f), new Vector2(0.22f, -0.3f), 0.035f),
            Sdf.Segment(new Vector2(0f, 0.18f), new Vector2(-0.22f, -0.02f), 0.035f),
            Sdf.Segment(new Vector2(0f, 0.18f), new Vector2(0.2f, 0.36f), 0.035f));
        // The dark grown copy sets the rune into the stone. The additive glow spreads around it,
        // and the bright stroke goes on last, turning white towards its middle.
        c.Fill(glyph.Grow(0.02f), RuneStone.Dark.Darken(0.4f));
        c.Glow(glyph, Rgba.Hex("#6FE6FF", 0.8f), 0.16f, Blend.Add, inside: false);
        c.Fill(glyph, (p, d) => Rgba.MixRgb(Rgba.Hex("#7EEBFF"), Rgba.White, Rgba.Smooth(0f, -0.025f, d)));
        Painters.Shine(c, form, 0.5f);
    }

    // ---- gem ----

    private static void Gem(Canvas c)
    {
        // A brilliant seen from above: an octagon outline, an octagonal table, facets between.
        const int n = 8;
        // Half a step of the octagon, 22.5 degrees. Both rings of points use it, so outer point i
        // and table point i lie in the same direction, which the facets below depend on.
        float rot = MathF.PI / n;
        var outerPts = Sdf.RegularPoints(Vector2.Zero, n, 0.8f, rot);
        var tablePts = Sdf.RegularPoints(new Vector2(0f, 0f), n, 0.44f, rot);
        var outline = Sdf.Polygon(outerPts);
        c.Glow(outline, Amethyst.Light.WithAlpha(0.4f), 0.16f, inside: false);
        Painters.DropShadow(c, outline, 0.35f, 0.06f, 0.05f);
        c.Fill(outline.Grow(0.025f), Amethyst.Dark.Darken(0.4f));
        var light = Vector2.Normalize(new Vector2(-0.55f, -0.8f));
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // The halfway point of an outer edge splits the strip beside it into three triangles:
            // t1 and t2 at the corners and t3 towards the table. The wrap in j closes the ring at
            // the last edge.
            var mid = (outerPts[i] + outerPts[j]) / 2f;
            // Outer facets split into two triangles, each lit by which way it faces.
            var t1 = Sdf.Polygon(outerPts[i], mid, tablePts[i]);
            var t2 = Sdf.Polygon(mid, outerPts[j], tablePts[j]);
            var t3 = Sdf.Polygon(tablePts[i], mid, tablePts[j]);
            float face = Vector2.Dot(Vector2.Normalize(mid), light);
            // A facet's brightness is the cosine between its outward direction and the light from
            // the upper left, so it runs from -1 to 1.
            float side1 = Vector2.Dot(Vector2.Normalize((outerPts[i] + tablePts[i]) / 2f), light);
            float side2 = Vector2.Dot(Vector2.Normalize((outerPts[j] + tablePts[j]) / 2f), light);
            // Two triangles meeting at a corner have the same side value, so -0.1 here and +0.1
            // for the other set them 0.2 apart and the ridge between them can be seen.
            Fill(t1, side1 * 0.8f - 0.1f);
            Fill(t2, side2 * 0.8f + 0.1f);
            Fill(t3, face);
        }
        var table = Sdf.Polygon(tablePts);
        // Lightest where X + Y is -0.5 or less and plain base colour from 0.5 on, which matches
        // the light from the upper left.
        c.Fill(table, (p, _) => Rgba.MixRgb(Amethyst.Light, Amethyst.Base, Rgba.Clamp01((p.Y + p.X + 0.5f) / 1f)));
        // Edges of the facets catch light.
        var strokes = new List<Shape>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            strokes.Add(Sdf.Segment(outerPts[i], tablePts[i], 0.006f));
            strokes.Add(Sdf.Segment(tablePts[i], tablePts[j], 0.006f));
            strokes.Add(Sdf.Segment((outerPts[i] + outerPts[j]) / 2f, tablePts[i], 0.004f));
            strokes.Add(Sdf.Segment((outerPts[i] + outerPts[j]) / 2f, tablePts[j], 0.004f));
        }
        var edgeStrokes = strokes.ToArray();
        // The smallest distance to any of the 32 strokes, the same as a union of them all. One
        // loop over an array avoids a chain of nested delegates, and a single fill stops crossing
        // strokes from doubling up.
        Shape edges = p =>
        {
            float d = float.MaxValue;
            foreach (var stroke in edgeStrokes) d = MathF.Min(d, stroke(p));
            return d;
        };
        c.Fill(edges, Rgba.White.WithAlpha(0.4f), 0.004f);
        // Uses table points 5 to 7 by index, so it needs at least eight corners, and their place
        // changes with rot.
        c.Fill(Sdf.Polygon(tablePts[5], tablePts[6], tablePts[7], new Vector2(-0.05f, -0.05f)), Rgba.White.WithAlpha(0.35f), 0.01f);
        Painters.Sparkle(c, new Vector2(-0.26f, -0.3f), 0.22f, 1f);
        Painters.Sparkle(c, new Vector2(0.42f, 0.36f), 0.12f, 0.8f);

        // Turns a brightness into a colour: above 0 it mixes from base towards light, otherwise
        // towards dark by the same amount. It has to be a local function to reach the canvas.
        void Fill(Shape s, float lit)
        {
            var col = lit > 0 ? Rgba.MixRgb(Amethyst.Base, Amethyst.Light, lit) : Rgba.MixRgb(Amethyst.Base, Amethyst.Dark, -lit);
            c.Fill(s, col);
        }
    }

    // ---- cage overlay ----

    private static void Cage(Canvas c, bool heavy)
    {
        // The half-width of a bar. Rails, shading and rivets are worked out from it, so the heavy
        // cage is thicker throughout. The space between the bars is left unpainted, which keeps
        // the piece visible.
        float bar = heavy ? 0.075f : 0.045f;
        var frame = Sdf.Box(Vector2.Zero, new Vector2(0.9f), 0.1f);
        var rails = Sdf.Box(new Vector2(0f, -0.84f), new Vector2(0.9f, bar + 0.02f), 0.04f)
            .Union(Sdf.Box(new Vector2(0f, 0.84f), new Vector2(0.9f, bar + 0.02f), 0.04f));
        if (heavy) rails = rails.Union(Sdf.Box(Vector2.Zero, new Vector2(0.9f, bar), 0.03f));
        // The list drives the bars, their shading and the rivets alike. The heavy cage has five
        // thick bars against six thin ones, and a further rail across the middle.
        float[] xs = heavy ? new[] { -0.84f, -0.42f, 0f, 0.42f, 0.84f } : new[] { -0.84f, -0.5f, -0.17f, 0.17f, 0.5f, 0.84f };
        Shape bars = _ => float.MaxValue;
        foreach (float x in xs)
            bars = bars.Union(Sdf.Box(new Vector2(x, 0f), new Vector2(bar, 0.86f), bar));
        // The outer heavy bars would reach 0.84 + 0.075 = 0.915, so they are clipped to the frame
        // at 0.9.
        bars = bars.Intersect(frame);
        var pal = heavy ? Iron.Scaled(0.85f) : Iron;

        c.Fill(bars.Union(rails).Move(new Vector2(0.03f, 0.05f)), Rgba.Black.WithAlpha(0.35f), 0.03f);
        // Round bars: lit across their width.
        c.Fill(bars.Grow(0.012f), pal.Dark.Darken(0.4f));
        c.Fill(bars, (p, _) =>
        {
            // The bars are one merged shape, so the fill has to find which bar a point belongs to
            // before it can tell how far across it lies.
            float nearest = xs.MinBy(x => MathF.Abs(p.X - x));
            float u = (p.X - nearest) / bar; // -1..1 across the bar
            // Brightest at u = -0.3, a little left of the middle. It falls to 0 at the right edge
            // and only to about 0.71 at the left, so the bar looks round and lit from the left.
            float lit = 1f - MathF.Pow(MathF.Abs(u + 0.3f) / 1.3f, 2f);
            var col = Rgba.MixRgb(pal.Dark, pal.Light, Rgba.Clamp01(lit));
            return col.Shade(1.05f - 0.2f * Rgba.Clamp01((p.Y + 0.9f) / 1.8f));
        });
        Painters.Body(c, Matt(rails, 0.05f, 1.3f), pal, shadow: false);
        foreach (float x in xs)
        {
            // Rivets sit where bars and rails cross, which for the heavy cage includes the middle
            // rail. They are painted after both so they seem to hold them together.
            foreach (float y in heavy ? new[] { -0.84f, 0f, 0.84f } : new[] { -0.84f, 0.84f })
                Rivet(c, new Vector2(x, y), bar * 0.75f, Steel);
        }

        if (heavy)
        {
            // Padlock hanging on the middle rail.
            var at = new Vector2(0.0f, 0.36f);
            // The upper part of a ring makes the bow; the two short boxes added next lengthen its
            // legs into the body. The bow's top reaches the middle rail, and the body is painted
            // afterwards over the leg ends.
            var shackle = Sdf.Circle(at + new Vector2(0f, -0.14f), 0.14f).Onion(0.035f).Intersect(Sdf.HalfPlane(at + new Vector2(0f, -0.1f), Vector2.UnitY));
            shackle = shackle.Union(Sdf.Box(at + new Vector2(-0.14f, -0.08f), new Vector2(0.035f, 0.06f))).Union(Sdf.Box(at + new Vector2(0.14f, -0.08f), new Vector2(0.035f, 0.06f)));
            Painters.Body(c, Matt(shackle, 0.035f, 1.4f), Steel);
            var body = Sdf.Box(at + new Vector2(0f, 0.1f), new Vector2(0.22f, 0.17f), 0.06f);
            var lockForm = new Form(body, 0.08f, 1.3f, at + new Vector2(-0.08f, 0.0f), new Vector2(0.08f, 0.03f), 0f, at + new Vector2(-0.12f, 0.0f), 0.02f);
            Painters.Gem(c, lockForm, Gold);
            var keyhole = Sdf.Circle(at + new Vector2(0f, 0.07f), 0.04f)
                .Union(Sdf.Polygon(at + new Vector2(-0.02f, 0.08f), at + new Vector2(0.02f, 0.08f), at + new Vector2(0.04f, 0.19f), at + new Vector2(-0.04f, 0.19f)));
            c.Fill(keyhole, Rgba.Hex("#2A1500"));
        }
    }

    // ---- acorn ----

    private static void AcornNut(Canvas c)
    {
        // Nut: a droplet with its tip down.
        var nutUp = Sdf.Droplet(Vector2.Zero, 0.5f, 0.05f, 0.62f);
        // Reads the droplet at 0.16 - Y, which turns its tip down and puts its centre at Y = 0.16,
        // under the cap.
        Shape nut = p => nutUp(new Vector2(p.X, 0.16f - p.Y));
        // The top of an ellipse, cut at Y = -0.06 and blended into a flat rounded bar that forms
        // the cap's thick rim. It is painted after the nut and the stem, so it hides the top of
        // one and the foot of the other.
        var cap = Sdf.Ellipse(new Vector2(0f, -0.2f), new Vector2(0.6f, 0.3f))
            .Intersect(Sdf.HalfPlane(new Vector2(0f, -0.06f), Vector2.UnitY))
            .SmoothUnion(Sdf.Box(new Vector2(0f, -0.08f), new Vector2(0.58f, 0.05f), 0.05f), 0.04f);
        var stem = Sdf.Taper(new Vector2(0f, -0.46f), new Vector2(0.12f, -0.72f), 0.06f, 0.045f);
        var nutForm = new Form(nut, 0.4f, 1.3f, new Vector2(-0.2f, 0.2f), new Vector2(0.08f, 0.2f), 0.2f, new Vector2(-0.24f, 0.12f), 0.08f);
        Painters.DropShadow(c, nut.Union(cap), 0.35f, 0.06f, 0.05f);
        Painters.Body(c, nutForm, p => Acorn.Scaled(0.92f + 0.12f * Fbm(new Vector2(p.X * 10f, p.Y * 2f), 140)), shadow: false);
        // Faint stripes down the nut.
        Shape lines = p => MathF.Abs(MathF.Abs(p.X) - 0.2f - 0.1f * (p.Y - 0.1f)) - 0.012f;
        c.Fill(lines.Intersect(nut.Inset(0.08f)).Intersect(Sdf.HalfPlane(new Vector2(0f, 0.06f), -Vector2.UnitY)), Acorn.Dark.WithAlpha(0.25f), 0.01f);
        Painters.Shine(c, nutForm, 0.8f);
        Painters.Body(c, Matt(stem, 0.04f, 1.2f), WoodDark);
        // Cap with a scaly, crosshatched texture.
        var capPal = new Palette(Rgba.Hex("#7A5228"), Rgba.Hex("#B88C55"), Rgba.Hex("#3A220C"));
        Painters.Body(c, Matt(cap, 0.12f, 1.3f), p =>
        {
            var q = p * 9f;
            // A triangle wave along one diagonal, from 0 to 1 with period 2. Adding 2 and taking %
            // again brings negative sums into range: -0.5 becomes 1.5, which gives 0.5. The next
            // line does the same for the other diagonal.
            float a = MathF.Abs(((q.X + q.Y) % 2f + 2f) % 2f - 1f);
            float b = MathF.Abs(((q.X - q.Y) % 2f + 2f) % 2f - 1f);
            // The smaller wave is 0 along either set of lines, so the dark grooves cross into a
            // lattice. Brightness climbs from 0.7 in a groove to 1.15 within a scale.
            float scale = MathF.Min(a, b);
            return capPal.Scaled(0.7f + 0.45f * Rgba.Smooth(0f, 0.5f, scale));
        });
        c.Fill(cap.Onion(0.012f).Intersect(Sdf.HalfPlane(new Vector2(0f, -0.07f), -Vector2.UnitY)), capPal.Dark.WithAlpha(0.8f));
    }

    // ---- bubble ----

    private static void Bubble(Canvas c)
    {
        var ball = Sdf.Circle(0.8f);
        c.Fill(ball, (p, d) =>
        {
            float r = p.Length() / 0.8f;
            // Thin-film colours strongest at the rim, where the film is seen edge-on.
            float rim = Rgba.Smooth(0.55f, 1f, r);
            // The angle gives one trip through the hues round the ball, and the radius twists them
            // into a spiral. At the left the angle jumps by one whole turn, so a smooth join there
            // relies on Hsv treating the hue as cyclic.
            float hue = MathF.Atan2(p.Y, p.X) / MathF.Tau + r * 0.6f;
            var film = Rgba.Hsv(hue, 0.55f, 1f);
            var col = Rgba.MixRgb(Rgba.Hex("#E6F4FF"), film, rim * 0.9f);
            // Squaring keeps the middle nearly clear at 0.1 and lifts the opacity to 0.7 only
            // close to the rim.
            return col.WithAlpha(0.1f + 0.6f * rim * rim);
        });
        c.Fill(ball.Onion(0.012f), Rgba.White.WithAlpha(0.6f));
        // Window highlight and a small second one opposite.
        var hl = Sdf.Ellipse(new Vector2(-0.32f, -0.38f), new Vector2(0.2f, 0.11f)).Rotate(-0.7f, new Vector2(-0.32f, -0.38f));
        c.Fill(hl, Rgba.White.WithAlpha(0.92f), 0.03f);
        c.Fill(Sdf.Circle(new Vector2(-0.1f, -0.56f), 0.04f), Rgba.White.WithAlpha(0.9f), 0.01f);
        // The negated normal keeps the lower right of the ring, where X + Y is above 0.4. The
        // faint arc lies opposite the main highlight, like light reflected inside the ball.
        var low = Sdf.Circle(0.68f).Onion(0.03f).Intersect(Sdf.HalfPlane(new Vector2(0.2f, 0.2f), -Vector2.Normalize(new Vector2(1f, 1f))));
        c.Fill(low, Rgba.White.WithAlpha(0.35f), 0.03f);
    }
}
