/*
 * Runs the game shell headless and checks its flow: start-up, terms and consent, login, fades
 * between screens, the back key, the ends of a level and the map. A test builds a shell with
 * ShellFixture.Make, picking such things as store, country, language and start screen, and then
 * moves game time on with Run or RunUntil. Results are read back from the screen history, the
 * popup stack, the store, the analytics records and the log. Longer journeys go through ShellWalk,
 * which works the same shell and ends with Done or Failure. Saved progress passes from one shell
 * to another where a test hands both the same store.
 */
using System.Globalization;
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Shell;

public sealed class ShellFlowTests
{
    /// <summary>
    /// Two triggers can leave the splash, the social network being ready and the start routine.
    /// Whichever comes first loads the title, and the other has to find that done and do no more
    /// than log it.
    /// </summary>
    [Fact]
    public void SocialReadyFirstFadesToTheTitleOnceAndTheStartRoutineDoesNotReloadIt()
    {
        using var shell = ShellFixture.Make(out var log);
        var splash = (Splash)shell.Screens.Current!;
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_TITLE)));
        Assert.Equal("social", splash.TitleTrigger);
        // Six more seconds let the losing trigger fire, so the unchanged history shows that it was
        // ignored and not merely late.
        shell.Run(6);
        Assert.Equal(new[] { Define.SCENE_SPLASH, Define.SCENE_TITLE }, shell.Screens.History);
        Assert.True(log.Contains("the start trigger is ignored"));
    }

    [Fact]
    public void StartRoutineFirstLoadsTheTitleOnceAndALateSocialNetworkDoesNotReloadIt()
    {
        // This network holds its answer until FinishInit, which leaves the start routine to win.
        var social = new ScriptedSocial();
        using var shell = ShellFixture.Make(out var log, social: social);
        var splash = (Splash)shell.Screens.Current!;
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_TITLE)));
        Assert.Equal("start", splash.TitleTrigger);
        var title = shell.Screens.Current;

        social.FinishInit();
        shell.Run(4);
        // The same instance is asked for, since a reloaded title would have the same name but be a
        // new object.
        Assert.Same(title, shell.Screens.Current);
        // The late answer still counts for the network itself: the app is activated once even
        // though the title is left alone.
        Assert.Equal(1, social.Activations);
        Assert.Equal(new[] { Define.SCENE_SPLASH, Define.SCENE_TITLE }, shell.Screens.History);
        Assert.True(log.Contains("the social trigger is ignored"));
    }

    [Fact]
    public void StartUpCountsLaunchesWritesFirstOpenOnceAndSetsTheUserProperties()
    {
        var store = new MemoryKeyValueStore();
        string firstOpen;
        // The first shell is disposed before the second one opens the same store, like two
        // launches of the game on one device.
        using (var shell = ShellFixture.Make(out var log, store, country: "FR", language: "French"))
        {
            shell.RunUntil(() => shell.Settled(Define.SCENE_TITLE));
            Assert.Equal(1, store.GetInt(Define.LAUNCH_COUNT));
            firstOpen = store.GetString(Define.FIRST_OPEN);
            // NumberStyles.None lets digits through and nothing else, so a sign, a space or a
            // separator would fail here.
            Assert.True(long.TryParse(firstOpen, NumberStyles.None, CultureInfo.InvariantCulture, out _));
            var props = shell.Analytics.UserProperties;
            Assert.Equal(("1", "French", "FR"), (props["LaunchCount"], props["Language"], props["Locale"]));
            Assert.Equal(DateTime.UtcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture), props["FirstOpenDate"]);
            Assert.True(log.Contains("Indicator Loaded"));
        }
        using (var again = ShellFixture.Make(out _, store))
        {
            again.RunUntil(() => again.Settled(Define.SCENE_TITLE));
            Assert.Equal(2, store.GetInt(Define.LAUNCH_COUNT));
            // The second launch must keep the stored value of the first, and it sends no
            // FirstOpenDate, while the launch count goes up to 2.
            Assert.Equal(firstOpen, store.GetString(Define.FIRST_OPEN));
            Assert.False(again.Analytics.UserProperties.ContainsKey("FirstOpenDate"));
            Assert.Equal("2", again.Analytics.UserProperties["LaunchCount"]);
        }
    }

    [Fact]
    public void StartUpMakesTheManagersInTheirOrderOneFrameApartThenTheLateOnes()
    {
        using var shell = ShellFixture.Make(out var log);
        var frames = new Dictionary<string, long>();
        // The handler is added after Make has returned, so managers made while the shell was built
        // have no entry. TryAdd keeps the first frame if a type turns up again.
        shell.Managers.Created += m => frames.TryAdd(m.GetType().Name, shell.Scheduler.Frame);
        shell.RunUntil(() => shell.Settled(Define.SCENE_TITLE));

        var loaded = log.Entries.Select(e => e.Message).Where(m => m.EndsWith(" Loaded", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "ConfigManager Loaded", "Indicator Loaded", "MusicManager Loaded", "SFXManager Loaded", "GameCenterManager Loaded",
                             "AdsManager Loaded", "NotificationManager Loaded" }, loaded);
        // the ones the loading task makes come a frame apart (those made earlier on first use keep their frame)
        var made = shell.StartupManagers.Select(m => m.name).Where(frames.ContainsKey).Select(n => frames[n]).ToList();
        // Equal counts mean that no two managers share a frame: frames 4, 5, 6 pass, while 4, 5, 5
        // would give two distinct values out of three.
        Assert.Equal(made.Distinct().Count(), made.Count);
    }

    [Fact]
    public void FailedAnalyticsCheckSkipsThePropertiesButNotTheStart()
    {
        // The status is set before the shell is made, because start-up reads it on the way to the
        // title.
        var analytics = new AnalyticsRecorder(new MemoryLog()) { Status = DependencyStatus.UnavailableMissing };
        using var shell = ShellFixture.Make(out var log, analytics: analytics);
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_TITLE)));
        Assert.Empty(analytics.UserProperties);
        Assert.True(log.Contains("UnavailableMissing", LogLevel.Error));
        // The first open is recorded together with the user properties, so a failed check leaves
        // the key unwritten too.
        Assert.False(shell.GameData.Store.HasKey(Define.FIRST_OPEN));
    }

    /// <summary>
    /// The columns are device language, country, whether the terms were accepted before, and the
    /// popup expected on top, with null for none. The Korean rows for DE show the order: terms
    /// first, and consent once the terms are accepted.
    /// </summary>
    public static TheoryData<string, string, bool, Type?> Consent => new()
    {
        { "Korean", "DE", false, typeof(ServiceTermPopup) },
        { "Korean", "US", false, typeof(ServiceTermPopup) },
        { "Korean", "DE", true, typeof(GDPRPopup) },
        { "German", "DE", false, typeof(GDPRPopup) },
        { "English", "US", false, null },
        { "Korean", "KR", true, null },
    };

    [Theory]
    [MemberData(nameof(Consent))]
    public void TitleAsksForTermsOnKoreanDevicesElseForConsentWhereNeeded(string language, string country, bool termsAccepted, Type? expected)
    {
        var store = new MemoryKeyValueStore();
        // This has to be in the store before the shell is made, since the title picks its popup as
        // it opens, with no time run in between.
        if (termsAccepted) store.SetInt(Define.STIPULATION_ALLOWED, 1);
        using var shell = ShellFixture.Make(out _, store, country: country, language: language, start: Define.SCENE_TITLE);
        Assert.Equal(expected, shell.Popups.Top?.GetType());
        // At most one popup may be open: a Korean device in DE needs both, and they come one after
        // the other.
        Assert.True(shell.Popups.GetPopupCount() <= 1);
        Assert.Contains(shell.Analytics.Records, r => r.Kind == "screen_view" && r.Name == "Title");
    }

    [Fact]
    public void AcceptingTheTermsThenAsksForConsentWhereTheCountryNeedsIt()
    {
        using var shell = ShellFixture.Make(out _, country: "DE", language: "Korean", start: Define.SCENE_TITLE);
        var terms = Assert.IsType<ServiceTermPopup>(shell.Popups.Top);
        terms.btnAllow1.Click();
        // A second click on the same box must neither count as the other agreement nor take the
        // first one back, which the tint below confirms.
        terms.btnAllow1.Click();
        shell.Run(1);
        Assert.Same(terms, shell.Popups.Top); // one agreement is not enough
        Assert.Equal(ServiceTermPopup.Allowed, terms.btnAllow1.Tint);
        terms.btnAllow2.Click();
        // The second agreement closes the terms without a further button, and the time run here
        // lets the consent popup take their place.
        shell.Run(1);
        var consent = Assert.IsType<GDPRPopup>(shell.Popups.Top);
        Assert.Equal(1, shell.GameData.Store.GetInt(Define.STIPULATION_ALLOWED));
        consent.btnAcceptOk!.Click(); // not before the tick
        Assert.Same(consent, shell.Popups.Top);
        consent.btnAccept!.Click();
        consent.btnAcceptOk.Click();
        shell.Run(1);
        Assert.True(shell.GameData.IsGDPRAccept);
        Assert.Equal(0, shell.Popups.GetPopupCount());
    }

    [Fact]
    public void TitleSaysWhenProgressCannotBeKept()
    {
        var log = new MemoryLog();
        // The shell is set up by hand here because ShellFixture.Make has no parameter for
        // StoreKeepsWrites.
        using var shell = new GameShell(new ShellSetup
        {
            Log = log, Store = new MemoryKeyValueStore(), Text = ShellFixture.Content.Value, StartScene = Define.SCENE_TITLE, StoreKeepsWrites = false,
        });
        Assert.True(((TitleScene)shell.Screens.Current!).txtNotice.Active);
        using var kept = ShellFixture.Make(out _, start: Define.SCENE_TITLE);
        Assert.False(((TitleScene)kept.Screens.Current!).txtNotice.Active);
    }

    [Fact]
    public void BackKeyOnTheTitleOpensTheExitPopupAndThenClosesIt()
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_TITLE);
        shell.Back();
        var exit = Assert.IsType<PopupExit>(shell.Popups.Top);
        // The popup is on the stack now, so the same key goes to it and closes it instead of
        // opening another. The second run after it covers the closing animation.
        shell.Back();
        shell.Run(1);
        Assert.True(exit.isClosed);
        Assert.Equal(0, shell.Popups.GetPopupCount());
        Assert.Contains(shell.Analytics.Records, r => r.Name == "ShowPopup_PopupExit");

        shell.Back();
        ((PopupExit)shell.Popups.Top!).btnQuit.Click();
        Assert.True(shell.QuitRequested);
    }

    /// <summary>
    /// Closing with the back key is not an answer, so nothing is saved that would stop the question
    /// at the next start on the same store.
    /// </summary>
    [Fact]
    public void ConsentClosedWithTheBackKeyLeavesTheTitleUsableAndAsksAgainNextStart()
    {
        var store = new MemoryKeyValueStore();
        using (var shell = ShellFixture.Make(out _, store, country: "IT", start: Define.SCENE_TITLE))
        {
            Assert.IsType<GDPRPopup>(shell.Popups.Top);
            shell.Back();
            // No time has been run since the key, so consent has to leave the stack at once;
            // otherwise the next press would go to it and not open the exit popup.
            Assert.Equal(0, shell.Popups.GetPopupCount());
            shell.Back();
            Assert.IsType<PopupExit>(shell.Popups.Top);
        }
        using var next = ShellFixture.Make(out _, store, country: "IT", start: Define.SCENE_TITLE);
        Assert.IsType<GDPRPopup>(next.Popups.Top);
    }

    [Fact]
    public void LoginReportsNotLoggedInAndGivesTheButtonsBack()
    {
        using var shell = ShellFixture.Make(out var log, start: Define.SCENE_TITLE);
        var title = (TitleScene)shell.Screens.Current!;
        // The login answers within the click, so the message and the buttons can be checked before
        // any time passes.
        title.btnLogin.Click();
        Assert.Contains(TitleScene.NotLoggedIn, title.txtLoading.Value);
        Assert.True(title.btnLogin.Active);
        Assert.True(title.btnPlay.Active);
        Assert.True(log.Contains("login: not logged in"));
        // The message goes away by itself within three seconds, and the title stays the current
        // screen.
        shell.Run(3);
        Assert.False(title.txtLoading.Active);
        Assert.Equal(Define.SCENE_TITLE, shell.Screens.CurrentName);
    }

    [Fact]
    public void SocialLoginWithoutTheServerStillLeavesPlayToTheTitle()
    {
        var social = new ScriptedSocial { IsLoggedIn = true };
        // Called before the shell has handed over its callback, so it does no more than mark the
        // network as initialized. The title then finds a logged in player from its first moment.
        social.FinishInit();
        using var shell = ShellFixture.Make(out _, social: social, start: Define.SCENE_TITLE);
        var title = (TitleScene)shell.Screens.Current!;
        Assert.False(title.btnLogin.Active);
        Assert.True(title.btnPlay.Active); // the account login answered (no server): play shows again
        Assert.False(title.txtLoading.Active);
    }

    [Fact]
    public void LoggedInPlayerSeesPlayRiseAndNoLoginButton()
    {
        var social = new ScriptedSocial { IsLoggedIn = true };
        social.FinishInit();
        // The account manager is swapped for one that reports a server login, which the headless
        // shell can't get by itself.
        using var shell = ShellFixture.Make(out _, social: social, start: Define.SCENE_TITLE, accounts: (d, _) => new LoggedInAccounts(d));
        var title = (TitleScene)shell.Screens.Current!;
        Assert.False(title.btnLogin.Active);
        shell.Run(0.5);
        // Half a second covers the rise, and the button must then rest at its final height to
        // three decimals.
        Assert.Equal(TitleScene.PlayButtonHeight, title.btnPlay.LocalPosition.Y, 3);
    }

    [Fact]
    public void WalkGoesSplashTitleListLevelAndBackWithTheFades()
    {
        using var shell = ShellFixture.Make(out var log);
        var walk = new ShellWalk(shell);
        int ended = 0;
        walk.Ended = () => ended++;
        walk.Start();
        // A walk reports trouble through Failure and doesn't throw, so the wait ends on either
        // outcome. The steps taken so far become the message when time runs out.
        Assert.True(shell.RunUntil(() => walk.Done || walk.Failure != null, 60), string.Join("; ", walk.Steps));
        Assert.Null(walk.Failure);
        Assert.Equal(1, ended); // the window leaves on it
        // The map is listed twice because coming back from the level loads it as a new screen.
        Assert.Equal(new[] { Define.SCENE_SPLASH, Define.SCENE_TITLE, Define.SCENE_MAIN, Define.SCENE_GAME, Define.SCENE_MAIN }, shell.Screens.History);
        Assert.Contains("level 1 started", walk.Steps);
        // each screen is recorded as a screen view, the same way
        Assert.Equal(new[] { "Title", "Main", "Game", "Main" }, shell.Analytics.Records.Where(r => r.Kind == "screen_view").Select(r => r.Name));
        Assert.Empty(shell.World.Children); // the board went with the level screen
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void EveryShowcasePopupOpensAndSaysSo()
    {
        // A new shell for each name keeps one popup from stacking on the last, and lets the
        // showcase start on the screen that popup belongs to.
        foreach (var name in PopupShowcase.Names)
        {
            using var shell = ShellFixture.Make(out var log, start: PopupShowcase.SceneFor(name));
            // Null means that no answer has come yet, and false that the showcase ended without
            // opening the popup, so the two checks below tell a hang from a failure.
            bool? opened = null;
            PopupShowcase.Start(shell, name, open => opened = open);
            Assert.True(shell.RunUntil(() => opened != null, 20), $"{name}: the showcase never ended");
            Assert.True(opened, $"{name}: {string.Join("; ", log.Entries.TakeLast(3).Select(e => e.Message))}");
            Assert.True(log.Contains($"showcase: {name} open"), name);
        }
    }

    [Fact]
    public void TheLastMoveBonusIsNotCutShortByTheStepTimeout()
    {
        // a step that the moves keep to, and a bonus longer than it (as on a loaded machine's window)
        using var shell = ShellFixture.Make(out _);
        var walk = new ShellWalk(shell, ending: WalkEnding.Win) { StepTimeout = 5 };
        walk.Start();
        // The 240 seconds are game time, stepped a sixtieth at a time, and not time on the wall
        // clock.
        Assert.True(shell.RunUntil(() => walk.Done || walk.Failure != null, 240), string.Join("; ", walk.Steps));
        Assert.True(walk.Failure == null, walk.Failure + ": " + string.Join("; ", walk.Steps));
    }

    [Fact]
    public void WalkOnAKoreanDeviceAgreesToTheTermsFirst()
    {
        using var shell = ShellFixture.Make(out _, country: "KR", language: "Korean");
        var walk = new ShellWalk(shell);
        walk.Start();
        Assert.True(shell.RunUntil(() => walk.Done || walk.Failure != null, 60), string.Join("; ", walk.Steps));
        Assert.True(walk.Failure == null, walk.Failure + ": " + string.Join("; ", walk.Steps));
        Assert.Contains(walk.Steps, s => s.Contains("terms of service", StringComparison.Ordinal));
        // The agreement must reach the store through the popup the walk clicked, as the test
        // itself writes nothing there.
        Assert.Equal(1, shell.GameData.Store.GetInt(Define.STIPULATION_ALLOWED, 0));
    }

    [Fact]
    public void AWalkThatFailsSaysSoAndEndsOnce()
    {
        using var shell = ShellFixture.Make(out _);
        // A level past LEVEL_MAX can't be opened, which forces the walk to fail.
        var walk = new ShellWalk(shell, level: Define.LEVEL_MAX + 5);
        int ended = 0;
        walk.Ended = () => ended++;
        walk.Start();
        Assert.True(shell.RunUntil(() => walk.Failure != null, 60), string.Join("; ", walk.Steps));
        Assert.False(walk.Done);
        // One more second gives a wrongly repeated Ended call the chance to show up in the count.
        shell.Run(1);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// One walk is played for each ending. The checks after it start from a new player with level
    /// 1, no stars and 1000 coins.
    /// </summary>
    [Theory]
    [InlineData(WalkEnding.Win)]
    [InlineData(WalkEnding.Lose)]
    [InlineData(WalkEnding.Rewards)]
    public void WalkPlaysLevelOneToItsEndWithDragsAndComesBackToTheMap(WalkEnding ending)
    {
        using var shell = ShellFixture.Make(out var log);
        var walk = new ShellWalk(shell, ending: ending);
        walk.Start();
        Assert.True(shell.RunUntil(() => walk.Done || walk.Failure != null, 240), string.Join("; ", walk.Steps));
        Assert.True(walk.Failure == null, walk.Failure + ": " + string.Join("; ", walk.Steps));
        var data = shell.GameData;
        if (ending == WalkEnding.Win)
        {
            // the stars, the coins for them and the level reached, and the map shows them
            Assert.Contains(walk.Steps, s => s.StartsWith("won: ", StringComparison.Ordinal));
            Assert.Contains(walk.Steps, s => s.StartsWith("level 1 shows ", StringComparison.Ordinal));
            int stars = data.GetStageStar(1);
            Assert.InRange(stars, 1, 3);
            // Coins are paid for stars gained over the old count, which is 0 here, so the total is
            // the 1000 at the start plus the reward for going from 0 to the stars won.
            Assert.Equal(1000 + StageRewards.CoinsForNewStars(0, stars), data.Coin);
            Assert.Equal(2, data.Level);
        }
        else if (ending == WalkEnding.Lose)
        {
            Assert.Contains("give up", string.Join("; ", walk.Steps));
            // Giving up changes nothing that is saved: still level 1, no stars and 1000 coins.
            Assert.Equal((1, 0, 1000), (data.Level, data.GetStageStar(1), data.Coin));
        }
        else
        {
            // no stars yet: the chest says how far it is, and OK closes it
            Assert.Contains("chest not ready: <color=#FFC45AFF>0</color> / 45", walk.Steps);
            Assert.Contains("chest closed: 0/45", walk.Steps);
            // the day's gift is collected once
            Assert.Contains("daily gift closed: 1000 → 1100 coins, shown 1 100", walk.Steps);
            Assert.True(data.CrossBonusTime > 0);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The number is the level expected on the new screen: next goes from 1 to 2, while retry and
    /// replay open 1 again.
    /// </summary>
    [Theory]
    [InlineData("next", 2)]
    [InlineData("retry", 1)]
    [InlineData("replay", 1)]
    public void NextRetryAndReplayFadeIntoAFreshLevelScreen(string button, int opened)
    {
        using var shell = ShellFixture.Make(out var log, start: Define.SCENE_GAME, level: 1);
        // Report is set once the level has started, so a screen that is merely open doesn't pass
        // yet.
        Assert.True(shell.RunUntil(() => shell.Screens.Current is GameScreen { Report: not null }, 5));
        var first = (GameScreen)shell.Screens.Current!;
        shell.Run(0.5);
        // The goals shown at the start are cleared away so that the popup for the ending is the
        // one on top.
        first.Scene.DismissPopups();
        if (button == "replay")
        {
            // A failed level offers to continue first, and the failed popup with its replay button
            // comes after giving up. The runs in between let each popup open.
            first.Scene.OnStageFailed();
            shell.Run(0.5);
            Assert.IsType<PopupContinue>(shell.Popups.Top).GiveUp();
            shell.Run(0.6);
            Assert.IsType<PopupFailed>(shell.Popups.Top).OnClickReplay();
        }
        else
        {
            // The ending is called directly, so the test doesn't have to play the level.
            first.Scene.OnStageClear(5, 10);
            shell.Run(0.5);
            var complete = Assert.IsType<PopupComplete>(shell.Popups.Top);
            if (button == "next") complete.OnClickNext();
            else complete.OnClickRetry();
        }
        // Retry opens the same level under the same screen name, so the new screen can be told
        // from the old one by the instance alone. The wait also covers the fade back.
        Assert.True(shell.RunUntil(() => shell.Screens.Current is GameScreen { Report: not null } g && g != first && !shell.Indicator.IsFading, 10));
        var again = (GameScreen)shell.Screens.Current!;
        Assert.Equal(opened, again.Level);
        Assert.True(first.IsDestroyed);
        // the new screen starts with its goals, and nothing of the old one is left on the stack
        shell.Run(0.5);
        Assert.IsType<PopupMissionGoal>(shell.Popups.Top);
        Assert.Equal(1, shell.Popups.GetPopupCount());
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ScreenChangeFadesToBlackLoadsAndFadesBack()
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_TITLE);
        var indicator = shell.Indicator;
        bool called = false;
        shell.FadeTo(Define.SCENE_MAIN, 0.2f, () => called = true);
        shell.Run(0.1);
        // Only 0.1 of the 0.2 second delay has passed, so the fade is not showing yet.
        Assert.False(indicator.cgFade.Active);
        shell.Run(0.45);
        Assert.True(indicator.cgFade.Active);
        // Now 0.55 seconds in, 0.35 past the delay, the screen is more than half dark. The title
        // is still current, as the change waits for full black.
        Assert.InRange(indicator.cgFade.Alpha, 0.5f, 1f);
        Assert.Equal(Define.SCENE_TITLE, shell.Screens.CurrentName);
        Assert.True(shell.RunUntil(() => shell.Screens.CurrentName == Define.SCENE_MAIN, 1));
        // The map has just been loaded and the picture is still fully black, so the swap itself
        // can't be seen.
        Assert.Equal(1f, indicator.cgFade.Alpha, 3);
        shell.Run(0.1);
        Assert.True(called);
        Assert.True(shell.RunUntil(() => !indicator.IsFading, 1));
        Assert.False(indicator.cgFade.Active);
    }

    /// <summary>
    /// A level opens its screen before its board exists. The fade therefore has to wait for the
    /// board and not just for the screen change.
    /// </summary>
    [Fact]
    public void FadeIntoALevelStaysDarkUntilTheBoardIsBuilt()
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_MAIN);
        var indicator = shell.Indicator;
        shell.FadeTo(Define.SCENE_GAME);
        Assert.True(shell.RunUntil(() => shell.Screens.CurrentName == Define.SCENE_GAME, 2));
        var game = (GameScreen)shell.Screens.Current!;
        // the level starts a tenth of a second after its screen opens: until then the fade stays dark
        while (game.Report == null)
        {
            // Checked on each frame of the wait, so even a short flash of the unbuilt level would
            // fail.
            Assert.Equal(1f, indicator.cgFade.Alpha, 3);
            shell.Update(1 / 60.0);
        }
        Assert.True(game.Puzzle.IsStarted);
        Assert.True(shell.RunUntil(() => !indicator.IsFading, 1));
    }

    [Fact]
    public void BackKeyOnTheLevelScreenWaitsForTheBonusAndOtherwiseGoesToTheTopPopup()
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_GAME, level: 1);
        var game = (GameScreen)shell.Screens.Current!;
        shell.Run(0.5);
        Assert.True(game.Report!.Success);
        shell.Back();
        Assert.Null(shell.Popups.Find<PopupExit>()); // no exit popup on the level screen
        Assert.IsType<PopupMissionGoal>(shell.Popups.Top); // the goals at the start ignore the back key

        // The goals ignore the back key whatever the state, so an exit popup, which does close on
        // it, is put on top to make the difference visible.
        var exit = VxPopup.Create(PopupExit.For(shell), game.uiPopup);
        // While this flag is set the key is swallowed, even with a popup on top. Once it is
        // cleared, the same key closes the popup.
        game.Puzzle.m_isLastPang = true;
        shell.Back();
        shell.Run(1);
        Assert.False(exit.isClosed);
        game.Puzzle.m_isLastPang = false;
        shell.Back();
        shell.Run(1);
        Assert.True(exit.isClosed);
    }

    [Fact]
    public void LevelPopupsAreOnTheRunsStackSoTheBackKeyReachesThem()
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_GAME, level: 1);
        var game = (GameScreen)shell.Screens.Current!;
        shell.Run(0.5);
        // The level must use the very stack the shell sends the back key to; with one of its own,
        // its popups would be out of the key's reach.
        Assert.Same(shell.Popups, game.Context.Popups);
        var exit = VxPopup.Create(new PopupExit(game.Context.Popups, PopupServices.From(shell)), game.Scene.uiPopup);
        shell.Back();
        shell.Run(1);
        Assert.True(exit.isClosed);

        // A context made without a shell has its own popup host, which must run on that context's
        // scheduler or its animations would stand still.
        var alone = GameContext.Headless(1);
        Assert.Same(alone.Scheduler, alone.Popups.Scheduler);
    }

    [Fact]
    public void PopupsGoWithTheirScreenSoTheBackKeyFindsTheExitPopupOnTheNext()
    {
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_MAIN);
        shell.Back();
        Assert.IsType<PopupExit>(shell.Popups.Top);
        // Load changes the screen at once, without a fade, so the stack can be checked on the next
        // line. A leftover popup would catch the key below and leave the title without its exit
        // popup.
        shell.Screens.Load(Define.SCENE_TITLE);
        Assert.Equal(0, shell.Popups.GetPopupCount());
        shell.Back();
        Assert.IsType<PopupExit>(shell.Popups.Top);
    }

    [Fact]
    public void LevelThatCannotBeOpenedSaysSoAndTheWayBackWorks()
    {
        using var shell = ShellFixture.Make(out var log, start: Define.SCENE_GAME, level: 1001);
        var game = (GameScreen)shell.Screens.Current!;
        shell.Run(0.5);
        // A level that can't be opened still gives a report, so the failure shows as Success being
        // false and as a text that names the level.
        Assert.False(game.Report!.Success);
        Assert.True(game.txtProblem.Active);
        Assert.Contains("1001", game.txtProblem.Value);
        // The home button has to work without a board, or the player would be stuck on this
        // screen.
        game.btnHome.Click();
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_MAIN)));
    }

    [Fact]
    public void TheMapShowsTheContentLevelsWithTheirStarsAndOpensOne()
    {
        var store = new MemoryKeyValueStore();
        // Progress is written through a GameData of the test's own on the shared store before the
        // shell is made, so the map finds it when it loads: level 3 reached, and two stars on
        // level 2.
        var data = new GameData(store);
        data.InitUserData();
        data.Level = 3;
        data.SetStage(2, 500, 2, false);
        using var shell = ShellFixture.Make(out _, store, start: Define.SCENE_MAIN);
        var map = (MainScene)shell.Screens.Current!;
        // The cells come after GridDelay, so they are looked up a little later than that.
        shell.Run(MainScene.GridDelay + 0.1);
        Assert.Equal(shell.LevelCount(), map.LevelCount);
        Assert.True(map.LevelCount >= 12);
        var cell = map.CellFor(2)!;
        Assert.Equal(2, cell.StarsShown);
        Assert.Equal(LevelCellLook.Current, map.CellFor(3)!.State.Look);
        // Level 2 lies below the level reached, and a level already played can be opened again
        // from its cell.
        cell.Node.Click();
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_GAME)));
        Assert.Equal(2, ((GameScreen)shell.Screens.Current!).Level);
        Assert.Equal(SceneName.Game, shell.GameData.currentScene);
    }
}
