/*
 * Calls SpreadTile, SpreadBlock, ExpandTile and CopyBlock directly on cells of small boards,
 * without starting a game. The obstacles come from the manager's catalogue lists, and the checks
 * cover both the logical state and what the nodes show. Some of these operations animate, so those
 * tests advance time with b.Run before they look at the final scale.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

/// <summary>The placement operations rules use during play: spreading copies, expand tiles, piece copies.</summary>
public class SpreadAndCopyTests
{
    [Fact]
    public void A_spreading_tile_copy_shows_the_picture_for_its_hit_points()
    {
        var b = TestBoard.FromText("1 1\n1 1");
        var t = b.TileAt(0, 0);
        // The finder returns an index into the list, not the entry, and picks it by id and hit
        // points together: 200 with 2 gives the picture t_cover_2.
        var cover = b.Pm.m_tileObstacles[b.Pm.FindTileObstacle(200, 2)];
        t.SpreadTile(cover, b.Context.TemplatePool.GAME_OBSTACLE_TILE);
        Assert.True(t.m_obstacle.m_isInit);
        Assert.Equal(2, t.m_obstacle.m_obstacleHp);
        Assert.Equal("t_cover_2", t.m_obstacleObjc!.Sprite);
    }

    [Fact]
    public void A_spreading_piece_copy_replaces_a_special_and_pops_the_piece()
    {
        var b = TestBoard.FromText("B2 1\n1 1");
        var p = b.At(0, 1)!;
        var beetle = b.Pm.FindBlockObstacleById(416)!;
        // This obstacle takes the place of the piece: colour, bomb kind and bomb effect go, and
        // the piece's own node shows the picture.
        p.SpreadBlock(beetle, b.Context.TemplatePool.GAME_OBSTACLE_BLOCK);
        Assert.True(p.m_obstacle.m_isInit);
        Assert.Equal(-1, p.m_blockIndex);
        Assert.Equal(BlockType.None, p.m_blockType);
        Assert.Equal("t_beetle", p.Node.Sprite);
        Assert.Null(p.m_bombEffect);
        b.Run(0.1);
        Assert.True(p.Node.LocalScale.X > 1.05f);   // popping up
        b.Run(0.3);
        Assert.Equal(1f, p.Node.LocalScale.X, 3);
    }

    [Fact]
    public void A_spreading_overlay_grows_over_the_piece_which_keeps_its_colour()
    {
        var b = TestBoard.FromText("3 1\n1 1");
        var p = b.At(0, 1)!;
        p.SpreadBlock(b.Pm.FindBlockObstacleById(401)!, null);
        Assert.Equal(3, p.m_blockIndex);
        // An overlay gets its own object on top of the piece. It starts at scale zero and grows,
        // so the piece's sprite and colour stay as they were.
        Assert.Equal(Vector2.Zero, p.m_obstacleObjc!.LocalScale);
        b.Run(0.3);
        Assert.Equal(Vector2.One, p.m_obstacleObjc.LocalScale);
    }

    [Fact]
    public void An_expand_tile_resets_the_cell_and_takes_the_given_type_and_gravity()
    {
        var b = TestBoard.FromText("1~200/1 1\n1 1");
        var t = b.TileAt(0, 1);
        var expand = b.Pm.m_midTileObstacles[b.Pm.FindMidTileObstacle(306, 1)];
        // The cell is reset before the new middle obstacle is set, so the cover 200 and its object
        // must both be gone.
        t.ExpandTile(expand, b.Context.TemplatePool.GAME_OBSTACLE_MID_TILE, TileType.None, GravityType.Left);
        Assert.False(t.m_obstacle.m_isInit);
        Assert.Null(t.m_obstacleObjc);
        Assert.True(t.m_midObstacle.m_isInit && t.m_midObstacle.m_isExpandTile);
        Assert.Equal(new Vector2(1, 0), t.m_midObstacle.m_ExpandPos);
        Assert.Equal(GravityType.Left, t.m_gravityType);
        Assert.Equal(TileType.None, t.m_tileType);
        Assert.Equal(SortOrders.ExpandTile, t.m_midObstacleObjc!.SortOrder);
    }

    [Fact]
    public void A_piece_copy_takes_colour_kind_and_obstacle_with_its_look()
    {
        var b = TestBoard.FromText("""
            V2 3@401/1 .@400/2 .
            1 1 1 1
            """);
        // One target receives three copies in a row, so each copy must also clear what the one
        // before left behind: first the line kind, then the net.
        var target = b.Pm.MakeNewBlock(3, 1, 3, 1, 0, 0f, false);
        target.CopyBlock(b.At(0, 1)!, null);
        Assert.Equal((BlockType.LineV, 2, "block_2_1"), (target.m_blockType, target.m_blockIndex, target.Node.Sprite));

        target.CopyBlock(b.At(1, 1)!, null);
        Assert.Equal((BlockType.None, 3, "block_3"), (target.m_blockType, target.m_blockIndex, target.Node.Sprite));
        Assert.True(target.m_obstacle.m_isInit && target.m_obstacle.m_isOverImage);
        Assert.Equal("t_net", target.m_obstacleObjc!.Sprite);

        var box = b.At(2, 1)!;
        // The box was placed with 2 hit points. The copy must take the current 1, and the picture
        // that goes with it.
        box.m_obstacle.m_obstacleHp = 1; // hit once
        target.CopyBlock(box, null);
        Assert.Equal(-1, target.m_blockIndex);
        Assert.Equal(1, target.m_obstacle.m_obstacleHp);
        Assert.Equal("t_box_1", target.Node.Sprite);
        // A box is drawn by the piece's own node, so the net object from the previous copy has to
        // be removed.
        Assert.Null(target.m_obstacleObjc);
        Assert.False(target.m_isFixed);
    }
}
