/*
 * Checks the editor's tools one at a time on the level screen: pieces, obstacles of each layer,
 * holes, start cells, map selection and the estimate's refusal of an unplayable level. The usual
 * path is to show a tab, click a tool, read the selection in the puzzle's Static state, tap cells
 * and then read the tiles or blocks. That selection is shared by the tools, so choosing one can
 * clear another, and several tests check just this. ScrollListTests needs no rig and tests the
 * scrolling list by itself.
 */
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game.Tests.Editor;

/// <summary>The level editor on the level screen, headless, driven through the pointer and keys as a designer would.</summary>
public class EditorTests
{
    /// <summary>
    /// Compares the opened panels with the level and the catalogue instead of with fixed numbers.
    /// With 4 colours and 2 goal pieces, for example, the palette must hold 2 + 5 * 4 + 1 = 23
    /// buttons.
    /// </summary>
    [Fact]
    public void The_editor_opens_the_stored_level_with_its_panels_and_inputs()
    {
        using var rig = new EditorRig(level: 3);
        var e = rig.Editor;
        Assert.True(rig.Pm.IsEditMode);
        Assert.True(e.IsShown);
        // The fields are compared as text, which is what the designer sees.
        Assert.Equal(rig.Level.moveCount.ToString(), e.m_inputMoveCount.Text);
        Assert.Equal(rig.Level.blockCount.ToString(), e.m_inputBlockCount.Text);
        // every catalogue entry has its tool: base and tile layer, middle layer, piece layer without goal pieces
        var cat = rig.Pm.Context.Catalog;
        Assert.Equal(cat.baseTileObstacles.Count + cat.tileObstacles.Count + cat.midTileObstacles.Count + cat.blockObstacles.Count(b => !b.m_isGoalBlock),
            e.ObstacleButtons.Count());
        // palette: goal pieces, five kinds in every colour, the star
        Assert.Equal(cat.blockObstacles.Count(b => b.m_isGoalBlock) + 5 * rig.Level.blockCount + 1, e.PieceButtons.Count());
        Assert.Equal(rig.Level.blockCount, e.RatioInputs.Count);
        // the board has no random pieces and shows its arrows
        Assert.False(rig.Pm.IsStarted);
    }

    [Fact]
    public void Painting_a_piece_obstacle_over_a_piece_removes_the_piece_and_the_hole_tool_twice_restores_the_cell()
    {
        using var rig = new EditorRig(level: 1);
        var pm = rig.Pm;
        rig.Editor.ShowTab(0);
        rig.Click(rig.PieceTool(2).m_toggle);
        Assert.Equal(2, pm.Static.s_selectedBlockIndex);
        int x = 4, y = 4;
        // The cell is emptied first if the level has a piece there, so that the next tap paints.
        if (pm.m_blocks[y][x] != null) rig.Tap(x, y);
        rig.Tap(x, y);
        Assert.Equal(2, pm.m_blocks[y][x]!.m_blockIndex);

        // a crate tool: the tap takes the piece away instead of stacking a second one
        rig.Editor.ShowTab(1);
        rig.Click(rig.ObstacleTool(410).m_toggle);
        // Choosing this obstacle clears the piece selection, because both would fill the same
        // place in m_blocks.
        Assert.Equal(-1, pm.Static.s_selectedBlockIndex);
        rig.Tap(x, y);
        Assert.Null(pm.m_blocks[y][x]);
        rig.Tap(x, y);
        Assert.Equal(410, pm.m_blocks[y][x]!.m_obstacle.m_obstacleId);

        rig.Editor.ShowTab(4);
        rig.Click(rig.Editor.tgNothingTile);
        Assert.Equal(TileType.Nothing, pm.Static.s_selectedTileType);
        Assert.Equal(-1, pm.Static.s_selectedObstacleId);
        // The hole tool flips the cell: the first tap makes an active tile inactive and the second
        // makes it active again.
        rig.Tap(2, 2);
        Assert.False(pm.m_tiles[2][2]!.m_isActive);
        rig.Tap(2, 2);
        Assert.True(pm.m_tiles[2][2]!.m_isActive);
    }

