using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Damage to the cell layers.</summary>
public partial class Tile
{
    /// <summary>One hit on a breakable tile-layer obstacle. Returns the hit points left (0 when there was none to hit).</summary>
    public int BreakTileObstacle(SceneNode particleParent, Action<int>? checkMission)
    {
        var o = m_obstacle;
        if (!o.m_isInit || !o.m_isBreakable) return 0;
        o.m_obstacleHp = Math.Max(o.m_obstacleHp - 1, 0);
        Puzzle.PlaySound(o.m_audioClip);
        if (o.m_obstacleHp < o.m_missionCount) checkMission?.Invoke(o.m_obstacleId);
        if (o.m_parBreaks.Count > 0)
            Puzzle.SpawnEffect(o.m_parBreaks[Math.Min(o.m_obstacleHp, o.m_parBreaks.Count - 1)], particleParent, Node.LocalPosition);
        if (m_obstacleObjc != null && o.m_sprites.Count > 0)
            m_obstacleObjc.Sprite = Puzzle.Context.SpritePool.GetSprite(o.m_sprites[Math.Min(Math.Max(o.m_obstacleHp - 1, 0), o.m_sprites.Count - 1)]);
        if (o.m_obstacleHp == 0)
        {
            DestroyObject(ref m_obstacleObjc);
            o.m_isInit = false;
        }
        return o.m_obstacleHp;
    }

    /// <summary>The base layer goes (its group broke).</summary>
    public void BreakBaseTile()
    {
        if (_baseObstacle != null) _baseObstacle.m_isInit = false;
        DestroyObject(ref m_baseObstacleObjc);
    }

    /// <summary>Takes the expand tile off a hit cell, which stops being a spawn or end cell. Returns it, or null.</summary>
    public MidTileObstacle? BreakExpandTile()
    {
        var taken = RemoveExpandTile();
        if (taken != null) m_tileType = TileType.None;
        return taken;
    }

    /// <summary>Takes the expand tile off the cell, leaving its type. Returns it, or null.</summary>
    public MidTileObstacle? RemoveExpandTile()
    {
        if (!m_midObstacle.m_isInit || !m_midObstacle.m_isExpandTile) return null;
        var taken = new MidTileObstacle();
        taken.Copy(m_midObstacle);
        taken.m_isInit = true;
        m_midObstacle.m_isInit = false;
        DestroyObject(ref m_midObstacleObjc);
        return taken;
    }
}
