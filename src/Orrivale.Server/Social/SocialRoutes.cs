/*
 * Serves the account side of the game over HTTP: registration, login, friends, app requests and
 * pictures. Map binds each address to its handler. Register and Login check the posted form and
 * the throttle, then IssueToken stores the hash of a new token and hands out the token itself. The
 * handlers that read or change a signed-in account's data call Authorise first and stop at its
 * error; Logout needs just a token, and Picture needs none. Data comes from s.Social and is turned
 * into the graph's JSON shapes here.
 */
using System.Text.RegularExpressions;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Social;

/// <summary>
/// The social network the game logs in with: accounts with a name and a password, access tokens with an
/// expiry, the graph reads the game makes, friends and app requests. Plain form posts and JSON replies;
/// a token travels only in the Authorization header, never in an address.
/// </summary>
public static partial class SocialRoutes
{
    /// <summary>
    /// Counted after duplicate ids are removed.
    /// </summary>
    public const int MaxRecipients = 50;

    /// <summary>
    /// Register applies this rule; Login and AddFriend bound just the length, at 64, and leave the
    /// rest to the lookup.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]{3,32}$")]
    private static partial Regex NamePattern();

    public static void Map(WebApplication app)
    {
        app.MapPost(Routes.SocialRegister, Register);
        app.MapPost(Routes.SocialLogin, Login);
        app.MapPost(Routes.SocialLogout, Logout);
        app.MapGet(Routes.SocialMe, Me);
        app.MapGet(Routes.SocialFriends, Friends);
        app.MapPost(Routes.SocialFriends, AddFriend);
        app.MapGet(Routes.SocialFriendRequests, FriendRequests);
        app.MapGet(Routes.SocialInvitableFriends, InvitableFriends);
        app.MapPost(Routes.SocialAppRequests, SendAppRequests);
        app.MapGet(Routes.SocialAppRequests, AppRequests);
        app.MapGet(Routes.SocialPicturePrefix + "{file}", Picture);
    }

    /// <summary>
    /// The HTTP status is repeated as the code inside the JSON body, so the two agree.
    /// </summary>
    private static IResult Error(int http, string message) =>
        Results.Json(new SocialError { error = new SocialErrorBody { message = message, code = http } }, WireJson.Options, statusCode: http);

    /// <summary>The posted form, or null when the body is no form or the form reader turns it down (too many
    /// fields, too long, a NUL): such a request is answered 400, never 500, and reaches no table.</summary>
    private static async Task<IFormCollection?> Form(HttpContext ctx)
    {
        // Tested first because reading a form from another content type throws an exception that
        // the filter below does not catch.
        if (!ctx.Request.HasFormContentType) return null;
        IFormCollection form;
        try
        {
            // A client that goes away cancels the read; that cancellation is not among the caught
            // types and travels on to the caller.
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return null;
        }
        return form;
    }

    /// <summary>
    /// A field missing from the form comes out as an empty string, not null, so the callers' length
    /// and pattern checks deal with it. Null means there was no readable form at all.
    /// </summary>
    private static async Task<(string name, string password)?> Credentials(HttpContext ctx) =>
        await Form(ctx) is { } form ? (form["name"].ToString(), form["password"].ToString()) : null;

    /// <summary>The login throttle's refusal: the social error with the seconds to wait in Retry-After.</summary>
    private static IResult TooMany(HttpContext ctx, TimeSpan wait)
    {
        // Rounded up and at least 1, so a client that waits as told does not come back too early:
        // 61.3 seconds gives 62, and 0.2 gives 1.
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(429, SocialRefusals.TooManyAttempts);
    }

    /// <summary>
    /// Null when the connection has no IP address; the throttle then counts all such callers under
    /// one shared key.
    /// </summary>
    private static string? Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString();

    /// <summary>
    /// The cheap checks come before the password hash, which is slow by design. The throttle is
    /// asked by address alone, as no existing account is being tried yet. A new account gets its
    /// token in the same reply, so no login has to follow.
    /// </summary>
    private static async Task<IResult> Register(HttpContext ctx, ServerContext s)
    {
        if (await Credentials(ctx) is not var (name, password))
            return Error(400, "expected a form with \"name\" and \"password\"");
        if (s.Logins.RetryAfter(null, Address(ctx)) is { } wait) return TooMany(ctx, wait);
        if (!NamePattern().IsMatch(name))
            return Error(400, SocialRefusals.NameRule);
        if (password.Length < 8 || password.Length > 128)
            return Error(400, SocialRefusals.PasswordRule);
        // A null id means the name is taken, and the store is what decides it; the hash has been
        // paid for by then.
        var id = await s.Social.CreateAccount(name, Secrets.HashPassword(password, s.Settings.PasswordIterations));
        if (id == null)
        {
            // a taken name tells that the account exists: probing for names counts like a wrong password
            s.Logins.Failed(null, Address(ctx));
            return Error(409, SocialRefusals.NameTaken);
        }
        return Results.Json(await IssueToken(s, id.Value), WireJson.Options);
    }

