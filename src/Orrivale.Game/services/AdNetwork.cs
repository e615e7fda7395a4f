namespace Orrivale.Game;

/// <summary>What an ad network tells the game, always on the main thread. Units are named by their ids.</summary>
public interface IAdEvents
{
    void OnSdkInitialized();
    void OnInterstitialLoaded(string unit);
    void OnInterstitialLoadFailed(string unit, int errorCode);
    void OnInterstitialHidden(string unit);
    void OnInterstitialDisplayFailed(string unit);
    void OnInterstitialClicked(string unit);
    void OnRewardedLoaded(string unit, string networkName);
    void OnRewardedLoadFailed(string unit, int errorCode);
    void OnRewardedReceivedReward(string unit);
    void OnRewardedHidden(string unit);
    void OnRewardedDisplayFailed(string unit);
    void OnRewardedClicked(string unit);
    void OnBannerLoaded(string unit);
    void OnBannerLoadFailed(string unit, int errorCode);
    void OnBannerClicked(string unit);
    void OnMRecLoaded(string unit, string description);
    void OnMRecLoadFailed(string unit, int errorCode);
    void OnMRecClicked(string unit);
}

/// <summary>Error codes a load fails with.</summary>
public static class AdErrors
{
    /// <summary>No server to ask.</summary>
    public const int NoNetwork = -1009;
    /// <summary>The server had nothing for the unit (unknown or switched off).</summary>
    public const int NoFill = 204;
    /// <summary>An answer that could not be read.</summary>
    public const int Internal = -1;
}

/// <summary>
/// The ad network as the advert manager drives it: key and consent, initialise, and per unit load,
/// readiness and show. The network draws what it shows and reports through <see cref="Listener"/>.
/// </summary>
public interface IAdNetwork
{
    IAdEvents? Listener { get; set; }
    void SetSdkKey(string key);
    void SetHasUserConsent(bool consent);
    void Initialize();
    bool IsNetworkReachable { get; }
    void GetAdvertisingId(Action<string> done);

    void LoadInterstitial(string unit);
    bool IsInterstitialReady(string unit);
    void ShowInterstitial(string unit);

    void LoadRewarded(string unit);
    bool IsRewardedReady(string unit);
    void ShowRewarded(string unit, string placementName);

    void CreateBanner(string unit);
    void ShowBanner(string unit);
    void HideBanner(string unit);
    void DestroyBanner(string unit);
    /// <summary>The standard banner's height in pixels on this device; null when it cannot be told.</summary>
    float? BannerHeightPixels { get; }

    void CreateMRec(string unit);
    void ShowMRec(string unit);
    void HideMRec(string unit);
    void DestroyMRec(string unit);
    /// <summary>A description of the loaded medium rectangle; null when none is loaded.</summary>
    string? MRecInfo(string unit);
}

/// <summary>No network: it initialises, and nothing ever loads.</summary>
public sealed class OfflineAdNetwork : IAdNetwork
{
    public IAdEvents? Listener { get; set; }
    public void SetSdkKey(string key) { }
    public void SetHasUserConsent(bool consent) { }
    public void Initialize() => Listener?.OnSdkInitialized();
    public bool IsNetworkReachable => false;
    public void GetAdvertisingId(Action<string> done) => done("00000000-0000-0000-0000-000000000000");
    public void LoadInterstitial(string unit) => Listener?.OnInterstitialLoadFailed(unit, AdErrors.NoNetwork);
    public bool IsInterstitialReady(string unit) => false;
    public void ShowInterstitial(string unit) => Listener?.OnInterstitialDisplayFailed(unit);
    public void LoadRewarded(string unit) => Listener?.OnRewardedLoadFailed(unit, AdErrors.NoNetwork);
    public bool IsRewardedReady(string unit) => false;
    public void ShowRewarded(string unit, string placementName) => Listener?.OnRewardedDisplayFailed(unit);
    public void CreateBanner(string unit) => Listener?.OnBannerLoadFailed(unit, AdErrors.NoNetwork);
    public void ShowBanner(string unit) { }
    public void HideBanner(string unit) { }
    public void DestroyBanner(string unit) { }
    public float? BannerHeightPixels => 0f;
    public void CreateMRec(string unit) => Listener?.OnMRecLoadFailed(unit, AdErrors.NoNetwork);
    public void ShowMRec(string unit) { }
    public void HideMRec(string unit) { }
    public void DestroyMRec(string unit) { }
    public string? MRecInfo(string unit) => null;
}

/// <summary>The build's advert settings: the network key and the five unit ids.</summary>
public sealed record AdSettings
{
    /// <summary>The network key; our house network needs none.</summary>
    public string SdkKey { get; init; } = "";
    public string BannerUnit { get; init; } = Wire.HouseUnits.Banner;
    public string InterstitialLightUnit { get; init; } = Wire.HouseUnits.Interstitial;
    public string InterstitialVideoUnit { get; init; } = Wire.HouseUnits.Video;
    public string RewardedUnit { get; init; } = Wire.HouseUnits.Rewarded;
    public string MRecUnit { get; init; } = Wire.HouseUnits.MRec;
}

/// <summary>Pauses the music while a full-screen advert is up; the music manager provides it.</summary>
public interface IMusicPause
{
    void PauseMusic();
    void ResumeMusic();
}
