/*
 * Connects the game's advert requests to an ad network and handles what the network reports back.
 * Start registers this object as the listener and then initialises the network, whose
 * OnSdkInitialized report sets off the first loads. A show request stores the caller's callbacks,
 * pauses the music and raises isFullscreenAdsShowing; the matching hidden or display-failed report
 * lowers the flag, answers the caller, resumes the music and loads again. Banner and medium
 * rectangle instead keep a wanted state that is applied when their load ends. Failed interstitial
 * and rewarded loads are repeated by timers, which Dispose cancels.
 */
using System.Globalization;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// Between the game and the ad network: keeps the banner, both interstitials, the rewarded video and the
/// medium rectangle loaded, decides by placement and by the remote limits whether an interstitial shows,
/// reports rewarded outcomes to the caller, pauses the music under full-screen adverts, retries failed
/// loads with a doubling wait, and reports views, clicks and retention days.
/// </summary>
public sealed class AdsManager : VxSingleton, IGameAds, IAdEvents, IDisposable
{
    /// <summary>
    /// The overload that takes an AdsPlacement casts it by number, so the values of both enums must
    /// stay equal. None is refused by ShowInterstitialAds.
    /// </summary>
    public enum Placement { None = 0, Main = 1, Game = 2, Back = 3 }

    /// <summary>The longest wait before a failed load is tried again.</summary>
    public const double MaxRetrySeconds = 64;
    /// <summary>
    /// Store key for the day of the first start, kept as the ticks of a UTC date in text form.
    /// </summary>
    public const string FIRST_INSTALL = "FirstInstall";
    /// <summary>
    /// Days after the first start that are reported. The match is exact, so a day on which the game
    /// is not started goes unreported.
    /// </summary>
    public static readonly int[] RetentionDays = { 1, 2, 3, 7 };

    private readonly IAdNetwork _network;
    private readonly ConfigManager _config;
    private readonly GameData _data;
    private readonly IAnalytics _analytics;
    private readonly IAttribution _attribution;
    private readonly Scheduler _scheduler;
    private readonly TimeProvider _clock;
    private readonly ILog _log;
    /// <summary>
    /// Retry timers, held so that Dispose can cancel those still waiting.
    /// </summary>
    private readonly List<TimerHandle> _timers = new();
    private bool _started;
    private bool _disposed;

    public AdsManager(IAdNetwork network, ConfigManager config, GameData data, IAnalytics analytics, IAttribution attribution,
        Scheduler scheduler, ILog log, AdSettings? settings = null, TimeProvider? clock = null)
    {
        _network = network;
        _config = config;
        _data = data;
        _analytics = analytics;
        _attribution = attribution;
        _scheduler = scheduler;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        Settings = settings ?? new AdSettings();
    }

    public AdSettings Settings { get; }
    public IAdNetwork Network => _network;

    /// <summary>
    /// The caller still waiting for an answer: true once the interstitial was hidden, false if it
    /// could not be displayed.
    /// </summary>
    public Action<bool>? interstitialCallback;
    public Action? onRewardAdsRewarded;
    public Action? onRewardAdsClosed;
    public DateTime launchTime;
    public DateTime lastAdsTime;
    public Placement placement;
    /// <summary>
    /// Requests at the Game placement since the last interstitial hidden there; compared with
    /// ADS_PLAY_COUNT_LIMIT.
    /// </summary>
    public int requestCount;
    /// <summary>
    /// Requests at the Game placement over the whole run. It is not reset with requestCount, so the
    /// value 1 marks the first one.
    /// </summary>
    public int totalRequestCount;
    public bool isBannerLoaded;
    /// <summary>
    /// What the game wants, not what is on screen: OnBannerLoaded reads it to show or hide a banner
    /// that arrives later.
    /// </summary>
    public bool isBannerShow;
    public bool isMRecShow;
    /// <summary>
    /// Up from just before a show call until the network reports the advert hidden or failed; it
    /// keeps a second full-screen advert from starting.
    /// </summary>
    public bool isFullscreenAdsShowing;
    /// <summary>
    /// Failures in a row for this unit; a successful load sets it back to 0 and so shortens the
    /// next wait.
    /// </summary>
    public int interstitialVideoRetryCount;
    public int interstitialLightRetryCount;
    public int rewardedAdsRetryCount;

