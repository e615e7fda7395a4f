using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>
/// The coloured pieces and their specials. Every colour has its own silhouette as well as its hue
/// (heart, diamond, leaf, droplet, orb, triangle), so the board reads without colour vision.
/// </summary>
internal sealed class PieceArt : IAtlasSection
{
    public const int Size = 128;
    public const int Colours = 6;

    public int Order => 0;

    public static readonly Palette[] Palettes =
    {
        new(Rgba.Hex("#EC2F3B"), Rgba.Hex("#FF9C8C"), Rgba.Hex("#7E0A1C")), // 0 red
        new(Rgba.Hex("#FFBE1A"), Rgba.Hex("#FFF3A6"), Rgba.Hex("#A85A00")), // 1 yellow
        new(Rgba.Hex("#43C23A"), Rgba.Hex("#C4FA8E"), Rgba.Hex("#155F1B")), // 2 green
        new(Rgba.Hex("#2A86F4"), Rgba.Hex("#A6DAFF"), Rgba.Hex("#0E3790")), // 3 blue
        new(Rgba.Hex("#A24BE6"), Rgba.Hex("#E3B8FF"), Rgba.Hex("#47137E")), // 4 purple
        new(Rgba.Hex("#16C9BA"), Rgba.Hex("#A8FFF2"), Rgba.Hex("#055E5C")), // 5 teal
    };

    public static readonly Form[] Forms =
    {
        // 0 heart
        new(Sdf.Heart(new Vector2(0f, 0.03f), 1.3f).Round(0.02f), Bevel: 0.34f, Tilt: 1.2f,
            GlossCentre: new(-0.3f, -0.38f), GlossRadii: new(0.24f, 0.16f), GlossTilt: -0.5f, Sparkle: new(-0.42f, -0.42f)),
        // 1 diamond
        new(Sdf.Polygon(new(0f, -0.84f), new(0.66f, 0f), new(0f, 0.84f), new(-0.66f, 0f)).Round(0.06f), Bevel: 0.3f, Tilt: 1.1f,
            GlossCentre: new(-0.2f, -0.3f), GlossRadii: new(0.14f, 0.32f), GlossTilt: 0.68f, Sparkle: new(-0.22f, -0.45f), GlossInset: 0.14f),
        // 2 leaf, tips to the upper right and lower left
        new(Leaf, Bevel: 0.34f, Tilt: 1.2f,
            GlossCentre: new(-0.2f, -0.16f), GlossRadii: new(0.42f, 0.11f), GlossTilt: -MathF.PI / 4f, Sparkle: new(-0.4f, -0.02f)),
        // 3 droplet, tip up
        new(Sdf.Droplet(new Vector2(0f, 0.22f), 0.62f, 0.07f, 1.0f), Bevel: 0.5f, Tilt: 1.3f,
            GlossCentre: new(-0.22f, -0.08f), GlossRadii: new(0.16f, 0.3f), GlossTilt: 0.4f, Sparkle: new(-0.28f, 0.02f)),
        // 4 orb
        new(Sdf.Circle(0.8f), Bevel: 0.8f, Tilt: 1.4f,
            GlossCentre: new(-0.18f, -0.4f), GlossRadii: new(0.4f, 0.24f), GlossTilt: -0.35f, Sparkle: new(-0.42f, -0.34f)),
        // 5 triangle, point up
        new(Sdf.Regular(new Vector2(0f, 0.16f), 3, 0.84f).Round(0.12f), Bevel: 0.3f, Tilt: 1.1f,
            GlossCentre: new(-0.16f, -0.18f), GlossRadii: new(0.14f, 0.34f), GlossTilt: 0.5f, Sparkle: new(-0.14f, -0.38f)),
    };

    private static Shape Leaf =>
        Sdf.Circle(new Vector2(-0.62f, 0f), 1.1f).Intersect(Sdf.Circle(new Vector2(0.62f, 0f), 1.1f))
            .Inset(0.03f).Round(0.03f).Rotate(MathF.PI / 4f).Scale(1.08f);

    /// <summary>Details drawn on a piece between its body and its gloss (the leaf's veins).</summary>
    private static readonly Action<Canvas, Palette>?[] Marks = { null, null, LeafVeins, null, null, null };

