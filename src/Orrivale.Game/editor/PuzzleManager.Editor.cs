using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Input;

namespace Orrivale.Game;

/// <summary>The board side of the level editor: cell painting, placement previews, map choice and the
/// writer that turns the board back into the level record.</summary>
public partial class PuzzleManager
{
    public static readonly Color PreviewAllowed = new(0.2f, 1f, 0.2f, 0.7f);
    public static readonly Color PreviewRefused = new(1f, 0.2f, 0.2f, 0.7f);

    /// <summary>The editor's panel while the level screen is open in edit mode.</summary>
    public MapEditor? m_canvasEditor;

    /// <summary>The cell last painted by the current touch, and the one painted when it went down.</summary>
    private Vector2? _editCell;
    private Vector2? _editDownCell;

    /// <summary>Zoom and map-change requests of the editor go to the level screen (it owns the camera's framing).</summary>
    public Action<Vector3, float, Action?>? EditorZoom;
    public Action<Vector3, float, Action?>? EditorZoomImmediate;

    private MapEditor? Editor => IsEditMode ? m_canvasEditor : null;

    /// <summary>Edit mode: no hint, the tool panels built, every map shown, blank maps.</summary>
    public void SetEditor()
    {
        if (!IsEditMode) return;
        Context.Scheduler.StopCoroutine(this, MatchingHintRoutine);
        m_canvasEditor?.Init(m_baseTileObstacles, m_tileObstacles, m_midTileObstacles, m_blockObstacles);
        ActiveMapObjects(true);
        foreach (var map in m_mapObjects) PrepareSelector(map);
        Reset();
    }

    private void PrepareSelector(MapObject map)
    {
        var node = map.m_mapSelector.Node;
        float side = m_viewSize * Math.Max(m_boardSizeH, m_boardSizeV) + 0.4f;
        node.Sprite = Context.SpritePool.GetSprite(Context.SpritePool.spMapSelector);
        node.Size = new Vector2(side, side);
        node.TouchArea = TouchArea.Box(side, side);
        node.SortOrder = SortOrders.MissionItem + 10;
    }

    /// <summary>The panel follows the current level (edit mode only).</summary>
    public void SetCanvasEditor(bool isReset)
    {
        var editor = Editor;
        if (editor == null) return;
        gameScene?.RefreshMoveCount(false);
        editor.DeselectBlock();
        editor.ResetObstacleToggles();
        var level = LevelManager.levelData;
        if (isReset)
        {
            editor.InitMissionDatas(m_mapObjects.Length);
            editor.SetNormalBlockToggle(level.blockCount, 0, false);
        }
        editor.SetBlockType(level.blockCount);
        editor.SetMissionDetails(OnMapCountChanged);
        editor.SetBlockRatioPanel(level.blockCount);
        foreach (var m in m_mapObjects) m.m_mapSelector.Show(false);
        editor.LoadObstacleToggles(0);
        EditorZoomImmediate?.Invoke(m_mapPos[0], cameraSize, null);
        ShowEditedMaps(false);
        editor.LevelChanged();
    }

    /// <summary>Editor: only the current map shows (the others peek in at the edges and cannot be painted),
    /// or every map when zoomed out to choose one.</summary>
    public void ShowEditedMaps(bool all)
    {
        int k = Math.Max(0, Static.s_selectedMapIndex);
        for (int i = 0; i < m_mapObjects.Length; i++)
        {
            bool show = all || i == k;
            m_mapObjects[i].m_tileParent.Active = show;
            m_mapObjects[i].m_blockParent.Active = show;
        }
    }

    /// <summary>The number of maps changed: every map starts blank.</summary>
    public void OnMapCountChanged()
    {
        var editor = Editor;
        LevelManager.Initialize(m_mapObjects.Length);
        foreach (var l in m_missionObstacleIds) l.Clear();
        foreach (var l in m_missionObstacles) l.Clear();
        editor?.ResetObstacleToggles();
        editor?.SetNormalBlockToggle(LevelManager.levelData.blockCount, 0, false);
        RemoveAllMap();
        m_findTileNum = 0;
        m_bigBlockNum = 0;
        for (int k = 0; k < LevelManager.levelData.mapCount && k < m_mapObjects.Length; k++) SetTiles(k);
        Static.s_selectedMapIndex = 0;
        SetMapData(0);
        foreach (var m in m_mapObjects) m.m_mapSelector.Show(false);
        editor?.LoadObstacleToggles(0);
        EditorZoomImmediate?.Invoke(m_mapPos[0], cameraSize, null);
        ShowEditedMaps(false);
        editor?.LevelChanged();
    }

