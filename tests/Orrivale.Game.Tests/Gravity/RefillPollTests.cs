using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Gravity;

/// <summary>The resolution loop's refill poll on boards where no spawn cell is empty: the quick answers it
/// gives on full boards must agree with the piece-by-piece look.</summary>
public class RefillPollTests
{
    [Theory]
    [InlineData("full board", false, """
        0 1 2
        1 2 0
        2 0 1
        """)]
    [InlineData("a gap under a piece", true, """
        0 1 2
        1 2 0
        . 0 1
        """)]
    [InlineData("a gap reached only by sliding past a wall", true, """
        0 1 2
        1 X 0
        2 . 1
        """)]
    [InlineData("a gap reached only across a hole", true, """
        0 1 2
        1 # 0
        2 . 1
        """)]
    public void Something_moves_exactly_when_a_piece_has_a_step_to_take(string why, bool expected, string board)
    {
        var pm = TestBoard.FromText(board).Pm;
        var starts = pm.MakeStartTileList();
        Assert.True(expected == pm.IsAddNewBlock(starts), why);
        bool anyPiece = false;
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            anyPiece |= pm.m_blocks[y][x] != null && pm.PreCheckPlace(new Vector2(x, y));
        Assert.Equal(expected, anyPiece);
        // placement agrees: a piece moves only when the poll said so
        Assert.Equal(expected, pm.AddNewBlocks(starts));
    }

    [Fact]
    public void A_goal_piece_on_its_goal_cell_of_a_full_board_still_leaves()
    {
        var rig = MissionRig.Create("""
            0 1        2
            1 2        0
            2 E420%302 1
            """, new MissionData(420, 3, 0));
        rig.Pm.m_escapeBlocks.Add(420);
        var starts = rig.Pm.MakeStartTileList();
        Assert.True(rig.Pm.IsAddNewBlock(starts));
        rig.Pm.AddNewBlocks(starts);
        rig.Run(0.1);
        Assert.Null(rig.At(1, 0));
        Assert.Equal(2, rig.Target(420));
    }
}

/// <summary>The resolution loop skips what cannot have changed since its last look at the board: nothing at
/// all, or only falls that ended unseen. A game that looks at every poll must come to the same end, move by move.</summary>
public class LookSkipTests
{
    [Fact]
    public void Games_that_skip_looks_replay_the_trace_of_games_that_look_every_poll()
    {
        var rows = string.Join("\n", Enumerable.Repeat(new string('.', 13), 13));
        var level = BoardText.ParseLevel(TestBoard.Catalog, 5, 12, rows);
        level.mapData[0].missions = new List<MissionData> { new(Define.OBSTACLE_ID_SCORE, 1_000_000_000) };
        foreach (var seed in new[] { 1, 2, 3, 4, 5, 6 })
        {
            string Trace(bool everyPoll)
            {
                var w = new StringWriter();
                var o = BotGame.Play(TestBoard.Catalog, level, seed,
                    new BotPlayOptions(BotKind.Greedy, true) { Trace = w, Opened = s => s.Puzzle.LookEveryPoll = everyPoll });
                Assert.Null(o.Failure);
                Assert.Equal(12, o.PlayerMoves);
                return w.ToString();
            }
            Assert.Equal(Trace(everyPoll: true), Trace(everyPoll: false));
        }
    }
}
