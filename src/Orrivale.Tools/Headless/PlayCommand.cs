using System.Collections.Concurrent;
using System.Collections.Generic;
using System.CommandLine;
using System.Diagnostics;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>Bot play over a range of levels, in parallel, with optional checks after every turn.</summary>
public static class PlayCommand
{
    /// <summary>Most games one run plays (levels × games): each keeps its outcome until the table is printed.</summary>
    public const int MaxGames = 1_000_000;

    /// <summary>Smallest step at which the session looks whether a turn is decided: smaller steps only cost time.</summary>
    public const double MinFrame = 0.001;

    public static Option<double> FrameOption() =>
        Cli.Number("--frame", "how often (virtual seconds) the session looks whether a turn is decided", 0.25, MinFrame, 1);

    /// <summary>The bot that plays: greedy, lookahead or random.</summary>
    public static Option<BotKind> BotOption(BotKind fallback) =>
        Cli.Parsed("--bot", $"greedy, lookahead or random (default {Bot.Name(fallback)})", TryParseBot, "greedy, lookahead or random", fallback, helpName: "greedy|lookahead|random");

    /// <summary>play --levels A-B [--games N] [--seed S] [--bot greedy|lookahead|random] [--jobs J] [--frame S] [--check]</summary>
    public static Command Command()
    {
        var levels = Cli.Parsed<(int from, int to)>("--levels", "levels to play, a range like 1-12 or one level", TryParseRange, "a range like 1-12", default, required: true, helpName: "A-B");
        var games = Cli.Int("--games", "games per level", 1, min: 1, max: 100_000);
        var seed = Cli.Int("--seed", "seed of each level's first game; later games count up", 1);
        var bot = BotOption(BotKind.Greedy);
        var jobs = Cli.Int("--jobs", "games played at once", Environment.ProcessorCount, min: 1, max: 1024);
        var frame = FrameOption();
        var check = new Option<bool>("--check") { Description = "check the board after every turn; failures exit 1 with a replay line each" };
        var c = new Command("play", "Bot play over a range of levels, in parallel") { levels, games, seed, bot, jobs, frame, check };
        c.SetAction(r => Run(r.GetValue(levels), r.GetValue(games), r.GetValue(seed), r.GetValue(bot), r.GetValue(jobs), r.GetValue(check), r.GetValue(frame)));
        return c;
    }

    public static int Run((int from, int to) levels, int games, int seed, BotKind kind, int jobs, bool check, double frame)
    {
        var (from, to) = levels;
        long total = (long)(to - from + 1) * games;
        if (total > MaxGames)
            throw new UsageException($"--levels {from}-{to} with --games {games} is {total} games, more than the {MaxGames} one run plays");
        var content = Content.Load(NullLog.Instance);
        var texts = new Dictionary<int, Level>();
        for (int l = from; l <= to; l++) texts[l] = Level.Of(l, Content.ReadLevel(content.LevelPath(l)));

        var results = new ConcurrentBag<GameOutcome>();
        var options = new BotPlayOptions(kind, check, frame);
        var sw = Stopwatch.StartNew();
        Levels.ToolProgress.ForEach($"levels {from}-{to}, {games} games each ({Bot.Name(kind)} bot{(check ? ", checked" : "")})",
            Games(from, to, games, seed), jobs, w => results.Add(texts[w.level].Play(content.Catalog, w.seed, options)));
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
        // a shipped level must be winnable: the checked run fails a level the bot never won
        var unwon = results.GroupBy(r => r.Level).Where(g => g.All(r => r.Result != LevelResult.Clear)).Select(g => g.Key).OrderBy(l => l).ToList();
        if (check)
            foreach (var l in unwon) Console.WriteLine($"FAIL level {l}: the {Bot.Name(kind)} bot won none of its {games} games");
        return check && (failures.Count > 0 || unwon.Count > 0) ? 1 : 0;
    }

    /// <summary>Every game of a run, levels interleaved: a few long games (a long last-move bonus) must not
    /// all land on one core.</summary>
    internal static List<(int level, int seed)> Games(int from, int to, int games, int seed)
    {
        var work = new List<(int level, int seed)>();
        for (int g = 0; g < games; g++)
            for (int l = from; l <= to; l++) work.Add((l, seed + g));
        return work;
    }

    internal static bool TryParseBot(string text, out BotKind kind)
    {
        var parsed = Bot.Parse(text);
        kind = parsed ?? BotKind.Greedy;
        return parsed != null;
    }

    /// <summary>"A-B" or "A": an inclusive range of level numbers from 1.</summary>
    internal static bool TryParseRange(string text, out (int from, int to) range)
    {
        range = default;
        var parts = text.Split('-');
        if (parts.Length is not (1 or 2) || !int.TryParse(parts[0], out var a)) return false;
        int b = a;
        if (parts.Length == 2 && !int.TryParse(parts[1], out b)) return false;
        if (a < 1 || b < a) return false;
        range = (a, b);
        return true;
    }
}
