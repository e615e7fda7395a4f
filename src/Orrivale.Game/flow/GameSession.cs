using Orrivale.Engine;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>How a level stands.</summary>
public enum LevelResult
{
    Playing,
    Clear,
    Failed,
}

/// <summary>
/// One level played without a window: the real board engine and rules on their own scheduler, advanced in
/// virtual time. Tools and tests load a level document with a seed, start it, make moves and read the
/// outcome; the same seed and moves always play out the same way.
/// </summary>
public sealed class GameSession
{
    private GameSession(GameContext context, PuzzleManager puzzle, LevelData? level, LevelLoadReport report)
    {
        Context = context;
        Puzzle = puzzle;
        _level = level;
        Report = report;
        puzzle.OnStageClear += (_, _) => Result = LevelResult.Clear;
        puzzle.OnStageFailed += () => Result = LevelResult.Failed;
        puzzle.OnContinued += () => Result = LevelResult.Playing;
        puzzle.OnMoveCounted += () => _counted = true;
        puzzle.OnGameStarting += puzzle.ResetTurnState;
        _settled = () => IsSettled;
        _swapDecided = () => SwapDecided;
    }

    private readonly LevelData? _level;
    private bool _counted;
    private readonly Func<bool> _settled, _swapDecided;

    private bool SwapDecided => _counted || !Puzzle.m_isDraging || Result != LevelResult.Playing;

    public GameContext Context { get; }
    public PuzzleManager Puzzle { get; }
    public Scheduler Scheduler => Context.Scheduler;
    public LevelManager Level => Puzzle.LevelManager;

    /// <summary>What reading and starting the level came to; a refused level cannot be played.</summary>
    public LevelLoadReport Report { get; private set; }

    public bool IsStarted { get; private set; }
    public LevelResult Result { get; private set; } = LevelResult.Playing;

    /// <summary>Virtual seconds of one step of the clock. Every timer falls due at its own time whatever the
    /// step; the step only sets how often the session looks whether the turn is decided.</summary>
    public double FrameStep { get; set; } = 1.0 / 30.0;

    /// <summary>The running level score.</summary>
    public int Score => Puzzle.GameData.score;
    /// <summary>Moves made.</summary>
    public int Moved => Level.userMovedCount;
    /// <summary>Moves allowed (grows with a continue).</summary>
    public int MoveCount => Level.levelData.moveCount;
    public int MovesLeft => Puzzle.RemainMoveCount;
    public int CurrentMap => Puzzle.CurrentMapIndex;
    /// <summary>Game time since the session began.</summary>
    public double VirtualTime => Scheduler.Time;

    // ---- making a session ----

    /// <summary>A session on a level document's text (any file). A text that cannot be read gives a session
    /// whose <see cref="Report"/> says why and that cannot be started.</summary>
    public static GameSession FromText(string text, int seed, ObstacleCatalog catalog, ILog? log = null, string name = "Level document")
    {
        log ??= new MemoryLog();
        var problems = new List<string>();
        var level = LevelReader.Read(text, name, problems);
        foreach (var p in problems) log.Error(p);
        if (level == null)
        {
            var context = GameContext.Headless(seed, catalog, null, log);
            var report = new LevelLoadReport(0);
            report.Problems.AddRange(problems);
            return new GameSession(context, new PuzzleManager(context), null, report);
        }
        var session = FromLevel(level, seed, catalog, log);
        session.Report.Problems.InsertRange(0, problems);
        return session;
    }

    /// <summary>A session on a level record. The record is read when the game starts, and a copy of it is
    /// played (the start makes one), so one record serves any number of sessions. The board takes the size
    /// of the record's first map, or the default layout when it has no cells.</summary>
    public static GameSession FromLevel(LevelData level, int seed, ObstacleCatalog catalog, ILog? log = null, BoardLayout? layout = null,
        GameData? gameData = null, ITextResources? textResources = null)
    {
        var context = GameContext.Headless(seed, catalog, textResources, log, gameData);
        layout ??= level.mapData.Count > 0 && level.mapData[0].cells.Count > 0 ? BoardText.LayoutFor(level) : null;
        var puzzle = new PuzzleManager(context, layout);
        return new GameSession(context, puzzle, level, new LevelLoadReport(level.id));
    }

    /// <summary>Builds the board and starts play (random fill, start re-roll, first map).</summary>
    public LevelLoadReport Start()
    {
        if (_level == null) return Report;
        var problems = Report.Problems.ToList();
        Report = Puzzle.StartGame(_level);
        Report.Problems.InsertRange(0, problems.Where(p => !Report.Problems.Contains(p)));
        IsStarted = Report.Success && Puzzle.IsStarted;
        Result = LevelResult.Playing;
        return Report;
    }

    // ---- playing ----

    /// <summary>The turn is decided: the board is idle and the player may move, or the level has ended.</summary>
    public bool IsSettled =>
        Result != LevelResult.Playing ||
        (!Puzzle.m_isDraging && !Puzzle.IsMovingBlockRunning && !Puzzle.m_isShuffling && !Puzzle.m_isUsingItem);

