using System.Numerics;

namespace Orrivale.Game;

/// <summary>Lines and bombs: what each reaches, when, and what it fires on the way.</summary>
public partial class PuzzleManager
{
    public const string GAME_EFFECT_LINE_H = "GAME_EFFECT_LINE_H";
    public const string GAME_EFFECT_LINE_V = "GAME_EFFECT_LINE_V";
    public const string GAME_EFFECT_BOMB = "GAME_EFFECT_BOMB";
    public const string GAME_EFFECT_BIG_BOMB = "GAME_EFFECT_BIG_BOMB";
    public const string GAME_EFFECT_LINE_H_X3 = "GAME_EFFECT_LINE_H_X3";
    public const string GAME_EFFECT_LINE_V_X3 = "GAME_EFFECT_LINE_V_X3";

    /// <summary>Side nudges of a horizontal sweep (pieces above and below), of a vertical one, and of a bomb.</summary>
    private static readonly Vector2[] LineHPunches = { new(0, 1), new(0, -1), new(0, 2), new(0, -2) };
    private static readonly Vector2[] LineVPunches = { new(1, 0), new(-1, 0), new(2, 0), new(-2, 0) };
    private static readonly Vector2[] BombPunches =
    {
        new(0, 1), new(0, -1), new(1, 0), new(-1, 0), new(0, 2), new(0, -2), new(2, 0), new(-2, 0),
    };

