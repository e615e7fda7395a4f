using System.Numerics;
using System.Runtime.InteropServices;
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
        // the rest of the run, then the cell the piece would move into: small enough for the stack
        int n = entry.Count;
        Span<(int x, int y)> cells = n <= 32 ? stackalloc (int x, int y)[n] : new (int x, int y)[n];
        for (int i = 1; i < n; i++) cells[i - 1] = ((int)entry[i].X, (int)entry[i].Y);
        var rest = cells[..(n - 1)];
        foreach (var s in Steps)
        {
            int nx = ox + s.dx, ny = oy + s.dy;
            if (!pm.IsInside(nx, ny) || rest.Contains((nx, ny))) continue;
            cells[n - 1] = (nx, ny);
            if (IsLine(cells) || IsSquare(cells)) return new PlayerMove(ox, oy, s.dir);
        }
        return null;
    }

    /// <summary>The cells form one unbroken row or column.</summary>
    public static bool IsLine(List<(int x, int y)> cells) => IsLine(CollectionsMarshal.AsSpan(cells));

    public static bool IsLine(ReadOnlySpan<(int x, int y)> cells)
    {
        if (cells.IsEmpty) return true;
        bool row = true, column = true;
        foreach (var c in cells)
        {
            row &= c.y == cells[0].y;
            column &= c.x == cells[0].x;
        }
        if (!row && !column) return false;
        Span<int> k = cells.Length <= 32 ? stackalloc int[cells.Length] : new int[cells.Length];
        for (int i = 0; i < cells.Length; i++) k[i] = row ? cells[i].x : cells[i].y;
        k.Sort();
        for (int i = 1; i < k.Length; i++) if (k[i] != k[i - 1] + 1) return false;
        return true;
    }

    public static bool IsSquare(List<(int x, int y)> cells) => IsSquare(CollectionsMarshal.AsSpan(cells));

    public static bool IsSquare(ReadOnlySpan<(int x, int y)> cells)
    {
        if (cells.Length != 4) return false;
        int minX = int.MaxValue, minY = int.MaxValue;
        foreach (var c in cells) { minX = Math.Min(minX, c.x); minY = Math.Min(minY, c.y); }
        for (int i = 0; i < 4; i++)
        {
            var c = cells[i];
            if (c.x - minX is not (0 or 1) || c.y - minY is not (0 or 1)) return false;
            for (int j = 0; j < i; j++) if (cells[j] == c) return false;
        }
        return true;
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
