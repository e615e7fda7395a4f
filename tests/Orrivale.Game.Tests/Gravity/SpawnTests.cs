/*
 * Checks what spawn cells put into empty columns: plain pieces with staggered delays, escape
 * pieces and collect pieces limited by the mission's creation count. The tests take the start
 * tiles once, then call IsAddNewBlock and AddNewBlocks, which place new pieces in the grid at
 * their final cells. Tests of random spawning repeat that pair many times on the same board,
 * clearing pieces between calls without running the clock, and check totals against wide ranges.
 * The manager keeps state between calls, such as m_escapeBlocks, m_lastEscapeBlockX and the
 * mission's creation, and several tests depend on it.
 */
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.FallHarness;

namespace Orrivale.Game.Tests.Gravity;

public class SpawnTests
{
    [Fact]
    public void An_empty_column_fills_in_one_call_with_the_later_pieces_delayed()
    {
        var b = TestBoard.FromText("""
            . X
            . X
            . X
            . X
            """);
        var pm = b.Pm;
        var starts = pm.MakeStartTileList();
        // Only the open column offers a start tile; the top cell of the other one is a wall.
        Assert.Single(starts);

        Assert.True(pm.IsAddNewBlock(starts));
        Assert.True(pm.AddNewBlocks(starts));
        // Indexed by row from the bottom, which is also the order of spawning: pieces[0] comes
        // first and falls farthest.
        var pieces = Enumerable.Range(0, 4).Select(y => b.At(0, y)!).ToArray();
        // The first piece falls farthest; each later one waits one more m_addNewBlockDelay.
        Assert.Equal(new[] { 0f, 0.15f, 0.30f, 0.45f }, pieces.Select(p => p.m_addDelay), new FloatNear());
        Assert.All(pieces, p => Assert.True(p.IsHidden));
        Assert.All(pieces, p => AssertNear(pm.ExchangePos(0, 4), p.Node.LocalPosition));   // one cell above the spawn cell
        // This is the longest fall without its delay: four legs take 0.52, although the last piece
        // lands only at 0.45 + 0.25 = 0.70.
        Assert.Equal(0.52f, pm.MoveBlocks(), 4);

        AdvanceTo(b, 0.1);
        Assert.False(pieces[0].IsHidden);
        Assert.True(pieces[1].IsHidden);
        AdvanceTo(b, 0.44);
        // Its delay ends at 0.45, so just before that it is still hidden and waiting above the
        // board.
        Assert.True(pieces[3].IsHidden);
        AssertNear(pm.ExchangePos(0, 4), pieces[3].Node.LocalPosition);

        // Landing: delay + legs.
        var lands = new[] { 0.52, 0.15 + 0.42, 0.30 + 0.31, 0.45 + 0.25 };
        // The landings come at 0.52, 0.57, 0.61 and 0.70, in rising order, so the clock only has
        // to move forward through the loop.
        for (int i = 0; i < 4; i++)
        {
            AdvanceTo(b, lands[i] - 0.005);
            Assert.True(pieces[i].m_isMoving, $"piece {i} before {lands[i]}");
            AdvanceTo(b, lands[i] + 0.005);
            Assert.False(pieces[i].m_isMoving, $"piece {i} after {lands[i]}");
        }
        b.Context.Scheduler.Advance(0.5);
        AssertStill(pm);
    }

    [Fact]
    public void A_spawn_cell_holding_a_waiting_piece_does_not_spawn_but_still_calls_for_refill()
    {
        var b = TestBoard.FromText("""
            2 .
            1 .
            . .
            """);
        var pm = b.Pm;
        var waiting = b.At(0, 2)!;
        // The marked piece below holds up the 2 on the spawn cell, which therefore stays occupied.
        b.At(0, 1)!.m_willBreak = true;
        var starts = pm.MakeStartTileList();

        pm.IsAddNewBlock(starts);
        pm.AddNewBlocks(starts);
        Assert.True(waiting.m_isReadyFirstMove);
        Assert.Same(waiting, b.At(0, 2));
        // The other column filled up meanwhile.
        Assert.All(Column(pm, 1), c => Assert.NotEqual(-1, c));
        // The other column is full by now, so this answer can only come from the waiting piece's
        // column.
        Assert.True(pm.IsAddNewBlock(starts));
    }

