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
    /// <summary>Waits before the transport tries a request again after no answer came (same idempotency key).</summary>
    public static readonly TimeSpan[] RetryWaits = { TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1.5) };

    private readonly IHttpService _http;
    private readonly Func<string?> _baseUrl;
    private readonly Action<TimeSpan, Action>? _later;

    /// <param name="baseUrl">The server's base address; null or empty plays offline (every request fails at once).</param>
    /// <param name="later">Runs an action after a wait, on the main thread; without it no request is tried twice.</param>
    public VxWWW(IHttpService http, Func<string?> baseUrl, Action<TimeSpan, Action>? later = null)
    {
        _http = http;
        _baseUrl = baseUrl;
        _later = later;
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
        var url = (BaseUrl ?? "") + path;
        Attempt(url, form, headers, callback, idempotencyKey != null ? 0 : RetryWaits.Length);
    }

    private void Attempt(string url, Dictionary<string, string> form, Dictionary<string, string> headers, Action<string?> callback, int attempt)
    {
        _http.PostForm(url, form, r =>
        {
            if (r.Success)
            {
                callback(r.Text ?? "");
                return;
            }
            // Only a request without any answer is tried again, and only one that carries its key: the
            // server then applies it once however many copies arrive.
            if (r.Status == 0 && attempt < RetryWaits.Length && _later != null && !string.IsNullOrEmpty(BaseUrl))
            {
                _later(RetryWaits[attempt], () => Attempt(url, form, headers, callback, attempt + 1));
                return;
            }
            callback(null);
        }, RequestTimeout, headers);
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
