using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>Scene layout of the board: board size, cell size and where the map objects sit.</summary>
public sealed class BoardLayout
{
    public int Columns { get; init; } = 9;
    public int Rows { get; init; } = 9;
    public float ViewSize { get; init; } = 0.7f;
    /// <summary>Local positions of the map objects, in scene order (one map per entry).</summary>
    public IReadOnlyList<Vector2> MapPositions { get; init; } = new[]
    {
        new Vector2(0f, 0f), new Vector2(6.4f, 0f), new Vector2(0f, -6.4f), new Vector2(6.4f, -6.4f),
    };

    public static BoardLayout Default { get; } = new();
}

/// <summary>
/// The board engine of one game: the maps, their cells and pieces, the obstacle catalogue and the
/// predicates every rule reads the board through. One instance per game (not a process-wide singleton), so
/// many games can run side by side. Partial: rules and flow add their operations in their own files.
/// </summary>
public partial class PuzzleManager
{
    public PuzzleManager(GameContext context, BoardLayout? layout = null)
    {
        Context = context;
        layout ??= BoardLayout.Default;
        m_boardSizeH = layout.Columns;
        m_boardSizeV = layout.Rows;
        m_viewSize = layout.ViewSize;
        Static = new Static();
        LevelManager = new LevelManager(context);
        m_mainCamera = context.Camera;
        Root = context.World.CreateChild("Puzzle");
        Root.UserData = this;

        var maps = new MapObject[layout.MapPositions.Count];
        for (int k = 0; k < maps.Length; k++)
        {
            maps[k] = new MapObject(k, Root);
            maps[k].Node.LocalPosition = layout.MapPositions[k];
        }
        m_mapObjects = maps;

        m_baseTileObstacles = context.Catalog.baseTileObstacles;
        m_tileObstacles = context.Catalog.tileObstacles;
        m_midTileObstacles = context.Catalog.midTileObstacles;
        m_blockObstacles = context.Catalog.blockObstacles;

        m_tiles = NewGrid<Tile>();
        m_blocks = NewGrid<Block>();
        m_dumpBlocks = NewIntGrid();
        Start();
    }

    public GameContext Context { get; }
    /// <summary>Parent of every map object of this game.</summary>
    public SceneNode Root { get; }
    /// <summary>Editor selection and the current map index of this game.</summary>
    public Static Static { get; }
    public LevelManager LevelManager { get; }
    public LevelManager m_levelManager => LevelManager;
    public ILog Log => Context.Log;
    public IRandom Random => Context.Random;

    /// <summary>The level editor drives the board (no random fill on load, editor arrows and touch areas).</summary>
    public bool IsEditMode { get; set; }

    // ---- board fields ----

    public MapObject[] m_mapObjects;
    public int m_boardSizeV;
    public int m_boardSizeH;
    public float m_viewSize = 1f;
    public List<TileObstacle> m_baseTileObstacles;
    public List<TileObstacle> m_tileObstacles;
    public List<MidTileObstacle> m_midTileObstacles;
    public List<BlockObstacle> m_blockObstacles;
    public List<Block?[][]> m_mapBlocks = new();
    public List<Tile?[][]> m_mapTiles = new();
    /// <summary>The current map's pieces, [y][x]; null = no piece.</summary>
    public Block?[][] m_blocks;
    /// <summary>The current map's cells, [y][x].</summary>
    public Tile?[][] m_tiles;
    public int[][] m_dumpBlocks;
    public List<Block> m_flyBlocks = new();
    /// <summary>Per map: [0] portal entrances, [1] portal exits, in placement order.</summary>
    public List<List<Tile>[]> m_portals = new();
    public List<BaseTile> m_baseTileChecker = new();
    public List<BaseTile> m_bigBlockChecker = new();
    public List<Vector3> m_mapPos = new();
    public List<Vector3> m_originMapPos = new();
    public List<List<int>> m_missionObstacleIds = new();
    public List<List<Obstacle>> m_missionObstacles = new();
    public Vector2[] m_makeFixedBlockData = Array.Empty<Vector2>();
    public int m_makeFixedBlockCount;
    public Vector2[] m_makeWillBreakBlockData = Array.Empty<Vector2>();
    public int m_makeWillBreakBlockCount;
    public List<int> m_escapeBlocks = new();
    public int m_lastEscapeBlockX = -1;
    public int m_findTileNum;
    public int m_bigBlockNum;
    public List<List<Vector2>> m_matchedBlocks = new();

