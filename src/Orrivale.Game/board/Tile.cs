/*
 * Keeps the state of one board cell: its activity, passability, type and fall direction, and three
 * obstacle layers that pair a record with a picture node. Init resets the cell and gives it its
 * position and colour; the Set…Obstacle methods then toggle a layer, so a call on a filled layer
 * empties it instead of replacing its content. Emptying clears m_isInit and destroys the picture
 * but leaves the other record fields, which is why the queries test m_isInit first. Reads may land
 * on a shared blank record, so code that fills a layer goes through the Own… properties.
 */
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>
/// One cell of a map. Owns its scene node (the cell picture); the three layer objects, the direction arrow
/// and the outline pieces are children of it. Partial: rules add the damage operations in their own files.
/// </summary>
public partial class Tile
{
    public Tile(PuzzleManager puzzle, SceneNode node)
    {
        Puzzle = puzzle;
        Node = node;
        // The back reference lets code that holds only the scene node reach its Tile.
        node.UserData = this;
    }

    public PuzzleManager Puzzle { get; }
    public SceneNode Node { get; }

    public Vector2 m_tilePos;
    public bool m_isActive = true;
    public bool m_isPassable = true;
    public GravityType m_gravityType = GravityType.Down;
    public TileType m_tileType = TileType.None;
    public SceneNode? m_baseObstacleObjc;
    public SceneNode? m_obstacleObjc;
    public SceneNode? m_midObstacleObjc;
    // Most cells carry no obstacle on a layer: they read one shared blank record, which nothing writes;
    // a change goes through the Own… form, which first gives the cell a record of its own.
    public MidTileObstacle m_midObstacle => _midObstacle ?? MidTileObstacle.Blank;
    public TileObstacle m_obstacle => _obstacle ?? TileObstacle.Blank;
    public TileObstacle m_baseObstacle => _baseObstacle ?? TileObstacle.Blank;
    /// <summary>
    /// Null until the first write through an Own… property. After that the same record stays with
    /// the cell, since Reset clears it in place.
    /// </summary>
    private MidTileObstacle? _midObstacle;
    private TileObstacle? _obstacle, _baseObstacle;
    public MidTileObstacle OwnMidObstacle => _midObstacle ??= new MidTileObstacle();
    public TileObstacle OwnObstacle => _obstacle ??= new TileObstacle();
    public TileObstacle OwnBaseObstacle => _baseObstacle ??= new TileObstacle();
    /// <summary>Arrow pictures for a Start cell, an End cell and any other cell.</summary>
    public string[] m_spriteDriection = DefaultDirections;
    // read only: the board hands every cell the sprite pool's one list
    private static readonly string[] DefaultDirections = { "arrow", "arrow", "arrow" };
    public int m_findNum = -1;
    public SceneNode? m_direction;
    // made with the first piece: most cells have no outline
    private List<SceneNode>? _outline;
    /// <summary>
    /// The cast gives both sides of ?? a common type, as a List and an array have none. Once pieces
    /// exist the caller sees the live list, so SetOutline or ResetOutLine during an enumeration
    /// would break it.
    /// </summary>
    public IReadOnlyList<SceneNode> m_outline => (IReadOnlyList<SceneNode>?)_outline ?? Array.Empty<SceneNode>();
    public Color m_originColor = Color.White;

    public int X => (int)m_tilePos.X;
    public int Y => (int)m_tilePos.Y;

    // ---- set-up ----

    public void Init(int x, int y, Color color1, Color color2)
    {
        // Runs before the position and colour are set, because Reset touches neither.
        Reset();
        m_tilePos = new Vector2(x, y);
        Node.Name = CellName(x, y);
        // Checkerboard: cells whose x and y are both even or both odd get color1. So (0,0) and
        // (1,1) get color1, while (1,0) gets color2.
        var color = ((x & 1) == (y & 1)) ? color1 : color2;
        SetColor(color);
        m_originColor = color;
    }

    // every start names every cell: the names of the cells a board may have are made once
    private static readonly string?[] CellNames = new string?[LevelReader.MaxBoardSide * LevelReader.MaxBoardSide];

    /// <summary>
    /// Gives the cached name when both coordinates are within MaxBoardSide and formats a new string
    /// otherwise, so odd coordinates cost an allocation but never an index error.
    /// </summary>
    internal static string CellName(int x, int y)
    {
        // The cast to uint turns a negative number into a huge one (-1 becomes 4294967295), so one
        // comparison checks both ends of the range.
        if ((uint)x >= LevelReader.MaxBoardSide || (uint)y >= LevelReader.MaxBoardSide) return $"Tile_{x}_{y}";
        // Must be a ref: the ??= below then stores the new name in the array slot and not in a
        // local copy.
        ref var name = ref CellNames[y * LevelReader.MaxBoardSide + x];
        return name ??= $"Tile_{x}_{y}";
    }

