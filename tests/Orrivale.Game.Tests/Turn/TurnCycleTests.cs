using System.Numerics;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.TurnBoards;

namespace Orrivale.Game.Tests.Turn;

public class TurnCycleTests
{
    private static readonly (int, int) OpenMission = (4, 99);

    /// <summary>Every score step of the level, in order.</summary>
    private static List<int> ScoreSteps(GameSession s)
    {
        var steps = new List<int>();
        int last = s.Score;
        s.Puzzle.OnScoreChanged += score =>
        {
            if (score != last) steps.Add(score - last);
            last = score;
        };
        return steps;
    }

    private static int LineLooks(PuzzleManager pm)
    {
        int n = 0;
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            if (pm.m_blocks[y][x] is { } b && (b.Node.Sprite == $"block_{b.m_blockIndex}_1" || b.Node.Sprite == $"block_{b.m_blockIndex}_2")) n++;
        return n;
    }

    // ---- the loop ----

    [Fact]
    public void A_move_with_no_cascade_clears_once_at_combo_zero_and_hands_the_board_back()
    {
        var s = Started(Level(OneStep, 20, OpenMission));
        var steps = ScoreSteps(s);

        Assert.True(s.PlayAndSettle(OneStepX, OneStepY, OneStepDir));

        Assert.Equal(new[] { 10, 10, 10 }, steps);
        Assert.Equal(30, s.Score);
        Assert.Equal(1, s.Moved);
        Assert.Equal(-1, s.Puzzle.m_comboRate);
        Assert.False(s.Puzzle.m_isDraging);
        Assert.False(s.Puzzle.m_isDoSomeBlocks);
        Assert.True(s.Scheduler.IsRunning(s.Puzzle, PuzzleManager.MatchingHintRoutine));
        Assert.Equal(TestBoard.Normalise("""
            .n .n .n 0n 1n 0n 1n
            2  3  4  3  4  3  4
            3  1  4  2  2  3  2
            """), TestBoard.Normalise(BoardText.Describe(s.Puzzle)));
    }

    [Fact]
    public void Each_cascade_step_adds_five_points_per_piece()
    {
        var s = Started(Level(ThreeSteps, 20, OpenMission));
        var steps = ScoreSteps(s);
        int deepest = -1;
        s.Puzzle.OnScoreChanged += _ => deepest = Math.Max(deepest, s.Puzzle.m_comboRate);

        Assert.True(s.PlayAndSettle(1, 2, SwipeDirection.Left));

        Assert.Equal(new[] { 10, 10, 10, 15, 15, 15, 20, 20, 20 }, steps);
        Assert.Equal(2, deepest);
        Assert.Equal(-1, s.Puzzle.m_comboRate);
        Assert.Equal(LevelResult.Playing, s.Result);
    }

    [Fact]
    public void A_refused_or_swapped_back_move_is_not_counted_and_the_player_may_move_again()
    {
        var s = Started(Level(OneStep, 20, OpenMission));
        Assert.False(s.PlayAndSettle(6, 1, SwipeDirection.Right));   // the board edge
        Assert.False(s.PlayAndSettle(3, 1, SwipeDirection.Right));   // makes nothing: swaps back
        Assert.Equal(0, s.Moved);
        Assert.True(s.PlayAndSettle(OneStepX, OneStepY, OneStepDir));
        Assert.Equal(1, s.Moved);
    }

    // ---- the decision at the end of the turn ----

