using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Building and tearing down the board, switching maps, outlines and the start of a level.</summary>
public partial class PuzzleManager
{
    /// <summary>Name of the resolution routine (stopped on reset).</summary>
    public const string MovingBlockRoutine = "MovingBlock";
    /// <summary>Name of the hint routine.</summary>
    public const string MatchingHintRoutine = "MatchingHint";

    /// <summary>Raised by Reset after the board is torn down (the level screen resets its star bar).</summary>
    public event Action? OnBoardReset;
    /// <summary>Raised by StartGame once the board is loaded, before the start state is set (the level screen
    /// refreshes its move counter and opens the mission-goal popup).</summary>
    public event Action? OnGameStarting;
    /// <summary>Raised at the end of StartGame, the camera on map 0 (the level screen sets up its star bar).</summary>
    public event Action? OnGameStarted;

    /// <summary>Whether StartGame got a board to play.</summary>
    public bool IsStarted { get; private set; }

    private void Start()
    {
        InitData();
        ActiveMapObjects(false);
    }

    // per map: its grids have never held a board
    private readonly List<bool> _unbuiltGrids = new();

    /// <summary>One-time per-map lists.</summary>
    public void InitData()
    {
        int n = m_boardSizeV * m_boardSizeH;
        m_makeFixedBlockData = new Vector2[n];
        m_makeWillBreakBlockData = new Vector2[n];
        foreach (var map in m_mapObjects)
        {
            var p = map.Node.LocalPosition;
            m_originMapPos.Add(new Vector3(p, 0f));
            m_mapPos.Add(new Vector3(p.X, p.Y, -10f));
            m_missionObstacleIds.Add(new List<int>());
            m_missionObstacles.Add(new List<Obstacle>());
        }
        // The constructor's grids, still empty, serve map 0; each map's grids serve its first build. Grids
        // that held a board are never handed on: a callback still waiting may hold one.
        bool first = m_mapTiles.Count == 0;
        for (int k = 0; k < m_mapObjects.Length; k++)
        {
            bool own = first && k == 0;
            m_mapTiles.Add(own ? m_tiles : NewGrid<Tile>());
            m_mapBlocks.Add(own ? m_blocks : NewGrid<Block>());
            _unbuiltGrids.Add(true);
            m_portals.Add(new[] { new List<Tile>(), new List<Tile>() });
        }
        SetMapParents(0);
    }

    public void ActiveMapObjects(bool isActive)
    {
        foreach (var m in m_mapObjects) m.Node.Active = isActive;
    }

    /// <summary>Tears down every built map and builds blank grids for the level's maps.</summary>
    public void Reset()
    {
        LevelManager.userMovedCount = 0;
        OnBoardReset?.Invoke();
        LevelManager.Initialize(m_mapObjects.Length);
        for (int k = 0; k < m_mapObjects.Length; k++)
        {
            var o = m_originMapPos[k];
            m_mapObjects[k].Node.LocalPosition = new Vector2(o.X, o.Y);
            m_mapPos[k] = new Vector3(o.X, o.Y, -10f);
        }
        Context.Scheduler.StopCoroutine(this, MovingBlockRoutine);
        foreach (var l in m_missionObstacleIds) l.Clear();
        foreach (var l in m_missionObstacles) l.Clear();
        m_isDraging = false;
        foreach (var k in Static.s_selectedMapIds) TearDownMap(k);
        if (m_missionParent != null) m_missionParent.DestroyChildren();
        Static.s_selectedMapIds.Clear();
        Static.s_selectedMapIndex = 0;
        RemoveAllMap();
        for (int k = 0; k < LevelManager.levelData.mapCount && k < m_mapObjects.Length; k++) SetTiles(k);
        RefreshEditorPanel(true);
        SetMapData(0);
    }

