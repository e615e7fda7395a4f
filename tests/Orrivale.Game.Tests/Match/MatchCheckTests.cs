using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Match;

/// <summary>The run lists through one piece, the swap check and the existence check.</summary>
public class MatchCheckTests
{
    private static readonly int[] AllSquares = { 0, 1, 2, 3 };

    [Fact]
    public void SameBlockCount_lists_the_piece_then_left_then_right_padded_and_marks_what_it_counted()
    {
        var b = MatchBoards.Load("""
            .0...
            00010
            .0...
            """);
        var pm = b.Pm;
        var (row, column, square) = pm.SameBlockCount(b.PieceAt(1, 1), false, null);

        Assert.Equal(5, row.Length); // the larger board side
        Assert.Equal("(1,1) (0,1) (2,1)", MatchBoards.Cells(row.Take(PuzzleManager.CheckBlockCount(row))));
        Assert.Equal(PuzzleManager.NoPos, row[3]);
        Assert.Equal("(1,1) (1,0) (1,2)", MatchBoards.Cells(column.Take(PuzzleManager.CheckBlockCount(column))));
        // Square 0: up (1,2), up-right (2,2) is empty and skipped, right (2,1).
        Assert.Equal("(1,1) (1,2) (2,1)", MatchBoards.Cells(square.Take(PuzzleManager.CheckBlockCount(square))));
        Assert.True(b.PieceAt(0, 1).m_isCheckedH && b.PieceAt(2, 1).m_isCheckedH);
        Assert.False(b.PieceAt(4, 1).m_isCheckedH);
        Assert.True(b.PieceAt(1, 2).m_isCheckedV);

        // Marked pieces add no run of that direction when they are asked next.
        var again = pm.SameBlockCount(b.PieceAt(2, 1), false, null);
        Assert.Equal(0, PuzzleManager.CheckBlockCount(again.row));
        Assert.Equal(1, PuzzleManager.CheckBlockCount(again.column));
    }

    [Fact]
    public void CheckBlockCount_counts_up_to_the_first_gap_in_both_forms()
    {
        Assert.Equal(2, PuzzleManager.CheckBlockCount(new[] { Vector2.Zero, Vector2.One, PuzzleManager.NoPos, Vector2.One }));
        Assert.Equal(0, PuzzleManager.CheckBlockCount(Array.Empty<Vector2>()));
        var b = MatchBoards.Load("00");
        Assert.Equal(1, PuzzleManager.CheckBlockCount(new Block?[] { b.PieceAt(0, 0), null, b.PieceAt(1, 0) }));
        Assert.Equal(2, PuzzleManager.CheckBlockCount(new Block?[] { b.PieceAt(0, 0), b.PieceAt(1, 0) }));
    }

