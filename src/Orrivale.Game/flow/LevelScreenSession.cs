using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>What one level played through the level screen came to.</summary>
public sealed record LevelPlaythrough(int Level, LevelResult Result, int Score, int Stars, int NewStars, int CoinsBefore,
    int CoinsAfter, int LevelReached, int Continues);

/// <summary>
/// One level played without a window through the level screen itself: the same screen, popups, rewards and
/// stored results as in the window, answered as a player would (the goal popup is tapped away, a tutorial
/// closed, the complete popup goes home; a lost level is continued or given up). Moves come from the
/// caller, one turn at a time.
/// </summary>
public sealed class LevelScreenSession
{
    /// <summary>Virtual seconds a turn may take before the session gives up on it.</summary>
    public const double TurnLimit = 60.0;
    /// <summary>Moves tried (counted or refused) before a level that does not end is stopped.</summary>
    public const int MaxMovesTried = 2000;

    private bool _home;

    private LevelScreenSession(GameSession session, GameScene scene, GameData data)
    {
        Session = session;
        Scene = scene;
        Data = data;
    }

    public GameSession Session { get; }
    public GameScene Scene { get; }
    public GameData Data { get; }

    /// <summary>The level's document from the content; null (and why, in <paramref name="problem"/>) when
    /// it cannot be played.</summary>
    public static LevelScreenSession? Open(GameData data, ITextResources content, ObstacleCatalog catalog, int level, int seed,
        ILog log, out string? problem)
    {
        problem = null;
        if (level < 1 || level > Define.LEVEL_MAX)
        {
            problem = $"there is no level {level} (levels are 1 to {Define.LEVEL_MAX})";
            return null;
        }
        var name = LevelManager.LevelResourceName(level);
        var text = content.Exists(name) ? content.Load(name) : null;
        if (text == null)
        {
            problem = $"level {level} has no document yet";
            return null;
        }
        var problems = new List<string>();
        var doc = LevelReader.Read(text, $"level {level}", problems);
        if (doc == null)
        {
            problem = problems.FirstOrDefault() ?? $"level {level} cannot be read";
            return null;
        }
        var session = GameSession.FromLevel(doc, seed, catalog, log, gameData: data, textResources: content);
        var scene = new GameScene(session.Puzzle, new Canvas());
        scene.HasNextLevel = n => content.Exists(LevelManager.LevelResourceName(n));
        scene.Enable();
        session.Level.currentLevel = level;
        var s = new LevelScreenSession(session, scene, data);
        scene.OnBackToMap = () => s._home = true;
        scene.OnOpenLevel = _ => s._home = true;
        return s;
    }

    /// <summary>Plays the level to its end. <paramref name="moves"/> lists the moves to try this turn, best
    /// first. With <paramref name="continueOnFail"/> a lost level is continued as long as the coins last.</summary>
    public LevelPlaythrough Play(Func<PuzzleManager, IReadOnlyList<PlayerMove>> moves, bool continueOnFail)
    {
        int coinsBefore = Data.Coin;
        int continues = 0;
        var s = Session;
        var report = s.Start();
        if (!s.IsStarted) throw new InvalidOperationException(report.Problems.FirstOrDefault() ?? "the level cannot be started");
        s.Run(LevelApp.StartDelay);
        int tried = 0;
        while (!_home)
        {
            AnswerPopups();
            if (s.Result == LevelResult.Playing)
            {
                if (!s.RunUntilSettled(TurnLimit)) break;
                if (s.Result != LevelResult.Playing) continue;
                var list = moves(s.Puzzle);
                if (list.Count == 0) break;
                bool counted = false;
                foreach (var m in list)
                {
                    if (++tried > MaxMovesTried) break;
                    if (s.TryMove(m.X, m.Y, m.Direction)) { counted = true; break; }
                    s.RunUntilSettled(TurnLimit);
                }
                if (!counted) break;
                s.RunUntilSettled(TurnLimit);
                continue;
            }
            // The level has ended: let the popups play out, then answer them.
            s.Run(0.5);
            if (Scene.Popups.Find<PopupContinue>() is { } cont && !cont.IsClosing)
            {
                if (continueOnFail)
                {
                    // a player short of coins is refused and the popup stays: then they give up
                    cont.OnClickContinue();
                    s.Run(1.5);
                    if (cont.isClosed || cont.IsClosing) continues++;
                    else cont.GiveUp();
                }
                else cont.GiveUp();
                continue;
            }
            if (Scene.Popups.Find<PopupFailed>() is { } failed)
            {
                failed.OnClickMap();
                continue;
            }
            if (Scene.Popups.Find<PopupComplete>() is { } complete)
            {
                // the coins count and the chest stars arrive before the player leaves
                s.Run(PopupComplete.ChestStarDelay + 1.0);
                complete.OnClickHome();
                continue;
            }
            if (s.VirtualTime > 100000) break;
        }
        s.Run(1.0);
        var clear = Scene.LastClear;
        var result = clear != null ? LevelResult.Clear : s.Result == LevelResult.Playing ? LevelResult.Failed : s.Result;
        return new LevelPlaythrough(s.Level.currentLevel, result, s.Score, clear?.Stars ?? 0, clear?.NewStars ?? 0,
            coinsBefore, Data.Coin, Data.Level, continues);
    }

    /// <summary>The popups that come up while playing, answered as a player would.</summary>
    private void AnswerPopups()
    {
        for (int guard = 0; guard < 20; guard++)
        {
            var top = Scene.Popups.Top;
            switch (top)
            {
                case PopupMissionGoal goal:
                    while (goal.m_isMoving && !goal.isClosed) Session.Run(0.05);
                    if (!goal.isClosed) goal.Catcher.Click();
                    while (!goal.isClosed) Session.Run(0.05);
                    continue;
                case PopupTutorial tutorial:
                    tutorial.OnBackButtonPressed();
                    while (!tutorial.isClosed) Session.Run(0.05);
                    continue;
                default:
                    return;
            }
        }
    }
}
