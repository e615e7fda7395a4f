/*
 * Posts login, coin sync, stage sync, game finish and play log requests to a test server and
 * checks both the replies and what the store holds afterwards. The abstract suite carries the
 * shared tests, and its two sealed subclasses run them on SQLite and PostgreSQL. Each test starts
 * its own host, creates accounts through it, and passes the returned user id and session to later
 * requests. An idempotency key names one coin change, so many tests send a key twice and expect a
 * single effect. The PostgreSQL subclass adds a test with several servers on one database.
 */
using System.Net;
using System.Text.Json;
using Dapper;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

/// <summary>The account rules, run on each store engine.</summary>
public abstract class AccountSuite(Engine engine)
{
    private Task<TestServerHost> Host() => TestServerHost.Start(engine);

    /// <summary>
    /// The table travels as a string field inside the request, so it is turned into text first and
    /// then encoded as a parameter.
    /// </summary>
    private static string StagesParam(StageTable t) => WireJson.EncodeParams(t.ToText());

    /// <summary>
    /// Builds a table of full device length with zeros for levels not named. Levels count from 1
    /// and the lists from 0, so (5, 40, 1) puts 40 points and 1 star at index 4; level 0 would
    /// throw.
    /// </summary>
    private static StageTable Table(params (int level, int score, int stars)[] results)
    {
        var t = new StageTable
        {
            scores = Enumerable.Repeat(0, StageTable.DeviceLength).ToList(),
            stars = Enumerable.Repeat(0, StageTable.DeviceLength).ToList(),
        };
        foreach (var (level, score, stars) in results) { t.scores[level - 1] = score; t.stars[level - 1] = stars; }
        return t;
    }

    private static SyncStageRequest StageSync(int userId, StageTable t) => new()
    {
        deviceID = "0a1b2c3d", platform = "LinuxPlayer", bundleID = "com.orrivale.game", appVersion = "1.0", userID = userId, stages = StagesParam(t),
    };

    /// <summary>
    /// Unlike StageSync, this sends only the changed levels, along with the coins gained since the
    /// last confirmed sync.
    /// </summary>
    private static SyncGameFinishRequest Finish(int userId, int level, int coinForSync, DirtyStageTable dirty) => new()
    {
        userID = userId, deviceID = "0a1b2c3d", platform = "LinuxPlayer", bundleID = "com.orrivale.game", appVersion = "1.0",
        level = level, coinForSync = coinForSync, stages = WireJson.EncodeParams(dirty.ToText()),
    };

    [Fact]
    public async Task First_login_takes_the_device_values_and_a_second_adds_only_the_unconfirmed_coins()
    {
        await using var h = await Host();
        var social = await h.Register("ann");
        // No account exists yet, so the device's 1234 coins, level 7 and chest count 45 become the
        // account's starting values.
        var first = await h.Post(Routes.Login, TestServerHost.LoginOf(social, coin: 1234, level: 7, chestUsed: 45));
        Assert.Equal(0, first.Status);
        Assert.Equal(1234, first.Coin);
        Assert.Equal(7, first.User.GetProperty("level").GetInt32());
        Assert.Equal(45, first.User.GetProperty("chestUsed").GetInt32());
        Assert.False(first.User.GetProperty("isStageDirty").GetBoolean());
        Assert.False(first.User.GetProperty("isAdmin").GetBoolean());
        Assert.StartsWith("ses_", first.Body.GetProperty("session_token").GetString());

        // Another device: its own coins are not the account's; only its unconfirmed 30 are added.
        var second = await h.Post(Routes.Login, TestServerHost.LoginOf(social, coin: 5, coinForSync: 30, level: 2, chestUsed: 0,
            stageMd5: "0123456789abcdef0123456789abcdef"), key: "login-2");
        Assert.Equal(0, second.Status);
        // 1234 + 30 = 1264; the 5 coins held by the second device are left out.
        Assert.Equal(1264, second.Coin);
        // The device's lower level 2 and chest count 0 do not pull the account's values down.
        Assert.Equal(7, second.User.GetProperty("level").GetInt32());
        Assert.Equal(45, second.User.GetProperty("chestUsed").GetInt32());
        // The digest sent does not match the account's stage table, which tells the device that
        // its results need a sync.
        Assert.True(second.User.GetProperty("isStageDirty").GetBoolean());
        // The same social account leads back to the same user instead of making a second one.
        Assert.Equal(first.User.GetProperty("userID").GetInt32(), second.User.GetProperty("userID").GetInt32());
    }

