/*
 * Puts small text boards through the obstacles' turn and checks the pieces, cell covers, mission
 * targets and turn counters it leaves behind. Most tests build a rig, start a turn with
 * ObstacleTurn or DoSomeObstacle, then advance the clock with Run, because the turn acts in timed
 * steps and a result read too early still shows the old board. Growth depends on hit points
 * recorded before the move, so some tests take that snapshot or write it by hand. Rows of the text
 * run from the top down while y counts from the bottom, so the last text row is y = 0.
 */
using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.ObstacleTurn;

/// <summary>The obstacles' turn after a move: boxes, bubbles, moving and spreading obstacles, and the loop restart.</summary>
public class ObstacleTurnTests
{
    private static MissionData M(int id, int target, int creation = 0) => new(id, target, creation);

    /// <summary>
    /// The rig is already started when a test receives it. A new board text should therefore
    /// contain a possible move, or the start shuffles it and the coordinates used by the test no
    /// longer hold.
    /// </summary>
    private static MissionRig Rig(string text, params MissionData[] missions) =>
        MissionRig.Create(new[] { (text, missions) }, start: true);

    /// <summary>
    /// A plain piece carries an m_obstacle object too, so m_isInit has to be checked before the id
    /// means anything. Empty places are skipped by the null pattern.
    /// </summary>
    private static List<Block> PiecesWith(MissionRig rig, int obstacleId)
    {
        var list = new List<Block>();
        for (int y = 0; y < rig.Pm.m_boardSizeV; y++)
        for (int x = 0; x < rig.Pm.m_boardSizeH; x++)
            if (rig.At(x, y) is { } b && b.m_obstacle.m_isInit && b.m_obstacle.m_obstacleId == obstacleId) list.Add(b);
        return list;
    }

    /// <summary>
    /// Looks at the covers lying on cells, not at the pieces standing there. Unlike a piece's, a
    /// cell's m_obstacle may be null, which the property pattern rules out together with
    /// uninitialised ones.
    /// </summary>
    private static List<Tile> CellsWith(MissionRig rig, int obstacleId)
    {
        var list = new List<Tile>();
        for (int y = 0; y < rig.Pm.m_boardSizeV; y++)
        for (int x = 0; x < rig.Pm.m_boardSizeH; x++)
            if (rig.TileAt(x, y).m_obstacle is { m_isInit: true } o && o.m_obstacleId == obstacleId) list.Add(rig.TileAt(x, y));
        return list;
    }

    /// <summary>
    /// Counts occupied places whatever stands on them, so a swap that overwrites a piece shows up
    /// as a lower number.
    /// </summary>
    private static int PieceCount(MissionRig rig)
    {
        int n = 0;
        for (int y = 0; y < rig.Pm.m_boardSizeV; y++)
        for (int x = 0; x < rig.Pm.m_boardSizeH; x++)
            if (rig.At(x, y) != null) n++;
        return n;
    }

    // ---- openable boxes ----

    [Fact]
    public void An_opened_box_left_alone_for_a_move_closes_again()
    {
        // The box starts closed with two hit points. The test walks it through three turns: closed
        // and untouched, freshly opened, then open and ignored.
        var rig = Rig("""
            0 1    2
            1 @411 0
            2 0    1
            """, M(411, 1));
        var box = rig.At(1, 1)!;

        rig.ObstacleTurn(); // a closed box stays closed
        rig.Run(0.2);
        Assert.Equal(2, box.m_obstacle.m_obstacleHp);
        Assert.False(box.m_obstacle.m_isOpenBreakable);

        // A hit during the move opens it.
        box.m_obstacle.m_obstacleHp = 1;
        // Both fields are set by hand to stand for the hit. The turn that follows turns m_isOpen
        // into m_isOpenBreakable and leaves the one remaining hit point alone; only the turn after
        // that closes the box.
        box.m_obstacle.m_isOpen = true;
        rig.ObstacleTurn();
        rig.Run(0.2);
        Assert.True(box.m_obstacle.m_isOpenBreakable);
        Assert.Equal(1, box.m_obstacle.m_obstacleHp);

        // Not finished during the next move: shut, back to two hit points.
        rig.ObstacleTurn();
        rig.Run(0.2);
        Assert.Equal(2, box.m_obstacle.m_obstacleHp);
        Assert.False(box.m_obstacle.m_isOpen);
        Assert.False(box.m_obstacle.m_isOpenBreakable);
    }

