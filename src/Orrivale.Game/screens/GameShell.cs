using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>What the shell is given: where things are kept, the device, the platform layers and the window.</summary>
public sealed class ShellSetup
{
    public required ILog Log { get; init; }
    public required IKeyValueStore Store { get; init; }
    public required ITextResources Text { get; init; }
    /// <summary>The device; null: an English-speaking device in the US.</summary>
    public VxNative? Native { get; init; }
    public IAudio? Audio { get; init; }
    /// <summary>Analytics and attribution; null keeps them in memory and the log.</summary>
    public AnalyticsRecorder? Analytics { get; init; }
    public ISocialSdk? Social { get; init; }
    /// <summary>Makes the account manager on the run's player state and social network; null: play without an account.</summary>
    public Func<GameData, ISocialSdk, FBManager>? Accounts { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public float Dpi { get; init; } = 96f;
    /// <summary>Random seed of the levels; null seeds from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>The first screen (the splash unless a test or tool starts elsewhere).</summary>
    public string StartScene { get; init; } = Define.SCENE_SPLASH;
    /// <summary>The level "SceneGame" opens when it is the first screen.</summary>
    public int StartLevel { get; init; } = 1;
    public TimeProvider? Time { get; init; }
    /// <summary>Picture names the window's atlas holds; null accepts every name.</summary>
    public SpritePool? Sprites { get; init; }
    /// <summary>Scale a large screen down at start (phones); the desktop window keeps its size.</summary>
    public bool ScalesResolution { get; init; }
    /// <summary>The player's data folder (a shared picture is written there); null: none.</summary>
    public string? DataFolder { get; init; }
    /// <summary>This device's id, as the play log names it.</summary>
    public string DeviceId { get; init; } = "";
    /// <summary>Writes a picture of the window to a path at the end of the frame and calls back whether it
    /// worked; null: the host cannot.</summary>
    public Action<string, Action<bool>>? CaptureScreen { get; init; }
    /// <summary>What the desktop offers for sharing a picture; null: the player is told where it is.</summary>
    public IShareSheet? Share { get; init; }
    /// <summary>Whether the settings file keeps writes; false puts a line on the title screen.</summary>
    public bool StoreKeepsWrites { get; init; } = true;
    /// <summary>A level document file the level screen opens in the editor (saves go to it); null: none.</summary>
    public string? EditFile { get; init; }
    /// <summary>Runs once the shell's managers exist, before the first screen is built (the game server's
    /// services join here, so even a first screen finds them).</summary>
    public Action<GameShell>? BeforeStart { get; init; }
}

/// <summary>
/// The game as the window (or a test) runs it: one clock, one canvas with the current screen under the
/// busy and fade overlay, the long-lived managers of the run, and the screens by name. Everything runs
/// headless; the window only advances it, draws it and feeds it the pointer and keys.
/// </summary>
public sealed class GameShell : IApp, IDisposable
{
    private ObstacleCatalog? _catalog;

    public GameShell(ShellSetup setup)
    {
        Setup = setup;
        Log = setup.Log;
        Canvas = new Canvas("canvas", setup.Width, setup.Height);
        Camera.ViewWidth = setup.Width;
        Camera.ViewHeight = setup.Height;
        Dpi = setup.Dpi;
        Text = setup.Text;
        AudioDevice = setup.Audio ?? new SilentAudio();
        Audio = new ManagedAudio(Managers, AudioDevice);
        Analytics = setup.Analytics ?? new AnalyticsRecorder(Log);
        Social = setup.Social ?? new OfflineSocialSdk();
        Screens = new ScreenLoader(Log);

        var native = setup.Native ?? new VxNative("US", "English", Environment.OSVersion.VersionString, Log);
        Managers.Adopt(native);
        Managers.Register(m => new GameData(setup.Store, m.Instance<VxNative>().UserLocaleCountryCode, Log, setup.Time));
        Managers.Register(_ => new PopupHost(Scheduler, Audio, Analytics, Log));
        Managers.Register(_ => new Indicator(Scheduler, Canvas, Screens));
        Managers.Register(_ => new VxAnimation(Scheduler));
        Managers.Register(m => setup.Accounts?.Invoke(m.Instance<GameData>(), Social) ?? new FBManager(m.Instance<GameData>()));
        Managers.Register(m => new MusicManager(AudioDevice, Scheduler, m.Instance<GameData>(), Log));
        Managers.Register(m => new SFXManager(AudioDevice, Scheduler, m.Instance<GameData>(), Log));
        StartupManagers.Add(("Indicator", m => m.Instance<Indicator>()));
        StartupManagers.Add(("MusicManager", m => m.Instance<MusicManager>()));
        StartupManagers.Add(("SFXManager", m => m.Instance<SFXManager>()));
        RemoteSetup.Install(this);
        PopupSetup.Install(this);

        Screens.Register(Define.SCENE_SPLASH, () => new Splash(this));
        Screens.Register(Define.SCENE_TITLE, () => new TitleScene(this));
        Screens.Register(Define.SCENE_MAIN, () => new MainScene(this));
        Screens.Register(Define.SCENE_GAME, () => new GameScreen(this, SelectedLevel));

        // the player state exists before the first screen asks for it
        GameData.InitUserData();
        SelectedLevel = setup.StartLevel;
        setup.BeforeStart?.Invoke(this);
        Screens.Load(setup.StartScene);
    }