    [Fact]
    public async Task Login_with_a_social_token_that_is_unknown_expired_or_of_another_account_is_refused_and_creates_nothing()
    {
        await using var h = await Host();
        var ann = await h.Register("ann");
        var bob = await h.Register("bob");
        // Each case spoils one half of the pair of user id and token. The second uses a token that
        // is valid for bob, so the server has to check whom a token belongs to and not only that
        // it exists.
        var cases = new (string why, LoginRequest req, int status)[]
        {
            ("unknown token", TestServerHost.LoginOf(new SocialTokenReply { user_id = ann.user_id, access_token = "sat_nope" }), Status.SocialTokenInvalid),
            ("another account's token", TestServerHost.LoginOf(new SocialTokenReply { user_id = ann.user_id, access_token = bob.access_token }), Status.SocialTokenInvalid),
            ("id that is no number", TestServerHost.LoginOf(new SocialTokenReply { user_id = "1 OR 1=1", access_token = ann.access_token }), Status.SocialTokenInvalid),
        };
        foreach (var (why, req, status) in cases)
        {
            var a = await h.Post(Routes.Login, req);
            Assert.True(status == a.Status, why);
            Assert.Equal(HttpStatusCode.Unauthorized, a.Http);
        }
        // Nothing but the clock makes ann's own token fail here, and the reply has a status of its
        // own, apart from an invalid token.
        h.Clock.Advance(TimeSpan.FromDays(61));
        var expired = await h.Post(Routes.Login, TestServerHost.LoginOf(ann));
        Assert.Equal(Status.SocialTokenExpired, expired.Status);
        // Registering a social account adds no row to users, so zero shows that none of the four
        // refused logins created a player.
        Assert.Equal(0, await h.Context.Db.Read(c => c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM users")));
    }

    [Fact]
    public async Task SyncUser_applies_a_change_once_per_idempotency_key()
    {
        await using var h = await Host();
        var (id, session, _) = await h.Player("ann", coin: 1000);

        var a = await h.Post(Routes.SyncUser, TestServerHost.SyncOf(id, 100), session, "k1");
        Assert.Equal(1100, a.Coin);
        // Same key and same body: the answer is a success with 1100 coins, not 1200, so a client
        // can retry without knowing whether the first try arrived.
        var replay = await h.Post(Routes.SyncUser, TestServerHost.SyncOf(id, 100), session, "k1");
        Assert.Equal(0, replay.Status);
        Assert.Equal(1100, replay.Coin);
        var spend = await h.Post(Routes.SyncUser, TestServerHost.SyncOf(id, -500), session, "k2");
        Assert.Equal(600, spend.Coin);

        // These run against a balance of 600 with k1 already spent on a change of 100. The -601 is
        // one coin too many, which pins the limit exactly.
        var refusals = new (string why, SyncUserRequest req, string? key, int status)[]
        {
            ("key used for another request", TestServerHost.SyncOf(id, 200), "k1", Status.IdempotencyKeyReused),
            ("coin change without a key", TestServerHost.SyncOf(id, 50), null, Status.IdempotencyKeyMissing),
            ("spending more than there is", TestServerHost.SyncOf(id, -601), "k3", Status.NotEnoughCoins),
            ("key with odd characters", TestServerHost.SyncOf(id, 1), "k 1'--", Status.BadField),
        };
        foreach (var (why, req, key, status) in refusals)
        {
            var r = await h.Post(Routes.SyncUser, req, session, key);
            Assert.True(status == r.Status, $"{why}: {r.Body}");
        }
        // A refused spend leaves its key free: the same request may be tried again once there are coins.
        Assert.Equal(600, (await h.Context.Accounts.Find(id))!.coin);
        // A request that changes no coins needs no key; the chest count is stored and the balance
        // stays at 600.
        var chest = await h.Post(Routes.SyncUser, TestServerHost.SyncOf(id, 0, chestUsed: 45), session);
        Assert.Equal(45, chest.User.GetProperty("chestUsed").GetInt32());
        Assert.Equal(600, chest.Coin);
    }

    [Fact]
    public async Task Coins_carried_again_after_a_lost_reply_are_counted_once_whether_or_not_the_first_arrived()
    {
        await using var h = await Host();
        var (id, session, _) = await h.Player("ann", coin: 1000);
        // Builds the request by hand because it needs the prior keys header. The header lists
        // earlier gains as key=coins, separated by commas, whose coins are already included in
        // this request's amount.
        async Task<EnvelopeAnswer> Sync(int coin, string key, string? priors)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, Routes.SyncUser)
            {
                Content = TestServerHost.Form((Routes.ParamsField, WireJson.EncodeParams(WireJson.Serialize(TestServerHost.SyncOf(id, coin))))),
            };
            if (priors != null) req.Headers.Add(Routes.PriorKeysHeader, priors);
            return await h.Send(req, session, key);
        }

        // The first gain arrived but its answer was lost: the device sends its 100 again with the next 50.
        await Sync(100, "a1", null);
        // The balance is 1100 after a1. Of the 150 sent, the 100 under a1 has been counted, so
        // only 50 is added.
        Assert.Equal(1150, (await Sync(150, "a2", "a1=100")).Coin);

        // This gain never arrived: carried with the next one it counts, and its late copy is turned away.
        Assert.Equal(1200, (await Sync(50, "b2", "b1=50")).Coin);
        // Counting b1 as part of b2 also used up the key b1, so the late original is refused
        // instead of adding its 50 a second time.
        var late = await Sync(50, "b1", null);
        Assert.Equal(Status.IdempotencyKeyReused, late.Status);

        // Both at once and one retry of the carrying request: still once each.
        await Sync(10, "c1", null);
        // From 1210 after c1, the request brings 30: the 10 of c1 is already in, the 20 of c2 is
        // not, so the result is 1230.
        Assert.Equal(1230, (await Sync(30, "c3", "c1=10,c2=20")).Coin);
        // The retry must not work out the priors afresh; its own key c3 is known, so the balance
        // stays put.
        Assert.Equal(1230, (await Sync(30, "c3", "c1=10,c2=20")).Coin);
        // A prior may not be negative, as subtracting it would raise the amount credited.
        Assert.Equal(Status.BadField, (await Sync(30, "d1", "x=-5")).Status);
        Assert.Equal(1230, (await h.Context.Accounts.Find(id))!.coin);
    }