    [Fact]
    public void The_start_tool_toggles_a_start_cell_and_a_drag_leaves_every_cell_it_crossed_a_start()
    {
        using var rig = new EditorRig(level: 1);
        var pm = rig.Pm;
        rig.Editor.ShowTab(4);
        rig.Click(rig.Editor.tgStartTile);
        var tile = pm.m_tiles[3][1]!;
        // The cell must not be a start cell yet, or the first tap would clear it and the checks
        // below would run the wrong way round.
        Assert.NotEqual(TileType.Start, tile.m_tileType);
        rig.Tap(1, 3);
        Assert.Equal(TileType.Start, tile.m_tileType);
        rig.Tap(1, 3);
        Assert.Equal(TileType.None, tile.m_tileType);
        rig.Tap(1, 3);
        Assert.Equal(TileType.Start, tile.m_tileType);

        // The drag sends several moves inside each cell. A tool that toggled on every move could
        // switch a cell on and off again, so a drag has to set each crossed cell only once.
        rig.Drag((3, 5), (4, 5), (5, 5));
        Assert.All(new[] { 3, 4, 5 }, x => Assert.Equal(TileType.Start, pm.m_tiles[5][x]!.m_tileType));
    }
}

/// <summary>Layers, groups, maps and the estimate's refusal.</summary>
public class EditorLayerTests
{
    [Fact]
    public void Tile_and_middle_layer_tools_toggle_their_obstacle_and_the_mission_toggle_follows_the_total()
    {
        using var rig = new EditorRig(level: 1);
        var pm = rig.Pm;
        rig.Editor.ShowTab(2);
        rig.Click(rig.ObstacleTool(200, 2).m_toggle);
        // With none of this obstacle on the board there is no mission toggle for it; the toggle
        // appears with the first one painted.
        Assert.DoesNotContain(rig.Editor.Toggles, t => t.m_obstacleId == 200);
        // Two cells are painted, so that the count is taken over the board and both must be
        // cleared before the toggle goes.
        rig.Tap(1, 1);
        rig.Tap(2, 1);
        Assert.Equal((200, 2), (pm.m_tiles[1][1]!.m_obstacle.m_obstacleId, pm.m_tiles[1][1]!.m_obstacle.m_obstacleHp));
        var frost = rig.Editor.Toggles.Single(t => t.m_obstacleId == 200);
        // Compared with the puzzle's own total for map 0, so the test does not fix how hit points
        // enter the count.
        Assert.Equal(pm.GetMissionObstacleTotal(0, 200), frost.m_missionCount);
        Assert.True(frost.m_missionCount > 0);
        rig.Tap(1, 1);
        rig.Tap(2, 1);
        Assert.False(pm.m_tiles[1][1]!.m_obstacle.m_isInit);
        Assert.DoesNotContain(rig.Editor.Toggles, t => t.m_obstacleId == 200);

        rig.Editor.ShowTab(3);
        rig.Click(rig.ObstacleTool(320, 1).m_toggle);
        rig.Tap(6, 6);
        // The middle layer has its own field on the tile, apart from m_obstacle, which the tile
        // layer uses.
        Assert.Equal(320, pm.m_tiles[6][6]!.m_midObstacle.m_obstacleId);
        Assert.Contains(rig.Editor.Toggles, t => t.m_obstacleId == 320);
        rig.Tap(6, 6);
        Assert.False(pm.m_tiles[6][6]!.m_midObstacle.m_isInit);
    }

