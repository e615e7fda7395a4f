using System.Globalization;
using System.Text;

namespace Orrivale.Game;

/// <summary>
/// Boards written as text, for tests, tools and bug reports. Rows top row first. A row without spaces is one
/// character per cell; a row with spaces is one token per cell. A token is a content part and optional marks.
/// <code>
/// content:  .  empty cell     #  hole (inactive)     X  wall (the catalogue's first fixed tile obstacle)
///           0-9 plain piece of that colour            *  star
///           H3 / V3 / B3 / F3  LineH / LineV / Bomb / Fly of colour 3     E410  escape piece of id 410
/// marks:    @id/hp piece obstacle   ~id/hp tile layer   %id/hp middle layer   &amp;id/hp base group
///           (hp may be left out: the first entry with that id)   =n portal pair number
///           ^ &lt; &gt; _  gravity Up, Left, Right, Down     s e n  cell type Start, End, None
/// </code>
/// Without a type mark the cell type is the blank grid's: top row Start, bottom row End, None between.
/// A token may start with its marks, the content then being an empty cell ("%300" = ".%300").
/// The text is turned into a level document, so a board built from it is exactly what the loader makes.
/// </summary>
public static class BoardText
{
    /// <summary>Columns and rows of a board text.</summary>
    public static (int columns, int rows) Measure(string text)
    {
        var rows = Rows(text);
        return (rows.Count == 0 ? 0 : rows[0].Count, rows.Count);
    }

    /// <summary>One map's cells from a board text.</summary>
    public static MapData ParseMap(string text, ObstacleCatalog catalog, List<MissionData>? missions = null)
    {
        var rows = Rows(text);
        if (rows.Count == 0) throw new FormatException("a board text needs at least one row");
        int width = rows[0].Count;
        var map = new MapData { missions = missions ?? new List<MissionData>() };
        int V = rows.Count;
        for (int y = 0; y < V; y++)
        {
            // Text is written top row first; row 0 is the bottom row.
            var tokens = rows[V - 1 - y];
            if (tokens.Count != width)
                throw new FormatException($"board text row {V - 1 - y + 1} has {tokens.Count} cells, the first row has {width}");
            var row = new List<int[]>(width);
            for (int x = 0; x < width; x++)
                row.Add(ParseCell(tokens[x], y == V - 1 ? TileType.Start : y == 0 ? TileType.End : TileType.None, catalog, x, y));
            map.cells.Add(row);
        }
        return map;
    }

    /// <summary>A level of one or more maps (all the same size) written as text.</summary>
    public static LevelData ParseLevel(ObstacleCatalog catalog, int blockCount, int moveCount, params string[] maps)
    {
        var level = new LevelData
        {
            id = 0,
            mapCount = maps.Length,
            moveCount = moveCount,
            blockCount = blockCount,
            blockRatio = Enumerable.Repeat(100, blockCount).ToList(),
        };
        (int, int)? size = null;
        foreach (var m in maps)
        {
            var s = Measure(m);
            if (size != null && size != s) throw new FormatException("every map of a level has the same size");
            size = s;
            level.mapData.Add(ParseMap(m, catalog));
        }
        return level;
    }

    /// <summary>The board layout that fits a level's cells (the maps' size), with the default scene placement.</summary>
    public static BoardLayout LayoutFor(LevelData level)
    {
        var cells = level.mapData.Count > 0 ? level.mapData[0].cells : new List<List<int[]>>();
        int rows = Math.Max(1, cells.Count);
        int columns = Math.Max(1, cells.Count > 0 ? cells[0].Count : 1);
        return new BoardLayout { Columns = columns, Rows = rows };
    }

