/*
 * Plays the twelve shipped level files to their end, each under three seeds, and checks the board
 * after each turn. The theory builds a session from the level text and the shipped obstacle
 * catalog, then loops: it takes a start cell from the puzzle's list of found moves, tries
 * directions until one is accepted, waits for the board to settle and runs the board check. State
 * and BoardText only supply failure text.
 */
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;
using Xunit.Abstractions;

namespace Orrivale.Game.Tests.Turn;

public class ShippedLevelPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the catalog is static: it loads on
    /// first use and is then shared.
    /// </summary>
    private static readonly Lazy<ObstacleCatalog> ShippedCatalog = new(() =>
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog()));

    private static readonly SwipeDirection[] Directions = { SwipeDirection.Up, SwipeDirection.Down, SwipeDirection.Right, SwipeDirection.Left };

    /// <summary>
    /// The caller's message is built on every attempt, passed or not, so this must only read the
    /// session.
    /// </summary>
    private static string State(GameSession s)
    {
        var pm = s.Puzzle;
        var moving = new List<string>();
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            if (pm.m_blocks[y][x] is { } b && (b.m_isMoving || b.m_willBreak || b.m_isItemBreak || b.m_isSwap))
                moving.Add($"{b} moving={b.m_isMoving} willBreak={b.m_isItemBreak} item={b.m_isItemBreak} swap={b.m_isSwap} breaking={b.m_isBreaking}");
        return $"lock={pm.m_isDraging} loop={pm.IsMovingBlockRunning}/{pm.m_isMovingBlock} shuffling={pm.m_isShuffling} item={pm.m_isUsingItem} " +
               $"flies={pm.m_flyBlocks.Count} lastPang={pm.m_isLastPang} moved={s.Moved}/{s.MoveCount}\n" + string.Join("\n", moving);
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)]
    public void Every_shipped_level_plays_to_its_end_with_a_settled_board_after_every_turn(int level)
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Levels", $"level_{level}.txt"));
        for (int seed = 1; seed <= 3; seed++)
        {
            var log = new MemoryLog();
            var s = GameSession.FromText(text, seed, ShippedCatalog.Value, log);
            Assert.True(s.Start().Success);
            int turns = 0;
            // The cap turns a level that never ends into a failure at the last assertion instead
            // of a hang.
            while (s.Result == LevelResult.Playing && turns < 200)
            {
                Assert.True(s.IsSettled);
                var moves = s.Puzzle.m_matchedBlocks;
                Assert.NotEmpty(moves);
                // The turn number rotates through the found moves: with 5 moves, turn 7 takes
                // entry 2. The check above keeps the divisor from being zero.
                var from = moves[turns % moves.Count][0];
                bool accepted = false;
                foreach (var d in Directions)
                {
                    accepted = s.TryMove((int)from.X, (int)from.Y, d);
                    // A refused swap must settle too before the next direction is tried.
                    Assert.True(s.RunUntilSettled(600), $"level {level} seed {seed} turn {turns}: not settled; {State(s)}\n{BoardText.Describe(s.Puzzle)}");
                    if (accepted || s.Result != LevelResult.Playing) break;
                }
                Assert.True(accepted, $"level {level} seed {seed} turn {turns}: no direction from ({from.X}, {from.Y}) was accepted");
                turns++;
                var faults = s.CheckBoard();
                Assert.True(faults.Count == 0, $"level {level} seed {seed} turn {turns}:\n{string.Join("\n", faults)}\n{BoardText.Describe(s.Puzzle)}");
            }
            output.WriteLine($"level {level} seed {seed}: {GameSession.ResultName(s.Result)} after {turns} moves, score {s.Score}, {s.VirtualTime:F1} s");
            Assert.NotEqual(LevelResult.Playing, s.Result);
        }
    }
}
