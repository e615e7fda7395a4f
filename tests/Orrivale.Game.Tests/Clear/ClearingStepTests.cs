/*
 * Runs DeleteBlocks on small boards built from text and checks which pieces leave, when they leave
 * and what they pay. The tests mark pieces with Mark, MarkGroup or the piece's own flags, call
 * DeleteBlocks, and then move the scheduler on by hand, because removal and scoring land later in
 * scheduled time. The last row of a board text is y = 0, so (0, 0) is the bottom left cell. The
 * pairs given to BoardOf are mission ids with their starting targets, which count down as reports
 * come in.
 */
using System.Numerics;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.ClearFixtures;

namespace Orrivale.Game.Tests.Clear;

/// <summary>The clearing step: plain breaks, their score, and the making of a special.</summary>
public class ClearingStepTests
{
    /// <summary>
    /// Points are reported under this mission id, so Target(Score) falls by the amount
    /// GameData.score gains.
    /// </summary>
    private const int Score = Define.OBSTACLE_ID_SCORE;

    /// <summary>
    /// Time on the board is the scheduler's, so a test can stop on either side of a moment, such as
    /// 0.1 s and then 0.3 s after a break began.
    /// </summary>
    private static void Advance(TestBoard b, double seconds) => b.Context.Scheduler.Advance(seconds);

    /// <summary>
    /// A piece pays 10 points plus 5 for each cascade step. Three pieces at comboRate 1 give 3 * 15
    /// = 45, and the score target goes from 1000 to 955.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 15)]
    [InlineData(2, 20)]
    public void Plain_three_breaks_and_scores_by_cascade_step(int comboRate, int each)
    {
        var b = BoardOf("121\n000", (0, 10), (Score, 1000));
        b.Pm.m_comboRate = comboRate;
        b.Mark((0, 0), (1, 0), (2, 0));
        // The pieces are fetched before the break, because their cells are empty afterwards and
        // could not lead back to them.
        var three = new[] { b.Piece(0, 0), b.Piece(1, 0), b.Piece(2, 0) };

        // A plain break asks for no wait. By the time the call returns, m_willBreak has already
        // given way to m_isMoving.
        Assert.Equal(0f, b.Pm.DeleteBlocks());
        Assert.All(three, p => Assert.True(p.m_isMoving));
        Assert.All(three, p => Assert.False(p.m_willBreak));

        // The break animation plays before the cells count as empty.
        Advance(b, 0.1);
        Assert.All(three, p => Assert.False(p.IsRemoved));
        Assert.Equal(0, b.Pm.GameData.score);

        Advance(b, 0.2);
        for (int x = 0; x < 3; x++) Assert.Null(b.At(x, 0));
        Assert.All(three, p => Assert.True(p.IsRemoved));
        Assert.Equal(3 * each, b.Pm.GameData.score);
        Assert.Equal(7, b.Target(0));
        Assert.Equal(1000 - 3 * each, b.Target(Score));
        BoardInvariants.AssertSettled(b);
    }

