namespace Orrivale.Game;

/// <summary>
/// What must hold on every built map once a turn is decided: no piece still moving, marked to break, owned
/// by a special or flagged as swapped; every piece knows its own slot and stands on a playable cell.
/// </summary>
public static class BoardChecks
{
    /// <summary>One line per fault found; empty when the board is sound.</summary>
    public static List<string> Check(PuzzleManager pm)
    {
        var faults = new List<string>();
        // a board built without starting play lists no maps yet: its first map is the one there is
        var maps = pm.Static.s_selectedMapIds.Count > 0 ? pm.Static.s_selectedMapIds : new List<int> { 0 };
        foreach (var k in maps)
        {
            if (k < 0 || k >= pm.m_mapBlocks.Count) continue;
            var blocks = pm.m_mapBlocks[k];
            var tiles = pm.m_mapTiles[k];
            for (int y = 0; y < pm.m_boardSizeV; y++)
            for (int x = 0; x < pm.m_boardSizeH; x++)
            {
                var b = blocks[y][x];
                if (b == null) continue;
                var where = $"map {k} ({x}, {y})";
                if (b.Node.IsDestroyed) faults.Add($"{where}: the piece in the slot was destroyed");
                if (b.m_isMoving) faults.Add($"{where}: piece still moving");
                if (b.m_willBreak) faults.Add($"{where}: piece still marked to break");
                if (b.m_isItemBreak) faults.Add($"{where}: piece still owned by a special");
                if (b.m_isSwap) faults.Add($"{where}: piece still marked as swapped");
                if (b.m_curPos.X != x || b.m_curPos.Y != y)
                    faults.Add($"{where}: piece thinks it is at ({b.m_curPos.X}, {b.m_curPos.Y})");
                var t = tiles[y][x];
                if (t == null) faults.Add($"{where}: piece on a slot without a cell");
                else if (!t.m_isActive) faults.Add($"{where}: piece on an inactive cell");
                else if (!t.m_isPassable) faults.Add($"{where}: piece on a wall");
            }
        }
        return faults;
    }
}