    public static TheoryData<string, int[], int[], bool> Swaps => new()
    {
        // board (top row first), swapped pieces (x, y pairs), squares to look at, answer
        { "1011\n0100", new[] { 1, 1 }, AllSquares, false },
        { "1011\n0100", new[] { 1, 0 }, AllSquares, false },
        { "0111\n1000", new[] { 1, 1 }, AllSquares, true },        // row of three through (1,1)
        { "0111\n1000", new[] { 0, 0, 0, 1 }, AllSquares, false }, // neither of these stands in a run
        { "10\n10\n10", new[] { 0, 2 }, AllSquares, true },         // column
        { "11.\n11.", new[] { 1, 0 }, AllSquares, true },           // square 3 (up and left) of (1,0)
        { "11.\n11.", new[] { 1, 0 }, new[] { 0, 1 }, false },      // only the squares to the right asked
        { "11.\n11.", new[] { 0, 0 }, new[] { 0 }, true },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void CheckSwapMatch_asks_whether_a_listed_piece_stands_in_a_run_or_one_of_the_given_squares(string text, int[] cells, int[] squares, bool expected)
    {
        var b = MatchBoards.Load(text);
        var pieces = Enumerable.Range(0, cells.Length / 2).Select(i => b.PieceAt(cells[2 * i], cells[2 * i + 1])).ToList();
        Assert.Equal(expected, b.Pm.CheckSwapMatch(pieces, squares));
        MatchBoards.AssertScanMarksClear(b.Pm);
    }

    [Fact]
    public void CheckSwapMatch_skips_moving_pieces_and_pieces_that_break_from_the_side()
    {
        var moving = MatchBoards.Load("111");
        moving.PieceAt(0, 0).m_isMoving = true;
        Assert.False(moving.Pm.CheckSwapMatch(new[] { moving.PieceAt(0, 0) }, AllSquares));

        var shell = MatchBoards.Load("1@459 1 1");
        Assert.False(shell.Pm.CheckSwapMatch(new[] { shell.PieceAt(0, 0) }, AllSquares));
        Assert.True(shell.Pm.CheckSwapMatch(new[] { shell.PieceAt(1, 0) }, AllSquares));
    }

    [Fact]
    public void PreCheckMatch_marks_every_piece_of_every_ready_match_when_asked()
    {
        var b = MatchBoards.Load("""
            2233
            0133
            0111
            0222
            """);
        Assert.True(b.Pm.PreCheckMatch(true));
        var marked = new List<string>();
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            if (b.PieceAt(x, y).m_readyBreak) marked.Add($"({x},{y})");
        // column of 0s, row of 1s (1 at (1,2) stays: it is not in a run), row of 2s, square of 3s
        Assert.Equal("(0,0) (1,0) (2,0) (3,0) (0,1) (1,1) (2,1) (3,1) (0,2) (2,3) (3,3) (2,2) (3,2)".Split(' ').Order(),
            marked.Order());
        MatchBoards.AssertScanMarksClear(b.Pm);
    }

    [Fact]
    public void PreCheckMatch_without_marking_only_answers()
    {
        var b = MatchBoards.Load("000\n121");
        Assert.True(b.Pm.PreCheckMatch(false));
        Assert.DoesNotContain(b.Pm.m_blocks.SelectMany(r => r), p => p is { m_readyBreak: true });
        MatchBoards.AssertScanMarksClear(b.Pm);
    }

    [Fact]
    public void PreCheckMatch_starts_from_unfixed_pieces_only_but_counts_fixed_ones_in_runs()
    {
        // Three ice pieces alone stand in no ready match; the marking scan still breaks them.
        var ice = MatchBoards.Load("1@452 1@452 1@452");
        Assert.False(ice.Pm.PreCheckMatch(false));
        Assert.True(ice.Pm.CheckMatch());

        var mixed = MatchBoards.Load("1@452 1@452 1");
        Assert.True(mixed.Pm.PreCheckMatch(false));
    }

    [Fact]
    public void PreCheckMatch_is_also_true_while_a_piece_is_marked_to_break()
    {
        var b = MatchBoards.Load("012");
        Assert.False(b.Pm.PreCheckMatch(false));
        b.PieceAt(2, 0).m_willBreak = true;
        Assert.True(b.Pm.PreCheckMatch(false));
    }

    [Fact]
    public void PreCheckMatch_finds_a_square_from_its_lower_left_piece_only()
    {
        Assert.True(MatchBoards.Load("11\n11").Pm.PreCheckMatch(false));
        // With the lower-left piece fixed no starting point has the square above and right of it; the
        // marking scan (which starts from fixed pieces too) still makes its fly.
        var fixedCorner = MatchBoards.Load("1 1\n1@452 1");
        Assert.False(fixedCorner.Pm.PreCheckMatch(false));
        Assert.True(fixedCorner.Pm.CheckMatch());
        Assert.Equal(BlockType.Fly, fixedCorner.PieceAt(0, 0).m_willBlockType);
    }

    [Fact]
    public void A_swapped_star_is_no_starting_point()
    {
        var b = MatchBoards.Load("111");
        b.PieceAt(0, 0).m_starSwap = true;
        // The run from (1,0) going right is two long.
        Assert.False(b.Pm.CheckMatch());
    }
}
