using System.CommandLine;
using System.Diagnostics;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>Player moves per second on one core: every shipped level, fixed seeds, the greedy bot.</summary>
public static class BenchCommand
{
    private const double WarmUpSeconds = 1.5;

    /// <summary>bench [--runs N] [--games N] [--frame S]</summary>
    public static Command Command()
    {
        var runs = Cli.Int("--runs", "timed passes over all levels", 5, min: 1, max: 1000);
        var games = Cli.Int("--games", "games per level in a pass", 4, min: 1, max: 10_000);
        var frame = PlayCommand.FrameOption();
        var c = new Command("bench", "Player moves per second on one core: every shipped level, fixed seeds, the greedy bot") { runs, games, frame };
        c.SetAction(r => Run(r.GetValue(runs), r.GetValue(games), r.GetValue(frame)));
        return c;
    }

    public static int Run(int runs, int games, double frame)
    {
        var content = Content.Load(NullLog.Instance);
        var levels = Directory.GetFiles(Path.Combine(content.Root, "Levels"), "level_*.txt")
            .Select(p => (n: int.Parse(Path.GetFileNameWithoutExtension(p)["level_".Length..]), text: File.ReadAllText(p)))
            .OrderBy(l => l.n).ToList();

        // untimed passes let the JIT settle: optimising the hot code takes about a second of play, more
        // than one pass of one game a level
        var warmUp = Stopwatch.StartNew();
        do Pass(content, levels, 1, frame);
        while (warmUp.Elapsed.TotalSeconds < WarmUpSeconds);
        var rates = new List<double>();
        var bytes = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            int moves = Pass(content, levels, games, frame);
            sw.Stop();
            rates.Add(moves / sw.Elapsed.TotalSeconds);
            bytes.Add((GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(1, moves));
            Console.WriteLine($"run {r + 1}: {moves} moves in {sw.Elapsed.TotalSeconds:0.000} s = {rates[^1]:0} moves/s, {bytes[^1] / 1024:0.0} KB allocated a move");
        }
        rates.Sort();
        bytes.Sort();
        Console.WriteLine($"bench: median {rates[rates.Count / 2]:0} player moves/s on one core, {bytes[bytes.Count / 2] / 1024:0.0} KB allocated a move " +
                          $"({levels.Count} levels x {games} games, greedy bot)");
        return 0;
    }

    private static int Pass(Content content, List<(int n, string text)> levels, int games, double frame)
    {
        int moves = 0;
        foreach (var (n, text) in levels)
            for (int g = 0; g < games; g++)
                moves += BotGame.Play(content.Catalog, text, n, 1000 + g, BotKind.Greedy, false, frame).PlayerMoves;
        return moves;
    }
}