    [Fact]
    public void A_waiting_piece_on_a_spawn_cell_counts_for_the_delays_of_the_pieces_spawned_after_it()
    {
        var b = TestBoard.FromText("""
            2 X
            . X
            . X
            """);
        var pm = b.Pm;
        var waiting = b.At(0, 2)!;
        // Still flagged from an earlier wait, but free to fall now.
        waiting.m_isReadyFirstMove = true;
        var starts = pm.MakeStartTileList();

        pm.IsAddNewBlock(starts);
        pm.AddNewBlocks(starts);
        Assert.Same(waiting, b.At(0, 0));
        Assert.Equal(0f, waiting.m_addDelay);
        // The spawn cell's counter already stood at 1 when the first new piece came.
        Assert.Equal(0.15f, b.At(0, 1)!.m_addDelay, 4);
        // Had the waiting piece not been counted, the two new pieces would have had delays of 0
        // and 0.15 instead of 0.15 and 0.30.
        Assert.Equal(0.30f, b.At(0, 2)!.m_addDelay, 4);
    }

    /// <summary>
    /// The limits leave room for chance: about 100 of 200 calls should bring an escape piece, and
    /// 70 to 130 are accepted. The mission's creation starts at 1000, far above the number of
    /// calls, so it never runs out here.
    /// </summary>
    [Fact]
    public void Escape_pieces_come_in_about_half_the_calls_one_at_most_never_twice_running_in_a_column()
    {
        const int calls = 200;
        var b = WithMissions("""
            .%303 .%303 .%303
            .     .     .
            .     .     .
            """, new MissionData(410, 50, 1000));
        var pm = b.Pm;
        var starts = pm.MakeStartTileList();
        var columns = new List<int>();
        for (int call = 0; call < calls; call++)
        {
            // As if the last escape piece had reached its goal.
            for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                if (pm.m_blocks[y][x] != null) pm.RemoveBlockAt(x, y, 0);
            // An id still in this list is not spawned again, so without clearing it only the first
            // escape piece would ever come.
            pm.m_escapeBlocks.Clear();

            pm.IsAddNewBlock(starts);
            pm.AddNewBlocks(starts);
            var escapes = pm.m_blocks.SelectMany(r => r).Where(p => p is { m_blockType: BlockType.Escape }).ToList();
            Assert.True(escapes.Count <= 1, $"call {call}: {escapes.Count} escape pieces");
            if (escapes.Count == 0) continue;
            var e = escapes[0]!;
            Assert.Equal(410, e.m_blockIndex);
            Assert.True(e.m_isGoalBlock);
            Assert.Equal(new List<int> { 410 }, pm.m_escapeBlocks);
            // The column just used is barred for the next escape piece, even when calls without
            // one lie between.
            if (columns.Count > 0) Assert.NotEqual(columns[^1], e.X);
            columns.Add(e.X);
            Assert.Equal(e.X, pm.m_lastEscapeBlockX);
        }
        Assert.InRange(columns.Count, 70, 130);
        // Each escape piece takes one from creation, so the rest must match the number counted.
        Assert.Equal(1000 - columns.Count, pm.LevelManager.levelData.mapData[0].missions[0].creation);
    }

