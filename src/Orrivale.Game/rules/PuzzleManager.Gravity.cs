using System.Numerics;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// Refill: pieces fall along their cells' gravity, slide around cells that cannot be refilled from above,
/// and new pieces enter at the spawn cells. The grid is updated the moment a move is computed; the fall
/// animation follows and clears the piece's moving flag when it lands.
/// </summary>
public partial class PuzzleManager
{
    // The snapshot lists live in m_makeFixedBlockData / m_makeWillBreakBlockData with their counts
    // (rebuilt by IsAddNewBlock); the placement reads them as spans, without a boxed list per poll.
    private ReadOnlySpan<Vector2> FixedList
    {
        get
        {
            // made at its first use after the snapshot: only a piece sliding into a shadow reads it, and
            // nothing between the snapshot and the refill's end moves a fixed piece or changes a cell
            if (_fixedListDue) FillFixedBlockList();
            return m_makeFixedBlockData.AsSpan(0, m_makeFixedBlockCount);
        }
    }

    private bool _fixedListDue;
    private ReadOnlySpan<Vector2> WillBreakList => m_makeWillBreakBlockData.AsSpan(0, m_makeWillBreakBlockCount);

    /// <summary>Move direction M and the two side directions S1, S2 of a gravity.</summary>
    internal static Vector2[] GravityDirs(GravityType g) =>
        PosChecker.s_gravityCheck[(int)g is >= 0 and < 4 ? (int)g : 0];

    private GravityType GravityAt(int x, int y) => m_tiles[y][x]!.m_gravityType;

    /// <summary>The waypoint of a cell. Waypoints are never changed once made, so one per cell serves every
    /// path while the cell's gravity and place stay as they are.</summary>
    private VectorGravity Waypoint(int x, int y)
    {
        var g = GravityAt(x, y);
        var pos = ExchangePos(x, y);
        if (_waypoints == null || _waypoints.GetLength(0) != m_boardSizeV || _waypoints.GetLength(1) != m_boardSizeH)
            _waypoints = new VectorGravity?[m_boardSizeV, m_boardSizeH];
        ref var kept = ref _waypoints[y, x];
        if (kept is not { } w || w.m_gravityType != g || w.m_pos != pos) kept = w = new VectorGravity(g, pos, new Vector2(x, y));
        return w;
    }

    private VectorGravity?[,]? _waypoints;

    /// <summary>Every Start cell of the current map, rows from 0 up, columns from 0 up (the turn loop's list).</summary>
    public List<Tile> MakeStartTileList() => SpawnCells();

    // ---- snapshot lists ----

    /// <summary>Cells that block or feed a line: non-fixed portal exits, spawn cells, portal entrances and fixed cells.</summary>
    public IReadOnlyList<Vector2> MakeFixedBlockList()
    {
        FillFixedBlockList();
        return new ArraySegment<Vector2>(m_makeFixedBlockData, 0, m_makeFixedBlockCount);
    }

    private void FillFixedBlockList()
    {
        int n = 0;
        for (int y = 0; y < m_boardSizeV; y++)
        {
            var tiles = m_tiles[y];
            var blocks = m_blocks[y];
            for (int x = 0; x < m_boardSizeH; x++)
                if (tiles[x] is { } t && IsFixedListCell(t, blocks[x]))
                    m_makeFixedBlockData[n++] = new Vector2(x, y);
        }
        m_makeFixedBlockCount = n;
        _fixedListDue = false;
    }

    // IsFixed, IsTileStart, IsTilePortalStart or IsTilePortalEnd of a cell, on the tile and piece in hand.
    private static bool IsFixedListCell(Tile t, Block? b) =>
        !t.m_isPassable || b is { m_isFixed: true } || t.m_tileType == TileType.Start || t.IsPortalStart() || t.IsPortalEnd();

    // IsEmptyBlock, or IsGoalBlock and IsGoalTile, of a cell: without such a cell no PreCheckPlace says yes.
    private static bool IsCellToMoveInto(Tile t, Block? b) =>
        b == null ? t.m_isActive && t.m_isPassable : b.IsGoalBlock() && t.IsGoal();

    /// <summary>The snapshot lists (the resolution loop takes them every poll): the will-break list in one pass
    /// over the board, the fixed list when it is first read. Returns whether a piece could move into some cell.</summary>
    private bool FillSnapshotLists()
    {
        int willBreakCount = 0;
        bool room = false;
        var willBreakList = m_makeWillBreakBlockData;
        int H = m_boardSizeH, V = m_boardSizeV;
        for (int y = 0; y < V; y++)
        {
            var tiles = m_tiles[y];
            var blocks = m_blocks[y];
            for (int x = 0; x < H; x++)
            {
                var b = blocks[x];
                if (b is { m_willBreak: true }) willBreakList[willBreakCount++] = new Vector2(x, y);
                if (!room && tiles[x] is { } t) room = IsCellToMoveInto(t, b);
            }
        }
        _fixedListDue = true;
        m_makeWillBreakBlockCount = willBreakCount;
        IndexWillBreakLines();
        return room;
    }

