/*
 * Supplies the atlas with small pictures for the board's middle layer, drawn by code from
 * signed-distance shapes. Register hands the registry a name, a pixel size and a drawing delegate
 * per picture; the private methods do the drawing when the delegate is given a Canvas. They work
 * in units of about -1 to 1 across the picture, with Y growing downward and a shape's value
 * negative inside it. Paint goes on back to front, so the order of the Fill, Glow and Painters
 * calls decides what covers what. The methods keep no state between them, and colours such as
 * Violet and Exit come from ObstacleKit.
 */
using System.Numerics;
using static Orrivale.Desktop.Art.ObstacleKit;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Middle-layer obstacles, between the cell and the piece: portals, the exit pad, the editor's spawn
/// markers, the bubble's end marker, the board-growth arrow and rugs. Portals are drawn for downward
/// flow; the game turns them with the cell's direction.
/// </summary>
internal sealed class ObstacleMidArt : IAtlasSection
{
    public const int Size = 128;

    public int Order => 41;

    /// <summary>
    /// The names are the lookup keys, so renaming one means changing whatever asks for it. Variants
    /// share one drawing method and differ in the argument their lambda passes in.
    /// </summary>
    public void Register(AtlasRegistry atlas)
    {
        atlas.Add("obs_portal_in", Size, c => Portal(c, entrance: true));
        atlas.Add("obs_portal_out", Size, c => Portal(c, entrance: false));
        atlas.Add("obs_goal", Size, Goal);
        atlas.Add("obs_spawn_rune", Size, c => SpawnMarker(c, RuneMark));
        atlas.Add("obs_spawn_acorn", Size, c => SpawnMarker(c, AcornMark));
        atlas.Add("obs_spawn_bubble", Size, c => SpawnMarker(c, BubbleMark));
        atlas.Add("obs_bubble_end", Size, BubbleEnd);
        atlas.Add("obs_expand_up", Size, ExpandUp);
        atlas.Add("obs_rug_1", Size, c => Rug(c, 1));
        atlas.Add("obs_rug_2", Size, c => Rug(c, 2));
    }

    // ---- portals ----

