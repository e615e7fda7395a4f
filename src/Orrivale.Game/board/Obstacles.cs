using System.Numerics;

namespace Orrivale.Game;

/// <summary>
/// An obstacle kind, named by (id, hit points). The catalogue holds one entry per pair; a cell or piece
/// holds a copy of the entry placed on it. Pictures are atlas sprite names, break effects effect template
/// names, the sound a clip name. Lists and pictures are shared with the catalogue entry, never duplicated,
/// so nobody may change a list in place.
/// </summary>
public class Obstacle
{
    public string m_name = "";
    public int m_obstacleId;
    public int m_obstacleHp;
    public bool m_isFixed;
    public bool m_isBreakable;
    public int m_missionCount;
    public float m_addRatio = 100f;
    public string? m_missionSprite;
    public string? spMissionStage;
    public string? m_audioClip;
    /// <summary>The copy on a cell or piece is present. Never set in the catalogue.</summary>
    public bool m_isInit;
    // the shared empty lists until a catalogue entry's own are copied in: every piece has a record
    public List<string> m_sprites = EmptyNames;
    public List<string> m_parBreaks = EmptyNames;

    /// <summary>The look for h hit points.</summary>
    public string? SpriteForHp(int hp) => PickByHp(m_sprites, hp);

    /// <summary>The look shown on placement: the last entry.</summary>
    public string? LastSprite => m_sprites.Count == 0 ? null : m_sprites[^1];

    /// <summary>The break effect for the remaining hit points.</summary>
    public string? BreakEffectForHp(int hp)
    {
        if (m_parBreaks.Count == 0) return null;
        return m_parBreaks[Math.Clamp(hp, 0, m_parBreaks.Count - 1)];
    }

    internal static string? PickByHp(List<string> list, int hp)
    {
        if (list.Count == 0) return null;
        return list[Math.Min(Math.Max(hp - 1, 0), list.Count - 1)];
    }

    /// <summary>Back to an empty, absent record (the layer object is the owner's business).</summary>
    protected void ClearBase()
    {
        m_name = "";
        m_obstacleId = 0;
        m_obstacleHp = 0;
        m_isFixed = false;
        m_isBreakable = false;
        m_missionCount = 0;
        m_addRatio = 100f;
        m_missionSprite = null;
        spMissionStage = null;
        m_audioClip = null;
        m_isInit = false;
        m_sprites = EmptyNames;
        m_parBreaks = EmptyNames;
    }

    internal static readonly List<string> EmptyNames = new();
    internal static readonly List<Vector2> EmptyPositions = new();

    public override string ToString() => $"{GetType().Name}({m_obstacleId}, {m_obstacleHp}{(m_name.Length > 0 ? ", " + m_name : "")})";
}

/// <summary>Tile layer and base layer of a cell.</summary>
public class TileObstacle : Obstacle
{
    /// <summary>The record of a cell without this layer, shared by all of them and never written.</summary>
    public static readonly TileObstacle Blank = new();

    public bool m_isBelt;
    public bool m_isFind;
    public bool m_isBase;
    public bool m_isReverse;
    public bool m_isSpread;
    public Vector2 m_beltMovePos;
    public List<Vector2> m_findPos = new();

    public void Clear()
    {
        ClearBase();
        m_isBelt = m_isFind = m_isBase = m_isReverse = m_isSpread = false;
        m_beltMovePos = Vector2.Zero;
        m_findPos = EmptyPositions;
    }

    /// <summary>Every field except the present flag and the base mission picture.</summary>
    public void Copy(TileObstacle from)
    {
        m_name = from.m_name;
        m_obstacleId = from.m_obstacleId;
        m_obstacleHp = from.m_obstacleHp;
        m_isFixed = from.m_isFixed;
        m_isBreakable = from.m_isBreakable;
        m_missionCount = from.m_missionCount;
        m_addRatio = from.m_addRatio;
        m_missionSprite = from.m_missionSprite;
        m_audioClip = from.m_audioClip;
        m_sprites = from.m_sprites;
        m_parBreaks = from.m_parBreaks;
        m_isBelt = from.m_isBelt;
        m_isFind = from.m_isFind;
        m_isBase = from.m_isBase;
        m_isReverse = from.m_isReverse;
        m_isSpread = from.m_isSpread;
        m_beltMovePos = from.m_beltMovePos;
        m_findPos = from.m_findPos;
    }
}

/// <summary>Middle layer: portals, goals, spawners, expand tiles, bubble marks.</summary>
public class MidTileObstacle : Obstacle
{
    /// <summary>The record of a cell without this layer, shared by all of them and never written.</summary>
    public static readonly MidTileObstacle Blank = new();

    public bool m_isPortalStart;
    public bool m_isPortalEnd;
    public int m_portalNum = -1;
    public bool m_isExpandTile;
    public bool m_isGoal;
    public bool m_isEscapeStart;
    public bool m_isCollectStart;
    public bool m_isBubbleStart;
    public bool m_isBubbleEnd;
    public Vector2 m_ExpandPos;