    // Where the listed will-break cells lie, line by line, for the four gravities: of a column, the lowest
    // cell falling down and the highest falling up; of a row, the leftmost falling left and the rightmost
    // falling right. "A will-break cell of my gravity at or downstream of me in my line" is then one look,
    // where every piece of every placement pass walked the whole list.
    private int[] _breakLowestDown = Array.Empty<int>(), _breakHighestUp = Array.Empty<int>();
    private int[] _breakLeftmost = Array.Empty<int>(), _breakRightmost = Array.Empty<int>();

    private void IndexWillBreakLines()
    {
        int w = m_boardSizeH, h = m_boardSizeV;
        if (_breakLowestDown.Length != w || _breakLeftmost.Length != h)
        {
            _breakLowestDown = new int[w];
            _breakHighestUp = new int[w];
            _breakLeftmost = new int[h];
            _breakRightmost = new int[h];
        }
        Array.Fill(_breakLowestDown, int.MaxValue);
        Array.Fill(_breakHighestUp, int.MinValue);
        Array.Fill(_breakLeftmost, int.MaxValue);
        Array.Fill(_breakRightmost, int.MinValue);
        foreach (var c in WillBreakList)
        {
            int x = (int)c.X, y = (int)c.Y;
            switch (GravityAt(x, y))
            {
                case GravityType.Down: _breakLowestDown[x] = Math.Min(_breakLowestDown[x], y); break;
                case GravityType.Up: _breakHighestUp[x] = Math.Max(_breakHighestUp[x], y); break;
                case GravityType.Left: _breakLeftmost[y] = Math.Min(_breakLeftmost[y], x); break;
                case GravityType.Right: _breakRightmost[y] = Math.Max(_breakRightmost[y], x); break;
            }
        }
    }

    /// <summary>Cells whose piece breaks in the next clearing step.</summary>
    public IReadOnlyList<Vector2> MakeWillBreakBlockList()
    {
        FillWillBreakBlockList();
        return new ArraySegment<Vector2>(m_makeWillBreakBlockData, 0, m_makeWillBreakBlockCount);
    }

    private void FillWillBreakBlockList()
    {
        int n = 0;
        for (int y = 0; y < m_boardSizeV; y++)
        {
            var blocks = m_blocks[y];
            for (int x = 0; x < m_boardSizeH; x++)
                if (blocks[x] is { m_willBreak: true })
                    m_makeWillBreakBlockData[n++] = new Vector2(x, y);
        }
        m_makeWillBreakBlockCount = n;
        IndexWillBreakLines();
    }

    private static bool SameLine(Vector2 a, Vector2 b, GravityType g) =>
        g is GravityType.Down or GravityType.Up ? (int)a.X == (int)b.X : (int)a.Y == (int)b.Y;

    /// <summary>How far downstream of <paramref name="pos"/> the cell lies (negative: upstream).</summary>
    private static int Downstream(Vector2 pos, Vector2 cell, GravityType g) => g switch
    {
        GravityType.Up => (int)cell.Y - (int)pos.Y,
        GravityType.Left => (int)pos.X - (int)cell.X,
        GravityType.Right => (int)cell.X - (int)pos.X,
        _ => (int)pos.Y - (int)cell.Y,
    };

    /// <summary>A listed will-break cell of gravity g lies in the line at or downstream of the position.</summary>
    public bool IsExistWillBreakBlock(IReadOnlyList<Vector2> list, Vector2 pos, GravityType g)
    {
        for (int i = 0; i < list.Count; i++)
            if (IsWillBreakInLine(list[i], pos, g)) return true;
        return false;
    }

    public bool IsExistWillBreakBlock(Vector2 pos, GravityType g)
    {
        if (m_makeWillBreakBlockCount == 0) return false;
        int px = (int)pos.X, py = (int)pos.Y;
        if (_breakLowestDown.Length == m_boardSizeH && _breakLeftmost.Length == m_boardSizeV && IsInside(px, py))
        {
            switch (g)
            {
                case GravityType.Down: return _breakLowestDown[px] <= py;
                case GravityType.Up: return _breakHighestUp[px] >= py;
                case GravityType.Left: return _breakLeftmost[py] <= px;
                case GravityType.Right: return _breakRightmost[py] >= px;
            }
        }
        foreach (var c in WillBreakList)
            if (IsWillBreakInLine(c, pos, g)) return true;
        return false;
    }

    private bool IsWillBreakInLine(Vector2 c, Vector2 pos, GravityType g) =>
        SameLine(pos, c, g) && Downstream(pos, c, g) >= 0 && GravityAt((int)c.X, (int)c.Y) == g;

    /// <summary>The position cannot be refilled from upstream: the first listed cell at or upstream of it in
    /// its line is no feeder (spawn cell or portal exit that is not fixed) and only fixed pieces stand between.</summary>
    public bool IsExistFixedBlock(IReadOnlyList<Vector2> list, Vector2 pos, GravityType g) =>
        IsExistFixedBlock(list.ToArray(), pos, g);

    public bool IsExistFixedBlock(Vector2 pos, GravityType g) => IsExistFixedBlock(FixedList, pos, g);

