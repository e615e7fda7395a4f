using System.Numerics;
using Orrivale.Engine.Input;

namespace Orrivale.Game;

public enum BotKind { Greedy, Random, Lookahead }

/// <summary>Chooses moves from the board's own move search.</summary>
public sealed class Bot
{
    /// <summary>How many of the greedy bot's best moves the lookahead bot tries on a copy of the board.</summary>
    public const int LookaheadWidth = 6;

    private readonly BotKind _kind;
    private readonly Random _rnd;
    private readonly int _seed;
    private int _trial;

    public Bot(BotKind kind, int seed)
    {
        _kind = kind;
        _seed = seed;
        // its own source: the bot's choices must not draw from the game's random numbers
        _rnd = new Random(unchecked(seed * 7919 + 17));
    }

    public BotKind Kind => _kind;

    public static string Name(BotKind kind) => kind.ToString().ToLowerInvariant();

    public static BotKind? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "greedy" => BotKind.Greedy,
        "random" => BotKind.Random,
        "lookahead" => BotKind.Lookahead,
        _ => null,
    };

    /// <summary>The moves the search finds now, best first (in the search's order for the random bot).</summary>
    public List<PlayerMove> Candidates(PuzzleManager pm)
    {
        pm.ShuffleCheck();
        var moves = _moves;
        moves.Clear();
        var seen = _seen;
        seen.Clear();
        foreach (var entry in pm.m_matchedBlocks)
        {
            if (FoundMoves.Resolve(pm, entry) is not { } m) continue;
            // the search lists a swap once per run it makes: keep the entry that scores best
            double s = _kind == BotKind.Random ? 0 : Score(pm, entry, m);
            var key = SwapKey(m);
            // only the lookahead pays for each repeat; the others keep the search's list as it is
            if (_kind == BotKind.Lookahead && !seen.Add(key))
            {
                int i = IndexOf(moves, key);
                if (s > moves[i].score) moves[i] = (moves[i].move, s, moves[i].order);
                continue;
            }
            moves.Add((m, s, moves.Count));
        }
        var list = new List<PlayerMove>(moves.Count);
        if (_kind == BotKind.Random)
        {
            foreach (var x in moves) list.Add(x.move);
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = _rnd.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
            return list;
        }
        // best first; equal scores keep the search's order
        moves.Sort(ByScore);
        foreach (var x in moves) list.Add(x.move);
        if (_kind == BotKind.Lookahead && list.Count > 1) return Lookahead(pm, list);
        return list;
    }

    private static int IndexOf(List<(PlayerMove move, double score, int order)> moves, (int, int, int, int) key)
    {
        for (int i = 0; i < moves.Count; i++)
            if (SwapKey(moves[i].move) == key) return i;
        return -1;
    }

    // kept between calls: a bot game asks once a move
    private readonly List<(PlayerMove move, double score, int order)> _moves = new();
    private readonly HashSet<(int, int, int, int)> _seen = new();

    private static readonly Comparison<(PlayerMove move, double score, int order)> ByScore =
        (a, b) => a.score != b.score ? b.score.CompareTo(a.score) : a.order.CompareTo(b.order);

    /// <summary>A swap named by its two cells, whichever end it is dragged from.</summary>
    private static (int, int, int, int) SwapKey(PlayerMove m)
    {
        var (dx, dy) = m.Direction switch
        {
            SwipeDirection.Up => (0, 1),
            SwipeDirection.Down => (0, -1),
            SwipeDirection.Right => (1, 0),
            _ => (-1, 0),
        };
        int x2 = m.X + dx, y2 = m.Y + dy;
        return (m.X, m.Y).CompareTo((x2, y2)) <= 0 ? (m.X, m.Y, x2, y2) : (x2, y2, m.X, m.Y);
    }

    /// <summary>
    /// One ply: each of the best candidates is played on a copy of the current map with the game's own
    /// rules, and the moves are ranked by what they did for the missions. The copy refills from its own
    /// random numbers, so the game's draws are untouched.
    /// </summary>
    private List<PlayerMove> Lookahead(PuzzleManager pm, List<PlayerMove> ranked)
    {
        var board = BoardCopy.CurrentMap(pm);
        if (board == null) return ranked;
        int width = Math.Min(LookaheadWidth, ranked.Count);
        var values = new double[width];
        for (int i = 0; i < width; i++)
            values[i] = BoardCopy.TryOn(board, pm.Context.Catalog, ranked[i], unchecked(_seed * 31 + _trial++)) ?? double.MinValue;
        var order = Enumerable.Range(0, width).OrderByDescending(i => values[i]).ThenBy(i => i).Select(i => ranked[i]).ToList();
        order.AddRange(ranked.Skip(width));
        return order;
    }

    /// <summary>Greedy value: combinations and specials first, then what serves the open missions.</summary>
    private static double Score(PuzzleManager pm, List<Vector2> entry, PlayerMove m)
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
            int run = entry.Count;
            bool square = false;
            if (run == 4)
            {
                // three cells beside the moved piece that are not one line with it: a square
                Span<(int x, int y)> cells = stackalloc (int x, int y)[4];
                for (int i = 1; i < 4; i++) cells[i - 1] = ((int)entry[i].X, (int)entry[i].Y);
                cells[3] = (m.X, m.Y);
                square = !FoundMoves.IsLine(cells);
            }
            score += run >= 5 ? 90 : run == 4 ? (square ? 30 : 45) : 0;
            for (int i = 1; i < run; i++)
                if (pm.m_blocks[(int)entry[i].Y][(int)entry[i].X] is { } b && b.m_blockType != BlockType.None) score += 15;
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