    // ---- spreading ----

    private const string SlimeInTheMiddle = """
        0 1    2
        1 @416 0
        2 0    1
        """;

    /// <summary>
    /// The snapshot and the board agree here, which is what allows growth. Which neighbour is
    /// chosen is left open, so the test finds the new piece by its not being at (1, 1).
    /// </summary>
    [Fact]
    public void An_untouched_spreading_obstacle_grows_onto_exactly_one_neighbour_and_its_target_rises()
    {
        var rig = Rig(SlimeInTheMiddle, M(416, 1));
        rig.ObstacleTurn();
        rig.Run(0.5);
        var slime = PiecesWith(rig, 416);
        Assert.Equal(2, slime.Count);
        var grown = slime.Single(b => b.m_curPos != new Vector2(1, 1));
        // A distance of exactly 1 admits the four side neighbours only; a diagonal one would be
        // about 1.41 away.
        Assert.Equal(1f, Vector2.Distance(grown.m_curPos, new Vector2(1, 1)));
        // The grown piece has no colour index and is fixed, so it is an obstacle and no longer a
        // matchable piece.
        Assert.Equal(-1, grown.m_blockIndex);
        Assert.True(grown.m_isFixed);
        Assert.Equal(2, rig.Target(416));
        // The target rises from 1 to 2 along with the growth, and the mission panel's text has to
        // follow the number.
        Assert.Equal("2", rig.Panel!.Find(416)!.m_textMissionCount.Value);
    }

    public static IEnumerable<object[]> TouchedSnapshots => new[]
    {
        new object[] { new List<int> { 416 }, new List<int> { 3 } }, // it had more hit points before the move
        new object[] { new List<int>(), new List<int>() },            // it was not on the board before the move
    };

    [Theory]
    [MemberData(nameof(TouchedSnapshots))]
    public void A_spreading_obstacle_that_was_hit_or_is_new_does_not_grow(List<int> beforeIds, List<int> beforeHps)
    {
        var rig = Rig(SlimeInTheMiddle, M(416, 1));
        // The lists are piece ids, their hit points, cell ids and their hit points. The slime
        // really has 1 hit point, so a recorded 3 reads as a hit, and an absent id reads as a
        // newcomer.
        rig.Pm.DoSomeObstacle(beforeIds, beforeHps, new List<int>(), new List<int>());
        rig.Run(0.5);
        Assert.Single(PiecesWith(rig, 416));
        Assert.Equal(1, rig.Target(416));
    }

    [Fact]
    public void A_hit_that_leaves_hit_points_still_stops_the_growth()
    {
        var rig = Rig("""
            0 1      2
            1 @416/2 0
            2 0      1
            """, M(416, 1));
        // The snapshot has to be taken before the hit points are lowered. It records 2 for id 416,
        // the board then holds 1, and the smaller sum blocks growth although the slime is still
        // standing.
        var before = rig.Snapshot();
        rig.At(1, 1)!.m_obstacle.m_obstacleHp = 1;
        rig.Pm.DoSomeObstacle(before.Item1, before.Item2, before.Item3, before.Item4);
        rig.Run(0.5);
        Assert.Single(PiecesWith(rig, 416));
    }

    /// <summary>
    /// Growth is counted per id and not per piece: the two 416 pieces gain one between them (2 to
    /// 3), and the single 418 gains one of its own (1 to 2).
    /// </summary>
    [Fact]
    public void Each_spreading_id_grows_one_cell_per_move_however_many_it_has()
    {
        var rig = Rig("""
            0    1 2 3 4
            @416 0 1 0 @418
            @416 2 3 2 1
            """, M(416, 2), M(418, 1));
        rig.ObstacleTurn();
        rig.Run(0.5);
        Assert.Equal(3, PiecesWith(rig, 416).Count);
        Assert.Equal(2, PiecesWith(rig, 418).Count);
        Assert.Equal(3, rig.Target(416));
        Assert.Equal(2, rig.Target(418));
    }

    [Fact]
    public void A_spreading_obstacle_with_no_free_plain_neighbour_does_not_grow()
    {
        // Above a wall, left an escape piece, right a fixed crate, below a piece under another obstacle.
        var rig = Rig("""
            0    X    2
            E420 @416 @410
            2    @422 1
            """, M(416, 1));
        rig.ObstacleTurn();
        rig.Run(0.5);
        Assert.Single(PiecesWith(rig, 416));
        Assert.Equal(1, rig.Target(416));
    }