    /// <summary>Colourless star; rainbow by angle, so it belongs to no colour.</summary>
    public static readonly Form StarForm =
        new(Sdf.Star(new Vector2(0f, 0.04f), 5, 0.92f, 0.46f).Round(0.06f), Bevel: 0.36f, Tilt: 1.2f,
            GlossCentre: new(-0.14f, -0.3f), GlossRadii: new(0.16f, 0.3f), GlossTilt: 0.35f, Sparkle: new(-0.16f, -0.48f));

    public static Palette RainbowAt(Vector2 p) => Palette.Hue(MathF.Atan2(p.Y, p.X) / MathF.Tau + 0.25f);

    public void Register(AtlasRegistry atlas)
    {
        for (int i = 0; i < Colours; i++)
        {
            int colour = i;
            atlas.Add($"block_{colour}", Size, c => Piece(c, colour));
            // _1 is the vertical-line special (clears its column), _2 the horizontal one (clears its row):
            // stripes run the way the special fires.
            atlas.Add($"block_{colour}_1", Size, c => Striped(c, colour, vertical: true));
            atlas.Add($"block_{colour}_2", Size, c => Striped(c, colour, vertical: false));
            atlas.Add($"block_{colour}_3", Size, c => Bomb(c, colour));
            atlas.Add($"block_{colour}_Fly", Size, c => Fly(c, c => Piece(c, colour), Wings(Palettes[colour]), flying: false));
            atlas.Add($"block_{colour}_FlyFly", Size, c => Fly(c, c => Piece(c, colour), Wings(Palettes[colour]), flying: true));
        }
        atlas.Add("block_star", Size, RainbowStar);
        atlas.Add("block_Fly Rainbow", Size, c => Fly(c, RainbowBody, RainbowWings, flying: false));
        atlas.Add("block_Rainbow_FlyFly", Size, c => Fly(c, RainbowBody, RainbowWings, flying: true));
    }

    public static void Piece(Canvas c, int colour) => Piece(c, colour, null, 1f);

    /// <summary>Body, the colour's own marks, any overlay (stripes), then the gloss on top of it all.</summary>
    private static void Piece(Canvas c, int colour, Action<Canvas>? overlay, float shine)
    {
        Painters.Body(c, Forms[colour], Palettes[colour]);
        Marks[colour]?.Invoke(c, Palettes[colour]);
        overlay?.Invoke(c);
        Painters.Shine(c, Forms[colour], shine);
    }

    private static void LeafVeins(Canvas c, Palette pal)
    {
        var axis = new Vector2(0.7071f, -0.7071f);
        var side = new Vector2(0.7071f, 0.7071f);
        var rib = Sdf.Taper(-axis * 0.62f, axis * 0.55f, 0.03f, 0.008f);
        Shape veins = rib;
        foreach (float at in new[] { -0.3f, 0f, 0.28f })
        {
            var root = axis * at;
            foreach (float s in new[] { -1f, 1f })
                veins = veins.Union(Sdf.Taper(root, root + axis * 0.24f + side * s * 0.3f, 0.016f, 0.006f));
        }
        var clip = Forms[2].Shape.Inset(0.1f);
        c.Fill(veins.Intersect(clip).Move(new Vector2(0.012f, 0.018f)), pal.Dark.WithAlpha(0.45f), 0.006f);
        c.Fill(veins.Intersect(clip), pal.Light.WithAlpha(0.8f), 0.006f);
    }

    private static void Striped(Canvas c, int colour, bool vertical)
    {
        var form = Forms[colour];
        var pal = Palettes[colour];
        var clip = form.Shape.Inset(0.055f);
        Shape bands = p =>
        {
            // Three bands, at -0.3, 0 and 0.3 across the piece.
            float u = MathF.Abs(vertical ? p.X : p.Y);
            return MathF.Min(u, MathF.Abs(u - 0.3f)) - 0.075f;
        };
        var stripes = bands.Intersect(clip);
        var shadowOffset = vertical ? new Vector2(0.025f, 0.02f) : new Vector2(0.01f, 0.035f);
        Piece(c, colour, c =>
        {
            c.Fill(stripes.Move(shadowOffset).Intersect(clip), pal.Dark.WithAlpha(0.45f), 0.02f);
            c.Fill(stripes, (p, d) =>
            {
                // Slightly rounded bands: brighter in the middle, tinted at their sides.
                float across = Rgba.Smooth(0f, -0.07f, bands(p));
                return Rgba.MixRgb(pal.Light.Lighten(0.4f), Rgba.White, across).WithAlpha(0.96f);
            });
        }, 0.85f);
    }