    // ---- flow fields the board itself sets (the rest live with their rules) ----

    /// <summary>Move lock.</summary>
    public bool m_isDraging;
    public bool m_isLastPang;
    public bool m_isDoSomeBlocks;
    public int m_breakMissionCount;
    public Camera m_mainCamera;
    /// <summary>Suppresses break effects and their sounds (editor).</summary>
    public bool s_isNoParticle;

    /// <summary>The current map's parents.</summary>
    public SceneNode m_tileParent = null!;
    public SceneNode m_blockParent = null!;
    public SceneNode m_particleParent = null!;
    public SceneNode m_missionParent = null!;

    /// <summary>Index of the current map.</summary>
    public int CurrentMapIndex => Static.s_selectedMapIndex;

    // ---- grids ----

    internal T?[][] NewGrid<T>() where T : class
    {
        var g = new T?[m_boardSizeV][];
        for (int y = 0; y < m_boardSizeV; y++) g[y] = new T?[m_boardSizeH];
        return g;
    }

    internal int[][] NewIntGrid()
    {
        var g = new int[m_boardSizeV][];
        for (int y = 0; y < m_boardSizeV; y++) g[y] = new int[m_boardSizeH];
        return g;
    }

    public Tile? GetTile(int x, int y) => m_tiles[y][x];
    public Block? GetBlock(int x, int y) => m_blocks[y][x];

    // ---- coordinates ----

    /// <summary>Scene position of a cell centre, local to its map's parents.</summary>
    public Vector2 ExchangePos(float x, float y)
    {
        int H = m_boardSizeH, V = m_boardSizeV;
        float v = m_viewSize;
        float hx = (H & 1) == 1 ? 0f : v / 2f;
        float hy = (V & 1) == 1 ? 0f : v / 2f;
        return new Vector2(hx + v * ((int)x - H / 2), hy + v * ((int)y - V / 2));
    }

    public Vector2 ExchangePos(Vector2 p) => ExchangePos(p.X, p.Y);

    /// <summary>The current local position of the cell object.</summary>
    public Vector2 GetTilePos(int x, int y) => m_tiles[y][x]?.Node.LocalPosition ?? ExchangePos(x, y);

    /// <summary>The touch area of a piece: a cell's square. Touch areas are not changed once made, so the pieces
    /// share one (a piece's is set again and again as the board takes moves and stops).</summary>
    internal TouchArea PieceTouchArea =>
        _pieceTouchArea is { Shape: TouchShape.Box } t && t.Size == new Vector2(m_viewSize, m_viewSize) && t.Offset == Vector2.Zero
            ? t
            : _pieceTouchArea = TouchArea.Box(m_viewSize, m_viewSize);

    private TouchArea? _pieceTouchArea;

    public bool IsInside(int x, int y) => x >= 0 && x < m_boardSizeH && y >= 0 && y < m_boardSizeV;
    public bool IsInside(float x, float y) => x >= 0f && x < m_boardSizeH && y >= 0f && y < m_boardSizeV;
    public bool IsInside(Vector2 p) => IsInside(p.X, p.Y);

