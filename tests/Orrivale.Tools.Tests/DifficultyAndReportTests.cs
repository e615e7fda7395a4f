using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Tests;

/// <summary>The bot's verdict on one level (difficulty) and on a range (level-report).</summary>
public class DifficultyAndReportTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    private static string Level(int n) => Path.Combine(ContentFolder.Locate(), "Levels", $"level_{n}.txt");

    private static string WithMoves(int level, int moves)
    {
        var doc = JsonSerializer.Deserialize<LevelData>(File.ReadAllText(Level(level)), BoardJson.Options)!;
        doc.moveCount = moves;
        var path = Path.Combine(Path.GetTempPath(), $"orrivale-difficulty-{level}-{moves}-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, doc.ToDocument());
        return path;
    }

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
        var full = Difficulty(WithMoves(4, 40), 12);
        Assert.Equal(12, full.GetProperty("games").GetInt32());
        Assert.Equal("greedy", full.GetProperty("bot").GetString());
        foreach (var key in new[] { "winRate", "movesUsed", "stars", "failedOn", "seconds" }) Assert.True(full.TryGetProperty(key, out _), key);
        double fullWin = full.GetProperty("winRate").GetDouble();
        var used = full.GetProperty("movesUsed");
        Assert.True(used.GetProperty("median").GetDouble() <= used.GetProperty("p90").GetDouble());
        double starShares = full.GetProperty("stars").EnumerateObject().Sum(p => p.Value.GetDouble());
        Assert.InRange(starShares, 0.999, 1.001);

        var tight = Difficulty(WithMoves(4, 8), 12);
        Assert.True(tight.GetProperty("winRate").GetDouble() < fullWin, $"{tight} against {full}");
        // what is missed most is what the lost games left open: level 4's missions
        var missed = tight.GetProperty("failedOn").EnumerateArray().Select(m => m.GetProperty("id").GetInt32()).ToList();
        Assert.NotEmpty(missed);
        Assert.All(missed, id => Assert.Contains(id, new[] { 50, 51, 415 }));
    }

    [Fact]
    public void DifficultyAgreesWithPlayOnTheSameSeedsAndBot()
    {
        var verdict = Difficulty(Level(7), 10);
        var (code, stdout, _) = Run("play", "--levels", "7", "--games", "10", "--seed", "1", "--bot", "greedy", "--jobs", "4");
        Assert.Equal(0, code);
        var row = stdout.Split('\n').First(l => l.TrimStart().StartsWith("7 "));
        double playWin = double.Parse(row.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2], System.Globalization.CultureInfo.InvariantCulture) / 100;
        Assert.Equal(playWin, verdict.GetProperty("winRate").GetDouble(), 3);
    }

    [Theory]
    [InlineData("{ not json", "cannot be played")]
    [InlineData("{\"id\":1,\"mapCount\":1,\"moveCount\":10,\"blockCount\":5,\"mapData\":[]}", "cannot be played")]
    public void DifficultyRefusesABrokenLevelWithOneLine(string text, string message)
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, text);
        var (code, stdout, stderr) = Run("difficulty", "--level-file", path, "--games", "3");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Fact]
    public void LevelReportWritesTheTableAndCharts()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"orrivale-report-{Guid.NewGuid():N}");
        var (code, stdout, _) = Run("level-report", "--levels", "1-3", "--games", "2", "--bot", "greedy", "--jobs", "4", "--out", dir);
        Assert.True(code == 0, stdout);
        var csv = File.ReadAllLines(Path.Combine(dir, "levels.csv"));
        Assert.Equal(4, csv.Length);
        Assert.StartsWith("level,hard,", csv[0]);
        Assert.All(csv.Skip(1), l => Assert.EndsWith(",greedy,2", l));
        foreach (var png in new[] { "win-rate.png", "moves.png", "obstacles.png" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, png));
            Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png);
        }
        Assert.Contains("greedy bot", File.ReadAllText(Path.Combine(dir, "summary.txt")));
    }
}
