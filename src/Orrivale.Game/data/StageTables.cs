using System.Globalization;
using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// Reads and writes the stage tables' stored text: one JSON object of integer arrays, members in a fixed
/// order, no white space anywhere. The server and the stage digest see the same bytes, so the writer is
/// ours rather than a serialiser's whose spacing or member order could drift.
/// </summary>
internal static class StageJson
{
    public static string Write(params (string name, List<int> values)[] members)
    {
        int size = 2;
        foreach (var (name, values) in members) size += name.Length + 6 + values.Count * 4;
        var sb = new StringBuilder(size);
        sb.Append('{');
        for (int m = 0; m < members.Length; m++)
        {
            if (m > 0) sb.Append(',');
            sb.Append('"').Append(members[m].name).Append("\":[");
            var values = members[m].values;
            for (int i = 0; i < values.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
            }
            sb.Append(']');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>Reads the named integer arrays of a JSON object; a missing member is an empty list, other
    /// members are ignored. Throws <see cref="FormatException"/> on anything else.</summary>
    public static List<int>[] Read(string text, params string[] names)
    {
        var lists = names.Select(_ => new List<int>()).ToArray();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            for (int n = 0; n < names.Length; n++)
            {
                if (!doc.RootElement.TryGetProperty(names[n], out var array)) continue;
                if (array.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{names[n]}\" is not a list");
                foreach (var item in array.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var v))
                        throw new FormatException($"\"{names[n]}\" holds {item.GetRawText()}, not a whole number");
                    lists[n].Add(v);
                }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        return lists;
    }

    /// <summary>The stored text under a key, or null (after reporting once and keeping a copy of the text
    /// under "KEY.unreadable") when it does not parse; the caller then uses an empty table.</summary>
    public static T? LoadOrReport<T>(IKeyValueStore store, string key, string defaultJson, ILog log, Func<string, T> parse) where T : class
    {
        var text = store.GetString(key, defaultJson);
        // a key holding a number instead of text reads as the default; say so as for text that does not parse
        if (text == defaultJson && store.HasKey(key) && store.GetString(key, "") != defaultJson)
        {
            log.Once(LogLevel.Warning, $"Stored {key} does not parse (it holds no text); reading it as empty", "unreadable " + key);
            return null;
        }
        try
        {
            return parse(text);
        }
        catch (FormatException e)
        {
            var flat = e.Message.ReplaceLineEndings(" ");
            if (flat.Length > 160) flat = flat[..160] + "…";
            log.Once(LogLevel.Warning, $"Stored {key} does not parse ({flat}); reading it as empty, the old text is kept under {key}.unreadable",
                "unreadable " + key);
            store.SetString(key + ".unreadable", text);
            return null;
        }
    }
}

/// <summary>Best results per level, stored under "UserStage": entry level − 1 of each list.</summary>
public sealed class UserStage
{
    /// <summary>Text form of an empty table.</summary>
    public const string DefaultJson = "{\"scores\":[],\"stars\":[]}";

    private IKeyValueStore? _store;

    /// <summary>Best score per level (0 = never completed).</summary>
    public List<int> scores = new();
    /// <summary>Best stars per level (0 to 3), parallel to <see cref="scores"/>.</summary>
    public List<int> stars = new();

    public UserStage() { }

    /// <summary>A table that saves itself to the store under "UserStage".</summary>
    public UserStage(IKeyValueStore store) => _store = store;

    public int Count() => scores.Count;

    /// <summary>Pads each list with zeros while it holds at most <paramref name="count"/> entries (so a short
    /// table ends with count + 1), then saves. A longer table is left as it is.</summary>
    public void SetStageCount(int count)
    {
        while (scores.Count <= count) scores.Add(0);
        while (stars.Count <= count) stars.Add(0);
        Save();
    }

    /// <summary>Writes the table's text to the store (nothing when it has none).</summary>
    public void Save() => _store?.SetString(Define.USER_STAGE, ToJson());

    public string ToJson() => StageJson.Write(("scores", scores), ("stars", stars));

    /// <summary>Parses the stored text form (also what the server sends). Throws <see cref="FormatException"/>.</summary>
    public static UserStage FromJson(string text, IKeyValueStore? store = null)
    {
        var l = StageJson.Read(text, "scores", "stars");
        return new UserStage { _store = store, scores = l[0], stars = l[1] };
    }

    internal static UserStage Load(IKeyValueStore store, ILog log) =>
        StageJson.LoadOrReport(store, Define.USER_STAGE, DefaultJson, log, t => FromJson(t, store)) ?? new UserStage(store);
}

/// <summary>Results waiting for the server, stored under "DirtyStage": a level at most once, with the
/// score and stars it had when it was first added.</summary>
public sealed class DirtyStage
{
    /// <summary>Text form of an empty table.</summary>
    public const string DefaultJson = "{\"stages\":[],\"scores\":[],\"stars\":[]}";

    private IKeyValueStore? _store;

    /// <summary>Level numbers (1-based).</summary>
    public List<int> stages = new();
    public List<int> scores = new();
    public List<int> stars = new();

    public DirtyStage() { }

    /// <summary>A table that saves itself to the store under "DirtyStage".</summary>
    public DirtyStage(IKeyValueStore store) => _store = store;

    /// <summary>Queues a level unless it is queued already (then it keeps its first values); saves in every case.</summary>
    public void SetDirty(int level, int score, int star)
    {
        if (!stages.Contains(level))
        {
            stages.Add(level);
            scores.Add(score);
            stars.Add(star);
        }
        Save();
    }

    /// <summary>The level number at position i.</summary>
    public int IndexOf(int i) => stages[i];

    public int Count() => stages.Count;

    /// <summary>Empties the lists in memory only: the stored text keeps the entries until the next
    /// <see cref="SetDirty"/>, so after a restart before then they are sent again (the server takes a
    /// result twice without harm).</summary>
    public void Clear()
    {
        stages.Clear();
        scores.Clear();
        stars.Clear();
    }

    public void Save() => _store?.SetString(Define.DIRTY_STAGE, ToJson());

    public string ToJson() => StageJson.Write(("stages", stages), ("scores", scores), ("stars", stars));

    /// <summary>Parses the stored text form. The three lists must be of one length (they are read side by
    /// side); throws <see cref="FormatException"/> otherwise.</summary>
    public static DirtyStage FromJson(string text, IKeyValueStore? store = null)
    {
        var l = StageJson.Read(text, "stages", "scores", "stars");
        if (l[0].Count != l[1].Count || l[0].Count != l[2].Count)
            throw new FormatException($"lists of {l[0].Count}, {l[1].Count} and {l[2].Count} entries");
        return new DirtyStage { _store = store, stages = l[0], scores = l[1], stars = l[2] };
    }

    internal static DirtyStage Load(IKeyValueStore store, ILog log) =>
        StageJson.LoadOrReport(store, Define.DIRTY_STAGE, DefaultJson, log, t => FromJson(t, store)) ?? new DirtyStage(store);
}
