using Orrivale.Game;

namespace Orrivale.Game.Tests.Support;

/// <summary>
/// What must hold on a still board, after every turn: no piece is left moving, marked to break, being broken
/// by a special or marked as swapped, and every piece stands where its slot says.
/// </summary>
public static class BoardInvariants
{
    /// <summary>Every breach on every built map (empty when the board is settled): the game's own
    /// end-of-turn check, which the headless tool runs too.</summary>
    public static List<string> Breaches(PuzzleManager pm) => BoardChecks.Check(pm);

    /// <summary>Fails with every breach listed when the board is not settled.</summary>
    public static void AssertSettled(PuzzleManager pm)
    {
        var found = Breaches(pm);
        if (found.Count > 0) Assert.Fail("board not settled:\n" + string.Join("\n", found));
    }

    public static void AssertSettled(TestBoard board) => AssertSettled(board.Pm);
}
