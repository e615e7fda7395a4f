using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Search;

/// <summary>The coded board copy and the move search over it.</summary>
public class MoveSearchTests
{
    [Theory]
    [InlineData(".", -1)]
    [InlineData("3", 3)]
    [InlineData("H3", 203)]
    [InlineData("V3", 203)]
    [InlineData("B3", 203)]
    [InlineData("F3", 203)]
    [InlineData("*", 399)]
    [InlineData("E460", -7)]     // an escape piece is a kind above Fly
    [InlineData("3@450", 3)]     // net: not fixed, keeps its colour
    [InlineData("3@458", -1)]    // box: its look replaced the piece, nothing to swap
    [InlineData("3@452", 103)]   // ice: fixed, matches
    [InlineData("H3@452", 103)]
    [InlineData("3@453", -2)]    // stone: fixed, never swapped
    [InlineData("3@454", -3)]    // lift: up and down
    [InlineData("3@455", -4)]    // sled: left and right
    [InlineData("3@456", -5)]    // ball: all four ways
    [InlineData("3@457", -2)]    // hook: up only is none of the swap codes
    public void MakeDumpBlocks_codes_each_kind_of_cell(string token, int code)
    {
        var b = MatchBoards.Load(token + " .");
        b.Pm.MakeDumpBlocks();
        Assert.Equal(code, b.Pm.m_dumpBlocks[0][0]);
    }

