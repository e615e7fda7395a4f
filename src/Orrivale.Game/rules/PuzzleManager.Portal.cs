using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>
/// Board features that move pieces where gravity cannot: portals, holes and conveyor belts. A portal or hole
/// replaces the piece object (the far side gets a copy); a belt keeps it unless it runs off the end.
/// </summary>
public partial class PuzzleManager
{
    /// <summary>Seconds a piece takes to leave through a portal or a hole, and to fade out meanwhile.</summary>
    public const float LeaveMoveDuration = 0.25f;
    public const float LeaveFadeDuration = 0.2f;
    /// <summary>Seconds a copy takes to fade in on the far side.</summary>
    public const float ArriveFadeDuration = 0.2f;
    /// <summary>Seconds of one belt step.</summary>
    public const float BeltMoveDuration = 0.2f;

    // ---- portals ----

    /// <summary>Feeds the exit from its paired entrance (index into the current map's entrance list): the
    /// piece there leaves and a copy enters the exit. True when the exit is being fed.</summary>
    public bool MovePortal(Tile exit, int entranceIndex)
    {
        var entrances = CurrentPortals(0);
        if (entranceIndex < 0 || entranceIndex >= entrances.Count) return false;
        var entrance = entrances[entranceIndex];
        int ix = entrance.X, iy = entrance.Y;
        var piece = m_blocks[iy][ix];
        if (piece == null || piece.IsHidden || piece.m_isFixed || piece.m_isReadyMove) return false;
        if (piece.m_isMoving) return true;

        m_blocks[iy][ix] = null;
        PlaceVacated(ix, iy);
        LeaveThrough(piece, ix, iy);
        // Being new, the copy gets its path in the next placement pass and enters from its start spot.
        MakeArrivingCopy(piece, exit.X, exit.Y);
        return true;
    }

    // ---- holes ----

    /// <summary>The piece at cell crosses the hole(s) below it: it leaves, and a copy enters at target (the first
    /// point of its path) and falls on along the whole path at once.</summary>
    public void MoveHole(Vector2 target, Vector2 cell) => CrossHole(target, cell);

    internal float CrossHole(Vector2 target, Vector2 cell)
    {
        int cx = (int)cell.X, cy = (int)cell.Y, tx = (int)target.X, ty = (int)target.Y;
        var piece = m_blocks[cy][cx];
        if (piece == null || piece.m_isMoving) return 0f;
        if (piece.IsHidden || piece.m_isFixed || piece.m_isReadyMove)
        {
            ForgetHoleCrossing(piece);
            return 0f;
        }

        // The path was computed while the piece still stood here, so the cells beyond the hole were not
        // reserved: stop short of any that another piece has taken since.
        var path = new List<VectorGravity>();
        foreach (var p in piece.m_movePath)
        {
            int x = (int)p.m_arrayPos.X, y = (int)p.m_arrayPos.Y;
            if (!IsInside(x, y) || m_blocks[y][x] != null) break;
            path.Add(p);
        }
        if (path.Count == 0 || (int)path[0].m_arrayPos.X != tx || (int)path[0].m_arrayPos.Y != ty)
        {
            ForgetHoleCrossing(piece);
            return 0f;
        }

        m_blocks[cy][cx] = null;
        piece.m_isMovinHole = false;
        LeaveThrough(piece, cx, cy);
        var copy = MakeArrivingCopy(piece, tx, ty);
        copy.SetMovePath(path);
        var last = path[^1].m_arrayPos;
        int lx = (int)last.X, ly = (int)last.Y;
        if (lx != tx || ly != ty)
        {
            m_blocks[ly][lx] = copy;
            m_blocks[ty][tx] = null;
            copy.m_curPos = last;
            copy.m_isReadyMove = true;
        }
        // The copy carries on without a pause.
        return copy.MoveBlock();
    }

    /// <summary>A crossing that cannot happen: the piece stays and gets a fresh path on a later pass.</summary>
    private static void ForgetHoleCrossing(Block piece)
    {
        if (!piece.m_isMovinHole) return;
        piece.m_isMovinHole = false;
        piece.ClearMovePath();
    }

