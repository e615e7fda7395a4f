using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Shell;

/// <summary>A social network that answers only when the test says so.</summary>
internal sealed class ScriptedSocial : ISocialSdk
{
    private Action? _init;
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; set; }
    public AccessToken? CurrentAccessToken => null;
    public int Activations;
    public void Init(Action initialized) => _init = initialized;
    public void ActivateApp() => Activations++;
    /// <summary>What a login answers.</summary>
    public SocialResult LoginAnswer = SocialResult.Cancel;
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback) => callback(LoginAnswer);
    public void LogOut() { }
    public void GraphGet(string query, Action<SocialResult> callback) => callback(SocialResult.Cancel);
    public void AppRequest(string message, IReadOnlyList<string> to, int maxRecipients, string data, string title, Action<SocialResult> callback) =>
        callback(SocialResult.Cancel);

    public void FinishInit()
    {
        IsInitialized = true;
        _init?.Invoke();
    }
}

/// <summary>An account manager that says the player is logged in to the server.</summary>
internal sealed class LoggedInAccounts(GameData data) : FBManager(data)
{
    public override bool IsLoggedIn() => true;
}

/// <summary>A headless game on the real content, with an in-memory store the test can read.</summary>
internal static class ShellFixture
{
    public static readonly Lazy<FileTextResources> Content = new(() => new FileTextResources(ContentFolder.Locate(), new MemoryLog()));

    public static GameShell Make(out MemoryLog log, IKeyValueStore? store = null, ISocialSdk? social = null, string country = "US",
        string language = "English", string start = Define.SCENE_SPLASH, int level = 1, AnalyticsRecorder? analytics = null,
        Func<GameData, ISocialSdk, FBManager>? accounts = null, Action<GameShell>? beforeStart = null)
    {
        log = new MemoryLog();
        return new GameShell(new ShellSetup
        {
            Log = log, Store = store ?? new MemoryKeyValueStore(), Text = Content.Value, Social = social,
            Native = new VxNative(country, language, "test", log), StartScene = start, StartLevel = level, Seed = 3,
            Analytics = analytics ?? new AnalyticsRecorder(log), Accounts = accounts, BeforeStart = beforeStart,
        });
    }

    /// <summary>Runs until the condition holds (false after the time ran out).</summary>
    public static bool RunUntil(this GameShell shell, Func<bool> done, double seconds = 30)
    {
        for (double t = 0; t < seconds; t += 1 / 60.0)
        {
            if (done()) return true;
            shell.Update(1 / 60.0);
        }
        return done();
    }

    public static bool Settled(this GameShell shell, string screen) =>
        shell.Screens.CurrentName == screen && !shell.Indicator.IsFading;
}
