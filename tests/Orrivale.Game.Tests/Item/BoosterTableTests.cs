/*
 * Puts one piece in the middle of a 3 by 3 board, hands it to ApplyItem with a booster, and checks
 * the outcome together with the fields the call leaves on the piece and on the PuzzleManager. The
 * scheduler is not advanced, so the assertions see what the call itself has set. Applied leaves
 * the piece marked to break, while Refused and NotTaken leave it as it was. Each case loads a
 * fresh board, so cases share no state.
 */
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Item;

/// <summary>What each booster makes of each kind of piece, read at the tap, before the strike.</summary>
public class BoosterTableTests
{
    // The piece under test stands at (1, 1); colour 3 unless the token says otherwise.
    private static TestBoard Board(string centre, BlockType? forceKind = null)
    {
        // No neighbour has colour 3: above and below are 1, left is 4, right is 0. A plain 3 in
        // the middle therefore stands in no run or square, and what changes on it comes from the
        // booster.
        var b = TestBoard.FromText($"0 1 2\n4 {centre} 0\n2 1 4", blockCount: 5);
        Assert.True(b.Report.Success, string.Join("; ", b.Report.Problems));
        // Written to the field after loading, so the piece keeps the colour its token gave: "3"
        // forced to BigBomb is still colour 3.
        if (forceKind is { } k) b.At(1, 1)!.m_blockType = k;
        return b;
    }

