/*
 * Runs boosters at pseudo-random cells of twelve shipped levels, with a move played in between,
 * and checks after each use that the board settles without faults. Each level is started and
 * settled first, then gets up to 24 turns, ending early once the level is won or lost. A turn
 * refills the stocks, tries one booster, checks the charge and the board, and on every third turn
 * also tries a move.
 */
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Item;

/// <summary>Every booster used all over the shipped levels, between moves: each use must leave a sound,
/// settled board, and a piece it refused must keep its stock.</summary>
public class BoosterSoakTests
{
    /// <summary>
    /// Loaded on first use and then shared by the levels, since the test class is created anew for
    /// each case.
    /// </summary>
    private static readonly Lazy<ObstacleCatalog> ShippedCatalog = new(() =>
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog()));

    private static readonly ItemType[] Boosters = { ItemType.Hammer, ItemType.Line, ItemType.Bomb, ItemType.Star };

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)]
    public void Boosters_anywhere_on_a_shipped_level_leave_a_settled_board(int level)
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Levels", $"level_{level}.txt"));
        var s = GameSession.FromText(text, level, ShippedCatalog.Value, new MemoryLog());
        Assert.True(s.Start().Success);
        Assert.True(s.RunUntilSettled(600));
        var pm = s.Puzzle;
        // The seed depends only on the level, so a failing turn can be repeated: level 2 uses 62
        // on each run.
        var random = new SeededRandom(level * 31);
        int used = 0;
        for (int turn = 0; turn < 24 && s.Result == LevelResult.Playing; turn++)
        {
            var type = Boosters[turn % Boosters.Length];
            // Refilled each turn so that a refusal comes from the cell and not from an empty
            // stock. An accepted use leaves 4 and a refused one 5; the bomb has no stock to
            // compare.
            pm.GameData.ItemHammer = pm.GameData.ItemCross = pm.GameData.ItemRainbow = 5;
            int x = random.Range(0, pm.m_boardSizeH), y = random.Range(0, pm.m_boardSizeV);
            bool accepted = s.TryItem(type, x, y);
            if (accepted) used++;
            if (type != ItemType.Bomb) Assert.Equal(accepted ? 4 : 5, pm.GetItemCount(type));
            Assert.True(s.RunUntilSettled(600), $"level {level} turn {turn}: {type} at ({x}, {y}) did not settle\n{BoardText.Describe(pm)}");
            var faults = s.CheckBoard();
            Assert.True(faults.Count == 0, $"level {level} turn {turn}: {type} at ({x}, {y}):\n{string.Join("\n", faults)}\n{BoardText.Describe(pm)}");
            Assert.False(pm.IsUsingItem());
            Assert.Equal(ItemType.None, pm.m_selectedItem);

            // A move now and then, so boosters also meet the boards that moves leave.
            if (turn % 3 == 2 && s.Result == LevelResult.Playing && pm.m_matchedBlocks.Count > 0)
            {
                var from = pm.m_matchedBlocks[0][0];
                // The list gives cells but no direction, so all four are tried from the first cell
                // until one is accepted or the level ends.
                foreach (var d in new[] { SwipeDirection.Up, SwipeDirection.Down, SwipeDirection.Right, SwipeDirection.Left })
                {
                    bool moved = s.TryMove((int)from.X, (int)from.Y, d);
                    Assert.True(s.RunUntilSettled(600));
                    if (moved || s.Result != LevelResult.Playing) break;
                }
            }
        }
        // Guards against a run in which each use was refused and the checks saw only untouched
        // boards.
        Assert.True(used > 0, "no booster was taken");
    }
}
