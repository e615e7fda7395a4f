using System.Numerics;

namespace Orrivale.Game;

/// <summary>One cell of a multi-cell group (base-tile group or big block).</summary>
public sealed class BaseTile
{
    public bool m_isBreak;
    public int m_baseNum = -1;
    public Vector2 m_pos;

    public BaseTile() { }

    public BaseTile(int baseNum, float x, float y)
    {
        m_baseNum = baseNum;
        m_pos = new Vector2(x, y);
    }

    public BaseTile(int baseNum, Vector2 pos) : this(baseNum, pos.X, pos.Y) { }

    public override string ToString() => $"BaseTile({m_baseNum}, {m_pos.X}, {m_pos.Y}{(m_isBreak ? ", broken" : "")})";
}

/// <summary>One waypoint of a fall: the scene position to move to (map-parent local) and the board position reached.</summary>
public sealed class VectorGravity
{
    public GravityType m_gravityType;
    public Vector2 m_pos;
    public Vector2 m_arrayPos;

    public VectorGravity() { }

    public VectorGravity(GravityType gravityType, Vector2 pos, Vector2 arrayPos)
    {
        m_gravityType = gravityType;
        m_pos = pos;
        m_arrayPos = arrayPos;
    }

    public override string ToString() => $"VectorGravity({m_gravityType}, ({m_arrayPos.X}, {m_arrayPos.Y}))";
}

/// <summary>Neighbour and reach tables. Offsets (dx, dy), row 0 at the bottom. Read-only and shared by all games.</summary>
public static class PosChecker
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Up, down, right, left; the index is used as a direction number.</summary>
    public static readonly Vector2[] s_checkCross = { V(0, 1), V(0, -1), V(1, 0), V(-1, 0) };

    /// <summary>Indexed by GravityType: the fall direction, then the two side directions.</summary>
    public static readonly Vector2[][] s_gravityCheck =
    {
        new[] { V(0, -1), V(-1, 0), V(1, 0) },
        new[] { V(0, 1), V(1, 0), V(-1, 0) },
        new[] { V(-1, 0), V(0, -1), V(0, 1) },
        new[] { V(1, 0), V(0, 1), V(0, -1) },
    };

    /// <summary>Four 2×2 squares around a piece, each starting at the piece.</summary>
    public static readonly Vector2[][] s_checkFly =
    {
        new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0) },
        new[] { V(0, 0), V(0, -1), V(1, -1), V(1, 0) },
        new[] { V(0, 0), V(0, -1), V(-1, -1), V(-1, 0) },
        new[] { V(0, 0), V(0, 1), V(-1, 1), V(-1, 0) },
    };

    /// <summary>Square numbers of <see cref="s_checkFly"/> by the s_checkCross direction of a swap.</summary>
    public static readonly int[][] s_flyChecker =
    {
        new[] { 0, 3 },
        new[] { 1, 2 },
        new[] { 0, 1 },
        new[] { 2, 3 },
    };

    public static readonly Vector2[] s_bombChecker =
    {
        V(0, 1), V(0, -1), V(1, 0), V(-1, 0), V(-1, 1), V(1, 1), V(-1, -1), V(1, -1),
        V(0, 2), V(0, -2), V(2, 0), V(-2, 0),
    };

    public static readonly Vector2[] s_bigBombChecker =
    {
        V(0, 3), V(0, -3), V(-3, 0), V(3, 0), V(-2, 2), V(-1, 2), V(1, 2), V(2, 2),
        V(-2, 1), V(2, 1), V(-2, -1), V(2, -1), V(-2, -2), V(-1, -2), V(1, -2), V(2, -2),
    };
}

/// <summary>Editor selection and the index of the current map in play. One per game (games run side by side).</summary>
public sealed class Static
{
    public int s_selectedObstacleId = -1;
    public int s_selectedObstacleHp;
    public int s_selectedBlockIndex = -1;
    /// <summary>The current map; −1 until a level is loaded.</summary>
    public int s_selectedMapIndex = -1;
    public List<int> s_selectedMapIds = new();
    public BlockType s_selectedBlockType = BlockType.None;
    public TileType s_selectedTileType = TileType.None;
    public bool s_isSelectedGravity;
}