    private static async Task<IResult> Login(HttpContext ctx, ServerContext s)
    {
        // The length limits are checked before the throttle, the store or the hash see the input,
        // so an oversized name or password costs nothing more and is not counted as a failure.
        if (await Credentials(ctx) is not var (name, password) || name.Length == 0 || name.Length > 64 || password.Length > 128)
            return Error(400, "expected a form with \"name\" and \"password\"");
        // Turned away before any hash is made: a name or an address past its failed logins waits, even with the right password.
        var address = Address(ctx);
        if (s.Logins.RetryAfter(name, address) is { } wait) return TooMany(ctx, wait);
        var account = await s.Social.FindByName(name);
        // An unknown name costs a hash like a wrong password, so timing tells nothing.
        var ok = Secrets.VerifyPassword(password, account?.PasswordHash ?? Secrets.DummyHash(s.Settings.PasswordIterations));
        // An unknown name and a wrong password share one branch, one count and one reply, so the
        // answer does not tell which it was. Keep them together when changing either.
        if (account == null || !ok)
        {
            s.Logins.Failed(name, address);
            return Error(401, SocialRefusals.WrongPassword);
        }
        // Clears the count of the name; failures counted for the address stay until they leave the
        // window.
        s.Logins.Succeeded(name);
        return Results.Json(await IssueToken(s, account.Id), WireJson.Options);
    }

    private static async Task<SocialTokenReply> IssueToken(ServerContext s, long accountId)
    {
        // The store receives just the hash, so this reply is the one place the plain token
        // appears; a client that loses it has to log in again.
        var token = Secrets.NewToken("sat_");
        var expires = s.Clock.GetUtcNow().Add(s.Settings.AccessTokenLifetime).ToUnixTimeSeconds();
        await s.Social.SaveToken(accountId, Secrets.HashToken(token), expires);
        return new SocialTokenReply { user_id = accountId.ToString(), access_token = token, expires_at = expires };
    }

    /// <summary>The account of a valid access token, or the error to answer.</summary>
    public static async Task<(AccountRow? account, IResult? error)> Authorise(HttpContext ctx, ServerContext s)
    {
        var token = Bearer.From(ctx);
        if (token == null) return (null, Error(401, "an access token is needed"));
        var row = await s.Social.FindToken(Secrets.HashToken(token));
        if (row == null) return (null, Error(401, "unknown access token"));
        // The expiry second itself is already too late: a token with ExpiresAt 1000 is refused
        // when the clock reads 1000.
        if (row.ExpiresAt <= s.Clock.GetUtcNow().ToUnixTimeSeconds()) return (null, Error(401, "the access token has expired"));
        var account = await s.Social.FindById(row.AccountId);
        // Exactly one half of the pair is set on each return, which is what lets callers write me!
        // once error is null.
        return account == null ? (null, Error(401, "unknown access token")) : (account, null);
    }

    private static async Task<IResult> Logout(HttpContext ctx, ServerContext s)
    {
        var token = Bearer.From(ctx);
        if (token == null) return Error(401, "an access token is needed");
        // The token is not checked for validity first, and the reply is the same whether or not a
        // row was there, so a logout can be repeated.
        await s.Social.DeleteToken(Secrets.HashToken(token));
        return Results.Json(new { success = true });
    }

    private static async Task<IResult> Me(HttpContext ctx, ServerContext s)
    {
        var (me, error) = await Authorise(ctx, s);
        return error ?? Results.Json(GraphUserOf(ctx, me!), WireJson.Options);
    }

    public static GraphUser GraphUserOf(HttpContext ctx, AccountRow a) => new()
    {
        id = a.Id.ToString(),
        name = a.Name,
        picture = PictureOf(ctx, a.Id),
    };

    /// <summary>
    /// The url is absolute and takes scheme and host from the current request, so it leads back to
    /// the host name the client itself used.
    /// </summary>
    public static GraphPicture PictureOf(HttpContext ctx, long accountId) => new()
    {
        // Every picture is the network's own drawing: nobody uploads one.
        data = new GraphPictureData { url = $"{ctx.Request.Scheme}://{ctx.Request.Host}{Routes.SocialPicturePrefix}{accountId}.png", is_silhouette = true },
    };

    /// <summary>
    /// A missing or unreadable limit gives 100, and a number is pulled into 1 to 100: "0" gives 1
    /// and "500" gives 100.
    /// </summary>
    private static int Limit(HttpContext ctx) =>
        int.TryParse(ctx.Request.Query["limit"], out var n) ? Math.Clamp(n, 1, 100) : 100;

    /// <summary>Friends who play the game.</summary>
    private static async Task<IResult> Friends(HttpContext ctx, ServerContext s)
    {
        var (me, error) = await Authorise(ctx, s);
        if (error != null) return error;
        // UserId is set for friends who have a game user. The filter runs before Take, so the
        // limit counts players and not the friends that were skipped.
        var list = (await s.Social.Friends(me!.Id)).Where(f => f.UserId != null).Take(Limit(ctx));
        return Results.Json(new GraphList<GraphUser> { data = list.Select(f => GraphUserOf(ctx, f)).ToList() }, WireJson.Options);
    }

