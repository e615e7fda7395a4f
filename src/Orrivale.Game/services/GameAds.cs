using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>Where an interstitial is asked for.</summary>
public enum AdsPlacement
{
    None = 0,
    Main = 1,
    Game = 2,
    Back = 3,
}

/// <summary>
/// The adverts as the screens use them. A rewarded video calls <c>onSuccess</c> when it grants its reward
/// and <c>onClose</c> when it closes, fails or is not loaded (then at once, and only that); an interstitial
/// calls back with whether one was shown.
/// </summary>
public interface IGameAds
{
    void ShowInterstitialAds(AdsPlacement placement, Action<bool>? callback);
    void ShowRewardVideo(Action? onSuccess, Action? onClose, string placementName);
    void ShowBanner();
    void HideBanner();
    /// <summary>Height of the banner in pixels; 0 when there is none.</summary>
    float GetBannerHeight();
    void ShowMRec();
    void HideMRec();
    bool IsMRecLoaded();

    /// <summary>Shows the medium rectangle over a popup's backdrop, following it; the exit and complete popups call this.</summary>
    void ShowMediumRectangle(SceneNode anchor) => ShowMRec();
    /// <summary>Hides the medium rectangle shown over a popup.</summary>
    void HideMediumRectangle() => HideMRec();
}

/// <summary>No advert is ever loaded: a rewarded video only closes, an interstitial reports none shown,
/// the banner takes no room. What a level screen uses when the run has no advert manager.</summary>
public sealed class NoAds : IGameAds
{
    private readonly ILog? _log;

    public NoAds(ILog? log = null) => _log = log;

    public void ShowInterstitialAds(AdsPlacement placement, Action<bool>? callback) => callback?.Invoke(false);

    public void ShowRewardVideo(Action? onSuccess, Action? onClose, string placementName)
    {
        _log?.Info("Reward Video is not loaded.");
        onClose?.Invoke();
    }

    public void ShowBanner() { }
    public void HideBanner() { }
    public float GetBannerHeight() => 0f;
    public void ShowMRec() { }
    public void HideMRec() { }
    public bool IsMRecLoaded() => false;
}