    /// <summary>The piece (already out of the grid) moves one cell on along the gravity of the cell it leaves,
    /// fading out, and is destroyed.</summary>
    private void LeaveThrough(Block piece, int x, int y)
    {
        piece.m_isMoving = true;
        var m = GravityDirs(GravityAt(x, y))[0];
        var tweens = Context.Tweens;
        var move = tweens.LocalMove(piece.Node, ExchangePos(x + m.X, y + m.Y), LeaveMoveDuration);
        if (m_blockCurve != null) move.SetEase(m_blockCurve);
        var leave = tweens.Sequence();
        leave.Append(move);
        leave.Join(tweens.Fade(piece.Node, 0f, LeaveFadeDuration));
        leave.OnComplete(() => DestroyBlock(piece));
        piece.Track(leave);
    }

    /// <summary>A new piece at (x, y) with the source's contents, entering from one cell upstream and fading in.</summary>
    private Block MakeArrivingCopy(Block source, int x, int y)
    {
        var m = GravityDirs(GravityAt(x, y))[0];
        // Made shown, so the copied look decides whether its own picture is on (a fly or dust turns it off).
        var copy = MakeNewBlock(x - m.X, y - m.Y, x, y, source.m_blockIndex, 0f, false);
        CopyContents(source, copy);
        copy.m_isNew = true;
        copy.Node.Alpha = 0f;
        copy.TrackUntilDone(Context.Tweens.Fade(copy.Node, 1f, ArriveFadeDuration));
        return copy;
    }

    /// <summary>Colour, kind, obstacle and goal state of the source; an escape piece stays the goal piece of its id.</summary>
    private void CopyContents(Block source, Block copy)
    {
        copy.CopyBlock(source, Context.TemplatePool.GAME_OBSTACLE_BLOCK);
        copy.m_isGoalBlock = source.m_isGoalBlock;
        copy.m_isEscapeBlock = source.m_isEscapeBlock;
        copy.m_isEscapeAnyWhere = source.m_isEscapeAnyWhere;
        copy.m_isCollectBlock = source.m_isCollectBlock;
        copy.m_useItemOnce = source.m_useItemOnce;
        if (source.m_blockType == BlockType.Escape)
        {
            copy.m_blockType = BlockType.Escape;
            copy.m_blockIndex = source.m_blockIndex;
            var entry = FindBlockObstacleById(source.m_blockIndex);
            if (entry != null && entry.m_sprites.Count > 0) copy.ChangeGoalBlock(entry.LastSprite, source.m_isEscapeAnyWhere);
        }
        copy.SetColliderEnabled(source.IsColliderEnabled);
    }

    // ---- belts ----

    /// <summary>The belt step of the obstacles' turn: every piece on the given belt cells (every belt cell of the
    /// current map, in board order) moves one cell along its belt over 0.2 s. All are lifted out of the grid at
    /// once and take their new cells on arrival; a piece that runs off the end leaves, and a copy of it enters
    /// the first cell of its chain.</summary>
    public void MoveBelt(IReadOnlyList<Tile> belts)
    {
        var lifted = new List<(Tile belt, Block piece)>();
        foreach (var belt in belts)
        {
            if (m_blocks[belt.Y][belt.X] is not { } piece) continue;
            m_blocks[belt.Y][belt.X] = null;
            lifted.Add((belt, piece));
        }

        var tweens = Context.Tweens;
        var grid = m_blocks;
        foreach (var (belt, piece) in lifted)
        {
            var step = belt.GetNextBeltPos();
            int nx = belt.X + (int)step.X, ny = belt.Y + (int)step.Y;
            bool onBelt = IsInside(nx, ny) && !IsTileFixed(nx, ny) && !IsTileHole(nx, ny) && IsTileBelt(nx, ny);
            if (onBelt)
            {
                piece.TrackUntilDone(tweens.LocalMove(piece.Node, ExchangePos(nx, ny), BeltMoveDuration).SetEase(Ease.Linear)
                    .OnComplete(() => Arrive(grid, piece, nx, ny)));
                continue;
            }

            var first = CheckFirstBelt(belt);
            var firstStep = first.GetNextBeltPos();
            int fx = first.X, fy = first.Y;
            // The copy takes its cell when it arrives: keep whatever stands there until then.
            var standing = grid[fy][fx];
            grid[fy][fx] = null;
            var copy = MakeNewBlock(fx - firstStep.X, fy - firstStep.Y, fx, fy, piece.m_blockIndex, 0f, false);
            grid[fy][fx] = standing;
            CopyContents(piece, copy);
            copy.TrackUntilDone(tweens.LocalMove(copy.Node, ExchangePos(fx, fy), BeltMoveDuration).SetEase(Ease.Linear)
                .OnComplete(() => Arrive(grid, copy, fx, fy)));
            piece.Track(tweens.LocalMove(piece.Node, ExchangePos(nx, ny), BeltMoveDuration).SetEase(Ease.Linear)
                .OnComplete(() => DestroyBlock(piece)));
        }
    }

