using System.Diagnostics;

namespace Orrivale.Game;

/// <summary>One mission id and the share of lost games that left it open.</summary>
public sealed record MissedMission(int Id, double Share);

/// <summary>What many bot games on one level came to.</summary>
public sealed record DifficultyResult(
    string Bot,
    int Games,
    double WinRate,
    int MovesAllowed,
    double? MovesUsedMedian,
    double? MovesUsedP90,
    double[] StarShares,
    List<MissedMission> FailedOn,
    double Seconds,
    int Failures,
    string? FirstFailure)
{
    /// <summary>The word for the win rate on the level curve's scale.</summary>
    public string Verdict => Difficulty.Verdict(WinRate);
}

/// <summary>
/// The bot's verdict on a level: plays it many times on all cores and sums up win rate, moves used, stars
/// and the missions most often missed. The tools' difficulty command and the level report use it; the
/// editor can run it on the level as painted.
/// </summary>
public static class Difficulty
{
    /// <summary>Why the level cannot be played (one line), or null when it starts with a move.</summary>
    public static string? Refusal(LevelData level, ObstacleCatalog catalog)
    {
        var session = GameSession.FromLevel(level, 1, catalog, NullLog.Instance);
        session.Start();
        if (!session.IsStarted)
            return "the level does not load: " + (session.Report.Problems.FirstOrDefault() ?? "it has no board");
        if (!session.RunUntilSettled(BotGame.TurnLimit)) return "the level does not settle at its start";
        if (FoundMoves.All(session.Puzzle).Count == 0) return "the level starts without a move";
        return null;
    }

    /// <summary>Plays games seed, seed + 1, ... on up to jobs threads. Progress gets the games finished so far
    /// (called from the playing threads). A cancelled run throws <see cref="OperationCanceledException"/>.</summary>
    public static DifficultyResult Estimate(LevelData level, ObstacleCatalog catalog, int games, int seed, BotKind bot, int jobs,
        Action<int>? progress = null, CancellationToken cancel = default) =>
        Estimate(level, catalog, games, seed, bot, jobs, ThreadPriority.Normal, progress, cancel);