    /// <summary>
    /// The maker at (0, 0) stays and turns into the bomb, while the four members move into its cell
    /// and vanish. All five have colour 0, so target 0 goes from 10 to 5, but the score is a flat
    /// 100 with nothing added for each member.
    /// </summary>
    [Fact]
    public void Making_a_bomb_flies_the_members_in_scores_100_and_waits_for_the_change()
    {
        var b = BoardOf("012\n021\n000", (0, 10), (Score, 1000));
        b.Pm.m_comboRate = 0;
        var members = new[] { (0, 1), (0, 2), (1, 0), (2, 0) };
        b.MarkGroup((0, 0), BlockType.Bomb, members);
        var maker = b.Piece(0, 0);
        var flying = members.Select(p => b.Piece(p.Item1, p.Item2)).ToArray();
        // The piece from (2, 0) is the one followed, and its start must be read before the flight
        // moves it.
        var start = flying[3].Node.LocalPosition;
        var target = b.Pm.ExchangePos(0, 0);
        float duration = b.Pm.m_makeItemDuration;

        float wait = b.Pm.DeleteBlocks();

        // The wait is the flight plus the 0.1 s in which the maker changes. The maker's type is
        // switched at once, yet its flags stay up until those stages end.
        Assert.Equal(duration + 0.1f, wait, 5);
        Assert.Equal(BlockType.Bomb, maker.m_blockType);
        Assert.Equal(BlockType.None, maker.m_willBlockType);
        Assert.True(maker.m_isMoving && maker.m_isItemBreak);
        Assert.All(flying, m => Assert.True(m.m_isMoving));

        Advance(b, duration / 2);
        var half = flying[3].Node.LocalPosition;
        Assert.True(Vector2.Distance((start + target) / 2, half) < 1e-4f, $"half way at {half}");
        Assert.All(members, p => Assert.NotNull(b.At(p.Item1, p.Item2)));

        // The extra 0.001 s carries the clock past the end of the flight whatever the rounding of
        // the two halves.
        Advance(b, duration / 2 + 0.001);
        Assert.All(members, p => Assert.Null(b.At(p.Item1, p.Item2)));
        Assert.All(flying, m => Assert.True(m.IsRemoved));
        Assert.Same(maker, b.At(0, 0));
        Assert.False(maker.m_isMoving);
        Assert.False(maker.m_willBreak);
        Assert.True(maker.m_isItemBreak);
        Assert.Equal(0, b.Pm.GameData.score);

        // The points arrive only when the change ends and m_isItemBreak drops, 0.1 s after the
        // members landed.
        Advance(b, 0.1);
        Assert.False(maker.m_isItemBreak);
        Assert.Equal(100, b.Pm.GameData.score);
        Assert.Equal(100, maker.m_score);
        Assert.Equal(5, b.Target(0));
        Assert.Equal(900, b.Target(Score));
        BoardInvariants.AssertSettled(b);
    }

    /// <summary>
    /// The middle piece becomes the special, fed by one neighbour on each side, and the points
    /// depend on the kind alone: a Bomb leaves 900 of the 1000 in the score target, a Star 800.
    /// </summary>
    [Theory]
    [InlineData(BlockType.Bomb, 100)]
    [InlineData(BlockType.Star, 200)]
    [InlineData(BlockType.LineV, 50)]
    [InlineData(BlockType.Fly, 50)]
    public void A_new_special_scores_by_its_kind(BlockType kind, int bonus)
    {
        var b = BoardOf("000", (Score, 1000));
        b.MarkGroup((1, 0), kind, (0, 0), (2, 0));
        b.Pm.DeleteBlocks();
        Advance(b, 1);
        Assert.Equal(kind, b.Piece(1, 0).m_blockType);
        Assert.Equal(bonus, b.Pm.GameData.score);
        Assert.Equal(1000 - bonus, b.Target(Score));
    }

    /// <summary>
    /// The group's member at (0, 2) lies under overlay 401. The hit is spent on the overlay, whose
    /// target goes from 5 to 4, so the piece keeps its cell and its colour.
    /// </summary>
    [Fact]
    public void A_member_under_an_overlay_stays_and_its_overlay_takes_the_hit()
    {
        var b = BoardOf("1@401 2 3\n1 3 2\n1 1 1", (1, 10), (401, 5));
        b.MarkGroup((0, 0), BlockType.Bomb, (0, 1), (0, 2), (1, 0), (2, 0));
        var covered = b.Piece(0, 2);
        Assert.True(covered.IsOverImage());

        b.Pm.DeleteBlocks();
        Advance(b, 1);

        Assert.Same(covered, b.At(0, 2));
        Assert.False(covered.m_obstacle.m_isInit);
        Assert.Equal(1, covered.m_blockIndex);
        Assert.Equal(4, b.Target(401));
        Assert.Null(b.At(0, 1));
        Assert.Null(b.At(1, 0));
        // Three members flew in and the maker reported itself; the covered member did not count.
        Assert.Equal(6, b.Target(1));
        Assert.Equal(BlockType.Bomb, b.Piece(0, 0).m_blockType);
        BoardInvariants.AssertSettled(b);
    }