    private bool IsExistFixedBlock(ReadOnlySpan<Vector2> list, Vector2 pos, GravityType g)
    {
        foreach (var e in list)
        {
            if (!SameLine(pos, e, g) || Downstream(pos, e, g) > 0) continue;
            int ex = (int)e.X, ey = (int)e.Y;
            // A fixed spawn cell or exit feeds nothing, so it blocks like any other fixed cell.
            if ((IsTileStart(ex, ey) || IsTilePortalEnd(ex, ey)) && !IsFixed(ex, ey)) return false;
            int px = (int)pos.X, py = (int)pos.Y;
            int sx = Math.Sign(ex - px), sy = Math.Sign(ey - py);
            for (int x = px + sx, y = py + sy; x != ex || y != ey; x += sx, y += sy)
                if (m_blocks[y][x] is { m_isFixed: false }) return false;
            return true;
        }
        return false;
    }

    /// <summary>From the position, find the first fixed cell upstream, then look from it downstream to the
    /// board edge for a piece already scheduled to move.</summary>
    public bool IsReadyMoveBlock(Vector2 pos, GravityType g)
    {
        int px = (int)pos.X, py = (int)pos.Y;
        int H = m_boardSizeH, V = m_boardSizeV;
        switch (g)
        {
            case GravityType.Up:
                for (int y = py; y >= 0; y--)
                    if (IsFixed(px, y)) { for (int s = y; s < V; s++) if (IsReadyMoving(px, s)) return true; return false; }
                return false;
            case GravityType.Left:
                for (int x = px; x >= 0; x--)
                    if (IsFixed(x, py)) { for (int s = x; s < H; s++) if (IsReadyMoving(s, py)) return true; return false; }
                return false;
            case GravityType.Right:
                for (int x = px; x < H; x++)
                    if (IsFixed(x, py)) { for (int s = x; s >= 0; s--) if (IsReadyMoving(s, py)) return true; return false; }
                return false;
            default:
                for (int y = py; y < V; y++)
                    if (IsFixed(px, y)) { for (int s = y; s >= 0; s--) if (IsReadyMoving(px, s)) return true; return false; }
                return false;
        }
    }

    // ---- one piece ----

    private enum Slide { None, Move, Stop }

    private static bool InPath(List<VectorGravity> path, int x, int y)
    {
        foreach (var p in path)
            if ((int)p.m_arrayPos.X == x && (int)p.m_arrayPos.Y == y) return true;
        return false;
    }

    /// <summary>Diagonal slide past a fixed side cell (or a portal entrance) into a cell of the same gravity.</summary>
    private Slide SlideBesideFixed(int cx, int cy, Vector2 m, Vector2 s, GravityType g, out int dx, out int dy)
    {
        int sx = cx + (int)s.X, sy = cy + (int)s.Y;
        dx = sx + (int)m.X; dy = sy + (int)m.Y;
        if (!IsInside(sx, sy) || !(IsFixed(sx, sy) || IsTilePortalStart(sx, sy))) return Slide.None;
        if (!IsInside(dx, dy) || !IsEmptyBlock(dx, dy) || IsTileStart(dx, dy)) return Slide.None;
        if (IsTilePortalEnd(dx, dy)) return Slide.Stop;
        return GravityAt(dx, dy) == g ? Slide.Move : Slide.None;
    }

    /// <summary>Diagonal slide into the shadow of a side cell that nothing can refill.</summary>
    private bool SlideIntoShadow(int cx, int cy, Vector2 m, Vector2 s, GravityType g, bool forMove, out int dx, out int dy)
    {
        int sx = cx + (int)s.X, sy = cy + (int)s.Y;
        dx = sx + (int)m.X; dy = sy + (int)m.Y;
        if (!IsInside(sx, sy) || !IsInside(dx, dy)) return false;
        // Only the portal feeds an exit, never gravity.
        if (!IsEmptyBlock(dx, dy) || IsTilePortalEnd(dx, dy)) return false;
        if (forMove && !IsEmptyBlock(sx, sy)) return false;
        var side = new Vector2(sx, sy);
        if (!IsExistFixedBlock(side, g)) return false;
        return !forMove || !IsReadyMoveBlock(side, g);
    }

    private readonly List<VectorGravity> _placePath = new();

    /// <summary>The first step of a piece goes into an empty cell: the next one along its cell's gravity (or past
    /// holes, so a hole there counts) or a diagonal one beside that. Without one, CheckPlace and PreCheckPlace
    /// leave the piece where it is (a new piece still gets its entering step).</summary>
    private bool HasRoomToMove(int px, int py)
    {
        var steps = GravitySteps[(int)GravityAt(px, py) is var g and >= 0 and < 4 ? g : 0];
        var (mx, my) = steps[0];
        int nx = px + mx, ny = py + my;
        if (IsInside(nx, ny) && (IsTileHole(nx, ny) || IsEmptyBlock(nx, ny))) return true;
        for (int k = 1; k <= 2; k++)
        {
            int dx = nx + steps[k].x, dy = ny + steps[k].y;
            if (IsInside(dx, dy) && IsEmptyBlock(dx, dy)) return true;
        }
        return false;
    }

    // GravityDirs as whole cell steps, for the checks that run on every piece of every placement pass.
    private static readonly (int x, int y)[][] GravitySteps =
        PosChecker.s_gravityCheck.Select(d => d.Select(v => ((int)v.X, (int)v.Y)).ToArray()).ToArray();

