using System.Numerics;
using Orrivale.Engine;
using Orrivale.Game;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>The cells of one map as screen rectangles: what is drawn under a masked node shows only there.</summary>
public sealed class BoardMask
{
    /// <summary>Disjoint pixel rectangles (x, y from the top left), their union the map's cells.</summary>
    public List<Rectangle> Rects { get; } = new();
}

/// <summary>
/// A mask per map of the level in play: the pieces and the effects of a map stay within its cells, so a
/// piece falling in from above a spawn cell or a bonus effect at the edge does not show beside the board.
/// Rebuilt every frame from the cells and the camera (both move: the next map, a zoom, a resize).
/// </summary>
public sealed class BoardMasks
{
    private readonly Dictionary<SceneNode, BoardMask> _byNode = new(ReferenceEqualityComparer.Instance);
    private readonly List<BoardMask> _pool = new();
    private readonly List<(int x0, int x1)> _runs = new();
    // the runs of the row below, and of the row being read, with the rectangle each belongs to
    private Dictionary<(int, int), int> _open = new();
    private Dictionary<(int, int), int> _next = new();

    /// <summary>The mask of a node (a map's piece or effect layer); null for every other node.</summary>
    public BoardMask? Of(SceneNode node) => _byNode.TryGetValue(node, out var m) ? m : null;

    public int Count => _byNode.Count;

    /// <summary>The cells of every map whose cell picture is drawn (the maps lie apart, so the rectangles
    /// stay disjoint).</summary>
    public List<Rectangle> Tiled { get; } = new();

    private static readonly Func<Tile?, bool> Active = t => t is { m_isActive: true };
    private static readonly Func<Tile?, bool> Drawn = t => t is { Node: { RendererEnabled: true, Sprite: not null } node } && node.ActiveInHierarchy;
    private readonly List<Rectangle> _tiled = new();

    /// <summary>Whether the last <see cref="Update"/> gave other rectangles, or other nodes, than the one before.</summary>
    public bool Changed { get; private set; } = true;

    // every rectangle and node of the masks, in turn, as the last update left them and the one before
    private List<(SceneNode? node, Rectangle rect)> _was = new(), _now = new();

    public void Update(PuzzleManager? pm, Camera camera)
    {
        Fill(pm, camera);
        _now.Clear();
        foreach (var (node, mask) in _byNode)
        {
            _now.Add((node, default));
            foreach (var r in mask.Rects) _now.Add((null, r));
        }
        foreach (var r in Tiled) _now.Add((null, r));
        Changed = _now.Count != _was.Count;
        for (int i = 0; i < _now.Count && !Changed; i++)
        {
            var (n, r) = _now[i];
            var (m, q) = _was[i];
            Changed = n != m || r.X != q.X || r.Y != q.Y || r.Width != q.Width || r.Height != q.Height;
        }
        (_was, _now) = (_now, _was);
    }

    private void Fill(PuzzleManager? pm, Camera camera)
    {
        _byNode.Clear();
        Tiled.Clear();
        if (pm == null || !pm.IsStarted) return;
        int maps = Math.Min(pm.m_mapObjects.Length, pm.m_mapTiles.Count);
        for (int k = 0; k < maps; k++)
        {
            if (_pool.Count <= k) _pool.Add(new BoardMask());
            var mask = _pool[k];
            Build(mask.Rects, pm, k, camera, Active);
            var map = pm.m_mapObjects[k];
            _byNode[map.m_blockParent] = mask;
            _byNode[map.m_particleParent] = mask;
            Build(_tiled, pm, k, camera, Drawn);
            Tiled.AddRange(_tiled);
        }
    }

    // the light behind the board asks every frame: its scratch lists are kept (one pair a thread)
    [ThreadStatic] private static List<float>? t_edges;
    [ThreadStatic] private static List<(float x0, float x1)>? t_spans;

