using Orrivale.Engine.Input;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Dispatch;

/// <summary>Two specials swapped in play: what the dragged piece becomes, what it reports, and what is left.</summary>
public class CombiningSwapPlayTests
{
    private const int Line = Define.OBSTACLE_ID_LINE, Bomb = Define.OBSTACLE_ID_BOMB;

    // Nothing enters from the top, so every report comes from the swap itself.
    private static string Board(string pair) => $"""
        0n 1n 2n 3n 4n 0n 1n
        3  4  0  1  2  3  4
        1  2  {pair}  0  1  2
        4  0  1  2  3  4  0
        """;

    [Theory]
    // line + line: a row and a column through the cell; two lines told.
    [InlineData("H1 V2", 2, 0)]
    [InlineData("V3 V2", 2, 0)]
    // bomb + bomb: two bombs told.
    [InlineData("B1 B2", 0, 2)]
    // bomb + line: three-wide lines, one line and one bomb told.
    [InlineData("B3 V2", 1, 1)]
    [InlineData("H3 B2", 1, 1)]
    public void Two_specials_swapped_fire_as_one_and_tell_their_missions(string pair, int lines, int bombs)
    {
        var s = TurnBoards.Started(TurnBoards.Level(Board(pair), 20, (Line, 10), (Bomb, 10)));
        var pm = s.Puzzle;
        var dragged = pm.m_blocks[1][2]!;
        var other = pm.m_blocks[1][3]!;

        Assert.True(s.TryMove(2, 1, SwipeDirection.Right));
        Assert.True(s.RunUntilSettled(60));
        BoardInvariants.AssertSettled(pm);

        Assert.Equal(10 - lines, s.Missions[0].First(m => m.id == Line).target);
        Assert.Equal(10 - bombs, s.Missions[0].First(m => m.id == Bomb).target);
        // Both pieces are gone: the dragged one fired, the other was cleared by it.
        Assert.True(dragged.IsRemoved);
        Assert.True(other.IsRemoved);
    }

    [Theory]
    [InlineData("F1 B2")]
    [InlineData("V1 F2")]
    [InlineData("F1 F2")]
    [InlineData("* *")]
    [InlineData("* V2")]
    [InlineData("B1 *")]
    public void Flies_and_stars_swapped_with_specials_resolve_to_a_still_board(string pair)
    {
        var s = TurnBoards.Started(TurnBoards.Level(Board(pair), 20, (Line, 10), (Bomb, 10)));
        var pm = s.Puzzle;
        var dragged = pm.m_blocks[1][2]!;
        var other = pm.m_blocks[1][3]!;

        Assert.True(s.TryMove(2, 1, SwipeDirection.Right));
        Assert.True(s.RunUntilSettled(60));
        BoardInvariants.AssertSettled(pm);
        Assert.True(dragged.IsRemoved);
        Assert.True(other.IsRemoved);
        Assert.Equal(0, TurnBoards.CountKinds(pm, BlockType.BigFly, BlockType.BigStar, BlockType.LineC, BlockType.BigBomb,
            BlockType.LineV3, BlockType.LineH3));
    }

    [Fact]
    public void A_line_swapped_with_a_line_leaves_the_other_plain_until_the_cross_clears_it()
    {
        var s = TurnBoards.Started(TurnBoards.Level(Board("H1 V2"), 20, (Line, 10)));
        var pm = s.Puzzle;
        var other = pm.m_blocks[1][3]!;
        Assert.True(s.TryMove(2, 1, SwipeDirection.Right));
        // The dragged piece now stands on (3, 1) as the cross; the other, on (2, 1), is a plain piece of its colour.
        Assert.Equal(BlockType.LineC, pm.m_blocks[1][3]!.m_blockType);
        Assert.Same(other, pm.m_blocks[1][2]);
        Assert.Equal(BlockType.None, other.m_blockType);
        Assert.Equal(2, other.m_blockIndex);
        Assert.True(s.RunUntilSettled(60));
        Assert.True(other.IsRemoved);
    }
}
