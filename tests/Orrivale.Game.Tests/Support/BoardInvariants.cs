using System.Numerics;
using Orrivale.Game;

namespace Orrivale.Game.Tests.Support;

/// <summary>
/// What must hold on a still board, after every turn: no piece is left moving, marked to break, being broken
/// by a special or marked as swapped, and every piece stands where its slot says.
/// </summary>
public static class BoardInvariants
{
    /// <summary>Every breach on every built map (empty when the board is settled).</summary>
    public static List<string> Breaches(PuzzleManager pm)
    {
        var found = new List<string>();
        var maps = pm.Static.s_selectedMapIds.Count > 0 ? pm.Static.s_selectedMapIds : new List<int> { 0 };
        foreach (var k in maps)
        {
            if (k < 0 || k >= pm.m_mapBlocks.Count) continue;
            var grid = pm.m_mapBlocks[k];
            for (int y = 0; y < grid.Length; y++)
            for (int x = 0; x < grid[y].Length; x++)
            {
                if (grid[y][x] is not { } b) continue;
                var where = $"map {k} ({x}, {y}) {b}";
                if (b.m_isMoving) found.Add($"{where}: m_isMoving");
                if (b.m_willBreak) found.Add($"{where}: m_willBreak");
                if (b.m_isItemBreak) found.Add($"{where}: m_isItemBreak");
                if (b.m_isSwap) found.Add($"{where}: m_isSwap");
                if (b.m_curPos != new Vector2(x, y)) found.Add($"{where}: m_curPos is ({b.m_curPos.X}, {b.m_curPos.Y})");
                if (b.Node.IsDestroyed) found.Add($"{where}: destroyed piece left in its slot");
            }
        }
        return found;
    }

    /// <summary>Fails with every breach listed when the board is not settled.</summary>
    public static void AssertSettled(PuzzleManager pm)
    {
        var found = Breaches(pm);
        if (found.Count > 0) Assert.Fail("board not settled:\n" + string.Join("\n", found));
    }

    public static void AssertSettled(TestBoard board) => AssertSettled(board.Pm);
}
