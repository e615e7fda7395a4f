/*
 * Runs the tools program through its command line and checks the exit code, the text on each
 * stream and the files left behind. The command tests share one path: Run takes the arguments and
 * returns code, output and error text, and written documents are then parsed as JSON. Three tests
 * call helpers directly instead: the child process start of bench, the thread CPU clock and the
 * play tally. Exit code 2 stands for a refused command line or an unusable path, and 0 for
 * success. Scratch paths come from one TempFolders per test, emptied in Dispose.
 */
using System.Text.Json;
using Orrivale.Tools;
using Orrivale.Tests.Shared;

namespace Orrivale.Tools.Tests;

/// <summary>The tool's command contract: argument errors, the replay document, bot play.</summary>
public class ToolCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not share these
    /// folders, and Dispose removes them even after a failed assertion.
    /// </summary>
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    private static string Level(int n) =>
        Path.Combine(Orrivale.Engine.Services.ContentFolder.Locate(), "Levels", $"level_{n}.txt");

    /// <summary>
    /// Each row pairs a command line with a piece of the message it must print. Several sit just
    /// outside a limit: 99999999999 does not fit in an int, 1-1000 with 5000 games asks for
    /// 5,000,000 against 1,000,000, and 1e-300 is a valid double but below 0.001. /dev/zero has no
    /// end, so its row finishes only if reading stops at a bound.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fly" }, "unknown command")]
    [InlineData(new string[0], "no command")]
    [InlineData(new[] { "replay", "--seed", "1", "--out", "x.json" }, "'--level-file' is required")]
    [InlineData(new[] { "replay", "--level-file", "nowhere.txt", "--seed", "1", "--out", "x.json" }, "cannot read the level file")]
    [InlineData(new[] { "replay", "--level-file", "a", "--seed", "one", "--out", "x" }, "--seed needs an integer")]
    [InlineData(new[] { "play", "--levels", "3-1" }, "--levels needs a range")]
    [InlineData(new[] { "play", "--levels", "1", "--bot", "clever" }, "--bot needs greedy, lookahead or random")]
    [InlineData(new[] { "play", "--levels", "1", "--jobs", "0" }, "--jobs must be at least 1")]
    [InlineData(new[] { "play", "--levels", "1", "--what" }, "unknown option")]
    [InlineData(new[] { "play", "--levels", "1", "--seed", "99999999999" }, "--seed needs an integer that fits in 32 bits")]
    [InlineData(new[] { "play", "--levels", "1", "--games", "2147483647" }, "--games must be at least 1 and at most 100000")]
    [InlineData(new[] { "play", "--levels", "1-1000", "--games", "5000" }, "more than the 1000000 one run plays")]
    [InlineData(new[] { "play", "--levels", "1", "--frame", "1e-300" }, "--frame needs a number from 0.001 to 1")]
    [InlineData(new[] { "play", "--levels", "1", "--frame", "NaN" }, "--frame needs a number")]
    [InlineData(new[] { "play", "--levels", "99999999999" }, "--levels needs a range")]
    [InlineData(new[] { "play", "--levels" }, "--levels")]
    [InlineData(new[] { "tween-bench", "--tweens", "2147483647" }, "--tweens must be at least 1 and at most 100000")]
    [InlineData(new[] { "cells-bench", "--sizes", "9,2" }, "--sizes needs sizes from 3 to 32")]
    [InlineData(new[] { "replay", "--level-file", "", "--seed", "1", "--out", "x" }, "--level-file needs a value")]
    [InlineData(new[] { "replay", "--level-file", "a", "--seed", "1", "--seed", "2", "--out", "x" }, "--seed")]
    [InlineData(new[] { "replay", "--level-file", "@/dev/zero", "--seed", "1", "--out", "x" }, "cannot read the level file")]
    [InlineData(new[] { "replay", "--level-file", "/dev/zero", "--seed", "1", "--out", "x" }, "larger than 8 MiB")]
    [InlineData(new[] { "replay", "--level-file", "a", "--seed", "1", "--booster", "saw,1,1", "--out", "x" }, "--booster needs KIND,X,Y")]
    [InlineData(new[] { "replay", "--level-file", "a", "--seed", "1", "--booster", "hammer,1", "--out", "x" }, "--booster needs KIND,X,Y")]
    [InlineData(new[] { "generate-levels", "--from", "5", "--to", "20", "--seed", "1" }, "--from must be at least 13")]
    [InlineData(new[] { "generate-levels", "--from", "30", "--to", "20", "--seed", "1" }, "--to 20 comes before --from 30")]
    [InlineData(new[] { "generate-levels", "--from", "13", "--to", "20" }, "--seed")]
    [InlineData(new[] { "kill-check", "--data-dir", "/dev/null", "--rounds", "1" }, "--data-dir '/dev/null' cannot be used")]
    [InlineData(new[] { "kill-check", "--data-dir", "/proc", "--rounds", "1" }, "the settings there cannot be written")]
    public void BadArgumentsPrintOneLineAndExit2(string[] args, string message)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // Trim drops the final newline, so a single element means one line of text; a stack trace
        // or a usage listing after the message would fail here.
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void HelpListsTheOptionsAndExits0()
    {
        // Requested help is normal output: it belongs on stdout with code 0, and stderr stays
        // empty.
        var (code, stdout, err) = Run("play", "--help");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        foreach (var o in new[] { "--levels", "--games", "--seed", "--bot", "--jobs", "--frame", "--check" }) Assert.Contains(o, stdout);
    }

    [Fact]
    public void CellsBenchPrintsEverySizeBesideTheWorkOfTheRules()
    {
        var (code, stdout, err) = Run("cells-bench", "--sizes", "6,8", "--games", "2", "--moves", "2", "--runs", "2", "--warm-up", "0");
        Assert.Equal("", err);
        Assert.Equal(0, code);
        // Rows are found by their size label, and dropping empty entries makes the column numbers
        // independent of the padding. Adding, removing or reordering columns in the bench table
        // means changing the indexes below.
        var rows = stdout.Split('\n').Where(l => l.TrimStart().StartsWith("6x6") || l.TrimStart().StartsWith("8x8"))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        // Checked before the loop, which would otherwise pass without testing anything if no row
        // were found.
        Assert.Equal(2, rows.Count);
        // two games of two moves; every move breaks pieces and the refill makes as many again on a board that stays full
        foreach (var r in rows)
        {
            // 2 games times 2 moves gives 4; column 0 is the size label.
            Assert.Equal("4", r[1]);
            // Parsed with the invariant culture so that a decimal point reads the same on any
            // machine.
            Assert.True(double.Parse(r[6], System.Globalization.CultureInfo.InvariantCulture) >= 3);
            // Compared as text, so broken and refilled pieces must agree to the last printed
            // digit.
            Assert.Equal(r[6], r[7]);
        }
        Assert.Equal("1.78", rows[1][10]);   // 64 cells against 36
    }

    [Fact]
    public void AnOutThatCannotBeWrittenExits2AndLeavesNoFile()
    {
        // The folder holds one known file, so anything a failed run leaves beside it shows up in
        // the listing at the end.
        var dir = _temp.Make("orrivale-out");
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "kept");
        // Three ways a path can be unusable: its parent is missing, it is itself a folder, or its
        // parent is a regular file.
        foreach (var (outPath, why) in new[] { (Path.Combine(dir, "missing", "x.json"), "does not exist"), (dir, "is a folder"), (Path.Combine(blocker, "x.json"), "") })
        {
            var (code, _, err) = Run("replay", "--level-file", Level(1), "--seed", "1", "--out", outPath);
            Assert.Equal(2, code);
            Assert.Contains("cannot write --out", err);
            Assert.Contains(why, err);
            Assert.Single(err.Trim().Split('\n'));
        }
        // The listing must hold the blocker alone: no x.json, no missing folder created on the
        // way, and no temporary file from a write that was given up.
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(dir));
        Assert.Equal("kept", File.ReadAllText(blocker));

        // a full disk: the device is written in place and stays a device
        if (!File.Exists("/dev/full")) return;
        // /dev/full can be opened but fails writes with "no space left", so this reaches an error
        // that comes during the write and not from the path.
        var (full, _, fullErr) = Run("replay", "--level-file", Level(1), "--seed", "1", "--out", "/dev/full");
        Assert.Equal(2, full);
        Assert.Contains("cannot write --out '/dev/full'", fullErr);
        Assert.Single(fullErr.Trim().Split('\n'));
        // Cleaning up after the failed write must not delete the path it was given.
        Assert.True(File.Exists("/dev/full"));
    }

    [Fact]
    public void BadMoveAndUnplayableLevelExit2()
    {
        var outFile = _temp.File();
        // The coordinates are well formed and the direction is not a known one, which is enough to
        // refuse the whole run, unlike a well-formed move off the board, which is recorded as not
        // accepted.
        Assert.Equal(2, Run("replay", "--level-file", Level(1), "--seed", "1", "--move", "1,2,sideways", "--out", outFile).code);
        var junk = _temp.File();
        // The file can be read, so the failure has to come from its content; hence "cannot be
        // played" and not the "cannot read" message of a missing file.
        File.WriteAllText(junk, "{ this is not a level");
        var (code, _, err) = Run("replay", "--level-file", junk, "--seed", "1", "--out", outFile);
        Assert.Equal(2, code);
        Assert.Contains("cannot be played", err);
    }

    [Fact]
    public void ReplayWritesTheDocumentAndRepeatsForASeed()
    {
        // Replays level 2 with seed 11, requires success and returns the raw text of the document,
        // so that callers can compare it whole or parse it.
        string Play(string outFile, params string[] moves)
        {
            var args = new List<string> { "replay", "--level-file", Level(2), "--seed", "11", "--out", outFile };
            foreach (var m in moves) { args.Add("--move"); args.Add(m); }
            Assert.Equal(0, Run(args.ToArray()).code);
            return File.ReadAllText(outFile);
        }
        // Without moves the document describes the opening position: still playing, nothing moved
        // and an empty move list.
        var start = JsonDocument.Parse(Play(_temp.File())).RootElement;
        Assert.Equal("playing", start.GetProperty("result").GetString());
        Assert.Equal(0, start.GetProperty("moved").GetInt32());
        Assert.Equal(0, start.GetProperty("moves").GetArrayLength());
        Assert.Equal(9, start.GetProperty("level").GetProperty("mapData")[0].GetProperty("cells").GetArrayLength());

        // the same seed and moves give the same document; a move off the board is refused and play goes on
        string[] moves = { "0,0,left", "4,4,up", "4,4,right", "3,3,down" };
        // The two runs write to different files, so the equality below also means that the
        // document holds nothing that varies between runs, such as its own path or the time.
        var a = Play(_temp.File(), moves);
        var b = Play(_temp.File(), moves);
        Assert.Equal(a, b);
        var doc = JsonDocument.Parse(a).RootElement;
        var accepted = doc.GetProperty("moves").EnumerateArray().Select(m => m.GetProperty("accepted").GetBoolean()).ToList();
        // Refused moves keep their place in the list: four were given and four are recorded, the
        // first with accepted false.
        Assert.Equal(4, accepted.Count);
        Assert.False(accepted[0]);
        var first = doc.GetProperty("moves")[0];
        Assert.Equal((0, 0, "left"), (first.GetProperty("x").GetInt32(), first.GetProperty("y").GetInt32(), first.GetProperty("dir").GetString()));
        // "moved" counts accepted moves, so it can be smaller than the length of the list.
        Assert.Equal(accepted.Count(x => x), doc.GetProperty("moved").GetInt32());
        foreach (var map in doc.GetProperty("missions").EnumerateArray())
            foreach (var m in map.EnumerateArray()) Assert.True(m.GetProperty("target").GetInt32() >= 0);
    }

    [Fact]
    public void ReplayPlaysBoostersInOrderWithTheMovesOnTheStockOfTheDataFolder()
    {
        // Runs the steps on level 2 with seed 11 and returns the parsed document. A null dataDir
        // leaves the option out, so the run does not use a saved player's stock.
        JsonElement Play(string? dataDir, params string[] steps)
        {
            var outFile = _temp.File();
            var args = new List<string> { "replay", "--level-file", Level(2), "--seed", "11", "--out", outFile };
            if (dataDir != null) args.AddRange(new[] { "--data-dir", dataDir });
            args.AddRange(steps);
            var (code, _, err) = Run(args.ToArray());
            // Passing err as the message shows the tool's own complaint when the run fails.
            Assert.True(code == 0, err);
            return JsonDocument.Parse(File.ReadAllText(outFile)).RootElement;
        }
        // Expected on a fresh stock: hammer accepted, move off the board refused, rainbow
        // accepted, bomb at x = -1 refused.
        string[] steps = { "--booster", "hammer,4,4", "--move", "0,0,left", "--booster", "rainbow,3,3", "--booster", "bomb,-1,0" };

        var fresh = Play(null, steps);
        var moves = fresh.GetProperty("moves").EnumerateArray().ToList();
        Assert.Equal(4, moves.Count);
        Assert.Equal("hammer", moves[0].GetProperty("booster").GetString());
        Assert.Equal(4, moves[0].GetProperty("x").GetInt32());
        Assert.True(moves[0].GetProperty("accepted").GetBoolean());
        // A plain move has no "booster" property at all, which is how a reader of the document
        // tells the two kinds of step apart.
        Assert.False(moves[1].TryGetProperty("booster", out _));
        Assert.False(moves[1].GetProperty("accepted").GetBoolean());
        Assert.Equal("rainbow", moves[2].GetProperty("booster").GetString());
        Assert.True(moves[2].GetProperty("accepted").GetBoolean());
        Assert.False(moves[3].GetProperty("accepted").GetBoolean());
        // Boosters are not moves.
        Assert.Equal(0, fresh.GetProperty("moved").GetInt32());
        // The one move was refused, so this score can come only from the two accepted boosters.
        Assert.True(fresh.GetProperty("score").GetInt32() > 0);

        // A saved player without hammers: the hammer is not used (there is no shop to buy in), the rest plays.
        var dir = _temp.Make("orrivale-data");
        // The store is closed before the tool opens the same folder, and the zero must be on disk
        // by then for the replay to see it.
        using (var store = Orrivale.Engine.Services.SqliteKeyValueStore.InFolder(dir))
            new Orrivale.Game.GameData(store).ItemHammer = 0;
        var saved = Play(dir, steps);
        var used = saved.GetProperty("moves").EnumerateArray().Select(m => m.GetProperty("accepted").GetBoolean()).ToList();
        // Against the fresh run only the first entry changes, from true to false; an empty stock
        // refuses that step without ending the replay.
        Assert.Equal(new[] { false, false, true, false }, used);
        // Opens the folder again after the run to read the stock as saved, following a replay in
        // which a rainbow was accepted.
        using (var store = Orrivale.Engine.Services.SqliteKeyValueStore.InFolder(dir))
            Assert.Equal(3, new Orrivale.Game.GameData(store).ItemRainbow);
    }

    [Fact]
    public void CheckedBotPlayPassesOnShippedLevels()
    {
        // Levels 1 to 3 with 3 games each make the 9 games expected in the total, which guards
        // against a pass that skipped some. Two jobs make the games run side by side.
        var (code, stdout, _) = Run("play", "--levels", "1-3", "--games", "3", "--seed", "5", "--jobs", "2", "--check");
        Assert.True(code == 0, stdout);
        Assert.Contains("total: 9 games", stdout);
        Assert.DoesNotContain("FAIL", stdout);
    }

    /// <summary>
    /// When the process is the dotnet host, the dll path must stay as the first argument. When it
    /// is the tool's own executable, the dll path is dropped, or the child would take it for the
    /// command.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/dotnet/dotnet", "/opt/tools/Orrivale.Tools.dll bench --runs 2", "/opt/tools/Orrivale.Tools.dll bench --runs 2")]
    [InlineData("/opt/tools/Orrivale.Tools", "/opt/tools/Orrivale.Tools.dll bench --games 1", "bench --games 1")]
    public void BenchStartsItselfAgainUnderTheWorkstationCollector(string processPath, string commandLine, string arguments)
    {
        var start = Orrivale.Tools.Headless.BenchCommand.WorkstationChild(processPath, commandLine.Split(' '), "/opt/tools/Orrivale.Tools.dll");
        Assert.Equal(processPath, start.FileName);
        Assert.Equal(arguments.Split(' '), start.ArgumentList);
        // DOTNET_gcServer=0 turns the server collector off in the child. The runtime reads it at
        // startup, which is why a new process is needed.
        Assert.Equal("0", start.Environment["DOTNET_gcServer"]);
        // .NET refuses to start a process with changed environment variables through the shell, so
        // this has to be false.
        Assert.False(start.UseShellExecute);
    }

    [Fact]
    public void ThreadClockCountsOnlyTheCallingThread()
    {
        // play splits its CPU into the games' threads and the rest by this clock: a process-wide clock would
        // count the other thread's work here too
        var mine = Orrivale.Tools.Headless.MachineFigures.ThreadCpuNanoseconds();
        if (mine == null) return;   // a system without a thread clock prints no split
        // Written by the other thread and read here after Join, which guarantees that the last
        // value is visible.
        long burnt = 0;
        var other = new Thread(() =>
        {
            long start = Orrivale.Tools.Headless.MachineFigures.ThreadCpuNanoseconds()!.Value;
            // Reading the clock is itself the work: the loop spins until this thread has used 200
            // ms of CPU, however long that takes on a busy machine.
            while ((burnt = Orrivale.Tools.Headless.MachineFigures.ThreadCpuNanoseconds()!.Value - start) < 200_000_000) { }
        });
        other.Start();
        other.Join();
        // Join blocks without using CPU, so the difference should be close to zero. A process-wide
        // clock would give at least 200 ms; the 100 ms limit lies between the two and leaves room
        // for noise.
        long waited = Orrivale.Tools.Headless.MachineFigures.ThreadCpuNanoseconds()!.Value - mine.Value;
        Assert.True(burnt >= 200_000_000);
        Assert.True(waited < 100_000_000, $"the waiting thread was charged {waited / 1e6:0} ms of the other's 200");
    }

    [Fact]
    public void PlayTallyAddsUpLevelsAndKeepsOnlyTheFirstFailuresInOrder()
    {
        // Covers levels 3 to 5 and keeps two failures; games are added out of order on purpose.
        var tally = new Orrivale.Tools.Headless.PlayTally(3, 5, keepFailures: 2);
        // The score depends on the seed, so a sum shows which games went into it.
        Orrivale.Game.GameOutcome Game(int level, int seed, bool won, string? failure = null) => new()
        {
            Level = level, Seed = seed, Result = won ? Orrivale.Game.LevelResult.Clear : Orrivale.Game.LevelResult.Failed,
            Moved = 10, Score = 100 * seed, PlayerMoves = 10, TurnSeconds = 5, Failure = failure,
        };
        tally.Add(Game(5, 9, false, "late"));
        tally.Add(Game(3, 1, true));
        tally.Add(Game(4, 7, false, "b"));
        tally.Add(Game(3, 2, false));
        tally.Add(Game(4, 2, false, "a"));
        tally.Add(Game(5, 1, false, "c"));

        Assert.Equal(6, tally.Games);
        Assert.Equal(60, tally.PlayerMoves);
        // A lost game is not a failure: level 3 with seed 2 is lost but has no Failure text, which
        // leaves four.
        Assert.Equal(4, tally.Failures);
        // By level and then seed the failures are (4,2), (4,7), (5,1), (5,9), and the first two
        // stay. Keeping the first to arrive would give (5,9) and (4,7), so a later one has to push
        // out an earlier one.
        Assert.Equal(new[] { (4, 2), (4, 7) }, tally.FirstFailures.Select(f => (f.Level, f.Seed)));
        var three = tally.Levels.First();
        // Level 3 had seeds 1 and 2: two games, one win, and 100 + 200 = 300 points.
        Assert.Equal((3, 2, 1, 300L), (three.Level, three.Games, three.Wins, three.Score));
        Assert.Equal(new[] { 3, 4, 5 }, tally.Levels.Select(t => t.Level));
    }
}

/// <summary>
/// Gives the server commands unusable command lines and expects exit code 2 with some text on the
/// error stream, calling Main directly and capturing just that stream.
/// </summary>
public sealed class ServerCommandTests
{
    /// <summary>
    /// Lines are split at single spaces, so an argument in these rows cannot itself contain a
    /// space.
    /// </summary>
    [Theory]
    [InlineData("server-load --url http://192.168.1.10:5080 --players 2 --seconds 1")]
    [InlineData("server-load --url ftp://127.0.0.1 --players 2")]
    [InlineData("server-load --players 0")]
    [InlineData("ShuffleServerStage --min 1 --max 5")]
    [InlineData("ConvertQuarryMapData --name ada --min 1 --max 5")]
    public void Bad_server_command_lines_exit_2_without_sending_anything(string line)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Orrivale.Tools.Program.Main(line.Split(' ')));
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when the
            // assertion fails; otherwise later tests would write into this writer.
            Console.SetError(old);
        }
        Assert.NotEmpty(err.ToString().Trim());
    }
}
