/*
 * Refuses requests whose fields are null, too long or out of range, before their values are used.
 * Validate picks the rules by the request's runtime type and hands each field to Text or Range,
 * which throw a RefusedException with Status.BadField naming the field. The first failure ends the
 * check, so a caller learns of one bad field at a time. A type without a case passes through
 * unexamined, so a new request type needs its own case here; ConfigSetRequest is checked by
 * ConfigRoutes.Check instead.
 */
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Envelope;

/// <summary>Lengths and ranges of every request field. The store binds every value as a parameter; these
/// limits keep a record from filling the disk or overflowing a counter.</summary>
public static class Checks
{
    /// <summary>
    /// Bounds a single change, not a balance: SyncUserRequest may move coins by this much either
    /// way, while coinForSync only runs from 0 up to it.
    /// </summary>
    public const int MaxCoinChange = 10_000_000;

    public static void Validate(object request)
    {
        switch (request)
        {
            case LoginRequest r:
                Device(r.deviceID, r.platform, r.bundleID, r.appVersion);
                Text(r.deviceModel, "deviceModel", 256);
                Text(r.deviceOS, "deviceOS", 256);
                Text(r.OSVersion, "OSVersion", 128);
                Text(r.country, "country", 8);
                Text(r.language, "language", 64);
                // Unlike the descriptive fields above, the fbID and fbToken may not be empty.
                Text(r.fbID, "fbID", 32, allowEmpty: false);
                Text(r.fbToken, "fbToken", 256, allowEmpty: false);
                // Level 0 is accepted here and in SyncGameFinishRequest, while requests that
                // address a particular level start at 1.
                Range(r.level, "level", 0, AccountStore.MaxLevel);
                Range(r.coin, "coin", 0, int.MaxValue);
                Range(r.coinForSync, "coinForSync", 0, MaxCoinChange);
                Range(r.chestUsed, "chestUsed", 0, int.MaxValue);
                Text(r.stageMD5, "stageMD5", 64);
                break;
            case SyncUserRequest r:
                Device(r.deviceID, r.platform, r.bundleID, r.appVersion);
                Range(r.userID, "userID", 1, int.MaxValue);
                // Negative values are allowed, unlike the login's coin, which starts at 0.
                Range(r.coin, "coin", -MaxCoinChange, MaxCoinChange);
                Range(r.chestUsed, "chestUsed", 0, int.MaxValue);
                break;
            case SyncStageRequest r:
                Device(r.deviceID, r.platform, r.bundleID, r.appVersion);
                Range(r.userID, "userID", 1, int.MaxValue);
                // Only the length and NUL are checked; whether the text parses is left to whoever
                // reads it.
                Text(r.stages, "stages", 200_000, allowEmpty: false);
                break;
            case SyncGameFinishRequest r:
                Device(r.deviceID, r.platform, r.bundleID, r.appVersion);
                Range(r.userID, "userID", 1, int.MaxValue);
                Range(r.level, "level", 0, AccountStore.MaxLevel);
                Range(r.coinForSync, "coinForSync", 0, MaxCoinChange);
                Text(r.stages, "stages", 200_000, allowEmpty: false);
                break;
            case PlayLogRequest r:
                Text(r.bundleID, "bundleID", 128);
                Text(r.appVersion, "appVersion", 32);
                Text(r.deviceID, "deviceID", 128);
                Range(r.stage, "stage", 1, AccountStore.MaxLevel);
                Range(r.score, "score", 0, int.MaxValue);
                Range(r.moved, "moved", 0, 100_000);
                Range(r.moveRemain, "moveRemain", 0, 100_000);
                break;
            case AnalyticsEventsRequest r:
                Text(r.bundleID, "bundleID", 128);
                Text(r.appVersion, "appVersion", 32);
                Text(r.deviceID, "deviceID", 128);
                // A batch without an id is accepted, but an id that is sent must not be empty.
                if (r.batchID != null) Text(r.batchID, "batchID", 128, allowEmpty: false);
                // The null test has to come first, since the count is read from the same list. 200
                // events pass, 201 are refused.
                if (r.events == null || r.events.Count == 0 || r.events.Count > 200)
                    throw new RefusedException(Status.BadField, "\"events\" must hold 1 to 200 events");
                foreach (var e in r.events)
                {
                    if (e == null) throw new RefusedException(Status.BadField, "an event is null");
                    Text(e.name, "name", 64, allowEmpty: false);
                    // A missing param or value is tested as empty text and passes. The event
                    // itself is not altered, so later code still sees the null.
                    Text(e.param ?? "", "param", 64);
                    Text(e.value ?? "", "value", 256);
                }
                break;
            case LevelRankingRequest r:
                Range(r.userID, "userID", 1, int.MaxValue);
                Range(r.level, "level", 1, AccountStore.MaxLevel);
                break;
            case LoadLevelRequest r:
                Range(r.level, "level", 1, AccountStore.MaxLevel);
                break;
            case SaveStageRequest r:
                Range(r.level, "level", 1, AccountStore.MaxLevel);
                // The limit is a byte count applied to characters. UTF-8 text never has more
                // UTF-16 characters than bytes, so this doesn't refuse text that fits the limit in
                // bytes.
                Text(r.level_data, "level_data", EnvelopeIo.MaxBodyBytes, allowEmpty: false);
                break;
            case StageRangeRequest r:
                Range(r.min, "min", 1, 100_000);
                // The lower bound is the min just checked, so a reversed range fails: min 50 with
                // max 40 reports "max" outside 50..100000. Equal ends are allowed.
                Range(r.max, "max", r.min, 100_000);
                break;
            case ShuffleStagesRequest r:
                Range(r.from, "from", 1, AccountStore.MaxLevel);
                Range(r.to, "to", r.from, AccountStore.MaxLevel);
                break;
        }
    }

    /// <summary>
    /// The four fields common to the login and sync requests. Each may be empty but not null.
    /// </summary>
    private static void Device(string deviceID, string platform, string bundleID, string appVersion)
    {
        Text(deviceID, "deviceID", 128);
        Text(platform, "platform", 32);
        Text(bundleID, "bundleID", 128);
        Text(appVersion, "appVersion", 32);
    }

    /// <summary>
    /// Null is refused even where empty is allowed, and is tested first because the later checks
    /// read the value. Length counts UTF-16 units, so an emoji outside the basic plane takes two,
    /// and a text of exactly max passes.
    /// </summary>
    public static void Text(string? value, string name, int max, bool allowEmpty = true)
    {
        if (value == null) throw new RefusedException(Status.BadField, $"\"{name}\" is null");
        if (!allowEmpty && value.Length == 0) throw new RefusedException(Status.BadField, $"\"{name}\" is empty");
        if (value.Length > max) throw new RefusedException(Status.BadField, $"\"{name}\" is longer than {max} characters");
        if (!IsStorable(value)) throw new RefusedException(Status.BadField, $"\"{name}\" holds a NUL character");
    }

    /// <summary>False for text holding a NUL: PostgreSQL refuses one in text, so it is turned away on both stores.</summary>
    public static bool IsStorable(string value) => !value.Contains('\0');

    /// <summary>
    /// Both ends are inclusive. Taking long lets int fields widen without loss, so one method
    /// serves them all.
    /// </summary>
    public static void Range(long value, string name, long min, long max)
    {
        if (value < min || value > max) throw new RefusedException(Status.BadField, $"\"{name}\" is outside {min}..{max}");
    }
}