    [Fact]
    public async Task Requests_without_a_valid_session_or_for_another_user_change_nothing()
    {
        await using var h = await Host();
        var (ann, annSession, _) = await h.Player("ann", coin: 1000);
        var (bob, _, _) = await h.Player("bob", coin: 1000);

        // The first two cases fail to prove who is calling and get 401. The third has a valid
        // session but names someone else's account, which is 403.
        var cases = new (string why, int userId, string? session, int status, HttpStatusCode http)[]
        {
            ("no session", ann, null, Status.SessionMissing, HttpStatusCode.Unauthorized),
            ("made-up session", ann, "ses_forged", Status.SessionInvalid, HttpStatusCode.Unauthorized),
            ("another user's id", bob, annSession, Status.WrongUser, HttpStatusCode.Forbidden),
        };
        foreach (var (why, userId, session, status, http) in cases)
        {
            // The lengths 10, 15 and 17 give each case its own key, so no refusal can come from a
            // reused key.
            var r = await h.Post(Routes.SyncUser, TestServerHost.SyncOf(userId, 5000), session, "forged-" + why.Length);
            Assert.True(status == r.Status, why);
            Assert.Equal(http, r.Http);
            // The same caller tries the stage route as well, since each route has to enforce the
            // session rule; a slip would leave 99999 in level 1.
            var stage = await h.Post(Routes.SyncStage, StageSync(userId, Table((1, 99999, 3))), session);
            Assert.True(status == stage.Status, why);
        }
        // Ann's session was accepted as valid before; only the passing of 31 days makes it
        // invalid.
        h.Clock.Advance(TimeSpan.FromDays(31));
        var late = await h.Post(Routes.SyncUser, TestServerHost.SyncOf(ann, 5000), annSession, "late");
        Assert.Equal(Status.SessionInvalid, late.Status);

        // Reads the store directly, because a refusing reply alone would not show that nothing was
        // written.
        Assert.Equal(1000, (await h.Context.Accounts.Find(ann))!.coin);
        Assert.Equal(1000, (await h.Context.Accounts.Find(bob))!.coin);
        Assert.Equal(0, (await h.Context.Accounts.StageTableOf(bob)).scores[0]);
    }

