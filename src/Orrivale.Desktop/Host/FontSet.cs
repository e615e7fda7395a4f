using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>
/// The UI fonts: a sans-serif TTF found through fontconfig (regular and bold), else Raylib's own, and behind
/// it a fallback chain for the scripts it lacks (Japanese, Korean, Chinese, Thai): fontconfig's own
/// fallback order, each font asked only for the characters no earlier one has. At the start the set loads
/// Latin-1 and every character the player's language can show (its translation table, the English one
/// behind it, the supporters panel in that language); a character of any other text (a name from the
/// server, another script) is loaded the first time a text with it is drawn, with the rest of that text.
/// Each font's glyphs are packed tightly into one texture and kept only there: thousands of glyphs of
/// every script in square atlases used to hold tens of megabytes.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at (drawn scaled).</summary>
    public const int BaseSize = 64;
    /// <summary>Fallback scripts carry many glyphs: a smaller raster keeps their atlases small.</summary>
    public const int FallbackSize = 48;
    /// <summary>How much larger a Thai face is drawn, to match the main font's letters.</summary>
    public const float ThaiScale = 1.3f;
    /// <summary>Empty texels around each glyph in its texture: a glyph is drawn with this margin, and
    /// filtering reads one texel further, so neighbours never bleed in.</summary>
    internal const int Padding = 4;

    private readonly bool _loaded;
    private readonly List<(Font font, float scale)> _fallbacks = new();
    // code point → its font in _fallbacks
    private readonly Dictionary<int, int> _fallbackOf = new();
    private readonly HashSet<int> _primary = new();
    private readonly List<(string file, Lazy<HashSet<int>> has)> _chain;
    private readonly string? _regular, _bold;
    private readonly ILog _log;
    private readonly HashSet<int> _missing = new();

    /// <summary>Makes a font of these characters from a font file at a pixel size.</summary>
    internal delegate Font Loader(string file, int size, int[] codepoints);

    private readonly Loader _load;
    private readonly Action<Font> _unload;

    /// <summary>The fonts for a player of this language (a table code or a device language name; null: English).</summary>
    public FontSet(ILog log, string? language = null)
        : this(log, TextsFor(language), Find("sans-serif"), Find("sans-serif:bold"), Chain(), Load, Raylib.UnloadFont) { }

    /// <summary>The set over given fonts: the main one and its bold (null: none found) and the fallback chain.</summary>
    internal FontSet(ILog log, IEnumerable<string> texts, string? regular, string? bold, List<(string file, Lazy<HashSet<int>> has)> chain, Loader load, Action<Font> unload)
    {
        _log = log;
        _load = load;
        _unload = unload;
        Regular = Raylib.GetFontDefault();
        Bold = Regular;
        _regular = regular;
        _bold = bold;
        var needed = Needed(texts);
        _chain = chain;
        var primaryCover = _regular != null ? _chain.FirstOrDefault(c => c.file == _regular).has?.Value ?? Latin1() : Latin1();
        var primaryPoints = needed.Where(primaryCover.Contains).Union(Enumerable.Range(32, 224)).Distinct().OrderBy(c => c).ToArray();
        if (_regular != null)
        {
            Regular = _load(_regular, BaseSize, primaryPoints);
            Bold = _bold != null ? _load(_bold, BaseSize, primaryPoints) : Regular;
            _loaded = true;
        }
        else log.Warning("no TTF font found through fontconfig; using the built-in font");
        _primary.UnionWith(_regular != null ? primaryPoints : Enumerable.Range(32, 95));

        var left = LoadFallbacks(needed.Where(c => !_primary.Contains(c)));
        if (left > 0)
            log.Warning($"no font has {left} characters of the game's texts (first: U+{_missing.Min():X4}); install the fonts of the README's set-up");
    }

    /// <summary>Loads each character from the first font of the chain that has it (one texture a font for the
    /// lot); a character no font has is remembered as missing. Returns how many were missing.</summary>
    private int LoadFallbacks(IEnumerable<int> codepoints)
    {
        var left = codepoints.ToHashSet();
        foreach (var (file, has) in _chain)
        {
            if (left.Count == 0) break;
            if (file == _bold) continue;
            var take = left.Where(has.Value.Contains).OrderBy(c => c).ToArray();
            if (take.Length == 0) continue;
            // the main font itself, for a character left out at the start
            bool main = file == _regular;
            var font = _load(file, main ? BaseSize : FallbackSize, take);
            // Thai faces draw small beside Latin of the same size
            float scale = !main && take.Count(c => c is >= 0x0E00 and <= 0x0E7F) * 2 > take.Length ? ThaiScale : 1f;
            _fallbacks.Add((font, scale));
            foreach (var c in take) _fallbackOf[c] = _fallbacks.Count - 1;
            left.ExceptWith(take);
            _log.Info($"font fallback: {Path.GetFileName(file)} for {take.Length} characters");
        }
        _missing.UnionWith(left);
        return left.Count;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The font of the chain that draws a character (the main one when nobody has it), and the
    /// scale that brings its letters to the main font's size. A character not loaded yet is loaded now,
    /// with every other one of <paramref name="text"/> that is not.</summary>
    internal (Font font, float scale) FontFor(int codepoint, Font main, string text)
    {
        if (codepoint < 128 || _primary.Contains(codepoint)) return (main, 1f);
        if (_fallbackOf.TryGetValue(codepoint, out var i)) return _fallbacks[i];
        if (!_missing.Contains(codepoint))
        {
            var late = new List<int>();
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 128 && !_primary.Contains(r.Value) && !_fallbackOf.ContainsKey(r.Value) && !_missing.Contains(r.Value))
                    late.Add(r.Value);
            if (LoadFallbacks(late) > 0)
                foreach (var c in late)
                    if (_missing.Contains(c)) _log.Info($"no font has U+{c:X4}");
        }
        return _fallbackOf.TryGetValue(codepoint, out i) ? _fallbacks[i] : (main, 1f);
    }

    /// <summary>How far the pen moves after a character. A combining mark (Thai vowels and tone marks above
    /// and below) moves it not at all: it sits on the letter before it. Raylib's own text drawing moves
    /// past such marks by their width, which tears Thai words apart, so the set draws glyph by glyph.</summary>
    private static float Advance(Font font, Rune rune, float size)
    {
        if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return 0f;
        var g = Raylib.GetGlyphInfo(font, rune.Value);
        float units = g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(font, rune.Value).Width;
        return units * size / Math.Max(1, font.BaseSize);
    }

    public float Measure(bool bold, string text, float size)
    {
        var main = bold ? Bold : Regular;
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var (font, scale) = FontFor(rune.Value, main, text);
            w += Advance(font, rune, size * scale);
        }
        return w;
    }

    public void Draw(bool bold, string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        var main = bold ? Bold : Regular;
        foreach (var rune in text.EnumerateRunes())
        {
            var (font, scale) = FontFor(rune.Value, main, text);
            float s = size * scale;
            // a larger fallback keeps the line's baseline
            if (rune.Value != ' ') Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(position.X, position.Y - (s - size) * 0.8f), s, color);
            position.X += Advance(font, rune, s);
        }
    }

    /// <summary>A font of these characters, its glyphs packed into one texture of just the height they need
    /// (raylib's own loader makes a square of twice that and keeps a second copy of every glyph in memory).</summary>
    private static unsafe Font Load(string file, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Raylib.GetFontDefault(); }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return Raylib.GetFontDefault();

        int count = codepoints.Length;
        var sizes = new (int w, int h)[count];
        for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        int width = AtlasWidth(sizes);
        var at = Pack(sizes, width, out int height);

        // white everywhere, the glyph in the alpha: filtering at a glyph's edge blends towards white, not black
        nuint texels = (nuint)width * (nuint)height;
        var pixels = (byte*)NativeMemory.Alloc(texels * 2);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * count));
        try
        {
            for (nuint k = 0; k < texels; k++) { pixels[2 * k] = 255; pixels[2 * k + 1] = 0; }
            for (int i = 0; i < count; i++)
            {
                var image = glyphs[i].Image;
                var src = (byte*)image.Data;
                if (src != null && image.Format == PixelFormat.UncompressedGrayscale)
                    for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                        pixels[2 * ((at[i].y + y) * width + at[i].x + x) + 1] = src[y * image.Width + x];
                recs[i] = new Rectangle(at[i].x, at[i].y, image.Width, image.Height);
                // only the texture is drawn from: the glyph's own picture goes
                Raylib.UnloadImage(image);
                glyphs[i].Image = default;
            }
            var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }
        finally { NativeMemory.Free(pixels); }
    }

    /// <summary>Width of a glyph texture: the power of two nearest the side of a square of the glyphs' area
    /// (so the strip stays about square), and never narrower than the widest glyph.</summary>
    internal static int AtlasWidth(IReadOnlyList<(int w, int h)> sizes)
    {
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * Padding) * (h + 2 * Padding);
            widest = Math.Max(widest, w + 2 * Padding);
        }
        int width = 64;
        while ((long)width * width < area) width *= 2;
        while (width < widest) width *= 2;
        return width;
    }

    /// <summary>Where each glyph goes in a texture of the given width: in rows, tallest first, with
    /// <see cref="Padding"/> texels free around every glyph (twice that between two); the height used comes back.</summary>
    internal static (int x, int y)[] Pack(IReadOnlyList<(int w, int h)> sizes, int width, out int height)
    {
        var at = new (int x, int y)[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].h).ThenBy(i => i).ToArray();
        int x = Padding, y = Padding, row = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (x > Padding && x + w + Padding > width)
            {
                y += row + 2 * Padding;
                x = Padding;
                row = 0;
            }
            at[i] = (x, y);
            x += w + 2 * Padding;
            row = Math.Max(row, h);
        }
        height = Math.Max(1, y + row + Padding);
        return at;
    }

    private static HashSet<int> Latin1() => Enumerable.Range(32, 224).ToHashSet();

    /// <summary>Latin-1, a few common signs, and every character of the given texts.</summary>
    public static HashSet<int> Needed(IEnumerable<string> texts)
    {
        var set = Latin1();
        set.UnionWith(new[] { 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x2665, 0x2013, 0x2014, 0x20AC });
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 32) set.Add(r.Value);
        return set;
    }

    /// <summary>Every text the game can show in any language: the translation tables, the supporters list
    /// and the supporters panel.</summary>
    public static IEnumerable<string> GameTexts() => Texts(null);

    /// <summary>The texts a player of this language can see from the start: its translation table and the
    /// English one behind it, the supporters list, and the supporters panel in that language.</summary>
    public static IEnumerable<string> TextsFor(string? language) => Texts(GameLanguages.CodeOf(language ?? GameLanguages.English) ?? GameLanguages.English);

    private static List<string> Texts(string? code)
    {
        var texts = new List<string>();
        if (code == null) texts.AddRange(SupporterTexts.All());
        else
        {
            var lang = SupporterTexts.Of(code);
            texts.AddRange(SupporterTexts.Titles[lang]);
            texts.AddRange(SupporterTexts.LanguageNames[lang]);
            if (SupporterTexts.Lines.TryGetValue(lang, out var lines)) texts.AddRange(new[] { lines.from, lines.male, lines.female });
            if (lang == SupporterTexts.Lang.Korean) texts.AddRange(new[] { SupporterTexts.KoreanFrom, SupporterTexts.KoreanSupports });
        }
        if (ContentFolder.Find() is not { } content) return texts;
        var tables = Path.Combine(content, Localization.Folder);
        var files = code == null
            ? (Directory.Exists(tables) ? Directory.EnumerateFiles(tables, "*.json").ToList() : new List<string>())
            : new[] { code, GameLanguages.English }.Distinct().Select(c => Path.Combine(tables, c + ".json")).ToList();
        var supporters = Path.Combine(content, "Supporters");
        if (Directory.Exists(supporters)) files.AddRange(Directory.EnumerateFiles(supporters, "*.json"));
        foreach (var file in files)
        {
            try { texts.Add(File.ReadAllText(file)); }
            catch (IOException) { }
        }
        return texts;
    }

    /// <summary>fontconfig's fallback order for sans-serif, with what each font covers (read only for the
    /// fonts asked: the chain is usually done long before its last font).</summary>
    internal static List<(string file, Lazy<HashSet<int>> has)> Chain()
    {
        var list = new List<(string, Lazy<HashSet<int>>)>();
        var output = FcMatch("-s", "-f", "%{file}|%{charset}\n", "sans-serif");
        if (output == null) return list;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int bar = line.IndexOf('|');
            if (bar <= 0) continue;
            var file = line[..bar];
            if (!IsFontFile(file) || list.Any(l => l.Item1 == file)) continue;
            var charset = line[(bar + 1)..];
            list.Add((file, new Lazy<HashSet<int>>(() => Charset(charset))));
        }
        return list;
    }

    /// <summary>fontconfig's charset text: hexadecimal code points and ranges ("20-7e a0-17f 2665").</summary>
    public static HashSet<int> Charset(string text)
    {
        var set = new HashSet<int>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            if (!int.TryParse(ends[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from)) continue;
            int to = from;
            if (ends.Length > 1 && !int.TryParse(ends[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out to)) continue;
            for (int c = from; c <= to && c <= 0x10FFFF; c++) set.Add(c);
        }
        return set;
    }

    private static bool IsFontFile(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? Find(string pattern)
    {
        var path = FcMatch("-f", "%{file}", pattern)?.Trim();
        return path != null && path.Length > 0 && IsFontFile(path) ? path : null;
    }

    private static string? FcMatch(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return text;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var (font, _) in _fallbacks) _unload(font);
        _fallbacks.Clear();
        _fallbackOf.Clear();
        if (!_loaded) return;
        if (_bold != null) _unload(Bold);
        _unload(Regular);
    }
}