    [Fact]
    public void Missions_met_with_moves_left_turn_each_move_into_a_line_worth_500_before_everything_fires()
    {
        var s = Started(Level(OneStep, 5, (0, 3)));
        var steps = ScoreSteps(s);
        var left = new List<int>();
        var bonusScores = new List<int>();
        int begun = 0;
        (int moved, int remain)? cleared = null;
        s.Puzzle.OnLastPangBegin += () => begun++;
        s.Puzzle.OnStageClear += (m, r) => cleared = (m, r);
        s.Puzzle.OnScoreChanged += _ =>
        {
            if (s.Puzzle.m_isLastPang) left.Add(s.MovesLeft);
        };

        s.PlayAndSettle(OneStepX, OneStepY, OneStepDir);

        Assert.Equal(LevelResult.Clear, s.Result);
        Assert.Equal(1, begun);
        Assert.Equal((1, 4), cleared);
        Assert.Equal(new[] { 10, 10, 10, 500, 500, 500, 500 }, steps.Take(7));
        // Each conversion scores first, then counts its move: the counter runs down to 0.
        Assert.Equal(new[] { 4, 3, 2, 1 }, left.Take(4));
        Assert.Equal(0, s.MovesLeft);
        Assert.Equal(5, s.Moved);
        Assert.Equal(0, CountKinds(s.Puzzle, BlockType.LineH, BlockType.LineV, BlockType.Bomb, BlockType.Fly, BlockType.Star));
        Assert.False(s.Puzzle.m_isLastPang);
        Assert.Equal(1f, s.Scheduler.TimeScale);
    }

