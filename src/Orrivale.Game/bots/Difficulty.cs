using System.Collections.Concurrent;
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

    /// <summary>Plays games seed, seed + 1, ... on up to jobs threads. Progress gets the games finished so far.</summary>
    public static DifficultyResult Estimate(LevelData level, ObstacleCatalog catalog, int games, int seed, BotKind bot, int jobs,
        Action<int>? progress = null, CancellationToken cancel = default)
    {
        var sw = Stopwatch.StartNew();
        var outcomes = new ConcurrentBag<GameOutcome>();
        int done = 0;
        var options = new BotPlayOptions(bot);
        Parallel.ForEach(Partitioner.Create(Enumerable.Range(0, games), EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs), CancellationToken = cancel },
            g =>
            {
                outcomes.Add(BotGame.Play(catalog, level, seed + g, options));
                progress?.Invoke(Interlocked.Increment(ref done));
            });
        sw.Stop();
        return Summarize(level, outcomes.OrderBy(o => o.Seed).ToList(), bot, sw.Elapsed.TotalSeconds);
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
    /// The word for a win rate, on the scale of the level curve: its ordinary levels run from about nine in
    /// ten wins early to six in ten late, its hard levels from six in ten down to one in four.
    /// </summary>
    public static string Verdict(double winRate) => winRate switch
    {
        >= 0.8 => "easy",
        >= 0.5 => "fair",
        >= 0.2 => "hard",
        _ => "too hard",
    };
}
