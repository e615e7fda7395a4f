using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// The game's link to its server: the HTTP client, the envelope, the social network and the picture cache,
/// made before the shell (which takes the social network and the account manager from it) and attached to
/// the shell once it exists, so replies arrive on its main thread and the login popup opens on its screens.
/// With no server address everything fails at once and the game plays offline.
/// </summary>
public sealed class ServerConnection : IDisposable
{
    private readonly Forwarder _main = new();
    private readonly HttpService _http;
    private GameShell? _shell;

    public ServerConnection(string? baseUrl, string? dataFolder, ILog log)
    {
        BaseUrl = string.IsNullOrWhiteSpace(baseUrl) ? null : baseUrl.TrimEnd('/');
        Log = log;
        _http = new HttpService(_main, log);
        Www = new VxWWW(_http, () => BaseUrl);
        // Without a data folder the login and the device id are kept in a private folder of this run, removed
        // with it: never under a fixed name in the shared temporary folder, where others can read or plant one.
        LoginFolder = dataFolder ?? Directory.CreateTempSubdirectory("orrivale-login-").FullName;
        _ownsLoginFolder = dataFolder == null;
        Sdk = new ServerSocialSdk(_http, () => BaseUrl, LoginFolder, new ShellLoginPrompt(() => _shell), _main, log);
        Pictures = new PictureCache(_http, dataFolder, log);
        DataFolder = dataFolder;
    }

    public string? BaseUrl { get; }
    public string? DataFolder { get; }
    /// <summary>Where the social login and the device id are kept: the data folder, else one of this run's own.</summary>
    public string LoginFolder { get; }
    private readonly bool _ownsLoginFolder;
    public ILog Log { get; }
    public VxWWW Www { get; }
    public ServerSocialSdk Sdk { get; }
    public PictureCache Pictures { get; }

    private AppIdentity? _app;
    public AppIdentity App => _app ??= AppIdentity.Of(new DeviceInfo(LoginFolder, log: Log));

    /// <summary>The account manager of a run: the server's rules on this connection.</summary>
    public FBManager Accounts(GameData data, ISocialSdk sdk) => new(data, sdk, Www, App, Log);

    /// <summary>The level store, with the shell's network spinner while a call runs.</summary>
    public LevelServer Levels => new(Www, Log, busy => { if (busy) _shell?.Indicator.ShowNetwork(); else _shell?.Indicator.HideNetwork(); });

    /// <summary>Sends the run's analytics to the server; null when there is none.</summary>
    public AnalyticsUploader? Uploader { get; private set; }

    public void Attach(GameShell shell)
    {
        _shell = shell;
        _main.Target = shell.Scheduler;
        shell.Managers.Adopt(Www);
        shell.Managers.Adopt(Pictures);
        shell.Managers.Register<IPlayLogSender>(_ => new ServerPlayLog(Www));
        shell.Managers.Adopt(Levels);
        if (BaseUrl != null) RemoteSetup.UseServer(shell, _http, () => BaseUrl);
        if (BaseUrl != null) Uploader = new AnalyticsUploader(Www, App, shell.Analytics, shell.Scheduler, shell.GameData.Store, Log);
        Log.Info(BaseUrl == null ? "game server: none, playing offline" : $"game server: {BaseUrl}");
    }

    public void Dispose()
    {
        _http.Dispose();
        if (!_ownsLoginFolder) return;
        try { Directory.Delete(LoginFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove {LoginFolder}: {e.Message}"); }
    }

    /// <summary>Replies that arrive before the shell exists wait for it.</summary>
    private sealed class Forwarder : IMainThreadDispatcher
    {
        private readonly List<Action> _early = new();
        private IMainThreadDispatcher? _target;

        public IMainThreadDispatcher? Target
        {
            set
            {
                lock (_early)
                {
                    _target = value;
                    foreach (var a in _early) value?.Post(a);
                    _early.Clear();
                }
            }
        }

        public void Post(Action action)
        {
            lock (_early)
            {
                if (_target != null) _target.Post(action);
                else _early.Add(action);
            }
        }
    }
}
