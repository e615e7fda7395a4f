using System.Numerics;
using Orrivale.Engine.Input;

namespace Orrivale.Game;

/// <summary>A player move: drag the piece at (X, Y) one cell in Direction.</summary>
public readonly record struct PlayerMove(int X, int Y, SwipeDirection Direction)
{
    public override string ToString() => $"{X},{Y},{Direction.ToString().ToLowerInvariant()}";
}

/// <summary>Turns the entries of the move search (<see cref="PuzzleManager.m_matchedBlocks"/>) into swaps.</summary>
public static class FoundMoves
{
    private static readonly (int dx, int dy, SwipeDirection dir)[] Steps =
    {
        (0, 1, SwipeDirection.Up), (0, -1, SwipeDirection.Down), (1, 0, SwipeDirection.Right), (-1, 0, SwipeDirection.Left),
    };

    /// <summary>
    /// The swap a found move stands for. Its first entry is the cell the move starts from; the others are
    /// the rest of the run or square the moved piece completes, or, for a combining swap, the partner cell.
    /// </summary>
    public static PlayerMove? Resolve(PuzzleManager pm, List<Vector2> entry)
    {
        if (entry.Count == 0) return null;
        int ox = (int)entry[0].X, oy = (int)entry[0].Y;
        if (entry.Count == 2)
        {
            int dx = (int)entry[1].X - ox, dy = (int)entry[1].Y - oy;
            foreach (var s in Steps)
                if (s.dx == dx && s.dy == dy) return new PlayerMove(ox, oy, s.dir);
            return null;
        }
        var rest = new List<(int x, int y)>(entry.Count);
        for (int i = 1; i < entry.Count; i++) rest.Add(((int)entry[i].X, (int)entry[i].Y));
        foreach (var s in Steps)
        {
            int nx = ox + s.dx, ny = oy + s.dy;
            if (!pm.IsInside(nx, ny) || rest.Contains((nx, ny))) continue;
            var cells = new List<(int x, int y)>(rest) { (nx, ny) };
            if (IsLine(cells) || IsSquare(cells)) return new PlayerMove(ox, oy, s.dir);
        }
        return null;
    }

    /// <summary>The cells form one unbroken row or column.</summary>
    public static bool IsLine(List<(int x, int y)> cells)
    {
        bool row = cells.TrueForAll(c => c.y == cells[0].y);
        bool column = cells.TrueForAll(c => c.x == cells[0].x);
        if (!row && !column) return false;
        var k = cells.ConvertAll(c => row ? c.x : c.y);
        k.Sort();
        for (int i = 1; i < k.Count; i++) if (k[i] != k[i - 1] + 1) return false;
        return true;
    }

    public static bool IsSquare(List<(int x, int y)> cells)
    {
        if (cells.Count != 4) return false;
        int minX = cells.Min(c => c.x), minY = cells.Min(c => c.y);
        return cells.Distinct().Count() == 4 && cells.TrueForAll(c => c.x - minX is 0 or 1 && c.y - minY is 0 or 1);
    }

    /// <summary>The moves the search finds on the board now, in its order.</summary>
    public static List<PlayerMove> All(PuzzleManager pm)
    {
        pm.ShuffleCheck();
        var moves = new List<PlayerMove>();
        foreach (var entry in pm.m_matchedBlocks)
            if (Resolve(pm, entry) is { } m) moves.Add(m);
        return moves;
    }
}