    [Fact]
    public void A_big_block_is_previewed_and_placed_when_the_finger_lifts_and_an_overlay_keeps_the_piece_tool()
    {
        using var rig = new EditorRig(level: 1);
        var pm = rig.Pm;
        // The four cells the big block will cover are emptied first, since the preview is expected
        // to allow the placement.
        for (int y = 5; y <= 6; y++)
        for (int x = 5; x <= 6; x++)
            if (pm.m_blocks[y][x] != null) pm.RemoveBlockAt(x, y, 0);
        rig.Editor.ShowTab(1);
        rig.Click(rig.ObstacleTool(417, 1).m_toggle);
        var p = rig.CellPoint(5, 5);
        rig.Shell.PointerDown(p);
        rig.Shell.Update(1 / 60.0);
        // The press is on (5, 5) and the tint is read at (6, 6), the opposite corner, which shows
        // that the preview spans the footprint.
        Assert.Equal(PuzzleManager.PreviewAllowed, pm.m_tiles[6][6]!.Node.Tint);
        Assert.Null(pm.m_blocks[5][5]);
        rig.Shell.PointerUp(p);
        rig.Shell.Update(1 / 60.0);
        // The pairs are x then y, so Item2 picks the row.
        Assert.All(new[] { (5, 5), (6, 5), (5, 6), (6, 6) }, c => Assert.Equal(417, pm.m_blocks[c.Item2][c.Item1]!.m_obstacle.m_obstacleId));
        // Tapping the far corner must remove the block as a whole, so the cell looked at is the
        // one it was placed from.
        rig.Tap(6, 6);
        Assert.Null(pm.m_blocks[5][5]);

        // ice over a bomb: the overlay does not switch the piece tool off
        rig.Editor.ShowTab(0);
        rig.Click(rig.PieceTool(1, BlockType.Bomb).m_toggle);
        rig.Editor.ShowTab(1);
        rig.Click(rig.ObstacleTool(400, 1).m_toggle);
        // Unlike the crate tool, which sets the piece selection to -1, this overlay leaves it
        // alone, so one tap below places a bomb of colour 1 with the obstacle on it.
        Assert.Equal((1, BlockType.Bomb), (pm.Static.s_selectedBlockIndex, pm.Static.s_selectedBlockType));
        if (pm.m_blocks[2][7] != null) rig.Tap(7, 2);
        rig.Tap(7, 2);
        var b = pm.m_blocks[2][7]!;
        Assert.Equal((1, BlockType.Bomb, 400), (b.m_blockIndex, b.m_blockType, b.m_obstacle.m_obstacleId));
    }

    [Fact]
    public void Zoom_shows_the_map_selectors_and_tapping_one_makes_its_map_current_with_its_toggles()
    {
        using var rig = new EditorRig(level: 5);
        var pm = rig.Pm;
        Assert.Equal(2, rig.Level.mapCount);
        // Before the zoom the second map's tiles are hidden, as map 0 is the current one.
        Assert.False(pm.m_mapObjects[1].m_tileParent.Active);
        rig.Click(rig.Editor.ActionButtons["Zoom"]);
        Assert.True(pm.m_mapObjects[1].m_mapSelector.Node.Active);
        Assert.True(pm.m_mapObjects[1].m_tileParent.Active);
        // Worked out after the zoom, because the screen point depends on where the camera stands
        // by then.
        var at = pm.m_mainCamera.WorldToScreen(pm.m_mapObjects[1].m_mapSelector.Node.WorldPosition);
        rig.Shell.PointerDown(at);
        rig.Shell.Update(1 / 60.0);
        rig.Shell.PointerUp(at);
        // Choosing a map gets 0.6 seconds of frames before the checks. By then the selectors are
        // hidden again and just the chosen map shows its tiles.
        rig.Run(0.6);
        Assert.Equal(1, pm.CurrentMapIndex);
        Assert.All(pm.m_mapObjects, m => Assert.False(m.m_mapSelector.Node.Active));
        Assert.Equal((false, true), (pm.m_mapObjects[0].m_tileParent.Active, pm.m_mapObjects[1].m_tileParent.Active));
        var missions = rig.Level.mapData[1].missions;
        // Single also fails on a duplicate, so each mission of the new map must have exactly one
        // toggle, and it must be on.
        Assert.All(missions, m => Assert.True(rig.Editor.Toggles.Single(t => t.m_obstacleId == m.id).m_toggle.IsOn));
        // painting now goes to map 1
        rig.Editor.ShowTab(0);
        rig.Click(rig.PieceTool(0).m_toggle);
        // The first tile that is active and passable is used, as a fixed position might be a hole
        // on this map.
        var cell = pm.m_mapTiles[1].SelectMany(r => r).First(t => t is { m_isActive: true, m_isPassable: true })!;
        if (pm.m_blocks[cell.Y][cell.X] != null) rig.Tap(cell.X, cell.Y);
        rig.Tap(cell.X, cell.Y);
        // Read through m_mapBlocks[1] and not m_blocks, to prove that the piece landed on map 1
        // itself.
        Assert.Equal(0, pm.m_mapBlocks[1][cell.Y][cell.X]!.m_blockIndex);
    }

