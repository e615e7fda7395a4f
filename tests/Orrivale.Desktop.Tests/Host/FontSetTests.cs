/*
 * Checks how FontSet chooses the characters to load, finds a font for one that is missing, and
 * packs glyphs into a texture. The character tests call its static helpers on short strings and on
 * the game's own texts. The fallback test builds a FontSet on a fake loader and a chain of made-up
 * font files, so the recorded loads show which file was asked for which characters, and when. The
 * packing test checks seeded random glyph sizes for overlap and wasted space.
 */
using Orrivale.Desktop.Host;
using Orrivale.Engine.Services;
using Raylib_cs;

namespace Orrivale.Desktop.Tests.Host;

public class FontSetTests
{
    [Fact]
    public void Fontconfig_charsets_and_the_games_characters_are_read_as_code_points()
    {
        // Ranges are hexadecimal and inclusive: 20-7e gives 95 points, a0 one and e01-e03 three.
        // The malformed zz and 10- add nothing and do not throw.
        var set = FontSet.Charset("20-7e a0 e01-e03 zz 10-");
        Assert.Equal(95 + 1 + 3, set.Count);
        Assert.Contains(0x0E02, set);

        var needed = FontSet.Needed(new[] { "ありがとう", "감사", "ขอบคุณ", "TALLWICK ♥" });
        Assert.Contains(0x3042, needed);
        Assert.Contains(0xAC10, needed);
        Assert.Contains(0x0E02, needed);
        Assert.Contains(0x2665, needed);
        // None of the four strings holds this letter, so Needed must add it by itself.
        Assert.Contains((int)'é', needed);
        // every translated and supporters text is among the characters the window loads
        var game = FontSet.Needed(FontSet.GameTexts());
        Assert.Contains((int)'們', game);
        Assert.Contains((int)'ภ', game);
    }

    [Theory]
    [InlineData(null, null, new[] { 'ก', '감', 'あ', '們' })]
    [InlineData("English", null, new[] { 'ก', '감', 'あ' })]
    [InlineData("ko", '감', new[] { 'ก', 'あ' })]
    [InlineData("Thai", 'ก', new[] { '감', 'あ', '們' })]
    [InlineData("ja", 'あ', new[] { 'ก', '감' })]
    [InlineData("zh-Hant", '們', new[] { 'ก', '감' })]
    public void A_player_starts_with_the_characters_of_their_own_language_only(string? language, char? has, char[] lacks)
    {
        // A null has means the row only checks which scripts are left out, as for no language and
        // for English.
        var start = FontSet.Needed(FontSet.TextsFor(language));
        if (has is { } c) Assert.Contains((int)c, start);
        foreach (var other in lacks) Assert.DoesNotContain((int)other, start);
        // the English table stands behind every language, and the panel's supporters' names too
        Assert.Contains((int)'é', start);
    }

