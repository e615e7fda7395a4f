using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orrivale.Desktop.Art;
using Orrivale.Game;
using Raylib_cs;

namespace Orrivale.Desktop.Tests.Art;

// The obstacle pictures and break effects against the content that names them. CPU only, no window.
public class ObstacleArtTests
{
    static ObstacleArtTests() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    private static string ContentFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"content/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>First-column names of every picture table in the art list (the sound table's header is "Clip").</summary>
    internal static List<string> ArtListNames()
    {
        var names = new List<string>();
        bool inPictureTable = false;
        foreach (var raw in File.ReadLines(ContentFile("ObstacleArt.md")))
        {
            var line = raw.Trim();
            if (!line.StartsWith('|')) { inPictureTable = false; continue; }
            var first = line.Split('|', StringSplitOptions.TrimEntries)[1];
            if (first == "Name") { inPictureTable = true; continue; }
            if (first == "Clip") { inPictureTable = false; continue; }
            var m = Regex.Match(first, "^`([^`]+)`$");
            if (inPictureTable && m.Success) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    private static readonly string[] CatalogueKeys = { "m_sprites", "m_overSprites", "m_missionSprite", "spMissionStage", "m_parBreaks" };

    /// <summary>Every picture and effect name the obstacle catalogue uses.</summary>
    internal static SortedSet<string> CatalogueNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentFile("Obstacles.json")));
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        if (CatalogueKeys.Contains(p.Name))
                            Collect(p.Value);
                        else
                            Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Walk(item);
                    break;
            }
        }
        void Collect(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s) names.Add(s);
            else if (e.ValueKind == JsonValueKind.Array) foreach (var item in e.EnumerateArray()) Collect(item);
        }
        Walk(doc.RootElement);
        return names;
    }

    /// <summary>Names the board's pools ask for, read from their defaults so a rename there shows here.</summary>
    internal static IEnumerable<string> PoolNames()
    {
        var sprites = new SpritePool();
        foreach (var n in sprites.spCornerBelts) yield return n;
        yield return sprites.spMapSelector;
        yield return sprites.spColorMission;
        yield return sprites.spMissionChecker;
        yield return new TemplatePool().hammer.Sprite!;
        // The dust heap plays its cloud under these animation states, and the rune piece carries this glow.
        for (int v = 1; v <= 5; v++) yield return $"Dust Ani {v:00}";
        yield return "Rune Effect";
    }

    public static IEnumerable<object[]> AllObstacleNames() =>
        ArtListNames().Concat(CatalogueNames()).Concat(PoolNames()).Distinct().Select(n => new object[] { n });

    [Fact]
    public void The_art_list_and_catalogue_parse_into_names()
    {
        var list = ArtListNames();
        // A parser that lost a table would silently test nothing.
        foreach (var expected in new[] { "obs_frost_1", "obs_scroll", "obs_portal_in", "obs_rug_2", "obs_ice_1", "obs_bubble", "fx_ice_burst", "fx_dust_cloud" })
            Assert.Contains(expected, list);
        Assert.DoesNotContain("Obs-Ice", list);
        Assert.Equal(list.Count, list.Distinct().Count());
        var catalogue = CatalogueNames();
        Assert.Contains("obs_cage_2", catalogue);   // an over-sprite
        Assert.Contains("fx_chest_close", catalogue); // a break effect
        Assert.DoesNotContain("Obs-Metal", catalogue); // sounds are not pictures
    }

    [Theory]
    [MemberData(nameof(AllObstacleNames))]
    public void Every_named_obstacle_picture_is_drawn_and_not_flat(string name)
    {
        Assert.Contains(name, SpriteAtlas.AllNames());
        var (px, w, h) = Pixels(name);
        int maxAlpha = 0, visible = 0;
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            maxAlpha = Math.Max(maxAlpha, a);
            if (a < 24) continue;
            visible++;
            colours.Add(px[i] << 24 | px[i + 1] << 16 | px[i + 2] << 8 | a);
            // Brightness as it lands on the board, so a white glow fading out counts as shaded.
            double lum = (0.3 * px[i] + 0.59 * px[i + 1] + 0.11 * px[i + 2]) * a / 255.0;
            sum += lum;
            sumSq += lum * lum;
        }
        Assert.True(maxAlpha > 200, $"{name} is nearly invisible (max alpha {maxAlpha})");
        Assert.True(visible > w * h / 20, $"{name} covers only {visible} of {w * h} pixels");
        // Shaded, not a flat fill: many colours and real light-to-dark range.
        Assert.True(colours.Count > 150, $"{name} has only {colours.Count} colours");
        double mean = sum / visible, sd = Math.Sqrt(Math.Max(0, sumSq / visible - mean * mean));
        Assert.True(sd > 8, $"{name} is nearly flat (brightness spread {sd:F1})");
    }

    [Theory]
    [InlineData("obs_slab", 256, 256)]
    [InlineData("obs_boulder_1", 256, 256)]
    [InlineData("obs_boulder_3", 256, 256)]
    [InlineData("obs_scroll", 128, 256)]
    [InlineData("obs_crate_1", 128, 128)]
    public void Group_pictures_are_painted_at_their_cell_size(string name, int width, int height)
    {
        Assert.True(SpriteAtlas.TryGetSize(name, out int w, out int h));
        Assert.Equal((width, height), (w, h));
    }

    [Theory]
    [InlineData("obs_frost_1", "obs_frost_2", "obs_frost_3")]
    [InlineData("obs_moss_1", "obs_moss_2")]
    [InlineData("obs_ice_1", "obs_ice_2", "obs_ice_3")]
    [InlineData("obs_crate_1", "obs_crate_2", "obs_crate_3")]
    [InlineData("obs_chest_closed", "obs_chest_open")]
    [InlineData("obs_beetle_1", "obs_beetle_2")]
    [InlineData("obs_dust_1", "obs_dust_2")]
    [InlineData("obs_stone_1", "obs_stone_2")]
    [InlineData("obs_boulder_1", "obs_boulder_2", "obs_boulder_3")]
    [InlineData("obs_cage_1", "obs_cage_2")]
    [InlineData("obs_rug_1", "obs_rug_2")]
    [InlineData("obs_portal_in", "obs_portal_out")]
    public void Each_level_of_a_kind_looks_different(params string[] looks)
    {
        var pixels = looks.Select(n => Pixels(n).Px).ToArray();
        for (int a = 0; a < looks.Length; a++)
            for (int b = a + 1; b < looks.Length; b++)
                Assert.True(MeanDifference(pixels[a], pixels[b]) > 6, $"{looks[a]} and {looks[b]} are nearly the same picture");
    }

    [Theory]
    [InlineData("obs_frost_1", "obs_frost_2", "obs_frost_3")]
    [InlineData("obs_ice_1", "obs_ice_2", "obs_ice_3")]
    public void Higher_levels_carry_more_ice(params string[] looks)
    {
        var coverage = looks.Select(n => MeanAlpha(Pixels(n), 0f, 1f)).ToArray();
        for (int i = 1; i < coverage.Length; i++)
            Assert.True(coverage[i] > coverage[i - 1] + 0.02, $"{looks[i]} ({coverage[i]:F2}) is no thicker than {looks[i - 1]} ({coverage[i - 1]:F2})");
    }

    [Theory]
    [InlineData("obs_ice_1", 0.0, 0.1)]
    [InlineData("obs_ice_2", 0.0, 0.1)]
    [InlineData("obs_ice_3", 0.15, 0.75)]
    [InlineData("obs_cage_1", 0.1, 0.6)]
    [InlineData("obs_cage_2", 0.1, 0.75)]
    [InlineData("obs_bubble", 0.02, 0.5)]
    public void Overlays_let_the_piece_show_through(string name, double minAlpha, double maxAlpha)
    {
        // The middle half of the picture, where the piece is.
        double a = MeanAlpha(Pixels(name), 0.25f, 0.75f);
        Assert.InRange(a, minAlpha, maxAlpha);
    }

    [Theory]
    [InlineData("obs_frost_1", 0.45)]
    [InlineData("obs_frost_3", 0.95)]
    [InlineData("obs_paint", 0.95)]
    [InlineData("obs_moss_2", 0.95)]
    [InlineData("obs_belt_up", 0.95)]
    [InlineData("belt_corner_2", 0.95)]
    [InlineData("obs_wall", 0.95)]
    public void Covers_fill_their_cell_like_a_floor(string name, double minAlpha)
    {
        // Along the cell's edges, just inside the tile's rim, where the piece does not hide them.
        var pic = Pixels(name);
        foreach (var (x, y) in new[] { (0.5f, 0.08f), (0.5f, 0.92f), (0.08f, 0.5f), (0.92f, 0.5f), (0.15f, 0.15f), (0.85f, 0.85f) })
            Assert.True(Alpha(pic, x, y) >= minAlpha, $"{name} is thin at ({x}, {y}): {Alpha(pic, x, y):F2}");
    }

    [Fact]
    public void First_moss_leaves_the_cell_corners_showing()
    {
        var moss = Pixels("obs_moss_1");
        Assert.True(Alpha(moss, 0.04f, 0.04f) < 0.1 && Alpha(moss, 0.96f, 0.96f) < 0.1);
        Assert.True(Alpha(moss, 0.5f, 0.2f) > 0.9);
        var thick = Pixels("obs_moss_2");
        Assert.True(Alpha(thick, 0.1f, 0.1f) > 0.9);
    }

    [Theory]
    [InlineData("obs_belt_up", 0, -1)]
    [InlineData("obs_belt_down", 0, 1)]
    [InlineData("obs_belt_left", -1, 0)]
    [InlineData("obs_belt_right", 1, 0)]
    public void Belt_chevrons_point_the_way_the_belt_moves(string name, int dx, int dy)
    {
        // A chevron's tip lies ahead of its arms: along the belt's axis the chevron pixels near the
        // axis sit further forward than those out on the arms. Picture y grows downward.
        var (px, w, h) = Pixels(name);
        var forward = new Vector2(dx, dy);
        var across = new Vector2(-dy, dx);
        double nearSum = 0, farSum = 0;
        int near = 0, far = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (!IsChevron(px, i)) continue;
                var p = new Vector2((x + 0.5f) / w * 2f - 1f, (y + 0.5f) / h * 2f - 1f);
                float side = MathF.Abs(Vector2.Dot(p, across));
                float ahead = Vector2.Dot(p, forward);
                if (side < 0.08f) { nearSum += ahead; near++; }
                else if (side > 0.22f && side < 0.36f) { farSum += ahead; far++; }
            }
        }
        Assert.True(near > 20 && far > 20, $"{name}: no chevrons found");
        Assert.True(nearSum / near > farSum / far + 0.08, $"{name}: chevrons do not point along ({dx}, {dy})");
    }

    [Theory]
    // Straight belts join the two edges they run between; a corner joins the edges its index names:
    // 0 top and left, 1 top and right, 2 bottom and left, 3 bottom and right.
    [InlineData("obs_belt_up", "top bottom")]
    [InlineData("obs_belt_right", "left right")]
    [InlineData("belt_corner_0", "top left")]
    [InlineData("belt_corner_1", "top right")]
    [InlineData("belt_corner_2", "bottom left")]
    [InlineData("belt_corner_3", "bottom right")]
    [InlineData("obs_belt_corner_3", "bottom right")]
    public void Belts_meet_their_neighbours_at_the_edges_they_join(string name, string joined)
    {
        // Where a belt leaves an edge, the edge shows rail, run, rail: the rails are much brighter
        // than the run between them. An edge the belt does not meet shows plain plate.
        var pic = Pixels(name);
        foreach (var edge in new[] { "top", "bottom", "left", "right" })
        {
            var (mid, rail1, rail2) = edge switch
            {
                // The run's sample sits off the middle, clear of the rails' middle bolts.
                "top" => ((0.4f, 0.06f), (0.105f, 0.06f), (0.895f, 0.06f)),
                "bottom" => ((0.4f, 0.94f), (0.105f, 0.94f), (0.895f, 0.94f)),
                "left" => ((0.06f, 0.4f), (0.06f, 0.105f), (0.06f, 0.895f)),
                _ => ((0.94f, 0.4f), (0.94f, 0.105f), (0.94f, 0.895f)),
            };
            double contrast = Math.Min(Brightness(pic, rail1), Brightness(pic, rail2)) - Brightness(pic, mid);
            if (joined.Contains(edge))
                Assert.True(contrast > 25, $"{name}: the {edge} edge shows no belt (contrast {contrast:F0})");
            else
                Assert.True(contrast < 12, $"{name}: the {edge} edge looks like a belt end (contrast {contrast:F0})");
        }
    }

    [Fact]
    public void Portal_entrance_and_exit_differ_in_hue_and_place()
    {
        var (inHue, inY) = ColourCentre(Pixels("obs_portal_in"));
        var (outHue, outY) = ColourCentre(Pixels("obs_portal_out"));
        // Entrance violet (blue over green), exit teal (green over red).
        Assert.True(inHue.Z > inHue.Y + 30, $"entrance is not violet: {inHue}");
        Assert.True(outHue.Y > outHue.X + 30, $"exit is not teal: {outHue}");
        // Drawn for downward flow: the entrance ring low in the cell, the exit ring high.
        Assert.True(inY > 0.55f, $"entrance ring centre at {inY:F2}");
        Assert.True(outY < 0.45f, $"exit ring centre at {outY:F2}");
    }

    [Fact]
    public void The_chest_glows_gold_only_when_open()
    {
        double closed = GoldGlow(Pixels("obs_chest_closed"));
        double open = GoldGlow(Pixels("obs_chest_open"));
        Assert.True(open > closed * 1.3, $"open {open:F0} vs closed {closed:F0}");
    }

    [Fact]
    public void The_map_selector_stretches_as_a_nine_slice()
    {
        int border = SpriteAtlas.SliceBorder("map_selector");
        Assert.True(SpriteAtlas.TryGetSize("map_selector", out int w, out int h));
        Assert.InRange(border, 1, Math.Min(w, h) / 2 - 1);
        // The stretched middle strips must be the same all along, or they smear when stretched.
        var (px, _, _) = Pixels("map_selector");
        for (int y = 0; y < h; y++)
        {
            int a = (y * w + border) * 4, b = (y * w + w - border - 1) * 4, m = (y * w + w / 2) * 4;
            for (int k = 0; k < 4; k++)
            {
                Assert.InRange(px[a + k] - px[m + k], -3, 3);
                Assert.InRange(px[b + k] - px[m + k], -3, 3);
            }
        }
    }

    // ---- helpers ----

    private static (byte[] Px, int W, int H) Pixels(string name)
    {
        var image = SpriteAtlas.Render(name) ?? throw new Xunit.Sdk.XunitException($"{name} missing from the atlas");
        try { return (SpriteAtlas.ReadPixels(image), image.Width, image.Height); }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool IsChevron(byte[] px, int i) =>
        px[i + 3] > 200 && px[i] > 180 && px[i + 1] > 150 && px[i] - px[i + 2] > 40;

    private static double Alpha((byte[] Px, int W, int H) pic, float fx, float fy)
    {
        int x = Math.Clamp((int)(fx * pic.W), 0, pic.W - 1), y = Math.Clamp((int)(fy * pic.H), 0, pic.H - 1);
        return pic.Px[(y * pic.W + x) * 4 + 3] / 255.0;
    }

    /// <summary>Mean brightness of a small patch round a point, transparent pixels counting as black.</summary>
    private static double Brightness((byte[] Px, int W, int H) pic, (float X, float Y) at)
    {
        int cx = (int)(at.X * pic.W), cy = (int)(at.Y * pic.H);
        double sum = 0;
        int n = 0;
        for (int y = cy - 2; y <= cy + 2; y++)
            for (int x = cx - 2; x <= cx + 2; x++)
            {
                int i = (Math.Clamp(y, 0, pic.H - 1) * pic.W + Math.Clamp(x, 0, pic.W - 1)) * 4;
                sum += (pic.Px[i] + pic.Px[i + 1] + pic.Px[i + 2]) / 3.0 * pic.Px[i + 3] / 255.0;
                n++;
            }
        return sum / n;
    }

    /// <summary>Mean alpha over the square from <paramref name="from"/> to <paramref name="to"/> (fractions of the picture).</summary>
    private static double MeanAlpha((byte[] Px, int W, int H) pic, float from, float to)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)(from * pic.H); y < (int)(to * pic.H); y++)
            for (int x = (int)(from * pic.W); x < (int)(to * pic.W); x++)
            {
                sum += pic.Px[(y * pic.W + x) * 4 + 3] / 255.0;
                n++;
            }
        return sum / n;
    }

    /// <summary>Mean colour and mean height (0 top .. 1 bottom) of the strongly coloured pixels.</summary>
    private static (Vector3 Colour, float Y) ColourCentre((byte[] Px, int W, int H) pic)
    {
        var sum = Vector3.Zero;
        double ySum = 0, weight = 0;
        for (int y = 0; y < pic.H; y++)
            for (int x = 0; x < pic.W; x++)
            {
                int i = (y * pic.W + x) * 4;
                var c = new Vector3(pic.Px[i], pic.Px[i + 1], pic.Px[i + 2]);
                float sat = MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z));
                float a = pic.Px[i + 3] / 255f;
                if (sat < 80 || a < 0.5f) continue;
                sum += c * a;
                ySum += (y + 0.5) / pic.H * a;
                weight += a;
            }
        return (sum / (float)weight, (float)(ySum / weight));
    }

    private static double GoldGlow((byte[] Px, int W, int H) pic)
    {
        // Bright warm pixels in the upper half, where an open lid shows its treasure.
        double sum = 0;
        for (int y = 0; y < pic.H / 2; y++)
            for (int x = 0; x < pic.W; x++)
            {
                int i = (y * pic.W + x) * 4;
                if (pic.Px[i] > 220 && pic.Px[i + 1] > 170 && pic.Px[i + 2] < 170) sum += pic.Px[i + 3] / 255.0;
            }
        return sum;
    }

    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }
}
