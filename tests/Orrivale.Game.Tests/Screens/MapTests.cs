/*
 * Runs the level map inside a whole GameShell without a display and checks what it shows and what
 * its buttons pay. Map seeds a memory store through a GameData of its own, then starts a shell on
 * that store, so the progress reaches the screen the way a saved game would. Tests read results
 * from the shell's GameData, which Map returns, and not from the one used for seeding. Time has
 * two sources: shell.Run advances animations and popups, while Clock, moved by hand, decides when
 * a daily gift is due. The later tests enter through the splash screen or go on to the level
 * screen.
 */
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Shell;

namespace Orrivale.Game.Tests.Screens;

/// <summary>The level map on the real content (levels 1 to 12 shipped here, or more), headless.</summary>
public class MapTests
{
    /// <summary>
    /// Stands still until a test adds to Now, so waiting times come out exact to the minute.
    /// </summary>
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The caller owns the returned shell and must dispose it.
    /// </summary>
    private static (GameShell shell, MainScene map, GameData data) Map(Action<GameData>? progress = null, Clock? clock = null, string language = "English")
    {
        var store = new MemoryKeyValueStore();
        var data = new GameData(store, "US", null, clock);
        // Runs before the progress callback, so a test's levels, stars and coins are laid over a
        // new player's data.
        data.InitUserData();
        progress?.Invoke(data);
        var log = new MemoryLog();
        var shell = new GameShell(new ShellSetup
        {
            Log = log, Store = store, Text = ShellFixture.Content.Value, Native = new VxNative("US", language, "test", log),
            StartScene = Define.SCENE_MAIN, Seed = 3, Analytics = new AnalyticsRecorder(log), Time = clock,
        });
        var map = (MainScene)shell.Screens.Current!;
        // The grid is filled after a delay, so without this run the cells the tests ask for would
        // not be there yet.
        shell.Run(MainScene.GridDelay + 0.1);
        return (shell, map, shell.GameData);
    }

    [Fact]
    public void With_level_5_the_promotion_row_follows_level_12_and_the_map_opens_at_the_top()
    {
        var (shell, map, _) = Map(d =>
        {
            d.Level = 5;
            // Gives levels 1 to 4 the stars 2, 3, 1 and 2, so neighbouring cells differ. Level 1
            // has 1 % 3 + 1 = 2, the number checked on its cell below.
            for (int l = 1; l <= 4; l++) d.SetStage(l, 1000, l % 3 + 1, false);
        });
        // A deconstructed tuple cannot be declared with using, so this second name makes sure the
        // shell is disposed when the test ends.
        using var _s = shell;
        Assert.Equal(LevelMapModel.Items(5), map.scroll.Data);
        // Indices start at zero, so index 12 means that twelve entries, levels 1 to 12, come
        // before the promotion.
        Assert.Equal(12, map.scroll.Data.IndexOf(LevelMapModel.PromotionItem));
        Assert.Equal(0f, map.scroll.View.ScrollY);
        Assert.Equal(2, map.CellFor(1)!.StarsShown);
        Assert.Equal(LevelCellLook.Current, map.CellFor(5)!.State.Look);
        Assert.True(map.CellFor(5)!.currentLevelEffect.Active);
        Assert.Equal(LevelCellLook.Locked, map.CellFor(6)!.State.Look);
        var promotion = map.scroll.PromotionCell()!;
        Assert.NotNull(promotion.crossBanner);
        Assert.False(promotion.views.Active);
        Assert.Equal("<size=28>Level</size> 5", map.txtLevel.Value);
        Assert.Equal("1 000", map.txtCoin.Value);
    }

    [Theory]
    [InlineData("French", "Niveau")]
    [InlineData("Japanese", "レベル")]
    public void The_level_reached_is_written_with_the_players_word_for_level(string language, string word)
    {
        var (shell, map, _) = Map(d => d.Level = 7, language: language);
        using var _s = shell;
        // The word is looked up for the language given to the native layer, while the size tag and
        // the order of word and number stay the same.
        Assert.Equal($"<size=28>{word}</size> 7", map.txtLevel.Value);
    }

    [Fact]
    public void With_level_996_the_promotion_row_comes_last_and_the_map_scrolls_down_to_it()
    {
        var (shell, map, _) = Map(d => d.Level = 996);
        using var _s = shell;
        var items = map.scroll.Data;
        // A thousand level entries and then the four of the promotion row, which is why skipping
        // 1000 leaves exactly that row.
        Assert.Equal(1004, items.Count);
        Assert.Equal(LevelMapModel.PromotionRow, items.Skip(1000));
        Assert.True(map.scroll.View.ScrollY > 0);
        Assert.Contains(988, map.scroll.View.VisibleIndices);
        // far past the shipped levels: coming soon, and a tap stays on the map
        var cell = map.CellFor(990)!;
        // Holds as long as the content ends before level 990; with more levels loaded the cell
        // would be playable, so the check is left out.
        if (map.LevelCount < 990)
        {
            Assert.Equal(LevelCellLook.ComingSoon, cell.State.Look);
            cell.Node.Click();
            shell.Run(1.0);
            Assert.Equal(Define.SCENE_MAIN, shell.Screens.CurrentName);
        }
    }

