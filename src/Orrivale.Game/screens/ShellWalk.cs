using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>How the walk leaves its level.</summary>
public enum WalkEnding
{
    /// <summary>Straight back to the map with the corner button.</summary>
    Leave,
    /// <summary>Played to a win by the greedy bot's drags; Home on the complete popup.</summary>
    Win,
    /// <summary>One move left, played: the continue offer, given up, then the failed popup's Map.</summary>
    Lose,
    /// <summary>The map's rewards first: the star chest (opened and claimed when it is ready) and the daily
    /// gift; then as <see cref="Leave"/>.</summary>
    Rewards,
}

/// <summary>
/// Walks the shell the way a player would, with taps at the buttons' places on the screen, drags on the
/// board and the back key: splash, title, Play, the level map (its rewards when asked), the level reached
/// (left, won or lost), back to the map,
/// then the exit popup opened and closed with the back key. The window's smoke run and the tests use it;
/// each step is logged as "walk: ...", and with a folder for pictures the window is captured at each one.
/// </summary>
public sealed class ShellWalk
{
    private readonly GameShell _shell;
    private int _level;
    private readonly WalkEnding _ending;
    private readonly string? _shots;
    private int _shot;

    /// <param name="level">The level to open; 0: the level reached.</param>
    public ShellWalk(GameShell shell, int level = 0, WalkEnding ending = WalkEnding.Leave, string? shots = null)
    {
        _shell = shell;
        _level = level;
        _ending = ending;
        _shots = shots;
    }

