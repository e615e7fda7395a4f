using System.Numerics;
using static Orrivale.Desktop.Art.ObstacleKit;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Cell-layer obstacles, drawn under the piece: frost, paint and moss covers, the wall tool icon,
/// conveyor belts and their corners, and the two pictures under big groups (slab, scroll).
/// Covers fill the cell like a floor; the piece on top hides their middle, so each level differs most
/// at the edges and corners.
/// </summary>
internal sealed class ObstacleCellArt : IAtlasSection
{
    public const int Size = 128;

    public int Order => 40;

    public void Register(AtlasRegistry atlas)
    {
        for (int level = 1; level <= 3; level++)
        {
            int l = level;
            atlas.Add($"obs_frost_{l}", Size, c => Frost(c, l));
        }
        atlas.Add("obs_paint", Size, PaintCover);
        atlas.Add("obs_moss_1", Size, c => MossCover(c, 1));
        atlas.Add("obs_moss_2", Size, c => MossCover(c, 2));
        atlas.Add("obs_wall", Size, Wall);
        atlas.Add("obs_belt_up", Size, c => Belt(c, 0f));
        atlas.Add("obs_belt_right", Size, c => Belt(c, MathF.PI / 2f));
        atlas.Add("obs_belt_down", Size, c => Belt(c, MathF.PI));
        atlas.Add("obs_belt_left", Size, c => Belt(c, -MathF.PI / 2f));
        // The board asks for the corners by the pool's names; the obs_ names are the catalogue's spelling.
        for (int k = 0; k < 4; k++)
        {
            int corner = k;
            atlas.Add($"belt_corner_{corner}", Size, c => BeltCorner(c, corner));
            atlas.Add($"obs_belt_corner_{corner}", Size, c => BeltCorner(c, corner));
        }
        atlas.Add("obs_slab", Size * 2, Slab);
        atlas.Add("obs_scroll", Size, Size * 2, Scroll);
    }

    // ---- frost ----