    [Fact]
    public void The_four_bonus_lines_appear_a_tenth_of_a_second_apart()
    {
        var s = Started(Level(OneStep, 5, (0, 3)));
        double? start = null;
        s.Puzzle.OnLastPangBegin += () => start = s.VirtualTime;
        s.TryMove(OneStepX, OneStepY, OneStepDir);
        while (start == null && s.VirtualTime < 30) s.Run(0.01);
        Assert.NotNull(start);

        // The kinds change at once; the looks follow one by one.
        Assert.Equal(4, CountKinds(s.Puzzle, BlockType.LineH, BlockType.LineV));
        var seen = new List<int>();
        s.Run(0.05);
        for (int i = 0; i < 4; i++)
        {
            seen.Add(LineLooks(s.Puzzle));
            s.Run(0.1);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
    }

    [Fact]
    public void Missions_met_on_the_last_move_convert_nothing_but_still_fire_the_specials_on_the_board()
    {
        const string withLine = """
            2n 3n 4n 0n 1n 0n H1n
            0  1  0  3  4  3  4
            3  0  4  2  2  3  2
            """;
        var s = Started(Level(withLine, 1, (0, 3)));
        var steps = ScoreSteps(s);
        (int, int)? cleared = null;
        s.Puzzle.OnStageClear += (m, r) => cleared = (m, r);

        s.PlayAndSettle(OneStepX, OneStepY, OneStepDir);

        Assert.Equal(LevelResult.Clear, s.Result);
        Assert.Equal((1, 0), cleared);
        Assert.DoesNotContain(500, steps);
        Assert.Equal(0, CountKinds(s.Puzzle, BlockType.LineH));
        Assert.True(steps.Count > 3, "the line fired and broke pieces");
    }

    [Fact]
    public void Moves_used_up_with_missions_open_fail_the_level_and_a_continue_unlocks_the_board()
    {
        var s = Started(Level(OneStep, 1, OpenMission));
        int failed = 0;
        s.Puzzle.OnStageFailed += () => failed++;

        s.PlayAndSettle(OneStepX, OneStepY, OneStepDir);

        Assert.Equal(LevelResult.Failed, s.Result);
        Assert.Equal(1, failed);
        Assert.Contains(((MemoryLog)s.Context.Log).Entries, e => e.Message == "game over");
        Assert.True(s.Puzzle.m_isDraging);
        Assert.False(s.Puzzle.m_blocks[0][0]!.IsColliderEnabled);
        Assert.False(s.TryMove(5, 0, SwipeDirection.Right));

        Assert.True(s.Continue());
        Assert.Equal(6, s.MoveCount);
        Assert.False(s.Puzzle.m_isDraging);
        // Play resumes as it was: no shuffle on a board with a move, and no hint before the next turn.
        Assert.False(s.Puzzle.m_isShuffling);
        Assert.False(s.Scheduler.IsRunning(s.Puzzle, PuzzleManager.MatchingHintRoutine));
        Assert.True(s.Puzzle.m_blocks[0][0]!.IsColliderEnabled);
        Assert.True(s.PlayAndSettle(5, 0, SwipeDirection.Right));
        Assert.Equal(2, s.Moved);
    }

    [Fact]
    public void Meeting_the_first_maps_missions_moves_to_the_second_map_without_a_bonus()
    {
        var s = Started(Level(20, (OneStep, new[] { (0, 3) }), (OneStep, new[] { (1, 99) })));
        int bonus = 0;
        s.Puzzle.OnLastPangBegin += () => bonus++;

        s.PlayAndSettle(OneStepX, OneStepY, OneStepDir);

        Assert.Equal(1, s.CurrentMap);
        Assert.Same(s.Puzzle.m_mapBlocks[1], s.Puzzle.m_blocks);
        Assert.Equal(0, bonus);
        Assert.Equal(LevelResult.Playing, s.Result);
        Assert.Equal(0, s.Puzzle.m_shuffleCount);
        // The turn that moved on ends without a hint; the next one on this map shows it again.
        Assert.False(s.Scheduler.IsRunning(s.Puzzle, PuzzleManager.MatchingHintRoutine));
        s.Run(0.6);
        var target = s.Puzzle.m_mapPos[1];
        Assert.Equal(new Vector2(target.X, target.Y) + new Vector2(s.Puzzle.cameraPos.X, s.Puzzle.cameraPos.Y), s.Context.Camera.Position);

        // The second map plays on.
        Assert.True(s.PlayAndSettle(OneStepX, OneStepY, OneStepDir));
        Assert.Equal(2, s.Moved);
    }

    [Fact]
    public void A_next_map_that_comes_up_without_a_move_is_shuffled_instead_of_left_unplayable()
    {
        // Two pieces side by side: no swap, no shuffle and no re-roll can ever make a move on this map.
        const string noMove = """
            #n #n #n #n #n #n #n
            #  #  #  #  #  #  #
            0  1  #  #  #  #  #
            """;
        var s = Started(Level(20, (OneStep, new[] { (0, 3) }), (noMove, new[] { (1, 99) })));

        s.PlayAndSettle(OneStepX, OneStepY, OneStepDir);

        Assert.Equal(1, s.CurrentMap);
        var audio = (SilentAudio)s.Context.Audio;
        Assert.Equal(6, audio.HeardEffects.Count(e => e == PopupShuffling.OpenSound));
        Assert.Equal(LevelResult.Failed, s.Result);
    }

    [Fact]
    public void Exactly_five_moves_left_turns_the_counter_orange_and_warns()
    {
        var s = GameSession.FromLevel(Level(OneStep, 6, OpenMission), 1, TestBoard.Catalog);
        var scene = new GameScene(s.Puzzle, new Canvas());
        scene.Enable();
        s.Start();
        Assert.Equal("6", scene.txtMoveCount.Value);
        Assert.NotEqual(GameScene.MoveCountWarningColor, scene.txtMoveCount.Color);

        s.PlayAndSettle(OneStepX, OneStepY, OneStepDir);

        Assert.Equal("5", scene.txtMoveCount.Value);
        Assert.Equal(GameScene.MoveCountWarningColor, scene.txtMoveCount.Color);
        Assert.True(scene.banner.Active);
        Assert.Equal("5 moves left", scene.banner.Value);
        Assert.Equal("30", scene.txtScore.Value);
    }

    [Fact]
    public void A_level_that_starts_without_a_move_is_shuffled_and_fails_after_the_sixth_shuffle()
    {
        // Two plain pieces among walls: the start re-roll gives up, and no swap can ever be made.
        const string stuck = """
            Xn Xn Xn
            X  0  X
            X  1  X
            """;
        var s = GameSession.FromLevel(Level(stuck, 20, OpenMission), 1, TestBoard.Catalog);
        Assert.True(s.Start().Success);

        Assert.True(s.RunUntilSettled(120), "the level neither shuffled nor ended");
        Assert.Equal(LevelResult.Failed, s.Result);
        Assert.Equal(0, s.Moved);
        var audio = (SilentAudio)s.Context.Audio;
        Assert.Equal(6, audio.HeardEffects.Count(e => e == PopupShuffling.OpenSound));
        BoardInvariants.AssertSettled(s.Puzzle);
    }

    [Fact]
    public void A_level_of_one_colour_cascades_a_bounded_number_of_steps_and_play_goes_on()
    {
        // Every refill lines up a match again: without a bound the first move never settles.
        var level = BoardText.ParseLevel(TestBoard.Catalog, 1, 20, "0 0 0\n0 0 0\n0 0 0");
        level.mapData[0].missions.Add(new MissionData(4, 99));
        var s = GameSession.FromLevel(level, 1, TestBoard.Catalog);
        Assert.True(s.Start().Success);
        Assert.True(s.RunUntilSettled());
        int steps = 0;

        var move = FoundMoves.All(s.Puzzle)[0];
        Assert.True(s.TryMove(move.X, move.Y, move.Direction));
        double before = s.VirtualTime;
        while (!s.IsSettled && s.VirtualTime - before < 2000)
        {
            s.Step();
            steps = Math.Max(steps, s.Puzzle.m_comboRate);
        }

        Assert.True(s.IsSettled, "the move never settled");
        Assert.InRange(steps, PuzzleManager.MaxCascadeSteps - 1, PuzzleManager.MaxCascadeSteps);
        Assert.Equal(LevelResult.Playing, s.Result);
        Assert.Equal(1, s.Moved);
        BoardInvariants.AssertSettled(s.Puzzle);
        // the matches left standing clear on the next move, again within the bound
        var next = FoundMoves.All(s.Puzzle)[0];
        Assert.True(s.Play(next.X, next.Y, next.Direction, 2000));
        Assert.True(s.IsSettled);
    }

    [Fact]
    public void Cells_whose_gravities_point_at_each_other_stop_passing_a_piece_between_them()
    {
        // Column 4, walled off with nothing to feed it: (4, 1) falls down, (4, 0) rises. Once the hammer
        // breaks (4, 0), the piece left would move between the two cells for ever.
        const string board = """
            Xn Xn Xn Xn Xn
            0  1  0  X  2
            1  0  1  X  3^n
            """;
        var log = new MemoryLog();
        var s = GameSession.FromLevel(Level(board, 20, OpenMission), 1, TestBoard.Catalog, log);
        Assert.True(s.Start().Success);
        Assert.True(s.RunUntilSettled());

        Assert.True(s.TryItem(ItemType.Hammer, 4, 0));
        double before = s.VirtualTime;
        Assert.True(s.RunUntilSettled(600), "the pieces never stopped moving");
        Assert.InRange(s.VirtualTime - before, PuzzleManager.MaxFallSeconds, PuzzleManager.MaxFallSeconds + 5);
        Assert.True(log.Contains("kept moving", LogLevel.Warning));
        Assert.Equal(LevelResult.Playing, s.Result);
        // the next move plays as any other
        Assert.True(s.Play(1, 1, SwipeDirection.Down, 600));
        Assert.Equal(1, s.Moved);
    }

    [Fact]
    public void A_board_that_stays_without_a_move_fails_at_the_decision_after_the_sixth_shuffle()
    {
        // Two of each colour in one row: no shuffle can ever make a run of three.
        var b = TestBoard.FromLevel(Level("0n 1n 0n 1n", 20, OpenMission));
        var pm = b.Pm;
        int failed = 0;
        pm.OnStageFailed += () => failed++;
        var counts = new List<int> { pm.m_shuffleCount };

        // A move has just resolved: the board is locked and the loop runs.
        pm.m_isDraging = true;
        pm.MovingBlock(true);
        for (int i = 0; i < 60 * 30 && failed == 0; i++)
        {
            b.Context.Scheduler.Advance(1.0 / 60);
            if (pm.m_shuffleCount != counts[^1]) counts.Add(pm.m_shuffleCount);
        }

        Assert.Equal(1, failed);
        var audio = (SilentAudio)b.Context.Audio;
        Assert.Equal(6, audio.HeardEffects.Count(e => e == PopupShuffling.OpenSound));
        // The first shuffle follows an ordinary move and does not count; each one after a shuffle does, and
        // the failure resets the count.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 0 }, counts);
        Assert.Equal(0, pm.m_shuffleCount);
        Assert.True(pm.m_isDraging);
        Assert.Contains(b.Log.Entries, e => e.Message == "game over");

        // A continue on such a board shuffles again rather than leave the player without a move.
        pm.LevelManager.levelData.moveCount += 5;
        pm.SetContinue();
        Assert.True(pm.m_isShuffling);
        Assert.True(pm.m_isDraging);
    }

    [Fact]
    public void A_bonus_with_nothing_to_convert_or_fire_ends_the_level_at_once()
    {
        // Every piece is under a net: nothing plain, nothing to fire, and no missions to meet.
        var b = TestBoard.FromLevel(Level("0@401n 1@401n 2@401n\n3@401 4@401 0@401", 20));
        int cleared = 0;
        b.Pm.OnStageClear += (_, _) => cleared++;

        b.Pm.m_isDraging = true;
        b.Pm.MovingBlock(true);
        b.Run(2);

        Assert.Equal(1, cleared);
        Assert.False(b.Pm.m_isLastPang);
    }

    [Fact]
    public void The_bonus_gives_up_on_specials_that_keep_coming_back_but_not_on_a_long_run_of_new_ones()
    {
        // Five colours in diagonals (no ready match) and one line; every move already used.
        var rows = Enumerable.Range(0, 5).Select(y =>
            string.Join(" ", Enumerable.Range(0, 9).Select(x => x == 4 && y == 2 ? "H0n" : $"{(x + 2 * y) % 5}n")));
        var b = TestBoard.FromLevel(Level(string.Join("\n", rows), 1));
        var pm = b.Pm;
        pm.LevelManager.userMovedCount = 1;
        pm.m_isDraging = true;
        int cleared = 0;
        pm.OnStageClear += (_, _) => cleared++;
        var plain = new List<Block>();
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            if (pm.m_blocks[y][x] is { m_blockType: BlockType.None } p) plain.Add(p);

        // Time stands still, so nothing fired leaves the board. Rounds that each bring a special not fired
        // before go on, however many there are (a long cascade keeps making new ones).
        for (int i = 0; i < 40; i++)
        {
            plain[i].m_blockType = BlockType.Bomb;
            pm.LastPang();
        }
        Assert.Equal(0, cleared);
        Assert.True(pm.m_isLastPang);

        // The same specials round after round: after so many such rounds the level ends anyway.
        for (int i = 0; i < PuzzleManager.MaxLastPangStaleRounds; i++) pm.LastPang();
        Assert.Equal(0, cleared);
        pm.LastPang();
        Assert.Equal(1, cleared);
        Assert.False(pm.m_isLastPang);
        Assert.Contains(b.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("keep coming back"));
    }

    [Fact]
    public void Only_one_loop_runs_and_none_without_the_move_lock()
    {
        var b = TestBoard.FromLevel(Level(OneStep, 20, OpenMission));
        var scheduler = b.Context.Scheduler;
        b.Pm.MovingBlock(true);
        Assert.False(b.Pm.IsMovingBlockRunning);

        b.Pm.m_isDraging = true;
        b.Pm.MovingBlock(true);
        b.Pm.MovingBlock(true);
        Assert.True(b.Pm.IsMovingBlockRunning);
        b.Run(0.01);
        Assert.True(b.Pm.IsMovingBlockRunning);

        // A reset stops the routine; the next start is not refused by a stale running flag.
        scheduler.StopCoroutine(b.Pm, PuzzleManager.MovingBlockRoutine);
        Assert.False(b.Pm.IsMovingBlockRunning);
        b.Pm.MovingBlock(true);
        Assert.True(b.Pm.IsMovingBlockRunning);
    }
}
