using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// One level, playable in a window: the board engine, the level screen on a UI canvas, and the pointer
/// routed to the UI first and then, as gestures, to the board.
/// </summary>
public sealed class LevelApp : IApp
{
    /// <summary>Real seconds between opening the screen and starting the level.</summary>
    public const double StartDelay = 0.1;

    private readonly PointerInput _input;
    private bool _started;

    /// <param name="level">Level number (the document "Levels/level_{level}" of the content folder).</param>
    /// <param name="log">Where load problems and game messages go.</param>
    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    /// <param name="seed">Random seed; null seeds from the clock.</param>
    /// <param name="textResources">Content; null reads the content folder found above the program.</param>
    /// <param name="audio">Sound; null plays nothing.</param>
    /// <param name="sprites">Picture names the window's atlas holds; null accepts every name.</param>
    /// <param name="dpi">Screen density, for the drag threshold.</param>
    public LevelApp(int level, ILog log, int width, int height, int? seed = null, ITextResources? textResources = null,
        IAudio? audio = null, SpritePool? sprites = null, float dpi = 96f)
    {
        Log = log;
        Camera.ViewWidth = width;
        Camera.ViewHeight = height;
        var text = textResources ?? new FileTextResources(ContentFolder.Locate(), log);
        var catalog = ObstacleCatalog.Load(text, log);
        IRandom random = seed is { } s ? new SeededRandom(s) : SeededRandom.FromClock();
        Context = new GameContext(Scheduler, random, log, text, catalog, audio, World, Camera, sprites);
        Puzzle = new PuzzleManager(Context);
        Puzzle.LevelManager.currentLevel = level;

        Canvas = new Canvas("canvas", width, height);
        Scene = new GameScene(Puzzle, Canvas);
        Scene.Enable();
        Scene.Layout();
        Scene.OnRetry += StartLevel;
        Scene.OnOpenLevel = _ => StartLevel();
        // Played on its own there is no map to go back to: the level starts again.
        Scene.OnBackToMap = () => Scheduler.Delay(LevelPopup.CloseTime, StartLevel, realTime: true);
        Scene.HasNextLevel = n => text.Exists(LevelManager.LevelResourceName(n));

        _input = new PointerInput(new PointerRouter(Canvas, World, Camera), dpi);
        Puzzle.AttachInput(_input.Gestures);

        // Until the level is built the screen is covered in its own colour, then it fades in whole: no empty
        // level screen (no moves, no goals) shows first.
        Cover = new Image("OpeningCover", "white") { Color = ScreenColour, RaycastTarget = false, SortOrder = 1000 };
        Canvas.AddChild(Cover);
        FitCover();

        Scheduler.Delay(StartDelay, StartLevel, realTime: true);
    }

    /// <summary>The colour behind everything, and of the cover the level fades in from.</summary>
    public static readonly Color ScreenColour = new(0.13f, 0.12f, 0.25f);

    /// <summary>Seconds the level fades in over once it is built.</summary>
    public const float OpeningFade = 0.35f;

    /// <summary>Covers the screen until the first level start; inactive afterwards.</summary>
    public Image Cover { get; }

    private void FitCover() => Cover.SetSize(Canvas.Size + new Vector2(40f, 40f));

    private void Uncover()
    {
        if (!Cover.Active) return;
        Context.Tweens.FadeImage(Cover, 0f, OpeningFade).SetEase(Ease.OutQuad).OnComplete(() => Cover.Active = false);
    }

    public Scheduler Scheduler { get; } = new();
    public SceneNode World { get; } = new("World");
    public Camera Camera { get; } = new();
    public Canvas Canvas { get; }
    public SceneNode? Ui => Canvas;
    public Color Background => ScreenColour;

    public ILog Log { get; }
    public GameContext Context { get; }
    public PuzzleManager Puzzle { get; }
    public GameScene Scene { get; }
    public PointerInput Input => _input;

    /// <summary>The load report of the last start; null before the level has started.</summary>
    public LevelLoadReport? Report { get; private set; }

    /// <summary>Starts (or restarts) the level.</summary>
    public void StartLevel()
    {
        _input.Cancel(Scheduler.RealTime);
        Scheduler.TimeScale = 1f;
        Report = Puzzle.StartGame();
        foreach (var p in Report.Problems) Log.Warning(p);
        if (!Report.Success)
        {
            int level = Puzzle.LevelManager.currentLevel;
            Log.Error($"level {level} could not be started");
            Scene.ShowLevelUnavailable(level, Report.Problems.LastOrDefault() ?? "it has no board");
        }
        _started = Report.Success;
        Uncover();
    }

    /// <summary>Goes on to the level after this one.</summary>
    public void NextLevel()
    {
        if (Puzzle.LevelManager.currentLevel >= Define.LEVEL_MAX) return;
        Puzzle.LevelManager.currentLevel++;
        StartLevel();
    }

    public void Update(double dt) => Scheduler.Advance(dt);

    public void Resize(int width, int height)
    {
        Camera.ViewWidth = width;
        Camera.ViewHeight = height;
        Canvas.SetWindowSize(width, height);
        FitCover();
        // The screen also sets the camera: its size follows the screen ratio, its place the HUD.
        Scene.Layout();
    }

    public void PointerDown(Vector2 screen) => _input.PointerDown(screen, Scheduler.RealTime);
    public void PointerMove(Vector2 screen) => _input.PointerMove(screen, Scheduler.RealTime);
    public void PointerUp(Vector2 screen) => _input.PointerUp(screen, Scheduler.RealTime);

    /// <summary>The back key: the top popup's (goals, boosters, shop, level end), never during the bonus.</summary>
    public void Back() => Scene.BackKey();
}
