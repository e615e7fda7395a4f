using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Envelope;

/// <summary>A request read out of its envelope: the typed record and the JSON text it came as.</summary>
public sealed record Envelope<T>(T Request, string Json, string Route)
{
    /// <summary>What an idempotency key is bound to: the route and the exact request.</summary>
    public string Hash => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Route + "\n" + Json)));
}

/// <summary>
/// The form envelope: one field "params" holding Base64 of the UTF-8 JSON request. Every way a request can
/// be malformed ends in a refusal with its own status, read before anything is changed.
/// </summary>
public static class EnvelopeIo
{
    /// <summary>Largest body read; a level document travels twice Base64-encoded, so this leaves room for big boards.</summary>
    public const int MaxBodyBytes = 1 << 20;
    public const string ResultStatusItem = "orrivale.result_status";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async Task<Envelope<T>> Read<T>(HttpContext ctx) where T : class
    {
        var json = await ReadJson(ctx);
        T? request;
        try
        {
            request = JsonSerializer.Deserialize<T>(json, WireJson.Options);
        }
        catch (JsonException e)
        {
            throw new RefusedException(Status.BadField, "missing or mistyped field" + FieldOf(e));
        }
        if (request == null) throw new RefusedException(Status.BadField, "the request is null");
        Checks.Validate(request);
        return new Envelope<T>(request, json, ctx.Request.Path.Value ?? "");
    }

    /// <summary>The JSON text of the request, checked to be one JSON object.</summary>
    public static async Task<string> ReadJson(HttpContext ctx)
    {
        var req = ctx.Request;
        if (req.ContentLength > MaxBodyBytes)
            throw new RefusedException(Status.TooLarge, $"the request is larger than {MaxBodyBytes} bytes", 413);
        if (!req.HasFormContentType)
            throw new RefusedException(Status.NoParams, "expected a form post with the field \"params\"");

        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await req.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
        {
            body.Write(buffer, 0, n);
            if (body.Length > MaxBodyBytes)
                throw new RefusedException(Status.TooLarge, $"the request is larger than {MaxBodyBytes} bytes", 413);
        }
        body.Position = 0;

        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> form;
        try
        {
            using var reader = new FormReader(body, Encoding.UTF8)
            {
                ValueCountLimit = 16,
                KeyLengthLimit = 64,
                ValueLengthLimit = MaxBodyBytes,
            };
            form = await reader.ReadFormAsync(ctx.RequestAborted);
        }
        catch (InvalidDataException)
        {
            throw new RefusedException(Status.NoParams, "the form cannot be read");
        }
        if (!form.TryGetValue(Routes.ParamsField, out var values) || values.Count != 1 || string.IsNullOrEmpty(values[0]))
            throw new RefusedException(Status.NoParams, "the field \"params\" is missing");

        var b64 = values[0]!;
        var bytes = new byte[b64.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(b64, bytes, out var length))
            throw new RefusedException(Status.BadBase64, "\"params\" is not Base64");
        string json;
        try
        {
            json = StrictUtf8.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new RefusedException(Status.BadJson, "\"params\" is not UTF-8 text");
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RefusedException(Status.BadJson, "\"params\" is not a JSON object");
        }
        catch (JsonException)
        {
            throw new RefusedException(Status.BadJson, "\"params\" is not JSON");
        }
        return json;
    }

    private static string FieldOf(JsonException e)
    {
        // The message names the missing members or the path of the mistyped one; no request text is echoed.
        if (e.Path is { Length: > 0 } path && path != "$") return $" ({path})";
        var m = e.Message;
        var i = m.IndexOf("missing required properties", StringComparison.Ordinal);
        if (i >= 0)
        {
            var start = m.IndexOf('\'', i);
            var end = start >= 0 ? m.IndexOf('.', start) : -1;
            if (start >= 0 && end > start) return $" ({m[start..end]})";
        }
        return "";
    }

    /// <summary>Runs one envelope route: a refusal becomes a reply with its status and nothing changed.</summary>
    public static async Task<IResult> Handle(HttpContext ctx, Func<Task<Reply>> work)
    {
        try
        {
            var reply = await work();
            ctx.Items[ResultStatusItem] = reply.result_packet.status;
            return Results.Text(JsonSerializer.Serialize(reply, reply.GetType(), WireJson.Options), "application/json", Encoding.UTF8);
        }
        catch (RefusedException r)
        {
            ctx.Items[ResultStatusItem] = r.Status;
            return Refusal(r);
        }
    }

    public static IResult Refusal(RefusedException r) =>
        Results.Text(WireJson.Serialize(new Reply { result_packet = ResultPacket.Refuse(r.Status, r.Message) }),
            "application/json", Encoding.UTF8, r.HttpStatus);
}
