/*
 * Runs the difficulty and level-report commands and checks their exit codes, output streams and
 * files, then checks the estimator behind them through direct calls. The command tests go through
 * Run, with levels taken from the content folder or rewritten with another move count into
 * temporary files. The background run is compared with a direct estimate of the same level, so
 * both ways must give the same figures. The obstacle catalog is loaded once and shared, while a
 * level is read anew for each use because one test changes the level it holds.
 */
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tests.Shared;

namespace Orrivale.Tools.Tests;

/// <summary>The bot's verdict on one level (difficulty) and on a range (level-report).</summary>
public class DifficultyAndReportTests : IDisposable
{
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    private static string Level(int n) => Path.Combine(ContentFolder.Locate(), "Levels", $"level_{n}.txt");

    /// <summary>
    /// Makes a variant of a shipped level that differs only in its move count. The Guid in the name
    /// keeps two calls with the same level and moves from writing to the same file.
    /// </summary>
    private string WithMoves(int level, int moves)
    {
        var doc = JsonSerializer.Deserialize<LevelData>(File.ReadAllText(Level(level)), BoardJson.Options)!;
        doc.moveCount = moves;
        var path = _temp.Keep(Path.Combine(Path.GetTempPath(), $"orrivale-difficulty-{level}-{moves}-{Guid.NewGuid():N}.txt"));
        File.WriteAllText(path, doc.ToDocument());
        return path;
    }

    /// <summary>
    /// Holds the command to its output contract before the verdict is read: exit code 0, the JSON
    /// alone on one line of stdout, and one line beginning "difficulty: " on stderr. A stray
    /// progress line on stdout would fail here and not later as a confusing parse error.
    /// </summary>
    private static JsonElement Difficulty(string path, int games)
    {
        var (code, stdout, stderr) = Run("difficulty", "--level-file", path, "--games", games.ToString(), "--bot", "greedy", "--jobs", "4");
        Assert.True(code == 0, stderr);
        Assert.Single(stdout.Trim().Split('\n'));
        Assert.StartsWith("difficulty: ", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
        return JsonDocument.Parse(stdout).RootElement;
    }

    [Fact]
    public void DifficultyPrintsTheVerdictAndFewerMovesReadHarder()
    {
        // The same level is played with 40 moves and, further down, with 8. Board, bot and number
        // of games stay equal, so the move count is what separates the two win rates.
        var full = Difficulty(WithMoves(4, 40), 12);
        Assert.Equal(12, full.GetProperty("games").GetInt32());
        Assert.Equal("greedy", full.GetProperty("bot").GetString());
        foreach (var key in new[] { "winRate", "movesUsed", "stars", "failedOn", "seconds" }) Assert.True(full.TryGetProperty(key, out _), key);
        double fullWin = full.GetProperty("winRate").GetDouble();
        var used = full.GetProperty("movesUsed");
        // Half the games lie at or below the median and nine tenths at or below p90, so the median
        // can't be the larger of the two.
        Assert.True(used.GetProperty("median").GetDouble() <= used.GetProperty("p90").GetDouble());
        // The star shares are fractions of one whole. The sum is allowed to be 0.001 off because
        // the shares are floating-point numbers.
        double starShares = full.GetProperty("stars").EnumerateObject().Sum(p => p.Value.GetDouble());
        Assert.InRange(starShares, 0.999, 1.001);

        var tight = Difficulty(WithMoves(4, 8), 12);
        // The comparison is strict: equal rates fail, and so does a full run that won nothing. The
        // message carries both verdicts whole.
        Assert.True(tight.GetProperty("winRate").GetDouble() < fullWin, $"{tight} against {full}");
        // what is missed most is what the lost games left open: level 4's missions
        var missed = tight.GetProperty("failedOn").EnumerateArray().Select(m => m.GetProperty("id").GetInt32()).ToList();
        // The tight rate is below another rate, so at least one of its games was lost and the list
        // must name something.
        Assert.NotEmpty(missed);
        Assert.All(missed, id => Assert.Contains(id, new[] { 50, 51, 415 }));
    }

    [Fact]
    public void DifficultyAgreesWithPlayOnTheSameSeedsAndBot()
    {
        // No seed is given here while play is told to start at 1, so the two rates agree only if
        // difficulty plays the same seeds by default.
        var verdict = Difficulty(Level(7), 10);
        var (code, stdout, _) = Run("play", "--levels", "7", "--games", "10", "--seed", "1", "--bot", "greedy", "--jobs", "4");
        Assert.Equal(0, code);
        var row = stdout.Split('\n').First(l => l.TrimStart().StartsWith("7 "));
        // Splitting on spaces without empty entries makes the level column 0 and the win
        // percentage column 2. A printed 70 becomes 0.7, the scale winRate uses, and the two are
        // compared to three decimals.
        double playWin = double.Parse(row.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2], System.Globalization.CultureInfo.InvariantCulture) / 100;
        Assert.Equal(playWin, verdict.GetProperty("winRate").GetDouble(), 3);
    }

