using Orrivale.Engine.Input;
using Orrivale.Game;

namespace Orrivale.Game.Tests.Support;

/// <summary>
/// Small levels for the turn-cycle tests, played through <see cref="GameSession"/> on the shared test
/// catalogue. Their top rows are not spawn cells, so nothing random enters the board and every cascade
/// is the one the board text sets up.
/// </summary>
public static class TurnBoards
{
    /// <summary>Dragging (1, 1) down makes one row of three 0s in row 1; the pieces above fall into it and
    /// nothing else matches. (5, 0)-(6, 0) stays a move throughout.</summary>
    public const string OneStep = """
        2n 3n 4n 0n 1n 0n 1n
        0  1  0  3  4  3  4
        3  0  4  2  2  3  2
        """;
    public const int OneStepX = 1, OneStepY = 1;
    public const SwipeDirection OneStepDir = SwipeDirection.Down;

    /// <summary>Dragging (1, 2) left makes a column of three 0s; its fall lines up three 1s in row 0, whose
    /// fall lines up three 2s in row 0 (columns 1 to 3): three clearing steps of three pieces each.</summary>
    public const string ThreeSteps = """
        3n 0n 1n 3n
        4  4  3  1
        1  3  0  0
        3  0  4  4
        0  2  2  3
        0  1  1  2
        """;

    /// <summary>One map per (text, missions); every map of one size.</summary>
    public static LevelData Level(int moves, params (string text, (int id, int target)[] missions)[] maps)
    {
        var level = BoardText.ParseLevel(TestBoard.Catalog, 5, moves, maps.Select(m => m.text).ToArray());
        for (int k = 0; k < maps.Length; k++)
            foreach (var (id, target) in maps[k].missions)
                level.mapData[k].missions.Add(new MissionData(id, target));
        return level;
    }

    public static LevelData Level(string text, int moves, params (int id, int target)[] missions) =>
        Level(moves, (text, missions));

    /// <summary>A started session on the level.</summary>
    public static GameSession Started(LevelData level, int seed = 1)
    {
        var s = GameSession.FromLevel(level, seed, TestBoard.Catalog);
        var report = s.Start();
        Assert.True(report.Success, string.Join("\n", report.Problems));
        Assert.True(s.IsSettled);
        return s;
    }

    /// <summary>Plays the move and lets it resolve; the board must be sound afterwards.</summary>
    public static bool PlayAndSettle(this GameSession s, int x, int y, SwipeDirection dir, double maxSeconds = 60)
    {
        bool accepted = s.TryMove(x, y, dir);
        Assert.True(s.RunUntilSettled(maxSeconds), "the turn did not settle");
        BoardInvariants.AssertSettled(s.Puzzle);
        return accepted;
    }

    /// <summary>Pieces of the given kinds on the current map.</summary>
    public static int CountKinds(PuzzleManager pm, params BlockType[] kinds)
    {
        int n = 0;
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            if (pm.m_blocks[y][x] is { } b && kinds.Contains(b.m_blockType)) n++;
        return n;
    }
}
