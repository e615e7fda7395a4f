/*
 * Checks the queries that rules use to classify cells and pieces, against tiny boards typed as
 * text. Each test builds its own board with TestBoard.FromText and shares nothing with the others.
 * The first text row is the top one, so on a two-row board it is y = 1 and the second row is y =
 * 0. Queries by coordinates go through the manager in b.Pm; the rest are asked of the tile or
 * piece itself. The last two tests cover the state a piece has after Reset and straight after
 * creation.
 */
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

public class PredicateTests
{
    [Fact]
    public void Normal_pieces_have_a_colour_and_stars_never_match()
    {
        var b = TestBoard.FromText("* 2 .@400/1\n1 1 1");
        var pm = b.Pm;
        Assert.False(pm.IsNormalBlock(0, 1));
        Assert.False(pm.IsSameBlock(0, 1, 99));
        Assert.True(pm.IsNormalBlock(1, 1));
        Assert.True(pm.IsSameBlock(1, 1, 2));
        Assert.False(pm.IsSameBlock(1, 1, 1));
        Assert.False(pm.IsNormalBlock(2, 1));          // look replaced by a box: colour −1
        Assert.True(pm.IsBreakableObstacle(2, 1));
        // A box breaks from a hit beside it but not as part of a match, so these two answers must
        // stay opposite.
        Assert.True(pm.IsShouldBreakSide(2, 1));
        Assert.False(pm.IsShouldBreakMatch(2, 1));
    }

    [Fact]
    public void Holes_walls_and_empty_cells_are_told_apart()
    {
        var b = TestBoard.FromText("# X .\n1 1 1");
        var pm = b.Pm;
        Assert.True(pm.IsTileHole(0, 1));
        Assert.False(pm.IsTileFixed(0, 1));
        Assert.False(pm.IsEmptyBlock(0, 1));
        Assert.True(pm.IsTileFixed(1, 1));
        Assert.True(pm.IsFixed(1, 1));
        Assert.False(pm.IsTileHole(1, 1));
        Assert.False(pm.IsEmptyBlock(1, 1));
        Assert.True(pm.IsEmptyBlock(2, 1));
        Assert.False(pm.IsBlock(2, 1));
        Assert.True(pm.IsBlock(2, 0));
    }

    [Fact]
    public void A_goal_piece_under_an_overlay_is_not_a_goal_piece_yet()
    {
        var b = TestBoard.FromText("E410@401/1 E410\n1 1");
        // The flag on the piece is already set; only the manager's query takes the overlay into
        // account, so code that reads the flag directly gets a different answer.
        Assert.True(b.At(0, 1)!.m_isGoalBlock);
        Assert.False(b.Pm.IsGoalBlock(0, 1));
        Assert.True(b.Pm.IsBlockOverImage(0, 1));
        Assert.False(b.Pm.IsBlockPassable(0, 1));
        Assert.True(b.Pm.IsGoalBlock(1, 1));
    }

    [Fact]
    public void Cell_layers_answer_their_queries()
    {
        var b = TestBoard.FromText("""
            1~210 1~202 1~203 %302e
            1%300 1%301 1&101 1&101
            """);
        var pm = b.Pm;
        Assert.True(pm.IsTileBelt(0, 1));
        Assert.Equal(new System.Numerics.Vector2(0, 1), b.TileAt(0, 1).GetNextBeltPos());
        Assert.True(b.TileAt(1, 1).IsReverse());
        Assert.Equal(203, b.TileAt(2, 1).SpreadNum());
        // A cover that does not spread answers −1, while the spreading one answers its own id,
        // 203.
        Assert.Equal(-1, b.TileAt(1, 1).SpreadNum());
        Assert.True(pm.IsGoalTile(3, 1));
        Assert.True(pm.IsTilePortalStart(0, 0));
        Assert.True(pm.IsTilePortalEnd(1, 0));
        Assert.True(pm.IsBaseTile(2, 0) && pm.IsBaseTile(3, 0));
        // A cell without a belt answers the zero vector, not its own coordinates (3, 0).
        Assert.Equal(System.Numerics.Vector2.Zero, b.TileAt(3, 0).GetNextBeltPos());
    }

    [Fact]
    public void Piece_reset_clears_turn_state_and_the_obstacle()
    {
        var b = TestBoard.FromText("2@401/1 1\n1 1");
        var p = b.At(0, 1)!;
        // Each value is moved off its reset state first, so a field that Reset forgets shows up
        // below.
        p.m_willBreak = p.m_isMoving = p.m_readyBreak = p.m_isSwap = true;
        p.m_score = 50;
        p.m_blockType = BlockType.Bomb;
        p.Node.LocalScale = new System.Numerics.Vector2(2, 2);
        // Tracking ties the tween to the piece. Time is not advanced before Reset, so the tween is
        // still running and Reset has to stop it.
        var tween = p.Track(b.Context.Tweens.Scale(p.Node, 3f, 1f));
        p.Reset();
        Assert.False(p.m_willBreak || p.m_isMoving || p.m_readyBreak || p.m_isSwap);
        Assert.Equal(10, p.m_score);
        Assert.Equal(-1, p.m_blockIndex);
        Assert.Equal(BlockType.None, p.m_blockType);
        Assert.False(p.m_obstacle.m_isInit);
        Assert.Null(p.m_obstacleObjc);
        Assert.Empty(p.m_seqIds);
        Assert.False(tween.IsActive);
        Assert.Equal(System.Numerics.Vector2.One, p.Node.LocalScale);
    }

    [Fact]
    public void A_new_piece_starts_hidden_and_transparent()
    {
        var b = TestBoard.FromText("...\n111");
        // The piece belongs to cell (1, 1) at once, but its node starts at the position of (1, 2),
        // one row above this two-row board.
        var p = b.Pm.MakeNewBlock(1, 2, 1, 1, 3, 0.15f, true);
        Assert.Same(p, b.At(1, 1));
        Assert.False(p.GetVisible());
        Assert.False(p.Node.RendererEnabled);
        Assert.Equal(b.Pm.ExchangePos(1, 2), p.Node.LocalPosition);
        Assert.Equal(new System.Numerics.Vector2(1, 1), p.m_curPos);
        Assert.Equal(0.15f, p.m_addDelay);
        Assert.True(p.m_isNew);
    }
}
