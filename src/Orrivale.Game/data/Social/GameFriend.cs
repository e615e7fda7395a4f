using System.Text.Json;

namespace Orrivale.Game;

/// <summary>A friend with progress, as the ranking cells show one.</summary>
public sealed class GameFriend
{
    public string id = "";
    public string name = "";
    /// <summary>The picture is the network's placeholder.</summary>
    public bool isSilhouette;
    public string picture = "";
    public List<int> score = new();
    public int levelScore;

    /// <summary>Reads the graph shape ("id", "name", "picture"."data"."url" and "is_silhouette"); a member
    /// that is missing or of another type leaves its field empty.</summary>
    public static GameFriend FromJson(JsonElement e)
    {
        var f = new GameFriend();
        FriendJson.Read(e, out f.id, out f.name, out f.isSilhouette, out f.picture);
        return f;
    }
}

/// <summary>A friend who can be invited.</summary>
public sealed class InvitableFriend
{
    public string id = "";
    public string name = "";
    public bool isSilhouette;
    public string picture = "";

    public static InvitableFriend FromJson(JsonElement e)
    {
        var f = new InvitableFriend();
        FriendJson.Read(e, out f.id, out f.name, out f.isSilhouette, out f.picture);
        return f;
    }

    /// <summary>The friends of a graph answer's "data" array; nothing when the text is not such an answer.</summary>
    public static List<InvitableFriend> ParseList(string? text)
    {
        var list = new List<InvitableFriend>();
        if (string.IsNullOrEmpty(text)) return list;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out var data)
                && data.ValueKind == JsonValueKind.Array)
                foreach (var e in data.EnumerateArray())
                    list.Add(FromJson(e));
        }
        catch (JsonException)
        {
        }
        return list;
    }
}

internal static class FriendJson
{
    public static void Read(JsonElement e, out string id, out string name, out bool isSilhouette, out string picture)
    {
        id = Text(e, "id");
        name = Text(e, "name");
        // A name sent with escaped characters ("Caf\u00e9") is shown as the characters.
        if (name.Contains("\\u", StringComparison.Ordinal)) name = VxMisc.DecodeEncodedNonAsciiCharacters(name);
        isSilhouette = false;
        picture = "";
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.Object
            && p.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
        {
            picture = Text(d, "url");
            isSilhouette = d.TryGetProperty("is_silhouette", out var s) && s.ValueKind == JsonValueKind.True;
        }
    }

    private static string Text(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
