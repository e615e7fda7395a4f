using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>
/// kill-check --data-dir DIR [--rounds N] [--seed S]: starts a writer of the player state, kills it with
/// SIGKILL at a random moment, and checks the store it leaves: it must open without being moved aside,
/// its stage tables must parse, and no value may be older than the last write the writer reported done.
/// Round after round on the same folder.
/// </summary>
public static class KillCheck
{
    public const string WriterCommand = "state-writer";

    public static Command Command()
    {
        var dataDir = Cli.Text("--data-dir", "folder the writer writes in (made if missing)", required: true);
        var rounds = Cli.Int("--rounds", "how many times the writer is started and killed", 20, min: 1, max: 10_000);
        var seed = Cli.Int("--seed", "random seed of the kill moments", 1);
        var c = new Command("kill-check", "Kill a writer of the player state again and again and check what it leaves") { dataDir, rounds, seed };
        c.SetAction(r => Run(r.GetValue(dataDir)!, r.GetValue(rounds), r.GetValue(seed), Console.Out));
        return c;
    }

    /// <summary>The writer: writes round after round of coins and stage results, saying each finished one on stdout.</summary>
    public static Command WriterCommandLine()
    {
        var dataDir = Cli.Text("--data-dir", "folder to write in", required: true);
        var c = new Command(WriterCommand, "Write the player state without end (for kill-check)") { dataDir };
        c.Hidden = true;
        c.SetAction(r => Writer(r.GetValue(dataDir)!));
        return c;
    }

    /// <summary>The level whose result iteration i writes.</summary>
    public static int LevelOf(long i) => (int)(i % Define.LEVEL_MAX) + 1;

    private static int Writer(string dataDir)
    {
        var log = new Log(null, toStderr: true, LogLevel.Warning);
        using var files = PlayerFolder.Open(Path.GetFullPath(dataDir), null, log, settingsOnly: true);
        var data = files.NewGameData();
        data.InitUserData();
        var stdout = Console.Out;
        for (int i = data.Coin + 1; i < int.MaxValue; i++)
        {
            data.Coin = i;
            data.SetStage(LevelOf(i), i, i % 4, true);
            stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
        return 0;
    }

    public static int Run(string dataDir, int rounds, int seed, TextWriter report)
    {
        var folder = UsableFolder(dataDir);
        var random = new Random(seed);
        int failures = 0;
        long total = 0;
        for (int round = 1; round <= rounds; round++)
        {
            var (last, killedAfter) = StartAndKill(folder, random.Next(80, 600));
            total += Math.Max(0, last);
            var problem = Check(folder, last);
            report.WriteLine(problem == null
                ? $"round {round}: killed after {killedAfter} ms, last reported write {last}: the store is whole"
                : $"round {round}: killed after {killedAfter} ms, last reported write {last}: {problem}");
            if (problem != null) failures++;
        }
        report.WriteLine(failures == 0 ? $"kill-check: {rounds} kills, all stores whole and current" : $"kill-check: {failures} of {rounds} kills left a bad store");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The folder made if missing, refused in one line when it cannot be made or its settings cannot
    /// be written (every round would only report that).</summary>
    private static string UsableFolder(string dataDir)
    {
        try
        {
            var folder = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(folder);
            using var store = SqliteKeyValueStore.InFolder(folder, NullLog.Instance);
            if (!store.IsPersistent || store.IsReadOnly) throw new UsageException($"--data-dir '{dataDir}': the settings there cannot be written");
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--data-dir '{dataDir}' cannot be used: {e.Message}");
        }
    }

    // the writer runs until it has reported some writes and the moment comes, then SIGKILL
    private static (long last, long ms) StartAndKill(string folder, int killAfterMs)
    {
        var info = WriterStart(folder);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the writer did not start");
        long last = -1;
        var gate = new object();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (long.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    lock (gate) last = n;
        });
        _ = p.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        // wait for the first write so the kill lands while it writes, not while it starts
        while (clock.ElapsedMilliseconds < 20_000 && !p.HasExited)
        {
            lock (gate) if (last >= 0) break;
            Thread.Sleep(5);
        }
        var started = clock.ElapsedMilliseconds;
        while (clock.ElapsedMilliseconds < started + killAfterMs && !p.HasExited) Thread.Sleep(2);
        if (!p.HasExited) p.Kill(); // SIGKILL on Linux: no clean-up of any kind
        p.WaitForExit();
        reader.Wait(5_000);
        lock (gate) return (last, clock.ElapsedMilliseconds - started);
    }

    private static ProcessStartInfo WriterStart(string folder)
    {
        var dll = typeof(KillCheck).Assembly.Location;
        var apphost = Path.ChangeExtension(dll, null);
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        info.ArgumentList.Add(WriterCommand);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(folder);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return info;
    }

    /// <summary>Null when the store is whole and holds at least the last reported write; else what is wrong.</summary>
    public static string? Check(string folder, long lastReported)
    {
        var log = new MemoryLog();
        using var store = SqliteKeyValueStore.InFolder(folder, log);
        if (store.MovedAsideTo != null) return $"the settings file was unreadable and moved aside ({string.Join("; ", log.Entries.Select(e => e.Message))})";
        if (!store.IsPersistent) return "the settings file does not take writes";
        var data = new GameData(store, "US", log);
        data.InitUserData();
        if (log.Entries.Any(e => e.Message.Contains("does not parse", StringComparison.Ordinal)))
            return "a stage table does not parse: " + string.Join("; ", log.Entries.Select(e => e.Message));
        if (lastReported < 0) return null;
        long coin = data.Coin;
        if (coin < lastReported) return $"COIN is {coin}, older than the last reported write {lastReported}";
        if (coin > lastReported + 1) return $"COIN is {coin}, more than one write past the last reported {lastReported}";
        int score = data.GetStageScore(LevelOf(lastReported));
        if (score < lastReported) return $"the best score of level {LevelOf(lastReported)} is {score}, older than write {lastReported}";
        if (!data.GetDirtyStages().stages.Contains(LevelOf(lastReported))) return $"level {LevelOf(lastReported)} is missing from the unsent results";
        return null;
    }
}
