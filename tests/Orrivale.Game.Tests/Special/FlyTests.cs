/*
 * Checks which piece a fly chooses, how it flies there and what it does on arrival. Some tests ask
 * MakeRandBlockForFly for the preferred pieces without firing; others call Fire, which marks the
 * target as moving and fills m_flyBlocks at once, then advance time until the landing removes the
 * entry. With no preferred piece the fly takes another eligible one, and with none it just breaks
 * itself. Board text has its last row at y = 0, and F, B and * stand for a fly, a bomb and a star.
 */
using System.Numerics;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.SpecialBoards;

namespace Orrivale.Game.Tests.Special;

public class FlyTests
{
    /// <summary>
    /// Returns the preferred pieces as (x, y) in the order the game lists them. An empty list means
    /// no preference, not that the fly has no target.
    /// </summary>
    private static List<(int, int)> Candidates(TestBoard b, int x, int y, out bool isReverse)
    {
        var list = b.Pm.MakeRandBlockForFly(P(x, y), out _, out _, out _, out isReverse);
        return list.Select(p => (p.X, p.Y)).ToList();
    }

    /// <summary>
    /// A target is marked m_isMoving as soon as the fly fires, so this can be read before time
    /// moves; the fly's own cell is left out.
    /// </summary>
    private static List<(int, int)> Reserved(TestBoard b, int flyX, int flyY) =>
        b.Pieces().Where(p => p.m_isMoving && !(p.X == flyX && p.Y == flyY)).Select(p => (p.X, p.Y)).ToList();

    private const string Mixed = @"
        0 1 2 3 4
        2 F1 * 3 2
        3 4 0 2 1";

