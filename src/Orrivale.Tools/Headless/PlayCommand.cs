using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>Bot play over a range of levels, in parallel, with optional checks after every turn.</summary>
public static class PlayCommand
{
    public static int Run(string[] argv)
    {
        var args = new Args(argv, new[] { "--levels", "--games", "--seed", "--bot", "--jobs", "--frame" }, new[] { "--check" });
        var (from, to) = Args.Range("--levels", args.Required("--levels"));
        int games = args.Int("--games", 1, min: 1);
        int seed = args.Int("--seed", 1);
        int jobs = args.Int("--jobs", Environment.ProcessorCount, min: 1);
        var kind = ParseBot(args.Optional("--bot"));
        bool check = args.Has("--check");
        double frame = ParseFrame(args.Optional("--frame"));

        var content = Content.Load(NullLog.Instance);
        var texts = new Dictionary<int, string>();
        for (int l = from; l <= to; l++) texts[l] = Content.ReadLevel(content.LevelPath(l));

        // levels interleaved and handed out one game at a time: a few long games (a long last-move bonus)
        // must not all land on one core
        var work = new List<(int level, int seed)>();
        for (int g = 0; g < games; g++)
            for (int l = from; l <= to; l++) work.Add((l, seed + g));

        var results = new ConcurrentBag<GameOutcome>();
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(Partitioner.Create(work, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = jobs },
            w => results.Add(BotGame.Play(content.Catalog, texts[w.level], w.level, w.seed, kind, check, frame)));
        sw.Stop();

        Console.WriteLine($"{"level",5} {"games",6} {"win %",6} {"moves",7} {"score",8} {"turn s",7}");
        foreach (var g in results.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            var list = g.ToList();
            Console.WriteLine($"{g.Key,5} {list.Count,6} {100.0 * list.Count(r => r.Result == LevelResult.Clear) / list.Count,6:0.0} " +
                              $"{list.Average(r => r.Moved),7:0.0} {list.Average(r => r.Score),8:0} " +
                              $"{list.Sum(r => r.TurnSeconds) / Math.Max(1, list.Sum(r => r.PlayerMoves)),7:0.00}");
        }
        int moves = results.Sum(r => r.PlayerMoves);
        Console.WriteLine($"total: {results.Count} games, {moves} player moves in {sw.Elapsed.TotalSeconds:0.00} s wall, " +
                          $"{moves / Math.Max(sw.Elapsed.TotalSeconds, 1e-9):0} moves/s on {jobs} job(s)");

        var failures = results.Where(r => r.Failure != null).OrderBy(r => r.Level).ThenBy(r => r.Seed).ToList();
        foreach (var f in failures.Take(20))
            Console.WriteLine($"FAIL level {f.Level} seed {f.Seed}: {f.Failure}\n  {f.Repro(content.LevelPath(f.Level))}");
        if (failures.Count > 20) Console.WriteLine($"... and {failures.Count - 20} more failures");
        return check && failures.Count > 0 ? 1 : 0;
    }

    internal static BotKind ParseBot(string? text) => text switch
    {
        null or "greedy" => BotKind.Greedy,
        "random" => BotKind.Random,
        _ => throw new UsageException($"--bot is greedy or random, not '{text}'"),
    };

    /// <summary>How often the session looks whether a turn is decided; timers keep their own times.</summary>
    internal static double ParseFrame(string? text)
    {
        if (text == null) return 0.25;
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 1)
            return v;
        throw new UsageException($"--frame needs seconds between 0 and 1, not '{text}'");
    }
}