    /// <summary>Computes the move of the piece at the position. A piece that moves takes its final cell in
    /// the grid at once; one whose first step crosses a hole stays until its animation starts.</summary>
    public bool CheckPlace(Vector2 pos)
    {
        int px = (int)pos.X, py = (int)pos.Y;
        if (!IsInside(px, py)) return false;
        var block = m_blocks[py][px];
        if (block == null || IsFixed(px, py) || block.m_isMoving || block.m_movePath.Count > 0) return false;

        if (IsExistWillBreakBlock(new Vector2(px, py), GravityAt(px, py)))
        {
            block.m_isReadyFirstMove = true;
            return false;
        }

        if (IsGoalBlock(px, py) && IsGoalTile(px, py))
        {
            DropGoalBlock(block, px, py);
            return true;
        }
        // most pieces of a placement pass sit on full columns
        if (!block.m_isNew && !HasRoomToMove(px, py)) return false;

        // SetMovePath copies the path, so one list serves every call
        var path = _placePath;
        path.Clear();
        if (block.m_isNew)
        {
            // The piece animates from its spawn spot into its own cell first.
            path.Add(Waypoint(px, py));
            block.m_isNew = false;
        }

        int cx = px, cy = py, fx, fy;
        bool blocked = false;
        while (true)
        {
            // Scan forward, over any holes.
            int vx = cx, vy = cy, nx, ny;
            bool hole = false, edge = false;
            int holeSteps = m_boardSizeH * m_boardSizeV;
            while (true)
            {
                var m = GravityDirs(GravityAt(vx, vy))[0];
                nx = vx + (int)m.X; ny = vy + (int)m.Y;
                if (!IsInside(nx, ny) || IsTileEnd(vx, vy) || IsTilePortalStart(vx, vy)) { edge = true; break; }
                if (!IsTileHole(nx, ny)) break;
                hole = true;
                vx = nx; vy = ny;
                // Holes whose gravities lead round in a ring have no way out.
                if (--holeSteps < 0) { edge = true; break; }
            }
            // A piece never comes to rest in a hole.
            if (edge) { (fx, fy) = hole ? (cx, cy) : (vx, vy); break; }

            bool nEmpty = IsEmptyBlock(nx, ny) && !InPath(path, nx, ny);
            if (hole && !nEmpty) { (fx, fy) = (cx, cy); break; }
            // Holes only as the first step; a path ends right after a slide.
            if (path.Count > 0 && (blocked || hole)) { (fx, fy) = (cx, cy); break; }
            if (nEmpty && !IsTilePortalEnd(nx, ny))
            {
                path.Add(Waypoint(nx, ny));
                if (IsTileEnd(nx, ny)) { (fx, fy) = (nx, ny); break; }
                (cx, cy) = (nx, ny);
                continue;
            }

            blocked = true;
            if (path.Count > 0) { (fx, fy) = (cx, cy); break; }

            var g = GravityAt(cx, cy);
            var dirs = GravityDirs(g);
            int dx, dy;
            var s1 = SlideBesideFixed(cx, cy, dirs[0], dirs[1], g, out dx, out dy);
            if (s1 == Slide.Stop) { (fx, fy) = (cx, cy); break; }
            if (s1 == Slide.Move) { path.Add(Waypoint(dx, dy)); (cx, cy) = (dx, dy); continue; }
            var s2 = SlideBesideFixed(cx, cy, dirs[0], dirs[2], g, out dx, out dy);
            if (s2 == Slide.Stop) { (fx, fy) = (cx, cy); break; }
            if (s2 == Slide.Move) { path.Add(Waypoint(dx, dy)); (cx, cy) = (dx, dy); continue; }
            if (SlideIntoShadow(cx, cy, dirs[0], dirs[1], g, true, out dx, out dy)
                || SlideIntoShadow(cx, cy, dirs[0], dirs[2], g, true, out dx, out dy))
            {
                path.Add(Waypoint(dx, dy));
                (cx, cy) = (dx, dy);
                continue;
            }
            (fx, fy) = (cx, cy);
            break;
        }

        if ((fx != px || fy != py) && path.Count > 0)
        {
            var first = path[0].m_arrayPos;
            if (Math.Abs((int)first.X - px) <= 1 && Math.Abs((int)first.Y - py) <= 1)
            {
                m_blocks[fy][fx] = block;
                m_blocks[py][px] = null;
                PlaceVacated(px, py);
                block.m_curPos = new Vector2(fx, fy);
                block.m_isReadyMove = true;
            }
            else
            {
                // The first step crosses a hole: the crossing moves it when its animation starts.
                block.m_isMovinHole = true;
            }
        }
        if (path.Count > 0) block.SetMovePath(path);
        return path.Count > 0;
    }

