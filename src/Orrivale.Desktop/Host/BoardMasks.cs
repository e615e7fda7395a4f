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

    public void Update(PuzzleManager? pm, Camera camera)
    {
        _byNode.Clear();
        if (pm == null || !pm.IsStarted) return;
        int maps = Math.Min(pm.m_mapObjects.Length, pm.m_mapTiles.Count);
        for (int k = 0; k < maps; k++)
        {
            if (_pool.Count <= k) _pool.Add(new BoardMask());
            var mask = _pool[k];
            Build(mask, pm, k, camera);
            var map = pm.m_mapObjects[k];
            _byNode[map.m_blockParent] = mask;
            _byNode[map.m_particleParent] = mask;
        }
    }

    /// <summary>Rows of cells become runs; a run with the same columns as the run below it grows that
    /// rectangle instead of starting a new one, so a plain rectangular board is one rectangle.</summary>
    private void Build(BoardMask mask, PuzzleManager pm, int k, Camera camera)
    {
        mask.Rects.Clear();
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
                if (row[x] is not { m_isActive: true }) continue;
                int x0 = x;
                while (x + 1 < row.Length && row[x + 1] is { m_isActive: true }) x++;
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
                    var r = mask.Rects[i];
                    // the row above ends where this one starts: grow upwards to its top
                    float newTop = MathF.Min(r.Y, top);
                    mask.Rects[i] = new Rectangle(r.X, newTop, r.Width, MathF.Max(r.Y + r.Height, bottom) - newTop);
                    next[run] = i;
                }
                else
                {
                    mask.Rects.Add(new Rectangle(left, top, right - left, bottom - top));
                    next[run] = mask.Rects.Count - 1;
                }
            }
            (open, next) = (next, open);
        }
        (_open, _next) = (open, next);
        mask.Rects.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
    }
}
