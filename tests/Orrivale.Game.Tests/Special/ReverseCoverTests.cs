/*
 * Fires each kind of special from cell (4, 4) of a 7 × 7 board and checks whether the pieces it
 * hits carry m_willReverseTile. The two boards differ only in one covered cell, which separates a
 * mark caused by the cover from one carried by the special itself. Armed builds the board, Fire
 * sets the special off and Hit gathers the struck pieces at once, with no game time advanced in
 * between.
 */
using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.SpecialBoards;

namespace Orrivale.Game.Tests.Special;

public class ReverseCoverTests
{
    // One covered cell in a corner, far from every special's reach.
    private const string Covered = @"
        0 1 2 3 4 0 1
        1 2 3 4 0 1 2
        2 3 4 0 1 2 3
        3 4 0 1 2 3 4
        4 0 1 2 3 4 0
        0 1 2 3 4 0 1
        1~202 2 3 4 0 1 2";

    private const string Uncovered = @"
        0 1 2 3 4 0 1
        1 2 3 4 0 1 2
        2 3 4 0 1 2 3
        3 4 0 1 2 3 4
        4 0 1 2 3 4 0
        0 1 2 3 4 0 1
        1 2 3 4 0 1 2";

    public static TheoryData<BlockType> Kinds => new()
    {
        BlockType.LineH, BlockType.LineV, BlockType.Bomb, BlockType.BigBomb, BlockType.LineC,
        BlockType.LineH3, BlockType.LineV3, BlockType.BigStar, BlockType.Star,
    };

    /// <summary>
    /// A star needs its block index and a target colour (here 2) besides its type; the other kinds
    /// need only the type.
    /// </summary>
    private static TestBoard Armed(string text, BlockType kind)
    {
        var b = Make(text);
        var s = b.At(4, 4)!;
        if (kind == BlockType.Star)
        {
            s.m_blockType = BlockType.Star;
            s.m_blockIndex = Define.STAR_INDEX;
            b.ArmStar(4, 4, 2);
        }
        else s.m_blockType = kind;
        return b;
    }

    /// <summary>
    /// A struck piece may carry any one of three flags, so they are joined; the special itself is
    /// not filtered out here.
    /// </summary>
    private static List<Block> Hit(TestBoard b) =>
        b.Pieces().Where(p => p.m_willBreak || p.m_isItemBreak || p.m_isBreaking).ToList();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_piece_a_special_hits_spreads_the_cover_when_the_board_has_any(BlockType kind)
    {
        var b = Armed(Covered, kind);
        var special = b.At(4, 4)!;
        b.Fire(4, 4);
        // A star marks its targets, not itself: it leaves no piece of its own colour behind.
        var hit = Hit(b).Where(p => kind != BlockType.Star || p != special).ToList();
        // Assert.All passes on an empty list, so this first proves that the special hit more than
        // one piece.
        Assert.True(hit.Count > 1);
        Assert.All(hit, p => Assert.True(p.m_willReverseTile, p.ToString()));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Without_a_cover_on_the_board_no_hit_spreads_it(BlockType kind)
    {
        var b = Armed(Uncovered, kind);
        b.Fire(4, 4);
        var hit = Hit(b);
        Assert.True(hit.Count > 1);
        Assert.All(hit, p => Assert.False(p.m_willReverseTile, p.ToString()));
    }

    [Theory]
    [InlineData(BlockType.LineH)]
    [InlineData(BlockType.Bomb)]
    public void A_special_marked_itself_spreads_the_cover_from_its_hits(BlockType kind)
    {
        // A special converted by a star on a covered board carries the mark after the cover ran out.
        var b = Armed(Uncovered, kind);
        // Set before Fire: with no covered cell on this board, the special is the only piece given
        // the mark beforehand.
        b.At(4, 4)!.m_willReverseTile = true;
        b.Fire(4, 4);
        var hit = Hit(b);
        Assert.True(hit.Count > 1);
        Assert.All(hit, p => Assert.True(p.m_willReverseTile, p.ToString()));
    }
}
