/*
 * Exercises how the server unwraps a posted request and refuses a bad one, by sending real HTTP
 * requests to a test host and reading back the envelope status, the HTTP code and the stored rows.
 * The facts live in an abstract suite that takes the store engine, and two sealed subclasses run
 * them on SQLite and on Postgres. Every test starts its own host, so row counts begin at zero. The
 * outage tests stand apart because they wreck the SQLite file on disk.
 */
using System.Net;
using System.Text;
using Dapper;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

public abstract class EnvelopeSuite(Engine engine)
{
    /// <summary>
    /// Rows of label, raw params value and expected status, going from no value at all through
    /// Base64 and JSON down to single fields. The field rows mostly take one valid sync and alter
    /// it by text replacement, so they depend on how that sync serialises: if "coin":10 or the
    /// device id 0a1b2c3d changed there, the replacement would find nothing and the row would post
    /// a valid request.
    /// </summary>
    public static TheoryData<string, string, int> Malformed()
    {
        var good = TestServerHost.SyncOf(1, 10);
        string P(string json) => WireJson.EncodeParams(json);
        // Text that decodes from Base64 but is not UTF-8 counts as bad JSON, not as bad Base64.
        // The deep nesting row is balanced JSON, so its depth of a hundred arrays is the reason
        // for its refusal.
        return new TheoryData<string, string, int>
        {
            { "no params", "", Status.NoParams },
            { "not Base64", "%%%not base64%%%", Status.BadBase64 },
            { "not UTF-8", Convert.ToBase64String(new byte[] { 0xC3, 0x28, 0xFF }), Status.BadJson },
            { "not JSON", P("{\"userID\": 1,"), Status.BadJson },
            { "a JSON array", P("[1,2,3]"), Status.BadJson },
            { "a missing field", P("{\"deviceID\":\"d\",\"platform\":\"p\",\"bundleID\":\"b\",\"appVersion\":\"1\",\"userID\":1,\"coin\":10}"), Status.BadField },
            { "a number sent as text", P(WireJson.Serialize(good).Replace("\"coin\":10", "\"coin\":\"10\"")), Status.BadField },
            { "a fraction for an integer", P(WireJson.Serialize(good).Replace("\"coin\":10", "\"coin\":10.5")), Status.BadField },
            { "a null text", P(WireJson.Serialize(good).Replace("\"deviceID\":\"0a1b2c3d\"", "\"deviceID\":null")), Status.BadField },
            { "a NUL in a text", P(WireJson.Serialize(good).Replace("0a1b2c3d", "0a1b\\u0000")), Status.BadField },
            { "a very long field", P(WireJson.Serialize(good).Replace("0a1b2c3d", new string('x', 5000))), Status.BadField },
            { "a coin change past the limit", P(WireJson.Serialize(good).Replace("\"coin\":10", "\"coin\":2000000000")), Status.BadField },
            { "nesting too deep", P("{\"a\":" + new string('[', 100) + new string(']', 100) + "}"), Status.BadJson },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_request_gets_its_refusal_and_changes_nothing(string why, string paramsValue, int status)
    {
        await using var h = await TestServerHost.Start(engine);
        var (id, session, _) = await h.Player("ann", coin: 1000);
        var a = await h.PostParams(Routes.SyncUser, paramsValue.Replace("\"userID\":1,", $"\"userID\":{id},"), session, "k-" + why.Length);
        // A plain Assert.True carries the row's label and the reply body into the failure message,
        // which Assert.Equal would not show.
        Assert.True(status == a.Status, $"{why}: {a.Body}");
        Assert.NotEqual(HttpStatusCode.InternalServerError, a.Http);
        Assert.False(string.IsNullOrEmpty(a.Body.GetProperty("result_packet").GetProperty("message").GetString()));
        // Read from the store rather than from the reply: the balance set up as 1000 would have
        // moved had the sync been applied.
        Assert.Equal(1000, (await h.Context.Accounts.Find(id))!.coin);
    }

    [Fact]
    public async Task Oversized_and_non_form_bodies_are_refused_before_they_are_read()
    {
        await using var h = await TestServerHost.Start(engine);
        // The value alone is ten characters over the body limit, so the request is too large
        // whatever the form encoding adds.
        var huge = new string('A', Orrivale.Server.Envelope.EnvelopeIo.MaxBodyBytes + 10);
        var big = await h.PostParams(Routes.PlayLog, huge);
        Assert.Equal(Status.TooLarge, big.Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.Http);

        // A JSON content type holds no form field, so the answer is the same as for a form without
        // params.
        using var json = new HttpRequestMessage(HttpMethod.Post, Routes.PlayLog) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        var notForm = await h.Send(json);
        Assert.Equal(Status.NoParams, notForm.Status);
        // Covers both requests above: neither may leave a play row behind.
        Assert.Equal(0, await h.Context.Analytics.PlayCount());
    }

    [Fact]
    public async Task Play_log_and_analytics_batches_are_stored_without_an_account()
    {
        await using var h = await TestServerHost.Start(engine);
        // Sent with no session and no user id, which is what makes this a test of storing without
        // an account.
        var play = await h.Post(Routes.PlayLog, new PlayLogRequest
        {
            bundleID = "com.orrivale.game", appVersion = "1.0", deviceID = "abc", stage = 3, score = 4200, moved = 17, moveRemain = 3, isClear = true,
        });
        Assert.Equal(0, play.Status);
        var events = await h.Post(Routes.AnalyticsEvents, new AnalyticsEventsRequest
        {
            deviceID = "abc", bundleID = "com.orrivale.game", appVersion = "1.0",
            events = [new AnalyticsEvent { name = "ShowPopup_PopupComplete", time = 1 }, new AnalyticsEvent { name = "Reward_WinPopup", param = "coin", value = "50" }],
        });
        Assert.Equal(0, events.Status);
        Assert.Equal(2, await h.Context.Analytics.EventCount());
        // QuerySingle throws unless exactly one row comes back, so this also checks that the play
        // was stored once. Dapper fills a value tuple by column position, so the SELECT order must
        // match the tuple; isClear = true reads back as 1.
        var row = await h.Context.Db.Read(c => c.QuerySingleAsync<(long stage, long score, long clear)>("SELECT stage, score, is_clear FROM play_log"));
        Assert.Equal((3L, 4200L, 1L), row);

        // A batch of 201 events is refused whole: the count stays at the 2 stored before, with no
        // partial insert.
        var tooMany = await h.Post(Routes.AnalyticsEvents, new AnalyticsEventsRequest
        {
            deviceID = "abc", bundleID = "b", appVersion = "1",
            events = Enumerable.Range(0, 201).Select(i => new AnalyticsEvent { name = "e" + i }).ToList(),
        });
        Assert.Equal(Status.BadField, tooMany.Status);
        Assert.Equal(2, await h.Context.Analytics.EventCount());
    }

    [Fact]
    public async Task Request_logs_name_the_route_and_status_but_never_a_token_or_password()
    {
        await using var h = await TestServerHost.Start(engine);
        var social = await h.Register("ann", "hunter2hunter2");
        var login = await h.Post(Routes.Login, TestServerHost.LoginOf(social));
        var session = login.Body.GetProperty("session_token").GetString()!;
        await h.Post(Routes.SyncUser, TestServerHost.SyncOf(login.User.GetProperty("userID").GetInt32(), 5), session, "key-1");
        // The token goes into the query string on purpose, since a logger that writes full URLs
        // would leak it there. The "access_token=" entry below catches such a query string even if
        // the value were masked.
        await h.SocialGet(Routes.SocialMe + "?access_token=" + social.access_token, social.access_token);

        var lines = h.Logs.Lines;
        Assert.Contains(lines, l => l.Contains("POST /user/SyncUser 200 status=0"));
        foreach (var secret in new[] { social.access_token, session, "hunter2hunter2", "access_token=" })
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }

    [Fact]
    public async Task Health_names_the_store()
    {
        await using var h = await TestServerHost.Start(engine);
        var (http, body) = await h.SocialGet(Routes.Health, null);
        Assert.Equal(HttpStatusCode.OK, http);
        Assert.Equal("ok", body.GetProperty("status").GetString());
        Assert.Equal(engine.ToString().ToLowerInvariant(), body.GetProperty("store").GetString());
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited facts need a concrete class per engine.
/// </summary>
public sealed class EnvelopeOnSqlite() : EnvelopeSuite(Engine.Sqlite);

public sealed class EnvelopeOnPostgres() : EnvelopeSuite(Engine.Postgres);

public sealed class StoreOutageTests
{
    [Fact]
    public async Task A_store_out_of_reach_answers_503_with_status_99_and_a_fault_of_the_code_stays_500()
    {
        await using var h = await TestServerHost.Start();
        var (id, session, _) = await h.Player("ann");
        // the database file gone and a folder in its place: nothing can open it
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The name must match the file the server opens in its data folder. The pools are cleared
        // first because a pooled connection would still hold the old file open.
        var file = Path.Combine(h.DataDir, "orrivale-server.db");
        foreach (var f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);
        // Deleting alone would not do, since SQLite can create a fresh empty file at a free path;
        // a folder there makes opening fail.
        Directory.CreateDirectory(file);

        var r = await h.Post(Routes.SyncUser, TestServerHost.SyncOf(id, 5), session, "k1");
        Assert.Equal((HttpStatusCode.ServiceUnavailable, Status.ServerError), (r.Http, r.Status));
        Assert.NotEmpty(r.Body.GetProperty("result_packet").GetProperty("message").GetString()!);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await h.SocialGet(Routes.Health, null)).Item1);

        // Checks the classifier directly: a driver error around a socket failure and a timeout
        // count as an outage, while ordinary program faults do not and so keep their 500.
        Assert.True(ServerApp.IsStoreOutage(new Npgsql.NpgsqlException("refused", new System.Net.Sockets.SocketException())));
        Assert.True(ServerApp.IsStoreOutage(new TimeoutException()));
        Assert.False(ServerApp.IsStoreOutage(new InvalidOperationException("a fault of our own")));
        Assert.False(ServerApp.IsStoreOutage(new NullReferenceException()));
    }
}