    /// <summary>
    /// The entrance is a violet ring on the lower edge that pieces drop into (arms curl inward to a dark
    /// hole); the exit a teal ring on the upper edge they drop out of (arms curl outward from a bright core).
    /// </summary>
    private static void Portal(Canvas c, bool entrance)
    {
        // The flag picks the colours, the edge of the cell, the twist of the swirl and the arrow's
        // position together. Y is +0.68 for the entrance and -0.68 for the exit, the bottom and
        // top of the cell.
        var pal = entrance ? Violet : Teal;
        var centre = new Vector2(0f, entrance ? 0.68f : -0.68f);
        var radii = new Vector2(0.74f, 0.25f);
        var disc = Sdf.Ellipse(centre, radii);
        float turn = entrance ? 1f : -1f;

        c.Glow(disc, pal.Base.WithAlpha(0.55f), 0.22f, inside: false);
        c.Fill(disc, (p, _) =>
        {
            // Dividing by the radii turns the flat ellipse into a unit circle, so r runs from 0 at
            // the centre to 1 on the rim in every direction. The clamp holds samples just past the
            // rim at 1.
            var q = (p - centre) / radii;
            float r = MathF.Min(q.Length(), 1f);
            float th = MathF.Atan2(q.Y, q.X);
            // 3 * th gives three arms round the circle, and adding r * 7 bends them into spirals.
            // The sign of turn mirrors the bend, which is what makes the two portals curl opposite
            // ways.
            float arms = 0.5f + 0.5f * MathF.Sin(3f * th + turn * r * 7f);
            arms = Rgba.Smooth(0.35f, 0.75f, arms);
            // The entrance starts from a darkened colour at the centre and gains colour with r,
            // while the exit starts from white and reaches its ring colour at r = 0.6.
            var col = entrance
                ? Rgba.MixRgb(pal.Dark.Darken(0.6f), pal.Base, Rgba.Smooth(0.05f, 0.9f, r) * (0.45f + 0.55f * arms))
                : Rgba.MixRgb(Rgba.White, Rgba.MixRgb(pal.Dark, pal.Base, 0.4f + 0.6f * arms), Rgba.Smooth(0.0f, 0.6f, r));
            col = Rgba.MixRgb(col, pal.Light, arms * 0.35f * r);
            return col.WithAlpha(0.95f);
        });
        Painters.Neon(c, disc.Onion(0.035f), pal.Light, 0.1f, 0.8f);
        // Bright motes riding the swirl.
        foreach (var (at, _, size, _) in Scatter(6, 0.45f, 0.8f, 0.018f, 0.03f, entrance ? 5 : 6))
            c.Fill(Sdf.Circle(centre + at * radii, size), Rgba.White.WithAlpha(0.85f), 0.01f, Blend.Add);

        // The arrow: into the ring from above, or out of the ring downward.
        var tip = entrance ? new Vector2(0f, 0.58f) : new Vector2(0f, 0.5f);
        // The two arrows differ in tip and shaft because they hang from opposite edges: one ends
        // near the ring at the bottom, the other starts near the ring at the top.
        float shaft = entrance ? 0.62f : 0.74f;
        var arrow = ArrowDown(tip, 0.3f, 0.28f, 0.11f, shaft);
        Painters.DropShadow(c, arrow, 0.35f, 0.04f, 0.04f);
        c.Fill(arrow.Grow(0.035f), pal.Dark.WithAlpha(0.9f));
        c.Fill(arrow, (p, d) =>
        {
            // Fades into the ring it comes from or goes into.
            float fade = entrance ? Rgba.Smooth(-0.3f, 0.1f, p.Y) : 1f - Rgba.Smooth(-0.2f, -0.6f, p.Y);
            var col = Rgba.MixRgb(pal.Light, Rgba.White, Rgba.Smooth(0f, -0.06f, d));
            return Rgba.MixRgb(col, pal.Base, (1f - fade) * 0.3f);
        });
        if (entrance)
        {
            // The ring's front lip passes over the arrow's tip, so it reads as going in.
            var lip = disc.Onion(0.035f).Intersect(Sdf.HalfPlane(centre, -Vector2.UnitY));
            Painters.Neon(c, lip, pal.Light, 0.05f, 0.8f);
        }
    }

    // ---- exit pad ----

    private static void Goal(Canvas c)
    {
        // The pad is painted as glow, translucent body, bright outline and then chevrons, so the
        // chevrons stay clear of the body's shading.
        var pad = Sdf.Box(Vector2.Zero, new Vector2(0.8f, 0.8f), 0.26f);
        c.Glow(pad, Exit.Base.WithAlpha(0.5f), 0.16f, inside: false);
        c.Fill(pad, (p, d) =>
        {
            // -d is the depth below the outline, so edge is 1 at the rim and 0 from 0.25 inwards.
            // Opacity follows it from 0.95 at the rim to 0.55 in the middle, which lets the cell
            // show through.
            float edge = Rgba.Smooth(0.25f, 0f, -d);
            var col = Rgba.MixRgb(Exit.Dark.Darken(0.3f), Exit.Base, 0.25f + 0.65f * edge);
            return col.WithAlpha(0.55f + 0.4f * edge);
        });
        Painters.Neon(c, pad.Onion(0.035f), Exit.Light, 0.08f, 0.85f);
        for (int i = 0; i < 2; i++)
        {
            // Chevrons point down: flip an up chevron.
            var chevron = Chevron(-(-0.12f + i * 0.36f), 0.36f, 0.26f, 0.075f);
            Shape down = p => chevron(new Vector2(p.X, -p.Y));
            // The upper chevron gets 0.7 and the lower 1.0, which strengthens the downward
            // direction.
            float a = 0.7f + 0.3f * i;
            c.Glow(down, Exit.Light.WithAlpha(0.5f * a), 0.1f, Blend.Add, inside: false);
            c.Fill(down, (p, d) => Rgba.MixRgb(Exit.Light, Rgba.White, Rgba.Smooth(0f, -0.05f, d)).WithAlpha(a));
        }
    }

    // ---- editor markers ----

