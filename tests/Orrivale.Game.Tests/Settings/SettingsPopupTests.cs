/*
 * Drives the settings popup and the popups around it (consent, terms, review, exit) through a real
 * shell, mostly by clicking their buttons and then reading the popup stack, the stored values and
 * the scripted services. Time moves only when a test calls Run or RunUntil, so fades, delays and
 * scene changes need an explicit run before they can be asserted. Map and OpenSettings do the
 * common opening steps; the tests that need a level start in the game scene instead. Store values
 * carry state between popups and, in the consent test, between two shells.
 */
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Shell;

namespace Orrivale.Game.Tests.Settings;

public class SettingsPopupTests
{
    /// <summary>
    /// Records the advert calls under test as text, in order. ShowBanner and HideBanner leave no
    /// trace, so they cannot disturb an exact comparison of Calls.
    /// </summary>
    private sealed class ScriptedAds : IGameAds
    {
        public bool Loaded = true;
        public readonly List<string> Calls = new();
        /// <summary>
        /// Answers false at once: the caller is told that no advert was shown, and whatever waits
        /// for the callback must still go on.
        /// </summary>
        public void ShowInterstitialAds(AdsPlacement placement, Action<bool>? callback) { Calls.Add("interstitial " + placement); callback?.Invoke(false); }
        public void ShowRewardVideo(Action? onSuccess, Action? onClose, string placementName) => onClose?.Invoke();
        public void ShowBanner() { }
        public void HideBanner() { }
        public float GetBannerHeight() => 0f;
        public void ShowMRec() => Calls.Add("show mrec");
        public void HideMRec() => Calls.Add("hide mrec");
        public bool IsMRecLoaded() => Loaded;
    }

    private sealed class PlayLogs : IPlayLogSender
    {
        public readonly List<PlayLogEntry> Sent = new();
        public void Send(PlayLogEntry entry) => Sent.Add(entry);
    }

    /// <summary>
    /// Starts a shell on the map and hands it over with the map scene. The caller owns the shell
    /// and must dispose it, which the tests do with a using on the returned value.
    /// </summary>
    private static (GameShell shell, MainScene map) Map(string country = "US", IKeyValueStore? store = null,
        Func<GameData, ISocialSdk, FBManager>? accounts = null)
    {
        var shell = ShellFixture.Make(out _, store, country: country, start: Define.SCENE_MAIN, accounts: accounts);
        // A short run lets the map become the current screen before it is cast.
        shell.Run(0.1);
        return (shell, (MainScene)shell.Screens.Current!);
    }

    /// <summary>
    /// Opens the popup as a player would, so it also proves that the settings button is active and
    /// that the popup lands on top.
    /// </summary>
    private static PopupSetting OpenSettings(MainScene map)
    {
        Assert.True(map.btnSetting.Active);
        map.btnSetting.Click();
        return Assert.IsType<PopupSetting>(map.Shell.Popups.Top);
    }

    /// <summary>
    /// The same popup has two heights: the consent buttons need the full paper, and without them it
    /// shrinks. "US" gives the short form and "DE" the full one.
    /// </summary>
    [Theory]
    [InlineData("US", false, PopupSetting.ShortHeight)]
    [InlineData("DE", true, PopupSetting.FullHeight)]
    public void The_maps_settings_show_consent_buttons_only_in_consent_countries(string country, bool consent, float height)
    {
        var (shell, map) = Map(country);
        using var _ = shell;
        var popup = OpenSettings(map);
        Assert.False(popup.m_isInGame);
        Assert.Equal(consent, popup.btnGDPRWithdraw!.Active);
        Assert.Equal(consent, popup.btnGDPRPolicy!.Active);
        Assert.Equal(height, popup.rtPaper.Size.Y);
        Assert.Equal("Log in", popup.locLogin!.Value);
        Assert.True(popup.objFacebook!.Active);
    }

