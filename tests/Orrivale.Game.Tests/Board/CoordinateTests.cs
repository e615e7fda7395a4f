/*
 * Pins down the geometry that turns cell indexes into scene positions. Positions are measured from
 * the middle of the board, scaled by the view size, with row 0 at the bottom. The tests first
 * check ExchangePos and IsInside on empty boards, then the GetMapPos offset on boards drawn as
 * text, then that built cells and pieces really stand where ExchangePos says. The angle and curve
 * helpers are static and are checked without a board.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

public class CoordinateTests
{
    private static PuzzleManager Board(int columns, int rows, float viewSize = 1f) =>
        TestBoard.Empty(layout: new BoardLayout { Columns = columns, Rows = rows, ViewSize = viewSize }).pm;

    /// <summary>
    /// The expected value is (column - (width - 1) / 2) * view. For width 8, view 0.7 and column 7
    /// that is (7 - 3.5) * 0.7 = 2.45; an even width has no column at 0.
    /// </summary>
    [Theory]
    [InlineData(9, 1f, 0, -4f)]
    [InlineData(9, 1f, 8, 4f)]
    [InlineData(9, 1f, 4, 0f)]
    [InlineData(8, 1f, 0, -3.5f)]
    [InlineData(8, 1f, 7, 3.5f)]
    [InlineData(9, 0.7f, 0, -2.8f)]
    [InlineData(8, 0.7f, 7, 2.45f)]
    public void Cell_centres_are_symmetric_about_the_board_centre(int width, float view, int column, float expectedX)
    {
        var pm = Board(width, width, view);
        var p = pm.ExchangePos(column, 2);
        Assert.Equal(expectedX, p.X, 4);
        // Rows follow the same rule, row 0 at the bottom.
        Assert.Equal(expectedX, pm.ExchangePos(2, column).Y, 4);
    }

    [Fact]
    public void Positions_are_truncated_for_indexing()
    {
        var pm = Board(9, 9);
        // 3.9 counts as column 3 and 5.2 as row 5. The bounds check cannot simply truncate too:
        // -0.5 would become 0 and pass, yet it has to be outside.
        Assert.Equal(pm.ExchangePos(3, 5), pm.ExchangePos(3.9f, 5.2f));
        Assert.True(pm.IsInside(8.5f, 0f));
        Assert.False(pm.IsInside(-0.5f, 0f));
        Assert.False(pm.IsInside(9, 0));
    }

    [Theory]
    // Active, passable cells only in columns from..to (rows all): the offset of their box centre.
    [InlineData(9, 2, 6, 0f)]
    [InlineData(9, 0, 4, -2f)]
    [InlineData(9, 4, 8, 2f)]
    [InlineData(8, 0, 7, 0f)]
    [InlineData(8, 0, 6, -0.5f)]
    public void Centring_offset_follows_the_playable_columns(int width, int from, int to, float expectedX)
    {
        // Builds three equal rows with holes outside from..to. For width 9 and columns 0..4 the
        // playable centre is 2 and the board centre 4, so the offset is -2; for width 8 and
        // columns 0..6 it is 3 - 3.5 = -0.5.
        var rows = Enumerable.Range(0, 3).Select(_ =>
            string.Concat(Enumerable.Range(0, width).Select(x => x >= from && x <= to ? "0" : "#")));
        var b = TestBoard.FromText(string.Join("\n", rows));
        // Setting the view size to 1 makes the offset come out in whole cell units.
        b.Pm.m_viewSize = 1f;
        var offset = b.Pm.GetMapPos();
        Assert.Equal(expectedX, offset.X, 4);
        Assert.Equal(0f, offset.Y, 4);
        Assert.Equal(0f, offset.Z);
    }

    [Fact]
    public void Centring_offset_ignores_walls_and_is_zero_without_playable_cells()
    {
        var walls = TestBoard.FromText("X00\nX00\nX00");
        walls.Pm.m_viewSize = 1f;
        // With column 0 walled off, columns 1 and 2 remain. Their centre is 1.5 against a board
        // centre of 1, hence 0.5.
        Assert.Equal(0.5f, walls.Pm.GetMapPos().X, 4);

        var none = TestBoard.FromText("###\n###");
        Assert.Equal(Vector3.Zero, none.Pm.GetMapPos());
    }

    [Fact]
    public void Cells_are_placed_at_their_scene_positions_in_a_checkerboard()
    {
        var b = TestBoard.FromText("000\n000\n000");
        var pm = b.Pm;
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        {
            var t = b.TileAt(x, y);
            Assert.Equal(pm.ExchangePos(x, y), t.Node.LocalPosition);
            Assert.Equal(pm.ExchangePos(x, y), b.At(x, y)!.Node.LocalPosition);
            // Cells whose column and row add up to an even number take the first colour, so (0, 0)
            // has it and (1, 0) does not.
            Assert.Equal(((x + y) % 2 == 0) ? pm.m_tileColor1 : pm.m_tileColor2, t.m_originColor);
            Assert.Same(pm.m_mapObjects[0].m_tileParent, t.Node.Parent);
        }
    }

    /// <summary>
    /// Angles are in degrees, counterclockwise from the positive x axis. Going from (1, 1) to (0,
    /// 0) points down and left and gives -135, not 225.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0f)]
    [InlineData(0, 0, 0, 1, 90f)]
    [InlineData(0, 0, -1, 0, 180f)]
    [InlineData(1, 1, 0, 0, -135f)]
    public void Angle_between_points(float ax, float ay, float bx, float by, float degrees) =>
        Assert.Equal(degrees, PuzzleManager.getAngle(new Vector2(ax, ay), new Vector2(bx, by)), 3);

    [Fact]
    public void Bezier_runs_from_start_to_end_through_its_controls()
    {
        var s = new Vector2(0, 0); var c1 = new Vector2(0, 1); var c2 = new Vector2(1, 1); var e = new Vector2(1, 0);
        Assert.Equal(s, PuzzleManager.Bezier3(s, c1, c2, e, 0f));
        Assert.Equal(e, PuzzleManager.Bezier3(s, c1, c2, e, 1f));
        // At t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8. Y is 3/8 + 3/8 = 0.75 from the two
        // controls, and X is 3/8 + 1/8 = 0.5 from the second control and the end.
        var mid = PuzzleManager.Bezier3(s, c1, c2, e, 0.5f);
        Assert.Equal(0.5f, mid.X, 4);
        Assert.Equal(0.75f, mid.Y, 4);
    }
}