    private static void Frost(Canvas c, int level)
    {
        var floor = CellFloor;
        if (level == 3)
        {
            // A solid slab: lit bevel, cloudy ice inside.
            var slab = Matt(floor, 0.12f, 1.2f);
            Painters.Body(c, slab, p => Ice.Scaled(0.9f + 0.18f * Fbm(p * 2.6f, 5)), shadow: false);
        }
        else
        {
            float body = level == 1 ? 0.6f : 0.82f;
            c.Fill(floor.Grow(0.012f), Ice.Dark.WithAlpha(level == 1 ? 0.35f : 0.55f));
            c.Fill(floor, (p, d) =>
            {
                float cloud = Fbm(p * 3.1f, 11 + level);
                float rim = Rgba.Smooth(0.2f, 0f, -d);
                var col = Rgba.MixRgb(Ice.Base, Ice.Light, 0.3f + 0.45f * cloud + 0.12f * level);
                col = Rgba.MixRgb(col, Rgba.White, rim * 0.55f);
                col = col.Shade(1.04f - 0.1f * Rgba.Clamp01((p.Y + 1f) / 2f));
                return col.WithAlpha(MathF.Min(1f, body * (0.82f + 0.3f * cloud) + rim * 0.25f));
            });
        }

        // Rime feathers along the edge: bright, ragged, thicker at higher levels.
        float rimeWidth = 0.05f + 0.035f * level;
        var rime = floor.Onion(rimeWidth).Intersect(floor).Ragged(7f, 0.03f, 40 + level);
        c.Fill(rime, (p, _) => Rgba.White.WithAlpha(0.45f + 0.12f * level), 0.01f);

        // Nested borders: a second one at level 2, three at level 3.
        float[] insets = level switch { 1 => Array.Empty<float>(), 2 => new[] { 0.2f }, _ => new[] { 0.17f, 0.29f, 0.41f } };
        foreach (float inset in insets)
        {
            var line = floor.Inset(inset).Onion(0.014f);
            c.Fill(line.Move(new Vector2(0.008f, 0.012f)), Ice.Dark.WithAlpha(0.35f), 0.008f);
            c.Fill(line, Rgba.White.WithAlpha(0.85f), 0.006f);
        }

        if (level == 3)
        {
            // Crack lines at the four corners, each with a side branch.
            for (int k = 0; k < 4; k++)
            {
                var corner = new Vector2(k % 2 == 0 ? -1f : 1f, k < 2 ? -1f : 1f);
                var a = corner * 0.86f;
                var b = corner * 0.52f + new Vector2(corner.Y, -corner.X) * 0.08f;
                var crack = Crack(a, b, 0.018f, 70 + k, 3, 0.05f)
                    .Union(Crack(Vector2.Lerp(a, b, 0.45f), Vector2.Lerp(a, b, 0.45f) + new Vector2(-corner.Y, corner.X) * 0.16f + corner * -0.05f, 0.012f, 80 + k, 2, 0.03f));
                c.Fill(crack.Move(new Vector2(0.01f, 0.012f)), Rgba.White.WithAlpha(0.8f), 0.008f);
                c.Fill(crack, Ice.Dark.WithAlpha(0.85f), 0.006f);
            }
        }

        // Speckles and glints.
        foreach (var (at, _, size, seed) in Scatter(level == 1 ? 7 : 10, 0.55f, 0.85f, 0.012f, 0.03f, 17 + level, 0.3f))
        {
            var q = Vector2.Clamp(at * 1.12f, new Vector2(-0.82f), new Vector2(0.82f));
            c.Fill(Sdf.Circle(q, size), Rgba.White.WithAlpha(0.9f), 0.006f);
        }
        Painters.Sparkle(c, new Vector2(-0.7f, -0.7f), 0.14f + 0.03f * level, 0.85f);
        if (level >= 2) Painters.Sparkle(c, new Vector2(0.72f, 0.66f), 0.1f, 0.7f);
    }

    // ---- paint ----

    private static void PaintCover(Canvas c)
    {
        // Flooded cell with a drip running over the bottom edge.
        // The pool stops a little short of the bottom so the drips have room to hang.
        var pool = Sdf.Box(new Vector2(0f, -0.03f), new Vector2(0.93f, 0.9f), 0.18f);
        var drip = Sdf.Segment(new Vector2(0.38f, 0.76f), new Vector2(0.38f, 0.88f), 0.055f)
            .SmoothUnion(Sdf.Circle(new Vector2(0.38f, 0.9f), 0.08f), 0.05f);
        var drip2 = Sdf.Segment(new Vector2(-0.46f, 0.82f), new Vector2(-0.46f, 0.94f), 0.04f);
        var paint = pool.SmoothUnion(drip, 0.07f).SmoothUnion(drip2, 0.05f);
        var form = new Form(paint, 0.1f, 1.3f, new Vector2(-0.35f, -0.5f), new Vector2(0.5f, 0.12f), -0.6f, new Vector2(-0.62f, -0.62f), 0.06f);
        Painters.Body(c, form, p =>
        {
            // Slow swirls in the wet paint.
            float swirl = Fbm(p * 1.8f + new Vector2(3f, 1f), 21);
            return Paint.Scaled(0.92f + 0.16f * swirl);
        }, shadow: false);
        // Glossy diagonal stripe across the upper left and a fainter one after it.
        var dirn = Vector2.Normalize(new Vector2(1f, 1f));
        var clip = CellFloor.Inset(0.07f);
        Shape stripe = p => MathF.Abs(Vector2.Dot(p, dirn) + 0.72f) - 0.08f;
        Shape stripe2 = p => MathF.Abs(Vector2.Dot(p, dirn) + 0.45f) - 0.03f;
        c.Fill(stripe.Intersect(clip), Rgba.White.WithAlpha(0.5f), 0.03f);
        c.Fill(stripe2.Intersect(clip), Rgba.White.WithAlpha(0.3f), 0.02f);
        c.Fill(Sdf.Circle(new Vector2(0.35f, 0.87f), 0.026f), Rgba.White.WithAlpha(0.85f), 0.01f);
        Painters.Sparkle(c, new Vector2(-0.66f, -0.64f), 0.15f, 0.9f);
    }