    private static void SpawnMarker(Canvas c, Shape mark)
    {
        // The disc is the common badge for the three markers and only the mark differs. A mark has
        // to fit within radius 0.62, since nothing clips it to the disc.
        var disc = Sdf.Circle(0.62f);
        Painters.DropShadow(c, disc, 0.35f, 0.05f, 0.05f);
        c.Fill(disc.Grow(0.03f), Rgba.Hex("#9AA6C2", 0.9f));
        c.Fill(disc, (p, _) => Rgba.MixRgb(Rgba.Hex("#2E3550"), Rgba.Hex("#151A2C"), Rgba.Clamp01((p.Y + 0.6f) / 1.2f)));
        c.Glow(mark, Rgba.Hex("#9FE3FF", 0.5f), 0.08f, Blend.Add, inside: false);
        c.Fill(mark, Rgba.Hex("#E8F6FF"));
    }

    /// <summary>
    /// A rounded stone outline with an upright stroke and two side strokes inside. Onion turns the
    /// filled box into a line, so the disc shows through the middle. The shape is built anew on
    /// each read.
    /// </summary>
    private static Shape RuneMark
    {
        get
        {
            var stone = Sdf.Box(new Vector2(0f, 0.04f), new Vector2(0.22f, 0.3f), 0.14f).Onion(0.03f);
            var glyph = Sdf.Segment(new Vector2(0f, -0.14f), new Vector2(0f, 0.2f), 0.025f)
                .Union(Sdf.Segment(new Vector2(0f, -0.02f), new Vector2(0.1f, -0.1f), 0.025f))
                .Union(Sdf.Segment(new Vector2(0f, 0.08f), new Vector2(-0.1f, 0f), 0.025f));
            return stone.Union(glyph);
        }
    }

    private static Shape AcornMark
    {
        get
        {
            var nut = Sdf.Droplet(new Vector2(0f, 0.02f), 0.2f, 0.03f, 0.24f);
            // Sampling at 0.07 - Y turns the droplet upside down. A point at Y = 0.05 reads the
            // droplet at 0.02, its own centre, so the flipped nut sits around 0.05, under the cap.
            Shape nutDown = p => nut(new Vector2(p.X, 0.05f - p.Y + 0.02f));
            var cap = Sdf.Ellipse(new Vector2(0f, -0.08f), new Vector2(0.26f, 0.11f));
            var stem = Sdf.Segment(new Vector2(0f, -0.18f), new Vector2(0.05f, -0.3f), 0.025f);
            return nutDown.Onion(0.025f).Union(cap.Onion(0.025f)).Union(stem);
        }
    }

    /// <summary>
    /// Three hollow rings whose radii grow from 0.08 to 0.14 as they rise, so they read as bubbles
    /// floating up.
    /// </summary>
    private static Shape BubbleMark =>
        Sdf.Union(
            Sdf.Circle(new Vector2(-0.14f, 0.24f), 0.08f).Onion(0.022f),
            Sdf.Circle(new Vector2(0.1f, 0.02f), 0.11f).Onion(0.022f),
            Sdf.Circle(new Vector2(-0.06f, -0.26f), 0.14f).Onion(0.022f));

