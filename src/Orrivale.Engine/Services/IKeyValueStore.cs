/*
 * Keeps settings as int, float or string values under string keys. MemoryKeyValueStore tags each
 * value with its ValueKind and puts it in a ValueTable, whose getters return it only when the kind
 * asked for matches the tag. No value is converted between kinds, and a missing key gives the
 * caller's default.
 */
namespace Orrivale.Engine.Services;

/// <summary>Stored settings by key. A key holds one kind of value; reading it as another kind gives the default.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every write is already durable; kept so callers can mark the points where they expect it.</summary>
    void Save();

    /// <summary>Every stored key with its value (an int, a float or a string), in key order.</summary>
    IReadOnlyList<KeyValuePair<string, object>> Entries() => Array.Empty<KeyValuePair<string, object>>();
}

internal enum ValueKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// Kind must name the real type of Value, because the getters of ValueTable cast on the strength of
/// Kind alone.
/// </summary>
internal readonly record struct StoredValue(ValueKind Kind, object Value)
{
    public static string KindName(ValueKind kind) => kind switch
    {
        ValueKind.Int => "int",
        ValueKind.Float => "float",
        _ => "string",
    };

    /// <summary>
    /// The inverse of KindName, matching case exactly; an unknown name gives null so that the
    /// caller decides what to do with it.
    /// </summary>
    public static ValueKind? ParseKind(string name) => name switch
    {
        "int" => ValueKind.Int,
        "float" => ValueKind.Float,
        "string" => ValueKind.String,
        _ => null,
    };
}

/// <summary>The shared in-memory view both stores read from.</summary>
internal sealed class ValueTable
{
    /// <summary>
    /// Keys compare ordinally, so "Volume" and "volume" are two settings. No lock is taken, so
    /// callers must not write while another thread uses the table.
    /// </summary>
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// The kind is tested before the cast, so a mismatch gives the default instead of throwing:
    /// after SetInt("a", 1), GetFloat("a", 0.5f) returns 0.5.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == ValueKind.Int ? (int)v.Value : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == ValueKind.Float ? (float)v.Value : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == ValueKind.String ? (string)v.Value : defaultValue;

    public bool Has(string key) => _values.ContainsKey(Check(key));

    /// <summary>
    /// Replaces the old value together with its kind, so a key that held an int may hold a string
    /// afterwards.
    /// </summary>
    public void Set(string key, StoredValue value) => _values[Check(key)] = value;

    public void Remove(string key) => _values.Remove(Check(key));

    public void Clear() => _values.Clear();

    /// <summary>
    /// Builds a new list, so later writes do not change it. Ordinal order puts "B" before "a".
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries() =>
        _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => new KeyValuePair<string, object>(kv.Key, kv.Value.Value)).ToList();

    /// <summary>
    /// A null key throws; an empty one is accepted as a key.
    /// </summary>
    public static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}

/// <summary>Settings kept in memory only: tests and headless runs.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly ValueTable _table = new();

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _table.Set(key, new StoredValue(ValueKind.Int, value));
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _table.Set(key, new StoredValue(ValueKind.Float, value));
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    /// <summary>
    /// Null is stored as empty text, so GetString and Entries never meet a null value.
    /// </summary>
    public void SetString(string key, string value) => _table.Set(key, new StoredValue(ValueKind.String, value ?? ""));
    public bool HasKey(string key) => _table.Has(key);
    public void DeleteKey(string key) => _table.Remove(key);
    public void DeleteAll() => _table.Clear();
    public void Save() { }
    /// <summary>
    /// Replaces the interface's default body, which would report no entries.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries() => _table.Entries();
}
