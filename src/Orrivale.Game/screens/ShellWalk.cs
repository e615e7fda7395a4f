using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// Walks the shell the way a player would, with taps at the buttons' places on the screen and the back key:
/// splash, title, Play, the level list, level 1, back to the list, then the exit popup opened and closed
/// with the back key. The window's smoke run and the tests use it; each step is logged as "walk: ...".
/// </summary>
public sealed class ShellWalk
{
    private readonly GameShell _shell;
    private readonly int _level;

    public ShellWalk(GameShell shell, int level = 1)
    {
        _shell = shell;
        _level = level;
    }

    /// <summary>The steps done so far.</summary>
    public List<string> Steps { get; } = new();
    public bool Done { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>Seconds a step may wait for the screen it expects.</summary>
    public double StepTimeout = 20;

    public void Start() => _shell.Scheduler.StartCoroutine(this, "Walk", Walk());

    private IEnumerator Walk()
    {
        foreach (var step in Script())
        {
            if (step is string problem)
            {
                Failure = problem;
                _shell.Log.Error("walk: " + problem);
                yield break;
            }
            yield return step;
        }
        Done = true;
        Note("done: " + string.Join(" > ", _shell.Screens.History));
    }

    private IEnumerable<object?> Script()
    {
        foreach (var w in Until(Define.SCENE_TITLE)) yield return w;
        Note("title");
        yield return new WaitForRealSeconds(0.4);
        // a consent popup first, as a player would answer it
        if (_shell.Popups.Top is GDPRPopup consent)
        {
            foreach (var w in Tap(consent.btnAccept, "accept the consent")) yield return w;
            yield return new WaitForRealSeconds(0.6);
        }
        var title = (TitleScene)_shell.Screens.Current!;
        foreach (var w in Tap(title.btnPlay, "play")) yield return w;

        foreach (var w in Until(Define.SCENE_MAIN)) yield return w;
        Note("level map");
        yield return new WaitForRealSeconds(0.4);
        var map = (MainScene)_shell.Screens.Current!;
        yield return new WaitForRealSeconds(MainScene.GridDelay);
        var cell = map.CellFor(_level);
        if (cell == null) { yield return $"level {_level} is not on the map"; yield break; }
        foreach (var w in Tap(cell.Node, $"level {_level}")) yield return w;

        foreach (var w in Until(Define.SCENE_GAME)) yield return w;
        var game = (GameScreen)_shell.Screens.Current!;
        yield return new WaitUntil(() => game.Report != null);
        Note(game.Report!.Success ? $"level {game.Level} started" : $"level {game.Level} did not start");
        yield return new WaitForRealSeconds(1.2);
        // the goals are tapped away and a tutorial closed, as a player would
        for (int i = 0; i < 4 && _shell.Popups.Top is PopupMissionGoal or PopupTutorial; i++)
        {
            if (_shell.Popups.Top is PopupMissionGoal goal) foreach (var w in Tap(goal.Catcher, "the goals")) yield return w;
            else _shell.Back();
            yield return new WaitForRealSeconds(0.8);
        }
        foreach (var w in Tap(game.btnHome, "back to the levels")) yield return w;

        foreach (var w in Until(Define.SCENE_MAIN)) yield return w;
        Note("level map again");
        yield return new WaitForRealSeconds(0.3);
        _shell.Back();
        if (_shell.Popups.Top is not PopupExit) { yield return "the back key opened no exit popup"; yield break; }
        Note("back key: exit popup open");
        yield return new WaitForRealSeconds(0.6);
        _shell.Back();
        yield return new WaitUntil(() => _shell.Popups.GetPopupCount() == 0);
        Note("back key: exit popup closed");
    }

    private IEnumerable<object?> Until(string screen)
    {
        double until = _shell.Scheduler.RealTime + StepTimeout;
        while (_shell.Screens.CurrentName != screen || _shell.Indicator.IsFading)
        {
            if (_shell.Scheduler.RealTime > until)
            {
                yield return $"no {screen} after {StepTimeout} s (showing {_shell.Screens.CurrentName})";
                yield break;
            }
            yield return new WaitFrames(1);
        }
    }

    // a finger down and up at the node's place on the screen, a frame apart
    private IEnumerable<object?> Tap(SceneNode node, string what)
    {
        var at = _shell.Canvas.NodeToScreen(node, Vector2.Zero);
        Note($"tap {what} at {at.X:0},{at.Y:0}");
        _shell.PointerDown(at);
        yield return new WaitFrames(1);
        _shell.PointerUp(at);
        yield return new WaitFrames(1);
    }

    private void Note(string step)
    {
        Steps.Add(step);
        _shell.Log.Info("walk: " + step);
    }
}