    private static void Arrive(Block?[][] grid, Block piece, int x, int y)
    {
        if (piece.Node.IsDestroyed) return;
        piece.m_curPos = new Vector2(x, y);
        grid[y][x] = piece;
    }

    /// <summary>The first cell of the belt chain the cell belongs to: follow the feeders back (neighbours up,
    /// down, right, left whose step leads in) until a cell has none; a closed loop gives the cell itself.</summary>
    public Tile CheckFirstBelt(Tile belt)
    {
        var current = belt;
        // Walking feeders back can only come round through the starting cell, so a loop stops there; the
        // bound is for safety.
        for (int guard = m_boardSizeH * m_boardSizeV; guard > 0; guard--)
        {
            Tile? feeder = null;
            foreach (var d in PosChecker.s_checkCross)
            {
                int x = current.X + (int)d.X, y = current.Y + (int)d.Y;
                if (!IsInside(x, y) || m_tiles[y][x] is not { } t || !t.IsBelt()) continue;
                var s = t.GetNextBeltPos();
                if (x + (int)s.X == current.X && y + (int)s.Y == current.Y) { feeder = t; break; }
            }
            if (feeder == null) return current;
            if (feeder == belt) return belt;
            current = feeder;
        }
        return current;
    }

    // Corner picture index by (step of the cell, step of the neighbour): when the neighbour is the cell the
    // belt leads to (it gets the picture), and otherwise (the cell itself gets it).
    private static readonly Dictionary<(Vector2 d1, Vector2 d2), (int next, int other)> CornerBelts = new()
    {
        [(new(0, 1), new(1, 0))] = (3, 0),
        [(new(0, 1), new(-1, 0))] = (2, 1),
        [(new(0, -1), new(1, 0))] = (1, 2),
        [(new(0, -1), new(-1, 0))] = (0, 3),
        [(new(1, 0), new(0, 1))] = (0, 3),
        [(new(1, 0), new(0, -1))] = (2, 1),
        [(new(-1, 0), new(0, 1))] = (1, 2),
        [(new(-1, 0), new(0, -1))] = (3, 0),
    };

    /// <summary>Sets the corner pictures where the belt at the cell meets a belt turning another way.</summary>
    public void ChangeCornerBelt(Tile belt)
    {
        if (!belt.IsBelt()) return;
        var d1 = belt.GetNextBeltPos();
        var pool = Context.SpritePool;
        foreach (var d in PosChecker.s_checkCross)
        {
            int x = belt.X + (int)d.X, y = belt.Y + (int)d.Y;
            if (!IsInside(x, y) || m_tiles[y][x] is not { } n || !n.IsBelt()) continue;
            var d2 = n.GetNextBeltPos();
            if (!CornerBelts.TryGetValue((d1, d2), out var index)) continue;
            bool isNext = d == d1;
            int i = isNext ? index.next : index.other;
            if (i < 0 || i >= pool.spCornerBelts.Length) continue;
            (isNext ? n : belt).ChangeBeltTile(pool.spCornerBelts[i]);
        }
    }

    partial void OnBeltLoaded(Tile belt) => ChangeCornerBelt(belt);
}