    public ShellSetup Setup { get; }
    public ILog Log { get; }
    public Scheduler Scheduler { get; } = new();
    public SceneNode World { get; } = new("World");
    public Camera Camera { get; } = new();
    public Canvas Canvas { get; }
    public SceneNode? Ui => Canvas;
    public Color Background => new(0.13f, 0.12f, 0.25f);
    public float Dpi { get; }
    public ITextResources Text { get; }
    /// <summary>What the game asks to hear: through the music and effect managers.</summary>
    public IAudio Audio { get; }
    /// <summary>The host's sound device (silent headless).</summary>
    public IAudio AudioDevice { get; }
    public MusicManager Music => Managers.Instance<MusicManager>();
    public SFXManager Sfx => Managers.Instance<SFXManager>();
    public AnalyticsRecorder Analytics { get; }
    public ISocialSdk Social { get; }

    /// <summary>The long-lived managers of this run.</summary>
    public Managers Managers { get; } = new();
    public ScreenLoader Screens { get; }

    public GameData GameData => Managers.Instance<GameData>();
    public PopupHost Popups => Managers.Instance<PopupHost>();
    public Indicator Indicator => Managers.Instance<Indicator>();
    public VxNative Native => Managers.Instance<VxNative>();
    public FBManager FB => Managers.Instance<FBManager>();
    public ObstacleCatalog Catalog => _catalog ??= ObstacleCatalog.Load(Text, Log);

    /// <summary>The managers the splash makes one frame apart while it loads, in this order. Later parts of
    /// the game add theirs (music, sound effects, game services) in their place.</summary>
    public List<(string name, Func<Managers, object> create)> StartupManagers { get; } = new();

    /// <summary>The managers made after loading (ads, notifications).</summary>
    public List<(string name, Func<Managers, object> create)> LateManagers { get; } = new();

    /// <summary>Loads the remote configuration at start-up and calls back when done; null: none yet.</summary>
    public Action<Action>? ConfigInit { get; set; }

    /// <summary>The level "SceneGame" opens.</summary>
    public int SelectedLevel { get; set; }

    /// <summary>Set when the player chose to leave; the window closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Goes to a screen through the fade.</summary>
    public void FadeTo(string sceneName, float delay = 0f, Action? callback = null) => Indicator.FadeScene(sceneName, delay, callback);

    /// <summary>Opens a level through the fade.</summary>
    public void PlayLevel(int level)
    {
        SelectedLevel = level;
        FadeTo(Define.SCENE_GAME);
    }

    /// <summary>How many levels the content holds (1 to the first missing one).</summary>
    public int LevelCount()
    {
        int n = 0;
        while (n < Define.LEVEL_MAX && Text.Exists(LevelManager.LevelResourceName(n + 1))) n++;
        return n;
    }

    public void Quit()
    {
        Log.Info("the player left the game");
        QuitRequested = true;
    }

    public void Update(double dt)
    {
        Scheduler.Advance(dt);
        Screens.Current?.Update(dt);
    }

    /// <summary>Runs the shell headless for <paramref name="seconds"/> in frames of <paramref name="frame"/> s.</summary>
    public void Run(double seconds, double frame = 1 / 60.0)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame) Update(frame);
    }

    public void Resize(int width, int height)
    {
        Camera.ViewWidth = width;
        Camera.ViewHeight = height;
        Canvas.SetWindowSize(width, height);
        Indicator.Resize();
        Screens.Current?.Layout();
    }

    private double Now => Scheduler.RealTime;
    public void PointerDown(Vector2 screen) => Screens.Current?.Input.PointerDown(screen, Now);
    public void PointerMove(Vector2 screen) => Screens.Current?.Input.PointerMove(screen, Now);
    public void PointerUp(Vector2 screen) => Screens.Current?.Input.PointerUp(screen, Now);

    public void Wheel(Vector2 screen, float amount) => Screens.Current?.Input.Wheel(screen, amount);

    /// <summary>Typed text for the focused input field of the current screen.</summary>
    public void TextInput(char c) => Screens.Current?.Input.TypeText(c.ToString());
    public void Backspace() => Screens.Current?.Input.Backspace();
    public void Submit() => Screens.Current?.Input.Submit();

    /// <summary>The back key; nothing while a screen change is fading.</summary>
    public void Back()
    {
        if (Managers.Find<Indicator>() is { IsFading: true }) return;
        // a full-screen advert takes the back key as its close button (once it may close)
        if (Managers.Find<IAdNetwork>() is HouseAdNetwork { Overlay.IsFullscreenShowing: true } house) { house.Overlay.CloseFullscreen(); return; }
        Screens.Current?.Back();
    }

    public void Dispose() => Managers.Dispose();
}
