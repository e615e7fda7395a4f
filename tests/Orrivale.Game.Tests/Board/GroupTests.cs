/*
 * Exercises obstacles that cover several cells, using a 2 by 2 base slab and a 2 by 2 crate on a 6
 * by 6 board. SetBaseTileWithDelete and SetBigBlockWithDelete act as toggles: they return true
 * when they place a group, and false when the footprint leaves the board or meets existing groups,
 * which are then removed. Each group carries a number, and the next free number is a counter on
 * the manager. After a removal the higher groups move down so that the numbers stay dense. Cells,
 * checker lists, counters and mission lists have to agree after each step.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

/// <summary>Multi-cell base groups and big blocks: fitting, overlap removal and dense numbering.</summary>
public class GroupTests
{
    private const string Empty6 = """
        ......
        ......
        ......
        ......
        ......
        ......
        """;

    /// <summary>
    /// Gives the position in the catalogue list, which is what the placing methods take, not the
    /// obstacle id 100.
    /// </summary>
    private static int Slab(PuzzleManager pm) => pm.FindBaseTileObstacle(100, 1);
    private static int Crate(PuzzleManager pm) => pm.FindBlockObstacle(403, 1);

    [Theory]
    [InlineData(5, 0)]
    [InlineData(0, 5)]
    [InlineData(5, 5)]
    public void A_base_group_that_leaves_the_board_is_not_placed(int x, int y)
    {
        var b = TestBoard.FromText(Empty6);
        Assert.False(b.Pm.SetBaseTileWithDelete(Slab(b.Pm), new Vector2(x, y), 0));
        // The cell that does lie on the board must stay empty too, so the fit has to be checked
        // before anything is written.
        Assert.False(b.TileAt(x, y).m_baseObstacle.m_isInit);
        Assert.Empty(b.Pm.m_baseTileChecker);
        Assert.Empty(b.Pm.m_missionObstacleIds[0]);
    }

    [Fact]
    public void A_base_group_over_two_groups_removes_both_and_places_nothing()
    {
        var b = TestBoard.FromText(Empty6);
        var pm = b.Pm;
        // The counter is remembered instead of assumed, so the test depends only on how it moves.
        int start = pm.m_findTileNum;
        Assert.True(pm.SetBaseTileWithDelete(Slab(pm), new Vector2(0, 0), 0));
        Assert.True(pm.SetBaseTileWithDelete(Slab(pm), new Vector2(2, 0), 0));
        // The checker keeps one record per cell: two slabs of four cells. The mission lists count
        // differently, with the id listed once and one entry per group.
        Assert.Equal(8, pm.m_baseTileChecker.Count);
        Assert.Equal(new[] { 100 }, pm.m_missionObstacleIds[0]);
        Assert.Equal(2, pm.m_missionObstacles[0].Count);

        // This slab would cover (1, 1) to (2, 2). It meets the first group at (1, 1) and the
        // second at (2, 1), so both go, including their cells outside the overlap.
        Assert.False(pm.SetBaseTileWithDelete(Slab(pm), new Vector2(1, 1), 0));
        for (int y = 0; y < 6; y++)
        for (int x = 0; x < 6; x++)
        {
            Assert.False(b.TileAt(x, y).m_baseObstacle.m_isInit);
            Assert.Equal(-1, b.TileAt(x, y).m_findNum);
            Assert.Null(b.TileAt(x, y).m_baseObstacleObjc);
        }
        Assert.Empty(pm.m_baseTileChecker);
        // With no group left, the counter is back at its first value, so the numbers can be used
        // again.
        Assert.Equal(start, pm.m_findTileNum);
        Assert.Empty(pm.m_missionObstacleIds[0]);
        Assert.Empty(pm.m_missionObstacles[0]);
    }

    [Fact]
    public void Removing_a_base_group_renumbers_the_higher_groups()
    {
        var b = TestBoard.FromText(Empty6);
        var pm = b.Pm;
        // The three slabs below take g0, g0 + 1 and g0 + 2 from left to right.
        int g0 = pm.m_findTileNum;
        pm.SetBaseTileWithDelete(Slab(pm), new Vector2(0, 0), 0);
        pm.SetBaseTileWithDelete(Slab(pm), new Vector2(2, 0), 0);
        pm.SetBaseTileWithDelete(Slab(pm), new Vector2(4, 0), 0);
        Assert.Equal(g0 + 2, b.TileAt(5, 1).m_findNum);

        pm.SetBaseTileWithDelete(Slab(pm), new Vector2(2, 0), 0); // the middle one again: removed
        // Two groups remain, so the next free number is g0 + 2. The left group keeps g0, and the
        // right one drops from g0 + 2 to g0 + 1.
        Assert.Equal(g0 + 2, pm.m_findTileNum);
        Assert.Equal(g0, b.TileAt(1, 1).m_findNum);
        Assert.Equal(-1, b.TileAt(2, 0).m_findNum);
        Assert.Equal(g0 + 1, b.TileAt(4, 0).m_findNum);
        Assert.Equal(g0 + 1, b.TileAt(5, 1).m_findNum);
        Assert.Equal(new[] { g0, g0 + 1 }, pm.m_baseTileChecker.Select(r => r.m_baseNum).Distinct().OrderBy(n => n));
        // Renumbering has to change the cells and the checker records together. A record with an
        // old number would point at the wrong group.
        Assert.All(pm.m_baseTileChecker, r => Assert.Equal(b.TileAt((int)r.m_pos.X, (int)r.m_pos.Y).m_findNum, r.m_baseNum));

        // The group list rebuilt from the cells agrees.
        pm.BaseTileCheck();
        // Two groups of four cells give 8. A rebuild that added to the old list without clearing
        // it would give 16.
        Assert.Equal(8, pm.m_baseTileChecker.Count);
    }

    [Fact]
    public void A_big_block_fills_its_footprint_with_one_group_of_pieces()
    {
        var b = TestBoard.FromText(Empty6);
        var pm = b.Pm;
        // This is the number the next big block will receive; the counter moves on once the block
        // is placed.
        int g = pm.m_bigBlockNum;
        Assert.True(pm.SetBigBlockWithDelete(Crate(pm), 1, 1, 0));
        var cells = new[] { (1, 1), (2, 1), (1, 2), (2, 2) };
        foreach (var (x, y) in cells)
        {
            var p = b.At(x, y)!;
            Assert.Equal(g, p.m_bigBlockNum);
            Assert.True(p.m_obstacle.m_isInit && p.m_obstacle.m_isBigBlock);
            // Each covered cell holds a piece of its own, but one that is fixed, has no colour to
            // match and takes no touches.
            Assert.True(p.m_isFixed);
            Assert.Equal(-1, p.m_blockIndex);
            Assert.Null(p.Node.TouchArea);
        }
        // Only the anchor draws, over the whole group.
        var anchor = b.At(1, 1)!;
        Assert.NotNull(anchor.m_obstacleObjc);
        Assert.Equal(new Vector2(2 * pm.m_viewSize, 2 * pm.m_viewSize), anchor.m_obstacleObjc!.Size);
        var centre = (pm.ExchangePos(1, 1) + pm.ExchangePos(2, 2)) / 2;
        // The picture's position is relative to its piece, so the piece's own position is added
        // before comparing with the middle of the group.
        Assert.Equal(centre, anchor.m_obstacleObjc.LocalPosition + anchor.Node.LocalPosition);
        Assert.All(cells.Skip(1), c => Assert.Null(b.At(c.Item1, c.Item2)!.m_obstacleObjc));
        Assert.Equal(4, pm.m_bigBlockChecker.Count);
        Assert.Equal(g + 1, pm.m_bigBlockNum);
        Assert.Equal(new[] { 403 }, pm.m_missionObstacleIds[0]);
        Assert.Single(pm.m_missionObstacles[0]);
    }

    [Fact]
    public void A_big_block_replaces_pieces_in_its_way_and_refuses_to_leave_the_board()
    {
        // The top line of the text is the highest row, so (2, 2) holds the 2 and (1, 1) the 3. The
        // crate at (1, 1) covers exactly the four numbered pieces.
        var b = TestBoard.FromText("""
            . . . .
            . 1 2 .
            . 3 4 .
            . . . .
            """);
        var old = b.At(2, 2)!;
        Assert.True(b.Pm.SetBigBlockWithDelete(Crate(b.Pm), 1, 1, 0));
        Assert.NotSame(old, b.At(2, 2));
        Assert.True(old.Node.IsDestroyed);
        // A crate at (3, 3) would need column 4 and row 4 on a board that ends at 3.
        Assert.False(b.Pm.SetBigBlockWithDelete(Crate(b.Pm), 3, 3, 0));
        Assert.Null(b.At(3, 3));
    }

    [Theory]
    [InlineData(1, 1)] // the anchor
    [InlineData(2, 1)] // another cell of the block (its footprint meets only this block)
    public void Touching_a_big_block_removes_all_of_it_and_unregisters_it(int x, int y)
    {
        var b = TestBoard.FromText(Empty6);
        var pm = b.Pm;
        pm.SetBigBlockWithDelete(Crate(pm), 1, 1, 0);
        pm.SetBigBlockWithDelete(Crate(pm), 3, 3, 0);
        // Two crates are placed, so the first has number g - 2 and the second g - 1.
        int g = pm.m_bigBlockNum;
        Assert.Equal(2, pm.m_missionObstacles[0].Count);

        // Even from (2, 1) the footprint reaches only (3, 2), one row short of the second crate at
        // (3, 3). The first crate is removed and nothing is placed, hence false.
        Assert.False(pm.SetBigBlockWithDelete(Crate(pm), x, y, 0));
        Assert.All(new[] { (1, 1), (2, 1), (1, 2), (2, 2) }, c => Assert.Null(b.At(c.Item1, c.Item2)));
        Assert.Equal(g - 1, pm.m_bigBlockNum);
        Assert.Equal(g - 2, b.At(3, 3)!.m_bigBlockNum);   // the higher block moved down one number
        Assert.Equal(g - 2, b.At(4, 4)!.m_bigBlockNum);
        Assert.All(pm.m_bigBlockChecker, r => Assert.Equal(g - 2, r.m_baseNum));
        // The remaining crate keeps the obstacle id listed, while the entry of the removed one is
        // gone.
        Assert.Single(pm.m_missionObstacles[0]);
        Assert.Equal(new[] { 403 }, pm.m_missionObstacleIds[0]);
    }
}