/// <summary>
/// The current map as a level document of its own, played on a fresh game: how the lookahead bot tries a
/// move without touching the real board.
/// </summary>
public static class BoardCopy
{
    /// <summary>Virtual seconds a tried move may take to resolve.</summary>
    private const double TrialLimit = 30.0;

    /// <summary>The current map with its open missions, or null when there is nothing to copy.</summary>
    public static LevelData? CurrentMap(PuzzleManager pm)
    {
        var level = pm.LevelManager.levelData;
        int k = pm.Static.s_selectedMapIndex;
        if (k < 0 || k >= level.mapData.Count) return null;
        var copy = new LevelData
        {
            id = level.id,
            mapCount = 1,
            // plenty: the copy must not end for want of moves
            moveCount = 50,
            blockCount = level.blockCount,
            scores = level.scores.ToList(),
            blockRatio = level.blockRatio.ToList(),
        };
        var map = new MapData
        {
            missions = level.mapData[k].missions.Select(m => new MissionData(m.id, m.target, m.creation)).ToList(),
            cells = BoardWriter.WriteCells(pm, k),
        };
        copy.mapData.Add(map);
        return copy;
    }

    /// <summary>
    /// Plays the move on a fresh game of the board and values what it did: missions advanced (each as a
    /// share of what was left, all of them met above everything), specials left standing, score. Null when
    /// the copy cannot be played or refuses the move.
    /// </summary>
    public static double? TryOn(LevelData board, ObstacleCatalog catalog, PlayerMove move, int seed)
    {
        var session = GameSession.FromLevel(board, seed, catalog, NullLog.Instance);
        session.FrameStep = 0.25;
        session.Start();
        if (!session.IsStarted || !session.RunUntilSettled(TrialLimit)) return null;
        var before = board.mapData[0].missions;
        if (!session.TryMove(move.X, move.Y, move.Direction)) return null;
        var level = session.Level;
        var pm = session.Puzzle;
        // resolve until the turn is decided, or until the missions are met (the bonus adds nothing here)
        double end = session.VirtualTime + TrialLimit;
        while (!session.IsSettled && !level.IsGameComplete() && session.VirtualTime < end) session.Step();
        if (session.Result == LevelResult.Failed && !level.IsGameComplete()) return -1000;

        double value = 0;
        var after = level.levelData.mapData[0].missions;
        bool allMet = true;
        for (int i = 0; i < before.Count && i < after.Count; i++)
        {
            int left = before[i].target;
            if (left <= 0) continue;
            int now = Math.Max(after[i].target, 0);
            if (now > 0) allMet = false;
            double done = Math.Clamp(left - now, -left, left);
            // a share of what was left, with a floor per unit so long missions still pull
            value += 100.0 * done / left + (before[i].id >= 50 ? 6.0 : 1.0) * done;
        }
        if (allMet) value += 10000;
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
        {
            if (pm.m_blocks[y][x] is not { } b || b.m_obstacle.m_isInit) continue;
            value += b.m_blockType switch
            {
                BlockType.Star => 12,
                BlockType.Bomb or BlockType.Fly => 7,
                BlockType.LineH or BlockType.LineV => 5,
                _ => 0,
            };
        }
        value += session.Score / 1000.0;
        return value;
    }
}
