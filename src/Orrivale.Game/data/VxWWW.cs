using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>
/// The request envelope of the game server: a form post whose one field "params" holds Base64 of the
/// request's JSON text. The callback runs exactly once, on the main thread, with the reply text on a 2xx
/// answer and with null on anything else. The session token and idempotency keys travel as headers.
/// </summary>
public sealed class VxWWW : VxSingleton
{
    /// <summary>Account requests give up after this long: a player waits on some of them.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly IHttpService _http;
    private readonly Func<string?> _baseUrl;

    /// <param name="baseUrl">The server's base address; null or empty plays offline (every request fails at once).</param>
    public VxWWW(IHttpService http, Func<string?> baseUrl)
    {
        _http = http;
        _baseUrl = baseUrl;
    }

    public string? BaseUrl => _baseUrl()?.TrimEnd('/');

    /// <summary>The session of the last server login; sent with every request while set. Never logged.</summary>
    public string? SessionToken { get; set; }

    /// <summary>Posts <paramref name="fields"/> (a wire record, printed with its members in order).</summary>
    /// <param name="priorKeys">Earlier keyed requests without an answer whose coins this one carries again (KEY=COINS,…).</param>
    public void SendPost(string path, object fields, Action<string?> callback, string? idempotencyKey = null, string? priorKeys = null) =>
        SendPostJson(path, JsonSerializer.Serialize(fields, fields.GetType(), WireJson.Options), callback, idempotencyKey, priorKeys);

    public void SendPostJson(string path, string json, Action<string?> callback, string? idempotencyKey = null, string? priorKeys = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var form = new Dictionary<string, string> { [Routes.ParamsField] = VxMisc.EncodeBase64(json) };
        var headers = new Dictionary<string, string>();
        if (!string.IsNullOrEmpty(SessionToken)) headers["Authorization"] = "Bearer " + SessionToken;
        if (idempotencyKey != null) headers[Routes.IdempotencyHeader] = idempotencyKey;
        if (!string.IsNullOrEmpty(priorKeys)) headers[Routes.PriorKeysHeader] = priorKeys;
        // Nothing is tried again here: a request that got no answer leaves its coins and its key with the
        // caller, and the next request carries both, so the server counts them once.
        _http.PostForm((BaseUrl ?? "") + path, form, r => callback(r.Success ? r.Text ?? "" : null), RequestTimeout, headers);
    }

    /// <summary>The acceptance test of a reply: text that parses as a JSON object whose
    /// "result_packet"."status" is 0 and that has every member in <paramref name="required"/>.</summary>
    public static bool TryAccept(string? text, out JsonElement root, params string[] required)
    {
        root = default;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object
                || !r.TryGetProperty("result_packet", out var packet) || packet.ValueKind != JsonValueKind.Object
                || !packet.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.Number
                || !status.TryGetInt32(out var code) || code != Status.Ok)
                return false;
            foreach (var member in required)
                if (!r.TryGetProperty(member, out var m) || m.ValueKind == JsonValueKind.Null) return false;
            root = r.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A fresh idempotency key for one coin-changing request.</summary>
    public static string NewKey() => Guid.NewGuid().ToString("N");
}
