using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Match;

/// <summary>Straight runs: which pieces break, which special is made and on which piece.</summary>
public class RunTests
{
    // A run of n pieces of colour 0 starting at (1, 1), in a row (left to right) or a column (bottom up).
    private static TestBoard RunBoard(bool column, int n)
    {
        int length = n + 2;
        var rows = new List<string>();
        for (int y = column ? length - 1 : 2; y >= 0; y--)
        {
            var line = new char[column ? 3 : length];
            for (int x = 0; x < line.Length; x++)
            {
                bool inRun = column ? x == 1 && y >= 1 && y <= n : y == 1 && x >= 1 && x <= n;
                line[x] = inRun ? '0' : '.';
            }
            rows.Add(new string(line));
        }
        return MatchBoards.Load(string.Join("\n", rows));
    }

    private static Vector2 RunCell(bool column, int i) => column ? new Vector2(1, 1 + i) : new Vector2(1 + i, 1);

    [Theory]
    // row: n, swapped index (−1 none), special, index of the piece that becomes it
    [InlineData(false, 4, -1, BlockType.LineV, 2)]
    [InlineData(false, 4, 1, BlockType.LineV, 1)]
    [InlineData(false, 4, 3, BlockType.LineV, 3)]
    [InlineData(false, 5, -1, BlockType.Star, 2)]
    [InlineData(false, 5, 4, BlockType.Star, 4)]
    [InlineData(false, 6, -1, BlockType.Star, 3)]
    [InlineData(false, 6, 0, BlockType.Star, 0)]
    [InlineData(false, 7, -1, BlockType.Star, 3)]
    [InlineData(true, 4, -1, BlockType.LineH, 2)]
    [InlineData(true, 4, 0, BlockType.LineH, 0)]
    [InlineData(true, 5, -1, BlockType.Star, 2)]
    [InlineData(true, 5, 1, BlockType.Star, 1)]
    [InlineData(true, 6, -1, BlockType.Star, 3)]
    [InlineData(true, 6, 5, BlockType.Star, 5)]
    public void A_long_run_merges_into_one_special_on_the_swapped_piece_or_the_fallback(bool column, int n, int swapped, BlockType special, int makerIndex)
    {
        var board = RunBoard(column, n);
        var pm = board.Pm;
        var run = Enumerable.Range(0, n).Select(i => board.PieceAt((int)RunCell(column, i).X, (int)RunCell(column, i).Y)).ToList();
        if (swapped >= 0) run[swapped].m_isSwap = true;

        Assert.True(pm.CheckMatch());

        var maker = run[makerIndex];
        Assert.Equal(special, maker.m_willBlockType);
        Assert.True(maker.m_willBreak);
        Assert.Equal(run.ToHashSet(), maker.m_makeItems.ToHashSet());
        Assert.Equal(n, maker.m_makeItems.Count);
        foreach (var p in run.Where(p => p != maker))
        {
            Assert.Equal(BlockType.None, p.m_willBlockType);
            Assert.False(p.m_willBreak, $"{p}: a plain member flies into the maker instead of breaking");
            Assert.True(p.m_isReadyMakeItem);
        }
        if (special == BlockType.Star)
        {
            Assert.Equal(!column, maker.m_isWillBreakWithH);
            Assert.Equal(column, maker.m_isWillBreakWithV);
        }
        MatchBoards.AssertScanMarksClear(pm);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_of_three_breaks_without_a_special(bool column)
    {
        var board = RunBoard(column, 3);
        var start = board.PieceAt(1, 1);

        Assert.False(column ? board.Pm.CheckSameBlockV(start) : board.Pm.CheckSameBlockH(start));
        for (int i = 0; i < 3; i++)
        {
            var p = board.PieceAt((int)RunCell(column, i).X, (int)RunCell(column, i).Y);
            Assert.True(p.m_willBreak);
            Assert.Equal(BlockType.None, p.m_willBlockType);
            Assert.Empty(p.m_makeItems);
        }

        var fresh = RunBoard(column, 3);
        Assert.True(fresh.Pm.CheckMatch());
        Assert.Equal(3, fresh.Pm.m_blocks.SelectMany(r => r).Count(b => b is { m_willBreak: true }));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    public void A_run_of_two_marks_nothing(bool column, int n)
    {
        var board = RunBoard(column, n);
        Assert.False(board.Pm.CheckMatch());
        Assert.DoesNotContain('x', MatchBoards.Marks(board.Pm));
    }

    [Fact]
    public void Specials_keep_their_colour_match_with_plain_pieces_and_still_fire_inside_a_merge_group()
    {
        // A row of four of colour 2 whose second piece is a LineV: the line is made on the third piece, the
        // old line stays marked to break (it fires), the plain members merge.
        var board = MatchBoards.Load("2 V2 2 2 .");
        Assert.True(board.Pm.CheckMatch());
        Assert.Equal("mxVm.", MatchBoards.Marks(board.Pm));
        var oldLine = board.PieceAt(1, 0);
        var maker = board.PieceAt(2, 0);
        Assert.Equal(BlockType.LineV, maker.m_willBlockType);
        Assert.Contains(oldLine, maker.m_makeItems);
        Assert.True(oldLine.m_willBreak);
        Assert.False(board.PieceAt(0, 0).m_willBreak);
        Assert.False(board.PieceAt(3, 0).m_willBreak);
    }

    [Theory]
    [InlineData("***")]
    [InlineData("00*00")]
    [InlineData("0*0\n*0*\n0*0")]
    public void Stars_never_match(string text)
    {
        var board = MatchBoards.Load(text);
        Assert.False(board.Pm.CheckMatch());
        Assert.False(board.Pm.PreCheckMatch(false));
        MatchBoards.AssertScanMarksClear(board.Pm);
    }

    [Fact]
    public void A_moving_piece_splits_a_run_into_two_shorter_runs()
    {
        // Seven in a row with the middle one moving: two runs of three break, no star.
        var board = MatchBoards.Load("0000000");
        board.PieceAt(3, 0).m_isMoving = true;

        Assert.True(board.Pm.CheckMatch());

        Assert.Equal("xxxoxxx", MatchBoards.Marks(board.Pm));
    }

    [Fact]
    public void A_moving_piece_makes_no_run_of_its_own_and_ends_a_square()
    {
        var moving = MatchBoards.Load("000");
        moving.PieceAt(0, 0).m_isMoving = true;
        Assert.False(moving.Pm.CheckMatch());

        var square = MatchBoards.Load("00\n00");
        square.PieceAt(1, 1).m_isMoving = true;
        Assert.False(square.Pm.CheckMatch());
    }

    [Theory]
    // piece-layer obstacle on the middle of three (colour 0 under an obstacle means "any colour", so 1), whether the three still break
    [InlineData("1 1@450 1", true)]   // net: breaks in matches
    [InlineData("1 1@451 1", false)]  // cage: ends runs
    [InlineData("1 1@458 1", false)]  // box: the piece has no colour
    [InlineData("1 1@452 1", true)]   // ice: fixed, still matches
    public void A_piece_under_an_obstacle_matches_only_when_the_obstacle_breaks_in_matches(string row, bool breaks)
    {
        var board = MatchBoards.Load(row);
        Assert.Equal(breaks, board.Pm.CheckMatch());
        Assert.Equal(breaks ? "xxx" : "ooo", MatchBoards.Marks(board.Pm));
    }

    [Fact]
    public void A_run_over_a_reverse_cover_spreads_it_from_every_piece_of_the_run()
    {
        var board = MatchBoards.Load("0 0~202 0 1 1 1");
        Assert.True(board.Pm.CheckMatch());
        for (int x = 0; x < 3; x++) Assert.True(board.PieceAt(x, 0).m_willReverseTile);
        for (int x = 3; x < 6; x++) Assert.False(board.PieceAt(x, 0).m_willReverseTile);
    }
}