    /// <summary>
    /// -1 leaves that mission out. On Mixed, colour 2 alone gives its four pieces; adding 50 gives
    /// the 15 cells less the star and the fly, so 13.
    /// </summary>
    [Theory]
    // A colour mission: the pieces of that colour (a star and the fly's own cell never count).
    [InlineData(2, -1, "(2,2) (0,1) (4,1) (3,0)")]
    // With a line or bomb mission as well, any plain piece helps.
    [InlineData(2, 50, "(0,0) (1,0) (2,0) (3,0) (4,0) (0,1) (3,1) (4,1) (0,2) (1,2) (2,2) (3,2) (4,2)")]
    [InlineData(-1, 51, "(0,0) (1,0) (2,0) (3,0) (4,0) (0,1) (3,1) (4,1) (0,2) (1,2) (2,2) (3,2) (4,2)")]
    // No mission at all: nothing is preferred.
    [InlineData(-1, -1, "")]
    public void A_fly_prefers_pieces_that_serve_a_colour_line_or_bomb_mission(int colour, int special, string expected)
    {
        var missions = new List<(int, int)>();
        if (colour >= 0) missions.Add((colour, 10));
        if (special >= 0) missions.Add((special, 10));
        var b = Make(Mixed, missions: missions.ToArray());
        var got = Candidates(b, 1, 1, out _).Select(c => $"({c.Item1},{c.Item2})").OrderBy(s => s);
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(s => s), got);
    }

    [Fact]
    public void A_tile_obstacle_mission_sends_the_fly_to_pieces_on_those_obstacles()
    {
        var b = Make(@"
            0 1 2~200 3
            2 F1 3 4~200
            3 4 0 2", missions: (200, 5));
        Assert.Equal(new[] { (3, 1), (2, 2) }, Candidates(b, 1, 1, out _));
    }

    [Fact]
    public void With_no_helpful_piece_left_the_fly_strikes_any_eligible_piece()
    {
        // No tile 200 exists, so the mission favours nothing, and the stars aren't eligible: (2,
        // 1) is the one piece left to strike.
        var b = Make(@"
            * * *
            * F1 2
            * * *", missions: (200, 5));
        Assert.Empty(Candidates(b, 1, 1, out _));
        Assert.Equal(0.2f, b.Fire(1, 1), 4);
        Assert.Equal(new[] { (2, 1) }, Reserved(b, 1, 1));
        b.Settle();
        Assert.Equal(Rows("ooo\no..\nooo"), b.Mask());
        Assert.Empty(b.Pm.m_flyBlocks);
    }

    [Fact]
    public void A_fly_with_no_eligible_piece_breaks_itself_and_returns_0()
    {
        var b = Make(@"
            * * *
            * F1 *
            * * *");
        // The 0 tells this case from a launched fly, for which Fire returns the delay plus 0.2.
        Assert.Equal(0f, b.Fire(1, 1));
        Assert.Empty(b.Pm.m_flyBlocks);
        b.Settle();
        Assert.Equal(Rows("ooo\no.o\nooo"), b.Mask());
    }

    [Fact]
    public void A_fly_clears_the_way_of_an_escape_piece_that_is_a_mission()
    {
        // The lantern stands two cells above the bottom (End) row; the fly goes for what is below it.
        var b = Make(@"
            0 E410 2
            F1 3 4
            2 0 1
            3 4 0", missions: (410, 1));
        // Candidates run down the escape piece's column, from the cell right below it to the
        // bottom.
        Assert.Equal(new[] { (1, 2), (1, 1), (1, 0) }, Candidates(b, 0, 2, out _));
    }

    [Fact]
    public void A_reverse_cover_mission_sends_the_fly_to_uncovered_cells_and_spreads_the_cover()
    {
        var b = Make(@"
            0~202 1~202 *
            F1 2~202 4
            2~202 3 0~202", missions: (202, 3));
        var got = Candidates(b, 0, 1, out bool isReverse);
        Assert.True(isReverse);
        // The fly's own cell (0, 1) is uncovered too, but it breaks as the fly leaves: never a target.
        Assert.Equal(new[] { (1, 0), (2, 1) }, got);
    }

    [Fact]
    public void A_base_group_on_the_board_adds_pieces_on_breakable_tile_obstacles()
    {
        // No mission is given, so it is &101 on the top left piece that brings the two ~200 tiles
        // in as candidates.
        var b = Make(@"
            0&101 1 2~200
            2 F1 3
            3 4~200 0");
        Assert.Equal(new[] { (1, 0), (2, 2) }, Candidates(b, 1, 1, out _));
    }

    [Fact]
    public void The_flight_curve_dips_below_both_ends_and_swings_aside_when_they_are_stacked()
    {
        var across = PuzzleManager.FlyPath(new Vector2(0, 0), new Vector2(5, 0));
        Assert.Equal(20, across.Count);
        Assert.Equal(new Vector2(5, 0), across[^1]);
        Assert.All(across, p => Assert.True(p.Y <= 1e-4f));
        Assert.True(across.Min(p => p.Y) < -1f);

        // With the target straight above, the curve bends right, past x = 1.5; a target further to
        // the left makes it bend left instead, below x = 0.
        var up = PuzzleManager.FlyPath(new Vector2(1, 0), new Vector2(1, 3));
        Assert.True(up.Max(p => p.X) > 1.5f);
        var upLeft = PuzzleManager.FlyPath(new Vector2(1, 0), new Vector2(0.5f, 3));
        Assert.True(upLeft.Min(p => p.X) < 0f);
    }

    /// <summary>
    /// Gets the flight time from the path between the two cells, so the strike times below needn't
    /// be fixed numbers. A test that changes flySpeed does so before this call and before Fire.
    /// </summary>
    private static float FlightOf(TestBoard b, int fx, int fy, int tx, int ty) =>
        b.Pm.FlyDuration(PuzzleManager.FlyPath(b.Pm.ExchangePos(fx, fy), b.Pm.ExchangePos(tx, ty)));

    [Theory]
    [InlineData(0.001f, 1, 0)]
    [InlineData(0.4f, 4, 4)]
    public void A_butterfly_strikes_when_its_flight_ends_and_never_sooner_than_0_7_s(float flySpeed, int tx, int ty)
    {
        string board = tx == 1
            ? "0 2 3 4 0\n2 3 4 0 2\n3 4 0 2 3\n4 0 2 3 4\nF1 2@401 3 4 0"
            : "0 2 3 4 2@401\n2 3 4 0 2\n3 4 0 2 3\n4 0 2 3 4\nF1 2 3 4 0";
        var b = Make(board, missions: (401, 1));
        b.Pm.flySpeed = flySpeed;
        float D = FlightOf(b, 0, 0, tx, ty);
        if (tx == 1) Assert.Equal(PuzzleManager.MinFlyDuration, D);
        else Assert.True(D > PuzzleManager.MinFlyDuration);
        const float delay = 0.3f;
        // Fire returns 0.3 + 0.2 = 0.5 s, which isn't the landing time: the net holds until delay
        // + D.
        Assert.Equal(delay + 0.2f, b.Fire(0, 0, delay), 4);
        Assert.Single(b.Pm.m_flyBlocks);
        b.Advance(delay + D - 0.005);
        Assert.True(b.At(tx, ty)!.m_obstacle.m_isInit);
        Assert.True(b.At(tx, ty)!.m_isMoving);
        b.Advance(0.01);
        Assert.False(b.At(tx, ty)!.m_obstacle.m_isInit);
        Assert.Empty(b.Pm.m_flyBlocks);
    }

    [Fact]
    public void A_butterfly_takes_off_facing_its_target_with_wings_of_its_colour()
    {
        var b = Make("0 2 3 4 0\n2 3 4 0 2\n3 4 0 2 3\n4 0 2 1 4\nF1 2 3 4 0", missions: (1, 3));
        b.Fire(0, 0, 0.1f);
        var flying = b.Pm.m_flyBlocks.Single();
        Assert.DoesNotContain(flying.Node.Children, c => c.UserData is ButterFly);
        // Lets the delay of 0.1 s and a further 0.1 s pass before looking at the butterfly; right
        // after Fire the entry in m_flyBlocks has none yet.
        b.Advance(0.1 + 0.1 + 0.01);
        var butterfly = flying.m_butterFly!;
        Assert.Same(flying.Node, butterfly.Node.Parent);
        Assert.Equal("block_1_FlyFly", butterfly.image!.Sprite);
        Assert.Equal(0f, flying.Node.Alpha);
        float expected = PuzzleManager.getAngle(b.Pm.ExchangePos(0, 0), b.Pm.ExchangePos(3, 1)) - 90f;
        Assert.Equal(expected, flying.Node.LocalRotation, 3);
    }

    [Theory]
    [InlineData(false, false, "block_3_FlyFly")]
    [InlineData(true, false, "block_Rainbow_FlyFly")]
    [InlineData(false, true, "block_Rainbow_FlyFly")]
    public void A_butterfly_has_rainbow_wings_on_a_big_fly_or_a_fly_made_by_a_star(bool rainbow, bool byStar, string wings)
    {
        var b = Make("0 F3 2");
        var fly = b.At(1, 0)!;
        fly.m_isStarBreak = byStar;
        var butterfly = fly.MakeFly(b.Context.TemplatePool.GAME_OBSTACLE_BUTTER_FLY, rainbow);
        Assert.Equal(wings, butterfly.image!.Sprite);
        Assert.Equal(0f, fly.Node.Alpha);
        Assert.Null(fly.m_flyEffect);
        butterfly.ChangeWing(3, isIdle: true);
        Assert.Equal("block_3_Fly", butterfly.image.Sprite);
        butterfly.ChangeRainbowWing(isIdle: true);
        Assert.Equal("block_Fly Rainbow", butterfly.image.Sprite);
    }

    [Theory]
    [InlineData(false, BlockType.LineH, "ooooo|ooooo|ooooo|.....|ooooo")]
    [InlineData(true, BlockType.LineH3, "o...o|o...o|.....|.....|.....")]
    public void A_butterfly_drops_the_line_it_carries_on_its_target(bool onBomb, BlockType becomes, string mask)
    {
        // The only piece of the mission colour stands at (2, 1): a plain piece, or a bomb.
        var b = Make($"0 2 3 4 0\n2 3 4 0 2\n3 4 0 2 3\n4 0 {(onBomb ? "B1" : "1")} 2 4\nF3 2 3 4 0", missions: (1, 1));
        var fly = b.At(0, 0)!;
        fly.m_flyBlockType = BlockType.LineH;
        var target = b.At(2, 1)!;
        var original = target.m_blockType;
        b.Fire(0, 0);
        // Fired without delay, so the butterfly lands at D and the target's new type can be read 1
        // ms later. A carried LineH makes a plain piece a LineH but a bomb a LineH3, which clears
        // three rows and three columns.
        float D = FlightOf(b, 0, 0, 2, 1);
        b.Advance(D + 0.001);
        Assert.Equal(becomes, target.m_blockType);
        Assert.True(target.m_isChangedBlockType);
        Assert.Equal(original, target.m_originBlockType);
        Assert.Equal(BlockType.LineH, target.m_flyBlockType);
        b.Settle();
        // The fly's own cell is empty too.
        var expected = mask.Replace('|', '\n');
        // Replaces the first character of the bottom row: the mask has 5 * 5 + 4 = 29 characters,
        // so ^5 is index 24, cell (0, 0).
        expected = expected[..^5] + "." + expected[^4..];
        Assert.Equal(expected, b.Mask());
    }

    [Fact]
    public void A_big_fly_with_one_candidate_sends_one_butterfly_to_it_and_two_elsewhere()
    {
        var b = Make("0 2 3 4 0\n2 3 4 0 2\n3 4 0 2 3\n4 0 1 2 4\nF3 2 3 4 0", missions: (1, 1));
        var fly = b.At(0, 0)!;
        fly.m_blockType = BlockType.BigFly;
        Assert.Equal(0.25f, b.Fire(0, 0, 0.05f), 4);
        // Three reserved pieces show that the butterflies picked different targets, since two on
        // one piece would give a shorter list.
        var reserved = Reserved(b, 0, 0);
        Assert.Equal(3, reserved.Count);
        Assert.Contains((2, 1), reserved);
        Assert.Equal(3, b.Pm.m_flyBlocks.Count);
        b.Settle();
        Assert.Empty(b.Pm.m_flyBlocks);
        Assert.All(reserved, c => Assert.Null(b.At(c.Item1, c.Item2)));
        Assert.Null(b.At(0, 0));
    }

    [Fact]
    public void A_butterfly_whose_target_vanished_still_lands_and_leaves_the_list()
    {
        var b = Make("0 2 3 4 0\n2 3 4 0 2\n3 4 0 2 3\n4 0 1 2 4\nF3 2 3 4 0", missions: (1, 1));
        b.Fire(0, 0);
        var target = b.At(2, 1)!;
        b.Advance(0.3);
        // m_blocks is indexed by row first, so [1][2] is the piece at (2, 1). The cell is emptied
        // and the node destroyed 0.3 s into the flight, and the landing has to cope with both.
        b.Pm.m_blocks[1][2] = null;
        target.Node.Destroy();
        b.Settle();
        Assert.Empty(b.Pm.m_flyBlocks);
        Assert.DoesNotContain(b.Pm.m_particleParent.Children, c => c.Name == "FlyBlock");
    }
}
