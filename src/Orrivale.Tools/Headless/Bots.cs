using System.Numerics;
using Orrivale.Engine.Input;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

public enum BotKind { Greedy, Random }

/// <summary>Chooses moves from the board's own move search.</summary>
public sealed class Bot
{
    private readonly BotKind _kind;
    private readonly Random _rnd;

    public Bot(BotKind kind, int seed)
    {
        _kind = kind;
        // its own source: the bot's choices must not draw from the game's random numbers
        _rnd = new Random(unchecked(seed * 7919 + 17));
    }

    /// <summary>The moves the search finds now, best first for the greedy bot.</summary>
    public List<PlayerMove> Candidates(PuzzleManager pm)
    {
        pm.ShuffleCheck();
        var moves = new List<(PlayerMove move, double score)>();
        foreach (var entry in pm.m_matchedBlocks)
        {
            if (FoundMoves.Resolve(pm, entry) is not { } m) continue;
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
            var cells = entry.Skip(1).ToList();
            bool square = cells.Count == 3 && !FoundMoves.IsLine(cells.Select(p => ((int)p.X, (int)p.Y)).Append((m.X, m.Y)).ToList());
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