    /// <summary>A goal piece on a goal cell counts for its mission and leaves the board.</summary>
    private void DropGoalBlock(Block block, int x, int y)
    {
        // a mission counted may set off more than a refill follows: the rest of this refill looks at every piece
        _placeEveryPiece = true;
        int id = block.m_obstacle.m_isInit ? block.m_obstacle.m_obstacleId : block.m_blockIndex;
        m_escapeBlocks.Remove(id);
        PlaySound("Mission-Drop");
        CheckMissionCount(0f, id, new Vector2(x, y), 1);
        block.m_isMoving = true;
        var grid = m_blocks;
        block.Track(Context.Tweens.DelayedCall(0.1f, () =>
        {
            if (grid[y][x] == block) grid[y][x] = null;
            DestroyBlock(block);
        }));
    }

    /// <summary>Whether the piece at the position could move one step now.</summary>
    /// <remarks>Every yes ends on an empty cell (the next one, or a slide's target), except a goal piece
    /// standing on its goal cell; IsAddNewBlock and <see cref="HasRoomToMove"/> rely on that.</remarks>
    public bool PreCheckPlace(Vector2 pos)
    {
        int px = (int)pos.X, py = (int)pos.Y;
        if (!IsInside(px, py)) return false;
        var block = m_blocks[py][px];
        if (block == null || IsFixed(px, py) || block.m_isMoving) return false;
        if (IsGoalBlock(px, py) && IsGoalTile(px, py)) return true;
        if (IsExistWillBreakBlock(new Vector2(px, py), GravityAt(px, py))) return false;
        if (!HasRoomToMove(px, py)) return false;

        int vx = px, vy = py, nx, ny;
        bool hole = false;
        int holeSteps = m_boardSizeH * m_boardSizeV;
        while (true)
        {
            var m = GravityDirs(GravityAt(vx, vy))[0];
            nx = vx + (int)m.X; ny = vy + (int)m.Y;
            if (!IsInside(nx, ny) || IsTileEnd(vx, vy) || IsTilePortalStart(vx, vy)) return false;
            if (!IsTileHole(nx, ny)) break;
            hole = true;
            vx = nx; vy = ny;
            if (--holeSteps < 0) return false;
        }
        bool nEmpty = IsEmptyBlock(nx, ny);
        if (hole && !nEmpty) return false;
        if (nEmpty && !IsTilePortalEnd(nx, ny)) return true;

        var g = GravityAt(px, py);
        var dirs = GravityDirs(g);
        for (int k = 1; k <= 2; k++)
        {
            var s = SlideBesideFixed(px, py, dirs[0], dirs[k], g, out _, out _);
            if (s == Slide.Stop) return false;
            if (s == Slide.Move) return true;
        }
        return SlideIntoShadow(px, py, dirs[0], dirs[1], g, false, out _, out _)
            || SlideIntoShadow(px, py, dirs[0], dirs[2], g, false, out _, out _);
    }

    /// <summary>One placement pass over the board. The grid changes as pieces move, so a piece that moves frees
    /// its cell for the pieces scanned after it; the earlier piece wins a contested cell.</summary>
    public bool RePlaceBlock() => PlacementPass(false);

    // One placement pass; with candidatesOnly, over the cells marked for it (see PlaceVacated). The first
    // pass of a refill marks the cells it must look at itself (see MarkCellsToPlace), and looks at every
    // piece once a goal piece has left.
    private bool PlacementPass(bool candidatesOnly, bool firstPass = false)
    {
        bool moved = false;
        var now = _placeNow;
        if (firstPass) MarkCellsToPlace(now);
        int H = m_boardSizeH, cells = H * m_boardSizeV;
        // Most pieces of a pass sit on full columns (see PlacementTakes). A marked pass reads the marks afresh
        // at each step: a cell marked ahead of it is met in this pass.
        for (int i = candidatesOnly ? now.Next(0) : 0; i >= 0 && i < cells;
             i = !candidatesOnly || (firstPass && _placeEveryPiece) ? i + 1 : now.Next(i + 1))
        {
            int y = i / H, x = i - y * H;
            _placeAt = i;
            var b = m_blocks[y][x];
            if (!PlacementTakes(b, x, y)) continue;
            // A piece with its path, or one that a piece about to break holds up, stays so to the end of the
            // refill (the hold is read off the snapshot): CheckPlace would turn it away again, changing nothing.
            bool stays = b!.m_movePath.Count > 0 || (m_makeWillBreakBlockCount > 0 && IsHeldUp(x, y, GravityAt(x, y)));
            if (CheckPlace(new Vector2(x, y))) moved = true;
            // it had room, is new or a goal piece, and did not move: the next pass looks again
            else if (_placeTracking && !stays) _placeNext.Mark(i);
        }
        _placeAt = -1;
        return moved;
    }

    // Without a piece about to break, CheckPlace turns away a piece that is neither new nor a goal piece and
    // has no room, without touching it: the placement does so early.
    private bool PlacementTakes(Block? b, int x, int y) =>
        b != null && !b.m_isFixed && !b.m_willBreak && !b.m_isMoving
        && (b.m_isNew || b.m_isGoalBlock || HasRoomToMove(x, y)
            || (m_makeWillBreakBlockCount > 0 && IsExistWillBreakBlock(new Vector2(x, y), GravityAt(x, y))));

    // PreCheckPlace says yes only to a goal piece or a piece with room (it changes nothing)
    private bool RoomLookTakes(Block? b, int x, int y) =>
        b != null && !b.m_isFixed && !b.m_willBreak && !b.m_isMoving && (b.m_isGoalBlock || HasRoomToMove(x, y));