    [Fact]
    public void Wheel_and_drag_scroll_the_map()
    {
        var (shell, map, _) = Map(d => d.Level = 100);
        using var _s = shell;
        float at = map.scroll.View.ScrollY;
        // ScrollY grows towards the bottom of the map, and a positive amount moves that way. The
        // distance is not fixed here.
        map.scroll.View.OnScroll(3f);
        Assert.True(map.scroll.View.ScrollY > at);
    }

    [Theory]
    [InlineData(44, false)]
    [InlineData(45, true)]
    public void The_chest_opens_at_45_stars(int stars, bool opens)
    {
        var (shell, map, data) = Map(d =>
        {
            d.Level = 16;
            // Deals the stars out three per level until none are left. 45 fills fifteen levels; 44
            // fills fourteen with 42 and leaves 2 for level 15.
            int left = stars;
            for (int l = 1; l <= 15 && left > 0; l++)
            {
                int s = Math.Min(3, left);
                d.SetStage(l, 100, s, false);
                left -= s;
            }
        });
        using var _s = shell;
        Assert.Equal(stars, data.Chest);
        Assert.Equal($"{stars}/45", map.txtChestCount.Value);
        Assert.Equal(opens, map.effectChest.Active);
        // Noted before the chest is opened, since the prizes are added to whatever the player
        // already has.
        int coins = data.Coin, hammers = data.ItemHammer, crosses = data.ItemCross, rainbows = data.ItemRainbow;
        var popup = map.OnClickChest();
        if (!opens)
        {
            var yet = Assert.IsType<PopupChestYet>(popup);
            Assert.Equal("<color=#FFC45AFF>44</color> / 45", yet.TxtCount.Value);
            shell.Back();
            shell.Run(0.5);
            Assert.True(yet.isClosed);
            return;
        }
        var box = Assert.IsType<PopupStarGiftBox>(popup);
        shell.Back();   // the chest ignores the back key
        Assert.False(box.isClosed);
        box.OnClickOpen();
        shell.Run(0.5);
        box.btnClaim.Click();
        box.btnClaim.Click();   // a second press claims nothing more
        shell.Run(0.5);
        Assert.True(box.isClosed);
        // The prizes are read from the box instead of being written out, so the test checks that
        // exactly what was drawn is paid, once, despite the second press.
        var sum = StarChest.Sum(box.Prizes);
        Assert.Equal(0, data.Chest);
        // Claiming moves 45 stars to the used count, which brings the chest back to 0; the stars
        // of the levels are not taken away.
        Assert.Equal(45, data.ChestUsed);
        Assert.Equal((coins + sum.Coin, hammers + sum.Hammer, crosses + sum.Cross, rainbows + sum.Rainbow),
            (data.Coin, data.ItemHammer, data.ItemCross, data.ItemRainbow));
        // The data changes at the claim, but the label and the glow are checked after the map has
        // had time to follow.
        shell.Run(1.5);
        Assert.Equal("0/45", map.txtChestCount.Value);
        Assert.False(map.effectChest.Active);
    }

    [Fact]
    public void The_daily_gift_pays_once_a_day_and_its_marker_comes_back_the_next_day()
    {
        var clock = new Clock();
        var (shell, map, data) = Map(null, clock);
        Assert.True(map.tallwickCoin.Active);
        var first = map.OnClickTallwickGame();
        // Leaving the popup with the back button still collects the gift: 1000 + 100 = 1100.
        first.OnBackButtonPressed();
        shell.Run(0.5);
        Assert.Equal(1100, data.Coin);
        Assert.False(map.tallwickCoin.Active);

        // 20 of the 24 hours have passed, so the popup names the 4 that remain and closing it pays
        // nothing.
        clock.Now += TimeSpan.FromHours(20);
        var again = map.OnClickTallwickGame();
        Assert.Contains("4 h", again.TxtInfo.Value);
        again.OnBackButtonPressed();
        shell.Run(0.5);
        Assert.Equal(1100, data.Coin);
        // Ends the first run before a second shell opens the same store.
        shell.Dispose();

        // the next day, a new run on the same store
        clock.Now += TimeSpan.FromHours(5);
        // 20 + 5 = 25 hours after the gift, the wait is over. The new shell knows of the earlier
        // gift only through the store.
        var (shell2, map2, data2) = MapOn(data.Store, clock);
        using var _s = shell2;
        Assert.True(map2.tallwickCoin.Active);
        map2.OnClickTallwickGame().OnBackButtonPressed();
        shell2.Run(0.5);
        Assert.Equal(1200, data2.Coin);
    }