    /// <summary>Friends who have not played yet: the ones an invite is for.</summary>
    private static async Task<IResult> InvitableFriends(HttpContext ctx, ServerContext s)
    {
        var (me, error) = await Authorise(ctx, s);
        if (error != null) return error;
        // The complement of Friends: the same list, keeping those without a game user, so one
        // friend appears in one of the two replies.
        var list = (await s.Social.Friends(me!.Id)).Where(f => f.UserId == null).Take(Limit(ctx));
        return Results.Json(new GraphList<GraphUser> { data = list.Select(f => GraphUserOf(ctx, f)).ToList() }, WireJson.Options);
    }

    private static async Task<IResult> FriendRequests(HttpContext ctx, ServerContext s)
    {
        var (me, error) = await Authorise(ctx, s);
        if (error != null) return error;
        // The limit query value is not read here; the store's whole list is returned.
        var list = await s.Social.FriendRequestsTo(me!.Id);
        return Results.Json(new GraphList<GraphUser> { data = list.Select(f => GraphUserOf(ctx, f)).ToList() }, WireJson.Options);
    }

    private static async Task<IResult> AddFriend(HttpContext ctx, ServerContext s)
    {
        var (me, error) = await Authorise(ctx, s);
        if (error != null) return error;
        if (await Form(ctx) is not { } form) return Error(400, "expected a form with \"name\"");
        var name = form["name"].ToString();
        if (name.Length is 0 or > 64) return Error(400, "expected a form with \"name\"");
        // Outcomes other than the two refusals are sent as the lower-cased name of the enum
        // member, so renaming a member of FriendOutcome changes what clients receive.
        return await s.Social.AddFriend(me!.Id, name) switch
        {
            FriendOutcome.NoSuchAccount => Error(404, "no such account"),
            FriendOutcome.Self => Error(400, "an account is no friend of its own"),
            var outcome => Results.Json(new { result = outcome.ToString().ToLowerInvariant() }),
        };
    }

    private static async Task<IResult> SendAppRequests(HttpContext ctx, ServerContext s)
    {
        var (me, error) = await Authorise(ctx, s);
        if (error != null) return error;
        if (await Form(ctx) is not { } form) return Error(400, "expected a form with \"to\" and \"message\"");
        var to = new List<long>();
        // One unreadable id refuses the whole request before anything is sent. Blanks and empty
        // entries are dropped, so "7, 8,,7" reads as 7, 8, 7.
        foreach (var part in form["to"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!long.TryParse(part, out var id)) return Error(400, "\"to\" is a comma-separated list of account ids");
            to.Add(id);
        }
        // Duplicates go before the counts are checked, so 60 copies of one id are one recipient
        // and pass.
        to = to.Distinct().ToList();
        if (to.Count == 0) return Error(400, "no recipients");
        if (to.Count > MaxRecipients) return Error(400, $"at most {MaxRecipients} recipients");
        var message = form["message"].ToString();
        var title = form["title"].ToString();
        var data = form["data"].ToString();
        if (message.Length > 500 || title.Length > 100 || data.Length > 1000) return Error(400, "message, title or data too long");
        // Null means that some recipient is not a friend. The reply lists the recipients the store
        // returned, not the ids that were posted.
        var sent = await s.Social.SendAppRequests(me!.Id, to, message, title, data);
        if (sent == null) return Error(403, "every recipient must be a friend");
        return Results.Json(new AppRequestReply { request = sent.Value.id.ToString(), to = sent.Value.to.Select(t => t.ToString()).ToList() }, WireJson.Options);
    }

    private static async Task<IResult> AppRequests(HttpContext ctx, ServerContext s)
    {
        var (me, error) = await Authorise(ctx, s);
        if (error != null) return error;
        var list = await s.Social.AppRequestsTo(me!.Id);
        // The sender's id and name come with each row, so no account is looked up per item.
        return Results.Json(new GraphList<AppRequestItem>
        {
            data = list.Select(r => new AppRequestItem
            {
                id = r.Id.ToString(),
                from = new GraphUser { id = r.FromId.ToString(), name = r.FromName, picture = PictureOf(ctx, r.FromId) },
                message = r.Message, title = r.Title, data = r.Data, created_time = r.CreatedAt,
            }).ToList(),
        }, WireJson.Options);
    }

    private static IResult Picture(string file)
    {
        // The suffix test runs first, so the slice cannot go below zero length; a bare ".png"
        // leaves an empty text that fails to parse. Whether the account exists is not asked: every
        // id from 1 up has a drawing.
        if (!file.EndsWith(".png", StringComparison.Ordinal) || !long.TryParse(file[..^4], out var id) || id < 1)
            return Results.NotFound();
        return Results.Bytes(Identicon.Png(id), "image/png");
    }
}
