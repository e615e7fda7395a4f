using System.Numerics;
using Orrivale.Desktop.Host;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Raylib_cs;

namespace Orrivale.Desktop.Tests.Host;

/// <summary>The masks that keep a map's pieces and effects on its cells, built without a window.</summary>
public class BoardMaskTests
{
    private static LevelApp Level(int level)
    {
        var app = new LevelApp(level, new MemoryLog(), 540, 960, seed: 3);
        app.Update(0.2);
        Assert.True(app.Puzzle.IsStarted);
        return app;
    }

    private static Vector2 CellCentre(LevelApp app, int k, int x, int y)
    {
        var pm = app.Puzzle;
        return app.Camera.WorldToScreen(pm.m_mapObjects[k].m_blockParent.TransformPoint(pm.ExchangePos(x, y)));
    }

    private static int Holding(BoardMask mask, Vector2 p) =>
        mask.Rects.Count(r => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height);

    [Fact]
    public void A_full_board_is_one_rectangle_over_its_cells_on_the_piece_and_effect_layers_only()
    {
        var app = Level(1);
        var masks = new BoardMasks();
        masks.Update(app.Puzzle, app.Camera);
        var map = app.Puzzle.m_mapObjects[0];
        var mask = masks.Of(map.m_blockParent);
        Assert.NotNull(mask);
        Assert.Same(mask, masks.Of(map.m_particleParent));
        Assert.Null(masks.Of(map.m_tileParent));
        Assert.Null(masks.Of(map.m_missionParent));   // mission items fly off the board to the panel
        Assert.Single(mask!.Rects);

        float cell = app.Puzzle.m_viewSize * app.Camera.PixelsPerUnit;
        var r = mask.Rects[0];
        Assert.Equal(9 * cell, r.Width, 1.5f);
        Assert.Equal(9 * cell, r.Height, 1.5f);
        // a piece one cell above the top row, as one falls in from a spawn cell, is outside
        var above = CellCentre(app, 0, 4, 9);
        Assert.Equal(0, Holding(mask, above));
        Assert.Equal(1, Holding(mask, CellCentre(app, 0, 4, 8)));
    }

    [Fact]
    public void A_shaped_board_is_covered_cell_for_cell_by_rectangles_that_do_not_overlap()
    {
        var app = Level(1);
        var tiles = app.Puzzle.m_mapTiles[0];
        var off = new HashSet<(int, int)> { (0, 0), (1, 0), (0, 1), (8, 8), (4, 4), (4, 5), (2, 7) };
        foreach (var (x, y) in off) tiles[y][x].m_isActive = false;
        var masks = new BoardMasks();
        masks.Update(app.Puzzle, app.Camera);
        var mask = masks.Of(app.Puzzle.m_mapObjects[0].m_blockParent)!;

        for (int y = 0; y < 9; y++)
        for (int x = 0; x < 9; x++)
            Assert.True(Holding(mask, CellCentre(app, 0, x, y)) == (off.Contains((x, y)) ? 0 : 1), $"cell {x},{y}");
        float area = mask.Rects.Sum(r => r.Width * r.Height);
        float cell = app.Puzzle.m_viewSize * app.Camera.PixelsPerUnit;
        Assert.Equal((81 - off.Count) * cell * cell, area, (81 - off.Count) * 2f * cell);
        // rows with the same cells share a rectangle: far fewer rectangles than rows of runs
        Assert.InRange(mask.Rects.Count, 2, 12);
    }

    [Fact]
    public void Every_map_of_a_level_has_its_own_mask_that_follows_the_camera()
    {
        var app = Level(12);
        var masks = new BoardMasks();
        masks.Update(app.Puzzle, app.Camera);
        var pm = app.Puzzle;
        var first = masks.Of(pm.m_mapObjects[0].m_blockParent)!;
        var second = masks.Of(pm.m_mapObjects[1].m_blockParent)!;
        Assert.NotSame(first, second);
        var before = first.Rects[0];
        app.Camera.Position += new Vector2(1f, 0f);
        masks.Update(pm, app.Camera);
        Assert.Equal(before.X - app.Camera.PixelsPerUnit, first.Rects[0].X, 1.5f);
    }

    public static TheoryData<string, float[]> Holes => new()
    {
        { "none", new float[0] },
        { "one in the middle", new float[] { 10, 10, 20, 20 } },
        { "one over an edge", new float[] { -5, 30, 20, 10 } },
        { "a board with a notch", new float[] { 5, 5, 30, 10, 5, 15, 10, 10, 25, 15, 10, 10, 5, 25, 30, 10 } },
        { "covering all", new float[] { -1, -1, 50, 50 } },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void Around_the_cells_is_every_pixel_of_the_picture_outside_them_once(string name, float[] holes)
    {
        var covered = new List<Rectangle>();
        for (int i = 0; i < holes.Length; i += 4) covered.Add(new Rectangle(holes[i], holes[i + 1], holes[i + 2], holes[i + 3]));
        var bounds = new Rectangle(0, 0, 40, 45);
        var around = new List<Rectangle>();
        BoardMasks.Outside(covered, bounds, around);

        static int In(List<Rectangle> rs, float x, float y) => rs.Count(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);
        for (float y = 0.5f; y < 45; y++)
        for (float x = 0.5f; x < 40; x++)
            Assert.True(In(around, x, y) == (In(covered, x, y) > 0 ? 0 : 1), $"{name}: pixel {x},{y}");
        Assert.All(around, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 40 && r.Y + r.Height <= 45, $"{name}: {r.X},{r.Y} {r.Width}x{r.Height} leaves the picture"));
        // a board in the middle leaves four pieces around it, not a strip per row
        if (name == "one in the middle") Assert.Equal(4, around.Count);
    }
}