    /// <summary>Drags the piece at (x, y) (row 0 at the bottom) one cell in the direction. True when the swap
    /// counts as a move; false when it is refused, swapped back, or the level is over. Time runs until the
    /// swap is decided; call <see cref="RunUntilSettled"/> to let the move resolve.</summary>
    public bool TryMove(int x, int y, SwipeDirection direction)
    {
        if (!IsStarted || Result != LevelResult.Playing || !IsSettled) return false;
        if (!Puzzle.IsInside(x, y) || Puzzle.m_blocks[y][x] is not { } block) return false;
        _counted = false;
        // A fresh drag: one attempt, then the finger lifts.
        Puzzle.m_isDraged = false;
        Puzzle.BlockDragged(block, direction);
        Puzzle.m_isDraged = false;
        if (!Puzzle.m_isDraging) return false;
        double limit = Scheduler.Time + 10.0;
        while (!SwapDecided && Scheduler.Time < limit)
            Scheduler.Advance(FrameStep, _swapDecided);
        return _counted;
    }

    /// <summary>Arms a booster and taps the piece at (x, y), as the booster button and a finger would. True
    /// when the piece took the booster (its stock is spent); false when the board was busy, the stock empty,
    /// or the piece refused it. Call <see cref="RunUntilSettled"/> to let the strike and the move resolve.</summary>
    public bool TryItem(ItemType type, int x, int y)
    {
        if (!IsStarted || Result != LevelResult.Playing || !IsSettled) return false;
        if (!Puzzle.IsInside(x, y) || Puzzle.m_blocks[y][x] is not { } block) return false;
        Puzzle.SelectItem(type);
        if (Puzzle.m_selectedItem != type) return false;
        bool used = false;
        void Used(Block b, ItemType t) => used = true;
        Puzzle.OnItemUsed += Used;
        try
        {
            Puzzle.OnTouchUp(new Gesture { Kind = GestureKind.TouchUp, Picked = block.Node, Current = block.Node });
        }
        finally
        {
            Puzzle.OnItemUsed -= Used;
        }
        // A tap that applied nothing leaves nothing armed for the next one.
        if (!used) Puzzle.SelectItem(ItemType.None);
        return used;
    }

    /// <summary>A move given as "up", "down", "left" or "right".</summary>
    public bool TryMove(int x, int y, string direction) =>
        ParseDirection(direction) is { } d && TryMove(x, y, d);

    /// <summary>TryMove, then the move resolves. Returns whether the move counted.</summary>
    public bool Play(int x, int y, SwipeDirection direction, double maxVirtualSeconds = 60.0)
    {
        bool accepted = TryMove(x, y, direction);
        RunUntilSettled(maxVirtualSeconds);
        return accepted;
    }

    /// <summary>Advances virtual time until the turn is decided, for at most the given seconds. Returns
    /// whether it settled.</summary>
    public bool RunUntilSettled(double maxVirtualSeconds = 60.0)
    {
        double end = Scheduler.Time + maxVirtualSeconds;
        while (!IsSettled)
        {
            if (Scheduler.Time >= end) return false;
            // stop at the very event that settles the board, so the next move starts at the same virtual
            // time whatever the step: the game's timers and draws then run the same way
            Scheduler.Advance(Math.Min(FrameStep, end - Scheduler.Time), _settled);
        }
        return true;
    }

    /// <summary>One step of the clock (FrameStep at most), stopping at the event that settles the board.
    /// Returns whether the turn is decided.</summary>
    public bool Step()
    {
        if (!IsSettled) Scheduler.Advance(FrameStep, _settled);
        return IsSettled;
    }

    /// <summary>Advances virtual time by the given seconds, settled or not.</summary>
    public void Run(double seconds)
    {
        double end = Scheduler.Time + seconds;
        while (Scheduler.Time < end) Scheduler.Advance(Math.Min(FrameStep, end - Scheduler.Time));
    }

    /// <summary>After a loss: five more moves and play on. False when the level is not lost.</summary>
    public bool Continue()
    {
        if (Result != LevelResult.Failed) return false;
        Level.levelData.moveCount += 5;
        Result = LevelResult.Playing;
        Puzzle.SetContinue();
        return true;
    }

    // ---- reading ----

    /// <summary>The missions of every map with their current targets (copies).</summary>
    public List<List<MissionData>> Missions
    {
        get
        {
            var level = Level.levelData;
            int maps = Math.Min(level.mapCount, level.mapData.Count);
            var result = new List<List<MissionData>>(maps);
            for (int k = 0; k < maps; k++)
                result.Add(level.mapData[k].missions.Select(m => new MissionData(m.id, m.target, m.creation)).ToList());
            return result;
        }
    }

    /// <summary>The current board of every map as a level document.</summary>
    public LevelData Board() => BoardWriter.Write(Puzzle);

    /// <summary>Everything that should hold between turns; empty when the board is sound.</summary>
    public List<string> CheckBoard() => BoardChecks.Check(Puzzle);

    public static SwipeDirection? ParseDirection(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "up" => SwipeDirection.Up,
        "down" => SwipeDirection.Down,
        "left" => SwipeDirection.Left,
        "right" => SwipeDirection.Right,
        _ => null,
    };

    public static string ResultName(LevelResult result) => result switch
    {
        LevelResult.Clear => "clear",
        LevelResult.Failed => "failed",
        _ => "playing",
    };
}
