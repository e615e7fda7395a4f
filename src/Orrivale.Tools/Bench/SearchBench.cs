using System.CommandLine;
using System.Diagnostics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools.Bench;

/// <summary>Speed of the move search (the check at the end of every turn) on the started boards of the
/// shipped levels: full 9 × 9 maps with their obstacles, as the player first sees them.</summary>
public static class SearchBench
{
    /// <summary>search-bench [--searches N] [--seed S]: N searches × 5 runs on each level's first map.</summary>
    public static Command Command()
    {
        var searches = Cli.Int("--searches", "searches per run (5 runs a level)", 20000, min: 1, max: 10_000_000);
        var seed = Cli.Int("--seed", "random seed of the boards", 1);
        var c = new Command("search-bench", "Move searches per second on the started boards of the shipped levels") { searches, seed };
        c.SetAction(r => Run(r.GetValue(searches), r.GetValue(seed)));
        return c;
    }

    public static int Run(int searches, int seed)
    {
        var log = new MemoryLog();
        var texts = new FileTextResources(ContentFolder.Locate(), log);
        var catalog = ObstacleCatalog.Load(texts, log);
        var levels = Content.LevelNumbers(texts.Root);
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("search-bench: no levels under " + texts.Root);
            return 1;
        }

        var rates = new List<double>();
        long totalSearches = 0;
        double totalSeconds = 0;
        foreach (var level in levels)
        {
            var context = new GameContext(new Scheduler(), new SeededRandom(seed), log, texts, catalog);
            var pm = new PuzzleManager(context);
            pm.LevelManager.currentLevel = level;
            var report = pm.StartGame();
            if (!report.Success)
            {
                Console.Error.WriteLine($"search-bench: level {level} did not load: {string.Join("; ", report.Problems)}");
                return 1;
            }
            int moves = 0;
            // every search is made afresh: an unchanged board would otherwise keep the last search's moves
            for (int i = 0; i < Math.Min(searches, 2000); i++) { pm.ForgetLastSearch(); pm.ShuffleCheck(); } // warm up (lets the JIT settle)
            var samples = new double[5];
            for (int run = 0; run < samples.Length; run++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < searches; i++)
                {
                    pm.ForgetLastSearch();
                    if (pm.ShuffleCheck()) moves = pm.m_matchedBlocks.Count;
                }
                sw.Stop();
                samples[run] = searches / sw.Elapsed.TotalSeconds;
                totalSearches += searches;
                totalSeconds += sw.Elapsed.TotalSeconds;
            }
            Array.Sort(samples);
            rates.Add(samples[2]);
            Console.WriteLine($"search-bench: level {level,2} ({pm.m_boardSizeH}x{pm.m_boardSizeV}, {moves,2} moves found): median {samples[2],10:N0} searches/s");
        }
        rates.Sort();
        Console.WriteLine($"search-bench: {levels.Count} levels, {searches} searches x 5 runs each: median level {rates[rates.Count / 2]:N0} searches/s, " +
                          $"overall {totalSearches / totalSeconds:N0} searches/s ({1e6 * totalSeconds / totalSearches:0.00} µs per search)");
        return 0;
    }
}
