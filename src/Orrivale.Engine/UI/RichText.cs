/*
 * Turns label markup into styled runs and cuts those runs into lines. Parse scans the text once,
 * collecting plain characters in a buffer and keeping the open colours and the open sizes on two
 * stacks whose last entries are the current style. When TryApplyTag accepts a tag, it first has
 * the buffer written out in the old style and then changes a stack. SplitLines works on the
 * resulting runs, so a style that spans a line break carries on in the next line.
 */
using System.Globalization;
using System.Text;

namespace Orrivale.Engine.UI;

/// <summary>A piece of text in one style. Null colour or size means the label's own.</summary>
public readonly record struct TextRun(string Text, Color? Color = null, float? Size = null);

/// <summary>
/// Parses the rich-text tags labels use: &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt;, &lt;color=name&gt;
/// (optionally quoted, any case) and &lt;size=N&gt;, each closed by its end tag. Tags nest. Anything that is
/// not one of these tags — an unknown tag, a bad value, an end tag with nothing open — stays as text;
/// a tag left open runs to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["cyan"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff),
        ["brown"] = Hex(0xa52a2a), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["magenta"] = Hex(0xff00ff),
        ["green"] = Hex(0x008000), ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6),
        ["lime"] = Hex(0x00ff00), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Names are tried first; anything else must start with '#', so a bare ff0000 is refused.
    /// </summary>
    public static bool TryParseColor(string value, out Color color)
    {
        value = Unquote(value);
        if (Names.TryGetValue(value, out color)) return true;
        return value.StartsWith('#') && Color.TryParse(value, out color);
    }

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new List<Color>();
        var sizes = new List<float>();
        var sb = new StringBuilder();

        // Moves the buffered text into a run styled by the tops of the stacks. A run with the same
        // style as the previous one is joined to it, so "a<color=red></color>b" gives the single
        // run "ab".
        void Flush()
        {
            if (sb.Length == 0) return;
            Color? c = colors.Count > 0 ? colors[^1] : null;
            float? s = sizes.Count > 0 ? sizes[^1] : null;
            if (runs.Count > 0 && runs[^1].Color == c && runs[^1].Size == s)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + sb };
            else
                runs.Add(new TextRun(sb.ToString(), c, s));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                // A '>' counts only if no other '<' comes before it: in "1 < 2 <color=red>" the
                // first '<' is plain text and the second opens a tag. After a refused tag only its
                // '<' is appended, and the scan goes on with the next character.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApplyTag(tag, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        // Writes the text after the last tag; a tag still open is on its stack, so its style
        // applies.
        Flush();
        return runs;
    }

    /// <summary>
    /// Returns true only when a stack changed; a refused tag leaves buffer and stacks alone.
    /// Colours and sizes close independently, so tags may cross:
    /// "&lt;color=red&gt;a&lt;size=20&gt;b&lt;/color&gt;c&lt;/size&gt;" gives a in red, b in red at
    /// 20 and c at 20 in the label's colour.
    /// </summary>
    private static bool TryApplyTag(string tag, List<Color> colors, List<float> sizes, Action flush)
    {
        var t = tag.Trim();
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush();
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (t.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush();
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        int eq = t.IndexOf('=');
        // Covers both a missing '=' (-1) and an empty key (0).
        if (eq <= 0) return false;
        var key = t[..eq].Trim();
        var value = t[(eq + 1)..].Trim();
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // Written as !(s > 0) so that NaN is refused along with zero and negative sizes.
            if (!float.TryParse(Unquote(value), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || float.IsInfinity(s))
                return false;
            flush();
            sizes.Add(s);
            return true;
        }
        return false;
    }

    private static string Unquote(string v)
    {
        v = v.Trim();
        // The length check keeps a lone quote from matching itself as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1].Trim();
        return v;
    }

    /// <summary>Splits runs at line breaks; an empty line is an empty list.</summary>
    public static List<List<TextRun>> SplitLines(IReadOnlyList<TextRun> runs)
    {
        // Starts with one empty line, so no runs at all still give one line.
        var lines = new List<List<TextRun>> { new() };
        foreach (var r in runs)
        {
            var parts = r.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                // Only parts after the first follow a break; the first continues the current line,
                // so "a\n\nb" gives a, an empty line, then b.
                if (p > 0) lines.Add(new List<TextRun>());
                if (parts[p].Length > 0) lines[^1].Add(r with { Text = parts[p] });
            }
        }
        return lines;
    }

    /// <summary>The text with its tags removed.</summary>
    public static string StripTags(string? text) => string.Concat(Parse(text).Select(r => r.Text));
}
