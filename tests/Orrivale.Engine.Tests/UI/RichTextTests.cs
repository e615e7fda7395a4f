/*
 * Checks how colour and size tags in label text become styled runs, and how a label combines those
 * runs with its own style. Parsed runs are turned back into a compact string by Describe, so a row
 * can state text, colour and size in one line. The label test then follows the same runs through
 * line splitting, colour and size lookup, and plain text.
 */
using System.Globalization;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as text|colour|size, joined by " / "; "-" is "the label's own".
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain|-|-")]
    [InlineData("a <color=#ff0000>red</color> b", "a |-|- / red|ff0000ff|- /  b|-|-")]
    [InlineData("<color=#00ff0080>half</color>", "half|00ff0080|-")]
    [InlineData("<color=orange>o</color>", "o|ffa500ff|-")]
    [InlineData("<color='ORANGE'>q</color>", "q|ffa500ff|-")]
    [InlineData("<color=\"#0000ff\">dq</color>", "dq|0000ffff|-")]
    [InlineData("<size=40>big</size>x", "big|-|40 / x|-|-")]
    [InlineData("<size=12.5>s</size>", "s|-|12.5")]
    [InlineData("<color=red>r<size=20>rs</size>r</color>", "r|ff0000ff|- / rs|ff0000ff|20 / r|ff0000ff|-")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a|ff0000ff|- / b|0000ffff|- / c|ff0000ff|-")]
    [InlineData("<color=red>open to the end", "open to the end|ff0000ff|-")]
    [InlineData("<b>bold</b>", "<b>bold</b>|-|-")]
    [InlineData("</color>stray", "</color>stray|-|-")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>|-|-")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>|-|-")]
    [InlineData("<size=-3>x", "<size=-3>x|-|-")]
    [InlineData("a < b > c", "a < b > c|-|-")]
    [InlineData("1 <<color=red>2</color>", "1 <|-|- / 2|ff0000ff|-")]
    [InlineData("<color=red></color>gone", "gone|-|-")]
    public void ParsesTagsIntoRuns(string input, string expected)
    {
        // A closing tag restores the enclosing style, so text after an inner blue is red again.
        // Tags that are unknown, stray or have a bad value stay in the text as written, an
        // unclosed tag runs to the end, and an empty pair yields no run.
        Assert.Equal(expected, Describe(RichText.Parse(input)));
    }

    [Fact]
    public void LabelSplitsLinesAndResolvesStyles()
    {
        var t = new Text("t", "Lv.<color=#ff0000>5</color>\n<size=20>next</size>") { FontSize = 30, Color = new Color(1, 1, 1, 0.5f) };
        Assert.Equal(2, t.Lines.Count);
        Assert.Equal("Lv.|-|- / 5|ff0000ff|-", Describe(t.Lines[0]));
        Assert.Equal("next|-|20", Describe(t.Lines[1]));
        // The label's alpha fades coloured words too; the group alpha multiplies in.
        var c = t.RunColor(t.Lines[0][1], groupAlpha: 0.5f);
        // Alpha is the tag's 1 × the label's 0.5 × the group's 0.5 = 0.25, while red, green and
        // blue come from the tag.
        Assert.Equal((1f, 0f, 0f, 0.25f), (c.R, c.G, c.B, c.A));
        // A run without a size of its own takes the label's 30; the second line, whose one run is
        // tagged, measures 20.
        Assert.Equal(30f, t.RunSize(t.Lines[0][0]));
        Assert.Equal(20f, t.LineSize(t.Lines[1]));
        Assert.Equal("Lv.5\nnext", t.PlainText);

        // Switching the flag must take effect on the existing text: the tags now count as ordinary
        // characters of the first line.
        t.RichText = false;
        Assert.Equal("Lv.<color=#ff0000>5</color>", Describe(t.Lines[0]).Split('|')[0]);
    }

    private static string Describe(IEnumerable<TextRun> runs) =>
        string.Join(" / ", runs.Select(r => $"{r.Text}|{(r.Color is { } c ? Hex(c) : "-")}|{(r.Size is { } s ? s.ToString(CultureInfo.InvariantCulture) : "-")}"));

    /// <summary>
    /// Rounds before the cast because a channel such as 128 / 255 may come back as slightly under
    /// 128, and truncation would then print 7f in place of 80.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}{(int)MathF.Round(c.A * 255):x2}";
}
