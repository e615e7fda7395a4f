using Orrivale.Desktop.Host;

namespace Orrivale.Desktop.Tests.Host;

public class FontSetTests
{
    [Fact]
    public void Fontconfig_charsets_and_the_games_characters_are_read_as_code_points()
    {
        var set = FontSet.Charset("20-7e a0 e01-e03 zz 10-");
        Assert.Equal(95 + 1 + 3, set.Count);
        Assert.Contains(0x0E02, set);

        var needed = FontSet.Needed(new[] { "ありがとう", "감사", "ขอบคุณ", "TALLWICK ♥" });
        Assert.Contains(0x3042, needed);
        Assert.Contains(0xAC10, needed);
        Assert.Contains(0x0E02, needed);
        Assert.Contains(0x2665, needed);
        Assert.Contains((int)'é', needed);
        // every translated and supporters text is among the characters the window loads
        var game = FontSet.Needed(FontSet.GameTexts());
        Assert.Contains((int)'們', game);
        Assert.Contains((int)'ภ', game);
    }
}