    /// <summary>Where a click on one of our own promotions leads ("orrivale://level/12"); null: only logged.</summary>
    public Action<string>? OnOpenAddress { get; set; }

    /// <summary>What the music does under full-screen adverts; when not set, the run's music manager.</summary>
    public IMusicPause? Music { get; set; }

    /// <summary>
    /// Looks in order at the Music property, a registered IMusicPause and a registered
    /// MusicManager, which is wrapped once and the wrapper kept. The lookup is repeated at each
    /// use, so music registered after this object is still found; with none, pausing does nothing.
    /// </summary>
    private IMusicPause? MusicNow => Music ?? Registry?.Find<IMusicPause>() ?? (Registry?.Find<MusicManager>() is { } m ? _musicOf ??= new RunMusic(m) : null);
    private RunMusic? _musicOf;

    /// <summary>The run's music manager as the adverts pause it.</summary>
    private sealed class RunMusic(MusicManager music) : IMusicPause
    {
        public void PauseMusic() => music.Pause();
        public void ResumeMusic() => music.Resume();
    }
    private DateTime Now => _clock.GetUtcNow().UtcDateTime;

    protected internal override void OnCreated() => Start();

    /// <summary>Starts the network, sets the times, asks the advertising id and reports retention. Once.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        // Has to come before Initialize, because a network may report from inside that call, as
        // OfflineAdNetwork does, and the report would otherwise be lost.
        _network.Listener = this;
        _network.SetSdkKey(Settings.SdkKey);
        // the player's own answer: without consent nothing personal is served
        _network.SetHasUserConsent(_data.IsGDPRAccept);
        // Set before Retention, which takes today's date from it.
        launchTime = Now;
        lastAdsTime = launchTime;
        _network.GetAdvertisingId(id => _log.Info("Advertising ID : " + id));
        Retention();
        _network.Initialize();
    }

    /// <summary>
    /// The first start only stores its date. Later starts count the days since then and log an
    /// event when the count is in RetentionDays and has not been logged before.
    /// </summary>
    private void Retention()
    {
        var store = _data.Store;
        var today = launchTime.Date;
        var kept = store.GetString(FIRST_INSTALL, "");
        if (kept.Length == 0)
        {
            store.SetString(FIRST_INSTALL, today.Ticks.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // NumberStyles.None takes digits only, so signs and spaces fail. The upper bound matters
        // because the DateTime constructor throws above it. A value that cannot be used is left in
        // the store and nothing is reported.
        if (!long.TryParse(kept, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) || ticks > DateTime.MaxValue.Ticks) return;
        // Both sides are midnights, so the difference is whole days: a first start on the previous
        // UTC day gives 1, even if only minutes have passed. A clock set back gives a negative
        // number, which is not in the list.
        int days = (int)(today - new DateTime(ticks, DateTimeKind.Utc)).TotalDays;
        if (Array.IndexOf(RetentionDays, days) < 0) return;
        var key = "StrictRetentionDay" + days.ToString(CultureInfo.InvariantCulture);
        // The key doubles as the event name and as the mark that it was sent, so several starts on
        // the same day log it once.
        if (store.HasKey(key)) return;
        _analytics.LogEvent(key);
        store.SetInt(key, 1);
    }

    // --- loading ---

    public void OnSdkInitialized()
    {
        _log.Info("OnAdsSdkInitializedEvent");
        LoadInterstitial(Settings.InterstitialVideoUnit);
        LoadInterstitial(Settings.InterstitialLightUnit);
        LoadBanner();
        LoadMRec();
        LoadRewardedAd();
    }

    /// <summary>
    /// Skips a unit that is already loaded, so callers may ask for both units after each advert
    /// without loading one twice.
    /// </summary>
    private void LoadInterstitial(string unit)
    {
        if (_disposed || _network.IsInterstitialReady(unit)) return;
        _network.LoadInterstitial(unit);
    }

    /// <summary>
    /// Needs a reachable network and the remote switch; when either is missing it logs and returns
    /// without setting a timer.
    /// </summary>
    private void LoadBanner()
    {
        if (_disposed) return;
        if (!_network.IsNetworkReachable)
        {
            _log.Info("Network Not reachable");
            return;
        }
        if (!_config.ADS_BANNER_ENABLED)
        {
            _log.Info("Remote config Banner Ads Free");
            return;
        }
        _log.Info("LoadBanner");
        _network.CreateBanner(Settings.BannerUnit);
    }

    private void LoadMRec()
    {
        if (_disposed) return;
        if (!_network.IsNetworkReachable)
        {
            _log.Info("Network Not reachable");
            return;
        }
        _log.Info("LoadMRec");
        _network.CreateMRec(Settings.MRecUnit);
    }

    private void LoadRewardedAd()
    {
        if (_disposed || !_network.IsNetworkReachable) return;
        _network.LoadRewarded(Settings.RewardedUnit);
    }

    /// <summary>Seconds before the load after <paramref name="failures"/> failures in a row: 2, 4, 8, … up to 64.</summary>
    public static double RetryDelay(int failures) => Math.Min(MaxRetrySeconds, Math.Pow(2, Math.Clamp(failures, 1, 30)));

    private void Later(double seconds, Action action)
    {
        // Timers that have run are dropped first, so the list does not grow with each failure.
        _timers.RemoveAll(t => !t.IsPending);
        _timers.Add(_scheduler.Delay(seconds, action, realTime: true));
    }

    public void OnInterstitialLoaded(string unit)
    {
        _log.Info("OnInterstitialLoadedEvent");
        if (unit == Settings.InterstitialVideoUnit) interstitialVideoRetryCount = 0;
        else interstitialLightRetryCount = 0;
    }

    public void OnInterstitialLoadFailed(string unit, int errorCode)
    {
        _log.Warning("OnInterstitialLoadFailedEvent " + errorCode.ToString(CultureInfo.InvariantCulture));
        // Counts the failure for its own unit and uses the new count for the wait: the third in a
        // row waits 8 seconds, and from the sixth on it stays at 64. The cap of 1000 only keeps
        // the counter from growing without end.
        int r = unit == Settings.InterstitialVideoUnit
            ? interstitialVideoRetryCount = Math.Min(interstitialVideoRetryCount + 1, 1000)
            : interstitialLightRetryCount = Math.Min(interstitialLightRetryCount + 1, 1000);
        // The unit is captured, so the retry loads the one that failed. If it has become ready
        // meanwhile, LoadInterstitial does nothing.
        Later(RetryDelay(r), () => LoadInterstitial(unit));
    }

    public void OnRewardedLoaded(string unit, string networkName)
    {
        _log.Info("OnRewardedAdLoadedEvent" + networkName);
        rewardedAdsRetryCount = 0;
    }

    public void OnRewardedLoadFailed(string unit, int errorCode)
    {
        _log.Warning("OnRewardedAdLoadFailedEvent :: " + errorCode.ToString(CultureInfo.InvariantCulture));
        rewardedAdsRetryCount = Math.Min(rewardedAdsRetryCount + 1, 1000);
        Later(RetryDelay(rewardedAdsRetryCount), LoadRewardedAd);
    }

    public void OnBannerLoaded(string unit)
    {
        _log.Info("OnBannerAdLoadedEvent");
        isBannerLoaded = true;
        // ShowBanner or HideBanner may have been called while the load was under way, so the
        // wanted state decides now.
        if (isBannerShow) _network.ShowBanner(Settings.BannerUnit);
        else
        {
            _network.HideBanner(Settings.BannerUnit);
            _log.Info("Banner Loaded => Hide");
        }
    }

    /// <summary>
    /// Only logged, with no timer set; ResetBanner is the way to ask for a banner again.
    /// </summary>
    public void OnBannerLoadFailed(string unit, int errorCode) =>
        _log.Warning("OnBannerAdLoadFailedEvent :: " + errorCode.ToString(CultureInfo.InvariantCulture));

    public void OnMRecLoaded(string unit, string description)
    {
        _log.Info("OnMRecLoadedEvent : " + description);
        // Same rule as for the banner: the latest ShowMRec or HideMRec wins over the moment the
        // load ends.
        if (isMRecShow) _network.ShowMRec(Settings.MRecUnit);
        else
        {
            _network.HideMRec(Settings.MRecUnit);
            _log.Info("MREC Loaded => Hide");
        }
    }

    public void OnMRecLoadFailed(string unit, int errorCode) =>
        _log.Warning("OnMRecLoadFailedEvent :: " + errorCode.ToString(CultureInfo.InvariantCulture));

    // --- interstitials ---

    public void ShowInterstitialAds(AdsPlacement where, Action<bool>? callback) => ShowInterstitialAds((Placement)(int)where, callback);

    public void ShowInterstitialAds(Placement where, Action<bool>? callback)
    {
        // Leaves before placement and callback are overwritten, because both still belong to the
        // advert on screen.
        if (isFullscreenAdsShowing) return;
        placement = where;
        interstitialCallback = callback;
        // Counted before any check, so requests that end without an advert also bring the next one
        // closer.
        if (where == Placement.Game)
        {
            requestCount++;
            totalRequestCount++;
        }
        var now = Now;
        double sinceLaunch = (now - launchTime).TotalSeconds, sinceLast = (now - lastAdsTime).TotalSeconds;

        // Refusals that need no look at the network. The tutorial limit is inclusive: with a limit
        // of 5, level 5 is refused and level 6 goes on.
        bool skip = (where == Placement.Game && !_config.ADS_GAME_INTERSTITIAL_ENABLED)
                    || (where == Placement.Main && !_config.ADS_MAIN_INTERSTITIAL_ENABLED)
                    || (where == Placement.Game && _data.Level <= _config.TUTORIAL_ADS_FREE_LEVEL)
                    || where == Placement.None;
        if (!skip)
        {
            string unit;
            bool countOk = false, timeOk = false;
            if (where == Placement.Game)
            {
                unit = Settings.InterstitialVideoUnit;
                // With a play count limit of 3, the third request passes.
                // ADS_FORCE_FIRST_STAGE_ENABLED lets the very first one pass without reaching the
                // limit.
                countOk = requestCount >= _config.ADS_PLAY_COUNT_LIMIT || (_config.ADS_FORCE_FIRST_STAGE_ENABLED && totalRequestCount == 1);
                timeOk = sinceLast >= _config.ADS_TIME_LIMIT || totalRequestCount == 1;
            }
            else unit = Settings.InterstitialLightUnit;

            // Main and Back need only a loaded advert; Game must also meet the count, the time and
            // the wait since launch.
            if (!_network.IsInterstitialReady(unit))
                _log.Info("ShowInterstitialAds :: IsInterstitialReady == false");
            else if (where != Placement.Game || (countOk && timeOk && sinceLaunch >= _config.ADS_LAUNCH_TIME_LIMIT))
            {
                _attribution.TrackEvent("af_ad_view", new Dictionary<string, string> { ["af_adrev_ad_type"] = "Interstitial" });
                MusicNow?.PauseMusic();
                // Raised before the show call, because a network may report a display failure from
                // inside it, as OfflineAdNetwork does. Set afterwards, the flag would stay up with
                // no advert on screen.
                isFullscreenAdsShowing = true;
                _network.ShowInterstitial(unit);
                return;
            }
        }
        // Reached by each refusal, so the caller gets its false at once and can go on.
        // requestCount is kept, so a later request may pass.
        callback?.Invoke(false);
    }

    public void OnInterstitialHidden(string unit)
    {
        _log.Info("OnInterstitialHiddenEvent");
        isFullscreenAdsShowing = false;
        // Only an advert that was really shown at the Game placement starts the count again; Main
        // and Back leave it alone.
        if (placement == Placement.Game) requestCount = 0;
        LoadInterstitial(Settings.InterstitialVideoUnit);
        LoadInterstitial(Settings.InterstitialLightUnit);
        // The flag is already down here, so the callback may ask for another full-screen advert.
        TakeInterstitialCallback()?.Invoke(true);
        MusicNow?.ResumeMusic();
    }

    public void OnInterstitialDisplayFailed(string unit)
    {
        _log.Warning("OnInterstitialAdFailedToDisplayEvent");
        isFullscreenAdsShowing = false;
        TakeInterstitialCallback()?.Invoke(false);
        MusicNow?.ResumeMusic();
        // Asks again at once for the unit that failed. requestCount was not reset, so the next
        // Game request still meets the count.
        LoadInterstitial(unit);
    }

    // a callback answers its request once, even if the network reported twice
    private Action<bool>? TakeInterstitialCallback()
    {
        // Cleared before the caller invokes it, so a callback that starts a new request can store
        // its own without losing it.
        var c = interstitialCallback;
        interstitialCallback = null;
        return c;
    }

    public void OnInterstitialClicked(string unit)
    {
        _log.Info("OnInterstitialClickedEvent");
        Click("Interstitial");
    }

    // --- rewarded video ---

    public void ShowRewardVideo(Action? onSuccess, Action? onClose, string placementName)
    {
        onRewardAdsRewarded = onSuccess;
        onRewardAdsClosed = onClose;
        MusicNow?.PauseMusic();
        // If no video can start, the success action is dropped and the close action is called
        // before this method returns, so the caller need not wait for a report.
        if (!isFullscreenAdsShowing && _network.IsRewardedReady(Settings.RewardedUnit))
        {
            isFullscreenAdsShowing = true;
            _network.ShowRewarded(Settings.RewardedUnit, placementName);
            return;
        }
        // the music stays paused: the callers' close actions resume it
        TakeRewardClose()?.Invoke();
        onRewardAdsRewarded = null;
        _log.Info("Reward Video is not loaded.");
    }

    public void OnRewardedReceivedReward(string unit)
    {
        _log.Info("OnRewardedAdReceivedRewardEvent");
        // Taken out before the call, so a second report for the same video gives no second reward.
        // The video still counts as showing until OnRewardedHidden.
        var reward = onRewardAdsRewarded;
        onRewardAdsRewarded = null;
        reward?.Invoke();
        var type = new Dictionary<string, string> { ["af_adrev_ad_type"] = "Reward" };
        _attribution.TrackEvent("af_ad_view", type);
        _attribution.TrackEvent("af_rv_complete", type);
        _analytics.LogEvent("RVComplete");
    }

    public void OnRewardedHidden(string unit)
    {
        _log.Info("OnRewardedAdHiddenEvent");
        // An unclaimed reward is dropped, so the network has to report the reward before it
        // reports the video hidden.
        onRewardAdsRewarded = null;
        // Runs while isFullscreenAdsShowing is still up, so another full-screen advert cannot
        // start from inside the close action.
        TakeRewardClose()?.Invoke();
        isFullscreenAdsShowing = false;
        LoadRewardedAd();
        MusicNow?.ResumeMusic();
    }

    public void OnRewardedDisplayFailed(string unit)
    {
        _log.Warning("OnRewardedAdFailedToDisplayEvent");
        onRewardAdsRewarded = null;
        TakeRewardClose()?.Invoke();
        isFullscreenAdsShowing = false;
        MusicNow?.ResumeMusic();
        LoadRewardedAd();
    }

    /// <summary>
    /// Hands over the close action and forgets it, so hidden and display-failed reports together
    /// answer a request once.
    /// </summary>
    private Action? TakeRewardClose()
    {
        var c = onRewardAdsClosed;
        onRewardAdsClosed = null;
        return c;
    }

    public void OnRewardedClicked(string unit)
    {
        _log.Info("OnRewardedAdClickedEvent");
        Click("Reward");
    }

    // --- banner ---

    public void ShowBanner()
    {
        // With banners switched off remotely, the wish is not recorded either.
        if (!_config.ADS_BANNER_ENABLED) return;
        _log.Info("ShowBanner");
        isBannerShow = true;
        if (isBannerLoaded) _network.ShowBanner(Settings.BannerUnit);
        else _log.Info("Banner NOT Loaded, Show inhouse banner");
    }

    /// <summary>
    /// Lowers the wanted state as well, so a banner still loading is hidden when it arrives.
    /// </summary>
    public void HideBanner()
    {
        _log.Info("HideBanner");
        isBannerShow = false;
        _network.HideBanner(Settings.BannerUnit);
    }

    /// <summary>
    /// Leaves isBannerShow alone, so if the banner was wanted, the new one appears as soon as it
    /// has loaded.
    /// </summary>
    public void ResetBanner()
    {
        _log.Info("ResetBanner");
        DestroyBanner();
        LoadBanner();
    }

    public void DestroyBanner()
    {
        _network.DestroyBanner(Settings.BannerUnit);
        isBannerLoaded = false;
    }

    public float GetBannerHeight()
    {
        if (!_config.ADS_BANNER_ENABLED) return 0f;
        var h = _network.BannerHeightPixels;
        // A height that is unknown, negative, infinite or not a number becomes 0, so callers can
        // use the result in a layout without checking it.
        if (h is not { } pixels || !float.IsFinite(pixels) || pixels < 0f) return 0f;
        _log.Debug("AdSize : " + pixels.ToString(CultureInfo.InvariantCulture));
        return pixels;
    }

    public void OnBannerClicked(string unit)
    {
        _log.Info("OnBannerAdClickedEvent");
        Click("Banner");
    }

    // --- medium rectangle ---

    public void ShowMRec()
    {
        _log.Info("ShowMRec");
        // The wish is kept for OnMRecLoaded, while the call below goes to the network without
        // checking whether anything is loaded.
        isMRecShow = true;
        _network.ShowMRec(Settings.MRecUnit);
    }

    public void HideMRec()
    {
        _log.Info("HideMRec");
        isMRecShow = false;
        _network.HideMRec(Settings.MRecUnit);
    }

    /// <summary>
    /// Clears the wanted state too, unlike DestroyBanner, so a rectangle loaded later stays hidden
    /// until ShowMRec is called.
    /// </summary>
    public void DestroyMRec()
    {
        isMRecShow = false;
        _network.DestroyMRec(Settings.MRecUnit);
    }

    /// <summary>
    /// Asks the network each time; there is no loaded flag here as there is for the banner.
    /// </summary>
    public bool IsMRecLoaded() => _network.MRecInfo(Settings.MRecUnit) != null;

    /// <summary>Shows the medium rectangle over <paramref name="anchor"/> (a popup's white backdrop), following it as it moves.</summary>
    public void ShowMediumRectangle(SceneNode anchor)
    {
        // Only the house network takes an anchor; with another one the rectangle is shown without
        // it. It is set before showing, so the first placement already uses it.
        if (_network is HouseAdNetwork house) house.MRecAnchor = anchor;
        ShowMRec();
    }

    /// <summary>Hides the medium rectangle and lets go of its anchor.</summary>
    public void HideMediumRectangle()
    {
        // Hidden before the anchor is released, so the rectangle is not seen jumping to its
        // position without an anchor.
        HideMRec();
        if (_network is HouseAdNetwork house) house.MRecAnchor = null;
    }

    public void OnMRecClicked(string unit)
    {
        _log.Info("OnMRecClickedEvent");
        Click("MREC");
    }

    private void Click(string type) =>
        _attribution.TrackEvent("af_ad_click", new Dictionary<string, string> { ["af_adrev_ad_type"] = type });

    /// <summary>A click on a promotion of ours opens its address.</summary>
    public void OpenAddress(string address)
    {
        _log.Info("open " + address);
        OnOpenAddress?.Invoke(address);
    }

    /// <summary>
    /// A second call does nothing. _disposed also stops the load methods, so a late report or
    /// callback cannot start a new load.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _timers) t.Cancel();
        _timers.Clear();
        // The listener is removed only if it is still this object, so one that has since taken its
        // place keeps receiving reports.
        if (ReferenceEquals(_network.Listener, this)) _network.Listener = null;
    }
}
