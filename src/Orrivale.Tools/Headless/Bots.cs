using System.Numerics;
using Orrivale.Engine.Input;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>A player move: drag the piece at (X, Y) one cell in Direction.</summary>
public readonly record struct Move(int X, int Y, SwipeDirection Direction)
{
    public override string ToString() => $"{X},{Y},{Direction.ToString().ToLowerInvariant()}";
}

public enum BotKind { Greedy, Random }

/// <summary>Chooses moves from the board's own move search.</summary>
public sealed class Bot
{
    private static readonly (int dx, int dy, SwipeDirection dir)[] Steps =
    {
        (0, 1, SwipeDirection.Up), (0, -1, SwipeDirection.Down), (1, 0, SwipeDirection.Right), (-1, 0, SwipeDirection.Left),
    };

    private readonly BotKind _kind;
    private readonly Random _rnd;

    public Bot(BotKind kind, int seed)
    {
        _kind = kind;
        // its own source: the bot's choices must not draw from the game's random numbers
        _rnd = new Random(unchecked(seed * 7919 + 17));
    }

    /// <summary>The moves the search finds now, best first for the greedy bot.</summary>
    public List<Move> Candidates(PuzzleManager pm)
    {
        pm.ShuffleCheck();
        var moves = new List<(Move move, double score)>();
        foreach (var entry in pm.m_matchedBlocks)
        {
            if (Resolve(pm, entry) is not { } m) continue;
            moves.Add((m, _kind == BotKind.Greedy ? Score(pm, entry, m) : 0));
        }
        if (_kind == BotKind.Random)
        {
            var list = moves.Select(x => x.move).ToList();
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = _rnd.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
            return list;
        }
        // stable: equal scores keep the search's order
        return moves.Select((x, i) => (x, i)).OrderByDescending(t => t.x.score).ThenBy(t => t.i).Select(t => t.x.move).ToList();
    }

    /// <summary>
    /// The swap a found move stands for. Its first entry is the cell the move starts from; the others are
    /// the rest of the run or square that the moved piece completes (or, for a combining swap, the partner).
    /// </summary>
    public static Move? Resolve(PuzzleManager pm, List<Vector2> entry)
    {
        if (entry.Count == 0) return null;
        int ox = (int)entry[0].X, oy = (int)entry[0].Y;
        if (entry.Count == 2)
        {
            int dx = (int)entry[1].X - ox, dy = (int)entry[1].Y - oy;
            foreach (var s in Steps)
                if (s.dx == dx && s.dy == dy) return new Move(ox, oy, s.dir);
            return null;
        }
        var rest = entry.Skip(1).Select(p => ((int)p.X, (int)p.Y)).ToList();
        foreach (var s in Steps)
        {
            int nx = ox + s.dx, ny = oy + s.dy;
            if (!pm.IsInside(nx, ny) || rest.Contains((nx, ny))) continue;
            var cells = new List<(int x, int y)>(rest) { (nx, ny) };
            if (IsLine(cells) || IsSquare(cells)) return new Move(ox, oy, s.dir);
        }
        return null;
    }

    private static bool IsLine(List<(int x, int y)> cells)
    {
        if (cells.All(c => c.y == cells[0].y))
        {
            var xs = cells.Select(c => c.x).OrderBy(v => v).ToList();
            return xs[^1] - xs[0] == xs.Count - 1 && xs.Distinct().Count() == xs.Count;
        }
        if (cells.All(c => c.x == cells[0].x))
        {
            var ys = cells.Select(c => c.y).OrderBy(v => v).ToList();
            return ys[^1] - ys[0] == ys.Count - 1 && ys.Distinct().Count() == ys.Count;
        }
        return false;
    }

    private static bool IsSquare(List<(int x, int y)> cells)
    {
        if (cells.Count != 4) return false;
        int minX = cells.Min(c => c.x), minY = cells.Min(c => c.y);
        return cells.Distinct().Count() == 4 && cells.All(c => c.x - minX is 0 or 1 && c.y - minY is 0 or 1);
    }

    /// <summary>Greedy value: combinations and specials first, then what serves the open missions.</summary>
    private static double Score(PuzzleManager pm, List<Vector2> entry, Move m)
    {
        double score = 0;
        var origin = pm.m_blocks[m.Y][m.X];
        if (entry.Count == 2)
        {
            var other = pm.m_blocks[(int)entry[1].Y][(int)entry[1].X];
            bool star = origin?.m_blockType == BlockType.Star || other?.m_blockType == BlockType.Star;
            score += star ? 160 : 120;
        }
        else
        {
            var cells = entry.Skip(1).ToList();
            bool square = cells.Count == 3 && !IsLine(cells.Select(p => ((int)p.X, (int)p.Y)).Append((m.X, m.Y)).ToList());
            int run = entry.Count;
            score += run >= 5 ? 90 : run == 4 ? (square ? 30 : 45) : 0;
            foreach (var p in cells)
                if (pm.m_blocks[(int)p.Y][(int)p.X] is { } b && b.m_blockType != BlockType.None) score += 15;
        }
        int colour = origin?.m_blockIndex ?? -1;
        var level = pm.LevelManager.levelData;
        int map = pm.Static.s_selectedMapIndex;
        if (map < level.mapData.Count)
            foreach (var mission in level.mapData[map].missions)
            {
                if (mission.target <= 0) continue;
                if (mission.id == colour) score += 20 + 2 * entry.Count;
                else if (mission.id >= 100) score += 4;
            }
        // moves low on the board stir up more cascades
        score += 0.1 * (pm.m_boardSizeV - m.Y);
        return score;
    }
}