    /// <summary>
    /// This is the cell version of spreading: the cover goes onto a tile and leaves the piece above
    /// it in place. The new cover copies the 2 hit points of its source.
    /// </summary>
    [Fact]
    public void A_spreading_cover_grows_onto_one_bare_neighbouring_cell_with_its_hit_points()
    {
        var rig = Rig("""
            0 1        2
            1 0~203/2  0
            2 0        1
            """, M(203, 1));
        rig.ObstacleTurn();
        rig.Run(0.5);
        var moss = CellsWith(rig, 203);
        Assert.Equal(2, moss.Count);
        var grown = moss.Single(t => t.m_tilePos != new Vector2(1, 1));
        Assert.Equal(1f, Vector2.Distance(grown.m_tilePos, new Vector2(1, 1)));
        Assert.Equal(2, grown.m_obstacle.m_obstacleHp);
        // The new cover also needs its display object, not just the data on the tile.
        Assert.NotNull(grown.m_obstacleObjc);
        Assert.Equal(2, rig.Target(203));
    }

    /// <summary>
    /// All four sides of (1, 1) are closed in different ways: a wall above, a missing cell to the
    /// left, cover 200 to the right and cover 204 below. No choice of neighbour can therefore raise
    /// the count.
    /// </summary>
    [Fact]
    public void A_spreading_cover_never_grows_onto_covered_walled_or_missing_cells()
    {
        var rig = Rig("""
            0 X        2
            # 0~203/1  0~200
            2 0~204    1
            """, M(203, 1));
        rig.ObstacleTurn();
        rig.Run(0.5);
        Assert.Single(CellsWith(rig, 203));
        Assert.Equal(1, rig.Target(203));
    }

    /// <summary>
    /// Piece growth and cover growth are decided separately, so one does not use up the other's
    /// chance in the same turn.
    /// </summary>
    [Fact]
    public void Pieces_and_cells_spread_in_the_same_turn()
    {
        var rig = Rig("""
            0    1 2
            @416 0 1
            2    0 1~203
            """, M(416, 1), M(203, 1));
        rig.ObstacleTurn();
        rig.Run(0.5);
        Assert.Equal(2, PiecesWith(rig, 416).Count);
        Assert.Equal(2, CellsWith(rig, 203).Count);
    }

    [Fact]
    public void The_snapshot_sums_hit_points_per_id_and_leaves_out_moving_obstacles()
    {
        var rig = Rig("""
            @416/2 1       @416
            @419   0~203/2 0~203/1
            @418   2       0~204
            """);
        var (bi, bh, ti, th) = rig.Snapshot();
        // Ids appear in the order they are first met, scanning from the bottom row up: 418 comes
        // from y = 0, then 416 from the top row with 2 + 1 = 3. The mover 419 is passed over.
        // Covers work alike: 204 first, then 203 with 2 + 1 = 3.
        Assert.Equal(new[] { 418, 416 }, bi);
        Assert.Equal(new[] { 1, 3 }, bh);
        Assert.Equal(new[] { 204, 203 }, ti);
        Assert.Equal(new[] { 1, 3 }, th);
    }

    // ---- moving obstacles ----

    [Theory]
    [InlineData("@412 X    0    X", 0)]        // a wall ahead
    [InlineData("@412 @412 X    X", 0)]        // another mover ahead (which itself faces a wall)
    [InlineData("@412 @410 0    X", 0)]        // a fixed piece ahead
    [InlineData("0    1    2    @412", 3)]     // the board edge ahead
    public void A_moving_obstacle_stays_when_its_way_is_blocked(string middleRow, int x)
    {
        // The top row keeps a move on every board: a board without one is shuffled at the start.
        var rig = Rig($"""
            0 1 0 0
            {middleRow}
            2 0 1 2
            """);
        var mover = rig.At(x, 1)!;
        // Comparing the whole board description also catches a neighbour being moved, which checks
        // on the mover alone would miss.
        var before = rig.Describe();
        rig.ObstacleTurn();
        rig.Run(0.7);
        Assert.Same(mover, rig.At(x, 1));
        Assert.Equal(new Vector2(x, 1), mover.m_curPos);
        Assert.Equal(rig.Pm.ExchangePos(x, 1), mover.Node.LocalPosition);
        Assert.Equal(before, rig.Describe());
    }

