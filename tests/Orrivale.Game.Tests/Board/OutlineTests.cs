/*
 * Checks the border drawn around the playable area, which SetOutLine builds out of small scene
 * nodes stored on each cell. Three kinds of piece are told apart by their sort order: sides, outer
 * corners and inner corners. Open cells carry the sides and outer corners, while a closed cell
 * surrounded by open ones carries the inner corners. The tests count pieces over the board and
 * then look at the exact place and scale on chosen cells.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

public class OutlineTests
{
    private static string Full9 => string.Join("\n", Enumerable.Repeat("000000000", 9));

    /// <summary>
    /// Gathers the outline pieces of the whole board and keeps one kind. It needs a cell object at
    /// each position.
    /// </summary>
    private static IEnumerable<SceneNode> Pieces(PuzzleManager pm, int sortOrder) =>
        Enumerable.Range(0, pm.m_boardSizeV).SelectMany(y => Enumerable.Range(0, pm.m_boardSizeH).Select(x => pm.m_tiles[y][x]!))
            .SelectMany(t => t.m_outline).Where(o => o.SortOrder == sortOrder);

    [Fact]
    public void A_full_board_gets_nine_sides_per_edge_and_four_outer_corners()
    {
        var b = TestBoard.FromText(Full9);
        b.Pm.SetOutLine();
        // Four edges of nine cells give 36 sides. Corner cells belong to two edges and so carry
        // two sides each.
        Assert.Equal(36, Pieces(b.Pm, SortOrders.OutlineSide).Count());
        Assert.Equal(4, Pieces(b.Pm, SortOrders.OutlineOutEdge).Count());
        Assert.Empty(Pieces(b.Pm, SortOrders.OutlineInEdge));

        // The bottom-left cell: its down and left sides are shortened by the corner and pulled away from it.
        var corner = b.TileAt(0, 0);
        Assert.Equal(3, corner.m_outline.Count);
        // Sides share one sort order, so the direction is read from the local position: negative Y
        // is the lower side.
        var down = corner.m_outline.Single(o => o.SortOrder == SortOrders.OutlineSide && o.LocalPosition.Y < 0);
        // The length 17.5 loses 2.4 to make room for the corner, leaving 15.1. The piece also
        // moves 0.05 to the right, away from the corner at the left; the left side does the same
        // along Y.
        Assert.Equal(new Vector2(17.5f - 2.4f, 1f), down.LocalScale);
        Assert.Equal(new Vector2(0.05f, -0.32f), down.LocalPosition);
        var left = corner.m_outline.Single(o => o.SortOrder == SortOrders.OutlineSide && o.LocalPosition.X < 0);
        Assert.Equal(new Vector2(1f, 17.5f - 2.4f), left.LocalScale);
        Assert.Equal(new Vector2(-0.32f, 0.05f), left.LocalPosition);
        var edge = corner.m_outline.Single(o => o.SortOrder == SortOrders.OutlineOutEdge);
        Assert.Equal(new Vector2(-0.32f, -0.32f), edge.LocalPosition);
        Assert.Equal(new Vector2(-1f, -1f), edge.LocalScale); // the top-right picture, mirrored
        Assert.Equal("out_edge", edge.Sprite);

        // A cell in the middle of an edge: one full-length side.
        var top = b.TileAt(4, 8);
        // Row 8 is the top row, so the one side lies at positive Y. It meets no corner and keeps
        // the full 17.5 and a centred X.
        var side = Assert.Single(top.m_outline);
        Assert.Equal(new Vector2(17.5f, 1f), side.LocalScale);
        Assert.Equal(new Vector2(0f, 0.32f), side.LocalPosition);
        Assert.Empty(b.TileAt(4, 4).m_outline);
    }

    [Theory]
    [InlineData('#')]
    [InlineData('X')]
    public void A_single_closed_cell_draws_only_inner_corners_and_its_neighbours_one_side_each(char closed)
    {
        var rows = Enumerable.Repeat("000000000", 9).ToArray();
        rows[4] = "0000" + closed + "0000";
        var b = TestBoard.FromText(string.Join("\n", rows));
        b.Pm.SetOutLine();
        var hole = b.TileAt(4, 4);
        Assert.Equal(4, hole.m_outline.Count);
        Assert.All(hole.m_outline, o => { Assert.Equal(SortOrders.OutlineInEdge, o.SortOrder); Assert.Equal("in_edge", o.Sprite); });
        // Each entry is a neighbour of the closed cell and the direction from it towards that
        // cell. The cell above, (4, 5), draws its side downwards at (0, -0.32).
        foreach (var (x, y, dx, dy) in new[] { (4, 5, 0, -1), (4, 3, 0, 1), (3, 4, 1, 0), (5, 4, -1, 0) })
        {
            var side = Assert.Single(b.TileAt(x, y).m_outline);
            Assert.Equal(new Vector2(dx * 0.32f, dy * 0.32f), side.LocalPosition);
        }
        Assert.Equal(36 + 4, Pieces(b.Pm, SortOrders.OutlineSide).Count());
    }

    [Fact]
    public void Redrawing_a_cell_replaces_its_pieces()
    {
        var b = TestBoard.FromText("000\n000\n000");
        b.Pm.SetOutLine();
        // Copied because redrawing changes the cell's own list, and the old pieces are still
        // needed to check that they were destroyed.
        var first = b.TileAt(0, 0).m_outline.ToList();
        b.Pm.SetOutLineEachTile(0, 0);
        // An equal count shows that the new pieces took the place of the old ones and were not
        // added to them.
        Assert.Equal(first.Count, b.TileAt(0, 0).m_outline.Count);
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        b.Pm.SetOutLineEachTile(-1, 0); // outside the board: nothing
    }
}
