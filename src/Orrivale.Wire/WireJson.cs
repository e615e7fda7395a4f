using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orrivale.Wire;

public static class WireJson
{
    /// <summary>Names as declared, compact, numbers and booleans only in their own JSON types.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 32,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The "params" value of a request: Base64 of the UTF-8 JSON text.</summary>
    public static string EncodeParams(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
}