    /// <summary>
    /// Returns the cell to an active, passable, empty one that falls down. Position, colours,
    /// direction arrow and outline are left alone, so a caller that needs the arrow redrawn or the
    /// outline gone must do that itself.
    /// </summary>
    public void Reset()
    {
        m_isActive = true;
        m_isPassable = true;
        m_gravityType = GravityType.Down;
        m_tileType = TileType.None;
        Node.RendererEnabled = true;
        // The fields are used here, not the Own… properties, so a cell that never had an obstacle
        // does not allocate a record just to clear it.
        _baseObstacle?.Clear();
        _obstacle?.Clear();
        _midObstacle?.Clear();
        m_findNum = -1;
        DestroyObject(ref m_baseObstacleObjc);
        DestroyObject(ref m_obstacleObjc);
        DestroyObject(ref m_midObstacleObjc);
    }

    public void SetColor(Color color) => Node.Tint = color;

    public void SetOriginColor() => Node.Tint = m_originColor;

    /// <summary>The cell is drawn only when it is active and not filled by a wall.</summary>
    public void SetActive(bool active)
    {
        m_isActive = active;
        Node.RendererEnabled = active && m_isPassable;
    }

    /// <summary>
    /// The touch box is one cell wide and high; setting null removes it.
    /// </summary>
    public void SetTouchEnabled(bool enabled) =>
        Node.TouchArea = enabled ? TouchArea.Box(Puzzle.m_viewSize, Puzzle.m_viewSize) : null;

    /// <summary>
    /// Makes the arrow if needed and redraws it from m_tileType and m_gravityType. Nothing else
    /// refreshes it here, so call this after changing either field.
    /// </summary>
    public void ShowDirection()
    {
        var arrow = EnsureDirection();
        arrow.Active = true;
        arrow.Sprite = m_tileType switch
        {
            TileType.Start => m_spriteDriection[0],
            TileType.End => m_spriteDriection[1],
            _ => m_spriteDriection[2],
        };
        // The unrotated picture serves for Down and the rest are turned from it.
        // GravityType.Nothing matches no case, so the arrow keeps the rotation it had.
        switch (m_gravityType)
        {
            case GravityType.Down: arrow.LocalRotation = 0f; break;
            case GravityType.Up: arrow.LocalRotation = 180f; break;
            case GravityType.Left: arrow.LocalRotation = -90f; break;
            case GravityType.Right: arrow.LocalRotation = 90f; break;
        }
    }

    public void HideDirection()
    {
        if (m_direction != null) m_direction.Active = false;
    }

    /// <summary>
    /// Creates the arrow on first use, and again if its node was destroyed meanwhile. It starts
    /// inactive, so only ShowDirection makes it visible.
    /// </summary>
    private SceneNode EnsureDirection()
    {
        if (m_direction == null || m_direction.IsDestroyed)
        {
            m_direction = Puzzle.Context.TemplatePool.direction.Instantiate(Node);
            m_direction.Active = false;
        }
        return m_direction;
    }

    // ---- queries ----

    public bool IsReverse() => m_obstacle.m_isInit && m_obstacle.m_isReverse;
    /// <summary>
    /// Needs both the record and the picture to be absent. A wall has a record but no picture, so
    /// it does not count as empty.
    /// </summary>
    public bool IsNullTileObjc() => !m_obstacle.m_isInit && m_obstacleObjc == null;
    public bool IsBelt() => m_obstacle.m_isInit && m_obstacle.m_isBelt;
    public bool IsPortalStart() => m_midObstacle.m_isInit && m_midObstacle.m_isPortalStart;
    public bool IsPortalEnd() => m_midObstacle.m_isInit && m_midObstacle.m_isPortalEnd;
    public bool IsGoal() => m_midObstacle.m_isInit && m_midObstacle.m_isGoal;
    public bool IsEscapeStart() => m_midObstacle.m_isInit && m_midObstacle.m_isEscapeStart;
    public bool IsCollectStart() => m_midObstacle.m_isInit && m_midObstacle.m_isCollectStart;
    public bool IsBubbleStart() => m_midObstacle.m_isInit && m_midObstacle.m_isBubbleStart;
    public bool IsBaseTile() => m_baseObstacle.m_isInit && m_baseObstacle.m_isBase;
    /// <summary>
    /// Returns -1 for a cell without a spreading obstacle.
    /// </summary>
    public int SpreadNum() => m_obstacle.m_isInit && m_obstacle.m_isSpread ? m_obstacle.m_obstacleId : -1;
    public bool IsSpread() => m_obstacle.m_isInit && m_obstacle.m_isSpread;
    /// <summary>
    /// Does not check for a belt: any filled tile layer returns its m_beltMovePos, and an empty one
    /// returns zero. Ask IsBelt first to tell these apart.
    /// </summary>
    public Vector2 GetNextBeltPos() => m_obstacle.m_isInit ? m_obstacle.m_beltMovePos : Vector2.Zero;