    [Fact]
    public async Task SyncStage_keeps_the_better_result_of_each_level_and_follows_the_highest_completed()
    {
        await using var h = await Host();
        var (id, session, social) = await h.Player("ann");
        var a = await h.Post(Routes.SyncStage, StageSync(id, Table((1, 500, 1), (2, 900, 3))), session);
        Assert.Equal(0, a.Status);
        // Level 1 improves from 500 to 800, level 2 keeps its 900 and 3 stars against a weaker
        // result, and level 5 is new.
        var b = await h.Post(Routes.SyncStage, StageSync(id, Table((1, 800, 2), (2, 100, 1), (5, 40, 1))), session);
        var stages = b.Body.GetProperty("stages");
        Assert.Equal(StageTable.DeviceLength, stages.GetProperty("scores").GetArrayLength());
        Assert.Equal(new[] { 800, 900, 0, 0, 40 }, stages.GetProperty("scores").EnumerateArray().Take(5).Select(e => e.GetInt32()));
        Assert.Equal(new[] { 2, 3, 0, 0, 1 }, stages.GetProperty("stars").EnumerateArray().Take(5).Select(e => e.GetInt32()));
        // Level 5 is the highest with a result, so the player stands at 6, even though levels 3
        // and 4 have none.
        Assert.Equal(6, b.User.GetProperty("level").GetInt32());

        // The login digest now matches the merged table exactly as a device prints it.
        var md5 = Orrivale.Server.Store.AccountStore.Md5(stages.GetRawText());
        // The digest is taken over the raw text of the reply, so spacing and field order count: a
        // change in how the server prints the table would make each device look out of date.
        var again = await h.Post(Routes.Login, TestServerHost.LoginOf(social, stageMd5: md5));
        Assert.False(again.User.GetProperty("isStageDirty").GetBoolean());

        // Two scores against one star: a table whose lists do not fit together is refused instead
        // of being merged in part.
        var bad = await h.Post(Routes.SyncStage, new SyncStageRequest
        {
            deviceID = "d", platform = "p", bundleID = "b", appVersion = "1", userID = id, stages = WireJson.EncodeParams("{\"scores\":[1,2],\"stars\":[1]}"),
        }, session);
        Assert.Equal(Status.BadField, bad.Status);
    }

    [Fact]
    public async Task SyncGameFinish_adds_the_coins_once_and_merges_the_dirty_results()
    {
        await using var h = await Host();
        var (id, session, _) = await h.Player("ann", coin: 1000);
        // The three lists run in parallel: entry 0 says level 3, 1500 points, 2 stars.
        var dirty = new DirtyStageTable { stages = [3], scores = [1500], stars = [2] };
        var a = await h.Post(Routes.SyncGameFinish, Finish(id, 4, 75, dirty), session, "finish-3");
        Assert.Equal(0, a.Status);
        Assert.Equal(1075, a.Coin);
        Assert.Equal(4, a.User.GetProperty("level").GetInt32());
        var replay = await h.Post(Routes.SyncGameFinish, Finish(id, 4, 75, dirty), session, "finish-3");
        Assert.Equal(1075, replay.Coin);
        // Index 2 is level 3, the one named in the dirty table.
        Assert.Equal(1500, (await h.Context.Accounts.StageTableOf(id)).scores[2]);
        // This route takes gains only. A negative amount is a bad field here, while SyncUser
        // accepts one as spending.
        var negative = await h.Post(Routes.SyncGameFinish, Finish(id, 4, -75, dirty), session, "finish-neg");
        Assert.Equal(Status.BadField, negative.Status);
    }

