using System.Text.RegularExpressions;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Shell;

namespace Orrivale.Game.Tests.Settings;

public class TranslationTableTests
{
    [Fact]
    public void Every_term_the_code_asks_for_is_in_every_language()
    {
        var content = ContentFolder.Locate();
        var src = Path.Combine(Path.GetDirectoryName(content)!, "src");
        var asked = new SortedSet<string>(StringComparer.Ordinal);
        var call = new Regex(@"(?:\bT|GetTranslation|Translate|Format|Say)\(\s*""([A-Za-z][A-Za-z0-9_]*)""");
        // a text with its English in the code: the English table says the same, so English players see no change
        var said = new Regex(@"\bSay\(\s*""([A-Za-z][A-Za-z0-9_]*)"",\s*""((?:[^""\\]|\\.)*)""");
        var english = Localization.Table(ShellFixture.Content.Value, GameLanguages.English, new MemoryLog());
        var differ = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var code = File.ReadAllText(file);
            foreach (System.Text.RegularExpressions.Match m in call.Matches(code)) asked.Add(m.Groups[1].Value);
            foreach (System.Text.RegularExpressions.Match m in said.Matches(code))
                if (english.TryGetValue(m.Groups[1].Value, out var text) && text != Regex.Unescape(m.Groups[2].Value))
                    differ.Add($"{m.Groups[1].Value}: \"{text}\" in the table, \"{m.Groups[2].Value}\" in {Path.GetFileName(file)}");
        }
        Assert.Empty(differ);
        Assert.Contains("BTN_PLAY", asked);
        Assert.Contains("Push_Desc2", asked);
        Assert.True(asked.Count > 30, $"only {asked.Count} terms found: the pattern no longer sees the calls");

        foreach (var (code, _) in GameLanguages.All)
        {
            var table = Localization.Table(ShellFixture.Content.Value, code, new MemoryLog());
            Assert.True(asked.All(table.ContainsKey), $"{code} lacks {string.Join(", ", asked.Where(t => !table.ContainsKey(t)))}");
            Assert.True(english.Keys.All(table.ContainsKey), $"{code} lacks {string.Join(", ", english.Keys.Where(t => !table.ContainsKey(t)))}");
            Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), $"{code}: {kv.Key} is empty"));
            // a format keeps its placeholders
            Assert.All(english.Where(kv => kv.Value.Contains("{0}")), kv => Assert.Contains("{0}", table[kv.Key]));
        }
    }

    [Theory]
    [InlineData("Japanese", "ja")]
    [InlineData("ja", "ja")]
    [InlineData("zh_TW", "zh-Hant")]
    [InlineData("Chinese (Simplified)", "zh-Hans")]
    [InlineData("Chinese", "zh-Hans")]
    [InlineData("pt-BR", null)]
    [InlineData("", null)]
    public void Device_languages_and_codes_find_their_table(string language, string? code)
    {
        Assert.Equal(code, GameLanguages.CodeOf(language));
    }

    [Fact]
    public void A_missing_term_falls_back_to_english_then_to_itself()
    {
        var log = new MemoryLog();
        var ko = new Localization(ShellFixture.Content.Value, "Korean", log);
        Assert.Equal("ko", ko.Code);
        Assert.Equal("설정", ko.GetTranslation("SETTINGS"));
        Assert.Equal("NO_SUCH_TERM", ko.GetTranslation("NO_SUCH_TERM"));
        Assert.True(log.Contains("no translation for the term 'NO_SUCH_TERM'"));
        Assert.Equal("en", new Localization(ShellFixture.Content.Value, "Swahili", log).Code);
    }
}
