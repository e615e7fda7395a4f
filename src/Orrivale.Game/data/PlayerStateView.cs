/*
 * Shows and edits the stored player state for support, on top of the GameData instance it is
 * given. Reading goes through Effective, which asks GameData for the keys it exposes and scans the
 * store for the others; Dump and Get only format what it returns. Writing goes through Set, which
 * sends a key listed in Known to SetKnown and any other to SetOther, then reads the key back for
 * the caller. Parsing comes before writing, so a value refused with a FormatException leaves the
 * state as it was.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// The player state as support sees it: every key the game would read (its value, or the default the game
/// uses while it is absent) and every other stored key, read and written through <see cref="GameData"/>
/// with its clamps and write rules.
/// </summary>
public sealed class PlayerStateView
{
    /// <summary>
    /// Selects how SetKnown parses the text and where it writes it. Flag is read back as 1 or 0,
    /// Ticks is checked as a number but stored as text, and the two stage kinds take a whole JSON
    /// table.
    /// </summary>
    private enum Kind { Int, Flag, Text, Ticks, UserStage, DirtyStage }

    // the player state's keys and what they hold; other parts' keys are known by kind only
    private static readonly Dictionary<string, Kind> Known = new(StringComparer.Ordinal)
    {
        [Define.LEVEL] = Kind.Int, [Define.COIN] = Kind.Int, [Define.COIN_FOR_SYNC] = Kind.Int, [Define.CHEST_USED] = Kind.Int,
        [Define.ITEM_HAMMER] = Kind.Int, [Define.ITEM_CROSS] = Kind.Int, [Define.ITEM_RAINBOW] = Kind.Int,
        [Define.IS_MUSIC_ON] = Kind.Flag, [Define.IS_SFX_ON] = Kind.Flag, [Define.IS_GDPR_ACCEPT] = Kind.Flag,
        [Define.LAST_EDIT_LEVEL] = Kind.Int, [Define.CROSS_BONUS_TIME] = Kind.Ticks,
        [Define.USER_STAGE] = Kind.UserStage, [Define.DIRTY_STAGE] = Kind.DirtyStage,
        [Define.LAUNCH_COUNT] = Kind.Int, [Define.FIRST_OPEN] = Kind.Ticks, [Define.STIPULATION_ALLOWED] = Kind.Int,
        [Define.FACEBOOK_ID] = Kind.Text, [Define.FIRST_INSTALL] = Kind.Ticks, [Define.GAME_CENTER_FAIL] = Kind.Int,
        [Define.REVIEW_COUNT] = Kind.Int, [Define.REVIEW_ID] = Kind.Int, [Define.FACEBOOK_LIKE] = Kind.Int,
        [Define.LAST_INVITABLE_FRIENDS_SYNC_TIME] = Kind.Text,
        ["StrictRetentionDay1"] = Kind.Int, ["StrictRetentionDay2"] = Kind.Int, ["StrictRetentionDay3"] = Kind.Int, ["StrictRetentionDay7"] = Kind.Int,
    };

    // the keys shown even when absent: what a fresh install reads
    private static readonly string[] Defaults =
    {
        Define.LEVEL, Define.COIN, Define.COIN_FOR_SYNC, Define.CHEST_USED, Define.ITEM_HAMMER, Define.ITEM_CROSS, Define.ITEM_RAINBOW,
        Define.IS_MUSIC_ON, Define.IS_SFX_ON, Define.IS_GDPR_ACCEPT, Define.LAST_EDIT_LEVEL, Define.USER_STAGE, Define.DIRTY_STAGE,
    };

    public PlayerStateView(GameData data) => Data = data;

    public GameData Data { get; }
    private IKeyValueStore Store => Data.Store;

    /// <summary>Every key and value as one JSON object (key order): numbers as numbers, texts as texts.</summary>
    public string Dump()
    {
        var values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in Store.Entries()) values[kv.Key] = kv.Value;
        // Must run after the loop over the stored entries: for these keys the value GameData
        // returns replaces the raw stored one. Each key in Defaults needs its own case in
        // Effective, or an absent one would yield null here.
        foreach (var key in Defaults) values[key] = Effective(key)!;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    // JSON has no NaN or infinity and WriteNumber throws on them, so such a float
                    // falls through to the default case and is written as text.
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The value the game reads under a key, as text; null when the key is neither stored nor has a default.</summary>
    public string? Get(string key) => Effective(key) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;

    /// <summary>Writes a value the way the game does (clamped, as the right kind) and returns what is now read.
    /// Throws <see cref="FormatException"/> with the reason when the value does not fit the key.</summary>
    public string Set(string key, string value)
    {
        // The lookup is ordinal, so a key typed in another letter case is not found here and is
        // handled as a separate key by SetOther.
        if (Known.TryGetValue(key, out var kind)) SetKnown(key, kind, value);
        else SetOther(key, value);
        // Reading back shows what a setter made of the value, which can differ from the text
        // passed in.
        return Get(key) ?? "";
    }

    /// <summary>
    /// The switch must come first, since only GameData knows the value in use while a key is
    /// absent. When the scan finds no match, FirstOrDefault gives a pair with a null Key, which
    /// becomes null here.
    /// </summary>
    private object? Effective(string key)
    {
        switch (key)
        {
            case Define.LEVEL: return Data.Level;
            case Define.COIN: return Data.Coin;
            case Define.COIN_FOR_SYNC: return Data.CoinForSync;
            case Define.CHEST_USED: return Data.ChestUsed;
            case Define.ITEM_HAMMER: return Data.ItemHammer;
            case Define.ITEM_CROSS: return Data.ItemCross;
            case Define.ITEM_RAINBOW: return Data.ItemRainbow;
            // Switches become 1 or 0 so that Dump writes them as numbers and Set accepts the same
            // text back.
            case Define.IS_MUSIC_ON: return Data.IsMusicOn ? 1 : 0;
            case Define.IS_SFX_ON: return Data.IsSFXOn ? 1 : 0;
            case Define.IS_GDPR_ACCEPT: return Data.IsGDPRAccept ? 1 : 0;
            case Define.LAST_EDIT_LEVEL: return Data.LastEditLevel;
            case Define.USER_STAGE: return Data.GetStagesJson();
            case Define.DIRTY_STAGE: return Data.GetDirtyStagesJson();
        }
        var stored = Store.Entries().FirstOrDefault(kv => kv.Key == key);
        return stored.Key == null ? null : stored.Value;
    }

    private void SetKnown(string key, Kind kind, string value)
    {
        switch (kind)
        {
            case Kind.Int:
                int n = ParseInt(key, value);
                switch (key)
                {
                    case Define.LEVEL: Data.Level = n; break;
                    case Define.COIN: Data.Coin = n; break;
                    case Define.COIN_FOR_SYNC: Data.CoinForSync = n; break;
                    case Define.CHEST_USED: Data.ChestUsed = n; break;
                    case Define.ITEM_HAMMER: Data.ItemHammer = n; break;
                    case Define.ITEM_CROSS: Data.ItemCross = n; break;
                    case Define.ITEM_RAINBOW: Data.ItemRainbow = n; break;
                    case Define.LAST_EDIT_LEVEL: Data.LastEditLevel = n; break;
                    // Whole-number keys without a case above, such as the launch count, go
                    // straight to the store, limited only by the range of int.
                    default: Store.SetInt(key, n); break;
                }
                break;
            case Kind.Flag:
                bool on = value.Trim().ToLowerInvariant() switch
                {
                    "1" or "true" or "on" => true,
                    "0" or "false" or "off" => false,
                    _ => throw new FormatException($"{key} is a switch: 1 or 0 (true or false), not '{value}'"),
                };
                if (key == Define.IS_MUSIC_ON) Data.IsMusicOn = on;
                else if (key == Define.IS_SFX_ON) Data.IsSFXOn = on;
                else Data.IsGDPRAccept = on;
                break;
            case Kind.Ticks:
                // NumberStyles.None admits digits only: "-5", " 5" and an empty text are refused,
                // as is anything above long.MaxValue.
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    throw new FormatException($"{key} holds a point in time as whole 100-ns ticks since the year 1 (digits only), not '{value}'");
                Store.SetString(key, value);
                break;
            case Kind.Text:
                Store.SetString(key, value);
                break;
            case Kind.UserStage:
            {
                // The whole table is parsed before the live object is touched. Its contents are
                // then moved into the object GameData already holds, so code sharing that object
                // sees the new tables.
                var table = Table(key, () => UserStage.FromJson(value));
                var live = Data.userStage;
                live.scores = table.scores;
                live.stars = table.stars;
                live.Save();
                break;
            }
            case Kind.DirtyStage:
            {
                var table = Table(key, () => DirtyStage.FromJson(value));
                var live = Data.dirtyStage;
                live.stages = table.stages;
                live.scores = table.scores;
                live.stars = table.stars;
                live.Save();
                break;
            }
        }
    }

    // a key of no known owner keeps the kind it has; a new one is a whole number when it reads as one
    private void SetOther(string key, string value)
    {
        // An absent key gives null, which matches none of the type cases and falls through to the
        // guess at the end.
        var stored = Store.Entries().FirstOrDefault(kv => kv.Key == key).Value;
        switch (stored)
        {
            case int:
                Store.SetInt(key, ParseInt(key, value));
                return;
            case float:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    throw new FormatException($"{key} holds a number, not '{value}'");
                Store.SetFloat(key, f);
                return;
            case string:
                Store.SetString(key, value);
                return;
        }
        // Nothing is trimmed here: "12" and "-3" become integers, while " 12", "1.5" and
        // "3000000000" (too large for int) are stored as text. That choice fixes the kind later
        // writes must fit.
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) Store.SetInt(key, n);
        else Store.SetString(key, value);
    }

    /// <summary>
    /// Adds the key to the parser's message. Only FormatException is translated; another exception
    /// type passes through unchanged.
    /// </summary>
    private static T Table<T>(string key, Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (FormatException e)
        {
            throw new FormatException($"{key} takes the table's JSON text, and this does not parse: {e.Message}");
        }
    }

    /// <summary>
    /// Outer spaces are dropped and a leading sign is allowed, so " -7 " gives -7; "1.5", "1,000"
    /// and 2147483648 are refused.
    /// </summary>
    private static int ParseInt(string key, string value) =>
        int.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{key} holds a whole number, not '{value}'");
}