    /// <summary>
    /// Draws a dashed red ring with a cross in it. Both parts are painted the same way: an offset
    /// soft shadow, a slightly grown dark copy as outline, then the red fill that lightens away
    /// from its edge.
    /// </summary>
    private static void BubbleEnd(Canvas c)
    {
        var red = Rgba.Hex("#E5394A");
        // Twelve dashes round a ring.
        Shape dashes = p =>
        {
            float r = p.Length();
            float th = MathF.Atan2(p.Y, p.X);
            float seg = MathF.Tau / 12f;
            // Folds the angle into its slot and centres it, giving -seg/2 to seg/2. Atan2 is
            // negative over the upper half and C#'s % keeps the sign, hence the added seg and
            // second %. For th = -0.1 and seg = 0.524 this gives 0.424 - 0.262 = 0.162.
            float local = (th % seg + seg) % seg - seg / 2f;
            // Multiplying by r turns the angle into a length along the ring. A dash reaches 0.28
            // of a slot to either side at radius 0.7, about 0.103, so it fills 56 percent of its
            // slot and the rest is gap.
            float arc = MathF.Abs(local) * r - seg * 0.28f * 0.7f;
            // The larger of the two distances is the overlap of both shapes: the ring from 0.645
            // to 0.755 and the dash's own length.
            return MathF.Max(MathF.Abs(r - 0.7f) - 0.055f, arc);
        };
        c.Glow(Sdf.Circle(0.7f).Onion(0.05f), red.WithAlpha(0.35f), 0.12f, inside: false);
        c.Fill(dashes.Move(new Vector2(0.015f, 0.03f)), Rgba.Black.WithAlpha(0.35f), 0.02f);
        c.Fill(dashes.Grow(0.02f), red.Darken(0.5f));
        c.Fill(dashes, (p, d) => Rgba.MixRgb(red, red.Lighten(0.5f), Rgba.Smooth(0f, -0.04f, d)));
        var cross = Sdf.Segment(new Vector2(-0.16f, -0.16f), new Vector2(0.16f, 0.16f), 0.05f)
            .Union(Sdf.Segment(new Vector2(-0.16f, 0.16f), new Vector2(0.16f, -0.16f), 0.05f));
        c.Fill(cross.Move(new Vector2(0.015f, 0.03f)), Rgba.Black.WithAlpha(0.35f), 0.02f);
        c.Fill(cross.Grow(0.02f), red.Darken(0.5f));
        c.Fill(cross, (p, d) => Rgba.MixRgb(red, red.Lighten(0.5f), Rgba.Smooth(0f, -0.04f, d)));
    }

    private static void ExpandUp(Canvas c)
    {
        var frame = Sdf.Box(Vector2.Zero, new Vector2(0.9f), 0.18f);
        c.Fill(frame, Rgba.White.WithAlpha(0.08f));
        // Dashed outline.
        var outline = frame.Onion(0.025f);
        Shape dashed = p =>
        {
            // Picks the coordinate that runs along the nearest side: Y on the left and right, X on
            // the top and bottom. The dashes thus follow the frame round its corners.
            float along = MathF.Abs(p.X) > MathF.Abs(p.Y) ? p.Y : p.X;
            // Repeats every 0.3 with a dash 0.17 long and a gap of 0.13. Adding 2 keeps the value
            // positive before % within the picture. At along = 0 the result is -0.035, inside a
            // dash; at 0.05 it is 0.015, in a gap.
            float dash = MathF.Abs(((along + 2f) / 0.3f % 1f) - 0.5f) * 0.3f - 0.085f;
            return MathF.Max(outline(p), dash);
        };
        c.Fill(dashed, Rgba.White.WithAlpha(0.5f), 0.01f);
        // Bold arrow up: an arrow down mirrored.
        var down = ArrowDown(new Vector2(0f, 0.62f), 0.46f, 0.42f, 0.17f, 0.74f);
        Shape up = p => down(new Vector2(p.X, -p.Y));
        Painters.DropShadow(c, up, 0.4f, 0.05f, 0.05f);
        c.Fill(up.Grow(0.04f), Rgba.Hex("#2A3352", 0.8f));
        c.Fill(up, (p, d) =>
        {
            // A neutral grey level: 1 inside the arrow near the top, 12 percent less towards the
            // foot, and 10 percent less again in the outer 0.06, which gives the arrow a soft
            // bevel.
            float v = 1f - 0.12f * Rgba.Clamp01((p.Y + 0.7f) / 1.4f) - 0.1f * Rgba.Smooth(0.06f, 0f, -d);
            return new Vector4(v, v, v, 1f);
        });
    }

    // ---- rugs ----

