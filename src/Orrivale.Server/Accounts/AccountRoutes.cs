/*
 * Answers the account requests: login, user sync, stage sync, game finish and level ranking. Login
 * checks a social token and hands out a session; the other handlers take the user from that
 * session through Sessions.UserFor, so login has to come first. Each handler reads the envelope,
 * checks what it holds, makes its call on s.Accounts and wraps the result in a reply. A request is
 * turned down by throwing RefusedException inside EnvelopeIo.Handle, before the account store is
 * asked to change anything.
 */
using System.Text;
using Orrivale.Server.Envelope;
using Orrivale.Server.Social;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Accounts;

/// <summary>The /user/ routes: parse, authorise, one store operation, answer.</summary>
public static class AccountRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapPost(Routes.Login, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => Login(ctx, s)));
        app.MapPost(Routes.SyncUser, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => SyncUser(ctx, s)));
        app.MapPost(Routes.SyncStage, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => SyncStage(ctx, s)));
        app.MapPost(Routes.SyncGameFinish, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => SyncGameFinish(ctx, s)));
        app.MapPost(Routes.LevelRanking, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => Ranking(ctx, s)));
    }

    private static async Task<Reply> Login(HttpContext ctx, ServerContext s)
    {
        var e = await EnvelopeIo.Read<LoginRequest>(ctx);
        // A malformed key is refused here, before the token is looked up; a missing one gives null
        // and the login goes on.
        var key = Sessions.IdempotencyKey(ctx);
        var req = e.Request;
        // The social token must be known, unexpired and of the very account the request names.
        var token = await s.Social.FindToken(Secrets.HashToken(req.fbToken));
        // An unknown token, an fbID that is not a number and a token of another account get the
        // same answer, so the caller can't tell which check failed.
        if (token == null || !long.TryParse(req.fbID, out var fbId) || token.AccountId != fbId)
            throw new RefusedException(Status.SocialTokenInvalid, "the social login is not valid", 401);
        // The expiry second itself counts as expired: a token with ExpiresAt 1000 is refused when
        // the clock reads 1000.
        if (token.ExpiresAt <= s.Clock.GetUtcNow().ToUnixTimeSeconds())
            throw new RefusedException(Status.SocialTokenExpired, "the social login has expired", 401);
        var result = await s.Accounts.Login(token.AccountId, req, key, e.Hash, Sessions.PriorKeys(ctx));
        return new LoginReply { user_packet = result.Packet, session_token = result.SessionToken, session_expires_at = result.SessionExpiresAt };
    }

    private static async Task<Reply> SyncUser(HttpContext ctx, ServerContext s)
    {
        var e = await EnvelopeIo.Read<SyncUserRequest>(ctx);
        var key = Sessions.IdempotencyKey(ctx);
        // Throws 401 without a valid session and 403 when userID is not the session's user, so the
        // store gets the session's user.
        var user = await Sessions.UserFor(ctx, s, e.Request.userID);
        var r = e.Request;
        return new UserReply { user_packet = await s.Accounts.SyncUser(user, r, new DeviceInfo(r.deviceID, r.platform, r.appVersion), key, e.Hash, Sessions.PriorKeys(ctx)) };
    }

    private static async Task<Reply> SyncStage(HttpContext ctx, ServerContext s)
    {
        var e = await EnvelopeIo.Read<SyncStageRequest>(ctx);
        var user = await Sessions.UserFor(ctx, s, e.Request.userID);
        // Two refusals are possible: DecodeText throws for bad Base64 or bad UTF-8, and a null
        // from TryParse means readable text that is not a stage table.
        var table = StageTable.TryParse(DecodeText(e.Request.stages, "stages"))
                    ?? throw new RefusedException(Status.BadField, "\"stages\" is not a stage table");
        var r = e.Request;
        // No idempotency key is passed, unlike in the other two syncs. The merged table goes back
        // beside the packet.
        var (packet, merged) = await s.Accounts.SyncStage(user, table, new DeviceInfo(r.deviceID, r.platform, r.appVersion));
        return new SyncStageReply { user_packet = packet, stages = merged };
    }

    private static async Task<Reply> SyncGameFinish(HttpContext ctx, ServerContext s)
    {
        var e = await EnvelopeIo.Read<SyncGameFinishRequest>(ctx);
        var key = Sessions.IdempotencyKey(ctx);
        var user = await Sessions.UserFor(ctx, s, e.Request.userID);
        // Parsed before the store is called, so a bad list of results leaves the account as it
        // was.
        var dirty = DirtyStageTable.TryParse(DecodeText(e.Request.stages, "stages"))
                    ?? throw new RefusedException(Status.BadField, "\"stages\" is not a list of level results");
        return new UserReply { user_packet = await s.Accounts.SyncGameFinish(user, e.Request, dirty, key, e.Hash, Sessions.PriorKeys(ctx)) };
    }

    private static async Task<Reply> Ranking(HttpContext ctx, ServerContext s)
    {
        var e = await EnvelopeIo.Read<LevelRankingRequest>(ctx);
        var user = await Sessions.UserFor(ctx, s, e.Request.userID);
        var rows = await s.Accounts.Ranking(user, e.Request.level);
        // Entries keep the order in which the store returned the rows.
        return new RankingReply
        {
            ranking = rows.Select(r => new RankEntry
            {
                id = r.AccountId.ToString(), name = r.Name, picture = SocialRoutes.PictureOf(ctx, r.AccountId), levelScore = r.Score,
            }).ToList(),
        };
    }

    /// <summary>A Base64 member of a request, as UTF-8 text.</summary>
    public static string DecodeText(string base64, string member)
    {
        // Four Base64 characters hold three bytes, and the 3 spare bytes cover the rounding down:
        // 8 characters get 9 bytes for at most 6. The buffer is thus never too small, and a false
        // below can only mean bad Base64.
        var bytes = new byte[base64.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(base64, bytes, out var n))
            throw new RefusedException(Status.BadBase64, $"\"{member}\" is not Base64");
        try
        {
            // The second argument makes invalid bytes throw; without it they would quietly turn
            // into replacement characters. Only the first n bytes were written, so the rest of the
            // buffer is left out.
            return new UTF8Encoding(false, true).GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            throw new RefusedException(Status.BadField, $"\"{member}\" is not UTF-8 text");
        }
    }
}