    /// <summary>Cells whose piece the placement's filter lets through, but which the marks that stand in for a
    /// walk of the board leave out: none, or a pass would miss a piece.</summary>
    internal List<(int x, int y)> CellsTheMarksMiss()
    {
        int H = m_boardSizeH, V = m_boardSizeV;
        var marks = new CellMarks();
        marks.Reset(H * V);
        MarkCellsToPlace(marks);
        var missed = new List<(int x, int y)>();
        for (int y = 0; y < V; y++)
        for (int x = 0; x < H; x++)
            if (PlacementTakes(m_blocks[y][x], x, y) && !marks[y * H + x])
                missed.Add((x, y));
        return missed;
    }

    // The later passes of a refill. A piece the last pass turned away for want of room, a piece that got its
    // path and a piece held up stay as they are until a cell beside them empties: only such pieces, new pieces
    // and the pieces that had room but did not move are looked at again, in board order as a whole pass would.
    private CellMarks _placeNow = new(), _placeNext = new();
    private int _placeAt = -1;
    private bool _placeTracking, _placeEveryPiece;

    // Marks a cell for the pass under way when the pass has not reached it yet, else for the next one.
    private void PlaceCandidate(int x, int y)
    {
        if (!_placeTracking || (uint)x >= (uint)m_boardSizeH || (uint)y >= (uint)m_boardSizeV) return;
        int i = y * m_boardSizeH + x;
        if (_placeAt >= 0 && i > _placeAt) _placeNow.Mark(i);
        else _placeNext.Mark(i);
    }

    // A cell emptied during a refill: the pieces around it (whose next or diagonal cell it may be) may have room now.
    private void PlaceVacated(int x, int y)
    {
        if (!_placeTracking) return;
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
            if (dx != 0 || dy != 0) PlaceCandidate(x + dx, y + dy);
    }

    // Marks every cell whose piece the placement filter may let through: a piece with an empty cell or a hole
    // in the 3 × 3 cells around it (no HasRoomToMove looks further), a goal piece, a new piece and one that a
    // piece about to break holds up. Cells left unmarked hold no piece the filter lets through, so skipping
    // them changes nothing. A cell without a tile marks itself and its neighbours: their checks run as before.
    private void MarkCellsToPlace(CellMarks marks)
    {
        int H = m_boardSizeH, V = m_boardSizeV;
        if (H > 64)
        {
            // wider than a row of bits: every cell
            for (int i = 0; i < H * V; i++) marks.Mark(i);
            return;
        }
        bool held = m_makeWillBreakBlockCount > 0;
        ulong row = H == 64 ? ~0UL : (1UL << H) - 1;
        ulong below = 0, here = V > 0 ? OpenCells(0) : 0;
        for (int y = 0, i = 0; y < V; y++)
        {
            ulong above = y + 1 < V ? OpenCells(y + 1) : 0;
            ulong open = below | here | above;
            marks.MarkRow(y * H, (open | (open << 1) | (open >> 1)) & row);
            (below, here) = (here, above);
            var tiles = m_tiles[y];
            var blocks = m_blocks[y];
            for (int x = 0; x < H; x++, i++)
            {
                var b = blocks[x];
                if (b == null) continue;
                var t = tiles[x];
                if (b.m_isGoalBlock || b.m_isNew || (held && (t == null || IsHeldUp(x, y, t.m_gravityType)))) marks.Mark(i);
            }
        }
    }

    // IsExistWillBreakBlock of a cell on the board, the line index read in place.
    private bool IsHeldUp(int x, int y, GravityType g)
    {
        if (_breakLowestDown.Length == m_boardSizeH && _breakLeftmost.Length == m_boardSizeV)
            switch (g)
            {
                case GravityType.Down: return _breakLowestDown[x] <= y;
                case GravityType.Up: return _breakHighestUp[x] >= y;
                case GravityType.Left: return _breakLeftmost[y] <= x;
                case GravityType.Right: return _breakRightmost[y] >= x;
            }
        return IsExistWillBreakBlock(new Vector2(x, y), g);
    }

    // whether the last look for something to fill found a cell a piece could move into
    private bool _lastRoom;

    // ---- the whole board ----

    /// <summary>Whether anything must spawn or can move. Rebuilds the snapshot lists the placement uses.</summary>
    public bool IsAddNewBlock(List<Tile> startTiles)
    {
        bool room = _lastRoom = FillSnapshotLists();
        foreach (var s in startTiles)
            if (IsEmptyBlock(s.X, s.Y) || m_blocks[s.Y][s.X] is { m_isReadyFirstMove: true }) return true;
        foreach (var e in CurrentPortals(1))
            if (IsEmptyBlock(e.X, e.Y) || m_blocks[e.Y][e.X] is { m_isReadyFirstMove: true }) return true;
        // The resolution loop asks this every poll while pieces fall, mostly on a full board: skip the scan
        // when no piece could move (see PreCheckPlace).
        if (!room) return false;
        return AnyPieceCouldMove(everyCell: false);
    }

