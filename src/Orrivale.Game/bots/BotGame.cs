using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>How one bot game went.</summary>
public sealed class GameOutcome
{
    public int Level;
    public int Seed;
    public LevelResult Result;
    public int Moved;
    public int Score;
    public double TurnSeconds;   // virtual seconds, summed over the player's moves
    public int PlayerMoves;      // moves that counted
    public readonly List<PlayerMove> Moves = new();  // every move tried, in order (for a replay)
    public string? Failure;
    /// <summary>Moves made when the last mission was met; -1 when they never were.</summary>
    public int MovesUsed = -1;
    /// <summary>Stars the final score earns (0 to 3).</summary>
    public int Stars;
    /// <summary>Ids of the missions still open when the game ended (a won game has none).</summary>
    public readonly List<int> OpenMissions = new();

    public string Repro(string levelPath) =>
        $"replay --level-file {levelPath} --seed {Seed}" + string.Concat(Moves.Select(m => $" --move {m}"));
}

/// <summary>Plays one level to its end with a bot, optionally checking the board after every turn.</summary>
public static class BotGame
{
    /// <summary>Virtual seconds a turn may take before it counts as stuck. The game bounds a run of the
    /// resolution loop by its hundred clearing steps, which on a board of two colours take a minute and a
    /// half, and pieces that keep moving stop after <see cref="PuzzleManager.MaxFallSeconds"/>.</summary>
    public const double TurnLimit = 240.0;
    private const int MaxMovesTried = 400;

    /// <summary>
    /// Runs until the turn is decided, TurnLimit virtual seconds at most. The last-move bonus is many
    /// resolution runs in a row (each firing the specials left on the board), so there the limit holds
    /// for each run instead of the whole finale.
    /// </summary>
    public static bool Settle(GameSession s, bool stopWhenMet = false)
    {
        var pm = s.Puzzle;
        double start = s.VirtualTime;
        bool wasRunning = pm.IsMovingBlockRunning;
        while (!s.IsSettled)
        {
            if (stopWhenMet && s.Level.IsGameComplete()) return true;
            bool running = pm.IsMovingBlockRunning;
            if (pm.m_isLastPang && running && !wasRunning) start = s.VirtualTime;
            wasRunning = running;
            if (s.VirtualTime - start >= TurnLimit) return false;
            s.Step();
        }
        return true;
    }

    /// <summary>What keeps a turn from being decided.</summary>
    public static string Busy(GameSession s)
    {
        var pm = s.Puzzle;
        var parts = new List<string>();
        if (pm.m_isDraging) parts.Add("input locked");
        if (pm.IsMovingBlockRunning) parts.Add("resolution loop running");
        if (pm.m_isShuffling) parts.Add("shuffling");
        if (pm.m_isUsingItem) parts.Add("booster in use");
        if (pm.m_flyBlocks.Count > 0) parts.Add($"{pm.m_flyBlocks.Count} flies in the air");
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            if (pm.m_blocks[y][x] is { } b && (b.m_isMoving || b.m_willBreak))
                parts.Add($"({x},{y}) {(b.m_isMoving ? "moving" : "")}{(b.m_willBreak ? " to break" : "")} {b.m_blockType}");
        return string.Join(", ", parts.Take(8));
    }

    /// <param name="trace">When given, gets one line per tried move: the move, whether it counted, the virtual
    /// time, score and moves made once it settled, and a digest of the board; replays compare by it.</param>
    public static GameOutcome Play(ObstacleCatalog catalog, string levelText, int level, int seed, BotKind kind, bool check, double frameStep,
        TextWriter? trace = null) =>
        Play(catalog, levelText, level, seed, new BotPlayOptions(kind, check, frameStep) { Trace = trace });

    public static GameOutcome Play(ObstacleCatalog catalog, string levelText, int level, int seed, BotPlayOptions options) =>
        Play(() => GameSession.FromText(levelText, seed, catalog, NullLog.Instance, $"level {level}"), level, seed, options);

    public static GameOutcome Play(ObstacleCatalog catalog, LevelData document, int seed, BotPlayOptions options) =>
        Play(() => GameSession.FromLevel(document, seed, catalog, NullLog.Instance), document.id, seed, options);