    /// <summary>True when some cell of the current map carries the reverse cover.</summary>
    public bool IsAnyReverseTile()
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (m_tiles[y][x] is { } t && t.IsReverse()) return true;
        return false;
    }

    /// <summary>Whether a special spreads the reverse cover: when the board has any, the special is marked
    /// too; otherwise it spreads only if it was itself marked.</summary>
    private bool ReverseTest(Block? special)
    {
        if (IsAnyReverseTile())
        {
            if (special != null) special.m_willReverseTile = true;
            return true;
        }
        return special?.m_willReverseTile ?? false;
    }

    /// <summary>One reach being walked: its reverse flag, its nudges, and what it leaves to fire afterwards.</summary>
    private sealed class Reach
    {
        public bool Reverse;
        public Vector2[]? Punches;
        /// <summary>The big bomb: nudges only around broken pieces, no test on last-move pieces, flag at step 5.</summary>
        public bool IsBigBomb;
        /// <summary>Bombs mark the reverse flag only on pieces they take.</summary>
        public bool IsBomb;
        public int Combo = 1;
        /// <summary>Cells to fire once the reach is walked; waiting: a special left whole to fire, not broken here.</summary>
        public readonly List<(Vector2 pos, float delay, Block piece, bool waiting)> Fire = new();
    }

    private enum HitResult { Passed, Standing, Taken }

    /// <summary>The hit test of one cell of a reach at delay d.</summary>
    private HitResult HitCell(Reach reach, int x, int y, float d)
    {
        var q = m_blocks[y][x];
        if (q == null) return HitResult.Passed;
        if (q.m_isStarBreak || q.m_isMoving || q.m_isReadyFirstMove)
        {
            if (reach.Reverse && q.m_isMoving) q.m_willReverseTile = true;
            return HitResult.Passed;
        }
        if (q.m_isItemBreak) return HitResult.Passed;

        var pos = new Vector2(x, y);
        if (!reach.IsBigBomb && reach.Punches != null)
            foreach (var o in reach.Punches) PunchSideBlock(pos, o, d);
        if (reach.Reverse && !reach.IsBomb) q.m_willReverseTile = true;

        if (IsTileFixed(x, y) || !IsBreakable(x, y) || q.m_willBlockType != BlockType.None || q.m_willBreak
            || (!reach.IsBigBomb && q.m_isLastPang))
            return HitResult.Standing;

        if (reach.Reverse && reach.IsBomb) q.m_willReverseTile = true;
        if (q.m_blockType is BlockType.Bomb or BlockType.LineV or BlockType.LineH or BlockType.Fly)
        {
            reach.Fire.Add((pos, d, q, true));
            return HitResult.Taken;
        }
        reach.Fire.Add((pos, d, q, false));

        q.m_willBreak = true;
        DeleteItemBlockFunc(pos, true, d, true, true, reach.IsBigBomb ? 0 : reach.Combo++);
        if (reach.IsBigBomb)
            foreach (var o in BombPunches) PunchSideBlock(pos, o, d);
        return HitResult.Taken;
    }

    private void FireReach(Reach reach)
    {
        foreach (var (pos, d, piece, waiting) in reach.Fire)
        {
            // An earlier special of this reach may have set this one off through its own reach already
            // (firing marks its piece as being broken): a second firing would count it twice for the
            // missions and send a fly off again.
            if (waiting && piece.m_isItemBreak) continue;
            CheckItem(pos, d);
        }
    }

    /// <summary>A line or bomb breaks its own piece first. False when an overlay with hit points left takes
    /// the hit instead and the special must stop (a booster-made special fires through it, once).</summary>
    private bool SelfBreak(Vector2 pos, Block p, float ownDelay)
    {
        if (p.m_willBlockType == BlockType.None)
        {
            p.m_willBreak = true;
            DeleteItemBlockFunc(pos, true, ownDelay, true, false, 0);
        }
        if (p.m_useItemOnce)
        {
            p.m_useItemOnce = false;
            return true;
        }
        bool stopped = p.m_obstacle.m_isInit && p.m_obstacle.m_isOverImage && p.m_obstacle.m_obstacleHp > 0;
        if (stopped) _stoppedByOverlay = p;
        return !stopped;
    }

    // The special whose overlay took its hit in the last self break: it did not fire, so it is not reported.
    private Block? _stoppedByOverlay;

    /// <summary>Whether the special on this piece was just stopped by its overlay (asking clears it).</summary>
    private bool WasStoppedByOverlay(Block piece)
    {
        if (_stoppedByOverlay != piece) return false;
        _stoppedByOverlay = null;
        return true;
    }

    /// <summary>Clears the row: right side first, then left, each cell m_lineDuration after the one before.</summary>
    public float CheckLineH(Vector2 pos, float delay, bool isDeleteSelf) => CheckLine(pos, delay, isDeleteSelf, horizontal: true, -1);

    /// <summary>Clears the column: upwards first, then downwards.</summary>
    public float CheckLineV(Vector2 pos, float delay, bool isDeleteSelf) => CheckLine(pos, delay, isDeleteSelf, horizontal: false, -1);

    /// <summary>beamColour: the colour the beams are drawn in (−1: the piece's own).</summary>
    private float CheckLine(Vector2 pos, float delay, bool isDeleteSelf, bool horizontal, int beamColour)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        float t0 = m_lineDelay + delay;
        bool reverse = false;
        var p = m_blocks[y][x];
        if (p != null)
        {
            reverse = ReverseTest(p);
            if (isDeleteSelf && !SelfBreak(pos, p, t0)) return 0f;
            UseItem(horizontal ? GAME_EFFECT_LINE_H : GAME_EFFECT_LINE_V, pos, delay);
        }

        int colour = beamColour >= 0 ? beamColour : p?.m_blockIndex ?? -1;
        var first = horizontal ? new Vector2(1, 0) : new Vector2(0, 1);
        var punches = horizontal ? LineHPunches : LineVPunches;
        var firstSide = new Reach { Reverse = reverse, Punches = punches };
        var secondSide = new Reach { Reverse = reverse, Punches = punches };
        // New pieces waiting to fall in sit on the side they come from: left of a row, above a column.
        int reachFirst = SweepSide(firstSide, x, y, first, t0, skipNew: !horizontal);
        int reachSecond = SweepSide(secondSide, x, y, -first, t0, skipNew: horizontal);
        FireReach(firstSide);
        FireReach(secondSide);

        LineBeamEffect(pos, first, reachFirst, t0, colour);
        LineBeamEffect(pos, -first, reachSecond, t0, colour);
        return t0 + 0.2f + m_lineWaitTime;
    }

    /// <summary>Walks one side of a line; returns how many cells the sweep covered (for the beam).</summary>
    private int SweepSide(Reach reach, int x, int y, Vector2 dir, float t0, bool skipNew)
    {
        int dx = (int)dir.X, dy = (int)dir.Y;
        int k = 1;
        for (; IsInside(x + dx * k, y + dy * k); k++)
        {
            int cx = x + dx * k, cy = y + dy * k;
            if (skipNew && m_blocks[cy][cx] is { m_isNew: true }) continue;
            float d = t0 + m_lineDuration * k;
            if (HitCell(reach, cx, cy, d) == HitResult.Taken && !IsBlockPassable(cx, cy))
                return k;
        }
        return k - 1;
    }

    /// <summary>Everything within two steps (Manhattan) of the bomb, all at once.</summary>
    public float CheckBomb(Vector2 pos, float delay)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        var p = m_blocks[y][x];
        if (p == null) return 0f;
        bool reverse = ReverseTest(p);
        float d = m_bombDelay + delay;
        if (!SelfBreak(pos, p, d)) return 0f;
        UseItem(GAME_EFFECT_BOMB, pos, delay);
        ShakeScreen(d);

        var reach = new Reach { Reverse = reverse, Punches = BombPunches, IsBomb = true };
        foreach (var o in PosChecker.s_bombChecker)
        {
            int cx = x + (int)o.X, cy = y + (int)o.Y;
            if (!IsInside(cx, cy)) continue;
            if (m_blocks[cy][cx] is { m_isNew: true }) continue;
            HitCell(reach, cx, cy, d);
        }
        FireReach(reach);
        BombBurstEffect(pos, d, 2.5f, p.m_blockIndex, big: false);
        return d + 0.2f + m_bombWaitTime;
    }

    /// <summary>The 5×5 square around the cell and the four cells three away in line.</summary>
    public float CheckBigBomb(Vector2 pos, float delay)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        var p = m_blocks[y][x];
        bool reverse = ReverseTest(p);
        UseItem(GAME_EFFECT_BIG_BOMB, pos, 0f);
        ShakeScreen(m_bigBombDelay);
        DeleteItemBlockFunc(pos, true, m_bigBombDelay, true, false, 0);

        float d = m_bombDelay + delay;
        var reach = new Reach { Reverse = reverse, IsBomb = true, IsBigBomb = true };
        foreach (var table in new[] { PosChecker.s_bombChecker, PosChecker.s_bigBombChecker })
        foreach (var o in table)
        {
            int cx = x + (int)o.X, cy = y + (int)o.Y;
            if (!IsInside(cx, cy)) continue;
            if (m_blocks[cy][cx] is { m_isNew: true }) continue;
            HitCell(reach, cx, cy, d);
        }
        FireReach(reach);
        BombBurstEffect(pos, d, 3.5f, p?.m_blockIndex ?? -1, big: true);
        return m_bigBombDelay + 0.2f + m_bigBombWaitTime;
    }

    /// <summary>A full row and a full column through the cell.</summary>
    public float CheckLineC(Vector2 pos, float delay)
    {
        var p = m_blocks[(int)pos.Y][(int)pos.X];
        DeleteItemBlockFunc(pos, true, delay, true, false, 0);
        // A charged cross (a fly's drop) fires both of its lines through an overlay, not just the first.
        bool charged = p?.m_useItemOnce ?? false;
        CheckLineH(pos, delay, true);
        if (p != null && charged) p.m_useItemOnce = true;
        CheckLineV(pos, delay, true);
        return delay + 0.2f + m_lineWaitTime;
    }

    /// <summary>Three rows, then three columns half a wave later.</summary>
    public float CheckLineH3(Vector2 pos, float delay) => CheckLine3(pos, delay, rowsFirst: true);

    /// <summary>Three columns, then three rows half a wave later.</summary>
    public float CheckLineV3(Vector2 pos, float delay) => CheckLine3(pos, delay, rowsFirst: false);

    private float CheckLine3(Vector2 pos, float delay, bool rowsFirst)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        float t = m_line3Delay + delay;
        float half = m_line3Duration * 0.5f;
        int colour = m_blocks[y][x]?.m_blockIndex ?? -1;
        DeleteItemBlockFunc(pos, true, t, true, false, 0);
        UseItem(rowsFirst ? GAME_EFFECT_LINE_H_X3 : GAME_EFFECT_LINE_V_X3, pos, t);
        ShakeScreen(t + 0.5f);
        float soundAt = rowsFirst ? 0.3f : 0.5f;
        PlayLaterPair("Break-Line3", "Break-Line", soundAt);

        void Rows(float at)
        {
            for (int r = y - 1; r <= y + 1; r++)
                if (r >= 0 && r < m_boardSizeV) CheckLine(new Vector2(x, r), at, false, horizontal: true, colour);
        }
        void Columns(float at)
        {
            for (int c = x - 1; c <= x + 1; c++)
                if (c >= 0 && c < m_boardSizeH) CheckLine(new Vector2(c, y), at, false, horizontal: false, colour);
        }

        if (rowsFirst) Rows(t); else Columns(t);
        ShakeScreen(t + 0.5f + half);
        PlayLaterPair("Break-Line3", "Break-Line", half + soundAt);
        if (rowsFirst) Columns(t + half); else Rows(t + half);
        return t + m_line3Duration;
    }

    private void PlayLaterPair(string a, string b, float after) =>
        Context.Scheduler.Delay(Engine.Tween.Seconds(after), () =>
        {
            PlaySound(a);
            PlaySound(b);
        });
}
