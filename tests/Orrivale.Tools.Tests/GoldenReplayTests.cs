using System.Runtime.CompilerServices;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools.Tests;

/// <summary>
/// Bot games on every shipped level, move by move, against a recorded trace: the same moves must give the
/// same boards, scores and virtual times whatever is done to make the engine faster, and whatever the
/// clock step. A rule changed on purpose changes the trace: run the tests once with
/// ORRIVALE_UPDATE_GOLDEN=1 to write it anew, and read the diff of Golden/bot-games.txt before committing.
/// </summary>
public class GoldenReplayTests
{
    private static readonly int[] Seeds = { 1, 2, 3 };

    private static string GoldenPath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Golden", "bot-games.txt");

    private static string Trace(double frameStep, bool drawn)
    {
        var content = Content.Load(NullLog.Instance);
        var w = new StringWriter { NewLine = "\n" };
        for (int level = 1; level <= 12; level++)
        {
            var text = File.ReadAllText(content.LevelPath(level));
            foreach (var seed in Seeds)
            {
                w.WriteLine($"level {level} seed {seed}");
                BotGame.Play(content.Catalog, text, level, seed, new BotPlayOptions(BotKind.Greedy, true, frameStep) { Trace = w, Drawn = drawn });
            }
        }
        return w.ToString();
    }

    // Pieces and cells without an obstacle share blank records: a game that wrote into one would change them all.
    private static void AssertBlankObstacleUntouched()
    {
        AssertUntouched(new BlockObstacle(), BlockObstacle.Blank);
        AssertUntouched(new TileObstacle(), TileObstacle.Blank);
        AssertUntouched(new MidTileObstacle(), MidTileObstacle.Blank);
        // and pieces that never moved share one empty path
        Assert.Empty(new BlockObject().m_movePath);
    }

    private static void AssertUntouched(Obstacle fresh, Obstacle blank)
    {
        foreach (var f in fresh.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            object? a = f.GetValue(fresh), b = f.GetValue(blank);
            if (a is System.Collections.ICollection ca && b is System.Collections.ICollection cb) Assert.True(ca.Count == cb.Count && cb.Count == 0, f.Name);
            else Assert.True(Equals(a, b), $"the blank {fresh.GetType().Name} record's {f.Name} was written");
        }
    }

    // A game plays a copy of its level document that shares the document's cells (the tools start many
    // games, side by side, from one document): no game may write them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GamesLeaveTheCellsOfTheirSharedDocumentAsTheyWere(bool drawn)
    {
        var content = Content.Load(NullLog.Instance);
        for (int level = 1; level <= 12; level++)
        {
            var document = LevelReader.Read(File.ReadAllText(content.LevelPath(level)), $"level {level}", new List<string>())!;
            var before = document.ToJson();
            var session = GameSession.FromLevel(document, 1, content.Catalog, NullLog.Instance);
            session.Start();
            Assert.Same(document.mapData[0].cells, session.Level.levelData.mapData[0].cells);
            foreach (var seed in Seeds)
                BotGame.Play(content.Catalog, document, seed, new BotPlayOptions(BotKind.Greedy, false, 0.25) { Drawn = drawn });
            Assert.Equal(before, document.ToJson());
        }
    }

    [Theory]
    [InlineData(0.25, false)]        // the bot tools: their step, nothing drawn
    [InlineData(1.0 / 60.0, true)]   // a window: its frame, every picture made
    [InlineData(0.25, true)]
    public void BotGamesReplayTheRecordedTrace(double frameStep, bool drawn)
    {
        var actual = Trace(frameStep, drawn);
        AssertBlankObstacleUntouched();
        if (Environment.GetEnvironmentVariable("ORRIVALE_UPDATE_GOLDEN") == "1" && frameStep == 0.25 && drawn)
            File.WriteAllText(GoldenPath(), actual);
        var expected = File.ReadAllText(GoldenPath()).Replace("\r\n", "\n");
        if (expected == actual) return;

        var (e, a) = (expected.Split('\n'), actual.Split('\n'));
        int i = 0;
        while (i < e.Length && i < a.Length && e[i] == a[i]) i++;
        string game = e.Take(i + 1).LastOrDefault(l => l.StartsWith("level ")) ?? "";
        Assert.Fail($"trace differs at line {i + 1} ({game}):\n  expected: {(i < e.Length ? e[i] : "<end>")}\n  actual:   {(i < a.Length ? a[i] : "<end>")}");
    }
}
