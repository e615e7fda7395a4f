using System.Numerics;

namespace Orrivale.Game;

// Stand-ins for work of other owners that has not landed yet. Each goes when the real one arrives.
public partial class PuzzleManager
{
    // ---- turn cycle: the cascade counter ----

    /// <summary>Cascade step of the current move; −1 between moves.</summary>
    public int m_comboRate = -1;

    // ---- specials: only the self break and the returned time, no reach yet ----

    public float CheckLineH(Vector2 pos, float delay, bool isDeleteSelf)
    {
        float t0 = m_lineDelay + delay;
        if (isDeleteSelf) StubSelfBreak(pos, t0);
        return t0 + 0.2f + m_lineWaitTime;
    }

    public float CheckLineV(Vector2 pos, float delay, bool isDeleteSelf)
    {
        float t0 = m_lineDelay + delay;
        if (isDeleteSelf) StubSelfBreak(pos, t0);
        return t0 + 0.2f + m_lineWaitTime;
    }

    public float CheckBomb(Vector2 pos, float delay)
    {
        if (m_blocks[(int)pos.Y][(int)pos.X] == null) return 0f;
        StubSelfBreak(pos, m_bombDelay + delay);
        return m_bombDelay + delay + 0.2f + m_bombWaitTime;
    }

    public float CheckBigBomb(Vector2 pos, float delay)
    {
        DeleteItemBlockFunc(pos, true, m_bigBombDelay, true, false, 0);
        return m_bigBombDelay + 0.2f + m_bigBombWaitTime;
    }

    public float CheckLineC(Vector2 pos, float delay)
    {
        DeleteItemBlockFunc(pos, true, delay, true, false, 0);
        return delay + 0.2f + m_lineWaitTime;
    }

    public float CheckLineH3(Vector2 pos, float delay)
    {
        float t = m_line3Delay + delay;
        DeleteItemBlockFunc(pos, true, t, true, false, 0);
        return t + m_line3Duration;
    }

    public float CheckLineV3(Vector2 pos, float delay)
    {
        float t = m_line3Delay + delay;
        DeleteItemBlockFunc(pos, true, t, true, false, 0);
        return t + m_line3Duration;
    }

    public float CheckStar(Vector2 pos, float delay)
    {
        float t = m_starDelay + m_starLineWait + 2f * m_starLineDuration;
        DeleteItemBlockFunc(pos, false, t, true, false, 0);
        return t + delay;
    }

    public float CheckBigStar(Vector2 pos)
    {
        DeleteItemBlockFunc(pos, true, m_bigStarDelay, true, false, 0);
        return m_bigStarDelay;
    }

    public float CheckFly(Vector2 pos, float delay)
    {
        var b = m_blocks[(int)pos.Y][(int)pos.X];
        if (b == null) return 0f;
        if (b.m_willBlockType == BlockType.None)
        {
            DeleteItemBlockFunc(pos, true, delay, true, false, 0);
            b.m_willBreak = true;
            b.m_isMoving = true;
        }
        return 0f;
    }

    public float CheckBigFly(Vector2 pos, float delay)
    {
        var b = m_blocks[(int)pos.Y][(int)pos.X];
        if (b != null && b.m_willBlockType == BlockType.None)
        {
            DeleteItemBlockFunc(pos, true, 0f, true, false, 0);
            b.m_willBreak = true;
            b.m_isMoving = true;
        }
        return delay + 0.2f;
    }

    private void StubSelfBreak(Vector2 pos, float ownDelay)
    {
        var p = m_blocks[(int)pos.Y][(int)pos.X];
        if (p == null || p.m_willBlockType != BlockType.None) return;
        p.m_willBreak = true;
        DeleteItemBlockFunc(pos, true, ownDelay, true, false, 0);
    }
}