    /// <summary>The parts of <paramref name="bounds"/> outside every rectangle of <paramref name="holes"/>
    /// (disjoint), as disjoint rectangles in bands from the top: a picture drawn only there is drawn without
    /// the pixels that something opaque covers anyway.</summary>
    public static void Outside(List<Rectangle> holes, Rectangle bounds, List<Rectangle> into)
    {
        into.Clear();
        float left = bounds.X, right = bounds.X + bounds.Width, top = bounds.Y, bottom = bounds.Y + bounds.Height;
        if (right <= left || bottom <= top) return;
        var edges = t_edges ??= new List<float>();
        edges.Clear();
        edges.Add(top);
        edges.Add(bottom);
        foreach (var h in holes)
        {
            if (h.Y > top && h.Y < bottom) edges.Add(h.Y);
            if (h.Y + h.Height > top && h.Y + h.Height < bottom) edges.Add(h.Y + h.Height);
        }
        edges.Sort();
        var spans = t_spans ??= new List<(float x0, float x1)>();
        for (int e = 0; e + 1 < edges.Count; e++)
        {
            float y0 = edges[e], y1 = edges[e + 1];
            if (y1 <= y0) continue;
            spans.Clear();
            foreach (var h in holes)
                if (h.Y <= y0 && h.Y + h.Height >= y1 && h.X < right && h.X + h.Width > left)
                    spans.Add((MathF.Max(left, h.X), MathF.Min(right, h.X + h.Width)));
            spans.Sort((a, b) => a.x0.CompareTo(b.x0));
            float x = left;
            foreach (var (x0, x1) in spans)
            {
                if (x0 > x) Add(into, new Rectangle(x, y0, x0 - x, y1 - y0));
                x = MathF.Max(x, x1);
            }
            if (right > x) Add(into, new Rectangle(x, y0, right - x, y1 - y0));
        }
    }

    // a gap with the columns of one ending where it starts grows that one downwards
    private static void Add(List<Rectangle> into, Rectangle r)
    {
        for (int i = 0; i < into.Count; i++)
        {
            var o = into[i];
            if (o.X == r.X && o.Width == r.Width && o.Y + o.Height == r.Y)
            {
                into[i] = new Rectangle(o.X, o.Y, o.Width, o.Height + r.Height);
                return;
            }
        }
        into.Add(r);
    }

    /// <summary>Rows of cells become runs; a run with the same columns as the run below it grows that
    /// rectangle instead of starting a new one, so a plain rectangular board is one rectangle.</summary>
    private void Build(List<Rectangle> rects, PuzzleManager pm, int k, Camera camera, Func<Tile?, bool> take)
    {
        rects.Clear();
        var tiles = pm.m_mapTiles[k];
        var parent = pm.m_mapObjects[k].m_blockParent;
        float half = pm.m_viewSize / 2f;
        var open = _open;
        var next = _next;
        open.Clear();
        for (int y = 0; y < tiles.Length; y++)
        {
            _runs.Clear();
            var row = tiles[y];
            for (int x = 0; x < row.Length; x++)
            {
                if (!take(row[x])) continue;
                int x0 = x;
                while (x + 1 < row.Length && take(row[x + 1])) x++;
                _runs.Add((x0, x));
            }
            next.Clear();
            foreach (var run in _runs)
            {
                // world corners of the run's cells; row 0 is at the bottom, the screen's y runs down
                var a = camera.WorldToScreen(parent.TransformPoint(pm.ExchangePos(run.x0, y)) + new Vector2(-half, -half));
                var b = camera.WorldToScreen(parent.TransformPoint(pm.ExchangePos(run.x1, y)) + new Vector2(half, half));
                float left = MathF.Round(MathF.Min(a.X, b.X)), right = MathF.Round(MathF.Max(a.X, b.X));
                float top = MathF.Round(MathF.Min(a.Y, b.Y)), bottom = MathF.Round(MathF.Max(a.Y, b.Y));
                if (open.TryGetValue(run, out var i))
                {
                    var r = rects[i];
                    // the row above ends where this one starts: grow upwards to its top
                    float newTop = MathF.Min(r.Y, top);
                    rects[i] = new Rectangle(r.X, newTop, r.Width, MathF.Max(r.Y + r.Height, bottom) - newTop);
                    next[run] = i;
                }
                else
                {
                    rects.Add(new Rectangle(left, top, right - left, bottom - top));
                    next[run] = rects.Count - 1;
                }
            }
            (open, next) = (next, open);
        }
        (_open, _next) = (open, next);
        rects.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
    }
}
