using System.Text.Json;

namespace Orrivale.Wire;

/// <summary>Per-level best results; entry level − 1. Its text form is compact JSON, "scores" then "stars".</summary>
public sealed class StageTable
{
    /// <summary>Entries a device keeps: levels 1 to 1000 and one unused.</summary>
    public const int DeviceLength = 1001;
    /// <summary>The longest table a peer may send.</summary>
    public const int MaxLength = 4096;

    public List<int> scores { get; set; } = new();
    public List<int> stars { get; set; } = new();

    public string ToText() => JsonSerializer.Serialize(this, WireJson.Options);

    /// <summary>Reads a table sent by a peer; null when it is not an object of two integer arrays of one length.</summary>
    public static StageTable? TryParse(string text)
    {
        try
        {
            var t = JsonSerializer.Deserialize<StageTable>(text, WireJson.Options);
            if (t == null || t.scores == null || t.stars == null) return null;
            if (t.scores.Count != t.stars.Count || t.scores.Count > MaxLength) return null;
            return t;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>Results not yet confirmed: three parallel lists.</summary>
public sealed class DirtyStageTable
{
    public List<int> stages { get; set; } = new();
    public List<int> scores { get; set; } = new();
    public List<int> stars { get; set; } = new();

    public string ToText() => JsonSerializer.Serialize(this, WireJson.Options);

    public static DirtyStageTable? TryParse(string text)
    {
        try
        {
            var t = JsonSerializer.Deserialize<DirtyStageTable>(text, WireJson.Options);
            if (t == null || t.stages == null || t.scores == null || t.stars == null) return null;
            if (t.stages.Count != t.scores.Count || t.stages.Count != t.stars.Count || t.stages.Count > StageTable.MaxLength) return null;
            return t;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