    /// <summary>
    /// Both goals start under overlay 401, which takes the hit and reports 5 to 4. The 0.02 s step
    /// shows that 411 leaves without the delay of a plain break, and the later second shows that no
    /// points follow.
    /// </summary>
    [Theory]
    // A goal that counts wherever it stands leaves as soon as its net breaks, counted, scoring nothing.
    [InlineData("E411@401 1", 411, true)]
    // A goal that must reach an exit only loses its net.
    [InlineData("E410@401 1", 410, false)]
    public void A_marked_goal_piece_is_hit_only_through_its_overlay(string text, int goal, bool leaves)
    {
        var b = BoardOf(text, (goal, 5), (401, 5), (Score, 1000));
        b.Pm.m_comboRate = 0;
        var piece = b.Piece(0, 0);
        Assert.True(piece.IsOverImage());
        b.Mark((0, 0));

        Assert.Equal(0f, b.Pm.DeleteBlocks());
        Advance(b, 0.02);

        Assert.Equal(4, b.Target(401));
        Assert.False(piece.m_obstacle.m_isInit);
        if (leaves)
        {
            Assert.Null(b.At(0, 0));
            Assert.True(piece.IsRemoved);
            Assert.Equal(4, b.Target(goal));
        }
        else
        {
            Assert.Same(piece, b.At(0, 0));
            Assert.Equal(5, b.Target(goal));
        }
        Advance(b, 1);
        Assert.Equal(0, b.Pm.GameData.score);
        Assert.Equal(1000, b.Target(Score));
        BoardInvariants.AssertSettled(b);
    }

    /// <summary>
    /// H1 stands at (0, 1), above the two pieces with swap marks. Those two are not marked to
    /// break, yet a step that fires something still clears m_isSwap on them.
    /// </summary>
    [Fact]
    public void A_marked_special_fires_and_the_swap_marks_go()
    {
        var b = BoardOf("H1 #\n2 3");
        b.Pm.m_lineDelay = 0f;
        b.Pm.m_lineWaitTime = 0f;
        b.Pm.m_itemTween.m_blockDuration = 0.5f;
        var line = b.Piece(0, 1);
        line.m_willBreak = true;
        b.Piece(0, 0).m_isSwap = true;
        b.Piece(1, 0).m_isSwap = true;

        // The line is done at 0.2 s, but a break animation of 0.5 s is waited for.
        Assert.Equal(0.5f, b.Pm.DeleteBlocks(), 5);
        Assert.False(b.Piece(0, 0).m_isSwap);
        Assert.False(b.Piece(1, 0).m_isSwap);
        Assert.True(line.m_isItemBreak);
    }

    /// <summary>
    /// A raised m_isItemBreak means another effect has claimed the special, so the step passes over
    /// it although m_willBreak is set. A second firing would show as a fall in the line target.
    /// </summary>
    [Fact]
    public void A_special_already_taken_by_another_is_not_fired_again()
    {
        var b = BoardOf("H1 #", (Define.OBSTACLE_ID_LINE, 5));
        var line = b.Piece(0, 0);
        line.m_willBreak = true;
        line.m_isItemBreak = true;

        Assert.Equal(0f, b.Pm.DeleteBlocks());
        Advance(b, 2);
        Assert.Equal(5, b.Target(Define.OBSTACLE_ID_LINE));
        Assert.Same(line, b.At(0, 0));
    }

    /// <summary>
    /// With nothing to break, the step leaves even the swap marks in place, unlike a step that
    /// fires a special.
    /// </summary>
    [Fact]
    public void Nothing_marked_leaves_the_board_alone()
    {
        var b = BoardOf("12\n21");
        b.Piece(0, 0).m_isSwap = true;
        Assert.Equal(0f, b.Pm.DeleteBlocks());
        Assert.True(b.Piece(0, 0).m_isSwap);
    }
}