    private static void Rug(Canvas c, int level)
    {
        // The level 2 rug is a little larger as well as differently patterned. The fringe and the
        // border are worked out from half, so they follow its size.
        var half = level == 1 ? new Vector2(0.86f, 0.7f) : new Vector2(0.9f, 0.74f);
        var rug = Sdf.Box(Vector2.Zero, half, 0.05f);
        var warp = level == 1 ? RugCream : RugNavy;

        // Fringe first, so the rug's ends sit over the knots.
        for (int s = -1; s <= 1; s += 2)
        {
            for (int i = 0; i < 13; i++)
            {
                // Thirteen threads make twelve gaps, so i / 12 covers the width exactly, stopping
                // 0.08 short of both corners. At level 1 the threads are 0.13 apart.
                float x = -half.X + 0.08f + i * (half.X * 2f - 0.16f) / 12f;
                float wobble = (Hash(i, s, 4) - 0.5f) * 0.04f;
                // The thread starts 0.02 inside the rug's edge, where the rug later covers its
                // root, and ends 0.2 outside. The wobble moves only the loose end.
                var thread = Sdf.Taper(new Vector2(x, s * (half.Y - 0.02f)), new Vector2(x + wobble, s * (half.Y + 0.2f)), 0.018f, 0.012f);
                c.Fill(thread.Move(new Vector2(0.01f, 0.015f)), Rgba.Black.WithAlpha(0.25f), 0.01f);
                c.Fill(thread, RugCream.Base.Shade(0.92f + 0.12f * Hash(i, s, 5)));
            }
        }

        Painters.DropShadow(c, rug, level == 1 ? 0.25f : 0.35f, 0.03f + 0.015f * level, 0.04f);
        // Plain weave: threads crossing, each one lit across its width.
        Vector4 Weave(Vector2 p, Vector4 colour)
        {
            float u = p.X / 0.055f, v = p.Y / 0.055f;
            // Squares of 0.055 alternate like a chessboard. Comparing with 0 also works left of
            // and above the centre, where an odd negative sum gives -1 and not 1.
            bool over = ((int)MathF.Floor(u) + (int)MathF.Floor(v)) % 2 == 0;
            float across = over ? u - MathF.Floor(u) : v - MathF.Floor(v);
            // A parabola across the thread: 1 in its middle and 0.5 at its sides, so the shade
            // runs from 1.06 down to 0.93.
            float light = 1f - 0.5f * MathF.Pow(2f * across - 1f, 2f);
            return colour.Shade(0.8f + 0.26f * light);
        }

        // Stripes: one across the middle at level 1; two and a diamond band at level 2.
        Vector4 Colour(Vector2 p)
        {
            float y = MathF.Abs(p.Y);
            // The red stripe covers Y up to 0.16 either way, with a thin dark line from 0.195 to
            // 0.245 beyond it.
            if (level == 1)
                return MathF.Abs(p.Y) < 0.16f ? RugRed.Base : (MathF.Abs(MathF.Abs(p.Y) - 0.22f) < 0.025f ? RugRed.Dark : warp.Base);
            // The tests run in order and the first match wins, so the stripes and diamonds run
            // over the dark border tested last.
            if (MathF.Abs(y - 0.46f) < 0.09f) return RugRed.Base;
            if (MathF.Abs(y - 0.34f) < 0.02f || MathF.Abs(y - 0.58f) < 0.02f) return RugCream.Base;
            // Diamonds along the middle band.
            if (y < 0.24f)
            {
                // Repeats a diamond every 0.4, with centres at X = 0.2, 0.6, -0.2 and -0.6. Adding
                // 2 keeps the operand of % positive over the rug's width. The half-width of 0.17
                // leaves 0.06 between neighbours.
                float cx = ((p.X + 2f) % 0.4f) - 0.2f;
                float dia = MathF.Abs(cx) + MathF.Abs(p.Y);
                if (dia < 0.17f) return dia < 0.08f ? RugRed.Base : Rgba.Hex("#D9A441");
            }
            return MathF.Abs(p.X) > half.X - 0.1f || MathF.Abs(p.Y) > half.Y - 0.08f ? RugRed.Dark : warp.Base;
        }

        // Level 1 lies flat, with the woven colour only darkened near the edge. Level 2 goes
        // through Painters.Body, which wants a palette per point, so the woven colour is wrapped
        // by FromBase.
        if (level == 1)
            c.Fill(rug, (p, d) => Weave(p, Colour(p)).Shade(1f - 0.2f * Rgba.Smooth(0.05f, 0f, -d)));
        else
            Painters.Body(c, Matt(rug, 0.06f, 1.4f), p => Palette.FromBase(Weave(p, Colour(p))), shadow: false);
    }
}
