/*
 * Runs the shipped content through the real loading path: text files, catalogue, level reader and
 * board builder. The catalogue test looks for reading problems and for obstacles without a
 * picture. The level test starts each level headless, writes the board out, loads that document
 * into a second PuzzleManager and writes it again. Comparing the two written documents cell by
 * cell shows whether anything is lost between writing and reading.
 */
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Board;

/// <summary>The shipped catalogue and levels read cleanly and build.</summary>
public class ContentTests
{
    private static readonly string Root = ContentFolder.Locate();

    [Fact]
    public void The_obstacle_catalogue_reads_without_problems()
    {
        var catalog = ObstacleCatalog.Load(new FileTextResources(Root, new MemoryLog()), new MemoryLog());
        Assert.Empty(catalog.Problems);
        Assert.NotEmpty(catalog.tileObstacles);
        Assert.NotEmpty(catalog.blockObstacles);
        // The lists hold different obstacle types, so the first Concat names the base type to let
        // them join. A block obstacle may have overlay sprites in place of ordinary ones.
        Assert.All(catalog.blockObstacles.Concat<Obstacle>(catalog.tileObstacles).Concat(catalog.midTileObstacles).Concat(catalog.baseTileObstacles),
            o => Assert.True(o.m_sprites.Count > 0 || (o is BlockObstacle b && b.m_overSprites.Count > 0), $"{o} has no picture"));
    }

    /// <summary>
    /// Turns "level_12.txt" into 12 and sorts by number, so level 10 follows level 9 and not level
    /// 1.
    /// </summary>
    public static IEnumerable<object[]> Levels() =>
        Directory.GetFiles(Path.Combine(ContentFolder.Locate(), "Levels"), "level_*.txt")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["level_".Length..]))
            .OrderBy(n => n).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shipped_level_loads_without_problems_and_starts(int level)
    {
        var log = new MemoryLog();
        var resources = new FileTextResources(Root, log);
        var ctx = GameContext.Headless(level, ObstacleCatalog.Load(resources, log), resources, log);
        var pm = new PuzzleManager(ctx);
        // The level has to be chosen before StartGame, which loads and builds it.
        pm.LevelManager.currentLevel = level;
        var report = pm.StartGame();
        Assert.True(report.Success, string.Join("\n", report.Problems));
        Assert.Empty(report.Problems);
        Assert.True(pm.IsStarted);

        // Writing the started board and reading it back gives the same board (but for colour 0 under an
        // obstacle, which the format reads as "any colour").
        var written = BoardWriter.Write(pm);
        // The second manager shares the catalogue, so ids resolve alike. Its own level number does
        // not matter, since LoadData is given the document directly.
        var again = new PuzzleManager(GameContext.Headless(1, ctx.Catalog, resources, log));
        var second = again.LoadData(written);
        Assert.Empty(second.Problems);
        var reread = BoardWriter.Write(again);
        for (int k = 0; k < written.mapCount; k++)
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
        {
            // ToArray makes copies, so the adjustment to b below leaves the reread document
            // untouched.
            var a = written.mapData[k].cells[y][x].ToArray();
            var b = reread.mapData[k].cells[y][x].ToArray();
            // Only the colour entry is levelled out, and only where the first board had colour 0
            // under an obstacle. A difference in any other entry of that cell still fails.
            if (a[1] >= 1 && a[0] == 0) b[0] = 0;
            Assert.True(a.SequenceEqual(b), $"map {k}, cell ({x}, {y}): [{string.Join(",", a)}] came back [{string.Join(",", b)}]");
        }
    }
}