    private static List<List<string>> Rows(string text)
    {
        var rows = new List<List<string>>();
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line.Contains(' ') || line.Contains('\t'))
                rows.Add(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).ToList());
            else
                rows.Add(line.Select(ch => ch.ToString()).ToList());
        }
        return rows;
    }

    private static int[] ParseCell(string token, TileType defaultType, ObstacleCatalog catalog, int x, int y)
    {
        var c = new int[Define.CELL_RECORD_LENGTH];
        // No pair number unless given: the portals then pair by placement order.
        c[0] = -1; c[1] = -1; c[3] = (int)defaultType; c[5] = 1; c[10] = -1;
        int i = 0;
        string Where() => $"board text cell \"{token}\" at (x {x}, y {y})";
        int Number()
        {
            int start = i;
            if (i < token.Length && token[i] == '-') i++;
            while (i < token.Length && char.IsDigit(token[i])) i++;
            if (!int.TryParse(token.AsSpan(start, i - start), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                throw new FormatException($"{Where()}: a number was expected at {start}");
            return n;
        }
        (int id, int hp) Pair(Func<int, int?> firstHp)
        {
            int id = Number();
            if (i < token.Length && token[i] == '/') { i++; return (id, Number()); }
            return (id, firstHp(id) ?? throw new FormatException($"{Where()}: the catalogue has no entry with id {id}"));
        }

        char head = token[0];
        switch (head)
        {
            case '.': i = 1; break;
            case '@' or '~' or '%' or '&' or '=' or '^' or '<' or '>' or '_' or 's' or 'e' or 'n': i = 0; break; // marks on an empty cell
            case '#': c[5] = 0; i = 1; break;
            case 'X':
            {
                var wall = catalog.tileObstacles.Find(o => o.m_isFixed)
                    ?? throw new FormatException($"{Where()}: the catalogue has no wall (fixed tile obstacle)");
                c[11] = wall.m_obstacleId; c[12] = wall.m_obstacleHp;
                i = 1;
                break;
            }
            case '*': c[0] = Define.STAR_INDEX; i = 1; break;
            case 'H': i = 1; c[0] = 10 + Number(); break;
            case 'V': i = 1; c[0] = 20 + Number(); break;
            case 'B': i = 1; c[0] = 30 + Number(); break;
            case 'F': i = 1; c[0] = 40 + Number(); break;
            case 'E': i = 1; c[0] = Number(); break;
            default:
                if (!char.IsDigit(head)) throw new FormatException($"{Where()}: unknown cell content '{head}'");
                // One character per cell in a row without spaces; a whole number in a token.
                if (token.Length == 1) { c[0] = head - '0'; i = 1; }
                else c[0] = Number();
                break;
        }
        while (i < token.Length)
        {
            char m = token[i++];
            switch (m)
            {
                case '@': { var (id, hp) = Pair(id => catalog.blockObstacles.Find(o => o.m_obstacleId == id)?.m_obstacleHp); c[1] = id; c[2] = hp; break; }
                case '~': { var (id, hp) = Pair(id => catalog.tileObstacles.Find(o => o.m_obstacleId == id)?.m_obstacleHp); c[11] = id; c[12] = hp; break; }
                case '%': { var (id, hp) = Pair(id => catalog.midTileObstacles.Find(o => o.m_obstacleId == id)?.m_obstacleHp); c[8] = id; c[9] = hp; break; }
                case '&': { var (id, hp) = Pair(id => catalog.baseTileObstacles.Find(o => o.m_obstacleId == id)?.m_obstacleHp); c[6] = id; c[7] = hp; break; }
                case '=': c[10] = Number(); break;
                case '^': c[4] = (int)GravityType.Up; break;
                case '<': c[4] = (int)GravityType.Left; break;
                case '>': c[4] = (int)GravityType.Right; break;
                case '_': c[4] = (int)GravityType.Down; break;
                case 's': c[3] = (int)TileType.Start; break;
                case 'e': c[3] = (int)TileType.End; break;
                case 'n': c[3] = (int)TileType.None; break;
                default: throw new FormatException($"{Where()}: unknown mark '{m}'");
            }
        }
        if (c[8] <= 0) c[10] = 0; // as the writer has it: no pair number without a middle layer
        return c;
    }

    /// <summary>The board of map k (default: the current map) as text, top row first, in the same notation.
    /// Rows are one character per cell when every cell fits in one, else tokens padded to a column width.</summary>
    public static string Describe(PuzzleManager pm, int mapIndex = -1)
    {
        if (mapIndex < 0) mapIndex = Math.Max(0, pm.Static.s_selectedMapIndex);
        int V = pm.m_boardSizeV, H = pm.m_boardSizeH;
        var tokens = new string[V, H];
        bool single = true;
        int wide = 1;
        var wall = pm.m_tileObstacles.Find(o => o.m_isFixed);
        for (int y = 0; y < V; y++)
        for (int x = 0; x < H; x++)
        {
            var t = Token(pm, mapIndex, x, y, wall);
            tokens[y, x] = t;
            if (t.Length > 1) single = false;
            wide = Math.Max(wide, t.Length);
        }
        var sb = new StringBuilder();
        for (int y = V - 1; y >= 0; y--)
        {
            for (int x = 0; x < H; x++)
            {
                if (single) sb.Append(tokens[y, x]);
                else
                {
                    if (x > 0) sb.Append(' ');
                    sb.Append(x < H - 1 ? tokens[y, x].PadRight(wide) : tokens[y, x]);
                }
            }
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Token(PuzzleManager pm, int k, int x, int y, TileObstacle? wall)
    {
        var c = BoardWriter.WriteCell(pm, k, x, y);
        var sb = new StringBuilder();
        bool isWall = wall != null && c[11] == wall.m_obstacleId && c[12] == wall.m_obstacleHp;
        if (c[5] == 0) sb.Append('#');
        else if (isWall) sb.Append('X');
        else if (c[0] < 0) sb.Append('.');
        else if (c[0] == Define.STAR_INDEX) sb.Append('*');
        else if (c[0] <= 9) sb.Append(c[0]);
        else if (c[0] <= 19) sb.Append('H').Append(c[0] - 10);
        else if (c[0] <= 29) sb.Append('V').Append(c[0] - 20);
        else if (c[0] <= 39) sb.Append('B').Append(c[0] - 30);
        else if (c[0] <= 50) sb.Append('F').Append(c[0] - 40);
        else sb.Append('E').Append(c[0]);
        if (c[1] >= 1) sb.Append('@').Append(c[1]).Append('/').Append(c[2]);
        if (c[11] > 0 && !isWall) sb.Append('~').Append(c[11]).Append('/').Append(c[12]);
        if (c[8] > 0) sb.Append('%').Append(c[8]).Append('/').Append(c[9]);
        if (c[8] > 0 && c[10] >= 0) sb.Append('=').Append(c[10]);
        if (c[6] > 0) sb.Append('&').Append(c[6]).Append('/').Append(c[7]);
        switch ((GravityType)c[4])
        {
            case GravityType.Up: sb.Append('^'); break;
            case GravityType.Left: sb.Append('<'); break;
            case GravityType.Right: sb.Append('>'); break;
        }
        var defaultType = y == pm.m_boardSizeV - 1 ? TileType.Start : y == 0 ? TileType.End : TileType.None;
        if (c[5] != 0 && !isWall && (TileType)c[3] != defaultType)
            sb.Append((TileType)c[3] switch { TileType.Start => 's', TileType.End => 'e', _ => 'n' });
        return sb.ToString();
    }
}
