using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Match;

/// <summary>Crossing runs and squares: bombs, stars from crossings, flies. Boards and the marks they get,
/// top row first (see <see cref="MatchBoards.Marks"/>).</summary>
public class ShapeTests
{
    private static string Mark(string board, Action<TestBoard>? prepare = null)
    {
        var b = MatchBoards.Load(MatchBoards.Picture(board));
        prepare?.Invoke(b);
        Assert.True(b.Pm.CheckMatch());
        MatchBoards.AssertScanMarksClear(b.Pm);
        return MatchBoards.Marks(b.Pm);
    }

    public static TheoryData<string, string, string, int> Bombs => new()
    {
        {
            "L: row of 3 and column of 3 sharing the row's left end",
            """
            .0...
            .0...
            .000.
            """,
            """
            .m...
            .m...
            .Bmm.
            """, 5
        },
        {
            "T hanging down: found from the column, bomb on its top",
            """
            .000.
            ..0..
            ..0..
            """,
            """
            .mBm.
            ..m..
            ..m..
            """, 5
        },
        {
            "upside-down T: the row's middle piece",
            """
            ..0..
            ..0..
            .000.
            """,
            """
            ..m..
            ..m..
            .mBm.
            """, 5
        },
        {
            "cross: the centre",
            """
            ..0..
            .000.
            ..0..
            """,
            """
            ..m..
            .mBm.
            ..m..
            """, 5
        },
        {
            "row of 4 whose last piece starts a column of 3: a bomb, not a line",
            """
            ....0
            ....0
            .0000
            """,
            """
            ....m
            ....m
            .mmmB
            """, 6
        },
        {
            "row of 4 crossing a column of 4",
            """
            ..0..
            ..0..
            .0000
            ..0..
            """,
            """
            ..m..
            ..m..
            .mBmm
            ..m..
            """, 7
        },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void Crossing_runs_of_three_or_four_make_one_bomb_on_the_crossing_piece(string shape, string board, string marks, int groupSize)
    {
        var b = MatchBoards.Load(MatchBoards.Picture(board));
        Assert.True(b.Pm.CheckMatch(), shape);
        Assert.Equal(MatchBoards.Picture(marks), MatchBoards.Marks(b.Pm));
        var bomb = b.Pm.m_blocks.SelectMany(r => r).Single(p => p is { m_willBlockType: BlockType.Bomb })!;
        Assert.Equal(groupSize, bomb.m_makeItems.Count);
        Assert.Equal(groupSize, bomb.m_makeItems.Distinct().Count());
    }

    [Fact]
    public void A_row_of_three_crossing_a_column_of_five_makes_a_star_in_the_column()
    {
        // The row is found first; its crossing column (crossing piece, then below, then above) has five
        // pieces: the star goes to index 2 of that list and only the column merges; the row's other two break.
        var marks = Mark("""
            .0...
            .0...
            .0...
            .0...
            .000.
            """);
        Assert.Equal(MatchBoards.Picture("""
            .m...
            .m...
            .S...
            .m...
            .mxx.
            """), marks);
    }

    [Fact]
    public void A_column_of_three_crossing_a_row_of_five_puts_the_star_by_the_crossing_list_order()
    {
        // Crossing list: the crossing piece (3,2), to its left (2,2) (1,2), to its right (4,2) (5,2):
        // index 2 is the far left piece.
        const string board = """
            .00000.
            ...0...
            ...0...
            """;
        var plain = MatchBoards.Load(MatchBoards.Picture(board));
        Assert.True(plain.Pm.CheckMatch());
        Assert.Equal(MatchBoards.Picture("""
            .Smmmm.
            ...x...
            ...x...
            """), MatchBoards.Marks(plain.Pm));
        Assert.True(plain.PieceAt(1, 2).m_isWillBreakWithH);
        Assert.False(plain.PieceAt(1, 2).m_isWillBreakWithV);

        var swapped = Mark(board, b => b.PieceAt(4, 2).m_isSwap = true);
        Assert.Equal(MatchBoards.Picture("""
            .mmmSm.
            ...x...
            ...x...
            """), swapped);
    }

    [Fact]
    public void A_straight_row_of_five_makes_its_star_without_looking_at_a_column_through_it()
    {
        // The row returns at once; the two pieces above its middle are later only a run of two.
        Assert.Equal(MatchBoards.Picture("""
            ...o...
            ...o...
            .mmSmm.
            """), Mark("""
            ...0...
            ...0...
            .00000.
            """));
    }

    [Theory]
    [InlineData(-1, -1, """
        .....
        .mm..
        .Fm..
        .....
        """)]
    [InlineData(2, 2, """
        .....
        .mF..
        .mm..
        .....
        """)]
    [InlineData(2, 1, """
        .....
        .mm..
        .mF..
        .....
        """)]
    public void A_square_makes_a_fly_on_the_swapped_piece_or_its_lower_left(int swapX, int swapY, string marks)
    {
        var result = Mark("""
            .....
            .00..
            .00..
            .....
            """, b => { if (swapX >= 0) b.PieceAt(swapX, swapY).m_isSwap = true; });
        Assert.Equal(MatchBoards.Picture(marks), result);
    }

    [Fact]
    public void A_square_two_of_whose_pieces_are_in_a_line_group_makes_no_fly()
    {
        // The row of four makes its line; the square's walk stops at a member of that group, so the
        // square's other two pieces stay untouched.
        Assert.Equal(MatchBoards.Picture("""
            ......
            .oo...
            .mmVm.
            """), Mark("""
            ......
            .00...
            .0000.
            """));
    }

    [Fact]
    public void A_square_over_a_plain_row_of_three_still_makes_its_fly()
    {
        Assert.Equal(MatchBoards.Picture("""
            ......
            ..mm..
            .xFm..
            """), Mark("""
            ......
            ..00..
            .000..
            """));
    }

    [Fact]
    public void A_square_with_a_pending_special_breaks_but_makes_no_fly()
    {
        var b = MatchBoards.Load("00\n00");
        b.PieceAt(1, 1).m_willBlockType = BlockType.LineH;
        Assert.True(b.Pm.CheckMatch());
        foreach (var (x, y) in new[] { (0, 0), (0, 1), (1, 0), (1, 1) })
        {
            Assert.True(b.PieceAt(x, y).m_willBreak);
            Assert.Empty(b.PieceAt(x, y).m_makeItems);
        }
        Assert.Equal(BlockType.None, b.PieceAt(0, 0).m_willBlockType);
    }

    [Fact]
    public void Only_the_square_above_and_right_of_each_piece_is_marked()
    {
        // The walk from (0,1) goes up off the board and from (0,0) meets another colour: a square needs
        // all four of its own cells.
        var b = MatchBoards.Load("""
            01
            00
            """);
        Assert.False(b.Pm.CheckMatch());
    }
}
