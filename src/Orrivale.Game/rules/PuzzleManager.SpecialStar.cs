using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Stars: a ray to every piece of the chosen colour, and the big star's board-wide wave.</summary>
public partial class PuzzleManager
{
    public const string GAME_EFFECT_STAR = "GAME_EFFECT_STAR";
    public const string GAME_EFFECT_STAR_X2 = "GAME_EFFECT_STAR_X2";
    public const string GAME_EFFECT_STAR_TRAIL = "GAME_EFFECT_STAR_TRAIL";

    /// <summary>Clears every piece of the star's colour; when it took a special's kind, each of them first
    /// turns into that kind and fires. Returns when the star itself breaks (plus the start delay).</summary>
    public float CheckStar(Vector2 pos, float delay)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        var star = m_blocks[y][x];
        if (star == null) return 0f;
        int c = star.m_starIndex;
        var k = star.m_starBlockType;

        bool reverse = IsAnyReverseTile();
        UseItem(GAME_EFFECT_STAR, pos, 0f);

        var targets = new List<Block>();
        // A star without a colour (none was given) has nothing to clear; −1 would otherwise pick every
        // piece whose look an obstacle replaced.
        if (c >= 0 && c <= 98)
        {
            for (int ty = 0; ty < m_boardSizeV; ty++)
            for (int tx = 0; tx < m_boardSizeH; tx++)
                if (m_blocks[ty][tx] is { } b && b.m_blockIndex == c && !b.m_isLastPang) targets.Add(b);
        }
        Shuffle(targets);
        int n = targets.Count;

        CameraPulse(m_starDelay);
        PlaySoundLater("Break-Line3", m_starDelay);
        ShakeScreen(m_starDelay + 0.05f);

        float T = m_starDelay + m_starSpreadDuration * n + m_starLineWait + 2f * m_starLineDuration;
        DeleteItemBlockFunc(pos, false, T, true, false, 0);
        if (k == BlockType.None)
        {
            FlashWhite(0.2f, 0.2f, T + 0.13f);
            PlaySoundLater("Rainbow Destroy", MathF.Max(0f, T - 0.5f));
        }

        StarGlowEffect(pos, T, c);
        var fire = new List<(Block block, float at, bool converted)>();
        bool randomLines = false;
        int broken = 0;
        for (int i = 0; i < n; i++)
        {
            var g = targets[i];
            float rayAt = m_starDelay + m_starSpreadDuration * i;
            float di = rayAt + m_starLineWait + 2f * m_starLineDuration;
            StarRay(pos, g, rayAt, T - m_starSpreadDuration * i - m_starDelay, c);
            var gp = g.m_curPos;

            if (k != BlockType.None)
            {
                if (g.m_obstacle.m_isInit && g.m_obstacle.m_obstacleHp > 0)
                {
                    if (reverse) g.m_willReverseTile = true;
                    DeleteItemBlockFunc(gp, true, T, true, false, 0);
                    g.m_willBreak = true;
                    continue;
                }
                var kind = k;
                if (kind is BlockType.LineV or BlockType.LineH) randomLines = true;
                if (randomLines) kind = Random.Range(0, 2) == 0 ? BlockType.LineH : BlockType.LineV;
                g.m_willBlockType = kind;
                g.m_isStarBreak = true;
                g.m_isItemBreak = true;
                var converted = g;
                var grid = m_blocks;
                g.ChangeToItem(di, () => OnStarConverted(converted, c, reverse, grid), false, false, true, m_starMakeItemDuration, null);
                fire.Add((g, T + m_starItemDelay * i, true));
            }
            else if (g.m_blockType != BlockType.None)
            {
                if (reverse) g.m_willReverseTile = true;
                fire.Add((g, di, false));
            }
            else if (!g.m_willBreak)
            {
                if (reverse) g.m_willReverseTile = true;
                DeleteItemBlockFunc(gp, true, T, true, false, ++broken);
                g.m_willBreak = true;
            }
        }

        foreach (var (b, at, converted) in fire)
        {
            // A special of the colour that an earlier one's reach has set off already (or one that is
            // firing anyway) fires once, not twice.
            if (!converted && b.m_isItemBreak) continue;
            CheckItem(b.m_curPos, at + m_starMakeItemDuration);
        }
        return T + delay;
    }

    /// <summary>A piece the star turned into a special, once its new look is on: it is scored for the change.</summary>
    private void OnStarConverted(Block g, int colour, bool reverse, Block?[][] grid)
    {
        if (grid[g.Y][g.X] != g || g.Node.IsDestroyed) return;
        g.m_isItemBreak = true;
        g.m_isStarBreak = true;
        g.m_isMoving = true;
        int factor = g.m_blockType switch
        {
            BlockType.Bomb => 10,
            BlockType.LineH or BlockType.LineV or BlockType.Fly => 5,
            _ => 1,
        };
        int score = g.m_score * factor;
        g.m_score = score;
        AddScore(score);
        if (!g.m_obstacle.m_isInit) ScoreLabelEffect(g.m_curPos, score, colour);
        CheckMissionCount(0f, Define.OBSTACLE_ID_SCORE, new Vector2(-1f, -1f), score);
        if (reverse)
        {
            g.m_willReverseTile = true;
            SpreadReverseTile(g.m_curPos);
        }
    }

    /// <summary>Two stars swapped: the whole board clears in square rings spreading from the cell, one ring
    /// every m_lineDuration. Other stars stay; specials break without firing.</summary>
    public float CheckBigStar(Vector2 pos)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        float T = m_bigStarDelay;
        DeleteItemBlockFunc(pos, true, T, true, false, 0);
        UseItem(GAME_EFFECT_STAR_X2, pos, 0f);
        CameraPulse(m_bigStarDelay);
        PlaySoundLater("Break-BigStar", m_bigStarDelay);
        ShakeScreen(m_bigStarDelay + 0.05f);
        bool reverse = IsAnyReverseTile();

        int farthest = 0;
        for (int r = 0; r < m_boardSizeV; r++)
        for (int col = 0; col < m_boardSizeH; col++)
        {
            var b = m_blocks[r][col];
            if (b == null || IsTileFixed(col, r) || !IsBreakable(col, r) || b.m_blockType == BlockType.Star) continue;
            b.m_willBreak = true;
            if (reverse) b.m_willReverseTile = true;
            int ring = Math.Max(Math.Abs(col - x), Math.Abs(r - y));
            farthest = Math.Max(farthest, ring);
            DeleteItemBlockFunc(new Vector2(col, r), true, T + m_lineDuration * ring, true, false, r);
        }
        BigStarWaveEffect(pos, T, farthest);
        return T;
    }

    /// <summary>The camera's size swells by 0.15 and back, twice, after delay.</summary>
    private void CameraPulse(float delay)
    {
        var cam = m_mainCamera;
        var tweens = Context.Tweens;
        // Completing, not just killing: a pulse cut short would leave the camera zoomed.
        tweens.Kill(cam, complete: true);
        tweens.CameraSize(cam, cam.Size + 0.15f, 0.05f).SetLoops(2, LoopType.Yoyo).SetDelay(delay);
    }

    private void PlaySoundLater(string clip, float after)
    {
        if (after <= 0f) PlaySound(clip);
        else Context.Scheduler.Delay(Tween.Seconds(after), () => PlaySound(clip));
    }

    /// <summary>Fisher–Yates through the game's random source, so a seed replays the same order.</summary>
    private void Shuffle<T>(List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
