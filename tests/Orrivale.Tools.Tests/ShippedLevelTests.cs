/*
 * Compares the shipped level list with the level documents, then lets the greedy bot play a sample
 * of the levels. Read loads one document and fails with the reader's own problems if it can't be
 * used. The list test goes through all levels without playing them; the play test takes its level
 * numbers from Sample and runs twenty seeds for each one in parallel.
 */
using System.Collections.Concurrent;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools.Levels;

namespace Orrivale.Tools.Tests;

/// <summary>The shipped levels as a set: the list agrees with the documents, and the made levels are still
/// won by the check bot (a sample of them: the whole set is the job of play --check).</summary>
public class ShippedLevelTests
{
    private static readonly string Root = ContentFolder.Locate();

    private static readonly Lazy<ObstacleCatalog> Catalog = new(() =>
        ObstacleCatalog.Load(new FileTextResources(Root), new MemoryLog()));

    /// <summary>
    /// The reader returns null for a level it can't use and puts its reasons into the list, which
    /// becomes the failure message.
    /// </summary>
    private static LevelData Read(int n)
    {
        var problems = new List<string>();
        var level = LevelReader.Read(File.ReadAllText(Path.Combine(Root, "Levels", $"level_{n}.txt")), $"level {n}", problems);
        Assert.True(level != null, $"level {n}: {string.Join("; ", problems)}");
        return level!;
    }

    [Fact]
    public void TheLevelListHasARowForEveryLevelThatAgreesWithItsDocument()
    {
        var list = LevelDataSimple.ParseList(File.ReadAllText(Path.Combine(Root, "LevelInfo.txt")));
        // The ids are compared as a sequence, so a gap, a duplicate or a row out of order fails.
        Assert.Equal(Enumerable.Range(1, Define.LEVEL_MAX), list.Select(r => r.id));
        foreach (var row in list)
        {
            var level = Read(row.id);
            Assert.Equal(row.id, level.id);
            Assert.True(row.mission == level.mission && row.isHard == level.isHard, $"level {row.id}: the list says {row.mission}/{row.isHard}");
            Assert.True(level.scores.Count == 3 && level.scores[0] < level.scores[1] && level.scores[1] < level.scores[2], $"level {row.id}: star scores {string.Join(",", level.scores)}");
            // Levels before FirstMade did not come from the curve, so the hard flag and the move
            // range below don't apply to them.
            if (row.id < Curve.FirstMade) continue;
            Assert.Equal(Curve.IsHard(row.id), level.isHard);
            // Both limits grow with the number of maps: a level with two maps may have up to 160
            // moves.
            Assert.InRange(level.moveCount, Calibrator.MoveFloor * level.mapCount, 80 * level.mapCount);
        }
    }

    /// <summary>
    /// The offsets run from 0 to 984 in steps of 41. Distinct matters because a tutorial level can
    /// also fall on one of these steps and would then be tested twice.
    /// </summary>
    public static TheoryData<int> Sample()
    {
        // every tutorial level and every 41st made level: a spread over boards, kinds and hard levels
        var levels = Curve.TutorialLevels.Concat(Enumerable.Range(0, 25).Select(i => Curve.FirstMade + 41 * i)).Distinct().Order();
        var data = new TheoryData<int>();
        foreach (var n in levels) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sample))]
    public void AMadeLevelIsWonByTheCheckBotWithEveryTurnChecked(int n)
    {
        var level = Read(n);
        // Games finish on several threads at once, and a plain List is not made for adding from
        // more than one.
        var outcomes = new ConcurrentBag<GameOutcome>();
        // The upper bound is exclusive, so the seeds are 1 to 20.
        Parallel.For(1, 21, seed => outcomes.Add(BotGame.Play(Catalog.Value, level, seed, new BotPlayOptions(BotKind.Greedy, Check: true))));
        Assert.All(outcomes, o => Assert.True(o.Failure == null, $"level {n} seed {o.Seed}: {o.Failure}"));
        // One win in twenty is enough here. This shows the level can be won, not how hard it is.
        Assert.True(outcomes.Any(o => o.Result == LevelResult.Clear), $"level {n}: won {outcomes.Count(o => o.Result == LevelResult.Clear)} of 20");
    }
}
