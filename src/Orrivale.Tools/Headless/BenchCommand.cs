using System.Diagnostics;

namespace Orrivale.Tools.Headless;

/// <summary>Player moves per second on one core: every shipped level, fixed seeds, the greedy bot.</summary>
public static class BenchCommand
{
    private const double WarmUpSeconds = 1.5;

    public static int Run(string[] argv)
    {
        var args = new Args(argv, new[] { "--runs", "--games", "--frame" }, Array.Empty<string>());
        int runs = args.Int("--runs", 5, min: 1);
        int games = args.Int("--games", 4, min: 1);
        double frame = PlayCommand.ParseFrame(args.Optional("--frame"));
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
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            int moves = Pass(content, levels, games, frame);
            sw.Stop();
            rates.Add(moves / sw.Elapsed.TotalSeconds);
            Console.WriteLine($"run {r + 1}: {moves} moves in {sw.Elapsed.TotalSeconds:0.000} s = {rates[^1]:0} moves/s");
        }
        rates.Sort();
        Console.WriteLine($"bench: median {rates[rates.Count / 2]:0} player moves/s on one core ({levels.Count} levels x {games} games, greedy bot)");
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
