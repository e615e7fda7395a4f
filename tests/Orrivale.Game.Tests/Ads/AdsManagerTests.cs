/*
 * Tests when adverts are shown, what the caller is told and how loading recovers, using an ad
 * network that only records calls. A Rig builds the manager on in-memory services and starts it.
 * Tests then play the network's part by marking units ready and calling the manager's On...
 * methods, such as OnInterstitialHidden, to end an advert. Callers get false when nothing is shown
 * and true once an interstitial has been closed. A separate class covers the panel behind the
 * medium rectangle.
 */
using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Ads;

/// <summary>An ad network whose units are ready when the test says; shows and loads are recorded.</summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public IAdEvents? Listener { get; set; }
    /// <summary>
    /// Showing a unit takes it out of this set, as an advert can be used once, so a test must add
    /// it again before the next show.
    /// </summary>
    public readonly HashSet<string> Ready = new();
    /// <summary>
    /// Order matters, as several tests compare the whole list or its last entry. The SDK key, the
    /// consent and destroying the MRec leave no entry.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Stays null until consent is sent, so a test can tell "not sent" from "refused".
    /// </summary>
    public bool? Consent;
    public bool Reachable = true;
    /// <summary>
    /// Keeps the last unit shown, even after it was closed.
    /// </summary>
    public string? Showing;

    public void SetSdkKey(string key) { }
    public void SetHasUserConsent(bool consent) => Consent = consent;
    public void Initialize() => Calls.Add("init");
    public bool IsNetworkReachable => Reachable;
    public void GetAdvertisingId(Action<string> done) => done("ad-id");
    public void LoadInterstitial(string unit) => Calls.Add("load " + unit);
    public bool IsInterstitialReady(string unit) => Ready.Contains(unit);
    public void ShowInterstitial(string unit) { Calls.Add("show " + unit); Ready.Remove(unit); Showing = unit; }
    public void LoadRewarded(string unit) => Calls.Add("load " + unit);
    public bool IsRewardedReady(string unit) => Ready.Contains(unit);
    public void ShowRewarded(string unit, string placementName) { Calls.Add($"show {unit} {placementName}"); Ready.Remove(unit); Showing = unit; }
    public void CreateBanner(string unit) => Calls.Add("banner");
    public void ShowBanner(string unit) => Calls.Add("banner show");
    public void HideBanner(string unit) => Calls.Add("banner hide");
    public void DestroyBanner(string unit) => Calls.Add("banner destroy");
    /// <summary>
    /// Null stands for a banner that has no height to report.
    /// </summary>
    public float? BannerHeightPixels { get; set; } = 50f;
    public void CreateMRec(string unit) => Calls.Add("mrec");
    public void ShowMRec(string unit) => Calls.Add("mrec show");
    public void HideMRec(string unit) => Calls.Add("mrec hide");
    public void DestroyMRec(string unit) { }
    public string? MRecInfo(string unit) => null;
}

/// <summary>
/// Stands still until a test moves Now, so time limits and retention days can be hit exactly.
/// </summary>
internal sealed class FakeClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 12, 1, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

internal sealed class CountingMusic : IMusicPause
{
    public int Paused, Resumed;
    public void PauseMusic() => Paused++;
    public void ResumeMusic() => Resumed++;
}

public sealed class AdsManagerTests
{
    /// <summary>
    /// Holds the manager together with each service it uses, so a test can change the settings or
    /// read the records while the manager is running.
    /// </summary>
    private sealed class Rig
    {
        public readonly ScriptedAdNetwork Net = new();
        public readonly MemoryLog Log = new();
        public readonly MemoryKeyValueStore Store;
        public readonly FakeClock Clock = new();
        public readonly Scheduler Scheduler = new();
        public readonly AnalyticsRecorder Analytics;
        public readonly ConfigManager Config;
        public readonly GameData Data;
        public readonly AdsManager Ads;
        public readonly CountingMusic Music = new();
        public readonly AdSettings Units = new();

