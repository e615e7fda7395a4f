namespace Orrivale.Tools.Levels;

/// <summary>
/// Board outlines and obstacle layouts on the 9 x 9 grid. Every shape is mirrored left to right, as a level
/// designer would draw it, so boards read as made on purpose.
/// </summary>
public static class Shapes
{
    private const int N = MapGrid.Size;

    /// <summary>Outline names, roughly from plain to intricate.</summary>
    public static readonly string[] Outlines =
    {
        "full", "corners1", "narrow", "corners2", "notches", "diamond", "centre-hole", "towers", "arch", "plus",
        "hourglass", "stripes", "u", "islands", "small",
    };

    /// <summary>Cuts the outline into the map: cells outside it become holes.</summary>
    public static void ApplyOutline(MapGrid g, string outline)
    {
        foreach (var (x, y) in g.AllCells()) g.Active[x, y] = InOutline(outline, x, y);
    }

    public static bool InOutline(string outline, int x, int y)
    {
        int mx = Math.Min(x, N - 1 - x);   // distance from the nearer side
        int my = Math.Min(y, N - 1 - y);
        return outline switch
        {
            "corners1" => !(mx == 0 && my == 0),
            "corners2" => !(mx + my <= 1),
            "narrow" => mx >= 1,
            "notches" => !(mx == 0 && y is 3 or 4 or 5),
            "diamond" => mx + my >= 3,
            "centre-hole" => !(Math.Abs(x - 4) <= 1 && Math.Abs(y - 4) <= 0),
            "towers" => !(Math.Abs(x - 4) <= 1 && y >= 5),
            "arch" => !(Math.Abs(x - 4) <= 1 && y <= 1),
            "plus" => !(mx <= 1 && my <= 1),
            "hourglass" => !(mx == 0 && y is >= 2 and <= 6) && !(mx == 1 && y is >= 3 and <= 5),
            "stripes" => !(y == 4 && x % 2 == 1 && mx >= 1),
            "u" => !(Math.Abs(x - 4) <= 1 && y >= 4 && y <= 7),
            "islands" => !(x == 4 && y >= 2 && y <= 6),
            "small" => mx >= 1 && my >= 1,
            _ => true,
        };
    }

    /// <summary>Layout names for a set of obstacles.</summary>
    public static readonly string[] Layouts =
    {
        "band", "centre", "ring", "checker", "pillars", "corners", "diamond", "cross", "diagonals", "scatter", "bottom", "top",
    };

    /// <summary>The cells of a layout, mirrored left to right, in an order that keeps pairs together.</summary>
    public static List<(int x, int y)> Layout(string layout, Random rnd)
    {
        var cells = new List<(int x, int y)>();
        int a = rnd.Next(3);
        for (int y = 0; y < N; y++)
        for (int x = 0; x <= N / 2; x++)
        {
            int dx = Math.Abs(x - 4), dy = Math.Abs(y - 4);
            bool take = layout switch
            {
                "band" => y >= 2 + a && y <= 3 + a,
                "centre" => dx <= 1 + a % 2 && dy <= 1 + a % 2,
                "ring" => Math.Max(dx, dy) == 2 + a % 2,
                "checker" => (x + y) % 2 == 0 && dx <= 3 && dy <= 3,
                "pillars" => x == 1 + a && y >= 1 && y <= 6,
                "corners" => dx >= 3 && dy >= 3 - a % 2 && dy <= 4,
                "diamond" => dx + dy == 2 + a,
                "cross" => (dx == 0 || dy == 0) && dx + dy <= 3,
                "diagonals" => dx == dy && dx >= 1,
                "scatter" => rnd.Next(100) < 22,
                "bottom" => y <= 1 + a % 2,
                "top" => y >= 5 - a % 2 && y <= 7,
                _ => false,
            };
            if (take) cells.Add((x, y));
        }
        // both halves, each pair kept together so trimming keeps the picture mirrored
        var result = new List<(int x, int y)>();
        foreach (var (x, y) in cells)
        {
            result.Add((x, y));
            if (x != N - 1 - x) result.Add((N - 1 - x, y));
        }
        return result;
    }

    /// <summary>Keeps at most max cells, dropping mirrored pairs from the end.</summary>
    public static List<(int x, int y)> Trim(List<(int x, int y)> cells, int max)
    {
        var result = cells.ToList();
        while (result.Count > max && result.Count > 0)
        {
            var last = result[^1];
            result.RemoveAt(result.Count - 1);
            int mirror = result.FindLastIndex(c => c.y == last.y && c.x == N - 1 - last.x);
            if (mirror >= 0) result.RemoveAt(mirror);
        }
        return result;
    }
}
