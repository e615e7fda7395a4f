/*
 * Covers what StartGame does to a loaded board and what Reset undoes: filling cells, hiding editor
 * marks, drawing outlines, spacing the maps and aiming the camera. Most tests load a board from
 * text and then call b.Start; the repeat tests call StartGame on the manager with a level. The
 * later tests guard against leftovers: restarts may not leave extra nodes, Reset must replace the
 * old tiles, and games on several threads must give the same boards as games run one by one.
 */
using System.Numerics;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

public class StartGameTests
{
    /// <summary>
    /// With y counted from the bottom, the hole is at (1, 3), the wall at (3, 3), the spawner at
    /// (2, 2) and the box at (1, 1). The tests below rely on these positions.
    /// </summary>
    private const string Shape = """
        . . . . .
        . # . X .
        . . %303s . .
        . .@400/1 . . .
        . . . . .
        """;

    [Fact]
    public void Start_fills_every_empty_playable_cell_and_leaves_holes_and_walls_empty()
    {
        var b = TestBoard.FromText(Shape, blockCount: 4, seed: 7);
        b.Start();
        var pm = b.Pm;
        Assert.True(pm.IsStarted);
        for (int y = 0; y < 5; y++)
        for (int x = 0; x < 5; x++)
        {
            // A cell needs both flags to hold a piece; the hole and the wall each fail this test
            // and must stay null.
            bool playable = b.TileAt(x, y).m_isActive && b.TileAt(x, y).m_isPassable;
            var p = b.At(x, y);
            Assert.Equal(playable, p != null);
            if (p == null) continue;
            Assert.Equal(new Vector2(x, y), p.m_curPos);
            Assert.NotNull(p.Node.TouchArea);
            // The box has no colour, so the range check below would fail on it.
            if (p.m_obstacle.m_isInit) continue;
            // Four colours give the indexes 0 to 3.
            Assert.InRange(p.m_blockIndex, 0, 3);
            // An empty path means the piece was placed in its cell and is not still falling into
            // it.
            Assert.Empty(p.m_movePath);
        }
    }

    [Fact]
    public void Start_hides_arrows_and_spawners_draws_the_outline_and_clears_the_editor_selection()
    {
        var b = TestBoard.FromText(Shape);
        // Both selections are set first, so that the −1 values below can only come from Start.
        b.Pm.Static.s_selectedObstacleId = 200;
        b.Pm.Static.s_selectedBlockIndex = 2;
        b.Start();
        var spawner = b.TileAt(2, 2);
        Assert.False(spawner.m_midObstacleObjc!.RendererEnabled);
        // The index runs over the 5 by 5 board, for example 7 is (2, 1). A tile without an arrow
        // counts as hidden.
        Assert.All(Enumerable.Range(0, 25), i => Assert.False(b.TileAt(i % 5, i / 5).m_direction?.Active ?? false));
        Assert.All(Enumerable.Range(0, 25), i => Assert.Null(b.TileAt(i % 5, i / 5).Node.TouchArea));
        Assert.NotEmpty(b.TileAt(0, 0).m_outline);
        Assert.Equal(4, b.TileAt(1, 3).m_outline.Count); // the hole's inner corners
        Assert.Equal(-1, b.Pm.Static.s_selectedObstacleId);
        Assert.Equal(-1, b.Pm.Static.s_selectedBlockIndex);
        Assert.Equal(TileType.Nothing, b.Pm.Static.s_selectedTileType);
    }

    [Fact]
    public void Start_spreads_the_maps_and_aims_the_camera_at_the_centre_of_map_0()
    {
        var b = TestBoard.FromMaps(4, 3, "###..\n###..\n###..", "..###\n..###\n..###");
        var pm = b.Pm;
        // The view size must be set before Start, which works out the camera size from it: 1080 /
        // 1920 is 0.5625, above 0.55, which gives 5.8.
        pm.Context.Camera.ViewWidth = 1080;
        pm.Context.Camera.ViewHeight = 1920;
        b.Start();
        Assert.Equal(0, pm.Static.s_selectedMapIndex);
        Assert.Same(pm.m_mapTiles[0], pm.m_tiles);
        var v = pm.m_viewSize;
        // Map 0 plays columns 3..4 of 5: its centre (3.5) is 1.5 cells right of the board centre; map 1 left.
        Assert.Equal(new Vector3(1.5f * v, 0, -10), pm.m_mapPos[0]);
        // Map 1 plays columns 0 and 1, whose centre 0.5 is 1.5 cells left of the board centre 2.
        // That shift is taken from the widened map distance, 6.4 × 1.5 = 9.6.
        Assert.Equal(new Vector3(6.4f * 1.5f - 1.5f * v, 0, -10), pm.m_mapPos[1]);
        Assert.Equal(new Vector2(9.6f, 0f), pm.m_mapObjects[1].Node.LocalPosition);
        Assert.Equal(5.8f, pm.cameraSize);
        Assert.Equal(new Vector2(1.5f * v, 0.6f), pm.Context.Camera.Position);
        Assert.Equal(5.8f, pm.Context.Camera.Size);
        Assert.True(pm.m_mapObjects[0].Node.Active);

        // The next reset puts the scene back.
        pm.Reset();
        Assert.Equal(new Vector2(6.4f, 0f), pm.m_mapObjects[1].Node.LocalPosition);
        Assert.Equal(new Vector3(6.4f, 0f, -10f), pm.m_mapPos[1]);
    }