    // ---- hooks of the board ----

    partial void SaveEditorBoard()
    {
        m_canvasEditor?.Hide();
        SaveData();
    }

    partial void RefreshEditorPanel(bool isReset) => SetCanvasEditor(isReset);

    partial void LoadEditorToggles(int mapIndex) => Editor?.LoadObstacleToggles(mapIndex);

    partial void PrepareEditorMissions()
    {
        if (Editor is not { } editor) return;
        editor.InitMissionDatas(m_mapObjects.Length);
        editor.SetNormalBlockToggle(LevelManager.levelData.blockCount, 0, false);
    }

    partial void ResetEditorToggles(int mapIndex)
    {
        if (Editor is not { } editor) return;
        editor.ResetObstacleToggles();
        editor.SetNormalBlockToggle(LevelManager.levelData.blockCount, mapIndex, false);
    }

    partial void OnMissionToggleAdded(int mapIndex, int id, string? sprite) => Editor?.SetObstacleToggle(id, sprite, mapIndex, false, 0);

    partial void OnMissionTotalChanged(int mapIndex, int id) =>
        Editor?.SetObstacleCount(id, GetMissionObstacleTotal(mapIndex, id), mapIndex, true);

    partial void OnMissionToggleRemoved(int mapIndex, int id) => Editor?.RemoveObstacleToggle(id, mapIndex);

    partial void ReturnToEditor() => m_canvasEditor?.OnTestEnded();

    partial void EditorResetTileColors()
    {
        if (IsEditMode) SetTileOriginColor();
    }

    partial void EditorSelectMap(MapSelector selector)
    {
        if (Editor is not { } editor || editor.IsTesting) return;
        int k = selector.m_mapIndex;
        if (!Static.s_selectedMapIds.Contains(k)) return;
        Static.s_selectedMapIndex = k;
        SetMapData(k);
        editor.LoadObstacleToggles(k);
        var done = () =>
        {
            foreach (var m in m_mapObjects) m.m_mapSelector.Show(false);
            ShowEditedMaps(false);
        };
        if (EditorZoom != null) EditorZoom(m_mapPos[k], cameraSize, done);
        else done();
        editor.MapChanged();
    }

    // ---- cell editing ----

    /// <summary>The first base-layer entry the obstacle selection names, or −1.</summary>
    public int SelectedBaseIndex() => Static.s_selectedObstacleId < 0 ? -1 : FindBaseTileObstacle(Static.s_selectedObstacleId, Static.s_selectedObstacleHp);

    /// <summary>The first piece-layer entry the obstacle selection names, or −1.</summary>
    public int SelectedBlockObstacleIndex() => Static.s_selectedObstacleId < 0 ? -1 : FindBlockObstacle(Static.s_selectedObstacleId, Static.s_selectedObstacleHp);

    private bool PieceToolOn => Static.s_selectedBlockIndex != -1;
    private bool ObstacleToolOn => Static.s_selectedObstacleId != -1;
    private bool HoleToolOn => Static.s_selectedTileType == TileType.Nothing;

    private bool SelectedBigBlock(out int index)
    {
        index = SelectedBlockObstacleIndex();
        return index >= 0 && m_blockObstacles[index].m_isBigBlock;
    }

    /// <summary>The cell of the current map a touch is on, or null (another map's cell, or none).</summary>
    private Vector2? EditedCell(SceneNode? node)
    {
        if (node is not { IsDestroyed: false, UserData: Tile t } || t.Puzzle != this) return null;
        if (!IsInside(t.X, t.Y) || m_tiles[t.Y][t.X] != t) return null;
        return t.m_tilePos;
    }

    partial void EditorTileTouch(Gesture gesture, GestureKind kind)
    {
        if (Editor is not { } editor || editor.IsTesting) return;
        if (EditedCell(gesture.Current) is not { } cell) return;
        switch (kind)
        {
            case GestureKind.TouchStart: EditorTouchDown(cell); break;
            case GestureKind.DragStart:
            case GestureKind.Drag: EditorDrag(cell, gesture.Direction); break;
            case GestureKind.DragEnd: EditorDragEnd(cell); break;
            case GestureKind.TouchUp: EditorTouchUp(cell); break;
        }
    }

    private void EditorTouchDown(Vector2 cell)
    {
        _editCell = cell;
        _editDownCell = cell;
        if (Preview(cell)) return;
        PaintOrSetType(cell);
    }