        /// <summary>
        /// Level 8 is the first one past the free levels, so game interstitials are possible by
        /// default. A store from an earlier Rig can be passed in to act as the next launch of the
        /// same installation.
        /// </summary>
        public Rig(int level = 8, MemoryKeyValueStore? store = null, bool consent = true, Action<Rig>? before = null)
        {
            Store = store ?? new MemoryKeyValueStore();
            Analytics = new AnalyticsRecorder(Log);
            Config = new ConfigManager(new OfflineRemoteConfig(), Log);
            Data = new GameData(Store, "US", Log);
            Data.Level = level;
            Data.IsGDPRAccept = consent;
            // Runs before the manager exists, so settings and clock changes made here already
            // count when it starts. Ads is still null at this point.
            before?.Invoke(this);
            // The recorder is passed twice because it fills two roles; both write to the same
            // Records.
            Ads = new AdsManager(Net, Config, Data, Analytics, Analytics, Scheduler, Log, Units, Clock) { Music = Music };
            Ads.Start();
        }

        /// <summary>One Game request with the video unit ready: was one shown? (closed at once when it was)</summary>
        public bool GameRequest()
        {
            Net.Ready.Add(Units.InterstitialVideoUnit);
            // Three states are needed: false means refused within the call, null means an advert
            // is open and the answer is still due, and true arrives only once it has been hidden.
            bool? answer = null;
            Ads.ShowInterstitialAds(AdsPlacement.Game, shown => answer = shown);
            if (answer == false) return false;
            Assert.Null(answer);
            Assert.True(Ads.isFullscreenAdsShowing);
            Ads.OnInterstitialHidden(Units.InterstitialVideoUnit);
            Assert.True(answer);
            return true;
        }

        public string[] Attributions => Analytics.Records.Where(r => r.Kind == "attribution").Select(r => r.ToString()).ToArray();
    }

    /// <summary>
    /// With the default limit of two requests, the first is refused and the second shown, then the
    /// count starts over. After six requests the total is 6, while requestCount is back at 0
    /// because the sixth was shown.
    /// </summary>
    [Fact]
    public void Game_requests_show_on_every_second_one_after_the_free_levels()
    {
        var rig = new Rig();
        Assert.Equal(new[] { false, true, false, true, false, true }, Enumerable.Range(0, 6).Select(_ => rig.GameRequest()));
        Assert.Equal(6, rig.Ads.totalRequestCount);
        Assert.Equal(0, rig.Ads.requestCount);
        Assert.Equal((3, 3), (rig.Music.Paused, rig.Music.Resumed));
        Assert.Equal(3, rig.Attributions.Count(a => a == "attribution af_ad_view af_adrev_ad_type=Interstitial"));

        // The forced first advert skips the count once; after it the usual rhythm of one refused
        // and one shown begins.
        var forced = new Rig(before: r => r.Config.ADS_FORCE_FIRST_STAGE_ENABLED = true);
        Assert.Equal(new[] { true, false, true }, Enumerable.Range(0, 3).Select(_ => forced.GameRequest()));
    }

    /// <summary>
    /// Requests at level 7 are refused but still counted. At level 8 the fourth request finds the
    /// limit already passed and is shown at once, without a new wait.
    /// </summary>
    [Fact]
    public void No_game_interstitial_up_to_the_free_level_but_the_count_grows()
    {
        var rig = new Rig(level: 7);
        Assert.False(rig.GameRequest());
        Assert.False(rig.GameRequest());
        Assert.False(rig.GameRequest());
        Assert.Equal(3, rig.Ads.requestCount);
        rig.Data.Level = 8;
        Assert.True(rig.GameRequest());
    }

    [Fact]
    public void The_limits_are_read_at_each_decision_so_a_pushed_change_counts_at_once()
    {
        var rig = new Rig();
        Assert.False(rig.GameRequest());
        // One request has been counted under the old limit. With 5 as the new one, requests two to
        // four are refused and the fifth is shown, so the earlier count is kept.
        rig.Config.ADS_PLAY_COUNT_LIMIT = 5;
        Assert.Equal(new[] { false, false, false, true }, Enumerable.Range(0, 4).Select(_ => rig.GameRequest()));

        // time limits: since the manager started, and the launch limit
        var timed = new Rig(before: r => { r.Config.ADS_TIME_LIMIT = 60; r.Config.ADS_PLAY_COUNT_LIMIT = 1; });
        Assert.True(timed.GameRequest()); // the first request of a run is exempt from the time limit
        Assert.False(timed.GameRequest());
        // Exactly 60 seconds is enough: the limit is reached at its own value and need not be
        // exceeded.
        timed.Clock.Now += TimeSpan.FromSeconds(60);
        Assert.True(timed.GameRequest());
        // Only 60 of the 3600 seconds have passed since the launch, so this limit alone now
        // refuses.
        timed.Config.ADS_LAUNCH_TIME_LIMIT = 3600;
        Assert.False(timed.GameRequest());
        timed.Config.ADS_GAME_INTERSTITIAL_ENABLED = false;
        // The launch limit goes back to 0 so that it cannot be the reason for the refusal; the
        // switch is what is tested.
        timed.Config.ADS_LAUNCH_TIME_LIMIT = 0;
        Assert.False(timed.GameRequest());
    }