    private void TearDownMap(int k)
    {
        if (k < 0 || k >= m_mapTiles.Count) return;
        var tiles = m_mapTiles[k];
        var blocks = m_mapBlocks[k];
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            if (tiles[y][x] is { } t)
            {
                t.Reset();
                t.Node.Destroy();
                tiles[y][x] = null;
            }
            if (blocks[y][x] is { } b)
            {
                DestroyBlock(b);
                blocks[y][x] = null;
            }
        }
        m_portals[k][0].Clear();
        m_portals[k][1].Clear();
    }

    /// <summary>Destroys every cell and piece of every built map.</summary>
    public void RemoveAllMap()
    {
        for (int k = 0; k < m_mapObjects.Length; k++)
        {
            TearDownMap(k);
            m_mapObjects[k].m_tileParent.DestroyChildren();
            m_mapObjects[k].m_blockParent.DestroyChildren();
            m_mapObjects[k].m_particleParent.DestroyChildren();
        }
        m_flyBlocks.Clear();
        Static.s_selectedMapIds.Clear();
    }

    /// <summary>Builds the blank cell grid of map k: every cell active, top row Start, bottom row End.</summary>
    public void SetTiles(int k)
    {
        if (k < 0 || k >= m_mapObjects.Length || Static.s_selectedMapIds.Contains(k)) return;
        var parent = m_mapObjects[k].m_tileParent;
        parent.ReserveChildren(parent.Children.Count + m_boardSizeV * m_boardSizeH);
        m_mapObjects[k].m_blockParent.ReserveChildren(m_boardSizeV * m_boardSizeH);
        bool unbuilt = _unbuiltGrids[k];
        _unbuiltGrids[k] = false;
        var tiles = unbuilt ? m_mapTiles[k] : NewGrid<Tile>();
        var pool = Context.SpritePool;
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var node = Context.TemplatePool.tile.Instantiate(parent);
            node.Sprite = pool.GetSprite(pool.spTile);
            node.Size = new Vector2(m_viewSize, m_viewSize);
            node.LocalPosition = ExchangePos(x, y);
            var tile = new Tile(this, node);
            tile.m_spriteDriection = pool.spDirections;
            tile.Init(x, y, m_tileColor1, m_tileColor2);
            if (y == m_boardSizeV - 1) tile.m_tileType = TileType.Start;
            if (y == 0) tile.m_tileType = TileType.End;
            tile.SetTouchEnabled(IsEditMode);
            if (IsEditMode) tile.ShowDirection(); else tile.HideDirection();
            tiles[y][x] = tile;
        }
        m_mapTiles[k] = tiles;
        if (!unbuilt) m_mapBlocks[k] = NewGrid<Block>();
        else foreach (var row in m_mapBlocks[k]) Array.Clear(row);
        Static.s_selectedMapIds.Add(k);
    }

    /// <summary>Makes map k current.</summary>
    public void SetMapData(int k)
    {
        if (k < 0 || k >= m_mapObjects.Length) return;
        SetMapParents(k);
        BaseTileCheck();
        PortalTileCheck();
    }

    private void SetMapParents(int k)
    {
        m_tiles = m_mapTiles.Count > k ? m_mapTiles[k] : m_tiles;
        m_blocks = m_mapBlocks.Count > k ? m_mapBlocks[k] : m_blocks;
        var map = m_mapObjects[k];
        m_blockParent = map.m_blockParent;
        m_tileParent = map.m_tileParent;
        m_particleParent = map.m_particleParent;
        m_missionParent = map.m_missionParent;
    }

    /// <summary>Rebuilds the current map's base-group and big-block records.</summary>
    public void BaseTileCheck()
    {
        m_bigBlockChecker.Clear();
        m_baseTileChecker.Clear();
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var pos = new Vector2(x, y);
            if (m_tiles[y][x] is { } t && t.IsBaseTile() && !HasRecordAt(m_baseTileChecker, pos))
                m_baseTileChecker.Add(new BaseTile(t.m_findNum, pos));
            if (m_blocks[y][x] is { } b && b.m_obstacle.m_isInit && b.m_obstacle.m_isBigBlock && !HasRecordAt(m_bigBlockChecker, pos))
                m_bigBlockChecker.Add(new BaseTile(b.m_bigBlockNum, pos));
        }
    }

    // a loop, not Exists with a lambda: the lambda's captured cell was a new object for every cell
    private static bool HasRecordAt(List<BaseTile> records, Vector2 pos)
    {
        foreach (var r in records)
            if (r.m_pos == pos) return true;
        return false;
    }

    /// <summary>Pairs entrance n with exit n wherever the level gave no pair number.</summary>
    public void PortalTileCheck()
    {
        int maps = Math.Min(LevelManager.levelData.mapCount, m_portals.Count);
        for (int k = 0; k < maps; k++)
        {
            var entrances = m_portals[k][0];
            var exits = m_portals[k][1];
            for (int n = 0; n < entrances.Count; n++)
            {
                if (entrances[n].m_midObstacle.m_portalNum < 0) entrances[n].OwnMidObstacle.m_portalNum = n;
                if (n < exits.Count && exits[n].m_midObstacle.m_portalNum < 0) exits[n].OwnMidObstacle.m_portalNum = n;
            }
        }
    }

    /// <summary>Move-path lists of removed pieces (empty), for the pieces made next.</summary>
    internal readonly Stack<List<VectorGravity>> SparePaths = new();
    /// <summary>Fall timers of removed pieces and break timers whose last call ran, out of the clock's queue.</summary>
    internal readonly Stack<Block.FallTimer> SpareFallTimers = new();
    internal readonly Stack<Block.PendingDelete> SparePendingDeletes = new();

    /// <summary>Creates a piece on the current map at board position (x, y), its picture starting at the scene
    /// position of (startX, startY) (refill pieces enter from outside the board). It takes the slot (x, y),
    /// replacing a piece standing there. A new piece stays invisible until its fall shows it.</summary>
    public Block MakeNewBlock(float startX, float startY, int x, int y, int colorIndex, float addDelay, bool isNew) =>
        MakeNewBlockOn(Math.Max(0, Static.s_selectedMapIndex), startX, startY, x, y, colorIndex, addDelay, isNew, m_blocks, m_blockParent);

    internal Block MakeNewBlockOn(int mapIndex, float startX, float startY, int x, int y, int colorIndex, float addDelay, bool isNew) =>
        MakeNewBlockOn(mapIndex, startX, startY, x, y, colorIndex, addDelay, isNew, m_mapBlocks[mapIndex], m_mapObjects[mapIndex].m_blockParent);

    private Block MakeNewBlockOn(int mapIndex, float startX, float startY, int x, int y, int colorIndex, float addDelay, bool isNew,
        Block?[][] grid, SceneNode parent)
    {
        if (grid[y][x] is { } old) DestroyBlock(old);
        var node = Context.TemplatePool.block.Instantiate(parent);
        node.Name = "Block";
        node.Size = new Vector2(m_viewSize, m_viewSize);
        node.LocalPosition = ExchangePos(startX, startY);
        var block = new Block(this, node);
        block.Init(x, y);
        block.SetColor(colorIndex);
        block.m_addDelay = addDelay;
        block.m_isNew = isNew;
        if (isNew) block.SetVisible(false);
        grid[y][x] = block;
        return block;
    }

    /// <summary>Fills every empty playable cell of every built map with a random piece.</summary>
    public void SetBlocks()
    {
        foreach (var k in Static.s_selectedMapIds)
        {
            var tiles = m_mapTiles[k];
            var blocks = m_mapBlocks[k];
            for (int y = 0; y < m_boardSizeV; y++)
            for (int x = 0; x < m_boardSizeH; x++)
            {
                var t = tiles[y][x];
                if (t == null || !t.m_isActive || !t.m_isPassable) continue;
                if (blocks[y][x] == null) MakeNewBlockOn(k, x, y, x, y, LevelManager.GetRandomBlockNum(), 0f, false);
                blocks[y][x]!.SetColliderEnabled(true);
            }
        }
    }

    /// <summary>Touch areas of every piece on a playable cell of the current map on or off.</summary>
    public void SetBlockCollider(bool isEnable)
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (m_tiles[y][x] is { m_isActive: true, m_isPassable: true } && m_blocks[y][x] is { } b)
                b.SetColliderEnabled(isEnable);
    }

    // ---- outline ----

    public void SetOutLine()
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            SetOutLineEachTile(y, x);
    }

    // Corners pair a vertical side with a horizontal side: (up, right), (up, left), (down, right), (down, left).
    private static readonly (int vertical, int horizontal, int c, int e)[] Corners =
    {
        (0, 2, 1, 1), (0, 3, -1, 1), (1, 2, 1, -1), (1, 3, -1, -1),
    };

    /// <summary>Draws the outline pieces of one cell.</summary>
    public void SetOutLineEachTile(int row, int column)
    {
        int x = column, y = row;
        if (!IsInside(x, y)) return;
        var tile = m_tiles[y][x];
        if (tile == null) return;
        tile.ResetOutLine();
        // the outline is only a picture: a game nothing draws makes none (a fifth of a start's nodes)
        if (Context.DrawsNothing) return;
        bool closed = IsTileHole(x, y) || IsTileFixed(x, y);
        // on the stack: this runs for every cell of every start
        Span<bool> marked = stackalloc bool[4];
        var sides = new FourNodes();
        var pool = Context.SpritePool;
        var templates = Context.TemplatePool;
        for (int d = 0; d < 4; d++)
        {
            var dir = PosChecker.s_checkCross[d];
            int nx = x + (int)dir.X, ny = y + (int)dir.Y;
            bool inside = IsInside(nx, ny);
            if (closed)
            {
                marked[d] = inside && m_tiles[ny][nx] is { m_isActive: true, m_isPassable: true };
            }
            else
            {
                marked[d] = !inside || IsTileHole(nx, ny) || IsTileFixed(nx, ny);
                if (marked[d])
                {
                    sides[d] = tile.SetOutline(templates.outline, pool.GetSprite(pool.spOutline[d]),
                        new Vector2(dir.X * 0.32f, dir.Y * 0.32f),
                        new Vector2(MathF.Abs(dir.Y) * 16.5f + 1f, MathF.Abs(dir.X) * 16.5f + 1f),
                        SortOrders.OutlineSide);
                }
            }
        }
        for (int k = 0; k < 4; k++)
        {
            var (v, h, c, e) = Corners[k];
            if (!marked[v] || !marked[h]) continue;
            if (sides[v] is { } vs)
            {
                vs.LocalScale = new Vector2(vs.LocalScale.X - 2.4f, vs.LocalScale.Y);
                vs.LocalPosition = new Vector2(vs.LocalPosition.X - 0.05f * c, vs.LocalPosition.Y);
            }
            if (sides[h] is { } hs)
            {
                hs.LocalScale = new Vector2(hs.LocalScale.X, hs.LocalScale.Y - 2.4f);
                hs.LocalPosition = new Vector2(hs.LocalPosition.X, hs.LocalPosition.Y - 0.05f * e);
            }
            tile.SetOutline(templates.outlineEdge,
                pool.GetSprite(closed ? pool.spInEdge[k] : pool.spOutEdge[k]),
                // Scale 1, mirrored: the corner pictures are drawn for the top-right corner.
                new Vector2(c * 0.32f, e * 0.32f), new Vector2(c, e),
                closed ? SortOrders.OutlineInEdge : SortOrders.OutlineOutEdge);
        }
    }

    // ---- start ----

    /// <summary>Starts the level in play (loading currentLevel, or the given document), or a test play of the
    /// edited board in the editor. Returns the load report; a refused level is not started.</summary>
    public LevelLoadReport StartGame(LevelData? document = null)
    {
        IsStarted = false;
        m_flyBlocks.Clear();
        LevelLoadReport report;
        if (IsEditMode)
        {
            m_isDraging = false;
            SaveEditorBoard();
            report = new LevelLoadReport(LevelManager.currentLevel) { Success = true };
        }
        else
        {
            ActiveMapObjects(true);
            report = LoadData(document);
            if (!report.Success) return report;
        }
        OnGameStarting?.Invoke();

        Context.Scheduler.StopCoroutine(this, MatchingHintRoutine);
        m_escapeBlocks.Clear();
        m_lastEscapeBlockX = -1;
        m_breakMissionCount = 0;
        m_isLastPang = false;
        m_isDoSomeBlocks = false;
        ResetLevelScore();
        Static.s_selectedMapIndex = 0;

        for (int k = 0; k < m_mapObjects.Length; k++)
        {
            var map = m_mapObjects[k];
            map.m_mapSelector.Show(false);
            var p = map.Node.LocalPosition * 1.5f;
            map.Node.LocalPosition = p;
            m_mapPos[k] = new Vector3(p.X, p.Y, -10f);
        }

        Static.s_selectedObstacleId = -1;
        Static.s_selectedObstacleHp = 0;
        Static.s_selectedTileType = TileType.Nothing;
        Static.s_selectedBlockIndex = -1;
        Static.s_selectedBlockType = BlockType.None;

        SetBlocks();

        foreach (var k in Static.s_selectedMapIds.ToArray())
        {
            SetMapData(k);
            StartBoardReroll();
            StartHintRoutine();
            SetOutLine();
            for (int y = 0; y < m_boardSizeV; y++)
            for (int x = 0; x < m_boardSizeH; x++)
            {
                var t = m_tiles[y][x];
                if (t == null) continue;
                t.SetTouchEnabled(false);
                t.HideDirection();
                if (t.IsBubbleStart() || t.IsCollectStart() || t.IsEscapeStart()) t.HideMidTile();
                m_blocks[y][x]?.ClearMovePath();
            }
            m_mapPos[k] += GetMapPos();
        }

        SetMapData(Static.s_selectedMapIndex);

        if (IsEditMode)
        {
            LoadEditorToggles(Static.s_selectedMapIndex);
        }
        else
        {
            cameraSize = CameraSizeForScreen(m_mainCamera.ViewWidth, m_mainCamera.ViewHeight, cameraSize);
            cameraPos = new Vector3(0f, 0.6f, 0f);
        }
        ZoomCameraOnCurrentMap();
        IsStarted = true;
        OnGameStarted?.Invoke();
        ShuffleStartWithoutMove();
        return report;
    }

    /// <summary>The camera size for a screen: wider screens see the board closer.</summary>
    public static float CameraSizeForScreen(int width, int height, float setSize)
    {
        if (height <= 0) return setSize;
        float ratio = (float)width / height;
        if (ratio >= 0.75f) return 5.5f;
        if (ratio > 0.55f) return 5.8f;
        if (ratio >= 0.5f) return 6.5f;
        return setSize;
    }

    /// <summary>Puts the camera at once on the current map's camera target with the camera size.</summary>
    public void ZoomCameraOnCurrentMap()
    {
        var k = Math.Max(0, Static.s_selectedMapIndex);
        var target = m_mapPos[k];
        m_mainCamera.Position = new Vector2(target.X + cameraPos.X, target.Y + cameraPos.Y);
        m_mainCamera.Size = cameraSize;
    }

    /// <summary>After the current map index has grown: the camera moves to the new map.</summary>
    public void MoveNextMap()
    {
        if (IsEditMode) LoadEditorToggles(Static.s_selectedMapIndex);
        var k = Math.Max(0, Static.s_selectedMapIndex);
        if (k >= m_mapPos.Count) return;
        var target = m_mapPos[k];
        Context.Tweens.CameraMove(m_mainCamera, new Vector2(target.X + cameraPos.X, target.Y + cameraPos.Y), 0.5f);
    }

    /// <summary>Editor: zoom out over the whole scene and show every map selector.</summary>
    public void ResetMapZoom()
    {
        if (!IsEditMode) return;
        m_mainCamera.Position = new Vector2(3.2f, -3.2f);
        m_mainCamera.Size = 12f;
        foreach (var m in m_mapObjects) m.m_mapSelector.Show(true);
    }

    // Hooks filled by later work: the start re-roll (no ready match, at least one move) and the hint
    // routine belong to matching; the score reset to the player state; the rest to the editor.
    partial void StartBoardReroll();
    partial void StartHintRoutine();
    partial void ShuffleStartWithoutMove();
    partial void ResetLevelScore();
    partial void SaveEditorBoard();
    partial void RefreshEditorPanel(bool isReset);
    partial void LoadEditorToggles(int mapIndex);
}

/// <summary>Four scene nodes held in place, for a cell's sides.</summary>
[System.Runtime.CompilerServices.InlineArray(4)]
internal struct FourNodes
{
    private SceneNode? _node;
}
