using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>How a run gets its remote configuration and adverts: offline stand-ins unless the run has a
/// game server, whose services replace them before the splash makes the managers.</summary>
public static class RemoteSetup
{
    /// <summary>The managers and their offline services, and the start-up hook that loads the configuration.</summary>
    public static void Install(GameShell shell)
    {
        var m = shell.Managers;
        m.Register<IRemoteConfigService>(_ => new OfflineRemoteConfig());
        m.Register(r => new ConfigManager(r.Instance<IRemoteConfigService>(), shell.Log));
        shell.ConfigInit ??= done => m.Instance<ConfigManager>().Init(done);
    }

    /// <summary>The services of our game server on this connection.</summary>
    public static void UseServer(GameShell shell, IHttpService http, Func<string?> baseUrl)
    {
        shell.Managers.Register<IRemoteConfigService>(_ =>
            new ServerRemoteConfig(http, baseUrl, shell.GameData.Store, shell.Scheduler, shell.Log, shell.Setup.Time));
    }
}