    [Fact]
    public async Task Hundreds_of_concurrent_syncs_on_one_account_end_with_the_exact_sum()
    {
        await using var h = await Host();
        var (id, session, _) = await h.Player("ann", coin: 1000);
        const int n = 300;
        // Every request is sent twice at once with its key, as a client retrying after a lost reply would.
        var tasks = Enumerable.Range(0, n).SelectMany(i => new[]
        {
            h.Post(Routes.SyncUser, TestServerHost.SyncOf(id, i % 3 + 1), session, $"c{i}"),
            h.Post(Routes.SyncUser, TestServerHost.SyncOf(id, i % 3 + 1), session, $"c{i}"),
        }).ToList();
        var answers = await Task.WhenAll(tasks);
        // Both copies of each pair must succeed, including the one that finds its key in use or
        // already applied.
        Assert.All(answers, a => Assert.Equal(0, a.Status));
        // Each key counts once: the amounts cycle through 1, 2, 3, so 300 keys add 600 and the
        // balance ends at 1600. Applying both copies would give 2200, and a lost update less than
        // 1600.
        var expected = 1000 + Enumerable.Range(0, n).Sum(i => i % 3 + 1);
        Assert.Equal(expected, (await h.Context.Accounts.Find(id))!.coin);
    }

    [Fact]
    public async Task Text_made_to_break_SQL_is_stored_as_text()
    {
        await using var h = await Host();
        var (id, session, _) = await h.Player("ann");
        var req = TestServerHost.SyncOf(id, 0);
        // Were this joined into the statement, the quote and bracket would close the value early
        // and the rest would run as SQL.
        req.deviceID = "x'); DROP TABLE users; --";
        var r = await h.Post(Routes.SyncUser, req, session);
        Assert.Equal(0, r.Status);
        // The test has one player, so the query needs no filter. Getting the text back unchanged
        // also shows that the table still exists.
        Assert.Equal(req.deviceID, await h.Context.Db.Read(c => c.ExecuteScalarAsync<string>("SELECT device_id FROM users")));
        // The play log is posted without a session or key, and its text fields get the same
        // treatment.
        var play = await h.Post(Routes.PlayLog, new PlayLogRequest
        {
            bundleID = "b'--", appVersion = "1", deviceID = "\"; DELETE FROM play_log;", stage = 1, score = 10, moved = 3, moveRemain = 2, isClear = true,
        });
        Assert.Equal(0, play.Status);
        Assert.Equal(1, await h.Context.Analytics.PlayCount());
    }
}

public sealed class AccountsOnSqlite() : AccountSuite(Engine.Sqlite);

public sealed class AccountsOnPostgres() : AccountSuite(Engine.Postgres)
{
    /// <summary>Several stateless server processes on one PostgreSQL: they start together (the schema is made
    /// once) and share the accounts; syncs spread over all of them, each sent twice, add up exactly.</summary>
    [Fact]
    public async Task Two_servers_on_one_database_share_accounts_and_lose_no_update()
    {
        // The hosts share this database, so the test creates it itself and drops it at the end.
        var shared = await PostgresCluster.NewDatabase();
        // The three starts overlap on purpose, so that they compete to create the schema.
        var started = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestServerHost.Start(Engine.Postgres, sharedDb: shared)));
        var (first, second, third) = (started[0], started[1], started[2]);
        try
        {
            // The row count equals the version number only if each schema step was recorded once,
            // whichever server got there first.
            Assert.Equal(Orrivale.Server.Store.Schema.Version(first.Context.Db),
                await first.Context.Db.Read(c => c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM schema_version")));
            // The session comes from the first server, yet the other two must accept it, so
            // sessions have to live in the database and not in a server's memory.
            var (id, session, _) = await first.Player("ann", coin: 1000);
            var hosts = new[] { first, second, third };
            // Dividing by 2 gives neighbours the same key, while the remainder by 3 sends them to
            // different servers: 0 and 1 share k0 on the first and second. A key must therefore
            // hold across processes.
            var answers = await Task.WhenAll(Enumerable.Range(0, 150).Select(i =>
                hosts[i % 3].Post(Routes.SyncUser, TestServerHost.SyncOf(id, 2), session, $"k{i / 2}")));
            Assert.All(answers, a => Assert.Equal(0, a.Status));
            // 150 requests carry 75 keys worth 2 coins each, so the balance is 1150, read through
            // a server other than the one that created the player.
            Assert.Equal(1000 + 75 * 2, (await second.Context.Accounts.Find(id))!.coin);
        }
        finally
        {
            // The hosts go first, since PostgreSQL by default refuses to drop a database that
            // still has connections.
            foreach (var h in started) await h.DisposeAsync();
            await PostgresCluster.DropDatabase(shared);
        }
    }
}