    [Fact]
    public void Another_scripts_characters_load_once_with_the_rest_of_their_text_from_the_first_font_that_has_them()
    {
        var loads = new List<(string file, int size, int[] points)>();
        Font Load(string file, int size, int[] points)
        {
            // The glyph count of a fake font is its turn in the loading order, so later checks can
            // tell by that number which load a returned font came from.
            loads.Add((file, size, points));
            return new Font { BaseSize = size, GlyphCount = loads.Count };
        }
        // Order matters: Thai ข (U+0E02) is in both thai.ttf and hangul.ttf, and the earlier file
        // must win. The character sets are lazy, so a file's coverage is worked out only when
        // asked for.
        var chain = new List<(string, Lazy<HashSet<int>>)>
        {
            ("main.ttf", new(() => FontSet.Charset("20-17f"))),
            ("bold.ttf", new(() => FontSet.Charset("20-17f"))),
            ("thai.ttf", new(() => FontSet.Charset("20-7e e01-e5b"))),
            ("hangul.ttf", new(() => FontSet.Charset("20-7e ac00-d7a3 e01-e03"))),
        };
        var log = new MemoryLog();
        var fonts = new FontSet(log, new[] { "Play ñ" }, "main.ttf", "bold.ttf", chain, Load, _ => { });
        Assert.Equal(new[] { "main.ttf", "bold.ttf" }, loads.Select(l => l.file));
        Assert.All(loads, l => Assert.Equal(FontSet.BaseSize, l.size));

        // a Korean name: all its syllables in one font, Thai from the first font that has it
        const string name = "감사 ขอ";
        var (font, scale) = fonts.FontFor('감', fonts.Regular, name);
        // Asking for one Korean syllable loads both scripts of the name, one font each, taking the
        // count from two to four. The space is in neither load because the main font has it.
        Assert.Equal(4, loads.Count);
        Assert.Equal(("thai.ttf", "ขอ"), (loads[2].file, string.Concat(loads[2].points.Select(c => (char)c))));
        Assert.Equal(("hangul.ttf", "감사"), (loads[3].file, string.Concat(loads[3].points.Select(c => (char)c))));
        Assert.Equal((FontSet.FallbackSize, 4, 1f), (font.BaseSize, font.GlyphCount, scale));
        Assert.Equal((3, FontSet.ThaiScale), (fonts.FontFor('ข', fonts.Regular, name).font.GlyphCount, fonts.FontFor('ข', fonts.Regular, name).scale));

        // loaded characters, the main font's own and ones no font has are not loaded again
        fonts.FontFor('사', fonts.Regular, name);
        // A character in the main font and one that no font has both give back the regular font,
        // recognised by its glyph count.
        Assert.Equal(fonts.Regular.GlyphCount, fonts.FontFor('ñ', fonts.Regular, "ñ").font.GlyphCount);
        Assert.Equal(fonts.Regular.GlyphCount, fonts.FontFor('☃', fonts.Regular, "☃").font.GlyphCount);
        fonts.FontFor('☃', fonts.Regular, "☃");
        Assert.Equal(4, loads.Count);
        Assert.True(log.Contains("U+2603"));

        // a character of the main font left out at the start comes from the main font, at its size
        var (late, lateScale) = fonts.FontFor('Ā', fonts.Regular, "Ā");
        // Ā (U+0100) lies within main.ttf's 20-17f but not in the starting text, so it costs one
        // more load.
        Assert.Equal(("main.ttf", FontSet.BaseSize, 1f), (loads[^1].file, late.BaseSize, lateScale));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(300)]
    public void Glyphs_are_packed_apart_inside_a_texture_about_as_tall_as_their_area_needs(int count)
    {
        var random = new Random(count);
        // Glyphs 0, 9, 18 and so on are empty, as a space is, so the row with count 1 packs a
        // single glyph of no size.
        var sizes = Enumerable.Range(0, count).Select(i => i % 9 == 0 ? (0, 0) : (random.Next(1, 60), random.Next(1, 70))).ToArray();
        int width = FontSet.AtlasWidth(sizes);
        var at = FontSet.Pack(sizes, width, out int height);
        int p = FontSet.Padding;
        long area = sizes.Sum(s => (long)(s.Item1 + 2 * p) * (s.Item2 + 2 * p));
        // The texture may hold up to twice the texels of the glyphs with their margins; the floor
        // of 64 × 80 = 5120 keeps a handful of tiny glyphs from failing.
        Assert.True(width * (long)height <= Math.Max(2 * area, 64 * 80), $"{width}x{height} for {area} texels of glyphs");
        for (int i = 0; i < count; i++)
        {
            var (x, y) = at[i];
            var (w, h) = sizes[i];
            Assert.True(x >= p && y >= p && x + w + p <= width && y + h + p <= height, $"glyph {i} at {x},{y} leaves the texture");
            // Comparing only with earlier glyphs visits each pair once.
            for (int j = 0; j < i; j++)
            {
                var (x2, y2) = at[j];
                var (w2, h2) = sizes[j];
                // each glyph with its margin is drawn: the margins may touch but never cover another glyph
                bool apart = x + w + p <= x2 - p || x2 + w2 + p <= x - p || y + h + p <= y2 - p || y2 + h2 + p <= y - p;
                Assert.True(apart, $"glyphs {i} and {j} overlap");
            }
        }
    }
}