    // ---- moss ----

    private static void MossCover(Canvas c, int level)
    {
        Shape patch = level == 1
            ? Sdf.Box(Vector2.Zero, new Vector2(0.86f), 0.5f).Ragged(3.2f, 0.1f, 3)
            : CellFloor.Grow(0.02f).Ragged(4f, 0.035f, 4);
        float bevel = level == 1 ? 0.1f : 0.16f;
        Painters.DropShadow(c, patch, 0.3f, 0.04f, 0.04f);
        var form = Matt(patch, bevel, 1.3f);
        Painters.Body(c, form, p =>
        {
            // Clumpy texture: darker hollows between lighter cushions.
            float clump = Fbm(p * 6f, 8 + level);
            return Moss.Scaled(0.72f + 0.5f * clump);
        }, shadow: false);

        // Lighter tufts: little clusters of bumps on the cushions.
        int tufts = level == 1 ? 9 : 16;
        foreach (var (at, _, size, seed) in Scatter(tufts, level == 1 ? 0.4f : 0.45f, level == 1 ? 0.75f : 0.95f, 0.035f, 0.06f, 30 + level))
        {
            var q = Vector2.Clamp(at, new Vector2(-0.82f), new Vector2(0.82f));
            int bumps = 2 + seed % 3;
            for (int k = 0; k < bumps; k++)
            {
                var bump = q + Dir(k * 2.4f + seed) * size * (0.5f + 0.6f * Hash(k, seed, 1));
                var tuft = Sdf.Circle(bump, size * (0.45f + 0.3f * Hash(k, seed, 2)));
                if (patch(bump) > -0.04f) continue;
                c.Fill(tuft.Move(new Vector2(0.01f, 0.015f)), Moss.Dark.WithAlpha(0.5f), 0.01f);
                c.Fill(tuft, (p, d) => Rgba.MixRgb(Moss.Light, Moss.Base, Rgba.Clamp01((p.Y - bump.Y) / size + 0.4f)), 0.004f);
            }
        }

        if (level == 2)
        {
            // A sprout at the top-right corner, where the piece leaves the moss showing.
            var root = new Vector2(0.6f, -0.5f);
            var stem = Sdf.Taper(root, root + new Vector2(0.03f, -0.28f), 0.035f, 0.025f);
            var lc = root + new Vector2(-0.13f, -0.3f);
            var rc = root + new Vector2(0.19f, -0.34f);
            var leftLeaf = Sdf.Ellipse(lc, new Vector2(0.15f, 0.07f)).Rotate(0.55f, lc);
            var rightLeaf = Sdf.Ellipse(rc, new Vector2(0.17f, 0.075f)).Rotate(-0.55f, rc);
            var sprout = stem.Union(leftLeaf).Union(rightLeaf);
            c.Fill(sprout.Move(new Vector2(0.02f, 0.03f)), Rgba.Black.WithAlpha(0.3f), 0.02f);
            c.Fill(sprout.Grow(0.012f), Moss.Dark);
            c.Fill(sprout, (p, _) => Rgba.MixRgb(Rgba.Hex("#C6E27A"), Moss.Light, Rgba.Clamp01((p.Y - root.Y + 0.3f) / 0.3f)));
        }
    }

    // ---- wall (editor tool icon) ----

