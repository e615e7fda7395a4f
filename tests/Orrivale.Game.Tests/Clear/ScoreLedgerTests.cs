/*
 * Plays the twelve shipped levels with two seeds each and checks after every turn that the points
 * reported to the score missions add up to the level score. Each map's own score goals are
 * replaced by one far out of reach, so the distance a target has fallen is exactly what it was
 * told. Moves are chosen by a fixed rule, so a failure can be played again from its level, seed
 * and turn.
 */
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Clear;

/// <summary>Every point scored is told to the score mission once: over whole games, what the score missions
/// were told adds up to the level score.</summary>
public class ScoreLedgerTests
{
    /// <summary>
    /// The catalog is loaded once, on first use, and shared by the theory's cases.
    /// </summary>
    private static readonly Lazy<ObstacleCatalog> ShippedCatalog = new(() =>
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog()));

    private static readonly SwipeDirection[] Directions = { SwipeDirection.Up, SwipeDirection.Down, SwipeDirection.Right, SwipeDirection.Left };

    private const int Huge = 100_000_000;

    /// <summary>
    /// Each map has a single score mission that starts at Huge, so Huge minus its target is the
    /// points it was told. A target of 99,999,970 means 30 points, and a map not yet played adds 0.
    /// </summary>
    private static int Told(GameSession s) =>
        s.Level.levelData.mapData.Sum(m => m.missions.Where(x => x.id == Define.OBSTACLE_ID_SCORE).Sum(x => Huge - x.target));

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)]
    public void The_score_missions_are_told_every_point_once(int number)
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Levels", $"level_{number}.txt"));
        for (int seed = 1; seed <= 2; seed++)
        {
            // The level is read again for each seed, because play lowers the targets held in its
            // map data.
            var level = LevelReader.Read(text, "level", new List<string>())!;
            // A score nobody reaches keeps every report counted (and the level from ending in a win).
            foreach (var map in level.mapData)
            {
                map.missions.RemoveAll(m => m.id == Define.OBSTACLE_ID_SCORE);
                map.missions.Add(new MissionData(Define.OBSTACLE_ID_SCORE, Huge));
            }
            var s = GameSession.FromLevel(level, seed, ShippedCatalog.Value);
            Assert.True(s.Start().Success);
            Assert.Equal(0, s.Score);
            int turns = 0;
            while (s.Result == LevelResult.Playing && turns < 60)
            {
                var moves = s.Puzzle.m_matchedBlocks;
                if (moves.Count == 0) break;
                // Multiplying the turn by 7 varies the choice without randomness: with 5 moves on
                // offer, turn 3 takes entry 21 % 5 = 1.
                var from = moves[(turns * 7) % moves.Count][0];
                foreach (var d in Directions)
                {
                    // The entry gives a cell but no direction, so all four are tried until one is
                    // accepted or the level ends.
                    bool accepted = s.TryMove((int)from.X, (int)from.Y, d);
                    Assert.True(s.RunUntilSettled(600));
                    if (accepted || s.Result != LevelResult.Playing) break;
                }
                turns++;
                // Running on after the board has settled lets late reports arrive before the two
                // sums are compared.
                s.Run(2);
                Assert.True(Told(s) == s.Score, $"level {number} seed {seed} turn {turns}: told {Told(s)}, score {s.Score}");
            }
            // Without this, a game that never scored would pass by comparing zero with zero.
            Assert.True(s.Score > 0);
        }
    }
}
