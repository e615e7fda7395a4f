/*
 * Builds one level's board through PuzzleManager and then leaves it on view, ignoring pointer and
 * back input. The constructor does the whole build; afterwards Update only advances the Scheduler
 * and Resize zooms again. The Scheduler, World and Camera exposed here are the same objects handed
 * to the game in its GameContext.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Desktop.Host;

/// <summary>Shows a level's board as built at its start, until the level screen exists.</summary>
public sealed class BoardPreviewApp : IApp
{
    private readonly PuzzleManager _pm;

    public BoardPreviewApp(int level, ILog log, IAudio audio, int width, int height)
    {
        var text = new FileTextResources(ContentFolder.Locate(), log);
        var catalog = ObstacleCatalog.Load(text, log);
        // Set before StartGame, so the camera already holds the window's size while the level is
        // built.
        Camera.ViewWidth = width;
        Camera.ViewHeight = height;
        var ctx = new GameContext(Scheduler, SeededRandom.FromClock(), log, text, catalog, audio, World, Camera);
        _pm = new PuzzleManager(ctx);
        _pm.LevelManager.currentLevel = level;
        var report = _pm.StartGame();
        foreach (var p in report.Problems) log.Warning(p);
        // A failed build is only logged, so the app still opens.
        if (!report.Success) log.Error($"level {level} could not be built");
    }

    public Scheduler Scheduler { get; } = new();
    public SceneNode World { get; } = new("world");
    public Camera Camera { get; } = new();
    public SceneNode? Ui => null;
    public Color Background => new(0.13f, 0.12f, 0.25f);

    public void Update(double dt) => Scheduler.Advance(dt);

    public void Resize(int width, int height)
    {
        Camera.ViewWidth = width;
        Camera.ViewHeight = height;
        _pm.ZoomCameraOnCurrentMap();
    }

    public void PointerDown(Vector2 screen) { }
    public void PointerMove(Vector2 screen) { }
    public void PointerUp(Vector2 screen) { }
    public void Back() { }
}
