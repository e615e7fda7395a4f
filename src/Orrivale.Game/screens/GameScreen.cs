using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// "SceneGame": the level screen inside the shell. The level runs on a clock of its own, so leaving the
/// screen drops everything the board still had scheduled, and its time scale (the bonus runs faster)
/// leaves the fades alone. A button in the corner goes back to the level list.
/// </summary>
public sealed class GameScreen : ShellScreen
{
    /// <summary>Real seconds between opening the screen and starting the level.</summary>
    public const double StartDelay = 0.1;

    public GameScreen(GameShell shell, int level) : base(shell, Define.SCENE_GAME)
    {
        IRandom random = shell.Setup.Seed is { } s ? new SeededRandom(s) : SeededRandom.FromClock();
        Context = new GameContext(LevelScheduler, random, shell.Log, shell.Text, shell.Catalog, shell.Audio, shell.World, shell.Camera,
            shell.Setup.Sprites, gameData: shell.GameData) { Popups = shell.Popups, Localization = shell.Managers.Instance<Localization>() };
        Puzzle = new PuzzleManager(Context);
        Puzzle.LevelManager.currentLevel = level;
        // Boosters spend and buy through the run's account and network spinner.
        Puzzle.FBManager = shell.FB;
        // The editor loads its levels from the game server, when there is one.
        if (shell.Managers.Find<LevelServer>() is { } levels) Puzzle.LevelManager.ServerLevelLoader = levels.LoadLevel;
        Puzzle.indicator = shell.Indicator;

        // the level screen puts its layers on the canvas; they belong to this screen's tree
        var before = shell.Canvas.Children.ToHashSet();
        Scene = new GameScene(Puzzle, shell.Canvas);
        foreach (var added in shell.Canvas.Children.Where(c => !before.Contains(c)).ToList())
            added.SetParent(Root);
        uiPopup.SortOrder = 200;
        Scene.OnRetry += StartLevel;
        Scene.OnOpenLevel = shell.PlayLevel;
        Scene.OnBackToMap = GoHome;
        Scene.HasNextLevel = n => shell.Text.Exists(LevelManager.LevelResourceName(n));
        Scene.Popups = new PopupLayer(Context, shell.Popups, Scene.uiPopup, shell.Managers.Instance<VxAnimation>());
        Scene.Services = new LevelServices(shell.GameData, shell.Log)
        {
            Account = new FBManagerAccount(shell.FB),
            // the leaderboard button opens the game services' leaderboard
            Reports = new AnalyticsReports(shell.Analytics, shell.Analytics)
            {
                OnShowLeaderboard = () => shell.Managers.Instance<GameCenterManager>().ShowLeaderBoard(),
            },
            DeviceId = shell.Setup.DeviceId,
            DataFolder = shell.Setup.DataFolder,
            CaptureScreen = shell.Setup.CaptureScreen,
            Share = shell.Setup.Share ?? new NoShareSheet(),
            Ads = shell.Managers.Find<IGameAds>() ?? new NoAds(shell.Log),
            Ranking = shell.FB.IsLoggedIn() ? shell.FB.LevelRanking : null,
            Pictures = shell.Managers.Find<PictureCache>(),
        };
        // The play log goes to the game server when the run has one.
        if (shell.Managers.Find<VxWWW>() != null)
            Scene.Services.PlayLog = shell.Managers.Instance<IPlayLogSender>();

        btnHome = BigButton(Root, "BtnHome", Context.Say("BTN_LEVELS", "Levels"), Vector2.Zero, new Vector2(150f, 52f), PopupColors.Blue, GoHome);
        btnHome.SortOrder = 150;
        txtProblem = Label(Root, "TxtProblem", "", new Vector2(0f, 0f), new Vector2(640f, 200f), 36f, Color.White);
        txtProblem.SortOrder = 140;
        txtProblem.Active = false;
        // in edit mode the level opens in the editor instead of being played
        Editor = LevelEditorScreen.Open(this);
    }

    public Scheduler LevelScheduler { get; } = new();
    public GameContext Context { get; }
    public PuzzleManager Puzzle { get; }
    public GameScene Scene { get; }
    public Button btnHome;
    /// <summary>Says why a level could not be opened.</summary>
    public Text txtProblem;
    /// <summary>The level editor's panel in edit mode; null in play.</summary>
    public MapEditor? Editor { get; }

    /// <summary>The load report of the last start; null before the level has started.</summary>
    public LevelLoadReport? Report { get; private set; }

    public int Level => Puzzle.LevelManager.currentLevel;

    protected override void Start()
    {
        Shell.GameData.currentScene = SceneName.Game;
        Scene.Enable();
        Puzzle.AttachInput(Input.Gestures);
        // the banner's room is taken at the bottom (the layout that follows leaves it free)
        Scene.Services.Ads.ShowBanner();
        Shell.Analytics.LogScreenView("Game", "Game");
        LevelScheduler.Delay(StartDelay, StartLevel, realTime: true);
    }

    public override void Update(double dt) => LevelScheduler.Advance(dt);

    /// <summary>Ready once the level has been started (or said it cannot be).</summary>
    public override bool IsReady => Report != null;

    public override void Layout()
    {
        base.Layout();
        var size = Shell.Canvas.Size;
        btnHome.LocalPosition = new Vector2(-size.X / 2f + 92f, size.Y / 2f - 36f);
        Scene.Layout();
        Editor?.Layout();
    }

    /// <summary>The bonus at the end of a level runs to its end: the back key waits.</summary>
    protected override bool IgnoresBackKey => Puzzle.m_isLastPang;

    /// <summary>Starts (or restarts) the level.</summary>
    public void StartLevel()
    {
        Input.Cancel(Shell.Scheduler.RealTime);
        LevelScheduler.TimeScale = 1f;
        if (Editor != null)
        {
            Editor.Begin(r =>
            {
                Report = r;
                Layout();
            });
            return;
        }
        Report = Puzzle.StartGame();
        foreach (var p in Report.Problems) Shell.Log.Warning(p);
        txtProblem.Active = !Report.Success;
        if (!Report.Success)
        {
            Shell.Log.Error($"level {Level} could not be started");
            txtProblem.Value = $"Level {Level} could not be opened.";
        }
        Scene.Layout();
    }

    private void GoHome()
    {
        if (!btnHome.Interactable) return;
        btnHome.Interactable = false;
        Shell.FadeTo(Define.SCENE_MAIN);
    }

    /// <summary>The back key with no popup open: the level screen's own answer (its settings).</summary>
    protected override void OnBackWithoutPopup()
    {
        // the back key does nothing in the editor
        if (Editor == null) Scene.BackKey();
    }

    protected override void OnDestroy()
    {
        Editor?.Destroy();
        Scene.Services.Ads.HideBanner();
        Scene.Disable();
        Puzzle.DetachInput();
        Shell.World.DestroyChildren();
    }
}