    [Fact]
    public void Switches_mute_the_music_and_the_effects_and_bring_the_screens_track_back()
    {
        var device = new SilentAudio();
        var log = new MemoryLog();
        using var shell = new GameShell(new ShellSetup
        {
            Log = log, Store = new MemoryKeyValueStore(), Text = ShellFixture.Content.Value, Audio = device,
            Native = new VxNative("US", "English", "test", log), StartScene = Define.SCENE_MAIN,
        });
        shell.Run(0.5);
        var popup = OpenSettings((MainScene)shell.Screens.Current!);
        // The toggles are inverted: on means muted. With music playing the toggle is therefore
        // off, and switching it on sets IsMusicOn to false.
        Assert.False(popup.tgMusic.IsOn);
        Assert.True(popup.imgMusic.Active);

        popup.tgMusic.IsOn = true;
        Assert.False(shell.GameData.IsMusicOn);
        Assert.False(popup.imgMusic.Active);
        // The music fades out instead of stopping at once, so the volume is read only after 1.1 s.
        shell.Run(1.1);
        Assert.Equal(0f, shell.Music.CurrentVolume);

        popup.tgSound.IsOn = true;
        Assert.False(shell.GameData.IsSFXOn);
        // Forgets what was heard so far, so that the empty list speaks for this one effect alone.
        device.Clear();
        shell.Audio.PlayEffect("Break-Block");
        Assert.Empty(device.HeardEffects);

        popup.tgMusic.IsOn = false;
        // The track is back on the device as soon as the toggle changes, while the volume needs
        // the following 0.4 s to climb back to 1.
        Assert.Equal(Define.BGM_MAIN, device.CurrentMusic);
        shell.Run(0.4);
        Assert.Equal(1f, shell.Music.CurrentVolume);
    }

