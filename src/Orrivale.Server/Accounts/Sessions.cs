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

    /// <summary>The session's user when the account is an administrator; the flag is read from the store, never the request.</summary>
    public static async Task<long> AdminOf(HttpContext ctx, ServerContext s, string refusal)
    {
        var user = await UserOf(ctx, s);
        if (await s.Accounts.Find(user) is not { isAdmin: true }) throw new RefusedException(Status.NotAdmin, refusal, 403);
        return user;
    }

    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,128}$")]
    private static partial Regex KeyPattern();

    public const int MaxPriorKeys = 100;

    /// <summary>The "Prior-Idempotency-Keys" header: KEY=COINS pairs, comma-separated, of earlier requests
    /// that got no answer and whose coin gains this request carries again.</summary>
    public static List<PriorKey> PriorKeys(HttpContext ctx)
    {
        var list = new List<PriorKey>();
        if (!ctx.Request.Headers.TryGetValue(Routes.PriorKeysHeader, out var values)) return list;
        foreach (var part in string.Join(",", values.ToArray()).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.LastIndexOf('=');
            if (eq <= 0 || !KeyPattern().IsMatch(part[..eq]) || !int.TryParse(part[(eq + 1)..], out var coin)
                || coin < 0 || coin > Envelope.Checks.MaxCoinChange)
                throw new RefusedException(Status.BadField, $"{Routes.PriorKeysHeader} holds KEY=COINS pairs, coins 0 to {Envelope.Checks.MaxCoinChange}");
            if (list.All(p => p.Key != part[..eq])) list.Add(new PriorKey(part[..eq], coin));
        }
        if (list.Count > MaxPriorKeys) throw new RefusedException(Status.BadField, $"at most {MaxPriorKeys} prior keys");
        return list;
    }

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
