/*
 * Defines the JSON bodies exchanged with the game's server and the social login as plain data
 * classes. Requests carry required members, while replies have defaults and mostly derive from
 * Reply, which adds the result packet. The classes check nothing themselves: ranges, Base64
 * content and agreement between members are left to the code that reads them. Renaming a member
 * changes the wire format, and adding a required one shuts out senders that do not know it.
 */
using System.Text.Json.Nodes;

namespace Orrivale.Wire;

// Member names are the names on the wire and the members are declared in the order they are sent.
// Requests mark every member required: the server refuses a request that lacks one.
#pragma warning disable IDE1006 // wire names

public sealed class LoginRequest
{
    public required string deviceID { get; set; }
    public required string deviceModel { get; set; }
    public required string deviceOS { get; set; }
    public required string platform { get; set; }
    public required string OSVersion { get; set; }
    public required string country { get; set; }
    public required string language { get; set; }
    public required string bundleID { get; set; }
    public required string appVersion { get; set; }
    public required string fbID { get; set; }
    public required string fbToken { get; set; }
    public required int level { get; set; }
    public required int coin { get; set; }
    public required int coinForSync { get; set; }
    public required int chestUsed { get; set; }
    public required string stageMD5 { get; set; }
}

public sealed class SyncUserRequest
{
    public required string deviceID { get; set; }
    public required string platform { get; set; }
    public required string bundleID { get; set; }
    public required string appVersion { get; set; }
    public required int userID { get; set; }
    public required int coin { get; set; }
    public required int chestUsed { get; set; }
    public required int itemHammer { get; set; }
    public required int itemCross { get; set; }
    public required int itemRainbow { get; set; }
}

/// <summary>
/// The table goes up as encoded text but comes back in SyncStageReply as a StageTable object, so
/// the two "stages" members are not interchangeable.
/// </summary>
public sealed class SyncStageRequest
{
    public required string deviceID { get; set; }
    public required string platform { get; set; }
    public required string bundleID { get; set; }
    public required string appVersion { get; set; }
    public required int userID { get; set; }
    /// <summary>Base64 of the UTF-8 text form of the whole stage table.</summary>
    public required string stages { get; set; }
}

public sealed class SyncGameFinishRequest
{
    public required int userID { get; set; }
    public required string deviceID { get; set; }
    public required string platform { get; set; }
    public required string bundleID { get; set; }
    public required string appVersion { get; set; }
    public required int level { get; set; }
    public required int coinForSync { get; set; }
    /// <summary>Base64 of the text form of the results the server has not confirmed.</summary>
    public required string stages { get; set; }
}

/// <summary>
/// There is no userID here; deviceID is the only member that tells whose play it was.
/// </summary>
public sealed class PlayLogRequest
{
    public required string bundleID { get; set; }
    public required string appVersion { get; set; }
    public required string deviceID { get; set; }
    public required int stage { get; set; }
    public required int score { get; set; }
    public required int moved { get; set; }
    public required int moveRemain { get; set; }
    public required bool isClear { get; set; }
}

/// <summary>A batch of the game's analytics events.</summary>
public sealed class AnalyticsEventsRequest
{
    public required string deviceID { get; set; }
    public required string bundleID { get; set; }
    public required string appVersion { get; set; }
    /// <summary>
    /// Required means the member must be sent; the list itself may still be empty.
    /// </summary>
    public required List<AnalyticsEvent> events { get; set; }
    /// <summary>Names this batch for good: a batch sent again under the same id is stored once. Optional.</summary>
    public string? batchID { get; set; }
}

/// <summary>
/// Only the name is required. An event without a time reads as 0, which as Unix seconds is the
/// start of 1970, so a reader cannot tell it from a real zero.
/// </summary>
public sealed class AnalyticsEvent
{
    public required string name { get; set; }
    public string param { get; set; } = "";
    public string value { get; set; } = "";
    /// <summary>When it happened on the device: Unix seconds.</summary>
    public long time { get; set; }
}

public sealed class LevelRankingRequest
{
    public required int userID { get; set; }
    public required int level { get; set; }
}

public sealed class LoadLevelRequest
{
    public required int level { get; set; }
}

/// <summary>
/// The level number travels beside a document that holds its own "id". LevelDocumentCheck.Check
/// takes such a number as expectedId and reports a document whose id differs.
/// </summary>
public sealed class SaveStageRequest
{
    public required int level { get; set; }
    /// <summary>Base64 of the level document's JSON text.</summary>
    public required string level_data { get; set; }
}

public sealed class StageRangeRequest
{
    public required int min { get; set; }
    public required int max { get; set; }
}

public sealed class ShuffleStagesRequest
{
    /// <summary>
    /// A contextual keyword in C#: it works as a plain member name, but needs an @ inside a query
    /// expression.
    /// </summary>
    public required int from { get; set; }
    public required int to { get; set; }
}