    private static GameOutcome Play(Func<GameSession> open, int level, int seed, BotPlayOptions options)
    {
        var (kind, check, frameStep, trace) = (options.Kind, options.Check, options.FrameStep, options.Trace);
        var o = new GameOutcome { Level = level, Seed = seed };
        try
        {
            var session = open();
            options.Opened?.Invoke(session);
            session.FrameStep = frameStep;
            session.Context.DrawsNothing = !options.Drawn;
            session.Puzzle.OnStageClear += (moved, _) => o.MovesUsed = moved;
            if (options.MoveCount is { } budget) session.Puzzle.OnGameStarted += () => session.Level.levelData.moveCount = budget;
            session.Start();
            if (!session.IsStarted) { o.Failure = "the level cannot be started: " + string.Join("; ", session.Report.Problems); return o; }
            if (!session.RunUntilSettled(TurnLimit)) { o.Failure = "the start did not settle"; return o; }
            var bot = new Bot(kind, seed);
            while (session.Result == LevelResult.Playing && o.Moves.Count < MaxMovesTried)
            {
                var candidates = bot.Candidates(session.Puzzle);
                if (candidates.Count == 0) { o.Failure = "the board is settled but the move search finds no move"; break; }
                bool counted = false;
                double before = session.VirtualTime;
                foreach (var m in candidates)
                {
                    o.Moves.Add(m);
                    if (session.TryMove(m.X, m.Y, m.Direction)) { counted = true; break; }
                    // a refused or swapped-back move: the board must be as it was
                    if (!session.RunUntilSettled(TurnLimit)) { o.Failure = $"a swapped-back move {m} did not settle"; return o; }
                    if (trace != null) Trace(trace, session, m, false);
                }
                if (!counted) { o.Failure = "no move the search found was accepted"; break; }
                bool settled = Settle(session, options.StopWhenMet);
                if (trace != null) Trace(trace, session, o.Moves[^1], true);
                if (options.StopWhenMet && session.Level.IsGameComplete())
                {
                    o.MovesUsed = session.Moved;
                    o.PlayerMoves++;
                    break;
                }
                o.TurnSeconds += session.VirtualTime - before;
                o.PlayerMoves++;
                if (check)
                {
                    if (!settled) { o.Failure = $"the turn did not settle within {TurnLimit} virtual seconds ({Busy(session)})"; break; }
                    var faults = session.CheckBoard();
                    if (faults.Count > 0) { o.Failure = string.Join("; ", faults.Take(3)); break; }
                }
                else if (!settled) break;
            }
            o.Result = options.StopWhenMet && session.Level.IsGameComplete() ? LevelResult.Clear : session.Result;
            o.Moved = session.Moved;
            o.Score = session.Score;
            var thresholds = session.Level.levelData.scores;
            o.Stars = thresholds.Count(t => o.Score >= t);
            foreach (var map in session.Missions)
                foreach (var m in map)
                    if (m.target > 0 && !o.OpenMissions.Contains(m.id)) o.OpenMissions.Add(m.id);
            if (o.Failure == null && session.Result == LevelResult.Playing && o.Moves.Count >= MaxMovesTried)
                o.Failure = $"the level did not end within {MaxMovesTried} tried moves";
        }
        catch (Exception e)
        {
            o.Failure = $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
        trace?.WriteLine($"end {GameSession.ResultName(o.Result)} {o.Failure}".TrimEnd());
        return o;
    }

    private static void Trace(TextWriter w, GameSession s, PlayerMove m, bool counted)
    {
        var board = System.Text.Encoding.UTF8.GetBytes(s.Board().ToJson(false));
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(board), 0, 8);
        w.WriteLine(FormattableString.Invariant(
            $"{m}{(counted ? '+' : '-')} t={s.VirtualTime:R} score={s.Score} moved={s.Moved} map={s.CurrentMap} board={digest}"));
    }
}

/// <summary>How a bot plays: which bot, whether the board is checked after every turn, the clock's step,
/// a move budget instead of the level's, and whether to stop as soon as the missions are met (the moves a
/// level needs, without the last-move bonus).</summary>
public sealed record BotPlayOptions(BotKind Kind, bool Check = false, double FrameStep = 0.25, int? MoveCount = null, bool StopWhenMet = false)
{
    /// <summary>Gets one line per tried move (see <see cref="BotGame.Play(ObstacleCatalog, string, int, int, BotKind, bool, double, TextWriter?)"/>).</summary>
    public TextWriter? Trace { get; init; }

    /// <summary>Plays the game as a window would, with every picture's tween and object made; bot play leaves
    /// them out, and the same moves must come to the same end either way.</summary>
    public bool Drawn { get; init; }

    /// <summary>Told of the game's session before it starts, for a tool that reads the game's own figures.</summary>
    public Action<GameSession>? Opened { get; init; }
}

/// <summary>A log that keeps nothing: bot games write thousands of lines nobody reads.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(LogLevel level, string message) { }
}
