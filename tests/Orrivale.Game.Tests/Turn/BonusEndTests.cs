using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Turn;

/// <summary>How the last-move bonus leaves the board when it ends.</summary>
public class BonusEndTests
{
    private static readonly Lazy<ObstacleCatalog> ShippedCatalog = new(() =>
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog()));

    [Fact]
    public void A_bonus_ended_by_its_round_cap_leaves_no_star_marked_to_fire()
    {
        // Level 1 with this seed meets its missions on the third move; the 4-colour board then keeps making
        // specials from cascades, stars among them, until the bonus stops at its round cap.
        var text = File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Levels", "level_1.txt"));
        var log = new MemoryLog();
        var s = GameSession.FromText(text, 174, ShippedCatalog.Value, log);
        Assert.True(s.Start().Success);
        Assert.True(s.RunUntilSettled());

        foreach (var (x, y, dir) in new[] { (2, 0, "up"), (6, 0, "up"), (4, 2, "up") })
        {
            Assert.True(s.TryMove(x, y, dir), $"move {x},{y},{dir} was not accepted");
            Assert.True(s.RunUntilSettled(1000), "the turn did not settle");
        }

        Assert.Equal(LevelResult.Clear, s.Result);
        Assert.True(log.Contains("specials keep coming back", LogLevel.Warning),
            "the bonus ended on its own; this game no longer reaches the round cap");
        Assert.Empty(s.CheckBoard());
        Assert.False(s.Puzzle.m_isLastPang);
    }
}