    /// <summary>Tints the group or big block the selection would place here; false when nothing is previewed.</summary>
    private bool Preview(Vector2 cell)
    {
        int baseIndex = SelectedBaseIndex();
        if (baseIndex >= 0)
        {
            SetTileOriginColor();
            SetBaseTile(baseIndex, cell);
            return true;
        }
        if (SelectedBigBlock(out int big))
        {
            SetTileOriginColor();
            SetBigBlock(big, (int)cell.X, (int)cell.Y);
            return true;
        }
        return false;
    }

    private void PaintOrSetType(Vector2 cell)
    {
        if (PieceToolOn || ObstacleToolOn || HoleToolOn)
        {
            SetBlockObstacle(SelectedBlockObstacleIndex(), cell);
            return;
        }
        var tile = m_tiles[(int)cell.Y][(int)cell.X]!;
        var type = Static.s_selectedTileType;
        if ((type == TileType.Start || type == TileType.End) && tile.m_tileType == type) type = TileType.None;
        tile.m_tileType = type;
        tile.ShowDirection();
        Editor?.LevelChanged();
    }

    private void EditorDrag(Vector2 cell, SwipeDirection direction)
    {
        var tile = m_tiles[(int)cell.Y][(int)cell.X]!;
        if (Preview(cell)) return;
        if (!PieceToolOn && !ObstacleToolOn && !HoleToolOn && Static.s_isSelectedGravity)
        {
            GravityType? g = direction switch
            {
                SwipeDirection.Left => GravityType.Left,
                SwipeDirection.Right => GravityType.Right,
                SwipeDirection.Up => GravityType.Up,
                SwipeDirection.Down => GravityType.Down,
                _ => null,
            };
            if (g is { } gravity)
            {
                tile.m_tileType = TileType.None;
                tile.m_gravityType = gravity;
                Editor?.LevelChanged();
            }
        }
        else if (_editCell != cell)
        {
            _editCell = cell;
            PaintOrSetType(cell);
        }
        tile.ShowDirection();
    }

    private void EditorDragEnd(Vector2 cell)
    {
        SetTileOriginColor();
        if (_editCell == cell) return;
        _editCell = cell;
        if (!SelectedBigBlock(out _)) SetBlockObstacle(SelectedBlockObstacleIndex(), cell);
    }

    private void EditorTouchUp(Vector2 cell)
    {
        int baseIndex = SelectedBaseIndex();
        int k = Math.Max(0, Static.s_selectedMapIndex);
        if (baseIndex >= 0)
        {
            SetBaseTileWithDelete(baseIndex, cell, k);
            Editor?.LevelChanged();
        }
        else if (SelectedBigBlock(out int big))
        {
            SetBigBlockWithDelete(big, (int)cell.X, (int)cell.Y, k);
            Editor?.LevelChanged();
        }
        // A cell already handled by this touch (the tapped one, or the last one a drag painted) is left
        // alone: handling it again would undo it.
        else if (cell != _editDownCell && cell != _editCell)
        {
            _editCell = null;
            PaintOrSetType(cell);
        }
        _editDownCell = null;
    }

    // ---- previews ----

    /// <summary>Tints the footprint of base entry findBaseIndex anchored at the cell: green when it may go
    /// there (every cell on the board, none in a group already), red when not.</summary>
    public void SetBaseTile(int findBaseIndex, Vector2 cell)
    {
        if (findBaseIndex < 0 || findBaseIndex >= m_baseTileObstacles.Count) return;
        var entry = m_baseTileObstacles[findBaseIndex];
        int ax = (int)cell.X, ay = (int)cell.Y;
        bool allowed = true;
        foreach (var off in entry.m_findPos)
        {
            int x = ax + (int)off.X, y = ay + (int)off.Y;
            if (!IsInside(x, y) || m_tiles[y][x] is not { } t) { allowed = false; continue; }
            if (t.m_baseObstacle.m_isInit && t.m_baseObstacle.m_isFind) allowed = false;
        }
        TintFootprint(entry.m_findPos, ax, ay, allowed);
    }

    /// <summary>Tints the footprint of a big block anchored at (x, y): green when no cell of it on the board holds a piece.</summary>
    public void SetBigBlock(int index, int x, int y)
    {
        if (index < 0 || index >= m_blockObstacles.Count) return;
        var entry = m_blockObstacles[index];
        bool allowed = true;
        foreach (var off in entry.m_blockPos)
        {
            int px = x + (int)off.X, py = y + (int)off.Y;
            if (IsInside(px, py) && m_blocks[py][px] != null) allowed = false;
        }
        TintFootprint(entry.m_blockPos, x, y, allowed);
    }

