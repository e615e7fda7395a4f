/*
 * Checks the supporter texts and the panel that shows them. Supporter turns an entry and a device
 * language into display lines, with the titles and language names coming from SupporterTexts. The
 * layout test builds the panel on its own scheduler, host and canvas and turns the screen by hand;
 * the last test reaches it through the settings popup and the real contents list.
 */
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using Orrivale.Game.Tests.Shell;

namespace Orrivale.Game.Tests.Settings;

public class SupporterPanelTests
{
    /// <summary>
    /// The flag picks the pronoun, true giving "She" and false "Il" in French. The number 42 has no
    /// language name and must vanish from the line without leaving a comma.
    /// </summary>
    private static readonly SupporterEntry Ann = new("Ann", "Lyon", true, new[] { 6, 0, 42 });
    private static readonly SupporterEntry Bo = new("Bo", "Cebu", false, new[] { 1 });

    /// <summary>
    /// Dutch has no texts of its own here and gets the English ones. The Korean line uses the
    /// supporter's name where the others use a pronoun.
    /// </summary>
    [Theory]
    [InlineData("English", "From : Lyon", "She supports us \n<color='ORANGE'>English,French</color>")]
    [InlineData("Dutch", "From : Lyon", "She supports us \n<color='ORANGE'>English,French</color>")]
    [InlineData("French", "De : Lyon", "Elle nous soutient \n<color='ORANGE'>Anglais,Français</color>")]
    [InlineData("Japanese", "送信者 : Lyon", "彼女は私たちをサポートしています \n<color='ORANGE'>英語,フランス語</color>")]
    [InlineData("Korean", "출신 : Lyon", "Ann는\n<color='ORANGE'>영어,프랑스어</color>를 지원합니다.")]
    [InlineData("Chinese (Traditional)", "從 : Lyon", "她支持我們 \n<color='ORANGE'>英語,法語</color>")]
    public void Supporter_lines_follow_the_device_language(string language, string from, string languages)
    {
        var s = new Supporter(Ann, language);
        Assert.Equal((from, languages), (s.From, s.Languages));
        Assert.Equal("Il nous soutient \n<color='ORANGE'>Filipino</color>", new Supporter(Bo, "French").Languages);
    }

    [Fact]
    public void Titles_and_language_names_cover_every_language_and_nothing_else()
    {
        Assert.Equal("TALLWICK PEOPLE", SupporterTexts.Titles[SupporterTexts.Of("Swahili")][0]);
        Assert.Equal("ขอขอบคุณ", SupporterTexts.Titles[SupporterTexts.Of("Thai")][2]);
        Assert.Equal("TALLWICK <color=RED>♥</color> 我们的支持者", SupporterTexts.Titles[SupporterTexts.Of("Chinese (Simplified)")][1]);
        // Nine names allow the numbers 0 to 8, so 8 is the last valid one, and both 9 and -1 give
        // an empty string instead of throwing.
        Assert.All(SupporterTexts.LanguageNames.Values, names => Assert.Equal(9, names.Length));
        Assert.Equal("German", Supporter.GetLanguageName(8, "English"));
        Assert.Equal("", Supporter.GetLanguageName(9, "English"));
        Assert.Equal("", Supporter.GetLanguageName(-1, "Korean"));
    }

    [Fact]
    public void The_panel_lays_out_again_under_a_fade_when_the_screen_turns_and_the_back_key_closes_it()
    {
        var clock = new Scheduler();
        var host = new PopupHost(clock);
        var canvas = new Canvas("c", 540, 960);
        var screen = (w: 540, h: 960);
        // The panel gets a function, not a size. The lambda captures the variable, so assigning to
        // screen later is what the panel sees as a turn.
        var panel = VxPopup.Create(new SupporterPanel(host, new[] { Ann, Bo, Ann }, "Japanese", () => screen), canvas);
        void Run(double s) { for (double t = 0; t < s; t += 1 / 60.0) clock.Advance(1 / 60.0); }

        Run(0.1);
        Assert.Equal((SupporterPanel.Portrait, 1), (panel.lastOrientation, panel.Relayouts));
        Assert.Equal(1, panel.contents.Columns);
        Assert.Equal("TALLWICKの人々", panel.txtTitle1.Value);
        Assert.InRange(panel.canvasGroup.Alpha, 0f, 0.2f); // the fade starts slowly
        Run(2);
        Assert.Equal(1f, panel.canvasGroup.Alpha);

        screen = (1280, 720);
        // The canvas is resized along with the reported screen, so that both agree on the new
        // shape when the panel lays out.
        canvas.SetWindowSize(1280, 720);
        Run(0.1);
        Assert.Equal((SupporterPanel.Landscape, 2, 2), (panel.lastOrientation, panel.Relayouts, panel.contents.Columns));
        // A new layout starts the fade over: the panel was fully visible before the turn.
        Assert.True(panel.canvasGroup.Alpha < 0.5f);
        Run(2);
        Assert.Equal(2, panel.Relayouts); // no further relayout while the screen keeps its shape

        host.BackButtonPressed();
        Run(1);
        Assert.True(panel.isClosed);
    }

    [Fact]
    public void The_settings_credits_button_opens_the_panel_with_the_contents_list()
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_MAIN);
        shell.Run(0.2);
        ((MainScene)shell.Screens.Current!).btnSetting.Click();
        ((PopupSetting)shell.Popups.Top!).btnSupporters!.Click();
        var panel = Assert.IsType<SupporterPanel>(shell.Popups.Top);
        // Guards the comparison below, which would also hold if both lists were empty.
        Assert.True(panel.People.Count >= 5);
        Assert.Equal(SupporterEntry.Load(ShellFixture.Content.Value, new MemoryLog()).Count, panel.People.Count);
    }
}
