/*
 * Checks what a single hit changes on a board: hit points, removal, mission targets, score, covers
 * and neighbours, along with the push and shake effects. Hit goes through DeleteItemBlockFunc,
 * while the expand tile, punch and shake tests call their own methods on the puzzle. The outcome
 * of a hit lands in scheduled time, so the tests hit, advance the clock and then read the board.
 * Targets count down from the number given to BoardOf, so a fall of one is one report. A piece
 * that is already breaking ignores further hits, which makes the timing between hits matter.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.ClearFixtures;

namespace Orrivale.Game.Tests.Clear;

/// <summary>What one break does: to the piece's obstacle, its cell, its neighbours, and the covers.</summary>
public class DamageTests
{
    private static void Advance(TestBoard b, double seconds) => b.Context.Scheduler.Advance(seconds);

    /// <summary>A plain break of the piece at the cell, as the clearing step makes it.</summary>
    private static void Hit(TestBoard b, int x, int y, float delay = 0f, bool itemBreak = false, bool noCheckSide = false) =>
        b.Pm.DeleteItemBlockFunc(P(x, y), true, delay, itemBreak, noCheckSide, 0);

    /// <summary>
    /// Both boxes have three hit points but differ in how many of the hits count. Starting from 10,
    /// Box3Last goes 10, 10, 9 and Box3Every goes 9, 8, 7.
    /// </summary>
    [Theory]
    [InlineData(Box3Last, new[] { 0, 0, 1 })]
    [InlineData(Box3Every, new[] { 1, 1, 1 })]
    public void An_obstacle_reports_only_hits_within_its_mission_count(int id, int[] reports)
    {
        var b = BoardOf($"2@{id}/3 1", (id, 10), (Define.OBSTACLE_ID_SCORE, 1000));
        b.Pm.m_comboRate = 0;
        // The reference is kept so that the hit points can still be read after the third hit has
        // taken the box off the board.
        var box = b.Piece(0, 0);
        int expected = 10;
        for (int hit = 0; hit < 3; hit++)
        {
            Hit(b, 0, 0);
            Advance(b, 0.5);
            expected -= reports[hit];
            Assert.Equal(expected, b.Target(id));
            // Hit points run 2, 1, 0 over the loop, and the sprite name carries the same number
            // while the box still stands.
            Assert.Equal(2 - hit, box.m_obstacle.m_obstacleHp);
            if (hit < 2)
            {
                Assert.Same(box, b.At(0, 0));
                Assert.Equal($"box_{id}_{2 - hit}", box.Node.Sprite);
                BoardInvariants.AssertSettled(b);
            }
        }
        // The last hit ends the piece, and only the piece's end scores.
        Assert.Null(b.At(0, 0));
        Assert.Equal(10, b.Pm.GameData.score);
    }

    /// <summary>
    /// The checkStar flag shields a star from the hit, so the same star breaks and pays 10 when it
    /// is false. The 410 piece survives with either value.
    /// </summary>
    [Theory]
    [InlineData("* 1", true, true)]
    [InlineData("* 1", false, false)]
    [InlineData("E410 1", true, true)]
    [InlineData("E410 1", false, true)]
    public void Stars_and_escape_pieces_survive_hits(string text, bool checkStar, bool survives)
    {
        var b = BoardOf(text, (Define.OBSTACLE_ID_SCORE, 1000));
        b.Pm.m_comboRate = 0;
        var piece = b.Piece(0, 0);
        b.Pm.DeleteItemBlockFunc(P(0, 0), checkStar, 0f, true, false, 0);
        Advance(b, 1);
        if (survives)
        {
            Assert.Same(piece, b.At(0, 0));
            // A refused hit must also leave m_isBreaking down, or the piece would ignore later
            // hits as one that is already going.
            Assert.False(piece.m_isBreaking);
            Assert.Equal(0, b.Pm.GameData.score);
            BoardInvariants.AssertSettled(b);
        }
        else
        {
            Assert.Null(b.At(0, 0));
            Assert.Equal(10, b.Pm.GameData.score);
        }
    }

    /// <summary>
    /// Two hits land at the same moment and a third comes 0.1 s into the break animation. Only the
    /// first counts, so the score is 10 and target 1 goes from 10 to 9.
    /// </summary>
    [Fact]
    public void A_piece_hit_while_breaking_takes_nothing_more()
    {
        var b = BoardOf("1 2", (1, 10), (Define.OBSTACLE_ID_SCORE, 1000));
        b.Pm.m_comboRate = 0;
        Hit(b, 0, 0);
        Hit(b, 0, 0);
        Advance(b, 0.1);
        Hit(b, 0, 0);
        Advance(b, 1);
        Assert.Equal(10, b.Pm.GameData.score);
        Assert.Equal(9, b.Target(1));
    }

    /// <summary>
    /// Obstacle 402 absorbs the hit without losing anything. The settled check at the end matters
    /// because a hit that does nothing must not leave the piece flagged as busy.
    /// </summary>
    [Fact]
    public void An_unbreakable_obstacle_takes_nothing_and_its_piece_is_free_again()
    {
        // A pin matches by colour but cannot be broken.
        var b = BoardOf("1@402 2");
        var pinned = b.Piece(0, 0);
        Hit(b, 0, 0);
        Advance(b, 1);
        Assert.Same(pinned, b.At(0, 0));
        Assert.True(pinned.m_obstacle.m_isInit);
        BoardInvariants.AssertSettled(b);
    }

    /// <summary>
    /// Base obstacle 100 covers the four cells from (0, 0) to (1, 1) and ends only when each of
    /// them has been hit. Three cells hit, one of them twice, leave the target at 5; the fourth
    /// brings it to 4 with one report for the whole group.
    /// </summary>
    [Fact]
    public void A_base_group_breaks_and_reports_once_when_its_last_cell_is_hit()
    {
        var b = BoardOf("2 1 4\n1&100 2 3", (100, 5));
        var cells = new[] { (0, 0), (1, 0), (0, 1), (1, 1) };
        Assert.All(cells, c => Assert.True(b.TileAt(c.Item1, c.Item2).IsBaseTile()));

        Hit(b, 0, 0);
        Advance(b, 0.5);
        // A new piece on an already broken cell of the group changes nothing.
        b.Pm.MakeNewBlock(0, 0, 0, 0, 3, 0f, false);
        Hit(b, 0, 0);
        Hit(b, 1, 0);
        Hit(b, 0, 1);
        Advance(b, 0.5);
        Assert.Equal(5, b.Target(100));
        // The cells already hit still count as base tiles, since the group holds together until
        // its last cell goes.
        Assert.All(cells, c => Assert.True(b.TileAt(c.Item1, c.Item2).IsBaseTile()));

        // The item that carries the report starts from the group's own picture.
        var panel = new MissionPanel(b.Context, new SceneNode("Screen"));
        panel.Attach(b.Pm);
        var picture = b.TileAt(0, 0).m_baseObstacleObjc!;
        // Sprite and position are copied before the last hit, because that hit removes the picture
        // and sets m_baseObstacleObjc to null.
        var (sprite, from) = (picture.Sprite, picture.WorldPosition);
        Hit(b, 1, 1);
        // The clock moves only 0.01 s so that the item is caught at its starting point, before it
        // travels towards the panel.
        Advance(b, 0.01);
        var item = b.Pm.m_missionParent.Find("MissionItem_100");
        Assert.NotNull(item);
        Assert.Equal(sprite, item!.Sprite);
        Assert.Equal(from, item.WorldPosition);
        Advance(b, 0.5);
        Assert.Equal(4, b.Target(100));
        Assert.All(cells, c => Assert.False(b.TileAt(c.Item1, c.Item2).m_baseObstacle.m_isInit));
        Assert.Null(b.TileAt(0, 0).m_baseObstacleObjc);
        // A finished group must also leave the checker, which would otherwise still hold cells
        // whose obstacle is gone.
        Assert.Empty(b.Pm.m_baseTileChecker);
    }

    /// <summary>
    /// Each hit moves the expand tile one cell to the right and opens the wall it enters. The first
    /// hit takes it from x = 0 to x = 1, and the second opens x = 2 and ends it. What lies beyond x
    /// = 2 decides the type that cell is left with.
    /// </summary>
    [Theory]
    // Two walls, then open board: the tile goes on the open board; the cell it opened last loses its type.
    [InlineData("1 1 1 1\n1%306s> X X 1", TileType.None)]
    // Two walls, then the board's edge: the last cell keeps the expand tile's type.
    [InlineData("1 1 1\n1%306s> X X", TileType.Start)]
    public void An_expand_tile_moves_one_cell_per_hit_and_ends(string text, TileType lastType)
    {
        var b = BoardOf(text);
        // The property pattern is also false when m_midObstacle is null, so cells without a middle
        // obstacle need no check of their own.
        bool IsExpand(int x) => b.TileAt(x, 0).m_midObstacle is { m_isInit: true, m_isExpandTile: true };

        b.Pm.BreakBlock(P(0, 0));
        Assert.False(IsExpand(0));
        Assert.Equal(TileType.None, b.TileAt(0, 0).m_tileType);
        var first = b.TileAt(1, 0);
        Assert.True(IsExpand(1));
        Assert.True(first.m_isPassable && first.m_isActive);
        // The Start type and the gravity to the right travel with the tile: x = 0 goes back to
        // None while x = 1 takes them over. The wall at x = 2 is still fixed until the next hit.
        Assert.Equal(TileType.Start, first.m_tileType);
        Assert.Equal(GravityType.Right, first.m_gravityType);
        Assert.True(b.Pm.IsTileFixed(2, 0));

        b.Pm.BreakBlock(P(1, 0));
        Assert.False(IsExpand(1));
        Assert.False(IsExpand(2));
        var last = b.TileAt(2, 0);
        Assert.True(last.m_isPassable && last.m_isActive);
        Assert.Equal(lastType, last.m_tileType);
        Assert.Equal(GravityType.Right, last.m_gravityType);

        // With the tile gone a further hit opens nothing.
        b.Pm.BreakBlock(P(2, 0));
        Assert.Equal(lastType, b.TileAt(2, 0).m_tileType);
    }

    /// <summary>
    /// A break damages the piece beside it only if that neighbour takes side hits, is not moving,
    /// and the break came without noCheckSide. Box 400 has one hit point, so one side hit removes
    /// it and its target goes from 5 to 4.
    /// </summary>
    [Theory]
    [InlineData(400, false, false, 0f, true)]
    [InlineData(400, false, false, 0.3f, true)]
    [InlineData(400, true, false, 0f, false)]
    [InlineData(400, false, true, 0f, false)]
    [InlineData(PlainBox, false, false, 0f, false)]
    public void Side_damage_reaches_only_still_side_hit_neighbours(int id, bool neighbourMoving, bool bySpecialReach, float delay, bool hit)
    {
        var b = BoardOf($"1 2@{id}/1", (id, 5));
        var box = b.Piece(1, 0);
        box.m_isMoving = neighbourMoving;
        Hit(b, 0, 0, delay, itemBreak: bySpecialReach, noCheckSide: bySpecialReach);
        // With a delay of 0.3 s the side damage waits as well: the box still has its hit point at
        // 0.29 s, and the clock then passes the due time to 0.31 s.
        if (delay > 0)
        {
            Advance(b, delay - 0.01);
            Assert.Equal(1, box.m_obstacle.m_obstacleHp);
            Advance(b, 0.02);
        }
        Advance(b, 1);
        // The test raised this flag by hand to imitate a moving neighbour, so it lowers it again
        // before asking whether the board is settled.
        box.m_isMoving = false;
        Assert.Equal(hit ? 4 : 5, b.Target(id));
        if (hit) Assert.Null(b.At(1, 0));
        else Assert.Same(box, b.At(1, 0));
        BoardInvariants.AssertSettled(b);
    }

    /// <summary>
    /// Block 403 is anchored at (0, 0) and fills two by two cells, with dots standing for the cells
    /// it covers. The hit lands on (1, 1), away from the anchor, and still clears all four cells
    /// with one report and one score of 10.
    /// </summary>
    [Fact]
    public void A_big_block_breaks_as_one_from_any_of_its_cells()
    {
        var b = BoardOf("1 2 3\n. . 2\n1@403 . 3", (403, 5), (Define.OBSTACLE_ID_SCORE, 1000));
        Assert.Empty(b.Report.Problems);
        b.Pm.m_comboRate = 0;
        Assert.Equal(4, b.Pm.m_bigBlockChecker.Count);
        Hit(b, 1, 1);
        Advance(b, 1);
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) }) Assert.Null(b.At(x, y));
        Assert.NotNull(b.At(2, 0));
        Assert.Equal(4, b.Target(403));
        Assert.Equal(10, b.Pm.GameData.score);
        // The checker held one entry for each covered cell, and none may remain once the block is
        // gone.
        Assert.Empty(b.Pm.m_bigBlockChecker);
    }

    /// <summary>
    /// The mark m_willReverseTile asks for cover 202 when the piece breaks. It is laid only where
    /// the cell has no tile obstacle, and laying it lowers target 202 from 10 to 9. A tileId of -1
    /// stands for a cell that should end up with no cover.
    /// </summary>
    [Theory]
    // A cell with no tile obstacle gets the reverse cover, reported.
    [InlineData("1 2", true, 202, 1)]
    // Without the mark nothing is laid.
    [InlineData("1 2", false, -1, 0)]
    // A cell that has a cover keeps it (one hit lighter) and gets no reverse cover.
    [InlineData("1~200/2 2", true, 200, 0)]
    public void The_reverse_cover_spreads_only_to_bare_cells(string text, bool marked, int tileId, int laid)
    {
        var b = BoardOf(text, (202, 10), (200, 10));
        b.Piece(0, 0).m_willReverseTile = marked;
        Hit(b, 0, 0);
        Advance(b, 1);
        var tile = b.TileAt(0, 0);
        if (tileId < 0) Assert.False(tile.m_obstacle.m_isInit);
        else Assert.Equal(tileId, tile.m_obstacle.m_obstacleId);
        Assert.Equal(10 - laid, b.Target(202));
    }

    /// <summary>
    /// One hit is spent in one place. A bare piece lets it through, so the cover drops from 2 to 1
    /// and reports once, while box 400 uses it up and leaves the cover at 2 with its target at 10.
    /// </summary>
    [Theory]
    // A plain piece's break hits the cover under it (2 hit points, reporting both hits).
    [InlineData("1~200/2 2", 1, 9)]
    // A piece with its own obstacle takes the hit itself; the cover under it is left whole.
    [InlineData("2@400/1~200/2 2", 2, 10)]
    public void A_cover_under_a_piece_is_hit_only_through_a_bare_piece(string text, int hpLeft, int coverTarget)
    {
        var b = BoardOf(text, (200, 10));
        Hit(b, 0, 0);
        Advance(b, 1);
        var tile = b.TileAt(0, 0);
        Assert.True(tile.m_obstacle.m_isInit);
        Assert.Equal(hpLeft, tile.m_obstacle.m_obstacleHp);
        Assert.Equal(coverTarget, b.Target(200));
    }

    /// <summary>
    /// The first hit takes the oven from 2 hit points to 1 and opens it without a report. Closing
    /// it restores the second hit point and the shut picture, so the earlier hit no longer brings
    /// it nearer its end.
    /// </summary>
    [Fact]
    public void An_openable_box_opens_on_a_hit_and_shuts_back_to_two()
    {
        var b = BoardOf($"2@{Oven}/2 1", (Oven, 5));
        var box = b.Piece(0, 0);
        Hit(b, 0, 0);
        Advance(b, 1);
        Assert.Same(box, b.At(0, 0));
        Assert.Equal(1, box.m_obstacle.m_obstacleHp);
        Assert.True(box.m_obstacle.m_isOpen);
        // Only the last of its two hit points counts.
        Assert.Equal(5, b.Target(Oven));
        BoardInvariants.AssertSettled(b);

        box.CloseOpenableBox();
        Assert.Equal(2, box.m_obstacle.m_obstacleHp);
        Assert.False(box.m_obstacle.m_isOpen);
        Assert.Equal("oven_2", box.Node.Sprite);
    }

    /// <summary>
    /// The push on each axis is 0.3 for a neighbour one cell away and 0.15 for one two cells away.
    /// At (2, -2) both axes move, giving 0.15 and -0.15.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f, 0.3f)]
    [InlineData(0, -1, 0f, -0.3f)]
    [InlineData(1, 0, 0.3f, 0f)]
    [InlineData(-1, 0, -0.3f, 0f)]
    [InlineData(0, 2, 0f, 0.15f)]
    [InlineData(-2, 0, -0.15f, 0f)]
    [InlineData(2, -2, 0.15f, -0.15f)]
    public void A_punch_pushes_nearer_neighbours_further(int dx, int dy, float pushX, float pushY)
    {
        var b = BoardOf("0 1 2 3 4\n1 2 3 4 0\n2 3 4 0 1\n3 4 0 1 2\n4 0 1 2 3");
        var target = b.Piece(2 + dx, 2 + dy);
        var home = target.Node.LocalPosition;
        b.Pm.PunchSideBlock(P(2, 2), new Vector2(dx, dy), 0.1f);
        // Furthest out half way through the 0.3 s.
        Advance(b, 0.1 + 0.15);
        var off = target.Node.LocalPosition - home;
        Assert.Equal(pushX, off.X, 4);
        Assert.Equal(pushY, off.Y, 4);
        Advance(b, 0.2);
        Assert.Equal(home, target.Node.LocalPosition);
    }

    /// <summary>
    /// Both pieces in the top row are pushed from below, but the one at (1, 1) is held by obstacle
    /// 402 and must stay on its cell's exact position.
    /// </summary>
    [Fact]
    public void A_punch_pushes_the_neighbour_away_and_back_but_never_a_fixed_one()
    {
        var b = BoardOf("1 2@402\n3 4");
        var above = b.Piece(0, 1);
        var home = above.Node.LocalPosition;
        b.Pm.PunchSideBlock(P(0, 0), new Vector2(0, 1), 0.1f);
        b.Pm.PunchSideBlock(P(1, 0), new Vector2(0, 1), 0.1f);
        Advance(b, 0.1 + 0.15);
        Assert.True(above.Node.LocalPosition.Y > home.Y + 0.1f * b.Pm.m_viewSize);
        Assert.Equal(home.X, above.Node.LocalPosition.X, 5);
        Assert.Equal(b.Pm.ExchangePos(1, 1), b.Piece(1, 1).Node.LocalPosition);
        Advance(b, 0.2);
        Assert.Equal(home, above.Node.LocalPosition);
        Assert.False(above.m_isPunching);
        // A finished punch must clear its flag and leave no sequence ids on the piece, or the
        // piece would still seem to be animated.
        Assert.Empty(above.m_seqIds);
    }

    /// <summary>
    /// The number passed to ShakeScreen acts as a start delay. The board is already raised at 0.11
    /// s, and the first shake's callback comes between 0.17 s and 0.19 s. The second shake begins
    /// while the first is still running, so it must not take the raised height as the place to
    /// return to.
    /// </summary>
    [Fact]
    public void The_screen_shake_returns_the_board_to_its_height_even_when_shakes_overlap()
    {
        var b = BoardOf("12");
        var root = b.Pm.Root;
        var rest = root.LocalPosition;
        bool done = false;
        b.Pm.ShakeScreen(0.1f, () => done = true);
        b.Pm.ShakeScreen(0.13f);
        Advance(b, 0.11);
        Assert.True(root.LocalPosition.Y > rest.Y);
        Advance(b, 0.06);
        Assert.False(done);
        Advance(b, 0.02);
        Assert.True(done);
        Advance(b, 0.1);
        Assert.Equal(rest, root.LocalPosition);
    }
}