    /// <summary>Passable but not active.</summary>
    public bool IsHole => m_isPassable && !m_isActive;
    /// <summary>Not passable.</summary>
    public bool IsWall => !m_isPassable;

    // ---- layers ----

    /// <summary>Toggles the base layer. The anchor cell of a group (isMainTile) gets the picture, placed at
    /// the centre of the group's cells; the other cells only carry the record.</summary>
    public void SetBaseObstacle(TileObstacle? entry, NodeTemplate? template, bool isMainTile, List<BaseTile>? groupRecords,
        Action<int>? add, Action<int>? remove)
    {
        if (entry == null) return;
        m_isActive = true;
        Node.RendererEnabled = true;
        // A filled layer is emptied and the call ends, so the new entry is not placed. Only this
        // cell changes; the other cells of a group need their own calls.
        if (m_baseObstacle.m_isInit)
        {
            DestroyObject(ref m_baseObstacleObjc);
            // Writing through the read property is possible here because m_isInit was true, so the
            // record is the cell's own and not the shared blank.
            m_baseObstacle.m_isInit = false;
            remove?.Invoke(m_baseObstacle.m_obstacleId);
            return;
        }
        OwnBaseObstacle.Copy(entry);
        // Set after Copy, so the flag ends up true whatever the entry carried.
        OwnBaseObstacle.m_isInit = true;
        m_isPassable = true;
        Node.RendererEnabled = true;
        if (isMainTile && template != null)
        {
            var here = Puzzle.ExchangePos(X, Y);
            var centre = here;
            // The bounds start at this cell, so without group records the picture is one cell in
            // size and sits on the cell itself.
            int minX = X, maxX = X, minY = Y, maxY = Y;
            if (groupRecords != null && groupRecords.Count > 0)
            {
                var sum = Vector2.Zero;
                foreach (var r in groupRecords)
                {
                    sum += Puzzle.ExchangePos((int)r.m_pos.X, (int)r.m_pos.Y);
                    minX = Math.Min(minX, (int)r.m_pos.X); maxX = Math.Max(maxX, (int)r.m_pos.X);
                    minY = Math.Min(minY, (int)r.m_pos.Y); maxY = Math.Max(maxY, (int)r.m_pos.Y);
                }
                // The mean of the record positions only; this cell is not added separately, so the
                // list has to contain it for the centre to be right.
                centre = sum / groupRecords.Count;
            }
            // The picture is a child of this cell's node, so it is placed by the offset from here
            // to the centre, not by the centre itself.
            var obj = CreateLayerObject(template, Puzzle.Context.SpritePool.GetSprite(entry.LastSprite), centre - here, SortOrders.BaseObstacle);
            var v = Puzzle.m_viewSize;
            // Counts both end cells: columns 2 to 3 give (3 - 2 + 1) = 2 view sizes.
            var w = (maxX - minX + 1) * v;
            var h = (maxY - minY + 1) * v;
            // Group pictures are drawn upright; a group laid out sideways turns its picture a quarter.
            if (MathF.Abs(here.X - centre.X) > MathF.Abs(here.Y - centre.Y))
            {
                obj.LocalRotation = 90f;
                // Width and height are swapped because the node is turned. A group two wide and
                // one high has w = 2v and h = v; the size (v, 2v) turned a quarter covers 2v by v
                // again.
                obj.Size = new Vector2(h, w);
            }
            else
            {
                obj.Size = new Vector2(w, h);
            }
            m_baseObstacleObjc = obj;
        }
        // Runs for cells without a picture too, so a group of four set cell by cell reports its id
        // four times.
        add?.Invoke(entry.m_obstacleId);
    }

