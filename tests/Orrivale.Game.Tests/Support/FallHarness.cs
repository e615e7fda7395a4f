using System.Numerics;
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Support;

/// <summary>Driving refill on a test board the way the resolution loop does, and checks on a still board.</summary>
public static class FallHarness
{
    private static readonly Lazy<ObstacleCatalog> LazyBelts = new(() =>
    {
        var c = ObstacleCatalog.Parse(File.ReadAllText(TestBoard.FixturePath("TestObstacles.json")), new MemoryLog());
        TileObstacle Belt(int id, string name, Vector2 step) => new()
        {
            m_name = name, m_obstacleId = id, m_obstacleHp = 1, m_isBelt = true, m_beltMovePos = step,
            m_sprites = new List<string> { "t_belt" },
        };
        c.tileObstacles.Add(Belt(211, "Belt down", new Vector2(0, -1)));
        c.tileObstacles.Add(Belt(212, "Belt left", new Vector2(-1, 0)));
        c.tileObstacles.Add(Belt(213, "Belt right", new Vector2(1, 0)));
        return c;
    });

    /// <summary>The test catalogue plus belts down (211), left (212) and right (213); 210 is up.</summary>
    public static ObstacleCatalog BeltCatalog => LazyBelts.Value;

    /// <summary>A board loaded from text with missions on map 0.</summary>
    public static TestBoard WithMissions(string text, params MissionData[] missions) => WithMissions(text, 5, 1, missions);

    public static TestBoard WithMissions(string text, int blockCount, int seed, params MissionData[] missions)
    {
        var level = BoardText.ParseLevel(TestBoard.Catalog, blockCount, 20, text);
        level.mapData[0].missions.AddRange(missions);
        return TestBoard.FromLevel(level, seed);
    }

    /// <summary>Advances game time to an absolute time (seconds since the board was made).</summary>
    public static void AdvanceTo(TestBoard b, double time)
    {
        var s = b.Context.Scheduler;
        if (time > s.Time) s.Advance(time - s.Time);
    }

    /// <summary>One refill step of the loop: when something must spawn or can move, compute the moves and start them.</summary>
    public static bool Refill(TestBoard b)
    {
        var starts = b.Pm.MakeStartTileList();
        if (!b.Pm.IsAddNewBlock(starts)) return false;
        bool moved = b.Pm.AddNewBlocks(starts);
        b.Pm.MoveBlocks();
        return moved;
    }

    /// <summary>Refill, then poll every 0.02 s until no piece moves and nothing more moves.</summary>
    public static void Settle(TestBoard b, double maxSeconds = 20)
    {
        var pm = b.Pm;
        for (double t = 0; t < maxSeconds; t += 0.02)
        {
            bool moved = Refill(b);
            bool moving = false;
            for (int y = 0; y < pm.m_boardSizeV && !moving; y++)
            for (int x = 0; x < pm.m_boardSizeH && !moving; x++)
            {
                if (pm.m_blocks[y][x] is not { } piece) continue;
                if (piece.m_isMoving) moving = true;
                else piece.m_isReadyFirstMove = false;
            }
            if (!moving && !moved) break;
            b.Context.Scheduler.Advance(0.02);
        }
        // Let leaving pieces and landing bounces play out.
        b.Context.Scheduler.Advance(0.5);
        AssertStill(pm);
    }

    /// <summary>The shared still-board check, plus what refill must not leave behind: no path, no schedule
    /// or hole mark, nothing hidden, every piece drawn on its cell at its size, and no piece drawn that is on no cell.</summary>
    public static void AssertStill(PuzzleManager pm)
    {
        BoardInvariants.AssertSettled(pm);
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
        {
            if (pm.m_blocks[y][x] is not { } b) continue;
            var where = $"piece at ({x}, {y})";
            Assert.False(b.m_isReadyMove, $"{where} is still scheduled");
            Assert.False(b.m_isMovinHole, $"{where} is still crossing a hole");
            Assert.Empty(b.m_movePath);
            Assert.False(b.IsHidden, $"{where} was never shown");
            AssertNear(pm.ExchangePos(x, y), b.Node.LocalPosition);
            AssertNear(Vector2.One, b.Node.LocalScale);
        }
        // Pieces that left through a portal, a hole or a belt's end are gone, not drawn off the grid.
        var inGrid = pm.m_blocks.SelectMany(r => r).Where(p => p != null).ToHashSet();
        foreach (var n in pm.m_blockParent.Children)
            if (!n.IsDestroyed && n.UserData is Block p)
                Assert.True(inGrid.Contains(p), $"a piece drawn at {n.LocalPosition} is on no cell");
    }

    /// <summary>The colours of column x, bottom row first (−1 for no piece).</summary>
    public static int[] Column(PuzzleManager pm, int x)
    {
        var c = new int[pm.m_boardSizeV];
        for (int y = 0; y < c.Length; y++) c[y] = pm.m_blocks[y][x]?.m_blockIndex ?? -1;
        return c;
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
