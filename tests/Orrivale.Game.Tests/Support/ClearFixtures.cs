using System.Numerics;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Game.Tests.Support;

/// <summary>Small boards for the clearing and firing tests: missions to count reports, obstacle kinds the
/// shared test catalogue lacks, and the marks match detection would leave.</summary>
public static class ClearFixtures
{
    /// <summary>Piece obstacles of 3 hit points reporting on the last hit (420) or on every hit (421),
    /// a box that only takes direct hits (422) and an openable box of 2 hit points (423).</summary>
    public const int Box3Last = 420, Box3Every = 421, PlainBox = 422, Oven = 423;

    private static readonly Lazy<ObstacleCatalog> LazyCatalog = new(() =>
    {
        var c = ObstacleCatalog.Parse(File.ReadAllText(TestBoard.FixturePath("TestObstacles.json")), new MemoryLog());
        for (int hp = 1; hp <= 3; hp++)
        {
            c.blockObstacles.Add(Box(Box3Last, hp, missionCount: 1, side: true));
            c.blockObstacles.Add(Box(Box3Every, hp, missionCount: 3, side: true));
        }
        c.blockObstacles.Add(Box(PlainBox, 1, missionCount: 1, side: false));
        var oven = Box(Oven, 2, missionCount: 1, side: false);
        oven.m_isOpenableBox = true;
        oven.m_sprites = new List<string> { "oven_1", "oven_2" };
        oven.m_parBreaks = new List<string> { "oven_fx_0", "oven_fx_1", "oven_fx_2" };
        c.blockObstacles.Add(oven);
        return c;
    });

    public static ObstacleCatalog Catalog => LazyCatalog.Value;

    private static BlockObstacle Box(int id, int hp, int missionCount, bool side) => new()
    {
        m_name = $"Box {id}/{hp}",
        m_obstacleId = id,
        m_obstacleHp = hp,
        m_isBreakable = true,
        m_shouldBreakSide = side,
        m_missionCount = missionCount,
        m_sprites = Enumerable.Range(1, hp).Select(h => $"box_{id}_{h}").ToList(),
    };

    /// <summary>A one-map board from text (top row first) with the given missions (id, target) on map 0.</summary>
    public static TestBoard BoardOf(string text, params (int id, int target)[] missions) => BoardOf(text, 5, missions);

    public static TestBoard BoardOf(string text, int blockCount, params (int id, int target)[] missions)
    {
        var level = BoardText.ParseLevel(Catalog, blockCount, 20, text);
        foreach (var (id, target) in missions) level.mapData[0].missions.Add(new MissionData(id, target));
        return TestBoard.FromLevel(level, 1, Catalog);
    }

    /// <summary>The remaining target of the current map's mission with that id.</summary>
    public static int Target(this TestBoard board, int id) =>
        board.Level.levelData.mapData[Math.Max(0, board.Pm.Static.s_selectedMapIndex)].missions.First(m => m.id == id).target;

    public static Block Piece(this TestBoard board, int x, int y) =>
        board.At(x, y) ?? throw new InvalidOperationException($"no piece at ({x}, {y})");

    public static void Mark(this TestBoard board, params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) board.Piece(x, y).m_willBreak = true;
    }

    /// <summary>What match detection leaves for a group that makes a special: the maker marked with the kind,
    /// every member in its group, plain members no longer marked to break.</summary>
    public static void MarkGroup(this TestBoard board, (int x, int y) maker, BlockType kind, params (int x, int y)[] members)
    {
        var m = board.Piece(maker.x, maker.y);
        var group = new List<Block> { m };
        group.AddRange(members.Select(p => board.Piece(p.x, p.y)));
        m.m_makeItems.Clear();
        foreach (var b in group)
        {
            m.m_makeItems.Add(b);
            b.m_isMakeItem = true;
            b.m_isReadyMakeItem = true;
            b.m_willBreak = true;
        }
        foreach (var b in group)
            if (b != m && b.m_blockType == BlockType.None) b.m_willBreak = false;
        m.m_willBlockType = kind;
        m.m_willBreak = true;
    }

    /// <summary>Advances game time in steps of one frame until the given moment since the call.</summary>
    public static void RunFor(this TestBoard board, double seconds) => board.Run(seconds);

    public static Vector2 P(int x, int y) => new(x, y);
}