    /// <summary>Toggles the tile layer. With no entry it toggles the cell itself (the editor's hole tool).</summary>
    public void SetObstacle(TileObstacle? entry, NodeTemplate? template, Action<int>? add, Action<int>? remove, bool isSound)
    {
        if (entry == null)
        {
            // Only a wall is taken away here, since it would otherwise keep the cell impassable.
            // Another kind of obstacle keeps its record and picture.
            if (m_obstacle.m_isInit && m_obstacle.m_isFixed)
            {
                DestroyObject(ref m_obstacleObjc);
                m_obstacle.m_isInit = false;
                m_isPassable = true;
            }
            m_tileType = TileType.None;
            m_isActive = !m_isActive;
            Node.RendererEnabled = m_isActive;
            ShowDirection();
            return;
        }
        if (m_obstacle.m_isInit)
        {
            // Removing a wall has to make the cell passable and drawn again, because placing it
            // switched both off.
            if (m_obstacle.m_isFixed)
            {
                m_isPassable = true;
                Node.RendererEnabled = true;
            }
            ShowDirection();
            DestroyObject(ref m_obstacleObjc);
            m_obstacle.m_isInit = false;
            // The id is still readable, as only m_isInit was cleared.
            remove?.Invoke(m_obstacle.m_obstacleId);
            return;
        }
        m_isActive = true;
        OwnObstacle.Copy(entry);
        OwnObstacle.m_isInit = true;
        if (entry.m_isFixed)
        {
            // A wall is neither a start nor an end, hides the cell picture and arrow, and gets no
            // layer object of its own.
            m_tileType = TileType.None;
            m_isPassable = false;
            Node.RendererEnabled = false;
            HideDirection();
        }
        else
        {
            m_isPassable = true;
            Node.RendererEnabled = true;
            if (template != null)
                m_obstacleObjc = CreateLayerObject(template, Puzzle.Context.SpritePool.GetSprite(entry.LastSprite), Vector2.Zero, SortOrders.TileObstacle);
        }
        add?.Invoke(entry.m_obstacleId);
        // Sound needs the caller's consent, a reversing obstacle and a clip name, and is played
        // only on placing, since removal returned earlier.
        if (isSound && entry.m_isReverse && !string.IsNullOrEmpty(entry.m_audioClip))
            Puzzle.PlaySound(entry.m_audioClip);
    }

    /// <summary>Toggles the middle layer. Goals only go on End cells, escape and collect spawners only on Start cells.</summary>
    public void SetMidObstacle(MidTileObstacle? entry, NodeTemplate? template, List<Tile>[]? portals, Action<int>? add, Action<int>? remove)
    {
        if (entry == null) return;
        // These checks come before any change, so a refused entry leaves the cell as it was and
        // runs no callback. They also apply when the call would have emptied the layer.
        if ((entry.m_isEscapeStart || entry.m_isCollectStart) && m_tileType != TileType.Start) return;
        if (entry.m_isGoal && m_tileType != TileType.End) return;
        m_isActive = true;
        Node.RendererEnabled = true;
        // Drops the portal number on placing and on removal alike. The field is tested directly so
        // that the shared blank record is not written.
        if (_midObstacle != null) _midObstacle.m_portalNum = -1;
        if (m_midObstacle.m_isInit)
        {
            if (portals != null)
            {
                // List 0 holds the portal starts and list 1 the portal ends. The cell must leave
                // them here or they would still name it as a portal.
                if (m_midObstacle.m_isPortalStart) portals[0].Remove(this);
                if (m_midObstacle.m_isPortalEnd) portals[1].Remove(this);
            }
            DestroyObject(ref m_midObstacleObjc);
            m_midObstacle.m_isInit = false;
            remove?.Invoke(m_midObstacle.m_obstacleId);
            return;
        }
        OwnMidObstacle.m_isInit = true;
        OwnMidObstacle.Copy(entry);
        m_isPassable = true;
        Node.RendererEnabled = true;
        if (entry.m_isPortalStart)
        {
            portals?[0].Add(this);
            // A portal start cannot also be an End cell, nor a portal end a Start cell, so the
            // type falls back to None. The type is changed first because ShowDirection picks its
            // picture by it.
            if (m_tileType == TileType.End) { m_tileType = TileType.None; ShowDirection(); }
        }
        if (entry.m_isPortalEnd)
        {
            portals?[1].Add(this);
            if (m_tileType == TileType.Start) { m_tileType = TileType.None; ShowDirection(); }
        }
        if (entry.m_isEscapeStart || entry.m_isCollectStart)
        {
            if (m_tileType != TileType.Start) { m_tileType = TileType.Start; ShowDirection(); }
        }
        if (template != null)
        {
            var obj = CreateLayerObject(template, Puzzle.Context.SpritePool.GetSprite(entry.LastSprite), Vector2.Zero,
                entry.m_isExpandTile ? SortOrders.ExpandTile : SortOrders.MidObstacle);
            // A portal is turned like the arrow, so the arrow must already show the wanted
            // direction; with no arrow the portal stays unrotated.
            if (entry.m_isPortalStart || entry.m_isPortalEnd)
                obj.LocalRotation = m_direction?.LocalRotation ?? 0f;
            m_midObstacleObjc = obj;
        }
        add?.Invoke(entry.m_obstacleId);
    }

