using System.Numerics;
using Orrivale.Game;

namespace Orrivale.Game.Tests.Support;

/// <summary>Boards for the specials: loaded from text, the specials fired by hand, time advanced exactly.</summary>
public static class SpecialBoards
{
    /// <summary>A board with the given missions on its (only) map.</summary>
    public static TestBoard Make(string text, int blockCount = 5, int seed = 1, params (int id, int target)[] missions)
    {
        var b = TestBoard.FromText(text, blockCount, seed);
        Assert.True(b.Report.Success, string.Join("; ", b.Report.Problems));
        // Seconds of flight per unit of path, as a level scene sets it.
        b.Pm.flySpeed = FlySpeed;
        foreach (var (id, target) in missions)
            b.Level.levelData.mapData[0].missions.Add(new MissionData(id, target));
        return b;
    }

    public const float FlySpeed = 0.12f;

    public static Vector2 P(int x, int y) => new(x, y);

    /// <summary>Fires the special at (x, y) through the dispatch.</summary>
    public static float Fire(this TestBoard b, int x, int y, float delay = 0f) => b.Pm.CheckItem(P(x, y), delay);

    /// <summary>Advances game time by exactly that many seconds.</summary>
    public static void Advance(this TestBoard b, double seconds) => b.Context.Scheduler.Advance(seconds);

    /// <summary>Lets every scheduled break, flight and effect run out.</summary>
    public static void Settle(this TestBoard b) => b.Run(6);

    /// <summary>Which cells hold a piece, top row first: 'o' a piece, '.' none, '#' not part of the board.</summary>
    public static string Mask(this TestBoard b)
    {
        var pm = b.Pm;
        var rows = new List<string>();
        for (int y = pm.m_boardSizeV - 1; y >= 0; y--)
        {
            var row = new char[pm.m_boardSizeH];
            for (int x = 0; x < row.Length; x++)
                row[x] = pm.m_tiles[y][x] is { m_isActive: false } ? '#' : pm.m_blocks[y][x] != null ? 'o' : '.';
            rows.Add(new string(row));
        }
        return string.Join("\n", rows);
    }

    /// <summary>A mask written over several lines, as in a test's text.</summary>
    public static string Rows(string text) => TestBoard.Normalise(text).Replace(" ", "");

    /// <summary>Every piece of the current map.</summary>
    public static IEnumerable<Block> Pieces(this TestBoard b)
    {
        var grid = b.Pm.m_blocks;
        for (int y = 0; y < grid.Length; y++)
        for (int x = 0; x < grid[y].Length; x++)
            if (grid[y][x] is { } p) yield return p;
    }

    /// <summary>The piece at (x, y) made a star that was swapped to clear colour c, taking kind k.</summary>
    public static Block ArmStar(this TestBoard b, int x, int y, int colour, BlockType kind = BlockType.None)
    {
        var s = b.At(x, y)!;
        Assert.Equal(BlockType.Star, s.m_blockType);
        s.m_isSwap = true;
        s.m_starSwap = true;
        s.m_willBreak = true;
        s.m_starIndex = colour;
        s.m_starBlockType = kind;
        return s;
    }
}
