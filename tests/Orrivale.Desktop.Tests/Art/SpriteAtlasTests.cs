using Orrivale.Desktop.Art;
using Raylib_cs;

namespace Orrivale.Desktop.Tests.Art;

// Everything here runs on the CPU path: no window, no GL context.
public class SpriteAtlasTests
{
    // Pictures that are one flat colour on purpose: the solid white and the stretched outline strip.
    private static readonly HashSet<string> Solid = new() { "white", "outline" };

    static SpriteAtlasTests() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static IEnumerable<object[]> EveryName() => SpriteAtlas.AllNames().Select(n => new object[] { n });

    public static IEnumerable<object[]> RequiredNames()
    {
        var names = new List<string>();
        for (int c = 0; c < 6; c++)
            names.AddRange(new[] { $"block_{c}", $"block_{c}_1", $"block_{c}_2", $"block_{c}_3", $"block_{c}_Fly", $"block_{c}_FlyFly" });
        names.AddRange(new[]
        {
            "block_star", "block_Fly Rainbow", "block_Rainbow_FlyFly",
            "tile", "tile_select", "outline", "out_edge", "in_edge", "hint_glow",
            "white", "circle", "spark", "beam", "ring", "trail", "butterfly", "arrow",
            "star_full", "star_empty", "panel", "button", "icon_line", "icon_bomb", "icon_score",
        });
        return names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(RequiredNames))]
    public void The_game_s_names_are_all_drawn(string name) => Assert.Contains(name, SpriteAtlas.AllNames());

    [Fact]
    public void The_atlas_paints_every_picture_as_it_is_painted_alone()
    {
        // the atlas paints large pictures in bands of rows on several cores and reuses memory between
        // pictures; neither may change a byte, so a kept atlas matches a freshly painted one
        var entries = SpriteAtlas.AllNames().Select(n => { SpriteAtlas.Registry.TryGet(n, out var e); return e; }).ToArray();
        Assert.Contains(entries, e => e.Width * e.Height > 128 * 128 && e.Height >= 128);
        var (painted, errors) = SpriteAtlas.Paint(entries);
        for (int i = 0; i < entries.Length; i++)
        {
            Assert.Null(errors[i]);
            var alone = Mipmaps.Chain(SpriteAtlas.Registry.Paint(entries[i]).ToRgba(), entries[i].Width, entries[i].Height);
            Assert.True(alone.AsSpan().SequenceEqual(painted[i]), $"{entries[i].Name} differs when painted with the atlas");
        }
    }

    [Fact]
    public void Names_are_unique_and_stable()
    {
        var first = SpriteAtlas.AllNames().ToList();
        Assert.Equal(first.Count, first.Distinct().Count());
        Assert.Equal(first, SpriteAtlas.AllNames().ToList());
        Assert.StartsWith("block_0", first[0]);
    }

    [Theory]
    [MemberData(nameof(EveryName))]
    public void Every_picture_renders_with_content(string name)
    {
        var image = SpriteAtlas.Render(name);
        Assert.NotNull(image);
        try
        {
            var img = image.Value;
            Assert.True(SpriteAtlas.TryGetSize(name, out int w, out int h));
            Assert.Equal((w, h), (img.Width, img.Height));
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, img.Format);

            var px = SpriteAtlas.ReadPixels(img);
            int maxAlpha = 0;
            var distinct = new HashSet<int>();
            for (int i = 0; i < px.Length; i += 4)
            {
                maxAlpha = Math.Max(maxAlpha, px[i + 3]);
                distinct.Add(px[i] << 24 | px[i + 1] << 16 | px[i + 2] << 8 | px[i + 3]);
            }
            Assert.True(maxAlpha > 200, $"{name} is nearly invisible (max alpha {maxAlpha})");
            if (Solid.Contains(name))
                Assert.Single(distinct);
            else
                Assert.True(distinct.Count > 1, $"{name} is one flat colour");
            // Pieces are shaded, not flat fills with an edge.
            if (name.StartsWith("block_", StringComparison.Ordinal))
                Assert.True(distinct.Count > 500, $"{name} has only {distinct.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image.Value);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("block_6")]
    [InlineData("Block_0")]
    [InlineData("block_0_4")]
    [InlineData(null)]
    public void Unknown_names_render_nothing(string? name)
    {
        Assert.Null(SpriteAtlas.Render(name));
        Assert.False(SpriteAtlas.TryRender(name, out _));
        Assert.False(SpriteAtlas.Contains(name));
        Assert.False(SpriteAtlas.TryGetSize(name, out _, out _));
    }

    [Fact]
    public void Every_colour_has_its_own_silhouette()
    {
        // Masks of the opaque body (shadow excluded by the alpha cut); two colours whose outlines
        // overlap almost completely would only differ by hue.
        var masks = Enumerable.Range(0, 6).Select(c => Mask($"block_{c}", 200)).ToArray();
        for (int a = 0; a < masks.Length; a++)
            for (int b = a + 1; b < masks.Length; b++)
                Assert.True(Overlap(masks[a], masks[b]) < 0.85,
                    $"block_{a} and block_{b} share {Overlap(masks[a], masks[b]):P0} of their outline");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void Specials_look_different_from_the_plain_piece_and_from_each_other(int colour)
    {
        string[] looks = { $"block_{colour}", $"block_{colour}_1", $"block_{colour}_2", $"block_{colour}_3", $"block_{colour}_Fly", $"block_{colour}_FlyFly" };
        var pixels = looks.Select(Pixels).ToArray();
        for (int a = 0; a < looks.Length; a++)
            for (int b = a + 1; b < looks.Length; b++)
                Assert.True(MeanDifference(pixels[a], pixels[b]) > 8,
                    $"{looks[a]} and {looks[b]} are nearly the same picture");
    }

    [Fact]
    public void Line_stripes_run_the_way_the_special_fires()
    {
        // _1 clears a column, so its stripes run up and down: brightness changes along rows, not columns.
        var vertical = Pixels("block_2_1");
        var horizontal = Pixels("block_2_2");
        Assert.True(Variation(vertical, alongRows: true) > Variation(vertical, alongRows: false));
        Assert.True(Variation(horizontal, alongRows: false) > Variation(horizontal, alongRows: true));
    }

    [Fact]
    public void Tintable_pictures_are_white()
    {
        foreach (var name in new[] { "tile", "outline", "white", "circle", "butterfly", "beam", "ring" })
        {
            var px = Pixels(name);
            double sum = 0, weight = 0;
            for (int i = 0; i < px.Length; i += 4)
            {
                double a = px[i + 3] / 255.0;
                double sat = Math.Max(px[i], Math.Max(px[i + 1], px[i + 2])) - Math.Min(px[i], Math.Min(px[i + 1], px[i + 2]));
                sum += sat * a;
                weight += a;
            }
            Assert.True(sum / weight < 12, $"{name} is coloured (mean saturation {sum / weight:F1}); a tint would be muddied");
        }
    }

    [Fact]
    public void Nine_slice_borders_fit_inside_their_pictures()
    {
        foreach (var name in new[] { "panel", "button" })
        {
            int border = SpriteAtlas.SliceBorder(name);
            Assert.True(SpriteAtlas.TryGetSize(name, out int w, out int h));
            Assert.InRange(border, 1, Math.Min(w, h) / 2 - 1);
        }
        Assert.Equal(0, SpriteAtlas.SliceBorder("block_0"));
        Assert.Equal(0, SpriteAtlas.SliceBorder("no such picture"));
    }

    [Fact]
    public void Piece_colours_are_distinct_and_others_white()
    {
        var colours = Enumerable.Range(0, 6).Select(SpriteAtlas.PieceColor).Select(c => (c.R, c.G, c.B)).ToList();
        Assert.Equal(6, colours.Distinct().Count());
        Assert.DoesNotContain(((byte)255, (byte)255, (byte)255), colours);
        Assert.Equal(new Color(255, 255, 255, 255), SpriteAtlas.PieceColor(6));
        Assert.Equal(new Color(255, 255, 255, 255), SpriteAtlas.PieceColor(-1));
    }

    [Fact]
    public void A_name_registered_twice_is_refused()
    {
        var registry = new AtlasRegistry();
        registry.Add("x", 4, _ => { });
        Assert.Throws<InvalidOperationException>(() => registry.Add("x", 4, _ => { }));
    }

    [Fact]
    public void Contact_sheet_exports_as_png()
    {
        // ORRIVALE_ATLAS_SHEET names where to keep the sheet for a look; otherwise it goes to a temp file.
        var keep = Environment.GetEnvironmentVariable("ORRIVALE_ATLAS_SHEET");
        var path = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), $"atlas_{Guid.NewGuid():N}.png") : keep;
        var sheet = SpriteAtlas.RenderContactSheet();
        try
        {
            Assert.True(Raylib.ExportImage(sheet, path));
            var back = Raylib.LoadImage(path);
            Assert.Equal((sheet.Width, sheet.Height), (back.Width, back.Height));
            Raylib.UnloadImage(back);
        }
        finally
        {
            Raylib.UnloadImage(sheet);
            if (string.IsNullOrEmpty(keep)) File.Delete(path);
        }
    }

    private static byte[] Pixels(string name)
    {
        var image = SpriteAtlas.Render(name) ?? throw new Xunit.Sdk.XunitException($"{name} missing");
        try { return SpriteAtlas.ReadPixels(image); }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool[] Mask(string name, int alphaCut)
    {
        var px = Pixels(name);
        var mask = new bool[px.Length / 4];
        for (int i = 0; i < mask.Length; i++) mask[i] = px[i * 4 + 3] >= alphaCut;
        return mask;
    }

    // Intersection over union of two masks.
    private static double Overlap(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }
        return either == 0 ? 1 : (double)both / either;
    }

    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    // Mean brightness change between neighbouring opaque pixels, along rows or along columns.
    private static double Variation(byte[] px, bool alongRows, int size = 128)
    {
        double sum = 0;
        int n = 0;
        for (int y = 1; y < size - 1; y++)
        {
            for (int x = 1; x < size - 1; x++)
            {
                int i = (y * size + x) * 4;
                int j = alongRows ? i + 4 : i + size * 4;
                if (px[i + 3] < 250 || px[j + 3] < 250) continue;
                sum += Math.Abs(px[i] + px[i + 1] + px[i + 2] - px[j] - px[j + 1] - px[j + 2]);
                n++;
            }
        }
        return sum / Math.Max(n, 1);
    }
}
