using System.Numerics;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.FallHarness;

namespace Orrivale.Game.Tests.Gravity;

public class SlideTests
{
    // The piece is the 1; its straight way is walled off.
    [Theory]
    [InlineData("both sides walls: the wall-side slide tries down-left first", """
        .n .n .n
        X  1  X
        .  X  .
        .  .  .
        """, 0, 1, 0, 0)]
    [InlineData("only the right side is a wall: down-right", """
        .n .n .n
        .  1  X
        .  X  .
        .  .  .
        """, 2, 1, 2, 0)]
    [InlineData("left side open but nothing can refill it (a wall above): into its shadow", """
        X  .n .n
        .  1  .
        .  X  .
        .  .  .
        """, 0, 1, 0, 0)]
    [InlineData("both sides open and refillable from the board edge: stay", """
        .n .n .n
        .  1  .
        .  X  .
        .  .  .
        """, 1, 2, 1, 2)]
    [InlineData("a spawn cell above the side feeds it: no slide into its column", """
        .s .n .n
        .  1  .
        .  X  .
        .  .  .
        """, 1, 2, 1, 2)]
    [InlineData("upward gravity: the first side is the right", """
        .^e .^e .^e
        .^  X   .^
        X   1^  X
        .^n .^n .^n
        """, 2, 2, 2, 3)]
    public void A_blocked_piece_slides_diagonally_and_stops_right_after_the_slide(string why, string text,
        int slideX, int slideY, int finalX, int finalY)
    {
        var b = TestBoard.FromText(text);
        var piece = b.Pm.m_blocks.SelectMany(r => r).Single(p => p is { m_blockIndex: 1 })!;
        var starts = b.Pm.MakeStartTileList();
        // Keep spawn cells out of the picture: the column above the spawn mark is what matters.
        starts.Clear();

        b.Pm.IsAddNewBlock(starts);
        b.Pm.AddNewBlocks(starts);
        Assert.True(piece.m_curPos == new Vector2(slideX, slideY), $"{why}: after the first pass at {piece.m_curPos}");
        Assert.True(piece.m_movePath.Count <= 1, why);

        for (int i = 0; i < 100 && (Refill(b) || AnyMoving(b.Pm)); i++) b.Context.Scheduler.Advance(0.02);
        b.Context.Scheduler.Advance(0.5);
        Assert.True(piece.m_curPos == new Vector2(finalX, finalY), $"{why}: came to rest at {piece.m_curPos}");
        AssertStill(b.Pm);
    }

    [Fact]
    public void The_earlier_piece_in_scan_order_wins_a_contested_cell()
    {
        // Both upper pieces could slide into the shadowed cell (1, 1); the left one is scanned first.
        var b = TestBoard.FromText("""
            .n Xn .n
            2  .  3
            X  .  X
            X  .  X
            """);
        var left = b.At(0, 2)!;
        var right = b.At(2, 2)!;
        Refill(b);
        Assert.Same(left, b.At(1, 1));
        Assert.Same(right, b.At(2, 2));
    }

    [Theory]
    [InlineData("X\n.\n.", true)]        // a wall upstream, nothing between
    [InlineData("X\n2@402\n.", true)]    // only a fixed piece between
    [InlineData("X\n2\n.", false)]       // a loose piece between: it will refill the cell
    [InlineData(".s\n.\n.", false)]      // a spawn cell upstream feeds it
    [InlineData("2@402s\n.\n.", true)]   // a spawn cell held by a fixed piece feeds nothing
    [InlineData("X\n.%301\n.", false)]  // a free portal exit upstream feeds it
    [InlineData("X\n2@402%301\n.", true)] // an exit held by a fixed piece feeds nothing
    [InlineData(".n\n.\n.", false)]      // nothing upstream at all
    public void A_cell_cannot_be_refilled_when_the_first_blocker_upstream_is_no_feeder(string column, bool cannot)
    {
        // One column with an extra blank column beside it (a one-column text would read as one row).
        var rows = column.Split('\n').Select(c => $"{c} .n").ToArray();
        rows[^1] = rows[^1].Replace(" .n", " .");
        var b = TestBoard.FromText(string.Join("\n", rows));
        var list = b.Pm.MakeFixedBlockList();
        Assert.Equal(cannot, b.Pm.IsExistFixedBlock(list, new Vector2(0, 0), GravityType.Down));
    }

    [Fact]
    public void A_shadowed_side_with_a_piece_already_heading_down_its_column_is_left_to_that_piece()
    {
        var b = TestBoard.FromText("""
            X  .n .n
            .  1  .
            .  X  .
            .  .  .
            """);
        var pm = b.Pm;
        // A piece that is scheduled in column 0 (it will pass the side cell) blocks the slide.
        var other = pm.MakeNewBlock(0, 0, 0, 0, 2, 0f, false);
        other.m_isReadyMove = true;
        Assert.True(pm.IsReadyMoveBlock(new Vector2(0, 2), GravityType.Down));

        var piece = b.At(1, 2)!;
        var starts = new List<Tile>();
        pm.IsAddNewBlock(starts);
        pm.AddNewBlocks(starts);
        Assert.Same(piece, b.At(1, 2));
    }

    private static bool AnyMoving(PuzzleManager pm) => pm.m_blocks.SelectMany(r => r).Any(p => p is { m_isMoving: true });
}
