/*
 * Tests the house advert network from both ends. The abstract suite calls the server's serve and
 * event routes on each store engine and checks what is counted. The client tests build a headless
 * game device whose advert manager, network and overlay talk to a test server through its HTTP
 * client. There, one helper waits in real time for replies while another only moves game time, and
 * most steps need the first after the second. The server's unit table is the shared state: tests
 * switch units off in it and read the counts back.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using Orrivale.Game;
using Orrivale.Server.Config;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

/// <summary>The house ad network's routes on each store engine.</summary>
public abstract class HouseAdsSuite(Engine engine)
{
    /// <summary>
    /// Fetches one advert. A refusal gives a null creative, so callers that expect one look at the
    /// HTTP code alone.
    /// </summary>
    private static async Task<(HttpStatusCode, AdCreative?)> Serve(TestServerHost h, string query)
    {
        var r = await h.Client.GetAsync(RemoteRoutes.AdServe + query);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, r.IsSuccessStatusCode ? JsonSerializer.Deserialize<AdCreative>(text, WireJson.Options) : null);
    }

    [Fact]
    public async Task Units_serve_their_own_kind_personal_only_with_a_level_and_count_what_the_game_reports()
    {
        await using var h = await TestServerHost.Start(engine);
        var (ok, card) = await Serve(h, $"?unit={HouseUnits.Video}");
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.True(card!.seconds > 0);
        // Which promotion comes back can differ from call to call, so the check runs three times,
        // and the personal text is compared only when the level promotion was drawn.
        for (int i = 0; i < 3; i++)
        {
            var (_, generic) = await Serve(h, $"?unit={HouseUnits.Banner}");
            Assert.False(generic!.personalised);
            Assert.DoesNotContain("orrivale://level/", generic.click_url);
            var (_, personal) = await Serve(h, $"?unit={HouseUnits.Banner}&level=12");
            // the game sends the level reached: the one the player can open next
            if (personal!.promo == "level") Assert.Equal(("Level 12 is waiting", "orrivale://level/12", true), (personal.title, personal.click_url, personal.personalised));
        }
        // A unit or level that is malformed gets 400, while a well-formed but unknown unit gets
        // 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await Serve(h, "?unit=../../etc")).Item1);
        Assert.Equal(HttpStatusCode.BadRequest, (await Serve(h, $"?unit={HouseUnits.Banner}&level=-1")).Item1);
        Assert.Equal(HttpStatusCode.NotFound, (await Serve(h, "?unit=0000000000000000")).Item1);

        var ads = RemoteServices.Of(h.App).Ads;
        Assert.Equal(1, await ads.SetEnabled(HouseUnits.MRec, false));
        // A unit switched off answers just like an unknown one.
        Assert.Equal(HttpStatusCode.NotFound, (await Serve(h, $"?unit={HouseUnits.MRec}")).Item1);

        AdEventRequest Event(string unit, string creative, string what) => new() { unit = unit, creative = creative, @event = what };
        // Two impressions and one click are accepted here. The four bad events after them must add
        // nothing, which is why the totals below are exactly 2 and 1.
        Assert.Equal(0, (await h.Post(RemoteRoutes.AdEvent, Event(HouseUnits.Video, card.creative, "impression"))).Status);
        Assert.Equal(0, (await h.Post(RemoteRoutes.AdEvent, Event(HouseUnits.Video, card.creative, "impression"))).Status);
        Assert.Equal(0, (await h.Post(RemoteRoutes.AdEvent, Event(HouseUnits.Video, card.creative, "click"))).Status);
        foreach (var bad in new[] { Event("nothex", card.creative, "click"), Event(HouseUnits.Video, "made-up", "click"),
                     Event(HouseUnits.Video, card.creative, "install"), Event(HouseUnits.MRec, "mrec-chest", "click") })
            Assert.Equal(Status.BadField, (await h.Post(RemoteRoutes.AdEvent, bad)).Status);
        var video = (await ads.Units()).Single(u => u.Unit == HouseUnits.Video);
        Assert.Equal((2L, 1L, true), (video.Impressions, video.Clicks, video.Enabled));
        Assert.False((await ads.Units()).Single(u => u.Unit == HouseUnits.MRec).Enabled);
    }
}

public sealed class HouseAdsOnSqlite() : HouseAdsSuite(Engine.Sqlite);
public sealed class HouseAdsOnPostgres() : HouseAdsSuite(Engine.Postgres);

/// <summary>The game's advert manager on the house network against a real server, headless.</summary>
public sealed class HouseAdsClientTests
{
    private sealed class Device : IDisposable
    {
        public readonly Scheduler Scheduler = new();
        public readonly MemoryLog Log = new();
        public readonly HttpService Http;
        public readonly Canvas Canvas = new("canvas", 540, 960);
        public readonly HouseAdNetwork Network;
        public readonly AdsManager Ads;
        public readonly GameData Data;
        public readonly AnalyticsRecorder Analytics;

        /// <summary>
        /// Builds the game side in dependency order. The level and the consent are set before the
        /// manager starts, because starting it begins the loading. A null base address stands for a
        /// game with no server.
        /// </summary>
        public Device(HttpClient client, bool consent = true, string? baseUrl = "http://localhost")
        {
            Http = new HttpService(Scheduler, Log, client);
            var store = new MemoryKeyValueStore();
            Data = new GameData(store, "US", Log) { Level = 12, IsGDPRAccept = consent };
            Analytics = new AnalyticsRecorder(Log);
            HouseAdNetwork? net = null;
            // The overlay needs the network's banner height and the network needs the overlay. The
            // lambda breaks the circle by reading the variable later; until the network is
            // assigned the height is 0.
            var overlay = new AdOverlay(Canvas, Scheduler, () => net?.BannerHeightPixels ?? 0f);
            net = new HouseAdNetwork(Http, () => baseUrl, Scheduler, overlay, () => Data.Level, () => RemoteSetup.AdvertisingId(store), 96f, Log);
            Network = net;
            Ads = new AdsManager(Network, new ConfigManager(new OfflineRemoteConfig(), Log), Data, Analytics, Analytics, Scheduler, Log);
            Ads.Start();
        }

        /// <summary>
        /// Waits for something that depends on a real reply: it advances game time by 0.02 s, tests
        /// the condition, then sleeps 1 ms to let the HTTP work proceed. On timeout it tests once
        /// more and returns false rather than throwing, so callers must assert the result.
        /// </summary>
        public bool Pump(Func<bool> until, double seconds = 20)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                Scheduler.Advance(0.02);
                if (until()) return true;
                Thread.Sleep(1);
            }
            return until();
        }

        /// <summary>Advances the game clock in frames, with no waiting.</summary>
        public void Play(double seconds)
        {
            // Time moves in whole frames of 0.1 s and may overshoot slightly. For 1 second, ten
            // additions of 0.1 give just under 1 in floating point, so an eleventh frame runs.
            for (double t = 0; t < seconds; t += 0.1) Scheduler.Advance(0.1);
        }

        public void Dispose()
        {
            // The manager goes first, while the HTTP service it relies on still exists.
            Ads.Dispose();
            Http.Dispose();
        }
    }

    [Fact]
    public async Task Every_unit_loads_shows_and_is_counted_and_the_rewarded_video_pays_only_at_its_end()
    {
        await using var h = await TestServerHost.Start();
        using var d = new Device(h.Client);
        var units = d.Ads.Settings;
        // Waits for all the formats together, since each loads through its own request.
        Assert.True(d.Pump(() => d.Network.IsInterstitialReady(units.InterstitialLightUnit) && d.Network.IsInterstitialReady(units.InterstitialVideoUnit)
                                 && d.Network.IsRewardedReady(units.RewardedUnit) && d.Ads.isBannerLoaded && d.Ads.IsMRecLoaded()));
        Assert.True(d.Log.Contains("OnRewardedAdLoadedEventhouse"));

        // banner: at the bottom, its height in canvas units from the pixels
        d.Ads.ShowBanner();
        var banner = d.Network.Overlay.Banner;
        Assert.True(banner.Active);
        Assert.Equal(50f / d.Canvas.Scale, banner.Size.Y, 3);
        // The canvas origin is its centre, so the bottom edge lies at minus half the height, and
        // the banner's centre half its own height above that. On a canvas 960 units high a banner
        // of 50 would sit at -480 + 25 = -455.
        Assert.Equal(-d.Canvas.Size.Y / 2f + banner.Size.Y / 2f, banner.LocalPosition.Y, 3);
        banner.Click();
        Assert.Contains(d.Analytics.Records, r => r.ToString() == "attribution af_ad_click af_adrev_ad_type=Banner");
        // in view, it changes its promotion every half minute, each one counted once
        int bannerShows = d.Network.Sent.Count(e => e.StartsWith("impression " + HouseUnits.Banner));
        // The extra half second carries the clock past the refresh point. The new advert still has
        // to arrive from the server, so a wait follows; it asks for exactly one more impression.
        d.Play(HouseAdNetwork.BannerRefreshSeconds + 0.5);
        Assert.True(d.Pump(() => d.Network.Sent.Count(e => e.StartsWith("impression " + HouseUnits.Banner)) == bannerShows + 1));
        Assert.True(banner.Active);

        // the light card closes only after three seconds
        bool? shown = null;
        d.Ads.ShowInterstitialAds(AdsPlacement.Main, s => shown = s);
        var overlay = d.Network.Overlay;
        Assert.Equal(AdOverlay.Mode.Light, overlay.CurrentMode);
        // About one second in, the close button is hidden and a direct close call is ignored as
        // well.
        d.Play(1);
        Assert.False(overlay.Close.Active);
        overlay.CloseFullscreen();
        Assert.True(overlay.IsFullscreenShowing);
        // Together with the second already played this passes the three seconds, so the button now
        // works and the callback reports true.
        d.Play(2.5);
        overlay.Close.Click();
        Assert.True(shown);
        Assert.False(d.Ads.isFullscreenAdsShowing);

        // the rewarded playback: closing early gives the close action only; running to the end pays
        Assert.True(d.Pump(() => d.Network.IsRewardedReady(units.RewardedUnit) || d.Ads.rewardedAdsRetryCount > 0));
        int rewards = 0, closes = 0;
        // Closed after about two seconds, the playback runs the close action and pays nothing.
        d.Ads.ShowRewardVideo(() => rewards++, () => closes++, "Main_FreeCoin");
        d.Play(2);
        overlay.Close.Click();
        Assert.Equal((0, 1), (rewards, closes));
        // The playback just closed used up its advert, so the next show has to wait for a new
        // load.
        Assert.True(d.Pump(() => d.Network.IsRewardedReady(units.RewardedUnit)));
        d.Ads.ShowRewardVideo(() => rewards++, () => closes++, "Win_FreeCoin");
        // Plays just past the end. The reward is paid at that moment, while the close action waits
        // for the button: the pair goes from (1, 1) to (1, 2) on the click.
        d.Play(overlay.SecondsLeft + 0.2);
        Assert.Equal((1, 1), (rewards, closes));
        Assert.Equal("Reward earned!", overlay.Countdown.Value);
        overlay.Close.Click();
        Assert.Equal((1, 2), (rewards, closes));

        // the medium rectangle over a popup's backdrop
        d.Ads.ShowMRec();
        d.Play(0.1);
        // The shown height is the size times the local scale, so both are multiplied before
        // comparing with 250 pixels in canvas units.
        Assert.Equal((0f, 250f / d.Canvas.Scale), (overlay.MRec.LocalPosition.Y, overlay.MRec.Size.Y * overlay.MRec.LocalScale.Y));
        // A backdrop 300 units wide, 120 above the centre. The rectangle must move to that height
        // and scale to that width.
        var backdrop = d.Canvas.AddChild(new UiNode("whiteBack") { LocalPosition = new System.Numerics.Vector2(0f, 120f), Size = new System.Numerics.Vector2(300f, 300f) });
        d.Ads.ShowMediumRectangle(backdrop);
        d.Play(0.1);
        Assert.True(overlay.MRec.Active);
        Assert.Equal((120f, 300f), (overlay.MRec.LocalPosition.Y, overlay.MRec.Size.X * overlay.MRec.LocalScale.X));
        d.Ads.HideMediumRectangle();
        Assert.False(overlay.MRec.Active);

        // impressions reach the server: the card, both playbacks, the banner and the medium rectangle
        var ads = RemoteServices.Of(h.App).Ads;
        // The predicate cannot await, so it blocks on the task's result. It accepts more than five
        // because the banner may have refreshed again during the test.
        Assert.True(d.Pump(() => ads.Units().Result.Sum(u => u.Impressions) >= 5));
        Assert.Equal(1, (await ads.Units()).Single(u => u.Unit == HouseUnits.Banner).Clicks);
    }

    [Fact]
    public async Task A_banner_unit_switched_off_leaves_the_screen_at_its_next_refresh_and_comes_back_when_on()
    {
        await using var h = await TestServerHost.Start();
        using var d = new Device(h.Client);
        Assert.True(d.Pump(() => d.Ads.isBannerLoaded));
        d.Ads.ShowBanner();
        var banner = d.Network.Overlay.Banner;
        Assert.True(banner.Active);

        var ads = RemoteServices.Of(h.App).Ads;
        await ads.SetEnabled(HouseUnits.Banner, false);
        // Switching the unit off on the server does not reach the client by itself; the banner
        // learns of it when its refresh asks for a new advert.
        d.Play(HouseAdNetwork.BannerRefreshSeconds + 0.5);
        Assert.True(d.Pump(() => !banner.Active), "the banner of a unit switched off stays in view");

        await ads.SetEnabled(HouseUnits.Banner, true);
        // The hidden banner must still keep its refresh timer going, or it could not come back
        // here without another call to show it.
        d.Play(HouseAdNetwork.BannerRefreshSeconds + 0.5);
        Assert.True(d.Pump(() => banner.Active), "the banner does not come back when its unit is on again");
    }

    [Fact]
    public async Task Without_consent_or_a_server_or_with_a_unit_off_the_game_plays_on_without_adverts()
    {
        await using var h = await TestServerHost.Start();
        // Refusing consent does not stop adverts: the banner still loads. It is reset four times
        // because the promotion drawn can differ between loads.
        using (var d = new Device(h.Client, consent: false))
        {
            Assert.False(d.Network.Consent);
            Assert.True(d.Pump(() => d.Ads.isBannerLoaded));
            for (int i = 0; i < 4; i++)
            {
                d.Ads.ResetBanner();
                Assert.True(d.Pump(() => d.Ads.isBannerLoaded));
                Assert.DoesNotContain("Level 13", d.Network.Overlay.Banner.Children.OfType<Text>().Single(t => t.Name == "Title").Value);
            }
        }

        await RemoteServices.Of(h.App).Ads.SetEnabled(HouseUnits.Rewarded, false);
        using (var off = new Device(h.Client))
        {
            // With its unit off, the rewarded video cannot load, and a retry count above zero
            // shows that the failure has reached the manager.
            Assert.True(off.Pump(() => off.Ads.rewardedAdsRetryCount > 0));
            Assert.True(off.Log.Contains($"OnRewardedAdLoadFailedEvent :: {AdErrors.NoFill}"));
            int closes = 0;
            // With nothing to show, the close action runs at once, so a game waiting on it carries
            // on. The reward callback may be null.
            off.Ads.ShowRewardVideo(null, () => closes++, "Game_FreeItem");
            Assert.Equal(1, closes);
        }

        using var none = new Device(h.Client, baseUrl: null);
        none.Play(1);
        Assert.False(none.Network.IsNetworkReachable);
        bool? shown = null;
        // With no server the callback gets false straight away, with no further frames played.
        none.Ads.ShowInterstitialAds(AdsPlacement.Main, s => shown = s);
        Assert.False(shown);
        Assert.Equal(0f, none.Network.Overlay.Banner.Active ? 1f : 0f);
        // A missing server is a normal state for the game, so nothing may be logged at error
        // level.
        Assert.DoesNotContain(none.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