    /// <summary>
    /// Main ignores the level and the request count: it shows at level 1 on the first request, as
    /// long as its own unit is ready.
    /// </summary>
    [Fact]
    public void Main_shows_whenever_the_light_unit_is_ready_and_a_request_under_a_full_screen_advert_is_ignored()
    {
        var rig = new Rig(level: 1);
        bool? answer = null;
        rig.Ads.ShowInterstitialAds(AdsPlacement.Main, a => answer = a);
        Assert.False(answer);
        Assert.True(rig.Log.Contains("ShowInterstitialAds :: IsInterstitialReady == false"));

        rig.Net.Ready.Add(rig.Units.InterstitialLightUnit);
        answer = null;
        rig.Ads.ShowInterstitialAds(AdsPlacement.Main, a => answer = a);
        Assert.Null(answer);
        Assert.Equal(rig.Units.InterstitialLightUnit, rig.Net.Showing);

        // While an advert fills the screen, neither request may call back, not even with a
        // refusal. The video unit is ready, so a missing advert cannot be the cause.
        bool called = false;
        rig.Net.Ready.Add(rig.Units.InterstitialVideoUnit);
        rig.Ads.ShowInterstitialAds(AdsPlacement.Game, _ => called = true);
        rig.Ads.ShowRewardVideo(() => called = true, null, "Main_FreeCoin");
        Assert.False(called);
        // Neither the Main requests nor the ignored Game request count towards the total.
        Assert.Equal(0, rig.Ads.totalRequestCount);

        rig.Ads.OnInterstitialHidden(rig.Units.InterstitialLightUnit);
        Assert.True(answer);
        Assert.Equal("load " + rig.Units.InterstitialLightUnit, rig.Net.Calls[^1]); // the video unit is still ready: only the light one reloads

        // The unit is made ready again, so only the switch can turn the answer to false.
        rig.Config.ADS_MAIN_INTERSTITIAL_ENABLED = false;
        rig.Net.Ready.Add(rig.Units.InterstitialLightUnit);
        rig.Ads.ShowInterstitialAds(AdsPlacement.Main, a => answer = a);
        Assert.False(answer);
    }

    /// <summary>
    /// The reward and the close are separate callbacks. Closing happens once per request in each
    /// case, while the reward needs the network to grant it.
    /// </summary>
    [Fact]
    public void Rewarded_video_pays_only_when_granted_and_with_none_loaded_only_closes_once()
    {
        var rig = new Rig();
        int rewards = 0, closes = 0;
        // With nothing loaded, the close action runs within the call, so a waiting screen can go
        // on, and no reward is paid.
        rig.Ads.ShowRewardVideo(() => rewards++, () => closes++, "Main_FreeCoin");
        Assert.Equal((0, 1), (rewards, closes));
        Assert.True(rig.Log.Contains("Reward Video is not loaded."));
        Assert.Equal(1, rig.Music.Paused);
        Assert.Equal(0, rig.Music.Resumed);

        rig.Net.Ready.Add(rig.Units.RewardedUnit);
        rig.Ads.ShowRewardVideo(() => rewards++, () => closes++, "Win_FreeCoin");
        Assert.Contains($"show {rig.Units.RewardedUnit} Win_FreeCoin", rig.Net.Calls);
        rig.Ads.OnRewardedReceivedReward(rig.Units.RewardedUnit);
        rig.Ads.OnRewardedHidden(rig.Units.RewardedUnit);
        // The network may report the same closing twice. The second report must do nothing, so
        // closes stays at 2.
        rig.Ads.OnRewardedHidden(rig.Units.RewardedUnit);
        Assert.Equal((1, 2), (rewards, closes));
        Assert.False(rig.Ads.isFullscreenAdsShowing);
        Assert.Contains("attribution af_rv_complete af_adrev_ad_type=Reward", rig.Attributions);
        Assert.Contains(rig.Analytics.Records, r => r.Name == "RVComplete");

        // closed before the end: the close action only
        rig.Net.Ready.Add(rig.Units.RewardedUnit);
        rig.Ads.ShowRewardVideo(() => rewards++, () => closes++, "ExtraMove");
        rig.Ads.OnRewardedHidden(rig.Units.RewardedUnit);
        Assert.Equal((1, 3), (rewards, closes));
    }