    private static void Bomb(Canvas c, int colour)
    {
        var form = Forms[colour];
        var pal = Palettes[colour];
        var ring = Sdf.Circle(0.82f).Onion(0.055f);

        // A tinted bubble inside a glowing ring, the piece held in the middle.
        c.Glow(Sdf.Circle(0.82f), pal.Light.WithAlpha(0.5f), 0.2f, inside: false);
        Painters.DropShadow(c, Sdf.Circle(0.87f), 0.28f, 0.06f, 0.06f);
        c.Fill(Sdf.Circle(0.84f), (p, _) =>
        {
            float r = p.Length() / 0.84f;
            return Rgba.MixRgb(pal.Base.Darken(0.2f), pal.Light, Rgba.Smooth(0.45f, 1f, r) * 0.8f).WithAlpha(0.55f + 0.35f * r);
        });
        Painters.Neon(c, ring, pal.Light, 0.12f);
        // Gold studs make the ring read as a bomb even in grey.
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.PI / 4f + k * MathF.PI / 2f;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.82f;
            var stud = new Form(Sdf.Circle(at, 0.1f), 0.1f, 1.4f, at + new Vector2(-0.03f, -0.04f), new(0.04f, 0.03f), 0f, at, 0.02f);
            Painters.Body(c, stud, Palettes[1], shadow: false);
        }
        using (c.Push(new Vector2(0f, -0.01f), 0.7f))
            Piece(c, colour);
        Painters.Sparkle(c, new Vector2(-0.58f, -0.58f), 0.2f, 0.9f);
    }

    private static void RainbowStar(Canvas c)
    {
        c.Glow(Sdf.Circle(0.5f), Rgba.White.WithAlpha(0.5f), 0.45f, inside: false);
        // Faint sunburst behind the star, its rays between the star's points.
        var rays = Sdf.Star(new Vector2(0f, 0.04f), 5, 0.98f, 0.12f, MathF.PI / 5f);
        c.Fill(rays, (p, _) => Rgba.White.WithAlpha(0.5f * (1f - Rgba.Smooth(0.4f, 0.98f, p.Length()))), 0.03f);
        Painters.Body(c, StarForm, RainbowAt);
        // A white heart to the star so it reads as "every colour".
        c.Glow(Sdf.Circle(new Vector2(0f, 0.04f), 0.06f), Rgba.White.WithAlpha(0.6f), 0.18f, Blend.Add);
        Painters.Shine(c, StarForm);
    }

    // ---- wings ----

    private sealed record WingPaint(Func<Vector2, Vector4> Fill, Vector4 Edge, Vector4 Band, Vector4 Spots);

    private static WingPaint Wings(Palette pal) => new(
        p => Rgba.MixRgb(pal.Base.Lighten(0.1f), pal.Light, Rgba.Smooth(0.2f, 0.95f, p.Length()) * 0.85f).WithAlpha(0.97f),
        pal.Dark, Rgba.MixRgb(pal.Base, pal.Dark, 0.45f), Rgba.White.WithAlpha(0.9f));

    private static readonly WingPaint RainbowWings = new(
        p => Palette.Hue(MathF.Atan2(p.Y, p.X) / MathF.Tau + p.Length() * 0.35f).Base.Lighten(0.2f).WithAlpha(0.97f),
        Rgba.Hex("#4A2180"), Rgba.Hex("#6A3AA8"), Rgba.White.WithAlpha(0.9f));

    private static Shape WingShape(bool flying)
    {
        // One side (right); mirrored for the other. Flying wings are larger and swept up.
        float lift = flying ? 0.25f : 0f;
        float grow = flying ? 1.15f : 1f;
        var uc = new Vector2(0.5f, -0.3f - lift * 0.5f);
        var upper = Sdf.Ellipse(uc, new Vector2(0.42f, 0.3f) * grow).Rotate(-0.55f - lift, uc);
        var lc = new Vector2(0.38f, 0.32f);
        var lower = Sdf.Ellipse(lc, new Vector2(0.27f, 0.22f) * grow).Rotate(0.55f - lift * 0.4f, lc);
        var hub = Sdf.Circle(new Vector2(0.12f, 0f), 0.12f);
        return upper.SmoothUnion(lower, 0.1f).SmoothUnion(hub, 0.1f).MirrorX();
    }

    /// <summary>Point on a ray from inside a shape where it is <paramref name="depth"/> from the edge.</summary>
    private static Vector2 InsideEdge(Shape shape, Vector2 from, float angle, float depth)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float lo = 0f, hi = 2f;
        for (int i = 0; i < 32; i++)
        {
            float mid = (lo + hi) / 2f;
            if (shape(from + dir * mid) < -depth) lo = mid; else hi = mid;
        }
        return from + dir * lo;
    }

    private static void RainbowBody(Canvas c) => Painters.Gem(c, StarForm, RainbowAt);

    private static void Fly(Canvas c, Action<Canvas> body, WingPaint paint, bool flying)
    {
        var wings = WingShape(flying);
        if (flying)
            c.Glow(wings, paint.Fill(new Vector2(0.6f, 0f)).Lighten(0.4f).WithAlpha(0.55f), 0.2f, inside: false);
        Painters.DropShadow(c, wings, 0.22f, 0.06f, 0.06f);
        c.Fill(wings.Grow(0.03f), paint.Edge);
        c.Fill(wings, (p, _) => paint.Fill(p));
        // Veins from the body out to the rim.
        var vein1 = Sdf.Segment(new(0.1f, 0f), new(0.75f, flying ? -0.75f : -0.55f), 0.014f);
        var vein2 = Sdf.Segment(new(0.1f, 0f), new(0.88f, flying ? -0.45f : -0.25f), 0.014f);
        var vein3 = Sdf.Segment(new(0.1f, 0.05f), new(0.55f, 0.48f), 0.014f);
        Shape veins = p =>
        {
            var q = new Vector2(MathF.Abs(p.X), p.Y);
            return MathF.Min(vein1(q), MathF.Min(vein2(q), vein3(q)));
        };
        c.Fill(veins.Intersect(wings.Inset(0.04f)), paint.Edge.WithAlpha(0.3f), 0.01f);
        // A darker band along the rim with white dots in it, as on a real wing.
        c.Fill(wings.Onion(0.055f).Intersect(wings), paint.Band, 0.01f);
        var dotCentres = new[] { -62f, -38f, -14f, 48f, 70f }
            .Select(deg => InsideEdge(wings, new Vector2(0.35f, 0f), deg * MathF.PI / 180f, 0.055f))
            .ToArray();
        Shape dots = p =>
        {
            var q = new Vector2(MathF.Abs(p.X), p.Y);
            float d = float.MaxValue;
            foreach (var at in dotCentres)
                d = MathF.Min(d, (q - at).Length() - 0.033f);
            return d;
        };
        c.Fill(dots.Intersect(wings.Inset(0.01f)), paint.Spots, 0.008f);

        // Antennae.
        var tip = new Vector2(0.26f, flying ? -0.86f : -0.8f);
        var antenna = Sdf.Taper(new Vector2(0.05f, -0.42f), tip, 0.022f, 0.014f).Union(Sdf.Circle(tip, 0.05f)).MirrorX();
        c.Fill(antenna, paint.Edge);

        using (c.Push(new Vector2(0f, flying ? 0.04f : 0.06f), 0.62f))
            body(c);

        if (flying)
        {
            Painters.Sparkle(c, new Vector2(-0.8f, -0.72f), 0.16f, 0.9f);
            Painters.Sparkle(c, new Vector2(0.82f, 0.55f), 0.12f, 0.8f);
        }
    }
}