    /// <summary>
    /// The ratios are width by height, in order 0.5625, 0.5, 0.45, 0.75 and 0.55. A wider screen
    /// gets a smaller size, and the narrowest case gives the 7 passed as the last argument.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5.8f)]
    [InlineData(1080, 2160, 6.5f)]
    [InlineData(1080, 2400, 7f)]
    [InlineData(768, 1024, 5.5f)]
    [InlineData(1100, 2000, 6.5f)]  // exactly 0.55 is not above 0.55
    public void Camera_size_follows_the_screen_ratio(int width, int height, float size) =>
        Assert.Equal(size, PuzzleManager.CameraSizeForScreen(width, height, 7f));

    [Fact]
    public void A_fixed_seed_starts_the_same_board_and_restarting_leaves_nothing_behind()
    {
        string Board(int seed)
        {
            var b = TestBoard.FromText(Shape, seed: seed);
            b.Start();
            return b.Describe();
        }
        Assert.Equal(Board(11), Board(11));
        Assert.NotEqual(Board(11), Board(12));

        var game = TestBoard.FromText(Shape, seed: 4);
        game.Start();
        // Counted after the first start, so it includes everything a running game needs. Each
        // restart must remove as many nodes as it creates, or the count at the end would be
        // higher.
        int nodes = game.Context.World.DescendantsAndSelf(false).Count();
        var level = BoardWriter.Write(game.Pm);
        for (int i = 0; i < 3; i++) game.Pm.StartGame(level);
        Assert.True(game.Pm.IsStarted);
        Assert.Equal(nodes, game.Context.World.DescendantsAndSelf(false).Count());
    }

    [Fact]
    public void Reset_tears_down_every_map_and_builds_blank_ones()
    {
        var b = TestBoard.FromMaps(4, 1, "1~200/1 2\n3 4", "1 2@400/1\n3 4");
        var pm = b.Pm;
        // Kept before Reset, because afterwards TileAt would return the new tile of the same cell.
        var oldTile = b.TileAt(0, 1);
        pm.Reset();
        Assert.True(oldTile.Node.IsDestroyed);
        Assert.Equal(new[] { 0, 1 }, pm.Static.s_selectedMapIds); // the level still counts two maps
        Assert.All(pm.m_mapBlocks[0].SelectMany(r => r), Assert.Null);
        Assert.All(pm.m_mapTiles[1].SelectMany(r => r), t => Assert.False(t!.m_obstacle.m_isInit));
        // Blank maps come with default ends: the top row starts columns and the bottom row ends
        // them. The indexes are map, row, column.
        Assert.Equal(TileType.Start, pm.m_mapTiles[0][1][0]!.m_tileType);
        Assert.Equal(TileType.End, pm.m_mapTiles[0][0][0]!.m_tileType);
        Assert.Equal(0, pm.LevelManager.userMovedCount);
    }

    [Fact]
    public void Games_on_parallel_threads_do_not_share_state()
    {
        // The level and the catalogue are the only objects handed to all runs; each run makes its
        // own context and manager. A start that changed either of them, or used static state,
        // could make the parallel results differ.
        var level = BoardText.ParseLevel(TestBoard.Catalog, 5, 20, Shape);
        string Run(int seed)
        {
            var ctx = GameContext.Headless(seed, TestBoard.Catalog, log: new MemoryLog());
            var pm = new PuzzleManager(ctx, BoardText.LayoutFor(level));
            // Repeated starts lengthen each run so that threads overlap. The random sequence
            // carries on through all 20, so interference in an earlier start can still show in the
            // last board.
            for (int i = 0; i < 20; i++) pm.StartGame(level);
            return BoardWriter.WriteJson(pm);
        }
        var expected = Enumerable.Range(1, 8).Select(Run).ToArray();
        var parallel = new string[8];
        // Each thread writes only its own array slot, so no lock is needed, and i + 1 gives the
        // same seeds 1 to 8 as the sequential pass.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => parallel[i] = Run(i + 1));
        Assert.Equal(expected, parallel);
    }
}
