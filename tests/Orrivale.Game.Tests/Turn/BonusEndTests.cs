using System.Runtime.CompilerServices;
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Turn;

/// <summary>How the last-move bonus leaves the board when it ends.</summary>
public class BonusEndTests
{
    private static readonly Lazy<ObstacleCatalog> ShippedCatalog = new(() =>
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog()));

    private static string Fixture([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "FourColourLevel.txt");

    [Fact]
    public void A_long_bonus_fires_until_no_special_is_left_and_leaves_none_marked_to_fire()
    {
        // A plain 4-colour level (once our level 1) that with this seed meets its missions on the third move;
        // the board then keeps making specials from cascades, stars among them, for over thirty rounds of firing.
        var text = File.ReadAllText(Fixture());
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
        // Every round fired specials made since the one before: the bonus is not given up on.
        Assert.False(log.Contains("specials keep coming back", LogLevel.Warning));
        var pm = s.Puzzle;
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            if (pm.m_blocks[y][x] is { } b)
                Assert.True(b.m_blockType == BlockType.None, $"a {b.m_blockType} was left at ({x}, {y})");
        Assert.Empty(s.CheckBoard());
        Assert.False(pm.m_isLastPang);
    }

    [Theory]
    // three colours: cascades keep making specials, and the unbounded bonus ran for several virtual minutes
    [InlineData(3, 0)]
    // a million moves: every round turns a board's worth of them into specials, and the moves never run out
    [InlineData(0, 1_000_000)]
    public void A_bonus_that_keeps_going_ends_after_its_time_bound_with_a_settled_board(int colours, int moves)
    {
        var level = LevelReader.Read(File.ReadAllText(Fixture()), "long bonus", new List<string>())!;
        if (colours > 0) level.blockCount = colours;
        if (moves > 0) level.moveCount = moves;
        var log = new MemoryLog();
        var s = GameSession.FromLevel(level, 3, ShippedCatalog.Value, log);
        Assert.True(s.Start().Success);
        Assert.True(s.RunUntilSettled());
        double began = -1, ended = -1;
        s.Puzzle.OnLastPangBegin += () => began = s.VirtualTime;
        s.Puzzle.OnStageClear += (_, _) => ended = s.VirtualTime;

        for (int turn = 0; turn < 40 && s.Result == LevelResult.Playing; turn++)
        {
            var move = FoundMoves.All(s.Puzzle)[0];
            Assert.True(s.TryMove(move.X, move.Y, move.Direction));
            Assert.True(s.RunUntilSettled(PuzzleManager.MaxLastPangSeconds * 3), "the turn did not settle");
        }

        Assert.Equal(LevelResult.Clear, s.Result);
        Assert.True(log.Contains("still firing after", LogLevel.Warning), "the bonus ended on its own: the fixture no longer shows the bound");
        Assert.InRange(ended - began, PuzzleManager.MaxLastPangSeconds, PuzzleManager.MaxLastPangSeconds + 20);
        Assert.Empty(s.CheckBoard());
        Assert.False(s.Puzzle.m_isLastPang);
    }
}