    [Fact]
    public void The_level_variant_restarts_with_the_play_log_and_an_interstitial_and_has_no_account_buttons()
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_GAME, level: 1);
        var ads = new ScriptedAds();
        var game = (GameScreen)shell.Screens.Current!;
        shell.Run(0.5);
        var logs = new PlayLogs();
        // The scripted services must be in place before the popup is opened and Replay pressed, or
        // the log entry and the advert would go elsewhere.
        game.Scene.Services.PlayLog = logs;
        game.Scene.Services.Ads = ads;
        var popup = Assert.IsType<PopupSetting>(game.Scene.OpenSettings!(game.Scene.Popups));
        Assert.True(popup.m_isInGame);
        // The account and consent buttons are not merely hidden in a level: they are null, so code
        // shared by both variants has to check for that.
        Assert.Null(popup.objFacebook);
        Assert.Null(popup.btnGDPRWithdraw);
        Assert.Equal(PopupSetting.ShortHeight, popup.rtPaper.Size.Y);

        popup.btnReplay!.Click();
        popup.btnReplay.Click(); // a second press does not restart twice
        var sent = Assert.Single(logs.Sent);
        // A restart is logged as an attempt at stage 1 that was not cleared.
        Assert.False(sent.IsClear);
        Assert.Equal(1, sent.Stage);
        Assert.Equal(new[] { "interstitial Game" }, ads.Calls);
        Assert.True(popup.isClosed);
        // The history already holds the first visit to the game scene, so the restart makes it
        // two.
        Assert.True(shell.RunUntil(() => shell.Screens.History.Count(n => n == Define.SCENE_GAME) == 2, 3));
    }

    [Fact]
    public void Withdrawing_and_closing_the_new_question_leaves_no_consent_and_asks_at_the_next_start()
    {
        var store = new MemoryKeyValueStore();
        var (shell, map) = Map("DE", store);
        using (shell)
        {
            // Consent is given first, so that the later false can only come from the withdrawal.
            shell.GameData.IsGDPRAccept = true;
            var popup = OpenSettings(map);
            popup.btnGDPRWithdraw!.Click();
            var withdraw = Assert.IsType<GDPRPopup>(shell.Popups.Top);
            Assert.True(withdraw.isWithdraw);
            // Yes clears the consent at once and replaces this popup with the ordinary question.
            withdraw.btnWithdrawYes!.Click();
            var ask = Assert.IsType<GDPRPopup>(shell.Popups.Top);
            Assert.False(ask.isWithdraw);
            Assert.True(withdraw.isClosed);
            Assert.False(shell.GameData.IsGDPRAccept);
            // Closing the question without an answer must not count as consent.
            ask.OnClickClose();
            shell.Run(1);
            Assert.True(ask.isClosed);
            Assert.False(shell.GameData.IsGDPRAccept);
        }
        // The second shell shares only the store with the first, so the question shown on the
        // title comes from what was saved.
        using var next = ShellFixture.Make(out _, store, country: "DE", start: Define.SCENE_TITLE);
        Assert.IsType<GDPRPopup>(next.Popups.Top);
    }

    [Fact]
    public void The_back_key_on_the_terms_ends_the_game()
    {
        using var shell = ShellFixture.Make(out _, language: "Korean", start: Define.SCENE_TITLE);
        var terms = Assert.IsType<ServiceTermPopup>(shell.Popups.Top);
        // Pressing this button alone neither closes the terms nor stores the agreement, even after
        // a second has passed.
        terms.btnAllow2.Click();
        shell.Run(1);
        Assert.Same(terms, shell.Popups.Top);
        Assert.Equal(0, shell.GameData.Store.GetInt(Define.STIPULATION_ALLOWED, 0));
        shell.Back();
        Assert.True(shell.QuitRequested);
    }

    [Fact]
    public void Review_answers_restart_the_count_or_silence_the_campaign()
    {
        var (shell, map) = Map();
        using var _ = shell;
        var store = shell.GameData.Store;
        var browser = shell.Managers.Instance<LoggedUrlOpener>();
        var services = PopupServices.From(shell);
        // The prompt is due when the count has reached the threshold (20) and the stored answer is
        // not the current campaign's number (1). With a new store the count is too low.
        Assert.False(PopupReview.IsDue(store, 20, 1));
        store.SetInt(Define.REVIEW_COUNT, 20);
        Assert.True(PopupReview.IsDue(store, 20, 1));

        var later = new PopupReview(map.Popups, services);
        shell.Back(); // the back key is "later"
        shell.Run(1);
        Assert.True(later.isClosed);
        // "Later" sets the count back to 0 without recording an answer, so the same campaign can
        // ask again after another 20. The default of -1 shows that the 0 was really written.
        Assert.Equal(0, store.GetInt(Define.REVIEW_COUNT, -1));
        Assert.False(PopupReview.IsDue(store, 20, 1));

        store.SetInt(Define.REVIEW_COUNT, 25);
        new PopupReview(map.Popups, services).btnRate.Click();
        shell.Run(1);
        // Rating stores the campaign number, which silences campaign 1 although the count of 25
        // still exceeds 20.
        Assert.Equal(1, store.GetInt(Define.REVIEW_ID, 0));
        Assert.Contains(services.Links.Rate, browser.Opened);
        Assert.False(PopupReview.IsDue(store, 20, 1));
        Assert.True(PopupReview.IsDue(store, 20, 2)); // a new campaign asks again

        // The copied services report campaign 2, and refusing stores that number just as rating
        // does.
        new PopupReview(map.Popups, services with { ReviewPopupId = () => 2 }).btnNoThanks.Click();
        shell.Run(1);
        Assert.Equal(2, store.GetInt(Define.REVIEW_ID, 0));
    }

    [Fact]
    public void The_exit_popup_shows_the_medium_rectangle_half_a_second_in_and_hides_it_on_close()
    {
        var (shell, map) = Map();
        using var _ = shell;
        var ads = new ScriptedAds();
        shell.Managers.Adopt<IGameAds>(ads);
        shell.Back();
        var exit = Assert.IsType<PopupExit>(shell.Popups.Top);
        Assert.True(exit.mRec.Active);
        // 0.4 s is short of the half second and another 0.2 s passes it, so the call must fall in
        // between.
        shell.Run(0.4);
        Assert.Empty(ads.Calls);
        shell.Run(0.2);
        Assert.Equal(new[] { "show mrec" }, ads.Calls);
        shell.Back();
        // Hiding happens on the key press itself, before the closing animation has run.
        Assert.Equal("hide mrec", ads.Calls[^1]);
        shell.Run(1);
        Assert.True(exit.isClosed);

        // closed before the half second: the advert never shows
        ads.Calls.Clear();
        shell.Back();
        exit = Assert.IsType<PopupExit>(shell.Popups.Top);
        shell.Run(0.1);
        exit.btnStay.Click();
        shell.Run(1);
        // Looks only for the show call, since closing the popup may still ask for a hide.
        Assert.DoesNotContain("show mrec", ads.Calls);

        // no advert loaded: no backdrop and no call
        ads.Loaded = false;
        ads.Calls.Clear();
        shell.Back();
        exit = Assert.IsType<PopupExit>(shell.Popups.Top);
        Assert.False(exit.mRec.Active);
        exit.btnMoreGame.Click();
        Assert.True(exit.isClosed);
        Assert.Contains(new GameLinks().MoreGames, shell.Managers.Instance<LoggedUrlOpener>().Opened);
        Assert.Empty(ads.Calls);
        // The previous popup closed itself through More Games, so the back key opens a new one to
        // test Quit.
        shell.Back();
        ((PopupExit)shell.Popups.Top!).btnQuit.Click();
        Assert.True(shell.QuitRequested);
    }

    [Theory]
    [InlineData(true, 20, 0, true)]
    [InlineData(true, 19, 0, false)]
    [InlineData(true, 25, 1, false)] // this campaign was answered
    [InlineData(false, 25, 0, false)] // the desktop is no phone
    public void Next_on_the_complete_popup_offers_the_review_on_a_phone_when_it_is_due(bool phone, int count, int answered, bool offered)
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_GAME, level: 1);
        var game = (GameScreen)shell.Screens.Current!;
        shell.Run(0.5);
        game.Scene.Services.IsPhone = phone;
        var store = shell.GameData.Store;
        store.SetInt(Define.REVIEW_COUNT, count);
        store.SetInt(Define.REVIEW_ID, answered);
        // Clears the popups left from the level start, so that the top popup afterwards is the
        // result of Next.
        game.Scene.Popups.CloseAll();
        var complete = new PopupComplete(game.Scene);
        complete.SetValues(1, 100, 1, 0, 0);
        complete.OnClickNext();
        Assert.Equal(offered, shell.Popups.Top is PopupReview);
        // without the prompt, Next counts towards it and moves on
        Assert.Equal(offered ? count : count + 1, store.GetInt(Define.REVIEW_COUNT, 0));
    }

    [Fact]
    public void Logging_out_from_the_settings_reloads_the_map()
    {
        // The accounts factory replaces the normal one with an account that is already logged in,
        // so the button reads "Log out".
        var (shell, map) = Map(accounts: (data, _) => new LoggedInAccounts(data));
        using var _ = shell;
        var popup = OpenSettings(map);
        Assert.Equal("Log out", popup.locLogin!.Value);
        popup.objFacebook!.Click();
        // The map's name must appear twice in the history, for the start and the reload, and the
        // scene must have settled within 3 s.
        Assert.True(shell.RunUntil(() => shell.Screens.History.Count(n => n == Define.SCENE_MAIN) == 2 && shell.Settled(Define.SCENE_MAIN), 3));
    }

    /// <summary>
    /// Only http and https pass. Local files, script addresses, text that looks like a command
    /// option and the empty string are refused before they can reach the opener.
    /// </summary>
    [Fact]
    public void Only_web_addresses_go_to_the_browser()
    {
        foreach (var (url, ok) in new[] { ("https://orrivale.org/privacy", true), ("http://x.org", true), ("file:///etc/passwd", false), ("javascript:alert(1)", false), ("-help", false), ("", false) })
            Assert.Equal(ok, GameLinks.IsWebAddress(url));
    }
}