    internal static DifficultyResult Estimate(LevelData level, ObstacleCatalog catalog, int games, int seed, BotKind bot, int jobs,
        ThreadPriority priority, Action<int>? progress, CancellationToken cancel)
    {
        var sw = Stopwatch.StartNew();
        var outcomes = new GameOutcome[games];
        int next = -1, done = 0;
        var options = new BotPlayOptions(bot);
        // threads of its own, not the pool's: a run in the window must not hold up the pool's other work
        Exception? fault = null;
        var threads = Enumerable.Range(0, Math.Clamp(jobs, 1, Math.Max(1, games))).Select(_ => new Thread(() =>
        {
            // an exception left on a thread of its own would end the whole process: it goes to the caller
            try
            {
                int g;
                while (!cancel.IsCancellationRequested && Volatile.Read(ref fault) == null && (g = Interlocked.Increment(ref next)) < games)
                {
                    outcomes[g] = BotGame.Play(catalog, level, seed + g, options);
                    progress?.Invoke(Interlocked.Increment(ref done));
                }
            }
            catch (Exception e) { Interlocked.CompareExchange(ref fault, e, null); }
        }) { IsBackground = true, Priority = priority, Name = "difficulty" }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        cancel.ThrowIfCancellationRequested();
        if (fault != null) throw new InvalidOperationException("the difficulty estimate failed: " + fault.Message, fault);
        sw.Stop();
        return Summarize(level, outcomes, bot, sw.Elapsed.TotalSeconds);
    }

    public static DifficultyResult Summarize(LevelData level, IReadOnlyList<GameOutcome> outcomes, BotKind bot, double seconds)
    {
        var played = outcomes.Where(o => o.Failure == null).ToList();
        var won = played.Where(o => o.Result == LevelResult.Clear).ToList();
        var lost = played.Where(o => o.Result != LevelResult.Clear).ToList();
        var used = won.Where(o => o.MovesUsed > 0).Select(o => (double)o.MovesUsed).OrderBy(v => v).ToList();
        var stars = new double[3];
        foreach (var o in won)
            if (o.Stars >= 1) stars[Math.Min(o.Stars, 3) - 1]++;
        for (int i = 0; i < 3; i++) stars[i] = won.Count == 0 ? 0 : stars[i] / won.Count;
        var failedOn = lost.SelectMany(o => o.OpenMissions).GroupBy(id => id)
            .Select(g => new MissedMission(g.Key, g.Count() / (double)lost.Count))
            .OrderByDescending(m => m.Share).ThenBy(m => m.Id).ToList();
        var failure = outcomes.FirstOrDefault(o => o.Failure != null);
        return new DifficultyResult(Bot.Name(bot), outcomes.Count, played.Count == 0 ? 0 : won.Count / (double)played.Count, level.moveCount,
            Quantile(used, 0.5), Quantile(used, 0.9), stars, failedOn, seconds, outcomes.Count - played.Count,
            failure == null ? null : $"seed {failure.Seed}: {failure.Failure!.Split('\n')[0]}");
    }

    /// <summary>The q-quantile of sorted values (nearest rank), or null when there are none.</summary>
    public static double? Quantile(IReadOnlyList<double> sorted, double q)
    {
        if (sorted.Count == 0) return null;
        int rank = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// The word for the lookahead bot's win rate, on the scale of the level curve: its ordinary levels run
    /// from about nine in ten wins early to one in two late (easy, then fair), its hard levels from about
    /// five in ten down to one in four (fair, then hard); below one in five is harder than any shipped level.
    /// </summary>
    public static string Verdict(double winRate) => winRate switch
    {
        >= EasyFrom => "easy",
        >= FairFrom => "fair",
        >= HardFrom => "hard",
        _ => "too hard",
    };

    public const double EasyFrom = 0.8, FairFrom = 0.45, HardFrom = 0.2;
}

/// <summary>
/// One difficulty estimate running in the background, for a window that polls it once a frame: the
/// level is copied when the run starts (painting on may go on), the games run on low-priority threads
/// that leave a core to the window, and the run can be called off at any time.
/// </summary>
public sealed class DifficultyRun
{
    private readonly CancellationTokenSource _cancel = new();
    private int _finished;

    /// <summary>Games played, 200 by default: about three seconds for a 9 x 9 level on a desktop's cores.</summary>
    public int Games { get; }
    public BotKind Bot { get; }

    /// <summary>The run: its result, null when the level was refused; cancelled when called off.</summary>
    public Task<DifficultyResult?> Task { get; }

    /// <summary>Why the level cannot be played (one line), once the run found it so.</summary>
    public string? Refusal { get; private set; }

    private DifficultyRun(LevelData copy, ObstacleCatalog catalog, int games, int seed, BotKind bot, int jobs)
    {
        Games = games;
        Bot = bot;
        var token = _cancel.Token;
        Task = System.Threading.Tasks.Task.Factory.StartNew(() =>
        {
            Refusal = Difficulty.Refusal(copy, catalog);
            if (Refusal != null) return null;
            token.ThrowIfCancellationRequested();
            return (DifficultyResult?)Difficulty.Estimate(copy, catalog, games, seed, bot, jobs, ThreadPriority.BelowNormal,
                n => Volatile.Write(ref _finished, n), token);
        }, token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Starts an estimate of the level as it is now. Jobs default to one fewer than the cores.</summary>
    public static DifficultyRun Start(LevelData level, ObstacleCatalog catalog, int games = 200, int seed = 1,
        BotKind bot = BotKind.Lookahead, int? jobs = null)
    {
        if (games < 1) throw new ArgumentOutOfRangeException(nameof(games), "a run plays one game at least");
        return new DifficultyRun(level.Clone(), catalog, games, seed, bot, jobs ?? Math.Max(1, Environment.ProcessorCount - 1));
    }

    /// <summary>Games finished so far.</summary>
    public int Finished => Volatile.Read(ref _finished);

    /// <summary>0 to 1, for a progress bar.</summary>
    public double Progress => Task.IsCompletedSuccessfully ? 1 : Finished / (double)Games;

    public bool IsDone => Task.IsCompleted;
    public bool IsCancelled => Task.IsCanceled;

    /// <summary>The estimate once done; null while running, when refused or cancelled.</summary>
    public DifficultyResult? Result => Task.IsCompletedSuccessfully ? Task.Result : null;

    /// <summary>Why the run broke off (one line), when it did; the games themselves never throw, so this is rare.</summary>
    public string? Failure => Task.IsFaulted ? (Task.Exception!.InnerException ?? Task.Exception).Message : null;

    /// <summary>Calls the run off: the games under way finish, no more start.</summary>
    public void Cancel() => _cancel.Cancel();
}
