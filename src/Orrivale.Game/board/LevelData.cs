using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orrivale.Game;

/// <summary>One level document. Written and read as JSON with member name = field name, in this order.</summary>
public sealed class LevelData
{
    public int id;
    public int mission;
    public bool isHard;
    public int mapCount;
    public int moveCount;
    public int blockCount;
    public List<int> scores = new() { Define.DEFAULT_SCORE_1, Define.DEFAULT_SCORE_2, Define.DEFAULT_SCORE_3 };
    public List<int> blockRatio = new() { 100, 100, 100, 100, 100, 100 };
    public List<MapData> mapData = new();

    public string ToJson(bool indented = false) => JsonSerializer.Serialize(this, indented ? BoardJson.IndentedOptions : BoardJson.Options);

    /// <summary>The document text as the game ships it: the JSON object and a line end.</summary>
    public string ToDocument() => ToJson() + "\n";

    /// <summary>A deep copy, as writing it out and reading it back would make (nulls stay null; the mission
    /// pictures, never written, are left out), copied by hand: quicker than writing and reading.</summary>
    public LevelData Clone() => Copy(deepCells: true);

    /// <summary>A copy for a game to play: its own record, lists, maps and missions, which a game changes, but
    /// the document's cells, which the board builder only reads (the editor's save gives its own map new
    /// cells). Every start takes one, so the cells, most of a document, are not copied.</summary>
    public LevelData PlayCopy() => Copy(deepCells: false);

    // one copy for both, so a field added to the document is copied by each
    private LevelData Copy(bool deepCells) => new()
    {
        id = id,
        mission = mission,
        isHard = isHard,
        mapCount = mapCount,
        moveCount = moveCount,
        blockCount = blockCount,
        scores = scores == null ? null! : new List<int>(scores),
        blockRatio = blockRatio == null ? null! : new List<int>(blockRatio),
        mapData = mapData?.ConvertAll(m => m == null ? null! : new MapData
        {
            missions = m.missions?.ConvertAll(x => x == null ? null! : new MissionData(x.id, x.target, x.creation))!,
            cells = deepCells ? m.cells?.ConvertAll(row => row?.ConvertAll(c => c == null ? null! : (int[])c.Clone())!)! : m.cells,
        })!,
    };
}

/// <summary>One map: its missions and its cells, cells[y][x] a record of 13 integers, row 0 at the bottom.</summary>
public sealed class MapData
{
    public List<MissionData> missions = new();
    public List<List<int[]>> cells = new();
}

/// <summary>One mission: the id to collect, how many, and how many goal pieces the board may still create.</summary>
public sealed class MissionData
{
    public int id;
    public int target;
    public int creation;

    /// <summary>The mission picture, set when the level is loaded; never written.</summary>
    [JsonIgnore]
    public string? spMission;

    public MissionData() { }

    public MissionData(int id, int target, int creation = 0)
    {
        this.id = id;
        this.target = target;
        this.creation = creation;
    }
}

/// <summary>One row of the level list.</summary>
public sealed class LevelDataSimple
{
    public int id;
    public int mission;
    public bool isHard;

    public static List<LevelDataSimple> ParseList(string json) =>
        JsonSerializer.Deserialize<List<LevelDataSimple>>(json, BoardJson.Options) ?? new();

    public static string ToJson(List<LevelDataSimple> list) => JsonSerializer.Serialize(list, BoardJson.Options);
}

/// <summary>
/// Reads a level document without trusting it: a member of the wrong type keeps its default, a cell record
/// that is not an array of integers becomes an empty record (skipped by the board builder); each problem is
/// reported with the level, map and cell it concerns. Only a text that is not a JSON object is refused.
/// </summary>
public static class LevelReader
{
    /// <summary>Most rows or columns a map may have: a board is built whole, cell by cell, in every map.</summary>
    public const int MaxBoardSide = 32;

    /// <summary>Most maps a level may have.</summary>
    public const int MaxMaps = 50;

    public static LevelData? Read(string? text, string levelName, List<string> problems)
    {
        var level = ReadDocument(text, levelName, problems);
        if (level == null) return null;
        if (level.mapData.Count > MaxMaps)
        {
            problems.Add($"{levelName}: the level has {level.mapData.Count} maps, more than the {MaxMaps} a level may have");
            return null;
        }
        for (int k = 0; k < level.mapData.Count; k++)
        {
            var cells = level.mapData[k].cells;
            int columns = cells.Count == 0 ? 0 : cells.Max(r => r.Count);
            if (cells.Count > MaxBoardSide || columns > MaxBoardSide)
            {
                problems.Add($"{levelName}, map {k}: {columns} × {cells.Count} cells, larger than the {MaxBoardSide} × {MaxBoardSide} a board may be");
                return null;
            }
        }
        return level;
    }