    /// <summary>
    /// With a line or bomb booster, a fly or star keeps its kind and stores the charge in its fly
    /// kind or star kind. The star booster makes the piece a star and stores what it was, so V3
    /// becomes Star with LineV, though a forced LineV3 leaves None. A bomb keeps a line's direction
    /// (V3 to LineV3, H3 to LineH3), while a line on B3 gives LineH3. BigBomb under a line, LineC
    /// under a bomb and BigStar under a star stay unchanged.
    /// </summary>
    public static TheoryData<ItemType, string, BlockType?, BlockType, BlockType, BlockType, int> Table => new()
    {
        // booster, token, forced kind, kind after, star kind after, fly kind after, colour index after
        { ItemType.Line, "3", null, BlockType.LineC, BlockType.None, BlockType.None, 3 },
        { ItemType.Line, "V3", null, BlockType.LineC, BlockType.None, BlockType.None, 3 },
        { ItemType.Line, "H3", null, BlockType.LineC, BlockType.None, BlockType.None, 3 },
        { ItemType.Line, "B3", null, BlockType.LineH3, BlockType.None, BlockType.None, 3 },
        { ItemType.Line, "F3", null, BlockType.Fly, BlockType.None, BlockType.LineC, 3 },
        { ItemType.Line, "*", null, BlockType.Star, BlockType.LineV, BlockType.None, Define.STAR_INDEX },
        { ItemType.Line, "3", BlockType.BigBomb, BlockType.BigBomb, BlockType.None, BlockType.None, 3 },
        { ItemType.Bomb, "3", null, BlockType.Bomb, BlockType.None, BlockType.None, 3 },
        { ItemType.Bomb, "B3", null, BlockType.BigBomb, BlockType.None, BlockType.None, 3 },
        { ItemType.Bomb, "V3", null, BlockType.LineV3, BlockType.None, BlockType.None, 3 },
        { ItemType.Bomb, "H3", null, BlockType.LineH3, BlockType.None, BlockType.None, 3 },
        { ItemType.Bomb, "F3", null, BlockType.Fly, BlockType.None, BlockType.Bomb, 3 },
        { ItemType.Bomb, "*", null, BlockType.Star, BlockType.Bomb, BlockType.None, Define.STAR_INDEX },
        { ItemType.Bomb, "3", BlockType.LineC, BlockType.LineC, BlockType.None, BlockType.None, 3 },
        { ItemType.Star, "3", null, BlockType.Star, BlockType.None, BlockType.None, Define.STAR_INDEX },
        { ItemType.Star, "B3", null, BlockType.Star, BlockType.Bomb, BlockType.None, Define.STAR_INDEX },
        { ItemType.Star, "V3", null, BlockType.Star, BlockType.LineV, BlockType.None, Define.STAR_INDEX },
        { ItemType.Star, "H3", null, BlockType.Star, BlockType.LineH, BlockType.None, Define.STAR_INDEX },
        { ItemType.Star, "F3", null, BlockType.Star, BlockType.Fly, BlockType.None, Define.STAR_INDEX },
        { ItemType.Star, "*", null, BlockType.BigStar, BlockType.None, BlockType.None, Define.STAR_INDEX },
        { ItemType.Star, "*", BlockType.BigStar, BlockType.BigStar, BlockType.None, BlockType.None, Define.STAR_INDEX },
        { ItemType.Star, "3", BlockType.LineV3, BlockType.Star, BlockType.None, BlockType.None, Define.STAR_INDEX },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_booster_turns_each_kind_into_its_stronger_special(ItemType item, string token, BlockType? forced,
        BlockType kind, BlockType starKind, BlockType flyKind, int colour)
    {
        var b = Board(token, forced);
        var piece = b.At(1, 1)!;
        // Saved first because the star booster overwrites m_blockIndex with STAR_INDEX. For token
        // "3" this holds 3, which m_starIndex must carry afterwards.
        int before = piece.m_blockIndex;

        Assert.Equal(PuzzleManager.ItemApply.Applied, b.Pm.ApplyItem(piece, item));

        Assert.Equal(kind, piece.m_blockType);
        Assert.Equal(starKind, piece.m_starBlockType);
        Assert.Equal(flyKind, piece.m_flyBlockType);
        Assert.Equal(colour, piece.m_blockIndex);
        Assert.True(piece.m_willBreak);
        // Tells these boosters from the hammer, which also marks the piece to break but leaves
        // this flag false.
        Assert.True(piece.m_useItemOnce);
        // The BigStar rows skip this block, so no target colour is asserted for them.
        if (kind is BlockType.Star)
        {
            Assert.True(piece.m_isSwap);
            // The rainbow clears the piece's own colour; a line or bomb charged star a colour of the level.
            if (item == ItemType.Star) Assert.Equal(before, piece.m_starIndex);
            else Assert.InRange(piece.m_starIndex, 0, 4);
        }
        Assert.True(b.Pm.m_isDraging);
        Assert.True(b.Pm.IsUsingItem());
    }

    [Fact]
    public void The_hammer_marks_any_kind_and_sends_a_star_to_a_random_colour()
    {
        foreach (var token in new[] { "3", "B3", "V3", "F3" })
        {
            var b = Board(token);
            var piece = b.At(1, 1)!;
            var kind = piece.m_blockType;
            Assert.Equal(PuzzleManager.ItemApply.Applied, b.Pm.ApplyItem(piece, ItemType.Hammer));
            Assert.Equal(kind, piece.m_blockType);
            Assert.True(piece.m_willBreak);
            Assert.False(piece.m_useItemOnce);
        }

        // The star is checked apart because the hammer also gives it the swap flag and a target
        // colour from 0 to 4. Its star kind stays None, so no line or bomb charge is added.
        var s = Board("*");
        var star = s.At(1, 1)!;
        s.Pm.ApplyItem(star, ItemType.Hammer);
        Assert.Equal(BlockType.Star, star.m_blockType);
        Assert.True(star.m_isSwap);
        Assert.Equal(BlockType.None, star.m_starBlockType);
        Assert.InRange(star.m_starIndex, 0, 4);
    }

    [Theory]
    // the hammer refuses only an obstacle it cannot break
    [InlineData(ItemType.Hammer, "3@402", PuzzleManager.ItemApply.Refused)]
    [InlineData(ItemType.Hammer, "3@400/2", PuzzleManager.ItemApply.Applied)]
    [InlineData(ItemType.Hammer, "3@401", PuzzleManager.ItemApply.Applied)]
    // the others refuse any obstacle on the piece
    [InlineData(ItemType.Line, "3@401", PuzzleManager.ItemApply.Refused)]
    [InlineData(ItemType.Bomb, "3@400", PuzzleManager.ItemApply.Refused)]
    [InlineData(ItemType.Star, "3@401", PuzzleManager.ItemApply.Refused)]
    // a goal piece takes none, except the hammer through an overlay on it
    [InlineData(ItemType.Hammer, "E410", PuzzleManager.ItemApply.NotTaken)]
    [InlineData(ItemType.Line, "E410", PuzzleManager.ItemApply.NotTaken)]
    [InlineData(ItemType.Bomb, "E410", PuzzleManager.ItemApply.NotTaken)]
    [InlineData(ItemType.Star, "E410", PuzzleManager.ItemApply.NotTaken)]
    // boosters that do nothing on a tap
    [InlineData(ItemType.Switch, "3", PuzzleManager.ItemApply.NotTaken)]
    [InlineData(ItemType.Shuffle, "3", PuzzleManager.ItemApply.NotTaken)]
    public void Refusals_and_pieces_that_take_nothing_leave_the_piece_and_the_stock_alone(ItemType item, string token,
        PuzzleManager.ItemApply expected)
    {
        var b = Board(token);
        var piece = b.At(1, 1)!;
        var kind = piece.m_blockType;
        // Selected beforehand so that the None asserted below shows ApplyItem clearing the
        // selection, which must happen for all three outcomes.
        b.Pm.m_selectedItem = item;

        var result = b.Pm.ApplyItem(piece, item);

        Assert.Equal(expected, result);
        Assert.Equal(ItemType.None, b.Pm.m_selectedItem);
        // The hammer rows for 400/2 and 401 end here; the checks below belong to Refused and
        // NotTaken.
        if (expected == PuzzleManager.ItemApply.Applied)
        {
            Assert.True(piece.m_willBreak);
            return;
        }
        Assert.Equal(kind, piece.m_blockType);
        Assert.False(piece.m_willBreak);
        Assert.False(b.Pm.IsUsingItem());
        Assert.False(b.Pm.m_isDraging);
        Assert.Equal(3, b.Pm.GameData.ItemHammer);
        Assert.Equal(3, b.Pm.GameData.ItemCross);
        Assert.Equal(3, b.Pm.GameData.ItemRainbow);
    }

    [Fact]
    public void The_hammer_takes_a_goal_piece_through_its_overlay()
    {
        // Bare, E410 gives NotTaken for the hammer. Under obstacle 401, which the hammer also
        // accepts on a plain piece, the same goal piece gives Applied.
        var b = Board("E410");
        var goal = b.At(1, 1)!;
        // A net laid over the lantern.
        goal.SetObstacle(b.Pm.m_blockObstacles.Find(o => o.m_obstacleId == 401), null, true, null);
        Assert.Equal(PuzzleManager.ItemApply.Applied, b.Pm.ApplyItem(goal, ItemType.Hammer));
        Assert.True(goal.m_willBreak);
    }
}