    [Fact]
    public void A_moving_obstacle_changes_places_with_a_plain_piece()
    {
        var rig = Rig("""
            0    1 2
            @412 1 2
            2    0 1
            """, M(412, 1));
        var beetle = rig.At(0, 1)!;
        var piece = rig.At(1, 1)!;
        rig.ObstacleTurn();
        rig.Run(0.3); // the step starts 0.2 s in and lasts 0.2 s
        // Halfway through the step the board still lists the beetle in its old cell; the two
        // places are exchanged only when the step is over.
        Assert.Same(beetle, rig.At(0, 1));
        rig.Run(0.15);
        Assert.Same(beetle, rig.At(1, 1));
        Assert.Same(piece, rig.At(0, 1));
        Assert.Equal(new Vector2(1, 1), beetle.m_curPos);
        Assert.Equal(new Vector2(0, 1), piece.m_curPos);
        Assert.Equal(rig.Pm.ExchangePos(1, 1), beetle.Node.LocalPosition);
        Assert.Equal(rig.Pm.ExchangePos(0, 1), piece.Node.LocalPosition);
        Assert.False(beetle.m_isMoving);
        Assert.False(piece.m_isMoving);
    }

    [Fact]
    public void Two_movers_heading_for_one_cell_lose_no_piece()
    {
        // The bubble (rising) comes first in board order and takes the cell; the beetle waits.
        var rig = Rig("""
            0    1    2
            @412 0    2
            2    @423 1
            """);
        var bubble = rig.At(1, 0)!;
        var beetle = rig.At(0, 1)!;
        var piece = rig.At(1, 1)!;
        // If both movers swapped into (1, 1), one piece would be overwritten, and this count would
        // drop.
        int count = PieceCount(rig);
        rig.ObstacleTurn();
        rig.Run(0.7);
        Assert.Same(bubble, rig.At(1, 1));
        Assert.Same(piece, rig.At(1, 0));
        Assert.Same(beetle, rig.At(0, 1));
        Assert.Equal(count, PieceCount(rig));
    }

    // ---- bubbles ----

    [Fact]
    public void A_bubble_on_its_end_cell_leaves_and_fails_the_level_without_restarting_the_loop()
    {
        var rig = Rig("""
            0 1         2
            1 @423%306  0
            2 0         1
            """, M(423, 2));
        // Colliders must be on at first, so that finding them off later shows the level failed
        // during this turn.
        Assert.True(rig.At(0, 0)!.IsColliderEnabled);
        rig.ObstacleTurn();
        // The failure flag is set as soon as the turn begins, while the bubble stays on the board
        // for over a second before it goes.
        Assert.True(rig.Pm.IsBubbleFailed);
        rig.Run(1.0);
        Assert.NotNull(rig.At(1, 1));
        Assert.True(rig.At(0, 0)!.IsColliderEnabled);
        rig.Run(0.15);
        Assert.Null(rig.At(1, 1));
        Assert.False(rig.At(0, 0)!.IsColliderEnabled); // the level failed
        rig.Run(1.0);
        // A failed level must not return to the loop, so the end of the turn is never counted,
        // even after another second.
        Assert.Equal(0, rig.Pm.ObstacleTurnsEnded);
    }

    [Fact]
    public void A_bubble_below_its_end_cell_rises_and_fails_nothing()
    {
        var rig = Rig("""
            0 %306 2
            1 @423 0
            2 0    1
            """, M(423, 2));
        var bubble = rig.At(1, 1)!;
        rig.ObstacleTurn();
        rig.Run(0.7);
        Assert.False(rig.Pm.IsBubbleFailed);
        Assert.Same(bubble, rig.At(1, 2));
        Assert.True(rig.At(0, 0)!.IsColliderEnabled);
        Assert.Equal(1, rig.Pm.ObstacleTurnsEnded);

        // At the end of the next move it is on the end cell.
        rig.ObstacleTurn();
        Assert.True(rig.Pm.IsBubbleFailed);
    }

