using System.Globalization;

namespace Orrivale.Wire;

#pragma warning disable IDE1006 // wire names

/// <summary>Paths of the remote values and the house adverts.</summary>
public static class RemoteRoutes
{
    /// <summary>GET: every value with the store's version; answers 304 to a matching If-None-Match.</summary>
    public const string Config = "/config";
    /// <summary>GET ?after=VERSION&amp;wait=SECONDS: answers as soon as the version passes VERSION, 204 when the wait ran out.</summary>
    public const string ConfigPoll = "/config/poll";
    /// <summary>Envelope POST, administrators only: one value changed.</summary>
    public const string ConfigSet = "/config/set";

    /// <summary>GET ?unit=ID[&amp;level=N]: one creative of the unit; 404 for an unknown or switched-off unit.</summary>
    public const string AdServe = "/ads/serve";
    /// <summary>Envelope POST: one impression or click.</summary>
    public const string AdEvent = "/ads/event";

    /// <summary>The longest a poll is held open.</summary>
    public const int MaxPollSeconds = 30;
}

public enum RemoteValueType { Int, Bool, Text }

/// <summary>One remote key: its type and the value the game ships with.</summary>
public sealed record RemoteKey(string Key, RemoteValueType Type, string Default)
{
    /// <summary>The canonical text of a value of this key's type; null when it is not one.</summary>
    public string? Normalise(string? value)
    {
        if (value == null) return null;
        switch (Type)
        {
            case RemoteValueType.Int:
                return int.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)
                    ? i.ToString(CultureInfo.InvariantCulture) : null;
            case RemoteValueType.Bool:
                return value.Trim().ToLowerInvariant() switch
                {
                    "true" or "1" => "true",
                    "false" or "0" => "false",
                    _ => null,
                };
            default:
                return value.Length <= RemoteKeys.MaxTextLength ? value : null;
        }
    }
}

/// <summary>The keys of the remote configuration, in the order the game reads them.</summary>
public static class RemoteKeys
{
    public const int MaxTextLength = 16 * 1024;

    public static readonly IReadOnlyList<RemoteKey> All = new RemoteKey[]
    {
        new("ADS_LAUNCH_TIME_LIMIT", RemoteValueType.Int, "0"),
        new("ADS_TIME_LIMIT", RemoteValueType.Int, "0"),
        new("ADS_PLAY_COUNT_LIMIT", RemoteValueType.Int, "2"),
        new("ADS_BANNER_ENABLED", RemoteValueType.Bool, "true"),
        new("ADS_GAME_INTERSTITIAL_ENABLED", RemoteValueType.Bool, "true"),
        new("ADS_MAIN_INTERSTITIAL_ENABLED", RemoteValueType.Bool, "true"),
        new("ADS_FORCE_FIRST_STAGE_ENABLED", RemoteValueType.Bool, "false"),
        new("TUTORIAL_ADS_FREE_LEVEL", RemoteValueType.Int, "7"),
        new("REVIEW_POPUP_ID", RemoteValueType.Int, "1"),
        new("REVIEW_POPUP_LEVEL", RemoteValueType.Int, "20"),
        new("STAGES", RemoteValueType.Text, ""),
        new("STAGE_MOVES", RemoteValueType.Text, ""),
    };

    public static RemoteKey? Find(string? key) => All.FirstOrDefault(k => k.Key == key);
}

public sealed class ConfigValueRow
{
    public string key { get; set; } = "";
    public string type { get; set; } = "";
    public string value { get; set; } = "";
    /// <summary>The store version at which this value last changed.</summary>
    public long version { get; set; }
}

/// <summary>What the read and the poll routes answer.</summary>
public sealed class ConfigReply
{
    public long version { get; set; }
    public List<ConfigValueRow> values { get; set; } = new();

    /// <summary>The entity tag of a version: a quoted decimal.</summary>
    public static string ETagOf(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";
}

public sealed class ConfigSetRequest
{
    public required string key { get; set; }
    public required string value { get; set; }
}

public sealed class ConfigSetReply : Reply
{
    public long version { get; set; }
}

public enum AdUnitKind { Banner, Interstitial, Video, Rewarded, MRec }

/// <summary>One house advert: what it promotes, its words, how long it plays and where a click leads.</summary>
public sealed class AdCreative
{
    public string unit { get; set; } = "";
    public string creative { get; set; } = "";
    /// <summary>"level", "chest", "booster_1" .. "booster_3", "coins".</summary>
    public string promo { get; set; } = "";
    public string title { get; set; } = "";
    public string text { get; set; } = "";
    /// <summary>Seconds a video plays; 0 for a still.</summary>
    public int seconds { get; set; }
    /// <summary>An in-game address ("orrivale://level/12", "orrivale://chest") or an http(s) one.</summary>
    public string click_url { get; set; } = "";
    /// <summary>Made for this player (from the level sent); only served with the player's consent.</summary>
    public bool personalised { get; set; }
    /// <summary>The network that served it, as the game logs it.</summary>
    public string network { get; set; } = "house";
}

public sealed class AdEventRequest
{
    public required string unit { get; set; }
    public required string creative { get; set; }
    /// <summary>"impression" or "click".</summary>
    public required string @event { get; set; }
}

/// <summary>The ad units the server has from its first start, one per kind; the game's build settings name the same ids.</summary>
public static class HouseUnits
{
    public const string Banner = "b4a1e07c2d9f3a10";
    public const string Interstitial = "1c7e3f5a9b2d4e60";
    public const string Video = "7d2f9a4c1e6b3580";
    public const string Rewarded = "e39b0c5d7a1f2c44";
    public const string MRec = "5a8c2e9f0b3d7e12";

    public static readonly IReadOnlyList<(string id, AdUnitKind kind)> All = new[]
    {
        (Banner, AdUnitKind.Banner), (Interstitial, AdUnitKind.Interstitial), (Video, AdUnitKind.Video),
        (Rewarded, AdUnitKind.Rewarded), (MRec, AdUnitKind.MRec),
    };

    /// <summary>16 lower-case hexadecimal digits.</summary>
    public static bool IsUnitId(string? id) =>
        id is { Length: 16 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