    public void Clear()
    {
        ClearBase();
        m_isPortalStart = m_isPortalEnd = m_isExpandTile = m_isGoal = false;
        m_isEscapeStart = m_isCollectStart = m_isBubbleStart = m_isBubbleEnd = false;
        m_portalNum = -1;
        m_ExpandPos = Vector2.Zero;
    }

    /// <summary>Not the name, the pair number or the base mission picture.</summary>
    public void Copy(MidTileObstacle from)
    {
        m_obstacleId = from.m_obstacleId;
        m_obstacleHp = from.m_obstacleHp;
        m_missionCount = from.m_missionCount;
        m_missionSprite = from.m_missionSprite;
        m_isFixed = from.m_isFixed;
        m_isBreakable = from.m_isBreakable;
        m_sprites = from.m_sprites;
        m_parBreaks = from.m_parBreaks;
        m_addRatio = from.m_addRatio;
        m_isPortalStart = from.m_isPortalStart;
        m_isPortalEnd = from.m_isPortalEnd;
        m_isExpandTile = from.m_isExpandTile;
        m_isGoal = from.m_isGoal;
        m_isEscapeStart = from.m_isEscapeStart;
        m_isCollectStart = from.m_isCollectStart;
        m_isBubbleStart = from.m_isBubbleStart;
        m_isBubbleEnd = from.m_isBubbleEnd;
        m_ExpandPos = from.m_ExpandPos;
        m_audioClip = from.m_audioClip;
    }
}

/// <summary>Piece layer: boxes, overlays, fixed and moving obstacles, big blocks and goal pieces.</summary>
public class BlockObstacle : Obstacle
{
    /// <summary>The record of a piece without an obstacle, shared by all of them and never written.</summary>
    public static readonly BlockObstacle Blank = new();

    public bool m_isMovingObstacle;
    public bool m_isRandomMoving;
    public bool m_shouldBreakSide;
    public bool m_shouldBreakMatch;
    public bool m_isOverImage;
    public bool m_isSpread;
    public bool m_isGoalBlock;
    public bool m_isEscapeBlock;
    public bool m_isEscapeAnyWhere;
    public bool m_isCollectBlock;
    public bool m_isBubble;
    public bool m_isSpreadMaker;
    public bool m_isPassable = true;
    public bool m_isOpenableBox;
    public bool m_isOpen;
    public bool m_isOpenBreakable;
    public bool m_isBigBlock;
    public List<Vector2> m_blockPos = EmptyPositions;
    public List<Vector2> m_movablePos = EmptyPositions;
    public Vector2 m_movingPos;
    public List<string> m_overSprites = EmptyNames;

    /// <summary>The overlay look for h hit points.</summary>
    public string? OverSpriteForHp(int hp) => PickByHp(m_overSprites, hp);

    public string? LastOverSprite => m_overSprites.Count == 0 ? null : m_overSprites[^1];

    public void Clear()
    {
        ClearBase();
        m_isMovingObstacle = m_isRandomMoving = m_shouldBreakSide = m_shouldBreakMatch = false;
        m_isOverImage = m_isSpread = m_isGoalBlock = m_isEscapeBlock = m_isEscapeAnyWhere = false;
        m_isCollectBlock = m_isBubble = m_isSpreadMaker = false;
        m_isPassable = true;
        m_isOpenableBox = m_isOpen = m_isOpenBreakable = m_isBigBlock = false;
        m_blockPos = EmptyPositions;
        m_movablePos = EmptyPositions;
        m_movingPos = Vector2.Zero;
        m_overSprites = EmptyNames;
    }

    /// <summary>Random movement, escape-anywhere and the open-breakable state are not carried by a copy.</summary>
    public void Copy(BlockObstacle from)
    {
        m_name = from.m_name;
        m_obstacleId = from.m_obstacleId;
        m_obstacleHp = from.m_obstacleHp;
        m_missionCount = from.m_missionCount;
        m_missionSprite = from.m_missionSprite;
        m_isFixed = from.m_isFixed;
        m_isBreakable = from.m_isBreakable;
        m_sprites = from.m_sprites;
        m_overSprites = from.m_overSprites;
        m_parBreaks = from.m_parBreaks;
        m_addRatio = from.m_addRatio;
        m_isMovingObstacle = from.m_isMovingObstacle;
        m_shouldBreakSide = from.m_shouldBreakSide;
        m_shouldBreakMatch = from.m_shouldBreakMatch;
        m_isOverImage = from.m_isOverImage;
        m_isSpread = from.m_isSpread;
        m_movablePos = from.m_movablePos;
        m_movingPos = from.m_movingPos;
        m_isGoalBlock = from.m_isGoalBlock;
        m_isEscapeBlock = from.m_isEscapeBlock;
        m_isCollectBlock = from.m_isCollectBlock;
        m_isBubble = from.m_isBubble;
        m_isSpreadMaker = from.m_isSpreadMaker;
        m_isPassable = from.m_isPassable;
        m_isOpenableBox = from.m_isOpenableBox;
        m_isOpen = from.m_isOpen;
        m_blockPos = from.m_blockPos;
        m_isBigBlock = from.m_isBigBlock;
        m_audioClip = from.m_audioClip;
    }
}