    /// <summary>The steps done so far.</summary>
    public List<string> Steps { get; } = new();
    public bool Done { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>Seconds a step may wait for the screen it expects.</summary>
    public double StepTimeout = 20;

    /// <summary>Seconds the last-move bonus may take (from its start) before the walk gives up.</summary>
    public double BonusTimeout = 90;

    /// <summary>Called once when the walk is done or has failed (the window leaves then, unless it waits
    /// for a screenshot).</summary>
    public Action? Ended;

    public void Start() => _shell.Scheduler.StartCoroutine(this, "Walk", Walk());

    private IEnumerator Walk()
    {
        foreach (var step in Script())
        {
            if (step is string problem)
            {
                Failure = problem;
                _shell.Log.Error("walk: " + problem);
                Ended?.Invoke();
                yield break;
            }
            yield return step;
        }
        Done = true;
        Note("done: " + string.Join(" > ", _shell.Screens.History));
        Ended?.Invoke();
    }

    private IEnumerable<object?> Script()
    {
        foreach (var w in Until(Define.SCENE_TITLE)) yield return w;
        Note("title");
        yield return new WaitForRealSeconds(0.4);
        // the terms (Korean-language devices) and a consent popup first, as a player would answer them
        for (int i = 0; i < 2; i++)
        {
            if (_shell.Popups.Top is ServiceTermPopup terms)
            {
                foreach (var w in Tap(terms.btnAllow1, "agree to the terms of service")) yield return w;
                foreach (var w in Tap(terms.btnAllow2, "agree to the use of personal data")) yield return w;
                yield return new WaitForRealSeconds(0.6);
            }
            if (_shell.Popups.Top is GDPRPopup consent)
            {
                foreach (var w in Tap(consent.btnAccept!, "tick the consent")) yield return w;
                foreach (var w in Tap(consent.btnAcceptOk!, "accept the consent")) yield return w;
                yield return new WaitForRealSeconds(0.6);
            }
        }
        var title = (TitleScene)_shell.Screens.Current!;
        foreach (var w in Tap(title.btnPlay, "play")) yield return w;

        foreach (var w in Until(Define.SCENE_MAIN)) yield return w;
        Note("level map");
        yield return new WaitForRealSeconds(0.4);
        var map = (MainScene)_shell.Screens.Current!;
        yield return new WaitForRealSeconds(MainScene.GridDelay);
        foreach (var w in Shot("map")) yield return w;
        if (_ending == WalkEnding.Rewards)
        {
            foreach (var w in Chest(map)) yield return w;
            foreach (var w in DailyGift(map)) yield return w;
        }
        if (_level <= 0) _level = Math.Min(_shell.GameData.Level, Define.LEVEL_MAX);
        var cell = map.CellFor(_level);
        if (cell == null) { yield return $"level {_level} is not on the map"; yield break; }
        int starsBefore = cell.StarsShown;
        foreach (var w in Tap(cell.Node, $"level {_level}")) yield return w;

        foreach (var w in Until(Define.SCENE_GAME)) yield return w;
        var game = (GameScreen)_shell.Screens.Current!;
        yield return new WaitUntil(() => game.Report != null);
        Note(game.Report!.Success ? $"level {game.Level} started" : $"level {game.Level} did not start");
        yield return new WaitForRealSeconds(0.9);
        if (_shell.Popups.Top is PopupMissionGoal) foreach (var w in Shot("goals")) yield return w;
        yield return new WaitForRealSeconds(0.3);
        // the goals are tapped away and a tutorial closed, as a player would
        for (int i = 0; i < 4 && _shell.Popups.Top is PopupMissionGoal or PopupTutorial; i++)
        {
            if (_shell.Popups.Top is PopupMissionGoal goal) foreach (var w in Tap(goal.Catcher, "the goals")) yield return w;
            else
            {
                foreach (var w in Shot("tutorial")) yield return w;
                _shell.Back();
            }
            yield return new WaitForRealSeconds(0.8);
        }
        var steps = _ending switch
        {
            WalkEnding.Win => Win(game),
            WalkEnding.Lose => Lose(game),
            _ => Tap(game.btnHome, "back to the levels"),
        };
        foreach (var w in steps) yield return w;

        foreach (var w in Until(Define.SCENE_MAIN)) yield return w;
        Note("level map again");
        map = (MainScene)_shell.Screens.Current!;
        yield return new WaitForRealSeconds(MainScene.GridDelay + 0.3);
        foreach (var w in Shot("map-again")) yield return w;
        if (_ending == WalkEnding.Win)
        {
            int stars = map.CellFor(_level)?.StarsShown ?? 0;
            if (stars < Math.Max(1, starsBefore)) { yield return $"level {_level} shows {stars} stars on the map after the win"; yield break; }
            Note($"level {_level} shows {stars} stars on the map");
        }
        foreach (var w in AdvertAway()) yield return w;
        _shell.Back();
        if (_shell.Popups.Top is not PopupExit) { yield return "the back key opened no exit popup"; yield break; }
        Note("back key: exit popup open");
        yield return new WaitForRealSeconds(0.6);
        _shell.Back();
        yield return new WaitUntil(() => _shell.Popups.GetPopupCount() == 0);
        Note("back key: exit popup closed");
    }

    /// <summary>The greedy bot's moves as drags on the board until the level is won (or lost), then the
    /// complete popup's coins and chest stars, and Home.</summary>
    private IEnumerable<object?> Win(GameScreen game)
    {
        var pm = game.Puzzle;
        var bot = new Bot(BotKind.Greedy, _shell.Setup.Seed ?? 1);
        for (int moves = 0; game.Scene.IsClear == null && moves < 200; moves++)
        {
            foreach (var w in UntilStill(game)) yield return w;
            if (game.Scene.IsClear != null) break;
            var list = bot.Candidates(pm);
            if (list.Count == 0) { yield return "the bot found no move"; yield break; }
            foreach (var w in Drag(game, list[0])) yield return w;
        }
        if (game.Scene.IsClear != true) { yield return $"level {_level} was not won"; yield break; }
        var complete = (PopupComplete?)null;
        foreach (var w in WaitFor(() => complete = _shell.Popups.Find<PopupComplete>(), "the complete popup")) yield return w;
        Note($"won: {complete!.starCount} stars, +{complete.coins} coins");
        // while the coins count up, then once the chest stars are in
        const double counting = PopupComplete.CoinCountDelay + 0.2;
        yield return new WaitForRealSeconds(counting);
        foreach (var w in Shot("complete-coins-counting")) yield return w;
        yield return new WaitForRealSeconds(PopupComplete.ChestStarDelay + 0.6 - counting);
        foreach (var w in Shot("complete")) yield return w;
        // a picture to share, in the data folder, when the host can take one
        if (_shell.Setup.DataFolder is { } folder && _shell.Setup.CaptureScreen != null)
        {
            var shared = Path.Combine(folder, PopupComplete.ShareFileName);
            var since = File.Exists(shared) ? File.GetLastWriteTimeUtc(shared) : DateTime.MinValue;
            foreach (var w in Tap(complete.BtnShare, "share")) yield return w;
            foreach (var w in WaitFor(() => complete.TxtShare.Value.Length > 0 ? complete : null, "the share's answer")) yield return w;
            if (!File.Exists(shared) || File.GetLastWriteTimeUtc(shared) < since) { yield return $"no picture at {shared}"; yield break; }
            Note($"shared {shared}: {complete.TxtShare.Value}");
        }
        foreach (var w in Tap(complete.BtnHome, "home")) yield return w;
    }

    /// <summary>The daily gift's button: its popup, collected (or told when the next one comes).</summary>
    private IEnumerable<object?> DailyGift(MainScene map)
    {
        int coins = _shell.GameData.Coin;
        foreach (var w in Tap(map.btnTallwickGame, "the daily gift")) yield return w;
        yield return new WaitForRealSeconds(0.6);
        if (_shell.Popups.Top is not PopupTallwick gift) { yield return "the daily gift opened nothing"; yield break; }
        Note($"daily gift: {gift.TxtInfo.Value}");
        foreach (var w in Shot("daily-gift")) yield return w;
        foreach (var w in Tap(gift.BtnClose, "collect")) yield return w;
        yield return new WaitUntil(() => _shell.Popups.GetPopupCount() == 0);
        yield return new WaitForRealSeconds(1.2);
        Note($"daily gift closed: {coins} → {_shell.GameData.Coin} coins, shown {map.txtCoin.Value}");
        foreach (var w in Shot("map-after-gift")) yield return w;
    }

    /// <summary>The chest button: the not-ready popup closed with OK, or the chest opened and claimed.</summary>
    private IEnumerable<object?> Chest(MainScene map)
    {
        foreach (var w in Tap(map.btnChest, "the chest")) yield return w;
        yield return new WaitForRealSeconds(0.6);
        switch (_shell.Popups.Top)
        {
            case PopupChestYet yet:
                Note($"chest not ready: {yet.TxtCount.Value}");
                foreach (var w in Shot("chest-not-ready")) yield return w;
                foreach (var w in Tap(yet.BtnClose, "OK")) yield return w;
                break;
            case PopupStarGiftBox box:
                foreach (var w in Shot("chest")) yield return w;
                foreach (var w in Tap(box.BtnOpen, "open the chest")) yield return w;
                yield return new WaitForRealSeconds(0.8);
                Note("chest: " + string.Join(", ", box.Prizes.Select(p => $"{p.Kind} +{p.Value}")));
                foreach (var w in Shot("chest-open")) yield return w;
                foreach (var w in Tap(box.btnClaim, "claim")) yield return w;
                break;
            default:
                yield return "the chest button opened nothing";
                yield break;
        }
        yield return new WaitUntil(() => _shell.Popups.GetPopupCount() == 0);
        yield return new WaitForRealSeconds(0.4);
        Note($"chest closed: {map.txtChestCount.Value}");
        foreach (var w in Shot("map-after-chest")) yield return w;
    }

    /// <summary>The moves run out on the next move: the continue offer, given up; the failed popup, to the map.</summary>
    private IEnumerable<object?> Lose(GameScreen game)
    {
        var pm = game.Puzzle;
        foreach (var w in UntilStill(game)) yield return w;
        var level = pm.LevelManager;
        // the walk's one liberty: the level is a move from its end
        level.levelData.moveCount = level.userMovedCount + 1;
        game.Scene.RefreshMoveCount(false);
        Note("one move left");
        var list = FoundMoves.All(pm);
        if (list.Count == 0) { yield return "the board has no move"; yield break; }
        foreach (var w in Drag(game, list[0])) yield return w;
        var cont = (PopupContinue?)null;
        foreach (var w in WaitFor(() => cont = _shell.Popups.Find<PopupContinue>(), "the continue offer")) yield return w;
        yield return new WaitForRealSeconds(0.8);
        foreach (var w in Shot("continue")) yield return w;
        foreach (var w in Tap(cont!.BtnClose, "give up")) yield return w;
        var failed = (PopupFailed?)null;
        foreach (var w in WaitFor(() => failed = _shell.Popups.Find<PopupFailed>(), "the failed popup")) yield return w;
        yield return new WaitForRealSeconds(0.8);
        foreach (var w in Shot("failed")) yield return w;
        foreach (var w in Tap(failed!.BtnMap, "map")) yield return w;
    }

    /// <summary>Until the board is still, with no popup over it, or the level is over.</summary>
    private IEnumerable<object?> UntilStill(GameScreen game)
    {
        var pm = game.Puzzle;
        double until = _shell.Scheduler.RealTime + StepTimeout;
        bool bonus = false;
        while (game.Scene.IsClear == null &&
               (pm.m_isDraging || pm.IsMovingBlockRunning || pm.m_isShuffling || pm.m_isUsingItem || _shell.Popups.GetPopupCount() > 0))
        {
            // the last-move bonus fires every move left and may outlast a step on a loaded machine: it gets its own time
            if (pm.m_isLastPang && !bonus)
            {
                bonus = true;
                until = _shell.Scheduler.RealTime + BonusTimeout;
            }
            if (_shell.Scheduler.RealTime > until)
            {
                yield return bonus ? $"the last-move bonus did not end in {BonusTimeout} s" : $"the board did not come to rest in {StepTimeout} s";
                yield break;
            }
            yield return new WaitFrames(1);
        }
    }

    private IEnumerable<object?> WaitFor(Func<object?> found, string what)
    {
        double until = _shell.Scheduler.RealTime + StepTimeout;
        while (found() == null)
        {
            if (_shell.Scheduler.RealTime > until) { yield return $"no {what} after {StepTimeout} s"; yield break; }
            yield return new WaitFrames(1);
        }
    }

    // a finger on the piece, slid to its neighbour over a few frames, and lifted
    private IEnumerable<object?> Drag(GameScreen game, PlayerMove m)
    {
        var (dx, dy) = m.Direction switch
        {
            SwipeDirection.Up => (0, 1),
            SwipeDirection.Down => (0, -1),
            SwipeDirection.Left => (-1, 0),
            _ => (1, 0),
        };
        var from = CellOnScreen(game, m.X, m.Y);
        var to = CellOnScreen(game, m.X + dx, m.Y + dy);
        _shell.PointerDown(from);
        for (int i = 1; i <= 6; i++)
        {
            yield return new WaitFrames(1);
            _shell.PointerMove(Vector2.Lerp(from, to, i / 6f));
        }
        yield return new WaitFrames(1);
        _shell.PointerUp(to);
        yield return new WaitFrames(2);
    }

    private Vector2 CellOnScreen(GameScreen game, int x, int y)
    {
        var pm = game.Puzzle;
        return _shell.Camera.WorldToScreen(pm.m_blockParent.TransformPoint(pm.ExchangePos(x, y)));
    }

    /// <summary>A picture of the window, when the walk keeps them and the host can take one.</summary>
    private IEnumerable<object?> Shot(string name)
    {
        if (_shots == null || _shell.Setup.CaptureScreen is not { } capture) yield break;
        var path = Path.Combine(_shots, $"{++_shot:00}-{name}.png");
        bool done = false;
        capture(path, ok =>
        {
            done = true;
            if (ok) Note($"picture {path}");
            else _shell.Log.Warning($"walk: the picture {path} could not be written");
        });
        yield return new WaitUntil(() => done);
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
        foreach (var w in AdvertAway()) yield return w;
        var at = _shell.Canvas.NodeToScreen(node, Vector2.Zero);
        Note($"tap {what} at {at.X:0},{at.Y:0}");
        _shell.PointerDown(at);
        yield return new WaitFrames(1);
        _shell.PointerUp(at);
        yield return new WaitFrames(1);
    }

    /// <summary>A full-screen advert over the screen is closed with its own button once it may be, as a player would.</summary>
    private IEnumerable<object?> AdvertAway()
    {
        if (_shell.Managers.Find<IAdNetwork>() is not HouseAdNetwork { Overlay: var ad } || !ad.IsFullscreenShowing) yield break;
        Note($"an advert is up ({ad.CurrentMode})");
        double until = _shell.Scheduler.RealTime + 60;
        while (ad.IsFullscreenShowing && !ad.Close.Active)
        {
            if (_shell.Scheduler.RealTime > until) { yield return "the advert never offered its close button"; yield break; }
            yield return new WaitFrames(1);
        }
        if (!ad.IsFullscreenShowing) yield break;
        var at = _shell.Canvas.NodeToScreen(ad.Close, Vector2.Zero);
        Note($"close the advert at {at.X:0},{at.Y:0}");
        _shell.PointerDown(at);
        yield return new WaitFrames(1);
        _shell.PointerUp(at);
        yield return new WaitFrames(2);
        if (ad.IsFullscreenShowing) ad.CloseFullscreen();
        yield return new WaitForRealSeconds(0.3);
    }

    private void Note(string step)
    {
        Steps.Add(step);
        _shell.Log.Info("walk: " + step);
    }
}