    /// <summary>Whether PreCheckPlace says yes to some piece, in board order. Without everyCell, a row's pieces
    /// are looked at only beside an empty cell or a hole in the rows around it (no HasRoomToMove looks further),
    /// or when a goal piece: the same answer, without the look at most pieces of a full board.</summary>
    internal bool AnyPieceCouldMove(bool everyCell)
    {
        int H = m_boardSizeH, V = m_boardSizeV;
        bool masks = !everyCell && H <= 64;
        ulong below = 0, here = masks && V > 0 ? OpenCells(0) : 0;
        for (int y = 0; y < V; y++)
        {
            ulong above = masks && y + 1 < V ? OpenCells(y + 1) : 0;
            ulong open = below | here | above;
            ulong near = open | (open << 1) | (open >> 1);
            var blocks = m_blocks[y];
            for (int x = 0; x < H; x++)
            {
                var b = blocks[x];
                if (masks && (b == null || (((near >> x) & 1) == 0 && !b.m_isGoalBlock))) continue;
                if (!RoomLookTakes(b, x, y)) continue;
                if (PreCheckPlace(new Vector2(x, y))) return true;
            }
            (below, here) = (here, above);
        }
        return false;
    }

    // The cells of a row (a bit a column, 64 at most) that are empty (IsEmptyBlock) or holes (IsTileHole), or
    // have no tile: HasRoomToMove looks for no other cells.
    private ulong OpenCells(int y)
    {
        ulong bits = 0;
        var tiles = m_tiles[y];
        var blocks = m_blocks[y];
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var t = tiles[x];
            if (t == null || (t.m_isPassable && (blocks[x] == null || !t.m_isActive))) bits |= 1UL << x;
        }
        return bits;
    }

    private int[] _spawnCounters = Array.Empty<int>();

    /// <summary>Fills every column up to its spawn cell: new pieces on the empty spawn cells (the later ones of a
    /// cell with growing delays), portal exits fed, and placement passes until every spawn cell holds a piece.
    /// Returns whether any pass moved a piece.</summary>
    public bool AddNewBlocks(List<Tile> startTiles)
    {
        // one refill at a time (it shares the placement marks below): the last one's counters serve again
        if (_spawnCounters.Length < startTiles.Count) _spawnCounters = new int[startTiles.Count];
        else Array.Clear(_spawnCounters, 0, startTiles.Count);
        var counters = _spawnCounters;
        // Escape pieces come in about half of the calls, one at most.
        bool escapeAllowed = Random.Next(100) < 50;
        bool moved = false;
        // Each pass that does not end the call adds a piece or moves one, so a full board ends it; the bound
        // only guards against a board that keeps pieces circling.
        int passes = 2 * m_boardSizeH * m_boardSizeV + 4;
        int cells = m_boardSizeH * m_boardSizeV;
        _placeNow.Reset(cells);
        _placeNext.Reset(cells);
        _placeTracking = true;
        _placeEveryPiece = false;
        bool firstPass = true;
        try
        {
        while (true)
        {
            for (int i = 0; i < startTiles.Count; i++)
            {
                var s = startTiles[i];
                if (IsEmptyBlock(s.X, s.Y))
                {
                    SpawnBlock(s, counters[i], ref escapeAllowed);
                    PlaceCandidate(s.X, s.Y);
                    counters[i]++;
                }
                else if (m_blocks[s.Y][s.X] is { m_isReadyFirstMove: true })
                {
                    counters[i]++;
                }
            }

            var exits = CurrentPortals(1);
            var entrances = CurrentPortals(0);
            for (int i = 0; i < exits.Count; i++)
            {
                var e = exits[i];
                if (m_blocks[e.Y][e.X] != null) continue;
                int pair = PortalIndex(entrances, e.m_midObstacle.m_portalNum);
                if (pair >= 0 && MovePortal(e, pair)) PlaceCandidate(e.X, e.Y);
            }

            bool candidatesOnly = !firstPass && !_placeEveryPiece;
            if (candidatesOnly)
            {
                (_placeNow, _placeNext) = (_placeNext, _placeNow);
                _placeNext.Clear();
            }
            if (PlacementPass(candidatesOnly || firstPass, firstPass)) moved = true;
            firstPass = false;

            if (startTiles.Count == 0 || AllStartTilesFilled(startTiles)) break;
            if (--passes < 0)
            {
                Log.Warning("Refill stopped: the spawn cells never filled up");
                break;
            }
        }
        }
        finally
        {
            _placeTracking = false;
        }
        return moved;
    }

    // every refill pass asks for each portal exit: a loop, not a predicate made each time
    private static int PortalIndex(List<Tile> entrances, int portalNum)
    {
        for (int i = 0; i < entrances.Count; i++)
            if (entrances[i].m_midObstacle.m_portalNum == portalNum) return i;
        return -1;
    }

    private bool AllStartTilesFilled(List<Tile> startTiles)
    {
        foreach (var s in startTiles)
            if (IsEmptyBlock(s.X, s.Y)) return false;
        return true;
    }

    /// <summary>A new piece of a random colour on the spawn cell, entering from one cell upstream; collect and
    /// escape spawners may make it a goal piece.</summary>
    // New pieces made so far: the resolution loop tells a refill that gets somewhere from one going round.
    private long _spawnedPieces;

    private void SpawnBlock(Tile s, int counter, ref bool escapeAllowed)
    {
        _spawnedPieces++;
        var m = GravityDirs(s.m_gravityType)[0];
        var block = MakeNewBlock(s.X - m.X, s.Y - m.Y, s.X, s.Y, LevelManager.GetRandomBlockNum(), m_addNewBlockDelay * counter, true);
        block.SetColliderEnabled(true);
        if (s.IsCollectStart() || s.IsEscapeStart()) DressAsGoal(s, block, ref escapeAllowed);
        // Dressing it as a goal piece showed it; it stays hidden until its fall begins.
        block.SetVisible(false);
        block.m_isHiddenNew = true;
    }

    /// <summary>A collect or escape spawner may make the new piece a goal piece. (A method of its own: the
    /// state of the lookups below is then made only on such spawners.)</summary>
    private void DressAsGoal(Tile s, Block block, ref bool escapeAllowed)
    {
        int map = CurrentMapIndex;
        if (s.IsCollectStart())
        {
            var kinds = m_blockObstacles.FindAll(o => o.m_isCollectBlock && !LevelManager.IsOutOfMissionBlock(o.m_obstacleId, map));
            if (kinds.Count > 0)
            {
                var entry = kinds[Random.Next(kinds.Count)];
                if (s.m_midObstacle.m_addRatio > Random.Next(100))
                {
                    LevelManager.MakeAllMissionBlock(entry.m_obstacleId, map);
                    block.SetObstacle(entry, Context.TemplatePool.GAME_OBSTACLE_BLOCK, true, null);
                    block.m_blockIndex = entry.m_obstacleId;
                }
            }
        }
        else if (s.IsEscapeStart())
        {
            var kinds = m_blockObstacles.FindAll(o => o.m_isEscapeBlock && !o.m_isEscapeAnyWhere
                && !LevelManager.IsOutOfMissionBlock(o.m_obstacleId, map) && !m_escapeBlocks.Contains(o.m_obstacleId));
            // Never two escape pieces running in one column.
            if (kinds.Count > 0 && escapeAllowed && s.X != m_lastEscapeBlockX)
            {
                var entry = kinds[Random.Next(kinds.Count)];
                LevelManager.MakeAllMissionBlock(entry.m_obstacleId, map);
                block.m_blockType = BlockType.Escape;
                block.m_blockIndex = entry.m_obstacleId;
                if (entry.m_sprites.Count > 0)
                {
                    block.ChangeGoalBlock(entry.LastSprite, false);
                    m_escapeBlocks.Add(entry.m_obstacleId);
                }
                m_lastEscapeBlockX = s.X;
                escapeAllowed = false;
            }
        }
    }

    /// <summary>Starts the animation of every piece that got a path: its fall, or its hole crossing. Returns the
    /// longest fall time started.</summary>
    public float MoveBlocks()
    {
        float longest = 0f;
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var b = m_blocks[y][x];
            if (b == null || b.m_movePath.Count == 0 || b.m_isMoving) continue;
            b.m_willBreak = false;
            float t = b.m_isMovinHole
                ? CrossHole(b.m_movePath[0].m_arrayPos, new Vector2(x, y))
                : b.MoveBlock();
            longest = Math.Max(longest, t);
        }
        return longest;
    }

    /// <summary>List 0 (entrances) or 1 (exits) of the current map's portals.</summary>
    private List<Tile> CurrentPortals(int which)
    {
        int k = CurrentMapIndex;
        return k >= 0 && k < m_portals.Count ? m_portals[k][which] : NoTiles;
    }

    private static readonly List<Tile> NoTiles = new();
}

