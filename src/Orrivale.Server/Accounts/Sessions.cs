using System.Text.RegularExpressions;
using Orrivale.Server.Social;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Accounts;

/// <summary>Who is asking. After login every account and editor request carries its session token as
/// "Authorization: Bearer …"; the "userID" of a request must be the session's own.</summary>
public static partial class Sessions
{
    public static async Task<long> UserOf(HttpContext ctx, ServerContext s)
    {
        var token = Bearer.From(ctx) ?? throw new RefusedException(Status.SessionMissing, "no session: log in first", 401);
        return await s.Accounts.SessionUser(Secrets.HashToken(token))
               ?? throw new RefusedException(Status.SessionInvalid, "the session is unknown or has expired", 401);
    }

    public static async Task<long> UserFor(HttpContext ctx, ServerContext s, int requestUserId)
    {
        var user = await UserOf(ctx, s);
        if (user != requestUserId) throw new RefusedException(Status.WrongUser, "\"userID\" is not the session's user", 403);
        return user;
    }

    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,128}$")]
    private static partial Regex KeyPattern();

    /// <summary>The request's Idempotency-Key, checked; null when it carries none.</summary>
    public static string? IdempotencyKey(HttpContext ctx)
    {
        if (!ctx.Request.Headers.TryGetValue(Routes.IdempotencyHeader, out var values)) return null;
        var key = values.ToString();
        if (values.Count != 1 || !KeyPattern().IsMatch(key))
            throw new RefusedException(Status.BadField, "Idempotency-Key must be 1 to 128 letters, digits or _.:-");
        return key;
    }
}