    [Fact]
    public void No_second_escape_piece_of_an_id_while_one_is_on_the_board_and_none_once_creation_is_spent()
    {
        var b = WithMissions("""
            .%303 .%303
            .     .
            """, new MissionData(410, 5, 1));
        var pm = b.Pm;
        var starts = pm.MakeStartTileList();
        int spawned = 0;
        for (int call = 0; call < 40; call++)
        {
            // Escape pieces are left in place, so the one that spawns stays on the board through
            // the remaining calls.
            for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                if (pm.m_blocks[y][x] is { m_blockType: not BlockType.Escape }) pm.RemoveBlockAt(x, y, 0);
            // From here the list no longer holds back a second piece; only the spent creation
            // does.
            if (call == 20) pm.m_escapeBlocks.Clear();   // the piece left; creation is spent by now
            pm.IsAddNewBlock(starts);
            pm.AddNewBlocks(starts);
            spawned = pm.m_blocks.SelectMany(r => r).Count(p => p is { m_blockType: BlockType.Escape });
            Assert.True(spawned <= 1);
        }
        // The count is that of the last call, so it shows both that one piece did come and that no
        // other joined it.
        Assert.Equal(1, spawned);
        Assert.Equal(0, pm.LevelManager.levelData.mapData[0].missions[0].creation);
    }

    [Fact]
    public void Escape_spawners_spawn_plain_pieces_when_creation_is_zero()
    {
        var b = WithMissions("""
            .%303 .%303
            .     .
            """, new MissionData(410, 5, 0));
        var pm = b.Pm;
        var starts = pm.MakeStartTileList();
        for (int call = 0; call < 20; call++)
        {
            for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                if (pm.m_blocks[y][x] != null) pm.RemoveBlockAt(x, y, 0);
            pm.IsAddNewBlock(starts);
            pm.AddNewBlocks(starts);
            // The pattern also fails on null, so this checks that every cell was filled as well as
            // that no piece is an escape piece.
            Assert.All(pm.m_blocks.SelectMany(r => r), p => Assert.True(p is { m_blockType: BlockType.None, m_isGoalBlock: false }));
        }
        // No escape piece has come, so the last column is still at its starting value of -1.
        Assert.Equal(-1, pm.m_lastEscapeBlockX);
    }

    /// <summary>
    /// Each call fills the two cells of column 0, giving 200 new pieces in 100 calls. At 30 % about
    /// 60 carry the obstacle, and 30 to 90 are accepted. With creation at 0 there must be none.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(0, false)]
    public void Collect_spawners_give_some_new_pieces_the_collect_obstacle_while_creation_lasts(int creation, bool expectSome)
    {
        var b = WithMissions("""
            .%304 X
            .     X
            """, new MissionData(412, 5, creation));
        var pm = b.Pm;
        var starts = pm.MakeStartTileList();
        int collected = 0, spawned = 0;
        for (int call = 0; call < 100; call++)
        {
            for (int y = 0; y < 2; y++)
                if (pm.m_blocks[y][0] != null) pm.RemoveBlockAt(0, y, 0);
            pm.IsAddNewBlock(starts);
            pm.AddNewBlocks(starts);
            foreach (var p in new[] { b.At(0, 0)!, b.At(0, 1)! })
            {
                spawned++;
                if (!p.m_obstacle.m_isInit) continue;
                collected++;
                Assert.Equal(412, p.m_obstacle.m_obstacleId);
                // The piece takes the obstacle's id as its own index too.
                Assert.Equal(412, p.m_blockIndex);
                Assert.True(p.IsHidden);
            }
        }
        if (expectSome)
        {
            // The spawner's chance is 30 %.
            Assert.InRange(collected, spawned * 15 / 100, spawned * 45 / 100);
            // The 1000 repeats the creation given in the data row that expects some, so a change
            // there must be made here as well.
            Assert.Equal(1000 - collected, pm.LevelManager.levelData.mapData[0].missions[0].creation);
        }
        else
        {
            Assert.Equal(0, collected);
        }
    }

    /// <summary>
    /// Compares delays with a small tolerance, since sums of 0.15 in float need not be exact.
    /// </summary>
    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// One hash for all values, because two floats that count as equal here could otherwise
        /// hash differently.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
