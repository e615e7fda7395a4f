using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>
/// The UI fonts: a sans-serif TTF found through fontconfig (regular and bold), else Raylib's own, and behind
/// it a fallback chain for the scripts it lacks (Japanese, Korean, Chinese, Thai): fontconfig's own
/// fallback order, each font asked only for the characters no earlier one has. The characters loaded are
/// Latin-1 and every character of the game's texts (the translation table and the supporters panel), so a
/// translated text draws with real glyphs instead of boxes.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at (drawn scaled).</summary>
    public const int BaseSize = 64;
    /// <summary>Fallback scripts carry many glyphs: a smaller raster keeps their atlases small.</summary>
    public const int FallbackSize = 48;
    /// <summary>How much larger a Thai face is drawn, to match the main font's letters.</summary>
    public const float ThaiScale = 1.3f;

    private readonly bool _loaded;
    private readonly List<(Font font, HashSet<int> has, float scale)> _fallbacks = new();
    private readonly HashSet<int> _primary = new();
    private readonly ILog _log;
    private readonly HashSet<int> _missing = new();

    public FontSet(ILog log, IEnumerable<string>? texts = null)
    {
        _log = log;
        Regular = Raylib.GetFontDefault();
        Bold = Regular;
        var regular = Find("sans-serif");
        var bold = Find("sans-serif:bold");
        var needed = Needed(texts ?? GameTexts());
        var chain = Chain();
        var primaryCover = regular != null ? chain.FirstOrDefault(c => c.file == regular).has?.Value ?? Latin1() : Latin1();
        var primaryPoints = needed.Where(primaryCover.Contains).Union(Enumerable.Range(32, 224)).Distinct().OrderBy(c => c).ToArray();
        if (regular != null)
        {
            Regular = Load(regular, BaseSize, primaryPoints);
            Bold = bold != null ? Load(bold, BaseSize, primaryPoints) : Regular;
            _loaded = true;
        }
        else log.Warning("no TTF font found through fontconfig; using the built-in font");
        _primary.UnionWith(regular != null ? primaryPoints : Enumerable.Range(32, 95));

        // each remaining character from the first font of the chain that has it
        var left = needed.Where(c => !_primary.Contains(c)).ToHashSet();
        foreach (var (file, has) in chain)
        {
            if (left.Count == 0) break;
            if (file == regular || file == bold) continue;
            var take = left.Where(has.Value.Contains).OrderBy(c => c).ToArray();
            if (take.Length == 0) continue;
            var font = Load(file, FallbackSize, take);
            // Thai faces draw small beside Latin of the same size
            float scale = take.Count(c => c is >= 0x0E00 and <= 0x0E7F) * 2 > take.Length ? ThaiScale : 1f;
            _fallbacks.Add((font, take.ToHashSet(), scale));
            left.ExceptWith(take);
            log.Info($"font fallback: {Path.GetFileName(file)} for {take.Length} characters");
        }
        if (left.Count > 0)
            log.Warning($"no font has {left.Count} characters of the game's texts (first: U+{left.Min():X4}); install the fonts of the README's set-up");
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The font of the chain that draws a character (the main one when nobody else has it), and
    /// the scale that brings its letters to the main font's size.</summary>
    private (Font font, float scale) FontFor(int codepoint, Font main)
    {
        if (codepoint < 128 || _primary.Contains(codepoint)) return (main, 1f);
        foreach (var (font, has, scale) in _fallbacks)
            if (has.Contains(codepoint)) return (font, scale);
        if (_missing.Add(codepoint)) _log.Info($"no font loaded for U+{codepoint:X4}");
        return (main, 1f);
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
            var (font, scale) = FontFor(rune.Value, main);
            w += Advance(font, rune, size * scale);
        }
        return w;
    }

    public void Draw(bool bold, string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        var main = bold ? Bold : Regular;
        foreach (var rune in text.EnumerateRunes())
        {
            var (font, scale) = FontFor(rune.Value, main);
            float s = size * scale;
            // a larger fallback keeps the line's baseline
            if (rune.Value != ' ') Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(position.X, position.Y - (s - size) * 0.8f), s, color);
            position.X += Advance(font, rune, s);
        }
    }

    private static Font Load(string file, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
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

    /// <summary>The texts of the translation table, the supporters list and the supporters panel.</summary>
    public static IEnumerable<string> GameTexts()
    {
        var texts = new List<string>(SupporterTexts.All());
        if (ContentFolder.Find() is not { } content) return texts;
        foreach (var folder in new[] { Localization.Folder, "Supporters" })
        {
            var dir = Path.Combine(content, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
            {
                try { texts.Add(File.ReadAllText(file)); }
                catch (IOException) { }
            }
        }
        return texts;
    }

    /// <summary>fontconfig's fallback order for sans-serif, with what each font covers (read only for the
    /// fonts asked: the chain is usually done long before its last font).</summary>
    private static List<(string file, Lazy<HashSet<int>> has)> Chain()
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
        foreach (var (font, _, _) in _fallbacks) Raylib.UnloadFont(font);
        _fallbacks.Clear();
        if (!_loaded) return;
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}