    // draw 0..99, the mission's creations, whether a bubble appears
    [Theory]
    [InlineData(71, 3, true)]
    [InlineData(99, 1, true)]
    [InlineData(70, 3, false)]  // the spawn ratio 70 is not less than the draw
    [InlineData(10, 3, false)]
    [InlineData(99, 0, false)]  // the mission creates no more
    public void A_bubble_spawner_blows_a_bubble_when_the_draw_beats_its_ratio(int draw, int creation, bool bubble)
    {
        var rig = Rig("""
            0 1    2
            1 2    0
            2 0%305 1
            """, M(423, 3, creation));
        // The first scripted number is the draw compared with the ratio: 71 is above 70 and
        // spawns, 70 is not.
        rig.Context.Random = new ScriptedRandom(draw, 0);
        var piece = rig.At(1, 0)!;
        rig.ObstacleTurn();
        // The bubble is put onto the piece already standing there, so the same Block object is
        // checked before and after.
        Assert.Equal(bubble, piece.m_obstacle.m_isInit && piece.m_obstacle.m_isBubble);
        rig.Run(0.7);
        Assert.Same(piece, rig.At(1, 0)); // a new bubble waits for the next move to rise
        // Blowing a bubble leaves the target at 3, unlike spreading, which raises it.
        Assert.Equal(3, rig.Target(423));
    }

    /// <summary>
    /// A draw of 99 would beat the ratio, so the missing bubble mission is the only thing holding
    /// the spawner back.
    /// </summary>
    [Fact]
    public void A_bubble_spawner_without_a_bubble_mission_blows_nothing()
    {
        var rig = Rig("""
            0 1     2
            1 2     0
            2 0%305 1
            """, M(0, 3));
        rig.Context.Random = new ScriptedRandom(99, 0);
        rig.ObstacleTurn();
        Assert.False(rig.At(1, 0)!.m_obstacle.m_isInit);
    }

    // ---- the timed sequence and the restart ----

    // board, when the turn ends and the loop starts again
    [Theory]
    [InlineData("0 1 2", 0.1)]
    [InlineData("0 1~213 2", 0.6)]                 // belts: 0.2 + 0.3
    [InlineData("@412 1 2", 0.6)]                  // a mover with its way free: 0.2 + 0.3
    [InlineData("@412 X 2", 0.3)]                  // a mover with nothing to do only waits 0.2
    [InlineData("@416 1 2", 0.2)]                  // spreading: 0.1
    [InlineData("@412 1~213 @416", 1.2)]           // all of it
    public void The_turn_restarts_the_loop_when_its_sequence_ends(string row, double end)
    {
        // The parts run one after another and their times add up, with 0.1 s in every turn. The
        // full row takes 0.1 + 0.5 for the mover + 0.5 for the belt + 0.1 for spreading = 1.2.
        var rig = Rig($"""
            0 1 2
            {row}
            2 0 1
            """);
        rig.ObstacleTurn();
        // Stopping 0.02 s before and after the expected end pins the time down without depending
        // on one exact frame.
        rig.Run(end - 0.02);
        Assert.Equal(0, rig.Pm.ObstacleTurnsEnded);
        rig.Run(0.04);
        Assert.Equal(1, rig.Pm.ObstacleTurnsEnded);
        Assert.Equal(1, rig.Pm.ObstacleTurnRestarts);
    }

    [Fact]
    public void The_turn_does_not_start_a_second_loop()
    {
        var rig = Rig("""
            0 1 2
            1 2 0
            2 0 1
            """);
        // A routine that never finishes is registered under the loop's own name, so the turn finds
        // the loop already running. The turn still counts as ended, but restarts nothing.
        rig.Scheduler.StartCoroutine(rig.Pm, PuzzleManager.MovingBlockRoutine, Forever());
        rig.ObstacleTurn();
        rig.Run(0.3);
        Assert.Equal(1, rig.Pm.ObstacleTurnsEnded);
        Assert.Equal(0, rig.Pm.ObstacleTurnRestarts);
        rig.Scheduler.StopCoroutine(rig.Pm, PuzzleManager.MovingBlockRoutine);

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void A_board_reset_stops_a_turn_under_way()
    {
        var rig = Rig("""
            0    1 2
            @412 1 2
            2    0 1
            """);
        rig.ObstacleTurn();
        // The reset comes before the mover's step starts at 0.2 s. The second that follows is
        // longer than the 0.6 s the turn would need, so a surviving turn would be counted.
        rig.Run(0.1);
        rig.Pm.Reset();
        rig.Run(1.0);
        Assert.Equal(0, rig.Pm.ObstacleTurnsEnded);
    }
}