    /// <summary>
    /// The first text fails as JSON. The second parses, but promises one map and holds none, so it
    /// has to be caught by a check of the content.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "cannot be played")]
    [InlineData("{\"id\":1,\"mapCount\":1,\"moveCount\":10,\"blockCount\":5,\"mapData\":[]}", "cannot be played")]
    public void DifficultyRefusesABrokenLevelWithOneLine(string text, string message)
    {
        var path = _temp.File();
        File.WriteAllText(path, text);
        var (code, stdout, stderr) = Run("difficulty", "--level-file", path, "--games", "3");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        // One line on stderr means the refusal is a message and not a stack trace.
        Assert.Single(stderr.Trim().Split('\n'));
    }

    /// <summary>
    /// Loaded on first use and then shared by the tests that need it, so the content files are read
    /// once.
    /// </summary>
    private static readonly Lazy<ObstacleCatalog> Catalog = new(() =>
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog()));

    /// <summary>
    /// Each call parses the file again and returns a new object, so a change to one level doesn't
    /// reach the next reader.
    /// </summary>
    private static LevelData Read(int n) => LevelReader.Read(File.ReadAllText(Level(n)), $"level {n}", new List<string>())!;

    [Fact]
    public void ABackgroundRunCountsItsGamesPlaysTheLevelAsItWasAndCanBeCalledOff()
    {
        var level = Read(7);
        // Kept before the level is changed below; it is what MovesAllowed is compared with later.
        int moves = level.moveCount;
        var run = DifficultyRun.Start(level, Catalog.Value, games: 8, bot: BotKind.Greedy, jobs: 2);
        // painting on while it runs changes nothing of the run
        level.moveCount = 1;
        // Wait returns false when the time runs out, so a run that hangs fails the test after two
        // minutes and doesn't block it for good.
        Assert.True(run.Task.Wait(TimeSpan.FromMinutes(2)));
        Assert.Equal(8, run.Finished);
        Assert.Equal(1.0, run.Progress);
        Assert.Null(run.Refusal);
        // The direct estimate starts from a fresh read, which still has the file's move count. If
        // the background run had picked up the change to 1 move, the figures below would differ.
        var direct = Orrivale.Game.Difficulty.Estimate(Read(7), Catalog.Value, 8, 1, BotKind.Greedy, 3);
        Assert.Equal(moves, run.Result!.MovesAllowed);
        Assert.Equal((direct.WinRate, direct.MovesUsedMedian), (run.Result.WinRate, run.Result.MovesUsedMedian));
        Assert.Equal(direct.StarShares, run.Result.StarShares);
        Assert.Equal(direct.FailedOn, run.Result.FailedOn);

        // The number of games is far beyond what one job can play before the next line, so Cancel
        // meets a run that is still going.
        var long_ = DifficultyRun.Start(Read(7), Catalog.Value, games: 100_000, bot: BotKind.Greedy, jobs: 1);
        long_.Cancel();
        // GetResult rethrows the cancellation itself, where Wait would wrap it in an
        // AggregateException. ThrowsAny also accepts the derived TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => long_.Task.GetAwaiter().GetResult());
        Assert.True(long_.IsCancelled);
        Assert.Null(long_.Result);
        // Fewer than 100 of 100,000 games shows that the playing stopped early, and not just that
        // the task was marked as cancelled.
        Assert.True(long_.Finished < 100);

        // a fault on a playing thread comes back to the caller instead of ending the process
        var thrown = Assert.Throws<InvalidOperationException>(() => Orrivale.Game.Difficulty.Estimate(Read(7), Catalog.Value, 4, 1, BotKind.Greedy, 2,
            progress: _ => throw new IOException("progress bar gone")));
        // The caller sees one exception type for faults during play and finds the cause, here the
        // callback's IOException, inside it.
        Assert.IsType<IOException>(thrown.InnerException);

        // This level announces one map but is given no map data. Such a level is not a fault: the
        // task ends normally, Result stays null and Refusal holds the sentence to show.
        var broken = DifficultyRun.Start(new LevelData { id = 3, mapCount = 1, moveCount = 10, blockCount = 5 }, Catalog.Value, games: 4);
        Assert.True(broken.Task.Wait(TimeSpan.FromMinutes(1)));
        Assert.Null(broken.Result);
        Assert.StartsWith("the level ", broken.Refusal);
    }

    [Fact]
    public void TheVerdictWordsFollowTheLevelCurve()
    {
        // Range takes a count, so the + 1 is what brings LEVEL_MAX itself into the list.
        var levels = Enumerable.Range(Levels.Curve.FirstMade, Define.LEVEL_MAX - Levels.Curve.FirstMade + 1).ToList();
        // The set reduces hundreds of levels to the distinct words they get. Comparing it with an
        // exact set below demands that both words occur and that no third one does.
        var ordinary = levels.Where(n => !Levels.Curve.IsHard(n)).Select(n => Orrivale.Game.Difficulty.Verdict(Levels.Curve.TargetWin(n))).ToHashSet();
        var hard = levels.Where(Levels.Curve.IsHard).Select(n => Orrivale.Game.Difficulty.Verdict(Levels.Curve.TargetWin(n))).ToHashSet();
        // early levels read easy and late ones fair; hard levels read fair early and hard late; nothing on
        // the curve is too hard
        Assert.Equal(new HashSet<string> { "easy", "fair" }, ordinary);
        Assert.Equal(new HashSet<string> { "fair", "hard" }, hard);
        Assert.Equal("easy", Orrivale.Game.Difficulty.Verdict(Levels.Curve.TargetWin(14)));
        Assert.Equal("hard", Orrivale.Game.Difficulty.Verdict(Levels.Curve.TargetWin(998)));
        Assert.Equal("too hard", Orrivale.Game.Difficulty.Verdict(0.1));
    }

    [Fact]
    public void LevelReportWritesTheTableAndCharts()
    {
        var dir = _temp.Keep(Path.Combine(Path.GetTempPath(), $"orrivale-report-{Guid.NewGuid():N}"));
        var (code, stdout, _) = Run("level-report", "--levels", "1-3", "--games", "2", "--bot", "greedy", "--jobs", "4", "--out", dir);
        Assert.True(code == 0, stdout);
        var csv = File.ReadAllLines(Path.Combine(dir, "levels.csv"));
        // One header and a row for each of levels 1, 2 and 3.
        Assert.Equal(4, csv.Length);
        Assert.StartsWith("level,hard,", csv[0]);
        // The last two columns repeat the bot and the number of games given on the command line.
        Assert.All(csv.Skip(1), l => Assert.EndsWith(",greedy,2", l));
        foreach (var png in new[] { "win-rate.png", "moves.png", "obstacles.png" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, png));
            // A PNG file has the letters PNG in bytes 1 to 3, after a first byte that is not
            // ASCII. The length check rejects a file that is little more than a header.
            Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png);
        }
        Assert.Contains("greedy bot", File.ReadAllText(Path.Combine(dir, "summary.txt")));
    }
}