    /// <summary>
    /// Each failure in a row doubles the wait before the next load: 2, 4, then 8 seconds. The delay
    /// stops growing at 64 seconds.
    /// </summary>
    [Fact]
    public void Failed_loads_retry_after_two_four_eight_seconds_capped_and_a_success_starts_again_at_two()
    {
        var rig = new Rig();
        var unit = rig.Units.InterstitialVideoUnit;
        int Loads() => rig.Net.Calls.Count(c => c == "load " + unit);
        var times = new List<double>();
        // The start may already have made loads, so only calls beyond this number count as
        // retries.
        int seen = Loads();
        for (int failure = 0; failure < 3; failure++)
        {
            rig.Ads.OnInterstitialLoadFailed(unit, 204);
            // Time moves in steps of half a second until a new load is recorded, so the measured
            // wait is a multiple of 0.5. If no retry is ever scheduled, the loop does not end.
            double start = rig.Scheduler.RealTime;
            while (Loads() == seen) rig.Scheduler.Advance(0.5);
            seen = Loads();
            times.Add(rig.Scheduler.RealTime - start);
        }
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, times);
        // A successful load sets the count to 0, so the next failure is the first again and waits
        // RetryDelay(1), which is 2 seconds.
        rig.Ads.OnInterstitialLoaded(unit);
        Assert.Equal(0, rig.Ads.interstitialVideoRetryCount);
        Assert.Equal(2, AdsManager.RetryDelay(1));
        Assert.Equal(64, AdsManager.RetryDelay(6));
        // A huge count must still give the cap and not overflow.
        Assert.Equal(64, AdsManager.RetryDelay(1000));
    }

    /// <summary>
    /// Days 1 and 7 after the installation each have an event and day 5 has none. Each case
    /// launches twice on the same day, and the second launch must report nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "StrictRetentionDay1")]
    [InlineData(5, null)]
    [InlineData(7, "StrictRetentionDay7")]
    public void Retention_days_are_reported_once(int days, string? expected)
    {
        var store = new MemoryKeyValueStore();
        var first = new Rig(store: store);
        var installed = store.GetString(AdsManager.FIRST_INSTALL);
        // The install date is stored as the ticks of midnight UTC, so days are counted from date
        // to date and not from the hour of the first launch.
        Assert.Equal(first.Clock.Now.UtcDateTime.Date.Ticks.ToString(), installed);
        for (int run = 0; run < 2; run++)
        {
            // The clock has to move in the before hook, because a new Rig begins at the same fixed
            // time and the manager reads the date when it starts.
            var later = new Rig(store: store, before: r => r.Clock.Now = first.Clock.Now + TimeSpan.FromDays(days) + TimeSpan.FromHours(run));
            var events = later.Analytics.Records.Where(r => r.Name.StartsWith("StrictRetention")).Select(r => r.Name).ToList();
            Assert.Equal(run == 0 && expected != null ? new[] { expected } : Array.Empty<string>(), events);
        }
        // Later launches must leave the install date alone, or the day count would begin again
        // each time.
        Assert.Equal(installed, store.GetString(AdsManager.FIRST_INSTALL));
    }

    [Fact]
    public void The_start_sends_the_players_consent_and_loads_every_unit_when_the_network_is_up()
    {
        var rig = new Rig(consent: false);
        // Consent is nullable and this check fails on null, so a refusal must really have been
        // sent.
        Assert.False(rig.Net.Consent);
        Assert.True(new Rig(consent: true).Net.Consent);
        // The units load only once the network reports that its SDK is ready; until then "init" is
        // the single call. The list also fixes the order.
        rig.Ads.OnSdkInitialized();
        Assert.Equal(new[] { "init", "load " + rig.Units.InterstitialVideoUnit, "load " + rig.Units.InterstitialLightUnit, "banner", "mrec", "load " + rig.Units.RewardedUnit },
            rig.Net.Calls);
        Assert.True(rig.Log.Contains("Advertising ID : ad-id"));

        // Without a connection the two interstitial units are still asked for, but the MRec and
        // the rewarded video are not. The banner is missing here because its setting is off.
        var down = new Rig();
        down.Net.Reachable = false;
        down.Config.ADS_BANNER_ENABLED = false;
        down.Ads.OnSdkInitialized();
        Assert.Equal(new[] { "init", "load " + down.Units.InterstitialVideoUnit, "load " + down.Units.InterstitialLightUnit }, down.Net.Calls);
        Assert.True(down.Log.Contains("Network Not reachable"));
    }

    [Fact]
    public void The_banner_shows_when_wanted_once_loaded_and_takes_no_room_when_switched_off()
    {
        var rig = new Rig();
        // Asking before the banner has loaded only stores the wish; the load that follows then
        // shows it. After HideBanner the same event hides it instead.
        rig.Ads.ShowBanner();
        Assert.True(rig.Log.Contains("Banner NOT Loaded, Show inhouse banner"));
        rig.Ads.OnBannerLoaded(rig.Units.BannerUnit);
        Assert.Equal("banner show", rig.Net.Calls[^1]);
        rig.Ads.HideBanner();
        rig.Ads.OnBannerLoaded(rig.Units.BannerUnit);
        Assert.Equal("banner hide", rig.Net.Calls[^1]);
        Assert.True(rig.Log.Contains("Banner Loaded => Hide"));
        Assert.Equal(50f, rig.Ads.GetBannerHeight());
        rig.Net.BannerHeightPixels = null;
        Assert.Equal(0f, rig.Ads.GetBannerHeight());

        rig.Config.ADS_BANNER_ENABLED = false;
        // The network still reports 50 pixels, yet the height must be 0: the setting decides, so
        // the layout keeps no gap for a banner that is switched off.
        rig.Net.BannerHeightPixels = 50f;
        rig.Ads.ShowBanner();
        Assert.False(rig.Ads.isBannerShow);
        Assert.Equal(0f, rig.Ads.GetBannerHeight());

        rig.Ads.OnBannerClicked(rig.Units.BannerUnit);
        rig.Ads.OnMRecClicked(rig.Units.MRecUnit);
        // The list is compared as a whole, so showing, hiding and loading the banner must not have
        // produced any attribution of their own.
        Assert.Equal(new[] { "attribution af_ad_click af_adrev_ad_type=Banner", "attribution af_ad_click af_adrev_ad_type=MREC" }, rig.Attributions);
    }
}