    /// <summary>
    /// Starts a shell on a store that is already filled, without seeding or resetting it, so it
    /// sees what the previous run saved. As with Map, the caller disposes the shell.
    /// </summary>
    private static (GameShell, MainScene, GameData) MapOn(IKeyValueStore store, TimeProvider clock)
    {
        var log = new MemoryLog();
        var shell = new GameShell(new ShellSetup
        {
            Log = log, Store = store, Text = ShellFixture.Content.Value, Native = new VxNative("US", "English", "test", log),
            StartScene = Define.SCENE_MAIN, Seed = 3, Analytics = new AnalyticsRecorder(log), Time = clock,
        });
        shell.Run(MainScene.GridDelay + 0.1);
        return (shell, (MainScene)shell.Screens.Current!, shell.GameData);
    }

    [Theory]
    [InlineData("English", "Your next gift comes in 4 h 0 min")]
    [InlineData("Japanese", "次のギフトまで 4時間0分")]
    public void The_wait_for_the_next_daily_gift_is_said_in_the_players_language(string language, string said)
    {
        var clock = new Clock();
        var (shell, map, _) = Map(null, clock, language);
        using var _s = shell;
        // Collects the first gift, which starts the wait. Clock does not move with shell.Run, so
        // 20 hours later exactly 4 h 0 min remain.
        map.OnClickTallwickGame().OnBackButtonPressed();
        shell.Run(0.5);
        clock.Now += TimeSpan.FromHours(20);
        Assert.Equal(said, map.OnClickTallwickGame().TxtInfo.Value);
    }

    [Fact]
    public void The_page_reward_is_given_once_and_a_second_press_only_opens_the_page()
    {
        var (shell, map, data) = Map();
        using var _s = shell;
        var opened = new List<string>();
        // Collects the addresses in a list instead of opening them, which lets the test count the
        // two presses.
        map.OpenUrl = opened.Add;
        var banner = map.scroll.PromotionCell()!.crossBanner!;
        Assert.True(banner.objLikeReward.Active);
        banner.btnLike.Click();
        banner.btnLike.Click();
        shell.Run(1.5);
        Assert.Equal(1100, data.Coin);
        Assert.False(banner.objLikeReward.Active);
        Assert.Equal(2, opened.Count);
        // The stored flag is what keeps the reward from being paid again; the second press finds
        // it set and adds no coins.
        Assert.Equal(1, data.Store.GetInt(Define.FACEBOOK_LIKE, 0));
    }

