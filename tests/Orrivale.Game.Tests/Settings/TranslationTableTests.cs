/*
 * Guards the translation tables against the code and against each other, then checks that popups
 * and scenes show the chosen language. The first test reads the game's own source files and
 * collects the terms they ask for by pattern, so it depends on the source folder lying beside the
 * content folder. The second compares tutorial terms with the written panels. The remaining tests
 * build popups, scenes or a Localization and read the resulting text.
 */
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
        // Sees only calls whose first argument is a complete literal term, such as T("BTN_PLAY").
        // Terms put together at run time are not found. The literal must close right after the
        // name, so a format string with braces or spaces does not count as a term.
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
        // These checks protect the test itself: if the calls were renamed and the pattern matched
        // nothing, the loops below would pass without checking anything.
        Assert.Contains("BTN_PLAY", asked);
        Assert.Contains("Push_Desc2", asked);
        Assert.True(asked.Count > 30, $"only {asked.Count} terms found: the pattern no longer sees the calls");

        foreach (var (code, _) in GameLanguages.All)
        {
            var table = Localization.Table(ShellFixture.Content.Value, code, new MemoryLog());
            Assert.True(asked.All(table.ContainsKey), $"{code} lacks {string.Join(", ", asked.Where(t => !table.ContainsKey(t)))}");
            // Covers the terms that no literal call mentions, by requiring each English key in the
            // other tables too.
            Assert.True(english.Keys.All(table.ContainsKey), $"{code} lacks {string.Join(", ", english.Keys.Where(t => !table.ContainsKey(t)))}");
            Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), $"{code}: {kv.Key} is empty"));
            // a format keeps its placeholders
            Assert.All(english.Where(kv => kv.Value.Contains("{0}")), kv => Assert.Contains("{0}", table[kv.Key]));
        }
    }

    [Fact]
    public void Translated_tutorial_panels_belong_to_written_panels_and_come_in_pairs()
    {
        var content = ShellFixture.Content.Value;
        using var written = System.Text.Json.JsonDocument.Parse(content.Load(TutorialPanels.ResourceName)!);
        var root = written.RootElement;
        // The panels may be a bare array or an object that holds them under "tutorials".
        var items = root.ValueKind == System.Text.Json.JsonValueKind.Array ? root : root.GetProperty("tutorials");
        var levels = items.EnumerateArray().Select(e => e.GetProperty("level").GetInt32()).ToHashSet();
        var term = new Regex(@"^TUTORIAL_(\d+)_(TITLE|TEXT)$");
        foreach (var (code, _) in GameLanguages.All)
        {
            var table = Localization.Table(content, code, new MemoryLog());
            foreach (var key in table.Keys)
            {
                // Keys that are not tutorial terms are skipped. The pattern is anchored at both
                // ends, so a longer key that merely contains such a name is skipped as well.
                if (term.Match(key) is not { Success: true } m) continue;
                Assert.True(levels.Contains(int.Parse(m.Groups[1].Value)), $"{code}: {key} has no written panel");
                // Builds the partner's key: TUTORIAL_31_TITLE asks for TUTORIAL_31_TEXT and the
                // other way round, so a panel cannot mix a translated title with an untranslated
                // text.
                var other = $"TUTORIAL_{m.Groups[1].Value}_{(m.Groups[2].Value == "TITLE" ? "TEXT" : "TITLE")}";
                Assert.True(table.ContainsKey(other), $"{code}: {key} without {other}");
            }
        }
    }

    [Fact]
    public void A_tutorial_panel_shows_in_the_players_language()
    {
        var content = ShellFixture.Content.Value;
        var log = new MemoryLog();
        var panel = new TutorialPanels(content, Orrivale.Game.Tests.Support.TestBoard.Catalog, log).For(31);
        Assert.NotNull(panel);
        var ja = new Localization(content, "Japanese", log);
        var context = GameContext.Headless(1, textResources: content);
        var layer = new PopupLayer(context, new PopupHost(context.Scheduler), new Orrivale.Engine.UI.UiNode("Popups"));
        // Before the Japanese table is set, the popup shows the panel's written text, wrapped at
        // 34.
        Assert.Equal(PopupTutorial.Wrap(panel!.Text, 34), new PopupTutorial(layer, panel).Words.Value);
        // The popup picks its words while it is built, so the language is changed first and a
        // second popup is made.
        context.Localization = ja;
        var shown = new PopupTutorial(layer, panel);
        Assert.Equal(ja.GetTranslation("TUTORIAL_31_TEXT"), shown.Words.Value);
    }

    [Theory]
    [InlineData("Korean", "연결 없음")]
    [InlineData("English", "No connection")]
    public void The_connection_notice_speaks_the_players_language(string language, string title)
    {
        using var shell = ShellFixture.Make(out _, language: language, start: Define.SCENE_MAIN);
        shell.Run(0.5);
        var popup = new PopupInternet(shell.Popups);
        // Gathers the text nodes of the whole tree, so the test does not depend on where the title
        // sits in the layout.
        var texts = popup.Root.DescendantsAndSelf().OfType<Orrivale.Engine.UI.Text>().Select(t => t.Value).ToList();
        Assert.Contains(title, texts);
    }

    [Theory]
    [InlineData("Japanese", "色をそろえて、盤面をクリア")]
    [InlineData("English", "match the colours, clear the boards")]
    public void The_title_subtitle_speaks_the_players_language(string language, string subtitle)
    {
        using var shell = ShellFixture.Make(out _, language: language, start: Define.SCENE_TITLE);
        var title = Assert.IsType<TitleScene>(shell.Screens.Current);
        var texts = title.Root.DescendantsAndSelf().OfType<Orrivale.Engine.UI.Text>().Select(t => t.Value).ToList();
        Assert.Contains(subtitle, texts);
    }

    /// <summary>
    /// Device names, table codes and underscore forms are accepted. Plain "Chinese" means the
    /// simplified table, while an unsupported or empty language gives null and leaves the fallback
    /// to the caller.
    /// </summary>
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
        // Localization itself turns an unknown device language into English, where CodeOf returns
        // null.
        Assert.Equal("en", new Localization(ShellFixture.Content.Value, "Swahili", log).Code);
    }
}