    private static void Wall(Canvas c)
    {
        var square = Sdf.Box(Vector2.Zero, new Vector2(0.94f), 0.08f);
        Painters.DropShadow(c, square, 0.3f, 0.04f, 0.04f);
        c.Fill(square.Grow(0.02f), Rgba.Hex("#23252B"));
        c.Fill(square, (p, _) => Rgba.Hex("#4A4C53").Shade(0.9f + 0.2f * Fbm(p * 12f, 2)));
        const float top = -0.94f, course = 0.94f * 2f / 3f, mortar = 0.035f;
        for (int row = 0; row < 3; row++)
        {
            float y = top + course * (row + 0.5f);
            // Stretcher bond: every other course shifted by half a brick.
            float shift = row % 2 == 0 ? 0f : 0.47f;
            for (int k = -2; k <= 2; k++)
            {
                float x = k * 0.94f + shift;
                var brickBox = Sdf.Box(new Vector2(x, y), new Vector2(0.47f - mortar, course / 2f - mortar), 0.05f)
                    .Intersect(square.Inset(mortar));
                if (brickBox(new Vector2(Math.Clamp(x, -0.8f, 0.8f), y)) > 0f) continue;
                float tone = 0.86f + 0.24f * Hash(row, k, 9);
                var form = Matt(brickBox, 0.07f, 1.3f);
                Painters.Body(c, form, p => Stone.Scaled(tone * (0.9f + 0.18f * Fbm(p * 9f, row * 5 + k + 20))), shadow: false, edge: false);
            }
        }
    }

    // ---- belts ----

    private const float RailIn = 0.66f, RailOut = 0.92f;
    private static readonly Vector4 Rubber = Rgba.Hex("#3A3F48");
    private static readonly Vector4 Plate = Rgba.Hex("#5A616D");

    /// <summary>A belt drawn for upward flow and turned by <paramref name="angle"/> (clockwise on screen).</summary>
    private static void Belt(Canvas c, float angle)
    {
        var plate = Sdf.Box(Vector2.Zero, new Vector2(0.96f), 0.14f);
        c.Fill(plate.Grow(0.015f), Rgba.Hex("#1E2228"));
        c.Fill(plate, (p, d) => Plate.Shade(1f - 0.15f * Rgba.Clamp01((p.Y + 1f) / 2f) - 0.2f * Rgba.Smooth(0.05f, 0f, -d)));

        // Rubber run between the rails, with ridges across the motion.
        var run = Sdf.Box(Vector2.Zero, new Vector2(RailIn, 1.2f)).Rotate(angle).Intersect(plate.Inset(0.02f));
        c.Fill(run, (p, _) =>
        {
            var q = Unturn(p, angle);
            float u = ((q.Y + 2f) / 0.2f) % 1f; // 0..1 across each ridge
            float ridge = Rgba.Smooth(0f, 0.15f, u) * Rgba.Smooth(0.75f, 0.55f, u);
            float lip = Rgba.Smooth(0.55f, 0.62f, u) * Rgba.Smooth(0.75f, 0.65f, u);
            float side = Rgba.Smooth(RailIn - 0.1f, RailIn, MathF.Abs(q.X));
            var col = Rubber.Shade(0.85f + 0.25f * ridge + 0.35f * lip - 0.35f * side);
            return col;
        });

        // Steel rails either side with bolts.
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (RailIn + RailOut) / 2f;
            var rail = Sdf.Box(new Vector2(x, 0f), new Vector2((RailOut - RailIn) / 2f, 0.93f), 0.06f).Rotate(angle);
            Painters.Body(c, Matt(rail, 0.06f, 1.2f), Steel, shadow: false);
            foreach (float y in new[] { -0.62f, 0f, 0.62f })
            {
                var at = Unturn(new Vector2(x, y), -angle);
                var bolt = new Form(Sdf.Circle(at, 0.045f), 0.045f, 1.3f, at, new Vector2(0.01f), 0f, at);
                Painters.Body(c, bolt, Iron, shadow: false);
            }
        }

