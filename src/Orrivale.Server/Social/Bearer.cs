namespace Orrivale.Server.Social;

public static class Bearer
{
    /// <summary>The token of an "Authorization: Bearer …" header; null when there is none.</summary>
    public static string? From(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }
}
