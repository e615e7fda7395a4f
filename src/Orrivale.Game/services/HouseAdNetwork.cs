using System.Globalization;
using System.Text.Json;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>
/// Our own ad network: the game server serves promotions of the game (other levels, the star chest,
/// boosters, free coins) per unit, and counts their impressions and clicks; <see cref="AdOverlay"/> draws
/// them on the canvas. Without a server nothing loads, and the game plays on without adverts.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    /// <summary>After a request got no answer the network counts as unreachable this long.</summary>
    public const double UnreachableSeconds = 30;
    /// <summary>The standard banner is 50 density-independent pixels tall.</summary>
    public const float BannerDp = 50f;

    private readonly IHttpService _http;
    private readonly Func<string?> _baseUrl;
    private readonly Scheduler _scheduler;
    private readonly Func<int> _level;
    private readonly Func<string> _advertisingId;
    private readonly ILog _log;
    private readonly Dictionary<string, AdCreative> _ready = new();
    private readonly HashSet<string> _loading = new();
    private bool _consent;
    private double _unreachableUntil = double.NegativeInfinity;

    public HouseAdNetwork(IHttpService http, Func<string?> baseUrl, Scheduler scheduler, AdOverlay overlay, Func<int> level,
        Func<string> advertisingId, float dpi, ILog log)
    {
        _http = http;
        _baseUrl = baseUrl;
        _scheduler = scheduler;
        Overlay = overlay;
        _level = level;
        _advertisingId = advertisingId;
        Dpi = dpi;
        _log = log;
        overlay.Clicked += OnViewClicked;
    }

    public IAdEvents? Listener { get; set; }
    public AdOverlay Overlay { get; }
    public float Dpi { get; }
    public bool Consent => _consent;
    /// <summary>Impressions and clicks sent, as "event unit creative" (tests read them).</summary>
    public List<string> Sent { get; } = new();

    /// <summary>Where a click on a promotion leads; set by the advert manager's owner.</summary>
    public Action<string>? OpenAddress { get; set; }

    /// <summary>The popup backdrop the medium rectangle is drawn over; null: the centre of the screen.</summary>
    public Engine.SceneNode? MRecAnchor
    {
        get => Overlay.MRecAnchor;
        set => Overlay.MRecAnchor = value;
    }

    private string? Base => _baseUrl()?.TrimEnd('/');

    public void SetSdkKey(string key) { }
    public void SetHasUserConsent(bool consent) => _consent = consent;
    public void Initialize() => _scheduler.Post(() => Listener?.OnSdkInitialized());

    public bool IsNetworkReachable => !string.IsNullOrEmpty(Base) && _scheduler.RealTime >= _unreachableUntil;

    public void GetAdvertisingId(Action<string> done) => _scheduler.Post(() => done(_advertisingId()));

    // --- loading ---

    /// <summary>Asks the server for a creative of the unit. Only with the player's consent does the request
    /// carry the level reached, which the server uses to make the promotion personal.</summary>
    private void Load(string unit, Action<AdCreative> loaded, Action<int> failed)
    {
        if (string.IsNullOrEmpty(Base))
        {
            _scheduler.Post(() => failed(AdErrors.NoNetwork));
            return;
        }
        if (!_loading.Add(unit)) return;
        var url = $"{Base}{RemoteRoutes.AdServe}?unit={Uri.EscapeDataString(unit)}";
        if (_consent) url += "&level=" + _level().ToString(CultureInfo.InvariantCulture);
        _http.Download(url, r =>
        {
            _loading.Remove(unit);
            if (r.Status == 0) _unreachableUntil = _scheduler.RealTime + UnreachableSeconds;
            var creative = r.Success ? Parse(r.Text) : null;
            if (creative == null)
            {
                failed(r.Status == 0 ? AdErrors.NoNetwork : r.Status is 404 or 204 ? AdErrors.NoFill : AdErrors.Internal);
                return;
            }
            creative.unit = unit;
            _ready[unit] = creative;
            loaded(creative);
        }, RequestTimeout);
    }

    private static AdCreative? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var c = JsonSerializer.Deserialize<AdCreative>(text, WireJson.Options);
            return c is { creative.Length: > 0 } ? c : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Count(AdCreative c, string what)
    {
        Sent.Add($"{what} {c.unit} {c.creative}");
        if (string.IsNullOrEmpty(Base)) return;
        var json = JsonSerializer.Serialize(new AdEventRequest { unit = c.unit, creative = c.creative, @event = what }, WireJson.Options);
        _http.PostForm(Base + RemoteRoutes.AdEvent, new Dictionary<string, string> { [Routes.ParamsField] = VxMisc.EncodeBase64(json) },
            r => { if (!r.Success) _log.Info($"ads: the {what} of {c.creative} was not counted ({r.Error})"); }, RequestTimeout);
    }

    public void LoadInterstitial(string unit) =>
        Load(unit, _ => Listener?.OnInterstitialLoaded(unit), code => Listener?.OnInterstitialLoadFailed(unit, code));

    public bool IsInterstitialReady(string unit) => _ready.ContainsKey(unit) && !Overlay.IsFullscreenShowing;

    public void ShowInterstitial(string unit)
    {
        if (!_ready.Remove(unit, out var c) || Overlay.IsFullscreenShowing)
        {
            _scheduler.Post(() => Listener?.OnInterstitialDisplayFailed(unit));
            return;
        }
        Count(c, "impression");
        var mode = c.seconds > 0 ? AdOverlay.Mode.Video : AdOverlay.Mode.Light;
        Overlay.ShowFullscreen(c, mode, rewarded: null, closed: () => Listener?.OnInterstitialHidden(unit));
    }

    public void LoadRewarded(string unit) =>
        Load(unit, c => Listener?.OnRewardedLoaded(unit, c.network), code => Listener?.OnRewardedLoadFailed(unit, code));

    public bool IsRewardedReady(string unit) => _ready.ContainsKey(unit) && !Overlay.IsFullscreenShowing;

    public void ShowRewarded(string unit, string placementName)
    {
        if (!_ready.Remove(unit, out var c) || Overlay.IsFullscreenShowing)
        {
            _scheduler.Post(() => Listener?.OnRewardedDisplayFailed(unit));
            return;
        }
        _log.Info($"ads: rewarded video {c.creative} at {placementName}");
        Count(c, "impression");
        Overlay.ShowFullscreen(c, AdOverlay.Mode.Rewarded, rewarded: () => Listener?.OnRewardedReceivedReward(unit),
            closed: () => Listener?.OnRewardedHidden(unit));
    }

    // --- banner and medium rectangle ---

    private AdCreative? _banner, _mrec;
    private bool _bannerCounted, _mrecCounted;

    public void CreateBanner(string unit) =>
        Load(unit, c =>
        {
            _banner = c;
            _bannerCounted = false;
            Overlay.SetBanner(c);
            Listener?.OnBannerLoaded(unit);
        }, code => Listener?.OnBannerLoadFailed(unit, code));

    public void ShowBanner(string unit)
    {
        if (_banner == null) return;
        _bannerWanted = true;
        Overlay.BannerVisible = true;
        if (!_bannerCounted)
        {
            _bannerCounted = true;
            Count(_banner, "impression");
        }
        _bannerRefresh ??= _scheduler.Delay(BannerRefreshSeconds, () => RefreshBanner(unit), realTime: true);
    }

    /// <summary>A banner in view changes its promotion this often, as network banners do.</summary>
    public const double BannerRefreshSeconds = 30;
    private TimerHandle? _bannerRefresh;
    // shown by the game, even while its unit has nothing to show
    private bool _bannerWanted;

    private void RefreshBanner(string unit)
    {
        _bannerRefresh = null;
        if (_banner == null) return;
        if (!_bannerWanted)
        {
            // out of view: the next show starts the clock again
            return;
        }
        // a refresh the network fails keeps the promotion in view; a unit switched off takes it down, and
        // the refreshes go on, so it comes back when the unit is on again
        Load(unit, c =>
        {
            if (_banner == null) return;
            _banner = c;
            _bannerCounted = false;
            Overlay.SetBanner(c);
            Listener?.OnBannerLoaded(unit);
        }, code =>
        {
            if (code == AdErrors.NoFill && _banner != null)
            {
                Overlay.SetBanner(null);
                Listener?.OnBannerLoadFailed(unit, code);
            }
            if (_bannerWanted) ShowBanner(unit);
        });
    }

    public void HideBanner(string unit)
    {
        _bannerWanted = false;
        Overlay.BannerVisible = false;
    }

    public void DestroyBanner(string unit)
    {
        _bannerWanted = false;
        _bannerRefresh?.Cancel();
        _bannerRefresh = null;
        _banner = null;
        _ready.Remove(unit);
        Overlay.SetBanner(null);
    }

    public float? BannerHeightPixels => Dpi > 0f && float.IsFinite(Dpi) ? MathF.Round(BannerDp * MathF.Max(1f, Dpi / 160f)) : null;

    public void CreateMRec(string unit) =>
        Load(unit, c =>
        {
            _mrec = c;
            _mrecCounted = false;
            Overlay.SetMRec(c);
            Listener?.OnMRecLoaded(unit, $"{c.network} {c.creative}: {c.title}");
        }, code => Listener?.OnMRecLoadFailed(unit, code));

    public void ShowMRec(string unit)
    {
        if (_mrec == null) return;
        Overlay.MRecVisible = true;
        if (!_mrecCounted)
        {
            _mrecCounted = true;
            Count(_mrec, "impression");
        }
    }

    public void HideMRec(string unit) => Overlay.MRecVisible = false;

    public void DestroyMRec(string unit)
    {
        _mrec = null;
        _ready.Remove(unit);
        Overlay.SetMRec(null);
    }

    public string? MRecInfo(string unit) => _mrec == null ? null : $"{_mrec.network} {_mrec.creative}";

    private void OnViewClicked(AdCreative c, AdOverlay.Where where)
    {
        Count(c, "click");
        switch (where)
        {
            case AdOverlay.Where.Banner: Listener?.OnBannerClicked(c.unit); break;
            case AdOverlay.Where.MRec: Listener?.OnMRecClicked(c.unit); break;
            case AdOverlay.Where.Fullscreen when Overlay.CurrentMode == AdOverlay.Mode.Rewarded: Listener?.OnRewardedClicked(c.unit); break;
            default: Listener?.OnInterstitialClicked(c.unit); break;
        }
        if (c.click_url.Length > 0) OpenAddress?.Invoke(c.click_url);
    }
}
