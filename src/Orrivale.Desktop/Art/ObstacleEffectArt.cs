/*
 * Registers one drawing callback per effect name with the atlas; each callback paints a still
 * picture on a canvas whose origin is the middle of the burst, with +y pointing down. Pictures are
 * layered in call order, typically glow or dust first, then flying pieces, then glints, so
 * swapping calls changes what covers what. Scatter hands out places, outward angles, sizes and
 * seeds, and small helpers such as IceShard, Plank, Chunk and Coin turn them into shaped pieces.
 * Variation comes from hashing fixed seeds and the class keeps no mutable state, so a picture
 * comes out the same on each run, while changing a seed or a count redraws it.
 */
using System.Numerics;
using static Orrivale.Desktop.Art.ObstacleKit;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Break effects of the obstacles, each one picture of its burst at its height (shards, splinters,
/// sparks, coins, dust) in the obstacle's own material, for the game to show, grow and fade where the
/// obstacle was hit. The names are the effect names the catalogue lists. The dust heap's looping cloud
/// has five variants, named by the animation states the board plays them under.
/// </summary>
internal sealed class ObstacleEffectArt : IAtlasSection
{
    /// <summary>
    /// The drawing methods never read this size. They place things around the origin in units of
    /// roughly -1..1, so their numbers are independent of it.
    /// </summary>
    public const int Size = 128;

    public int Order => 43;

    public void Register(AtlasRegistry atlas)
    {
        atlas.Add("fx_ice_burst", Size, IceBurst);
        atlas.Add("fx_ice_crack", Size, IceCrack);
        atlas.Add("fx_leaf_burst", Size, LeafBurst);
        atlas.Add("fx_rug_tear", Size, RugTear);
        atlas.Add("fx_wood_burst", Size, WoodBurst);
        atlas.Add("fx_wood_crack", Size, WoodCrack);
        atlas.Add("fx_stone_burst", Size, StoneBurst);
        atlas.Add("fx_stone_crack", Size, StoneCrack);
        atlas.Add("fx_metal_burst", Size, MetalBurst);
        atlas.Add("fx_metal_crack", Size, MetalCrack);
        atlas.Add("fx_chest_burst", Size, ChestBurst);
        atlas.Add("fx_chest_open", Size, ChestOpen);
        atlas.Add("fx_chest_close", Size, ChestClose);
        atlas.Add("fx_pop", Size, Pop);
        atlas.Add("fx_slime_splat", Size, SlimeSplat);
        atlas.Add("fx_dust_burst", Size, DustBurst);
        atlas.Add("fx_dust_puff", Size, DustPuff);
        atlas.Add("fx_dust_cloud", Size, c => DustCloud(c, 0));
        for (int v = 1; v <= 5; v++)
        {
            // The lambda needs its own copy: a for loop has a single v, so a callback run after
            // the loop would see 6 instead of its own number. The names come out as "Dust Ani 01"
            // to "Dust Ani 05", beside variant 0 registered above.
            int variant = v;
            atlas.Add($"Dust Ani {variant:00}", Size, c => DustCloud(c, variant));
        }
        atlas.Add("Rune Effect", Size, RuneGlow);
    }

    // ---- ice ----

    private static void IceShard(Canvas c, Vector2 at, float angle, float length, float width, int seed)
    {
        // The seed's parity picks the corner count, 3 for even and 4 for odd. Scatter numbers its
        // seeds consecutively, so triangles and four-cornered shards alternate round the ring.
        var shard = Shard(at, angle, length, width, seed, 3 + seed % 2);
        c.Fill(shard.Grow(0.012f), Ice.Dark.WithAlpha(0.7f));
        c.Fill(shard, (p, d) =>
        {
            // Two facets split along the shard's length, one lit, one in shade.
            var q = Unturn(p - at, angle);
            var col = q.Y < 0 ? Rgba.MixRgb(Ice.Light, Rgba.White, 0.3f) : Ice.Base;
            return Rgba.MixRgb(col, Rgba.White, Rgba.Smooth(0.02f, 0f, -d) * 0.6f).WithAlpha(0.92f);
        });
    }

    private static void IceBurst(Canvas c)
    {
        Flash(c, Rgba.Hex("#CFF1FF", 0.8f), 0.55f);
        // Scatter's angle is also the direction from the centre, so passing it on unchanged makes
        // each shard point along its flight. The second ring uses another seed and a start angle
        // of 0.4 so that it does not line up with this one.
        foreach (var (at, angle, size, seed) in Scatter(10, 0.45f, 0.74f, 0.13f, 0.22f, 200))
        {
            // Drawn before the shard so that the shard covers the head of its own streak.
            Streak(c, at, 0.34f, size * 0.3f, Rgba.Hex("#DFF6FF", 0.7f));
            IceShard(c, at, angle, size, size * 0.42f, seed);
        }
        foreach (var (at, angle, size, seed) in Scatter(7, 0.25f, 0.4f, 0.06f, 0.09f, 203, 0.4f))
            IceShard(c, at, angle, size, size * 0.5f, seed);
        foreach (var (at, _, size, _) in Scatter(9, 0.2f, 0.5f, 0.02f, 0.035f, 201, 0.3f))
            c.Fill(Sdf.Circle(at, size), Rgba.White.WithAlpha(0.9f), 0.01f);
        Painters.Sparkle(c, new Vector2(-0.22f, -0.18f), 0.3f, 1f);
        Painters.Sparkle(c, new Vector2(0.3f, 0.26f), 0.18f, 0.8f);
    }

    private static void IceCrack(Canvas c)
    {
        // A star of crack lines flashing white, a few shards just breaking away.
        c.Glow(Sdf.Circle(0.08f), Rgba.White.WithAlpha(0.7f), 0.5f, Blend.Add);
        // An empty shape to start the union from: its distance is larger than any real one, so the
        // first crack replaces it everywhere.
        Shape cracks = _ => float.MaxValue;
        for (int i = 0; i < 6; i++)
        {
            // Cracks start 60 degrees (1.05 rad) apart and the hash adds less than 0.5 rad to
            // each, so neighbours stay at least 0.54 rad apart and cannot swap places.
            float a = i * MathF.Tau / 6f + Hash(i, 0, 210) * 0.5f;
            cracks = cracks.Union(Crack(Vector2.Zero, Dir(a) * (0.45f + 0.2f * Hash(i, 1, 210)), 0.03f, 211 + i, 3, 0.06f));
        }
        // The cracks are glowed as one union. Glowing them one by one with additive blending would
        // pile up light where they meet at the centre.
        c.Glow(cracks, Rgba.Hex("#BDEBFF", 0.7f), 0.08f, Blend.Add, inside: false);
        c.Fill(cracks, Rgba.White, 0.006f);
        foreach (var (at, angle, size, seed) in Scatter(5, 0.55f, 0.72f, 0.07f, 0.1f, 212, 0.4f))
            IceShard(c, at, angle, size, size * 0.5f, seed);
    }

    // ---- moss ----

    private static void LeafBurst(Canvas c)
    {
        Flash(c, Rgba.Hex("#CFF29A", 0.45f), 0.45f);
        foreach (var (at, angle, size, seed) in Scatter(8, 0.4f, 0.76f, 0.12f, 0.17f, 220))
        {
            // A small leaf with a midrib, tumbling.
            float spin = angle + Hash(seed, 0, 1) * 2f;
            // Two circles of radius 1.25 size, centred 0.9 size above and below, overlap in a
            // lens. Its half length is sqrt(1.25² - 0.9²), about 0.87 size, and its half width
            // 0.35 size, so both tips come out pointed.
            var leaf = Sdf.Circle(new Vector2(0f, -size * 0.9f), size * 1.25f).Intersect(Sdf.Circle(new Vector2(0f, size * 0.9f), size * 1.25f));
            var placed = leaf.Rotate(spin).Move(at);
            var pal = seed % 3 == 0 ? new Palette(Rgba.Hex("#6E9B34"), Rgba.Hex("#C7E58A"), Rgba.Hex("#3A5A1A")) : new Palette(Rgba.Hex("#8CC043"), Rgba.Hex("#E0F5A0"), Rgba.Hex("#46661E"));
            c.Fill(placed.Grow(0.012f), pal.Dark);
            // The light direction is fixed to the canvas and not turned with the leaf, so however
            // a leaf tumbles its upper left side is the bright one.
            c.Fill(placed, (p, d) => Rgba.MixRgb(pal.Base, pal.Light, Rgba.Clamp01(0.5f - Vector2.Dot(p - at, new Vector2(0.6f, 0.8f)) / size * 0.6f)));
            // Reaches 0.95 size each way while the leaf ends near 0.87, so the rib pokes out
            // slightly at both tips. It takes the same Rotate then Move as the leaf, which keeps
            // the two aligned.
            var rib = Sdf.Segment(new Vector2(-size * 0.95f, 0f), new Vector2(size * 0.95f, 0f), 0.008f).Rotate(spin).Move(at);
            c.Fill(rib, pal.Dark.WithAlpha(0.6f), 0.004f);
        }
        foreach (var (at, _, size, seed) in Scatter(14, 0.15f, 0.85f, 0.02f, 0.045f, 221, 0.2f))
        {
            // The noise shifts the edge by at most 0.3 of the radius either way, so a fleck gets
            // uneven but cannot vanish.
            var fleck = Sdf.Circle(at, size).Ragged(30f, size * 0.3f, seed);
            c.Fill(fleck, (seed % 2 == 0 ? Moss.Base : Moss.Dark).WithAlpha(0.9f), 0.006f);
        }
    }

    // ---- rug ----

    private static void RugTear(Canvas c)
    {
        // Loose threads drifting down, curled.
        foreach (var (at, angle, size, seed) in Scatter(7, 0.3f, 0.75f, 0.26f, 0.4f, 230))
        {
            // The ring is flattened to 0.55 of its height and lowered a little. Stepping back half
            // a length puts the thread's middle, not its end, on the scattered point.
            var start = new Vector2(at.X, at.Y * 0.55f + 0.05f) - Dir(angle + 1.4f) * size * 0.5f;
            var colour = seed % 3 == 0 ? RugRed : seed % 3 == 1 ? RugCream : RugNavy;
            Shape thread = _ => float.MaxValue;
            var prev = start;
            for (int k = 1; k <= 6; k++)
            {
                float t = k / 6f;
                // The curl is a sine across the thread: the two directions differ by 1.6 rad,
                // close to a right angle. Over t = 0..1 the sine runs through 7 rad, a little more
                // than one wave, and the seed shifts its phase so threads curl differently.
                var next = start + Dir(angle + 1.4f) * size * t + Dir(angle - 0.2f) * MathF.Sin(t * 7f + seed) * 0.07f;
                thread = thread.Union(Sdf.Segment(prev, next, 0.032f));
                prev = next;
            }
            c.Fill(thread.Move(new Vector2(0.015f, 0.025f)), Rgba.Black.WithAlpha(0.25f), 0.015f);
            c.Fill(thread, (p, d) => Rgba.MixRgb(colour.Light, colour.Base, Rgba.Smooth(-0.02f, 0.01f, d)));
        }
        // Fluff.
        foreach (var (at, _, size, _) in Scatter(8, 0.1f, 0.8f, 0.02f, 0.04f, 231))
            c.Fill(Sdf.Circle(at, size), RugCream.Light.WithAlpha(0.7f), 0.02f);
    }

    // ---- wood ----

    private static void Plank(Canvas c, Vector2 at, float angle, float length, float width, int seed, Palette wood)
    {
        // The cut triangle overshoots the box so no sliver is left. Its slanted side runs from
        // about 0.67 length on one long edge to the middle of the far end, like a snapped board.
        // Cutting before Rotate and Move makes the break travel with the plank.
        var plank = Sdf.Box(Vector2.Zero, new Vector2(length, width), width * 0.3f)
            .Subtract(Sdf.Polygon(new(length * 0.6f, -width * 1.2f), new(length * 1.1f, -width * 1.2f), new(length * 1.1f, width * 0.3f)))
            .Rotate(angle).Move(at);
        Painters.DropShadow(c, plank, 0.3f, 0.03f, 0.02f);
        // The shadow is switched off here because the plank's own was drawn just above.
        Painters.Body(c, Matt(plank, width * 0.5f, 1.2f), p =>
        {
            var q = Unturn(p - at, angle);
            // Grain is noise sampled ten times finer across the plank than along it, which
            // stretches it into long streaks. The shade runs from 0.85 to 1.10 of the palette.
            return wood.Scaled(0.85f + 0.25f * Fbm(new Vector2(q.X * 3f, q.Y * 30f), seed, 2));
        }, shadow: false);
    }

    private static void Splinter(Canvas c, Vector2 at, float angle, float length, Palette wood)
    {
        var dir = Dir(angle);
        // The length counts from the middle to each end, so a splinter is twice as long as its
        // argument. The thin end leads in the direction of the angle.
        var s = Sdf.Taper(at - dir * length, at + dir * length, 0.025f, 0.006f);
        c.Fill(s.Grow(0.01f), wood.Dark);
        c.Fill(s, wood.Light);
    }

    private static void DustCloudPuffs(Canvas c, IEnumerable<(Vector2 At, float Size)> puffs, Palette pal, float alpha)
    {
        foreach (var (at, size) in puffs)
        {
            // Each puff is lightest at its top and plain base colour at its bottom, with an edge
            // softness proportional to its size. Puffs are translucent and drawn separately, so
            // overlaps look denser than the given alpha.
            c.Fill(Sdf.Circle(at, size), (p, _) =>
            {
                float shade = Rgba.Clamp01(0.5f - (p.Y - at.Y) / size * 0.5f);
                return Rgba.MixRgb(pal.Base, pal.Light, shade).WithAlpha(alpha);
            }, size * 0.45f);
        }
    }

    private static void WoodBurst(Canvas c)
    {
        Flash(c, Rgba.Hex("#FFE2B0", 0.5f), 0.45f);
        DustCloudPuffs(c, Scatter(6, 0.1f, 0.3f, 0.16f, 0.24f, 240).Select(s => (s.At, s.Size)), Dust, 0.35f);
        // A quarter turn lays the plank across its flight path, and the hash tips it by up to 0.3
        // rad either way. Odd and even seeds alternate the two woods.
        foreach (var (at, angle, size, seed) in Scatter(5, 0.52f, 0.68f, 0.22f, 0.28f, 241))
            Plank(c, at, angle + 0.6f * (Hash(seed, 0, 2) - 0.5f) + MathF.PI / 2f, size, 0.07f, seed, seed % 2 == 0 ? Wood : WoodDark);
        foreach (var (at, angle, size, _) in Scatter(9, 0.35f, 0.88f, 0.06f, 0.1f, 242, 0.35f))
        {
            Streak(c, at, 0.2f, 0.02f, Wood.Light.WithAlpha(0.6f));
            Splinter(c, at, angle, size, Wood);
        }
    }

    private static void WoodCrack(Canvas c)
    {
        DustCloudPuffs(c, new[] { (new Vector2(-0.12f, 0.05f), 0.22f), (new Vector2(0.16f, 0.0f), 0.26f), (new Vector2(0.02f, -0.16f), 0.2f), (new Vector2(0f, 0.16f), 0.18f) }, Dust, 0.5f);
        foreach (var (at, angle, size, _) in Scatter(6, 0.45f, 0.7f, 0.07f, 0.12f, 250, 0.5f))
            Splinter(c, at, angle, size, Wood);
    }

    // ---- stone ----

    private static void Chunk(Canvas c, Vector2 at, float size, int seed, Palette pal)
    {
        // Corners sit 60 degrees (1.05 rad) apart with up to 0.35 rad of jitter each, leaving at
        // least 0.35 rad between neighbours. They therefore keep their order and the outline
        // cannot cross itself. Corner radii run from 0.7 to 1.05 of the size.
        var chunk = Sdf.Polygon(Enumerable.Range(0, 6).Select(i =>
            at + Dir(i * MathF.Tau / 6f + (Hash(i, 0, seed) - 0.5f) * 0.7f) * size * (0.7f + 0.35f * Hash(i, 1, seed))).ToArray()).Round(size * 0.08f);
        Painters.DropShadow(c, chunk, 0.3f, 0.03f, 0.02f);
        Painters.Body(c, new Form(chunk, size * 0.5f, 0.9f, at, new Vector2(0.01f), 0f, at), pal.Scaled(0.9f + 0.2f * Hash(seed, 2, 3)), shadow: false);
    }

    private static void StoneBurst(Canvas c)
    {
        DustCloudPuffs(c, Scatter(8, 0.1f, 0.4f, 0.18f, 0.28f, 260).Select(s => (s.At, s.Size)), Palette.FromBase(Rgba.Hex("#A9A8A4")), 0.45f);
        foreach (var (at, angle, size, seed) in Scatter(8, 0.48f, 0.74f, 0.1f, 0.17f, 261))
        {
            Streak(c, at, 0.26f, size * 0.4f, Stone.Light.WithAlpha(0.45f));
            Chunk(c, at, size, seed, Stone);
        }
        foreach (var (at, _, size, seed) in Scatter(10, 0.3f, 0.86f, 0.025f, 0.045f, 262, 0.3f))
            Chunk(c, at, size, seed, StoneDark);
    }

    private static void StoneCrack(Canvas c)
    {
        c.Glow(Sdf.Circle(0.06f), Rgba.White.WithAlpha(0.55f), 0.45f, Blend.Add);
        // One long crack runs corner to corner, and two thinner branches start close to its
        // middle. Each crack narrows as it goes, so the order of its two end points matters.
        var cracks = Crack(new Vector2(-0.4f, -0.3f), new Vector2(0.38f, 0.34f), 0.03f, 270, 5, 0.1f)
            .Union(Crack(new Vector2(0f, 0f), new Vector2(0.35f, -0.36f), 0.022f, 271, 3, 0.06f))
            .Union(Crack(new Vector2(0.05f, 0.05f), new Vector2(-0.3f, 0.42f), 0.02f, 272, 3, 0.06f));
        c.Glow(cracks, Rgba.White.WithAlpha(0.55f), 0.07f, Blend.Add, inside: false);
        c.Fill(cracks, Rgba.Hex("#F4F4F0"), 0.006f);
        foreach (var (at, _, size, seed) in Scatter(7, 0.45f, 0.8f, 0.04f, 0.08f, 273, 0.2f))
            Chunk(c, at, size, seed, Stone);
    }

    // ---- metal ----

    private static void Sparks(Canvas c, int count, float rMin, float rMax, int seed)
    {
        foreach (var (at, _, size, s) in Scatter(count, rMin, rMax, 0.2f, 0.34f, seed))
        {
            // The normalised position gives the outward direction, so rMin must be above zero: a
            // spark exactly at the centre has no direction and would yield NaN. The callers pass
            // 0.5 and 0.35.
            var dir = Vector2.Normalize(at);
            // The thick, white end is the outer one and the tail points back to the centre.
            // Lengths stay at or below 0.34, so with rMin of 0.35 no tail passes the centre.
            var streak = Sdf.Taper(at, at - dir * size, 0.022f, 0.004f);
            c.Glow(streak, Rgba.Hex("#FF9A2A", 0.7f), 0.06f, Blend.Add, inside: false);
            c.Fill(streak, (p, _) => Rgba.MixRgb(Rgba.White, Rgba.Hex("#FFD25A"), Rgba.Clamp01(Vector2.Distance(p, at) / size)), 0.006f);
        }
    }

    private static void MetalBurst(Canvas c)
    {
        Flash(c, Rgba.Hex("#FFE6B0", 0.7f), 0.4f);
        Sparks(c, 12, 0.5f, 0.9f, 280);
        // Bars springing apart, each tumbling outward.
        foreach (var (at, angle, size, seed) in Scatter(4, 0.42f, 0.52f, 0.34f, 0.4f, 281, MathF.PI / 4f))
        {
            float spin = angle + MathF.PI / 2f + (Hash(seed, 0, 4) - 0.5f) * 0.8f;
            var bar = Sdf.Box(Vector2.Zero, new Vector2(size, 0.05f), 0.05f).Rotate(spin).Move(at);
            Painters.DropShadow(c, bar, 0.35f, 0.03f, 0.02f);
            c.Fill(bar.Grow(0.012f), Iron.Dark.Darken(0.4f));
            c.Fill(bar, (p, d) =>
            {
                // Runs from -1 to 1 over the bar's width. The light peaks at -0.3, still has about
                // 0.71 at -1 and drops to 0 at +1, which makes the flat bar look like a round rod
                // lit from one side.
                float across = Unturn(p - at, spin).Y / 0.05f;
                return Rgba.MixRgb(Iron.Dark, Iron.Light, Rgba.Clamp01(1f - MathF.Pow(MathF.Abs(across + 0.3f) / 1.3f, 2f)));
            });
        }
        Painters.Sparkle(c, Vector2.Zero, 0.3f, 1f, 0.3f);
    }

    private static void MetalCrack(Canvas c)
    {
        Flash(c, Rgba.Hex("#FFD890", 0.8f), 0.35f);
        Sparks(c, 14, 0.35f, 0.85f, 290);
        Painters.Sparkle(c, Vector2.Zero, 0.34f, 1f);
    }

    // ---- chest ----

    private static void Coin(Canvas c, Vector2 at, float size, float tilt, int seed)
    {
        // A coin seen at an angle: an ellipse with a rim and a lit face.
        var radii = new Vector2(size, size * (0.35f + 0.65f * MathF.Abs(MathF.Cos(tilt))));
        // Half a turn is enough, since an ellipse looks the same after 180 degrees.
        float spin = Hash(seed, 0, 5) * MathF.PI;
        var edge = Sdf.Ellipse(Vector2.Zero, radii).Rotate(spin).Move(at);
        var face = Sdf.Ellipse(Vector2.Zero, radii * 0.72f).Rotate(spin).Move(at);
        c.Fill(edge.Move(new Vector2(0.012f, 0.02f)), Rgba.Black.WithAlpha(0.3f), 0.01f);
        c.Fill(edge.Grow(0.012f), Gold.Dark);
        // Rim and face use opposite ramps, the rim light at the top and the face light at the
        // bottom. That contrast is what separates them, as both use the same two colours.
        c.Fill(edge, (p, _) => Rgba.MixRgb(Gold.Light, Gold.Base, Rgba.Clamp01((p.Y - at.Y) / size + 0.5f)));
        c.Fill(face, (p, _) => Rgba.MixRgb(Gold.Base, Gold.Light, Rgba.Clamp01((p.Y - at.Y) / size + 0.5f)));
        c.Fill(Sdf.Ellipse(Vector2.Zero, radii * 0.25f).Rotate(spin).Move(at - new Vector2(size * 0.25f, size * 0.2f)), Rgba.White.WithAlpha(0.7f), 0.01f);
    }

    private static void ChestBurst(Canvas c)
    {
        Flash(c, Rgba.Hex("#FFE27A", 0.85f), 0.6f);
        foreach (var (at, angle, size, seed) in Scatter(9, 0.38f, 0.76f, 0.1f, 0.14f, 300))
        {
            Streak(c, at, 0.26f, size * 0.4f, Rgba.Hex("#FFE9A0", 0.6f));
            Coin(c, at, size, angle * 2f, seed);
        }
        foreach (var (at, _, size, _) in Scatter(6, 0.2f, 0.85f, 0.08f, 0.15f, 301, 0.5f))
            Painters.Sparkle(c, at, size, 0.95f);
    }

    private static void ChestOpen(Canvas c)
    {
        // A column of gold light rising from the lid, with sparkles drifting up.
        c.Paint(_ => -1f, _ => 1f, (p, _) =>
        {
            // The half width grows from 0.3 at y = 0.6 to 0.55 at y = -0.8, so the column opens
            // upwards. At across = 1 the falloff below leaves about 0.11 of the light.
            float across = MathF.Abs(p.X) / (0.3f + 0.25f * Rgba.Clamp01((0.6f - p.Y) / 1.4f));
            float col = MathF.Exp(-across * across * 2.2f);
            float up = Rgba.Smooth(0.75f, 0.45f, p.Y) * Rgba.Smooth(-1f, -0.2f, p.Y);
            return Rgba.Hex("#FFD65A").WithAlpha(col * up * 0.85f);
        });
        c.Glow(Sdf.Ellipse(new Vector2(0f, 0.58f), new Vector2(0.5f, 0.12f)), Rgba.Hex("#FFF2B0", 0.9f), 0.25f, Blend.Add);
        // Stretching the ring vertically by 1.3 and raising it by 0.15 spreads the sparkles along
        // the column, between about y = -0.8 and 0.5.
        foreach (var (at, _, size, _) in Scatter(7, 0.1f, 0.5f, 0.06f, 0.13f, 310))
            Painters.Sparkle(c, new Vector2(at.X * 0.9f, at.Y * 1.3f - 0.15f), size, 0.9f);
    }

    private static void ChestClose(Canvas c)
    {
        // Dust pushed out sideways along the floor as the lid slams.
        var puffs = new List<(Vector2, float)>();
        for (int i = 0; i < 9; i++)
        {
            // Nine puffs run evenly from -0.78 to 0.78. Since |x| stays below 1, the factor 1 -
            // |x| is positive and makes the middle puffs larger and higher: at x = 0 the height is
            // about 0.30 and the size at least 0.22.
            float x = -0.78f + i * 0.195f;
            float y = 0.42f - 0.12f * (1f - MathF.Abs(x)) + (Hash(i, 0, 320) - 0.5f) * 0.08f;
            puffs.Add((new Vector2(x, y), 0.14f + 0.08f * (1f - MathF.Abs(x)) + 0.04f * Hash(i, 1, 320)));
        }
        DustCloudPuffs(c, puffs, Dust, 0.6f);
        foreach (var (at, _, size, _) in Scatter(8, 0.55f, 0.9f, 0.015f, 0.03f, 321))
            c.Fill(Sdf.Circle(new Vector2(at.X, 0.3f + at.Y * 0.25f), size), Dust.Light.WithAlpha(0.75f), 0.01f);
    }

    // ---- pop and slime ----

    private static void Pop(Canvas c)
    {
        var ring = Sdf.Circle(0.6f);
        // Brightness depends on the squared distance to the outline, so the circle becomes a ring
        // fading both ways. Core and halo add to 1.45 on the line, hence the cap at 1. At 0.3 away
        // the halo is down to about 0.001, so the reach cuts off nothing visible.
        c.Paint(ring, d =>
        {
            float core = MathF.Exp(-MathF.Pow(d / 0.04f, 2f));
            float halo = 0.45f * MathF.Exp(-MathF.Pow(d / 0.12f, 2f));
            return MathF.Min(1f, core + halo);
        }, (_, _) => Rgba.White, reach: 0.3f);
        foreach (var (at, angle, size, _) in Scatter(8, 0.72f, 0.86f, 0.035f, 0.055f, 330))
        {
            Streak(c, at, 0.16f, size * 0.6f, Rgba.White.WithAlpha(0.6f));
            var drop = Sdf.Circle(at, size);
            c.Fill(drop, (p, _) => Rgba.MixRgb(Rgba.White, Rgba.Hex("#CFE8FF"), Rgba.Clamp01((p.Y - at.Y) / size + 0.5f)).WithAlpha(0.95f));
        }
    }

    private static void SlimeSplat(Canvas c)
    {
        // A splat in the middle and gobs flying off.
        var splat = Sdf.Circle(0.26f).Ragged(5f, 0.08f, 340);
        foreach (var (at, angle, size, seed) in Scatter(9, 0.45f, 0.8f, 0.06f, 0.1f, 341))
        {
            var dir = Dir(angle);
            // The blob's tail trails back towards the centre and is blended into the round head,
            // which leads.
            var gob = Sdf.Segment(at - dir * size * 0.8f, at, size * 0.7f).SmoothUnion(Sdf.Circle(at, size), 0.03f);
            Painters.Body(c, Matt(gob, size * 0.8f, 1.3f), Slime, shadow: false);
            c.Fill(Sdf.Circle(at - new Vector2(size * 0.3f), size * 0.25f), Rgba.White.WithAlpha(0.85f), size * 0.1f);
        }
        // Arms end 0.27 to 0.42 from the centre, past the body's nominal radius of 0.26, and the
        // smooth union melts them in. They must be joined before the form is built, because Body
        // and Shine both take their shape from it.
        foreach (var (at, _, _, _) in Scatter(7, 0.18f, 0.28f, 0.1f, 0.12f, 342))
            splat = splat.SmoothUnion(Sdf.Segment(Vector2.Zero, at * 1.5f, 0.045f), 0.06f);
        var splatForm = new Form(splat, 0.2f, 1.2f, new Vector2(-0.1f, -0.12f), new Vector2(0.12f, 0.07f), -0.4f, new Vector2(-0.14f, -0.14f), 0.04f);
        Painters.Body(c, splatForm, Slime, shadow: false);
        Painters.Shine(c, splatForm, 0.6f);
    }

    // ---- dust ----

    private static void DustBurst(Canvas c)
    {
        var puffs = Scatter(10, 0.25f, 0.55f, 0.16f, 0.24f, 350).Select(s => (s.At, s.Size)).ToList();
        // The scattered puffs have their centres at least 0.25 out, so this one fills the middle.
        // Adding it is why the lazy sequence is turned into a list.
        puffs.Add((Vector2.Zero, 0.3f));
        DustCloudPuffs(c, puffs, Dust, 0.5f);
        foreach (var (at, _, size, seed) in Scatter(16, 0.55f, 0.9f, 0.018f, 0.04f, 351, 0.2f))
            c.Fill(Sdf.Circle(at, size), (seed % 2 == 0 ? Dust.Light : Dust.Base).WithAlpha(0.85f), 0.012f);
    }

    private static void DustPuff(Canvas c)
    {
        DustCloudPuffs(c, new[]
        {
            (new Vector2(-0.18f, 0.12f), 0.22f), (new Vector2(0.18f, 0.1f), 0.24f), (new Vector2(0f, -0.1f), 0.26f),
            (new Vector2(0.0f, 0.22f), 0.2f),
        }, Dust, 0.55f);
        foreach (var (at, _, size, _) in Scatter(6, 0.5f, 0.65f, 0.02f, 0.035f, 360))
            c.Fill(Sdf.Circle(at, size), Dust.Light.WithAlpha(0.8f), 0.012f);
    }

    /// <summary>A swirl of dust over the cell; each variant turns and reseeds it so neighbours differ.</summary>
    private static void DustCloud(Canvas c, int variant)
    {
        // Five steps of 1.26 rad make almost exactly a full turn, so variant 5 faces nearly the
        // same way as variant 0 and differs from it through its seed.
        float turn = variant * 1.26f;
        int seed = 370 + variant * 13;
        // Coverage is zero 0.05 outside the circle and full 0.25 inside it, so the cloud fades
        // between radius 0.91 and 0.61. The reach matches that outer limit; widening the fade
        // means raising both.
        c.Paint(Sdf.Circle(0.86f), d => Rgba.Smooth(0.05f, -0.25f, d), (p, _) =>
        {
            float r = p.Length();
            float th = MathF.Atan2(p.Y, p.X) + turn;
            // Spiral arms: noise sampled along a twisted angle.
            float arms = 0.5f + 0.5f * MathF.Sin(2f * th + r * 6f);
            // Noise sampled in a frame twisted with the radius, so it swirls with the arms (and has no seam).
            float n = Fbm(Unturn(p, r * 2.4f + turn) * 2.6f, seed, 3);
            // Arms and noise share the decision, so noise breaks up the arms. The second factor
            // thins the cloud from 0.75 near the centre to 0.45 at radius 0.8; with the 0.9 below,
            // alpha peaks at about 0.68.
            float a = Rgba.Smooth(0.35f, 0.8f, arms * 0.6f + n * 0.6f) * (0.45f + 0.3f * Rgba.Smooth(0.8f, 0.2f, r));
            var col = Rgba.MixRgb(Dust.Base, Dust.Light, n);
            return col.WithAlpha(a * 0.9f);
        }, reach: 0.05f);
        // The variant's turn is also the start angle here, so the specks rotate along with the
        // swirl.
        foreach (var (at, _, size, s) in Scatter(9, 0.2f, 0.82f, 0.018f, 0.035f, seed + 1, turn))
            c.Fill(Sdf.Circle(at, size), (s % 2 == 0 ? Dust.Light : Dust.Base).WithAlpha(0.85f), 0.012f);
    }

    // ---- rune glow ----

    private static void RuneGlow(Canvas c)
    {
        // Cyan aura the board puts round an escape piece: soft halo, a ring and slow rays.
        var cyan = Rgba.Hex("#6FE6FF");
        c.Glow(Sdf.Circle(0.66f), cyan.WithAlpha(0.45f), 0.32f, Blend.Add, inside: false);
        // Cutting out the disc of radius 0.68 leaves just the star's eight tips, which read as
        // separate rays. The fill below fades them to nothing at 0.98, where the points end.
        var rays = Sdf.Star(Vector2.Zero, 8, 0.98f, 0.5f).Round(0.03f).Subtract(Sdf.Circle(0.68f));
        c.Fill(rays, (p, _) => cyan.WithAlpha(0.35f * (1f - Rgba.Smooth(0.5f, 0.98f, p.Length()))), 0.05f, Blend.Add);
        // Onion turns the disc into a thin band around radius 0.74, leaving the middle open.
        var ring = Sdf.Circle(0.74f).Onion(0.018f);
        c.Glow(ring, cyan.WithAlpha(0.6f), 0.08f, Blend.Add);
        c.Fill(ring, Rgba.White.WithAlpha(0.85f), 0.01f);
        // Equal minimum and maximum radii put the sparkles exactly on the ring; their angles and
        // sizes still vary.
        foreach (var (at, _, size, _) in Scatter(6, 0.74f, 0.74f, 0.07f, 0.11f, 380))
            Painters.Sparkle(c, at, size, 0.9f);
    }
}