    /// <summary>Puts a spreading copy on the tile layer.</summary>
    public void SpreadTile(TileObstacle entry, NodeTemplate? template)
    {
        // Overwrites the layer instead of toggling it and runs no add callback, so any count of
        // obstacles is up to the caller.
        OwnObstacle.Copy(entry);
        OwnObstacle.m_isInit = true;
        if (template != null)
        {
            // A negative hit count is raised to 0 before it is used to choose the sprite.
            if (m_obstacle.m_obstacleHp < 0) OwnObstacle.m_obstacleHp = 0;
            DestroyObject(ref m_obstacleObjc);
            m_obstacleObjc = CreateLayerObject(template, Puzzle.Context.SpritePool.GetSprite(m_obstacle.SpriteForHp(m_obstacle.m_obstacleHp)),
                Vector2.Zero, SortOrders.TileObstacle);
        }
    }

    /// <summary>Makes the cell an expand tile.</summary>
    public void ExpandTile(MidTileObstacle entry, NodeTemplate? template, TileType tileType, GravityType gravityType)
    {
        // Reset comes first because it would wipe the direction, type and middle layer set below.
        // It also empties the base and tile layers, while the position stays.
        Reset();
        m_gravityType = gravityType;
        OwnMidObstacle.Copy(entry);
        OwnMidObstacle.m_isInit = true;
        m_tileType = tileType;
        if (template != null)
            m_midObstacleObjc = CreateLayerObject(template, Puzzle.Context.SpritePool.GetSprite(entry.LastSprite), Vector2.Zero, SortOrders.ExpandTile);
    }

    /// <summary>Replaces the tile layer's picture (belt corners).</summary>
    public void ChangeBeltTile(string? sprite)
    {
        // Changes only the picture; the record is untouched, and a cell without a tile picture is
        // skipped.
        if (m_obstacleObjc != null) m_obstacleObjc.Sprite = Puzzle.Context.SpritePool.GetSprite(sprite);
    }

    public void HideMidTile()
    {
        // The node and record remain, so queries such as IsGoal still answer as before.
        if (m_midObstacleObjc != null) m_midObstacleObjc.RendererEnabled = false;
    }

    // ---- outline ----

    /// <summary>Removes this cell's outline pieces.</summary>
    public void ResetOutLine()
    {
        if (_outline == null) return;
        foreach (var o in _outline) o.Destroy();
        // The emptied list is kept for the next outline; without the clear, m_outline would go on
        // returning destroyed nodes.
        _outline.Clear();
    }

    /// <summary>Adds one outline piece as a child of the cell.</summary>
    public SceneNode SetOutline(NodeTemplate template, string? sprite, Vector2 localPos, Vector2 scale, int sortOrder)
    {
        var node = template.Instantiate(Node);
        node.Sprite = sprite;
        node.LocalPosition = localPos;
        node.LocalScale = scale;
        node.SortOrder = sortOrder;
        (_outline ??= new List<SceneNode>(4)).Add(node);
        return node;
    }

    // ---- helpers ----

    internal SceneNode CreateLayerObject(NodeTemplate template, string? sprite, Vector2 localPos, int sortOrder)
    {
        // Builds a picture as a child of the cell, one cell in size. The caller must store the
        // node in the layer's field, or DestroyObject cannot remove it later; SetBaseObstacle also
        // replaces the size.
        var obj = template.Instantiate(Node);
        obj.Sprite = sprite;
        obj.LocalPosition = localPos;
        obj.LocalScale = Vector2.One;
        obj.SortOrder = sortOrder;
        var v = Puzzle.m_viewSize;
        obj.Size = new Vector2(v, v);
        return obj;
    }

    /// <summary>
    /// Takes the field by reference so it is nulled along with the destroyed node, which
    /// IsNullTileObjc relies on. An empty field is accepted.
    /// </summary>
    internal static void DestroyObject(ref SceneNode? node)
    {
        node?.Destroy();
        node = null;
    }

    public override string ToString() => $"Tile({X}, {Y}{(m_isActive ? "" : ", inactive")}{(m_isPassable ? "" : ", wall")}, {m_tileType}, {m_gravityType})";
}
