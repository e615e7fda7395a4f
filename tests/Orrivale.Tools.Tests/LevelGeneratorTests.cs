/*
 * Checks level generation from the curve down to calibrated levels. Curve gives the target win
 * rate, the hard levels and a plan for a level number; LevelDesigner turns a plan into a level;
 * Calibrator sets its moves and star scores by letting the bot play. The design tests start real
 * game sessions on the results, so a board must load and offer a move as well as look right.
 * Random seeds are fixed, so a failing design can be made again.
 */
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools.Levels;

namespace Orrivale.Tools.Tests;

/// <summary>The level generator: the curve it aims at, the designs it makes, and calibration by play.</summary>
public class LevelGeneratorTests
{
    private static readonly Lazy<ObstacleCatalog> Catalog = new(() =>
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog()));

    [Fact]
    public void HardLevelsAimLowerThanTheirNeighboursAndNeverIntroduceAFeature()
    {
        // The list covers the made levels up to and including LEVEL_MAX. The test accepts 80 to
        // 110 hard ones among them.
        var hard = Enumerable.Range(Curve.FirstMade, Define.LEVEL_MAX - Curve.FirstMade + 1).Where(Curve.IsHard).ToList();
        Assert.InRange(hard.Count, 80, 110);
        foreach (var n in hard)
        {
            // A player should not meet a new feature on a level that is meant to be hard.
            Assert.Null(Curve.IntroducedOn(n));
            // The gap must exceed 0.15 on both sides. If the level before aims at 0.70, a hard
            // level has to aim below 0.55.
            Assert.True(Curve.TargetWin(n) < Curve.TargetWin(n - 1) - 0.15, $"level {n}");
            // The last level has no successor to compare with.
            if (n < Define.LEVEL_MAX) Assert.True(Curve.TargetWin(n) < Curve.TargetWin(n + 1) - 0.15, $"level {n}");
        }
        // easy at first, harder later
        Assert.True(Curve.TargetWin(14) > 0.85);
        Assert.True(Curve.TargetWin(994) < Curve.TargetWin(24));
    }

    [Fact]
    public void EveryTutorialLevelIntroducesAFeatureAndHasAPanel()
    {
        foreach (var n in Curve.TutorialLevels)
        {
            Assert.NotNull(Curve.IntroducedOn(n));
            Assert.Contains(Tutorials.Panels, p => p.level == n);
        }
        // the panels' numbers are their places in the tutorial list: 59 has panel 11, 53 panel 12
        var json = System.Text.Json.JsonDocument.Parse(Tutorials.Json()).RootElement;
        // Looks a panel number up by level. First throws when the level is missing from the list,
        // which fails the test as well.
        int Panel(int level) => json.EnumerateArray().First(e => e.GetProperty("level").GetInt32() == level).GetProperty("panel").GetInt32();
        Assert.Equal(11, Panel(59));
        Assert.Equal(12, Panel(53));
        // the shipped list is the one the tools write, and its pictures are pictures the obstacles have
        Assert.Equal(Tutorials.Json(), File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Levels", "tutorials.json")));
        var c = Catalog.Value;
        // The catalog's lists have different element types, so the first Concat names the base
        // type Obstacle to join them. Board sprites and mission sprites go into one set, since a
        // panel may show either.
        var sprites = c.blockObstacles.Concat<Obstacle>(c.tileObstacles).Concat(c.midTileObstacles).Concat(c.baseTileObstacles)
            .SelectMany(o => o.m_sprites.Append(o.m_missionSprite)).ToHashSet();
        Assert.All(Tutorials.Panels.SelectMany(p => p.pictures), s => Assert.Contains(s, sprites));
        // Panels for levels before FirstMade may go without a picture.
        Assert.All(Tutorials.Panels.Where(p => p.level >= Curve.FirstMade), p => Assert.NotEmpty(p.pictures));
    }

    public static IEnumerable<object[]> SampleLevels() =>
        new[] { 13, 16, 31, 34, 38, 44, 46, 53, 59, 70, 85, 100, 120, 151, 180, 200, 215, 253, 300, 519, 553, 721, 888, 1000 }
            .Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(SampleLevels))]
    public void DesignsLoadStartWithAMoveAndHaveMissionsForWhatTheyPlace(int n)
    {
        // Three designs are made for each level, because one random design could meet the rules by
        // luck.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var plan = Curve.Plan(n);
            // The design seed is computed from 7, the level and the attempt, so each attempt
            // repeats exactly from run to run.
            var level = new LevelDesigner(plan, new Random(Calibrator.DesignSeed(7, n, attempt)), 1.0).Design();
            Assert.Equal(n, level.id);
            Assert.Equal(plan.IsHard, level.isHard);
            Assert.Equal(level.mapCount, level.mapData.Count);
            var session = GameSession.FromLevel(level, 1, Catalog.Value);
            // The session has to be started before its problems and its puzzle are looked at. The
            // problem list goes into the message, so a refused design says why.
            session.Start();
            Assert.True(session.IsStarted, string.Join("; ", session.Report.Problems));
            Assert.Empty(session.Report.Problems);
            Assert.NotEmpty(FoundMoves.All(session.Puzzle));
            foreach (var map in level.mapData)
            {
                Assert.NotEmpty(map.missions);
                // Equal counts with and without Distinct mean that no mission id appears twice on
                // one map.
                Assert.Equal(map.missions.Count, map.missions.Select(m => m.id).Distinct().Count());
                Assert.All(map.missions, m => Assert.True(m.target > 0));
                // boards are drawn mirrored: holes and walls match left to right
                for (int y = 0; y < MapGrid.Size; y++)
                for (int x = 0; x < MapGrid.Size; x++)
                {
                    var c = map.cells[y][x];
                    // Column x is paired with Size - 1 - x, so column 0 is compared with the last
                    // one.
                    var m = map.cells[y][MapGrid.Size - 1 - x];
                    // A map with a portal entrance or a beetle anywhere on it is exempt from the
                    // mirror rule as a whole, not just in the cells that hold them.
                    if (map.cells.SelectMany(r => r).Any(r => r[8] is Obstacles.PortalIn or Obstacles.Beetle || r[1] == Obstacles.Beetle)) continue;
                    Assert.True(c[5] == m[5] && (c[11] == Obstacles.Wall) == (m[11] == Obstacles.Wall), $"level {n}: ({x}, {y}) is not mirrored");
                }
            }
            if (plan.Introduces is Feature.Ice) Assert.Contains(level.mapData[0].missions, m => m.id == Obstacles.Ice);
            // the board never spawns two runes running in the same column: one spawner would stop at one rune
            foreach (var map in level.mapData)
            {
                // None is fine and two or more are fine; exactly one is the case refused.
                int spawners = map.cells.SelectMany(r => r).Count(c => c[8] == Obstacles.RuneSpawner);
                Assert.True(spawners is 0 or >= 2, $"level {n}: {spawners} rune spawner");
            }
        }
    }

    [Fact]
    public void CalibrationSetsMovesSoTheBotsWinAndStarsFollowTheWins()
    {
        // The game counts are kept small so the test stays quick. CheckGames is 4, which the
        // replay below has to match.
        var calibrator = new Calibrator(Catalog.Value, new CalibrationSettings(BotKind.Greedy, Games: 6, StarGames: 4, CheckGames: 4));
        var made = calibrator.Make(Curve.Plan(14), seed: 3);
        var level = made.Level;
        Assert.InRange(level.moveCount, 12, 60);
        // One win fewer than the wanted number is still accepted.
        Assert.True(made.CheckWins >= Calibrator.CheckWinsWanted - 1);
        Assert.True(level.scores[0] < level.scores[1] && level.scores[1] < level.scores[2]);
        // Plays seeds 1 to 4 again on the finished level. The count equals CheckWins only if the
        // level returned is the one that was checked and play repeats for a given seed.
        var won = Enumerable.Range(1, 4).Select(s => BotGame.Play(Catalog.Value, level, s, new BotPlayOptions(BotKind.Greedy))).Count(o => o.Result == LevelResult.Clear);
        Assert.Equal(made.CheckWins, won);
    }

    /// <summary>
    /// The rows fit half the lowest win, the middle win and 1.3 times the middle win, cut down to
    /// hundreds: 10200 times 1.3 is 13260, which gives 13200. With tiny wins such as 120 and 130
    /// those values would fall together, so the scores rise from 100 in steps of 100.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1000 }, new[] { 500, 1000, 1300 })]
    [InlineData(new[] { 4000, 5000, 6000, 7000, 8000 }, new[] { 2000, 6000, 7800 })]
    [InlineData(new[] { 10000, 10100, 10200, 10300, 10400 }, new[] { 5000, 10200, 13200 })]
    [InlineData(new[] { 120, 130 }, new[] { 100, 200, 300 })]
    public void StarScoresRiseFromAnyWinToAFineOne(int[] wins, int[] expected) =>
        Assert.Equal(expected, Calibrator.StarScores(wins.ToList()));
}