/// <summary>A set of board cells by index (row by row), walked in board order.</summary>
internal sealed class CellMarks
{
    private ulong[] _words = Array.Empty<ulong>();
    private int _cells;

    /// <summary>Empty, for a board of that many cells.</summary>
    public void Reset(int cells)
    {
        int words = (cells + 63) >> 6;
        if (_words.Length != words) _words = new ulong[words];
        else Array.Clear(_words);
        _cells = cells;
    }

    public void Clear() => Array.Clear(_words);

    public void Mark(int i) => _words[i >> 6] |= 1UL << (i & 63);

    /// <summary>Marks the cells from <paramref name="start"/> on whose bits are set (bit 0 the start).</summary>
    public void MarkRow(int start, ulong bits)
    {
        if (bits == 0) return;
        int w = start >> 6, shift = start & 63;
        _words[w] |= bits << shift;
        if (shift != 0 && (bits >> (64 - shift)) != 0) _words[w + 1] |= bits >> (64 - shift);
    }

    public bool this[int i] => (_words[i >> 6] & (1UL << (i & 63))) != 0;

    /// <summary>The first marked cell at or after <paramref name="from"/>, or -1.</summary>
    public int Next(int from)
    {
        if ((uint)from >= (uint)_cells) return -1;
        int w = from >> 6;
        ulong word = _words[w] & (~0UL << (from & 63));
        while (word == 0)
        {
            if (++w >= _words.Length) return -1;
            word = _words[w];
        }
        int i = (w << 6) + BitOperations.TrailingZeroCount(word);
        return i < _cells ? i : -1;
    }
}