    /// <summary>Offset of the centre of the current map's playable cells from the board centre.</summary>
    public Vector3 GetMapPos()
    {
        int H = m_boardSizeH, V = m_boardSizeV;
        int minX = H, maxX = 0, minY = V, maxY = 0;
        bool any = false;
        for (int y = 0; y < V; y++)
        for (int x = 0; x < H; x++)
        {
            var t = m_tiles[y][x];
            if (t == null || !t.m_isActive || !t.m_isPassable) continue;
            any = true;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        if (!any) return Vector3.Zero;
        float ox = maxX + 1 - minX >= 0 ? ((minX + maxX + 1) / 2f - H / 2f) * m_viewSize : 0f;
        float oy = maxY + 1 - minY >= 0 ? ((minY + maxY + 1) / 2f - V / 2f) * m_viewSize : 0f;
        return new Vector3(ox, oy, 0f);
    }

    /// <summary>Angle of the line from a to b, in degrees.</summary>
    public static float getAngle(Vector2 a, Vector2 b) => MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;

    /// <summary>Point of the cubic Bézier curve at t.</summary>
    public static Vector2 Bezier3(Vector2 s, Vector2 c1, Vector2 c2, Vector2 e, float t)
    {
        float u = 1f - t;
        return u * u * u * s + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * e;
    }

    // ---- predicates (callers test IsInside first) ----

    public bool IsBlock(int x, int y) => m_tiles[y][x]!.m_isActive && m_blocks[y][x] != null;
    public bool IsEmptyBlock(int x, int y)
    {
        var t = m_tiles[y][x]!;
        return t.m_isActive && t.m_isPassable && m_blocks[y][x] == null;
    }
    public bool IsNormalBlock(int x, int y) => m_blocks[y][x] is { } b && b.m_blockIndex >= 0 && b.m_blockIndex <= 98;
    public bool IsSameBlock(int x, int y, int index) =>
        m_blocks[y][x] is { } b && b.m_blockIndex >= 0 && b.m_blockIndex <= 98 && b.m_blockIndex == index && b.IsShouldBreakMatch();
    public bool IsMoving(int x, int y) => m_blocks[y][x] is { m_isMoving: true };
    public bool IsReadyMoving(int x, int y) => m_blocks[y][x] is { m_isReadyMove: true };
    public bool IsWillBreak(int x, int y) => m_blocks[y][x] is { m_willBreak: true };
    public bool IsBlockFixed(int x, int y) => m_blocks[y][x] is { m_isFixed: true };
    public bool IsTileFixed(int x, int y) => !m_tiles[y][x]!.m_isPassable;
    public bool IsFixed(int x, int y) => !m_tiles[y][x]!.m_isPassable || m_blocks[y][x] is { m_isFixed: true };
    public bool IsTileHole(int x, int y)
    {
        var t = m_tiles[y][x]!;
        return t.m_isPassable && !t.m_isActive;
    }
    public bool IsTileStart(int x, int y) => m_tiles[y][x]!.m_tileType == TileType.Start;
    public bool IsTileEnd(int x, int y) => m_tiles[y][x]!.m_tileType == TileType.End;
    public bool IsBaseTile(int x, int y) => m_tiles[y][x]!.IsBaseTile();
    public bool IsTileBelt(int x, int y) => m_tiles[y][x]!.IsBelt();
    public bool IsTilePortalStart(int x, int y) => m_tiles[y][x]!.IsPortalStart();
    public bool IsTilePortalEnd(int x, int y) => m_tiles[y][x]!.IsPortalEnd();
    public bool IsGoalTile(int x, int y) => m_tiles[y][x]!.IsGoal();
    public bool IsBreakable(int x, int y) => m_blocks[y][x] is { } b && b.IsBreakable();
    public bool IsBreakableObstacle(int x, int y) => m_blocks[y][x] is { } b && b.IsBreakableObstacle();
    public bool IsShouldBreakSide(int x, int y) => m_blocks[y][x] is { } b && b.IsShouldBreakSide();
    public bool IsShouldBreakMatch(int x, int y) => m_blocks[y][x] is { } b && b.IsShouldBreakMatch();
    public bool IsBlockOverImage(int x, int y) => m_blocks[y][x] is { } b && b.IsOverImage();
    public bool IsBlockPassable(int x, int y) => m_blocks[y][x] is { } b && b.IsPassableObstacle();
    public bool IsGoalBlock(int x, int y) => m_blocks[y][x] is { } b && b.IsGoalBlock();
    public bool IsEscapeAnyWhere(int x, int y) => m_blocks[y][x] is { m_isEscapeAnyWhere: true };
    public bool IsMovable(int x, int y, Vector2 checkPos) => m_blocks[y][x] is { } b && b.IsMovable(checkPos);

    // Board positions travel as float pairs; these truncate.
    public bool IsBlock(Vector2 p) => IsBlock((int)p.X, (int)p.Y);
    public bool IsEmptyBlock(Vector2 p) => IsEmptyBlock((int)p.X, (int)p.Y);
    public bool IsNormalBlock(Vector2 p) => IsNormalBlock((int)p.X, (int)p.Y);
    public bool IsSameBlock(Vector2 p, int index) => IsSameBlock((int)p.X, (int)p.Y, index);
    public bool IsMoving(Vector2 p) => IsMoving((int)p.X, (int)p.Y);
    public bool IsReadyMoving(Vector2 p) => IsReadyMoving((int)p.X, (int)p.Y);
    public bool IsWillBreak(Vector2 p) => IsWillBreak((int)p.X, (int)p.Y);
    public bool IsBlockFixed(Vector2 p) => IsBlockFixed((int)p.X, (int)p.Y);
    public bool IsTileFixed(Vector2 p) => IsTileFixed((int)p.X, (int)p.Y);
    public bool IsFixed(Vector2 p) => IsFixed((int)p.X, (int)p.Y);
    public bool IsTileHole(Vector2 p) => IsTileHole((int)p.X, (int)p.Y);
    public bool IsTileStart(Vector2 p) => IsTileStart((int)p.X, (int)p.Y);
    public bool IsTileEnd(Vector2 p) => IsTileEnd((int)p.X, (int)p.Y);
    public bool IsBaseTile(Vector2 p) => IsBaseTile((int)p.X, (int)p.Y);
    public bool IsTileBelt(Vector2 p) => IsTileBelt((int)p.X, (int)p.Y);
    public bool IsTilePortalStart(Vector2 p) => IsTilePortalStart((int)p.X, (int)p.Y);
    public bool IsTilePortalEnd(Vector2 p) => IsTilePortalEnd((int)p.X, (int)p.Y);
    public bool IsGoalTile(Vector2 p) => IsGoalTile((int)p.X, (int)p.Y);
    public bool IsBreakable(Vector2 p) => IsBreakable((int)p.X, (int)p.Y);
    public bool IsBreakableObstacle(Vector2 p) => IsBreakableObstacle((int)p.X, (int)p.Y);
    public bool IsShouldBreakSide(Vector2 p) => IsShouldBreakSide((int)p.X, (int)p.Y);
    public bool IsShouldBreakMatch(Vector2 p) => IsShouldBreakMatch((int)p.X, (int)p.Y);
    public bool IsBlockOverImage(Vector2 p) => IsBlockOverImage((int)p.X, (int)p.Y);
    public bool IsBlockPassable(Vector2 p) => IsBlockPassable((int)p.X, (int)p.Y);
    public bool IsGoalBlock(Vector2 p) => IsGoalBlock((int)p.X, (int)p.Y);
    public bool IsEscapeAnyWhere(Vector2 p) => IsEscapeAnyWhere((int)p.X, (int)p.Y);
    public bool IsMovable(Vector2 p, Vector2 checkPos) => IsMovable((int)p.X, (int)p.Y, checkPos);

    // ---- small services ----

    private int _tweenIds;

    /// <summary>A fresh tween id, unique within this game.</summary>
    public object NextTweenId() => ++_tweenIds;

    /// <summary>Plays a sound effect (break sounds check s_isNoParticle themselves).</summary>
    public void PlaySound(string? clip)
    {
        if (string.IsNullOrEmpty(clip) || Context.DrawsNothing) return;
        Context.Audio.PlayEffect(clip);
    }
}