/// <summary>The server's user record. Read leniently: members absent from a reply keep their defaults.</summary>
public sealed class UserPacket
{
    /// <summary>
    /// With the lenient reading, an absent flag looks the same as false and an absent count the
    /// same as 0, so neither proves that the server sent it.
    /// </summary>
    public bool isStageDirty { get; set; }
    public int userID { get; set; }
    public string supportID { get; set; } = "";
    public int level { get; set; }
    public int coin { get; set; }
    public int chestUsed { get; set; }
    public int itemHammer { get; set; }
    public int itemCross { get; set; }
    public int itemRainbow { get; set; }
    /// <summary>
    /// Text, unlike the session expiry, which is a number of Unix seconds.
    /// </summary>
    public string lastSync { get; set; } = "";
    public bool isAdmin { get; set; }
}

/// <summary>
/// Each new reply starts with a result packet from ResultPacket.Ok(), so code that refuses a
/// request must replace it, or the reply still carries that one.
/// </summary>
public class Reply
{
    public ResultPacket result_packet { get; set; } = ResultPacket.Ok();
}

public sealed class UserReply : Reply
{
    public UserPacket? user_packet { get; set; }
}

/// <summary>
/// The token stays null and its expiry 0 unless both are filled in, so test the token before using
/// the time.
/// </summary>
public sealed class LoginReply : Reply
{
    public UserPacket? user_packet { get; set; }
    /// <summary>Sent as "Authorization: Bearer …" with every later account and editor request.</summary>
    public string? session_token { get; set; }
    /// <summary>Unix seconds.</summary>
    public long session_expires_at { get; set; }
}

public sealed class SyncStageReply : Reply
{
    public UserPacket? user_packet { get; set; }
    public StageTable? stages { get; set; }
}

public sealed class LevelReply : Reply
{
    /// <summary>
    /// The document is embedded as JSON, whereas "level_data" in SaveStageRequest is Base64 text. A
    /// JsonNode carries it without a C# class for its shape.
    /// </summary>
    public JsonNode? level_data { get; set; }
}

public sealed class StageInfoReply : Reply
{
    public List<LevelInfoRow> levels { get; set; } = new();
}

/// <summary>
/// LevelDocumentCheck.InfoOf fills this from the members of the same names at the top of a level
/// document.
/// </summary>
public sealed class LevelInfoRow
{
    public int id { get; set; }
    public int mission { get; set; }
    public bool isHard { get; set; }
}

public sealed class RankingReply : Reply
{
    public List<RankEntry> ranking { get; set; } = new();
}

/// <summary>
/// Holds no place number, unlike LeaderboardEntry, so a place can be told only from the list order
/// or the scores. The id is text, not the integer userID of the requests.
/// </summary>
public sealed class RankEntry
{
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public GraphPicture? picture { get; set; }
    public int levelScore { get; set; }
}

// The social network's shapes.

public sealed class SocialTokenReply
{
    /// <summary>
    /// This class and the social ones below do not derive from Reply, so they carry no result
    /// packet; SocialError is the separate shape for errors.
    /// </summary>
    public string user_id { get; set; } = "";
    public string access_token { get; set; } = "";
    /// <summary>Unix seconds.</summary>
    public long expires_at { get; set; }
}

public sealed class GraphUser
{
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public GraphPicture? picture { get; set; }
}

/// <summary>
/// The address sits one level down, at picture.data.url, and both picture and data can be null on
/// the way there.
/// </summary>
public sealed class GraphPicture
{
    public GraphPictureData? data { get; set; }
}

public sealed class GraphPictureData
{
    public string url { get; set; } = "";
    public bool is_silhouette { get; set; }
}

/// <summary>
/// Wraps a list in an object, as in {"data":[…]}. The list starts empty, so a new instance can be
/// looped over without a null test.
/// </summary>
public sealed class GraphList<T>
{
    public List<T> data { get; set; } = new();
}

public sealed class AppRequestReply
{
    public string request { get; set; } = "";
    public List<string> to { get; set; } = new();
}

/// <summary>
/// Here "data" is a plain string, not the wrapped list of GraphList or the object of GraphPicture.
/// The sender may be null.
/// </summary>
public sealed class AppRequestItem
{
    public string id { get; set; } = "";
    public GraphUser? from { get; set; }
    public string message { get; set; } = "";
    public string title { get; set; } = "";
    public string data { get; set; } = "";
    public long created_time { get; set; }
}

/// <summary>
/// Nests the details, as in {"error":{"message":"…","code":0}}; the body is created with the
/// object, so its members can be set directly.
/// </summary>
public sealed class SocialError
{
    public SocialErrorBody error { get; set; } = new();
}

public sealed class SocialErrorBody
{
    public string message { get; set; } = "";
    public int code { get; set; }
}

/// <summary>The social login's refusals as the server words them; the game shows each in the player's language.</summary>
public static class SocialRefusals
{
    /// <summary>
    /// These texts are themselves what goes over the wire, so rewording one affects any game that
    /// recognises it by its text. Constants are also compiled into the assemblies that use them, so
    /// those need rebuilding after a change.
    /// </summary>
    public const string WrongPassword = "wrong name or password";
    public const string NameTaken = "that name is taken";
    /// <summary>
    /// The limits in this text and the next are only words; changing them here does not change what
    /// is accepted.
    /// </summary>
    public const string NameRule = "a name is 3 to 32 letters, digits, '_', '.' or '-'";
    public const string PasswordRule = "a password is 8 to 128 characters";
    public const string TooManyAttempts = "too many login attempts: try again later";
}
