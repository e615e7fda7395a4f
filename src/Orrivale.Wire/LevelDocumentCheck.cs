/*
 * Turns a level's JSON text into a list of readable problems, empty when the document passes, and
 * reads the level-list row from one that did. Check parses the text, tests the top-level members
 * through Int and IntArray, then hands the maps to CheckMap. They append to one shared list
 * instead of throwing, so a single call can report several problems. A member that cannot be read
 * comes back as 0 or null, and the later tests allow for that. InfoOf checks nothing itself and
 * needs a document that Check has passed.
 */
using System.Text.Json;

namespace Orrivale.Wire;

/// <summary>
/// The checks a level document must pass before a server stores it: the shape the game's loader reads,
/// with every member of its own type and in range, so a saved level always loads.
/// </summary>
public static class LevelDocumentCheck
{
    /// <summary>
    /// Caps both "mapCount" and the real length of "mapData".
    /// </summary>
    public const int MaxMaps = 4;
    public const int MaxColours = 6;
    /// <summary>
    /// Applies to rows and to cells in a row, so the largest board is 20 × 20 = 400 cells.
    /// </summary>
    public const int MaxBoardSide = 20;
    public const int CellRecordLength = 13;
    public const int MaxLevel = 1000;

    public static List<string> Check(string text, int expectedId)
    {
        var problems = new List<string>();
        JsonDocument doc;
        try
        {
            // A valid document nests six deep: root, "mapData", map, "cells", row, cell record.
            // Input nested deeper than 16 makes the parser throw a JsonException, so it is
            // reported as not JSON.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            problems.Add($"not JSON: {e.Message}");
            return problems;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so the kind is tested before a
            // member is looked up; CheckMap does the same for maps and missions.
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("not a JSON object");
                return problems;
            }
            int id = Int(root, "id", 1, MaxLevel, problems);
            // This is the first member tested, so a count of zero means Int accepted the id. An id
            // of 1001 gets just the range message; an id of 7 saved as level 12 gets this one.
            if (id != expectedId && problems.Count == 0)
                problems.Add($"\"id\" is {id}, not the level {expectedId} it is saved as");
            // The full int range rules nothing out, so this tests only that the member is present
            // and an integer.
            Int(root, "mission", int.MinValue, int.MaxValue, problems);
            if (!root.TryGetProperty("isHard", out var hard) || (hard.ValueKind != JsonValueKind.True && hard.ValueKind != JsonValueKind.False))
                problems.Add("\"isHard\" is missing or not a boolean");
            int mapCount = Int(root, "mapCount", 1, MaxMaps, problems);
            Int(root, "moveCount", 1, 999, problems);
            int blockCount = Int(root, "blockCount", 1, MaxColours, problems);
            var scores = IntArray(root, "scores", problems);
            if (scores != null && scores.Count != 3) problems.Add("\"scores\" must hold three thresholds");
            var ratio = IntArray(root, "blockRatio", problems);
            if (ratio != null && (ratio.Count > MaxColours || ratio.Any(r => r < 0)))
                problems.Add("\"blockRatio\" must hold at most six ratios, none negative");
            // Spare ratios are allowed: a "blockCount" of 4 passes with six ratios but not with
            // three.
            if (ratio != null && blockCount > 0 && ratio.Count < blockCount)
                problems.Add("\"blockRatio\" is shorter than \"blockCount\"");

            if (!root.TryGetProperty("mapData", out var maps) || maps.ValueKind != JsonValueKind.Array)
            {
                problems.Add("\"mapData\" is missing or not an array");
                return problems;
            }
            // Maps beyond "mapCount" are accepted up to MaxMaps, and they are checked like the
            // rest. An unreadable "mapCount" is 0 here, which leaves just the upper limit in
            // force.
            if (maps.GetArrayLength() < mapCount || maps.GetArrayLength() > MaxMaps)
                problems.Add($"\"mapData\" holds {maps.GetArrayLength()} maps for a \"mapCount\" of {mapCount}");
            int k = 0;
            foreach (var map in maps.EnumerateArray())
            {
                CheckMap(map, k++, problems);
                // Tested between maps only, so one bad map can still take the list well past 20.
                if (problems.Count > 20) break;
            }
            return problems;
        }
    }

    private static void CheckMap(JsonElement map, int k, List<string> problems)
    {
        if (map.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"map {k}: not an object");
            return;
        }
        if (!map.TryGetProperty("missions", out var missions) || missions.ValueKind != JsonValueKind.Array)
            problems.Add($"map {k}: \"missions\" is missing or not an array");
        else
        {
            int i = 0;
            foreach (var m in missions.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object)
                    problems.Add($"map {k}, mission {i}: not an object");
                else
                {
                    Int(m, "id", 0, int.MaxValue, problems, $"map {k}, mission {i}: ");
                    Int(m, "target", 0, int.MaxValue, problems, $"map {k}, mission {i}: ");
                    Int(m, "creation", 0, int.MaxValue, problems, $"map {k}, mission {i}: ");
                }
                i++;
            }
        }
        if (!map.TryGetProperty("cells", out var cells) || cells.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"map {k}: \"cells\" is missing or not an array");
            return;
        }
        if (cells.GetArrayLength() > MaxBoardSide)
            problems.Add($"map {k}: more than {MaxBoardSide} rows");
        int y = 0;
        // Set by the first row and then kept, so later rows are compared with row 0, not with
        // their neighbour: widths 9, 9, 8 report the third row.
        int? width = null;
        foreach (var row in cells.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"map {k}, row {y}: not an array");
                return;
            }
            int w = row.GetArrayLength();
            if (w > MaxBoardSide) problems.Add($"map {k}, row {y}: more than {MaxBoardSide} cells");
            if (width != null && w != width) problems.Add($"map {k}, row {y}: {w} cells where the rows below have {width}");
            width ??= w;
            int x = 0;
            foreach (var cell in row.EnumerateArray())
            {
                // The kind is tested first because TryGetInt32 throws on a non-number; it returns
                // false for 1.5 or a value beyond 32 bits. The first bad cell ends this map, so a
                // wholly malformed board gives one message, not hundreds.
                if (cell.ValueKind != JsonValueKind.Array || cell.GetArrayLength() != CellRecordLength
                    || cell.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _)))
                {
                    problems.Add($"map {k}, cell (x {x}, y {y}): not a record of {CellRecordLength} integers");
                    return;
                }
                x++;
            }
            y++;
        }
    }

    /// <summary>
    /// Returns 0 when the member is missing or not an integer, but an out-of-range value is
    /// reported and still returned as it stands. Callers must not take the result as being within
    /// min and max.
    /// </summary>
    private static int Int(JsonElement obj, string name, int min, int max, List<string> problems, string where = "")
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
        {
            problems.Add($"{where}\"{name}\" is missing or not an integer");
            return 0;
        }
        if (i < min || i > max) problems.Add($"{where}\"{name}\" is {i}, outside {min}..{max}");
        return i;
    }

    /// <summary>
    /// Null means the problem is already in the list, so callers skip their own tests on it. One
    /// non-integer element discards the whole array.
    /// </summary>
    private static List<int>? IntArray(JsonElement obj, string name, List<string> problems)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"\"{name}\" is missing or not an array");
            return null;
        }
        var list = new List<int>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i))
            {
                problems.Add($"\"{name}\" holds a value that is not an integer");
                return null;
            }
            list.Add(i);
        }
        return list;
    }

    /// <summary>The level-list row of a document that passed the check.</summary>
    public static LevelInfoRow InfoOf(string text)
    {
        // GetProperty and the typed getters throw on a missing or mistyped member, which is why
        // Check must have passed first. The values are copied into the row before the document is
        // disposed.
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        return new LevelInfoRow
        {
            id = r.GetProperty("id").GetInt32(),
            mission = r.GetProperty("mission").GetInt32(),
            isHard = r.GetProperty("isHard").GetBoolean(),
        };
    }
}
