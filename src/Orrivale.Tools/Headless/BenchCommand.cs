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

    /// <summary>The environment variable that picks the collector (0: workstation, 1: server).</summary>
    internal const string CollectorVariable = "DOTNET_gcServer";

    public static int Run(int runs, int games, double frame)
    {
        // One core means one core. The server collector, which the tool is built with for parallel play,
        // works on threads of its own: on other cores while the machine is quiet, and late while it is busy
        // (its pauses took 3 % of a run at a load of 8 and 13 % at 23, and the run's rate with them). The
        // workstation collector works on the playing thread, so bench starts itself again under it, unless
        // the environment already chose a collector.
        if (RanUnderWorkstationCollector("bench", out int exit)) return exit;

        var content = Content.Load(NullLog.Instance);
        var levels = Content.LevelNumbers(content.Root).Select(n => Level.Of(n, File.ReadAllText(content.LevelPath(n)))).ToList();

        // untimed passes let the JIT settle: optimising the hot code takes about a second of play, more
        // than one pass of one game a level
        var warmUp = Stopwatch.StartNew();
        do Pass(content, levels, 1, frame);
        while (warmUp.Elapsed.TotalSeconds < WarmUpSeconds);

        // what starting a level costs, to tell the moves' own allocations from the starts'
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var l in levels) l.Start(content.Catalog, 1000);
        double startBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)levels.Count;

        // The machine may be shared: wall time counts what the neighbours take, so each run also prints the
        // process's CPU time a move (the collector's threads included) and the load it ran under
        Console.WriteLine($"bench: {levels.Count} levels x {games} games a run, greedy bot, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, " +
                          $"{Environment.ProcessorCount} cores, load {MachineFigures.LoadAverage()}");
        var rates = new List<double>();
        var cpuRates = new List<double>();
        var bytes = new List<double>();
        var playBytes = new List<double>();
        var process = Process.GetCurrentProcess();
        for (int r = 0; r < runs; r++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            int moves = Pass(content, levels, games, frame);
            sw.Stop();
            process.Refresh();
            double cpuSeconds = (process.TotalProcessorTime - cpu).TotalSeconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - allocated;
            rates.Add(moves / sw.Elapsed.TotalSeconds);
            cpuRates.Add(moves / Math.Max(cpuSeconds, 1e-9));
            bytes.Add(used / (double)Math.Max(1, moves));
            playBytes.Add(Math.Max(0, used - startBytes * levels.Count * games) / Math.Max(1, moves));
            Console.WriteLine($"run {r + 1}: {moves} moves in {sw.Elapsed.TotalSeconds:0.000} s = {rates[^1]:0} moves/s, " +
                              $"{1e6 * cpuSeconds / Math.Max(1, moves):0.0} us CPU a move ({cpuRates[^1]:0} moves per CPU second), " +
                              $"{bytes[^1] / 1024:0.0} KB allocated a move ({playBytes[^1] / 1024:0.0} KB in play, the rest starting levels), " +
                              $"{GC.CollectionCount(0) - collections} collections pausing {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms, load {MachineFigures.LoadAverage()}");
        }
        Console.WriteLine($"bench: median {Median(rates):0} player moves/s on one core ({Median(cpuRates):0} per CPU second), " +
                          $"{Median(playBytes) / 1024:0.0} KB allocated a move in play, " +
                          $"{Median(bytes) / 1024:0.0} KB with the level starts ({startBytes / 1024:0} KB a start; {levels.Count} levels x {games} games, greedy bot)");
        return 0;
    }

    /// <summary>Under the server collector (unless the environment chose one), runs this command line again
    /// in a child under the workstation collector and gives its exit code; false where this process is to run it.</summary>
    internal static bool RanUnderWorkstationCollector(string command, out int exitCode)
    {
        exitCode = 0;
        if (!System.Runtime.GCSettings.IsServerGC || Environment.GetEnvironmentVariable(CollectorVariable) != null
            || Environment.ProcessPath is not { } processPath) return false;
        var child = Process.Start(WorkstationChild(processPath, Environment.GetCommandLineArgs(), typeof(BenchCommand).Assembly.Location))
                    ?? throw new UsageException($"{command} could not start itself under the workstation collector");
        child.WaitForExit();
        exitCode = child.ExitCode;
        return true;
    }

    /// <summary>This tool with the same command line under the workstation collector. Run through the dotnet
    /// host, the tool's assembly goes first; its own launcher needs none.</summary>
    internal static ProcessStartInfo WorkstationChild(string processPath, IReadOnlyList<string> commandLine, string assembly)
    {
        var start = new ProcessStartInfo(processPath) { UseShellExecute = false };
        // the launcher is named as the assembly ("Orrivale.Tools", with ".exe" on Windows)
        var name = Path.GetFileName(processPath);
        if (name.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        bool host = !string.Equals(name, Path.GetFileNameWithoutExtension(assembly), StringComparison.OrdinalIgnoreCase);
        if (host) start.ArgumentList.Add(assembly);
        foreach (var a in commandLine.Skip(1)) start.ArgumentList.Add(a);
        start.Environment[CollectorVariable] = "0";
        return start;
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static int Pass(Content content, List<Level> levels, int games, double frame)
    {
        int moves = 0;
        foreach (var l in levels)
            for (int g = 0; g < games; g++)
                moves += l.Play(content.Catalog, 1000 + g, new BotPlayOptions(BotKind.Greedy, false, frame)).PlayerMoves;
        return moves;
    }
}

/// <summary>A level read once for many bot games; a document the reader had to mend is read again each game,
/// so its games report what was mended.</summary>
internal sealed class Level
{
    private readonly int _n;
    private readonly string _text;
    private readonly LevelData? _document;

    private Level(int n, string text, LevelData? document) { _n = n; _text = text; _document = document; }

    public static Level Of(int n, string text)
    {
        var problems = new List<string>();
        var document = LevelReader.Read(text, $"level {n}", problems);
        return new Level(n, text, problems.Count == 0 ? document : null);
    }

    public GameOutcome Play(ObstacleCatalog catalog, int seed, BotPlayOptions options)
    {
        if (_document == null) return BotGame.Play(catalog, _text, _n, seed, options);
        var outcome = BotGame.Play(catalog, _document, seed, options);
        outcome.Level = _n;   // the file's number, whatever id the document carries
        return outcome;
    }

    /// <summary>Starts a game and lets the start settle, as a bot game does before its first move.</summary>
    public void Start(ObstacleCatalog catalog, int seed)
    {
        var session = _document != null ? GameSession.FromLevel(_document, seed, catalog, NullLog.Instance) : GameSession.FromText(_text, seed, catalog, NullLog.Instance);
        session.Context.DrawsNothing = true;
        session.Start();
        session.RunUntilSettled(BotGame.TurnLimit);
    }
}