    private static LevelData? ReadDocument(string? text, string levelName, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            problems.Add($"{levelName}: the level document is empty");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add($"{levelName}: the level document does not parse at {BoardJson.DescribeParseError(e, text)}");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{levelName}: the level document is not a JSON object");
                return null;
            }
            var level = new LevelData();
            foreach (var m in root.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "id": level.id = Int(m.Value, levelName, "id", problems, level.id); break;
                    case "mission": level.mission = Int(m.Value, levelName, "mission", problems, level.mission); break;
                    case "isHard": level.isHard = Bool(m.Value, levelName, "isHard", problems); break;
                    case "mapCount": level.mapCount = Int(m.Value, levelName, "mapCount", problems, level.mapCount); break;
                    case "moveCount": level.moveCount = Int(m.Value, levelName, "moveCount", problems, level.moveCount); break;
                    case "blockCount": level.blockCount = Int(m.Value, levelName, "blockCount", problems, level.blockCount); break;
                    case "scores": level.scores = IntList(m.Value, levelName, "scores", problems) ?? level.scores; break;
                    case "blockRatio": level.blockRatio = IntList(m.Value, levelName, "blockRatio", problems) ?? level.blockRatio; break;
                    case "mapData": level.mapData = Maps(m.Value, levelName, problems); break;
                }
            }
            return level;
        }
    }

    private static List<MapData> Maps(JsonElement e, string levelName, List<string> problems)
    {
        var maps = new List<MapData>();
        if (e.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{levelName}: \"mapData\" is not an array; the level has no maps");
            return maps;
        }
        int k = 0;
        foreach (var me in e.EnumerateArray())
        {
            var map = new MapData();
            if (me.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{levelName}, map {k}: not a JSON object; the map is left blank");
                maps.Add(map);
                k++;
                continue;
            }
            if (me.TryGetProperty("missions", out var missions))
            {
                if (missions.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var mi in missions.EnumerateArray())
                    {
                        var where = $"{levelName}, map {k}, mission {i}";
                        if (mi.ValueKind != JsonValueKind.Object)
                            problems.Add($"{where}: not a JSON object; skipped");
                        else
                            map.missions.Add(new MissionData(
                                mi.TryGetProperty("id", out var id) ? Int(id, where, "id", problems, 0) : 0,
                                mi.TryGetProperty("target", out var t) ? Int(t, where, "target", problems, 0) : 0,
                                mi.TryGetProperty("creation", out var c) ? Int(c, where, "creation", problems, 0) : 0));
                        i++;
                    }
                }
                else if (missions.ValueKind != JsonValueKind.Null)
                {
                    problems.Add($"{levelName}, map {k}: \"missions\" is not an array; the map has no missions");
                }
            }
            if (me.TryGetProperty("cells", out var cells))
            {
                if (cells.ValueKind == JsonValueKind.Array)
                {
                    int y = 0;
                    foreach (var row in cells.EnumerateArray())
                    {
                        var r = new List<int[]>();
                        if (row.ValueKind != JsonValueKind.Array)
                        {
                            problems.Add($"{levelName}, map {k}, row {y}: not an array; the row is left blank");
                        }
                        else
                        {
                            int x = 0;
                            foreach (var cell in row.EnumerateArray())
                            {
                                r.Add(Cell(cell, $"{levelName}, map {k}, cell (x {x}, y {y})", problems));
                                x++;
                            }
                        }
                        map.cells.Add(r);
                        y++;
                    }
                }
                else if (cells.ValueKind != JsonValueKind.Null)
                {
                    problems.Add($"{levelName}, map {k}: \"cells\" is not an array; the map is left blank");
                }
            }
            maps.Add(map);
            k++;
        }
        return maps;
    }

    private static int[] Cell(JsonElement e, string where, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{where}: the cell record is not an array of {Define.CELL_RECORD_LENGTH} integers; the cell is left blank");
            return Array.Empty<int>();
        }
        var values = new int[e.GetArrayLength()];
        int i = 0;
        foreach (var v in e.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out values[i]))
            {
                problems.Add($"{where}: entry {i} of the cell record is not an integer ({Shorten(v.GetRawText())}); the cell is left blank");
                return Array.Empty<int>();
            }
            i++;
        }
        // A record of the wrong length is kept as read; the builder refuses it with the same coordinates.
        return values;
    }

    private static int Int(JsonElement e, string where, string member, List<string> problems, int fallback)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v)) return v;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        problems.Add($"{where}: \"{member}\" is not an integer ({Shorten(e.GetRawText())}); {fallback} is used");
        return fallback;
    }

    private static bool Bool(JsonElement e, string where, string member, List<string> problems)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number when e.TryGetInt32(out var v): return v != 0;
            default:
                problems.Add($"{where}: \"{member}\" is not a boolean ({Shorten(e.GetRawText())}); false is used");
                return false;
        }
    }

    private static List<int>? IntList(JsonElement e, string where, string member, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{where}: \"{member}\" is not an array of integers; the default is used");
            return null;
        }
        var list = new List<int>();
        foreach (var v in e.EnumerateArray())
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) list.Add(i);
            else
            {
                problems.Add($"{where}: \"{member}\" holds a value that is not an integer ({Shorten(v.GetRawText())}); the default is used");
                return null;
            }
        }
        return list;
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";
}
