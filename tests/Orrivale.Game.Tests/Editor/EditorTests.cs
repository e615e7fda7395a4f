using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game.Tests.Editor;

/// <summary>The level editor on the level screen, headless, driven through the pointer and keys as a designer would.</summary>
public class EditorTests
{
    [Fact]
    public void The_editor_opens_the_stored_level_with_its_panels_and_inputs()
    {
        using var rig = new EditorRig(level: 3);
        var e = rig.Editor;
        Assert.True(rig.Pm.IsEditMode);
        Assert.True(e.IsShown);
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
        if (pm.m_blocks[y][x] != null) rig.Tap(x, y);
        rig.Tap(x, y);
        Assert.Equal(2, pm.m_blocks[y][x]!.m_blockIndex);

        // a crate tool: the tap takes the piece away instead of stacking a second one
        rig.Editor.ShowTab(1);
        rig.Click(rig.ObstacleTool(410).m_toggle);
        Assert.Equal(-1, pm.Static.s_selectedBlockIndex);
        rig.Tap(x, y);
        Assert.Null(pm.m_blocks[y][x]);
        rig.Tap(x, y);
        Assert.Equal(410, pm.m_blocks[y][x]!.m_obstacle.m_obstacleId);

        rig.Editor.ShowTab(4);
        rig.Click(rig.Editor.tgNothingTile);
        Assert.Equal(TileType.Nothing, pm.Static.s_selectedTileType);
        Assert.Equal(-1, pm.Static.s_selectedObstacleId);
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
        Assert.NotEqual(TileType.Start, tile.m_tileType);
        rig.Tap(1, 3);
        Assert.Equal(TileType.Start, tile.m_tileType);
        rig.Tap(1, 3);
        Assert.Equal(TileType.None, tile.m_tileType);
        rig.Tap(1, 3);
        Assert.Equal(TileType.Start, tile.m_tileType);

        rig.Drag((3, 5), (4, 5), (5, 5));
        Assert.All(new[] { 3, 4, 5 }, x => Assert.Equal(TileType.Start, pm.m_tiles[5][x]!.m_tileType));
    }
}
