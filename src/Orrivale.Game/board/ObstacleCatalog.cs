using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// The four obstacle catalogues, read from the content document "Obstacles" (four arrays
/// "baseTileObstacles", "tileObstacles", "midTileObstacles", "blockObstacles"; each entry an object whose
/// member names are the record's field names; absent members keep their defaults).
/// Loaded once and shared by every game: treat the entries as read-only.
/// </summary>
public sealed class ObstacleCatalog
{
    public const string ResourceName = "Obstacles";

    public List<TileObstacle> baseTileObstacles = new();
    public List<TileObstacle> tileObstacles = new();
    public List<MidTileObstacle> midTileObstacles = new();
    public List<BlockObstacle> blockObstacles = new();

    /// <summary>What was wrong with the document, one line per problem (also logged).</summary>
    public List<string> Problems { get; } = new();

    public static ObstacleCatalog Empty => new();

    /// <summary>Reads the catalogue resource; a missing or broken document gives what could be read
    /// (possibly nothing) and logs why.</summary>
    public static ObstacleCatalog Load(ITextResources resources, ILog log)
    {
        var text = resources.Load(ResourceName);
        if (text == null)
        {
            var c = new ObstacleCatalog();
            c.Report(log, $"Obstacle catalogue '{ResourceName}' not found: no obstacles are available");
            return c;
        }
        return Parse(text, log);
    }

    /// <summary>Reads a catalogue document. An entry that cannot be read is skipped with a message naming
    /// its list and index; the rest is kept.</summary>
    public static ObstacleCatalog Parse(string json, ILog log)
    {
        var c = new ObstacleCatalog();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            c.Report(log, $"Obstacle catalogue does not parse ({BoardJson.DescribeParseError(e, json)}): no obstacles are available");
            return c;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                c.Report(log, "Obstacle catalogue is not a JSON object: no obstacles are available");
                return c;
            }
            c.ReadList(doc.RootElement, "baseTileObstacles", c.baseTileObstacles, log);
            c.ReadList(doc.RootElement, "tileObstacles", c.tileObstacles, log);
            c.ReadList(doc.RootElement, "midTileObstacles", c.midTileObstacles, log);
            c.ReadList(doc.RootElement, "blockObstacles", c.blockObstacles, log);
        }
        return c;
    }

    private void ReadList<T>(JsonElement root, string member, List<T> into, ILog log) where T : Obstacle
    {
        if (!root.TryGetProperty(member, out var array) || array.ValueKind == JsonValueKind.Null)
            return;
        if (array.ValueKind != JsonValueKind.Array)
        {
            Report(log, $"Obstacle catalogue: \"{member}\" is not an array; skipped");
            return;
        }
        var seen = new HashSet<(int, int)>();
        int index = 0;
        foreach (var element in array.EnumerateArray())
        {
            T? entry = null;
            try
            {
                entry = element.Deserialize<T>(BoardJson.Options);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Report(log, $"Obstacle catalogue: {member}[{index}] cannot be read ({e.Message}); skipped");
            }
            if (entry != null)
            {
                entry.m_isInit = false;
                if (entry is BlockObstacle b) b.m_isOpenBreakable = false;
                if (!seen.Add((entry.m_obstacleId, entry.m_obstacleHp)))
                    Report(log, $"Obstacle catalogue: {member}[{index}] repeats (id {entry.m_obstacleId}, hp {entry.m_obstacleHp}); the first entry wins", LogLevel.Warning);
                into.Add(entry);
            }
            index++;
        }
    }

    private void Report(ILog log, string message, LogLevel level = LogLevel.Error)
    {
        Problems.Add(message);
        log.Write(level, message);
    }

    public string ToJson()
    {
        var doc = new Dictionary<string, object>
        {
            ["baseTileObstacles"] = baseTileObstacles,
            ["tileObstacles"] = tileObstacles,
            ["midTileObstacles"] = midTileObstacles,
            ["blockObstacles"] = blockObstacles,
        };
        return JsonSerializer.Serialize(doc, BoardJson.IndentedOptions);
    }
}

/// <summary>JSON settings of the board's documents: member name = field name, in declaration order;
/// 2D vectors as [x, y].</summary>
public static class BoardJson
{
    /// <summary>Longest piece of the document a parse error quotes.</summary>
    public const int ExcerptLength = 40;

    /// <summary>A parse error on one line: "line L, column C: what went wrong, at «excerpt»". The parser's own
    /// message may quote the rest of the document; this quotes at most <see cref="ExcerptLength"/> characters.</summary>
    public static string DescribeParseError(JsonException e, string text)
    {
        long line = (e.LineNumber ?? 0) + 1;
        int lineStart = 0;
        for (long l = 1; l < line && lineStart < text.Length; l++)
        {
            int next = text.IndexOf('\n', lineStart);
            if (next < 0) { lineStart = text.Length; break; }
            lineStart = next + 1;
        }
        // the parser counts bytes of UTF-8 in the line; the column counts characters
        int lineEnd = text.IndexOf('\n', lineStart);
        var lineText = text.AsSpan(lineStart, (lineEnd < 0 ? text.Length : lineEnd) - lineStart);
        long bytes = e.BytePositionInLine ?? 0;
        int column = 0;
        for (long used = 0; column < lineText.Length && used < bytes; column++)
            used += System.Text.Encoding.UTF8.GetByteCount(lineText.Slice(column, char.IsHighSurrogate(lineText[column]) && column + 1 < lineText.Length ? 2 : 1));
        // a little of what comes before: the parser stops after the token it could not take
        int from = Math.Max(0, column - ExcerptLength / 2);
        var near = lineText[from..];
        string excerpt = OneLine(near.Length > ExcerptLength ? near[..ExcerptLength].ToString() + "…" : near.ToString()).Trim();

        // the parser's reason without its position trailer; the token it quotes may run to the end of the text
        var reason = OneLine(e.Message);
        int cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) reason = reason[..cut];
        int quoted = reason.StartsWith('\'') ? reason.IndexOf("' is ", 1, StringComparison.Ordinal) : -1;
        if (quoted > ExcerptLength + 1) reason = reason[..(ExcerptLength + 1)] + "…" + reason[quoted..];
        return $"line {line}, column {column + 1}: {reason.TrimEnd('.', ' ')} (near «{excerpt}»)";
    }

    private static string OneLine(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    public static readonly JsonSerializerOptions Options = Make(false);
    public static readonly JsonSerializerOptions IndentedOptions = Make(true);

    private static JsonSerializerOptions Make(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };
        o.Converters.Add(new Vector2ArrayConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}

/// <summary>Vector2 as a JSON array [x, y]; also reads {"x":..,"y":..}.</summary>
public sealed class Vector2ArrayConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var v = new float[2];
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a vector holds numbers");
                if (i < 2) v[i] = reader.GetSingle();
                i++;
            }
            if (i != 2) throw new JsonException($"a vector has 2 numbers, found {i}");
            return new Vector2(v[0], v[1]);
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            float x = 0, y = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a vector holds numbers");
                if (string.Equals(name, "x", StringComparison.OrdinalIgnoreCase)) x = reader.GetSingle();
                else if (string.Equals(name, "y", StringComparison.OrdinalIgnoreCase)) y = reader.GetSingle();
            }
            return new Vector2(x, y);
        }
        throw new JsonException("a vector is written [x, y]");
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