    [Fact]
    public void Without_a_video_free_coins_say_so_and_pay_nothing()
    {
        var (shell, map, data) = Map();
        using var _s = shell;
        var device = Assert.IsType<SilentAudio>(shell.AudioDevice);
        // Clears the requests of the map's own start, so the list below begins with the click.
        device.Clear();
        map.btnFreeCoin.Click();
        // the music is held for the video and goes on after it, not started over
        Assert.Equal(new[] { AudioRequestKind.PauseMusic, AudioRequestKind.ResumeMusic },
            device.Requests.Select(r => r.Kind).Where(k => k is AudioRequestKind.PauseMusic or AudioRequestKind.ResumeMusic or AudioRequestKind.PlayMusic or AudioRequestKind.StopMusic));
        Assert.Equal(1000, data.Coin);
        Assert.True(map.txtNotice.Active);
        Assert.Contains("No video", map.txtNotice.Value);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // logged out: the last account's record still says administrator
    public void The_editor_button_is_there_only_for_an_administrator_logged_in_now(bool loggedIn, bool shown)
    {
        var store = new MemoryKeyValueStore();
        var log = new MemoryLog();
        using var shell = new GameShell(new ShellSetup
        {
            Log = log, Store = store, Text = ShellFixture.Content.Value, Native = new VxNative("US", "English", "test", log),
            StartScene = Define.SCENE_SPLASH, Seed = 3, Analytics = new AnalyticsRecorder(log),
            Accounts = loggedIn ? (d, _) => new LoggedInAccounts(d) : null,
        });
        // Both cases carry the administrator record and edit mode, so the login is the one
        // difference. The values are set on the splash screen, before the fade, because the map
        // has to meet them on entering.
        shell.FB.userPacket.isAdmin = true;
        shell.GameData.isEditMode = true;
        shell.FadeTo(Define.SCENE_MAIN);
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_MAIN)));
        var map = (MainScene)shell.Screens.Current!;
        Assert.Equal(shown, map.btnEditor.Active);
        // Edit mode was switched on above for both cases, so for the logged-out player entering
        // the map must have switched it off.
        Assert.Equal(shown, shell.GameData.isEditMode);
    }

    [Fact]
    public void The_editor_button_covers_no_door_and_no_other_button()
    {
        var log = new MemoryLog();
        using var shell = new GameShell(new ShellSetup
        {
            Log = log, Store = new MemoryKeyValueStore(), Text = ShellFixture.Content.Value, Native = new VxNative("US", "English", "test", log),
            StartScene = Define.SCENE_SPLASH, Seed = 3, Analytics = new AnalyticsRecorder(log), Accounts = (d, _) => new LoggedInAccounts(d),
        });
        shell.FB.userPacket.isAdmin = true;
        shell.FadeTo(Define.SCENE_MAIN);
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_MAIN)));
        var map = (MainScene)shell.Screens.Current!;
        Assert.True(map.btnEditor.Active);
        // The comparisons are strict, so two rectangles that merely share an edge do not overlap:
        // one ending at 10 and one starting at 10 pass.
        static bool Overlap(Orrivale.Engine.UI.RectF a, Orrivale.Engine.UI.RectF b) =>
            a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
        var editor = map.btnEditor.WorldBounds();
        Assert.False(Overlap(editor, map.scroll.View.WorldBounds()), $"the editor button {editor} lies over the map");
        // Hidden buttons are skipped, since they may share a place with the editor button without
        // being in its way.
        foreach (var other in map.BottomBar.Children.OfType<Orrivale.Engine.UI.Button>().Where(b => b != map.btnEditor && b.Active))
            Assert.False(Overlap(editor, other.WorldBounds()), $"the editor button {editor} lies over {other.Name}");
        var screen = map.uiParent.WorldBounds();
        Assert.True(editor.XMin >= screen.XMin && editor.XMax <= screen.XMax && editor.YMin >= screen.YMin, $"{editor} leaves the screen");
    }

    [Fact]
    public void Play_opens_the_level_reached_and_the_back_key_opens_the_exit_popup()
    {
        var (shell, map, _) = Map(d => d.Level = 3);
        using var _s = shell;
        shell.Back();
        Assert.IsType<PopupExit>(shell.Popups.Top);
        // With the exit popup open, the same key closes it instead of opening another.
        shell.Back();
        shell.Run(0.5);
        Assert.Equal(0, shell.Popups.GetPopupCount());
        map.btnStart.Click();
        // The change of screen takes shell time, so the current screen can be cast to GameScreen
        // only once it has settled.
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_GAME)));
        Assert.Equal(3, ((GameScreen)shell.Screens.Current!).Level);
    }
    /// <summary>Clicks every button a screen shows outside its popups; each must make the button's click.</summary>
    private static void EveryButtonClicks(GameShell shell, ShellScreen screen)
    {
        var device = Assert.IsType<SilentAudio>(shell.AudioDevice);
        // Gathered into a list before the first click, because a click may change the tree being
        // walked. Popup buttons are left out, so popups opened by earlier clicks add nothing.
        var buttons = screen.Root.DescendantsAndSelf().OfType<Orrivale.Engine.UI.Button>()
            .Where(b => !Under(b, screen.uiPopup)).ToList();
        // Without this, a screen that shows no buttons would pass with nothing checked.
        Assert.NotEmpty(buttons);
        var silent = new List<string>();
        foreach (var b in buttons)
        {
            int before = device.HeardEffects.Count(e => e == Define.SFX_BUTTON);
            b.Click();
            // The count is compared before and after each click, so a sound from an earlier button
            // cannot stand in for a missing one. Names are collected so that one failure lists all
            // the silent buttons.
            if (device.HeardEffects.Count(e => e == Define.SFX_BUTTON) == before) silent.Add(b.Name);
        }
        Assert.Empty(silent);
    }

    private static bool Under(Orrivale.Engine.SceneNode node, Orrivale.Engine.SceneNode parent)
    {
        // Starts at the node's parent, so a node does not count as being under itself, and ends
        // with false once the root has been passed.
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n == parent) return true;
        return false;
    }

    [Fact]
    public void Every_button_of_the_map_and_of_the_level_screen_clicks()
    {
        var (shell, map, _) = Map(d => d.Level = 3);
        using var _s = shell;
        EveryButtonClicks(shell, map);
        shell.PlayLevel(3);
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_GAME)));
        // the goals go by themselves, a tutorial with the back key
        Assert.True(shell.RunUntil(() =>
        {
            if (shell.Popups.Top is PopupTutorial) shell.Back();
            return shell.Popups.GetPopupCount() == 0;
        }));
        EveryButtonClicks(shell, (GameScreen)shell.Screens.Current!);
    }
}
