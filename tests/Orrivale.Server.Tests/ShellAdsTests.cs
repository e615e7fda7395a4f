using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

/// <summary>The whole game, headless, on the house adverts and remote values of a test server.</summary>
public sealed class ShellAdsTests
{
    private static bool RunUntil(GameShell shell, Func<bool> done, double seconds = 30)
    {
        for (double t = 0; t < seconds; t += 1 / 60.0)
        {
            if (done()) return true;
            shell.Update(1 / 60.0);
            // replies arrive from the server's threads: give them real time on every frame, or a busy machine
            // answers after the game's clock has run out
            Thread.Sleep(1);
        }
        return done();
    }

    private static bool OnMap(GameShell shell) => shell.Screens.Current is MainScene && !shell.Indicator.IsFading;

    [Fact]
    public async Task A_value_changed_on_the_server_decides_the_next_map_advert_and_the_free_coin_video_pays_at_its_end()
    {
        await using var h = await TestServerHost.Start();
        var (_, session, _) = await h.Player("operator");
        await h.Context.Social.SetAdmin("operator", true);
        Assert.Equal(0, (await h.Post(RemoteRoutes.ConfigSet, new ConfigSetRequest { key = "ADS_MAIN_INTERSTITIAL_ENABLED", value = "false" }, session)).Status);

        var log = new MemoryLog();
        using var shell = new GameShell(new ShellSetup
        {
            Log = log, Store = new MemoryKeyValueStore(), Text = new FileTextResources(ContentFolder.Locate(), log),
            Native = new VxNative("US", "English", "test", log), Seed = 3,
        });
        using var http = new HttpService(shell.Scheduler, log, h.Client);
        RemoteSetup.UseServer(shell, http, () => "http://localhost");

        // the social start may show the title before loading has made the late managers: wait for both
        Assert.True(RunUntil(shell, () => shell.Screens.CurrentName == Define.SCENE_TITLE && !shell.Indicator.IsFading
            && shell.Managers.Find<AdsManager>() != null));
        var ads = shell.Managers.Instance<AdsManager>();
        var config = shell.Managers.Instance<ConfigManager>();
        Assert.False(config.ADS_MAIN_INTERSTITIAL_ENABLED);
        Assert.Same(ads, shell.Managers.Find<IGameAds>());
        var overlay = ((HouseAdNetwork)ads.Network).Overlay;
        Assert.True(RunUntil(shell, () => ads.Network.IsInterstitialReady(ads.Settings.InterstitialLightUnit) && ads.Network.IsRewardedReady(ads.Settings.RewardedUnit)));

        shell.FadeTo(Define.SCENE_MAIN);
        Assert.True(RunUntil(shell, () => OnMap(shell)));
        Assert.False(overlay.IsFullscreenShowing);
        Assert.True(overlay.Banner.Active);

        // switched on while the game runs: the next map start shows the card
        Assert.Equal(0, (await h.Post(RemoteRoutes.ConfigSet, new ConfigSetRequest { key = "ADS_MAIN_INTERSTITIAL_ENABLED", value = "true" }, session)).Status);
        Assert.True(RunUntil(shell, () => config.ADS_MAIN_INTERSTITIAL_ENABLED));
        shell.FadeTo(Define.SCENE_MAIN);
        Assert.True(RunUntil(shell, () => OnMap(shell) && overlay.IsFullscreenShowing));
        Assert.Equal(AdOverlay.Mode.Light, overlay.CurrentMode);
        Assert.True(RunUntil(shell, () => overlay.Close.Active, 5));
        overlay.Close.Click();

        var map = (MainScene)shell.Screens.Current!;
        int coins = shell.GameData.Coin;
        Assert.True(RunUntil(shell, () => ads.Network.IsRewardedReady(ads.Settings.RewardedUnit)));
        map.OnClickFreeCoin();
        Assert.Equal(AdOverlay.Mode.Rewarded, overlay.CurrentMode);
        Assert.True(RunUntil(shell, () => overlay.RewardGranted, 15));
        overlay.Close.Click();
        Assert.True(RunUntil(shell, () => shell.GameData.Coin == coins + Define.FREE_COIN_VALUE, 5));
        Assert.False(ads.isFullscreenAdsShowing);

        // a promotion's level address opens that level from the map, only one the player may open
        Assert.False(RemoteSetup.OpenAddress(shell, "orrivale://chest"));
        Assert.True(RemoteSetup.OpenAddress(shell, RemoteSetup.LevelAddress + "500"));
        shell.Run(1);
        Assert.IsType<MainScene>(shell.Screens.Current);
        Assert.True(RemoteSetup.OpenAddress(shell, RemoteSetup.LevelAddress + "1"));
        Assert.True(RunUntil(shell, () => shell.Screens.Current is GameScreen));
        Assert.False(RemoteSetup.OpenAddress(shell, RemoteSetup.LevelAddress + "1"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