    private void TintFootprint(List<Vector2> footprint, int ax, int ay, bool allowed)
    {
        foreach (var off in footprint)
        {
            int x = ax + (int)off.X, y = ay + (int)off.Y;
            if (IsInside(x, y)) m_tiles[y][x]?.SetColor(allowed ? PreviewAllowed : PreviewRefused);
        }
    }

    /// <summary>Every cell of every built map back to its own colour.</summary>
    public void SetTileOriginColor()
    {
        foreach (var k in Static.s_selectedMapIds)
            foreach (var row in m_mapTiles[k])
                foreach (var t in row) t?.SetOriginColor();
    }

    // ---- paint ----

    /// <summary>The paint action on one cell of the current map (see the tools: a piece-layer entry, a
    /// piece, a middle or tile-layer obstacle, or the hole tool). Each paint toggles what it puts down.</summary>
    public void SetBlockObstacle(int findIndex, Vector2 cell, bool isTouchUp = false)
    {
        int x = (int)cell.X, y = (int)cell.Y;
        if (!IsInside(x, y) || m_tiles[y][x] is not { } tile) return;
        int k = Math.Max(0, Static.s_selectedMapIndex);
        var templates = Context.TemplatePool;
        if (findIndex >= 0 && findIndex < m_blockObstacles.Count)
        {
            if (m_blocks[y][x] != null) RemoveBlockAt(x, y, k);
            // a piece on a hole or a wall would be dropped by the loader: nothing goes there
            else if (tile.m_isActive && tile.m_isPassable)
            {
                var kind = PieceToolOn ? Static.s_selectedBlockType : BlockType.None;
                SetBlockObs(PieceToolOn ? Static.s_selectedBlockIndex : -1, kind, x, y, findIndex, k);
            }
            Editor?.LevelChanged();
            return;
        }
        if (!PieceToolOn)
        {
            if (!ObstacleToolOn && !HoleToolOn) return;
            int id = Static.s_selectedObstacleId, hp = Static.s_selectedObstacleHp;
            int mid = FindMidTileObstacle(id, hp);
            if (mid >= 0)
                tile.SetMidObstacle(m_midTileObstacles[mid], templates.GAME_OBSTACLE_MID_TILE, m_portals[k],
                    _ => SetObstacleTileToggle(x, y, k), i => RemoveObstacleOn(k, tile.m_midObstacle, i));
            if (mid >= 0 || FindBaseTileObstacle(id, hp) >= 0)
            {
                Editor?.LevelChanged();
                return;
            }
            int index = ObstacleToolOn ? FindTileObstacle(id, hp) : -1;
            if (index >= 0)
            {
                tile.SetObstacle(m_tileObstacles[index], templates.GAME_OBSTACLE_TILE,
                    _ => SetObstacleTileToggle(x, y, k), i => RemoveObstacleOn(k, tile.m_obstacle, i), true);
                // a belt's corners follow its neighbours: redraw every belt of the map
                foreach (var row in m_tiles)
                    foreach (var t in row)
                        if (t != null && t.IsBelt()) ChangeCornerBelt(t);
            }
            else
            {
                tile.SetObstacle(null, null, null, null, false);
            }
            if (m_blocks[y][x] != null && (!tile.m_isActive || !tile.m_isPassable)) RemoveBlockAt(x, y, k);
            Editor?.LevelChanged();
            return;
        }
        if (m_blocks[y][x] != null) RemoveBlockAt(x, y, k);
        else if (tile.m_isActive && tile.m_isPassable) SetBlock(Static.s_selectedBlockIndex, Static.s_selectedBlockType, x, y, k);
        Editor?.LevelChanged();
    }

    // ---- writer ----

    /// <summary>Writes the board into the level record: valid missions only, the first mapCount maps, each
    /// map's cells read from the board; the editor's saved copy becomes a copy of it.</summary>
    public void SaveData()
    {
        var level = LevelManager.levelData;
        Editor?.SetVaildMission();
        int current = Static.s_selectedMapIndex;
        foreach (var k in Static.s_selectedMapIds.OrderBy(k => k)) SetMapData(k);
        int maps = Math.Clamp(level.mapCount, 0, m_mapObjects.Length);
        while (level.mapData.Count < maps) level.mapData.Add(new MapData());
        if (level.mapData.Count > maps) level.mapData.RemoveRange(maps, level.mapData.Count - maps);
        level.mission = level.mapData.Count > 0 && level.mapData[0].missions.Count > 0 ? level.mapData[0].missions[0].id : -1;
        for (int k = 0; k < maps; k++)
            level.mapData[k].cells = BoardWriter.WriteCells(this, k);
        if (current >= 0) SetMapData(current);
        LevelManager.BackupEditorLevelData();
    }
}