    [Fact]
    public void A_level_that_cannot_start_is_refused_by_the_estimate_in_one_line()
    {
        using var rig = new EditorRig(level: 1);
        var pm = rig.Pm;
        // every cell cut out: nothing to play
        pm.Static.s_selectedTileType = TileType.Nothing;
        // Calls the puzzle directly instead of tapping 81 cells. Inactive cells are skipped,
        // because applying the hole tool to one would bring it back.
        for (int y = 0; y < 9; y++)
        for (int x = 0; x < 9; x++)
            if (pm.m_tiles[y][x]!.m_isActive) pm.SetBlockObstacle(-1, new(x, y));
        // The hole tool is put down before the estimate, so that it does not stay selected.
        pm.Static.s_selectedTileType = TileType.None;
        var d = rig.Editor.Difficulty;
        d.Games = 4;
        rig.Click(rig.Editor.ActionButtons["Difficulty"]);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A refusal also ends IsRunning, so the loop normally stops well before the 30 seconds.
        while (d.IsRunning && watch.Elapsed < TimeSpan.FromSeconds(30)) { rig.Shell.Update(1 / 60.0); Thread.Sleep(2); }
        // A refusal leaves Result null and puts its reason in Refused, so a caller can tell it
        // from an estimate that has finished.
        Assert.Null(d.Result);
        Assert.NotNull(d.Refused);
        Assert.StartsWith("Difficulty: cannot be estimated:", rig.Editor.txtDifficulty.Value);
        Assert.Single(rig.Editor.txtDifficulty.Value.Split('\n'));
    }
}

/// <summary>
/// Tests ScrollList directly, with no shell: its columns, its scroll limits and where its children
/// sit.
/// </summary>
public class ScrollListTests
{
    [Fact]
    public void A_list_longer_than_its_view_scrolls_by_wheel_within_its_content_and_keeps_every_child()
    {
        // A view 200 wide with cells of 50 gives three columns here. Twenty children then need 7
        // rows, at least 350 high in a view of 100, so there must be something to scroll.
        var list = new ScrollList("List", new Vector2(200f, 100f), new Vector2(50f, 50f));
        for (int i = 0; i < 20; i++) list.Add(new Engine.UI.Toggle($"T{i}"));
        Assert.Equal(3, list.Columns);
        Assert.Equal(20, list.Content.Children.Count);
        Assert.True(list.MaxScroll > 0);
        list.OnScroll(1f);
        Assert.True(list.ScrollY > 0);
        // A huge step either way stops at the ends, at MaxScroll going down and at 0 coming back.
        list.OnScroll(1000f);
        Assert.Equal(list.MaxScroll, list.ScrollY);
        list.OnScroll(-1000f);
        Assert.Equal(0f, list.ScrollY);
        // the first child sits in the top-left cell, the fourth starts the second row
        var first = list.Content.Children[0].LocalPosition;
        // Index 3 is the fourth child, which with three columns starts the second row: same X as
        // the first and a smaller Y, since Y grows upward.
        var fourth = list.Content.Children[3].LocalPosition;
        Assert.Equal(first.X, fourth.X);
        Assert.True(fourth.Y < first.Y);
    }
}