        // Three chevrons, brightest at the front so the motion reads at a glance.
        float[] ys = { -0.42f, 0.02f, 0.46f };
        for (int i = 0; i < 3; i++)
        {
            var chevron = Chevron(ys[i], 0.34f, 0.26f, 0.07f).Rotate(angle);
            float a = 1f - 0.14f * i;
            c.Fill(chevron.Move(new Vector2(0f, 0.035f)), Rgba.Black.WithAlpha(0.45f * a), 0.025f);
            c.Fill(chevron.Grow(0.015f), Rgba.Hex("#8A6A10", a));
            c.Fill(chevron, (p, d) => Rgba.MixRgb(Rgba.Hex("#FFE27A"), Rgba.Hex("#FFF8D8"), Rgba.Smooth(0f, -0.05f, d)).WithAlpha(a));
        }
    }

    /// <summary>
    /// A belt turning a corner: 0 joins the top and left edges, 1 top and right, 2 bottom and left,
    /// 3 bottom and right. The run is a quarter ring about that corner with the rails of a straight
    /// belt where it meets the edges, so it joins its neighbours without a seam.
    /// </summary>
    private static void BeltCorner(Canvas c, int corner)
    {
        var pivot = new Vector2(corner % 2 == 0 ? -1f : 1f, corner < 2 ? -1f : 1f);
        var plate = Sdf.Box(Vector2.Zero, new Vector2(0.96f), 0.14f);
        c.Fill(plate.Grow(0.015f), Rgba.Hex("#1E2228"));
        c.Fill(plate, (p, d) => Plate.Shade(1f - 0.15f * Rgba.Clamp01((p.Y + 1f) / 2f) - 0.2f * Rgba.Smooth(0.05f, 0f, -d)));

        Shape ring(float r0, float r1) => p =>
        {
            float r = Vector2.Distance(p, pivot);
            return MathF.Max(r0 - r, r - r1);
        };
        var run = ring(1f - RailIn, 1f + RailIn).Intersect(plate.Inset(0.02f));
        c.Fill(run, (p, _) =>
        {
            var q = p - pivot;
            float r = q.Length();
            // Ridges run radially, spaced along the arc.
            float ang = MathF.Atan2(MathF.Abs(q.Y), MathF.Abs(q.X));
            float u = (ang * 1f / 0.2f + 10f) % 1f;
            float ridge = Rgba.Smooth(0f, 0.15f, u) * Rgba.Smooth(0.75f, 0.55f, u);
            float lip = Rgba.Smooth(0.55f, 0.62f, u) * Rgba.Smooth(0.75f, 0.65f, u);
            float side = Rgba.Smooth(RailIn - 0.1f, RailIn, MathF.Abs(r - 1f));
            return Rubber.Shade(0.85f + 0.25f * ridge + 0.35f * lip - 0.35f * side);
        });
        var inner = ring(1f - RailOut, 1f - RailIn).Intersect(plate.Inset(0.04f));
        var outer = ring(1f + RailIn, 1f + RailOut).Intersect(plate.Inset(0.04f));
        Painters.Body(c, Matt(inner, 0.06f, 1.2f), Steel, shadow: false);
        Painters.Body(c, Matt(outer, 0.06f, 1.2f), Steel, shadow: false);
        // Bolts along the outer rail.
        foreach (float t in new[] { 0.2f, 0.5f, 0.8f })
        {
            float a = t * MathF.PI / 2f;
            var at = pivot + new Vector2(-pivot.X * MathF.Cos(a), -pivot.Y * MathF.Sin(a)) * (1f + (RailIn + RailOut) / 2f);
            var bolt = new Form(Sdf.Circle(at, 0.045f), 0.045f, 1.3f, at, new Vector2(0.01f), 0f, at);
            Painters.Body(c, bolt, Iron, shadow: false);
        }
    }

    // ---- slab (2 × 2 cells) ----

    private static void Slab(Canvas c)
    {
        var slab = Sdf.Box(Vector2.Zero, new Vector2(0.96f), 0.1f);
        Painters.DropShadow(c, slab, 0.3f, 0.03f, 0.03f);
        // Sandstone with faint strata.
        Palette Strata(Vector2 p)
        {
            float band = Fbm(new Vector2(p.X * 1.5f, p.Y * 9f), 14, 3);
            float grain = Fbm(p * 14f, 15, 2);
            return Sand.Scaled(0.86f + 0.16f * band + 0.08f * grain);
        }
        Painters.Body(c, Matt(slab, 0.09f, 1.4f), Strata, shadow: false);

        // Chiselled rim: a sunken panel inside, shadowed along its upper left, lit along its lower right.
        var panel = Sdf.Box(Vector2.Zero, new Vector2(0.8f), 0.06f);
        c.Fill(panel, (p, d) =>
        {
            var g = Sdf.Gradient(panel, p);
            float edge = Rgba.Smooth(0.06f, 0f, -d);
            var col = Strata(p).Base.Shade(0.9f);
            col = Rgba.MixRgb(col, Sand.Dark, edge * Rgba.Clamp01(-(g.X + g.Y) * 0.7f + 0.2f) * 0.7f);
            col = Rgba.MixRgb(col, Sand.Light, edge * Rgba.Clamp01((g.X + g.Y) * 0.7f) * 0.6f);
            return col;
        });
        // Chisel marks along the rim.
        for (int i = 0; i < 24; i++)
        {
            float t = i / 24f * 4f;
            int side = (int)t;
            float f = t - side - 0.5f;
            var at = side switch
            {
                0 => new Vector2(f * 1.6f, -0.88f),
                1 => new Vector2(0.88f, f * 1.6f),
                2 => new Vector2(-f * 1.6f, 0.88f),
                _ => new Vector2(-0.88f, -f * 1.6f),
            };
            var mark = Sdf.Segment(at - Dir(0.9f + Hash(i, 1, 3)) * 0.025f, at + Dir(0.9f + Hash(i, 1, 3)) * 0.025f, 0.006f);
            c.Fill(mark, Sand.Dark.WithAlpha(0.35f), 0.004f);
        }

        // Four-petal rune in the middle, carved and faintly glowing.
        Shape Petal(float a)
        {
            var centre = Dir(a) * 0.17f;
            return Sdf.Ellipse(centre, new Vector2(0.16f, 0.07f)).Rotate(a, centre);
        }
        var rune = Sdf.Union(Petal(-MathF.PI / 4f), Petal(MathF.PI / 4f), Petal(3f * MathF.PI / 4f), Petal(-3f * MathF.PI / 4f));
        var groove = rune.Onion(0.014f).Union(Sdf.Circle(0.045f)).Union(Sdf.Circle(0.34f).Onion(0.012f));
        c.Glow(rune, Rgba.Hex("#FFE9A8", 0.25f), 0.12f, Blend.Add, inside: false);
        c.Fill(rune, Sand.Dark.WithAlpha(0.22f));
        Groove(c, groove, Sand.Dark.Darken(0.2f).WithAlpha(0.9f), Sand.Light.WithAlpha(0.8f), 0.012f);
    }

    // ---- scroll (1 × 2 cells, upright) ----

    private static void Scroll(Canvas c)
    {
        // Unit = 64 px: x spans -1..1, y -2..2.
        var sheet = Sdf.Box(Vector2.Zero, new Vector2(0.74f, 1.62f), 0.03f)
            .Ragged(3f, 0.015f, 6);
        Painters.DropShadow(c, sheet, 0.3f, 0.05f, 0.05f);
        c.Fill(sheet.Grow(0.02f), Parchment.Dark);
        c.Fill(sheet, (p, d) =>
        {
            float stain = Fbm(p * 2.2f, 41);
            float edge = Rgba.Smooth(0.14f, 0f, -d);
            var col = Rgba.MixRgb(Parchment.Light, Parchment.Base, 0.35f + 0.5f * stain);
            col = Rgba.MixRgb(col, Parchment.Dark, edge * 0.5f);
            // Shade near the rolls, where the paper curls away.
            float curl = Rgba.Smooth(1.2f, 1.62f, MathF.Abs(p.Y));
            return col.Shade(1f - 0.25f * curl);
        });
        // Faint lines of writing.
        Shape lines = p =>
        {
            float row = (p.Y + 2f) / 0.16f;
            float v = MathF.Abs(row - MathF.Round(row)) * 0.16f - 0.016f;
            float len = 0.45f + 0.15f * Hash((int)MathF.Round(row), 0, 5);
            return MathF.Max(v, MathF.Abs(p.X + 0.02f) - len);
        };
        var text = lines.Intersect(Sdf.Box(Vector2.Zero, new Vector2(0.62f, 1.3f)));
        c.Fill(text, Rgba.Hex("#7A5A30", 0.35f), 0.008f);

        // Rolls at both ends: cylinders lit across their height, with spiral ends.
        foreach (float y in new[] { -1.72f, 1.72f })
        {
            var roll = Sdf.Box(new Vector2(0f, y), new Vector2(0.9f, 0.2f), 0.19f);
            Painters.DropShadow(c, roll, 0.3f, 0.04f, 0.04f);
            c.Fill(roll.Grow(0.025f), Parchment.Dark.Darken(0.3f));
            c.Fill(roll, (p, _) =>
            {
                float v = (p.Y - y) / 0.2f; // -1 top .. 1 bottom
                float light = 1f - v * v;
                var col = Rgba.MixRgb(Parchment.Dark, Parchment.Light, 0.25f + 0.75f * light);
                col = Rgba.MixRgb(col, Rgba.White, Rgba.Smooth(0.5f, 0.9f, 1f - MathF.Abs(v + 0.45f)) * 0.35f);
                return col;
            });
            for (int s = -1; s <= 1; s += 2)
            {
                var end = new Vector2(s * 0.86f, y);
                c.Fill(Sdf.Ellipse(end, new Vector2(0.07f, 0.18f)), Parchment.Dark);
                c.Fill(Sdf.Ellipse(end, new Vector2(0.04f, 0.11f)).Onion(0.012f), Parchment.Light.WithAlpha(0.7f));
            }
        }

        // Red wax seal between the two cells, with ribbon tails.
        var centre = new Vector2(0f, 0.05f);
        var tailL = Sdf.Polygon(centre + new Vector2(-0.08f, 0.1f), centre + new Vector2(-0.02f, 0.12f), centre + new Vector2(-0.2f, 0.55f), centre + new Vector2(-0.3f, 0.46f));
        var tailR = Sdf.Polygon(centre + new Vector2(0.08f, 0.1f), centre + new Vector2(0.02f, 0.12f), centre + new Vector2(0.2f, 0.55f), centre + new Vector2(0.3f, 0.46f));
        var tails = tailL.Union(tailR);
        Painters.DropShadow(c, tails, 0.25f, 0.04f, 0.03f);
        Painters.Body(c, Matt(tails, 0.04f, 1.1f), Seal, shadow: false);
        var wax = Sdf.Circle(centre, 0.34f).Ragged(9f, 0.03f, 12);
        var sealForm = new Form(wax, 0.14f, 1.3f, centre + new Vector2(-0.1f, -0.14f), new Vector2(0.12f, 0.06f), -0.5f, centre + new Vector2(-0.16f, -0.16f), 0.04f);
        Painters.Body(c, sealForm, Seal);
        // Embossed mark: a ring and a small star.
        var ringMark = Sdf.Circle(centre, 0.2f).Onion(0.018f);
        var star = Sdf.Star(centre, 5, 0.13f, 0.055f).Round(0.01f);
        Groove(c, ringMark.Union(star), Seal.Dark.WithAlpha(0.8f), Seal.Light.WithAlpha(0.6f), 0.015f);
        Painters.Shine(c, sealForm, 0.8f);
    }
}
