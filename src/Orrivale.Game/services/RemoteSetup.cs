using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>How a run gets its remote configuration and adverts: offline stand-ins unless the run has a
/// game server, whose services replace them before the splash makes the managers.</summary>
public static class RemoteSetup
{
    public const string ADVERTISING_ID = "AdvertisingId";

    /// <summary>The managers and their offline services, the start-up hook that loads the configuration, and
    /// the advert manager among the managers made after loading.</summary>
    public static void Install(GameShell shell)
    {
        var m = shell.Managers;
        m.Register<IRemoteConfigService>(_ => new OfflineRemoteConfig());
        m.Register(r => new ConfigManager(r.Instance<IRemoteConfigService>(), shell.Log));
        shell.ConfigInit ??= done => m.Instance<ConfigManager>().Init(done);

        m.Register<IAdNetwork>(_ => new OfflineAdNetwork());
        m.Register(r => new AdsManager(r.Instance<IAdNetwork>(), r.Instance<ConfigManager>(), shell.GameData, shell.Analytics, shell.Analytics,
            shell.Scheduler, shell.Log, r.Find<AdSettings>(), shell.Setup.Time));
        shell.LateManagers.Add(("AdsManager", r => Ads(shell)));
    }

    /// <summary>The run's advert manager, made now if need be; the screens find it as their <see cref="IGameAds"/>.</summary>
    public static AdsManager Ads(GameShell shell)
    {
        var m = shell.Managers;
        if (m.Find<AdsManager>() is { } made) return made;
        var ads = m.Instance<AdsManager>();
        m.Adopt<IGameAds>(ads);
        if (ads.Network is HouseAdNetwork house) house.OpenAddress = ads.OpenAddress;
        ads.OnOpenAddress = address => OpenAddress(shell, address);
        // a screen change hides the banner; the next screen shows it again if it has one
        if (m.Find<Indicator>() is { } indicator) indicator.BeforeFade += ads.HideBanner;
        return ads;
    }

    public const string LevelAddress = "orrivale://level/";

    /// <summary>Where a click on one of our promotions leads: a level address opens that level from the map,
    /// by the map's own rule (only a level the player may open); anything else is only logged.</summary>
    public static bool OpenAddress(GameShell shell, string address)
    {
        if (!address.StartsWith(LevelAddress, StringComparison.Ordinal)
            || !int.TryParse(address.AsSpan(LevelAddress.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var level)
            || shell.Screens.Current is not MainScene map || shell.Indicator.IsFading
            || shell.Managers.Find<AdsManager>() is { isFullscreenAdsShowing: true })
            return false;
        map.OnClickLevel(level);
        return true;
    }

    /// <summary>The services of our game server on this connection.</summary>
    public static void UseServer(GameShell shell, IHttpService http, Func<string?> baseUrl)
    {
        shell.Managers.Register<IRemoteConfigService>(_ =>
            new ServerRemoteConfig(http, baseUrl, shell.GameData.Store, shell.Scheduler, shell.Log, shell.Setup.Time));
        shell.Managers.Register<IAdNetwork>(_ =>
        {
            HouseAdNetwork? network = null;
            var overlay = new AdOverlay(shell.Canvas, shell.Scheduler, () => network?.BannerHeightPixels ?? 0f);
            network = new HouseAdNetwork(http, baseUrl, shell.Scheduler, overlay, () => shell.GameData.Level, () => AdvertisingId(shell.GameData.Store),
                shell.Dpi, shell.Log);
            return network;
        });
    }

    /// <summary>The advertising id: made once per install, never the device's own id.</summary>
    public static string AdvertisingId(IKeyValueStore store)
    {
        var id = store.GetString(ADVERTISING_ID, "");
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString();
            store.SetString(ADVERTISING_ID, id);
        }
        return id;
    }
}
