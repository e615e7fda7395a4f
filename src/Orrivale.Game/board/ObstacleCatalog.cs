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
            c.Report(log, $"Obstacle catalogue does not parse ({e.Message}): no obstacles are available");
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