    [Theory]
    [InlineData(BlockType.BigFly)]
    [InlineData(BlockType.LineC)]
    [InlineData(BlockType.BigBomb)]
    [InlineData(BlockType.LineV3)]
    [InlineData(BlockType.LineH3)]
    [InlineData(BlockType.BigStar)]
    public void Combined_kinds_are_coded_minus_seven_unless_fixed(BlockType kind)
    {
        var b = MatchBoards.Load("3 3@452");
        b.PieceAt(0, 0).m_blockType = kind;
        b.PieceAt(1, 0).m_blockType = kind;
        b.Pm.MakeDumpBlocks();
        Assert.Equal(-7, b.Pm.m_dumpBlocks[0][0]);
        Assert.Equal(103, b.Pm.m_dumpBlocks[0][1]);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 100, true)]
    [InlineData(0, 200, true)]
    [InlineData(103, 203, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, 300, false)]
    [InlineData(2, 402, false)]  // used in a row
    [InlineData(2, 502, false)]  // used in a column
    [InlineData(399, 3, false)]
    public void Codes_match_by_colour_when_equal_or_one_or_two_hundred_apart(int a, int b, bool same)
    {
        Assert.Equal(same, PuzzleManager.IsSameDumpColour(a, b));
        Assert.Equal(same, PuzzleManager.IsSameDumpColour(b, a));
    }

    public static TheoryData<string, string, string> Boards => new()
    {
        {
            "two specials side by side are a move of their own",
            """
            0  1  2
            3  B4 V5
            2  0  1
            """,
            "(1,1) (2,1)"
        },
        {
            "a star next to a movable piece",
            "* 1", "(0,0) (1,0)"
        },
        {
            "a star next to an escape piece",
            "* E460", "(0,0) (1,0)"
        },
        {
            "a star next to only a fixed piece",
            "* 1@452", ""
        },
        {
            "a star next to a piece that may be swapped sideways, moved upwards",
            """
            * .
            1@455 .
            """, ""
        },
        {
            "a fixed matchable piece completes a run for the moved piece",
            "1 2 1@452 1@452", "(0,0) (2,0) (3,0)"
        },
        {
            "a fixed matchable piece is never moved itself",
            "1@452 2 1 1", ""
        },
        {
            "an up-and-down-only piece takes a vertical swap",
            """
            . 0 .
            . 0 .
            1 0@454 .
            . 0 .
            """,
            "(1,0) (1,2) (1,3)"
        },
        {
            "an up-and-down-only piece refuses a horizontal swap",
            """
            . 0 .
            . 0 .
            0 1@454 .
            """, ""
        },
        {
            "a sideways-only piece takes a horizontal swap",
            """
            . 0 .
            . 0 .
            0 1@455 .
            """,
            "(0,0) (1,1) (1,2)"
        },
        {
            "a sideways-only piece refuses a vertical swap",
            """
            . 0 .
            . 0 .
            . 1@455 .
            . 0 .
            """, ""
        },
        {
            "a piece that swaps any way",
            """
            . 0 .
            . 0 .
            0 1@456 .
            """,
            "(0,0) (1,1) (1,2)"
        },
        {
            "a stone is never swapped",
            """
            . 0 .
            . 0 .
            0 1@453 .
            . 0 .
            """, ""
        },
        {
            "a swap makes a square beyond the moved piece",
            """
            . 1 1
            1 2 1
            """,
            // the square; then (1,1) moving down makes a row (squares leave no marks)
            "(0,0) (1,1) (2,1) (2,0)\n(1,1) (0,0) (2,0)"
        },
        {
            "empty cells, walls and holes are no swap partners",
            """
            0 1 0 0
            . X # .
            """, "(0,1) (2,1) (3,1)"
        },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void ShuffleCheck_finds_the_moves_of_a_board(string what, string board, string moves)
    {
        var b = MatchBoards.Load(board);
        Assert.Equal(moves.Length > 0, b.Pm.ShuffleCheck());
        Assert.True(moves == MatchBoards.Moves(b.Pm), $"{what}: expected [{moves}], found [{MatchBoards.Moves(b.Pm)}]");
    }

    [Fact]
    public void A_move_is_recorded_once_per_starting_cell_and_the_cells_of_a_found_run_are_not_used_again()
    {
        // (1,0) could move up (row of three at y 1) or right (row at y 0): up comes first and is the only
        // move kept for it. (1,2) moving down would use the same row, whose cells are taken.
        var b = MatchBoards.Load("""
            . 0 . . .
            0 1 0 . .
            . 0 2 0 0
            """);
        Assert.True(b.Pm.ShuffleCheck());
        Assert.Equal("(1,0) (0,1) (2,1)", MatchBoards.Moves(b.Pm));
    }

    [Fact]
    public void A_search_of_an_unchanged_board_repeats_the_last_one_and_a_changed_piece_or_cell_searches_again()
    {
        const string board = """
            0 1 0 0
            2 0 1 1
            1 2 2 0
            """;
        var b = MatchBoards.Load(board);
        Assert.True(b.Pm.ShuffleCheck());
        var moves = MatchBoards.Moves(b.Pm);
        var marked = b.Pm.m_dumpBlocks.Select(r => r.ToArray()).ToArray();
        b.Pm.m_dumpBlocks[0][0] = 12345;   // the marks come back with the moves
        Assert.True(b.Pm.ShuffleCheck());
        Assert.Equal(moves, MatchBoards.Moves(b.Pm));
        Assert.Equal(marked, b.Pm.m_dumpBlocks);
        // a list of its own (the start of a level searches each map into one) is filled afresh
        var kept = b.Pm.m_matchedBlocks;
        b.Pm.m_matchedBlocks = new List<List<Vector2>>();
        Assert.True(b.Pm.ShuffleCheck());
        Assert.Equal(moves, MatchBoards.Moves(b.Pm));
        b.Pm.m_matchedBlocks = kept;
        kept.Clear();
        Assert.True(b.Pm.ShuffleCheck());
        Assert.Equal(moves, MatchBoards.Moves(b.Pm));

        // each change on top of the last, against a board searched for the first time with the same changes
        var changes = new List<Action<TestBoard>>
        {
            t => t.PieceAt(1, 0).m_blockIndex = 5,            // a piece's colour
            t => t.Pm.m_tiles[2][1]!.m_isActive = false,       // a cell turned hole, its piece kept
            t => t.Pm.m_tiles[2][1]!.m_isActive = true,
        };
        for (int i = 0; i < changes.Count; i++)
        {
            var fresh = MatchBoards.Load(board);
            foreach (var change in changes.Take(i + 1)) change(fresh);
            fresh.Pm.ShuffleCheck();
            changes[i](b);
            b.Pm.ShuffleCheck();
            var found = MatchBoards.Moves(b.Pm);
            Assert.Equal(MatchBoards.Moves(fresh.Pm), found);
            Assert.NotEqual(moves, found);
            moves = found;
        }
    }

    [Fact]
    public void The_search_leaves_the_board_alone()
    {
        var b = MatchBoards.Load("""
            0 1 0 0
            2 0 1 1
            """);
        var before = b.Describe();
        b.Pm.ShuffleCheck();
        Assert.Equal(before, b.Describe());
        MatchBoards.AssertScanMarksClear(b.Pm);
    }

    [Fact]
    public void The_search_form_of_SameBlockCount_keeps_the_marks_of_a_run_it_found_and_drops_the_others()
    {
        var b = MatchBoards.Load("0 0 1 2");
        var pm = b.Pm;
        pm.MakeDumpBlocks();
        var d = pm.m_dumpBlocks;
        // As if the 1 at (2,0) had been swapped with a 0 coming from below: (2,0) now holds 0.
        d[0][2] = 0;
        var (row, column, square) = pm.SameBlockCount(new Vector2(2, 0), new Vector2(2, -1), new[] { 2, 3 });
        Assert.Equal("(2,-1) (1,0) (0,0)", MatchBoards.Cells(row.Take(PuzzleManager.CheckBlockCount(row))));
        Assert.Equal(0, PuzzleManager.CheckBlockCount(column));
        Assert.Equal(new[] { 400, 400, 400, 2 }, d[0]);

        // A walk that finds nothing takes its marks away again.
        d[0] = new[] { 0, 1, 0, 2 };
        (row, column, square) = pm.SameBlockCount(new Vector2(0, 0), new Vector2(1, 0), new[] { 0, 1 });
        Assert.Equal(1, PuzzleManager.CheckBlockCount(row));
        Assert.Equal(new[] { 0, 1, 0, 2 }, d[0]);
    }

    [Fact]
    public void CheckShuffleMatch_records_the_match_with_the_origin_first()
    {
        var b = MatchBoards.Load("""
            1 0 0
            0 2 2
            """);
        var pm = b.Pm;
        pm.MakeDumpBlocks();
        // Swap (0,0) up into (0,1): the 0 lands beside 0 0.
        (pm.m_dumpBlocks[0][0], pm.m_dumpBlocks[1][0]) = (pm.m_dumpBlocks[1][0], pm.m_dumpBlocks[0][0]);
        Assert.True(pm.CheckShuffleMatch(new Vector2(0, 1), new Vector2(0, 0), PosChecker.s_flyChecker[0]));
        Assert.Equal("(0,0) (1,1) (2,1)", MatchBoards.Moves(pm));
    }
}
