/*
 * Plays levels from the content folder twice, once with a clock step of 1/60 s and once with half
 * a second, and compares the transcripts. Play records the time, score and whole board after each
 * move, so a drift shows at the move that caused it.
 */
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Turn;

/// <summary>A headless game plays out the same whatever step its clock is advanced by.</summary>
public class FrameStepTests
{
    private static readonly ObstacleCatalog Catalog =
        ObstacleCatalog.Load(new FileTextResources(ContentFolder.Locate()), new MemoryLog());

    private static List<string> Play(int level, int seed, double step, int moves)
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Levels", $"level_{level}.txt"));
        var s = GameSession.FromText(text, seed, Catalog);
        s.FrameStep = step;
        s.Start();
        s.RunUntilSettled();
        var trace = new List<string>();
        for (int i = 0; i < moves && s.Result == LevelResult.Playing; i++)
        {
            var found = FoundMoves.All(s.Puzzle);
            if (found.Count == 0) break;
            // Picking by turn number uses no random draw, so the runs part only if the game does:
            // with 4 moves found on turn 5, index 1 is played.
            var m = found[i % found.Count];
            bool ok = s.TryMove(m.X, m.Y, m.Direction);
            s.RunUntilSettled(600);
            trace.Add($"{m} {ok} t={s.VirtualTime:0.000000} score={s.Score} {s.Board().ToJson(false)}");
        }
        return trace;
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(7, 1)]   // portals
    [InlineData(11, 2)]  // spreading obstacles and bubbles
    public void SmallAndLargeStepsGiveTheSameGame(int level, int seed)
    {
        var fine = Play(level, seed, 1 / 60.0, 12);
        var coarse = Play(level, seed, 0.5, 12);
        // Two empty traces would also be equal.
        Assert.NotEmpty(fine);
        Assert.Equal(fine, coarse);
    }
}
