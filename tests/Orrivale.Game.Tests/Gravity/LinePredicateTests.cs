using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Gravity;

/// <summary>The line predicates of the refill, for every gravity: which cells count as upstream and downstream,
/// and which entry of the snapshot list is taken.</summary>
public class LinePredicateTests
{
    // P is the position (x, y) asked about.
    [Theory]
    // Down: upstream is up; the nearest entry (the spawn cell) is taken, and it feeds the position.
    [InlineData("X n\n.s n\n. n\n. .", 0, 0, GravityType.Down, false)]
    [InlineData("X n\n. n\n. n\n. .", 0, 0, GravityType.Down, true)]
    // Up: upstream is down, and the list is read from row 0, so the farthest entry (the wall) is taken.
    [InlineData(".^n .n\n.^n .n\n.^s .n\nX .", 0, 3, GravityType.Up, true)]
    [InlineData(".^n .n\n.^n .n\n2^s .n\nX .", 0, 3, GravityType.Up, false)]   // a loose piece between
    // Left: upstream is right; the nearest entry (the spawn cell) is taken.
    [InlineData(".<n .<n .<s X\nX X X X", 0, 1, GravityType.Left, false)]
    // Right: upstream is left; the farthest entry (the wall) is taken.
    [InlineData("X .>s .>n .>n\nX X X X", 3, 1, GravityType.Right, true)]
    public void A_cell_cannot_be_refilled_by_the_entry_the_list_order_finds_first(string text, int x, int y, GravityType g, bool cannot)
    {
        var b = TestBoard.FromText(text);
        var list = b.Pm.MakeFixedBlockList();
        Assert.Equal(cannot, b.Pm.IsExistFixedBlock(list, new Vector2(x, y), g));
    }

    [Theory]
    // The marked piece (the 1) about to break; P waits when it lies at or downstream of P in P's line.
    [InlineData(".^n .n\n1^n .n\n.^n .n\n.^ .", 0, 0, GravityType.Up, true)]
    [InlineData(".^n .n\n.^n .n\n1^n .n\n.^ .", 0, 3, GravityType.Up, false)]
    [InlineData("1< .< .<\nX X X", 2, 1, GravityType.Left, true)]
    [InlineData("1< .< .<\nX X X", 0, 1, GravityType.Left, true)]     // the cell itself
    [InlineData(".> .> 1>\nX X X", 0, 1, GravityType.Right, true)]
    [InlineData(".> 1> .>\nX X X", 2, 1, GravityType.Right, false)]
    [InlineData("1> .> .>\n.> .> .>", 0, 0, GravityType.Right, false)]  // another row
    [InlineData("1> .> .>\nX X X", 2, 1, GravityType.Down, false)]     // marked cell of another gravity
    [InlineData(".n .n\n1n .n\n. .", 0, 2, GravityType.Down, true)]
    [InlineData(".n .n\n1n .n\n. .", 0, 0, GravityType.Down, false)]
    public void A_piece_about_to_break_holds_up_the_pieces_upstream_in_its_line(string text, int x, int y, GravityType g, bool held)
    {
        var b = TestBoard.FromText(text);
        var pm = b.Pm;
        foreach (var piece in pm.m_blocks.SelectMany(r => r))
            if (piece is { m_blockIndex: 1 }) piece.m_willBreak = true;
        var list = pm.MakeWillBreakBlockList();
        Assert.Equal(held, pm.IsExistWillBreakBlock(list, new Vector2(x, y), g));
        // the placement's form reads the lines indexed when the list was made
        Assert.Equal(held, pm.IsExistWillBreakBlock(new Vector2(x, y), g));
    }

    [Theory]
    // Down and Up: from P, find the first fixed cell upstream, then look from it downstream to the board edge.
    [InlineData(".n .n\n. .n\nX .n\n. .n\n. .", 0, 1, 0, 0, GravityType.Down, true)]
    [InlineData(".n .n\n. .n\n. .n\n. .n\n. .", 0, 1, 0, 0, GravityType.Down, false)]   // no fixed cell above
    [InlineData("X^ .n\n.^ .n\n.^ .n\nX^ .n\n.^ .", 0, 2, 0, 3, GravityType.Up, true)]
    [InlineData("X^ .n\n.^ .n\n.^ .n\nX^ .n\n.^ .", 0, 2, 0, 0, GravityType.Up, false)]   // beyond the fixed cell
    // Left and Right: the first fixed cell is looked for downstream (leftwards for Left, rightwards for
    // Right), and the look goes from it back upstream to the board edge.
    [InlineData("X< .< .< .<\nX X X X", 2, 1, 3, 1, GravityType.Left, true)]
    [InlineData(".< .< X< .<\nX X X X", 3, 1, 0, 1, GravityType.Left, false)]
    [InlineData(".< .< .< X<\nX X X X", 1, 1, 3, 1, GravityType.Left, false)]    // nothing fixed downstream
    [InlineData(".> .> .> X>\nX X X X", 1, 1, 0, 1, GravityType.Right, true)]
    [InlineData(".> X> .> .>\nX X X X", 0, 1, 3, 1, GravityType.Right, false)]
    public void A_piece_already_scheduled_along_the_line_is_found_from_the_first_fixed_cell_upstream(string text,
        int x, int y, int sx, int sy, GravityType g, bool found)
    {
        var b = TestBoard.FromText(text);
        var pm = b.Pm;
        var scheduled = pm.MakeNewBlock(sx, sy, sx, sy, 2, 0f, false);
        scheduled.m_isReadyMove = true;
        Assert.Equal(found, pm.IsReadyMoveBlock(new Vector2(x, y), g));
    }
}