public sealed class MRecPanelTests
{
    /// <summary>
    /// Whether an advert is loaded is fixed for the life of the object. Showing over an anchor
    /// records the anchor's name, so a test can see where the advert was placed.
    /// </summary>
    private sealed class Loaded(bool loaded) : IGameAds
    {
        public readonly List<string> Calls = new();
        public void ShowInterstitialAds(AdsPlacement placement, Action<bool>? callback) { }
        public void ShowRewardVideo(Action? onSuccess, Action? onClose, string placementName) { }
        public void ShowBanner() { }
        public void HideBanner() { }
        public float GetBannerHeight() => 0f;
        public void ShowMRec() => Calls.Add("show");
        public void HideMRec() => Calls.Add("hide");
        public bool IsMRecLoaded() => loaded;
        public void ShowMediumRectangle(Engine.SceneNode anchor) => Calls.Add("show over " + anchor.Name);
    }

    /// <summary>
    /// Showing twice and hiding twice must reach the ad service once each, so repeated calls from a
    /// popup do no harm. With no advert loaded, the backdrop stays hidden and the service is called
    /// for neither.
    /// </summary>
    [Fact]
    public void The_backdrop_shows_only_with_a_loaded_advert_and_the_advert_goes_once()
    {
        var ads = new Loaded(true);
        var panel = new MRec(ads);
        // The backdrop is decided when the panel is built, before Show is called.
        Assert.True(panel.whiteBack.Active);
        panel.Show();
        panel.Show();
        panel.Hide();
        panel.Hide();
        Assert.Equal(new[] { "show over whiteBack", "hide" }, ads.Calls);

        var none = new Loaded(false);
        var empty = new MRec(none);
        Assert.False(empty.whiteBack.Active);
        empty.Show();
        empty.Hide();
        Assert.Empty(none.Calls);
    }
}
