/*
 * Checks the social network's HTTP routes (accounts, tokens, friends, app requests, ranking)
 * against a real server held in memory. The tests live once in the abstract SocialSuite, and its
 * two sealed subclasses pass the engine, so the same assertions run on SQLite and on PostgreSQL.
 * Each test starts its own TestServerHost with a fresh database, builds its players through the
 * routes, and then asserts on HTTP status and JSON, at times reading the tables directly. No state
 * passes from one test to another.
 */
using System.Net;
using Dapper;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

/// <summary>
/// Abstract, so the test runner creates only the subclasses; a test added here runs once per engine
/// and must hold on both.
/// </summary>
public abstract class SocialSuite(Engine engine)
{
    [Fact]
    public async Task Accounts_keep_only_a_salted_hash_and_refuse_bad_names_passwords_and_duplicates()
    {
        await using var h = await TestServerHost.Start(engine);
        // Registered with a capital A on purpose: "ann" must later conflict with it and "ANN" must
        // log in to it, so names match without regard to case.
        var ann = await h.Register("Ann", "correct horse");
        Assert.StartsWith("sat_", ann.access_token);
        // The test clock stands still here, so this puts the token's life above 59 days; the Graph
        // test below shows it dead after 61.
        Assert.True(ann.expires_at > h.Clock.GetUtcNow().AddDays(59).ToUnixTimeSeconds());
        await h.Register("bob", "correct horse");
        var hashes = (await h.Context.Db.Read(c => c.QueryAsync<string>("SELECT password_hash FROM social_accounts"))).ToList();
        // The 1000 is the PasswordIterations value that TestServerHost.Start sets; changing it
        // there breaks this prefix.
        Assert.All(hashes, x => Assert.StartsWith("pbkdf2-sha256$1000$", x));
        // Both accounts have the same password, so equal fourth fields would mean that the hash is
        // not salted per account.
        Assert.NotEqual(hashes[0].Split('$')[3], hashes[1].Split('$')[3]);
        Assert.DoesNotContain(hashes, x => x.Contains("correct horse"));
        var tokens = await h.Context.Db.Read(c => c.QueryAsync<string>("SELECT token_hash FROM social_tokens"));
        // Compares whole elements: no stored token_hash may equal the token the client was given.
        Assert.DoesNotContain(ann.access_token, tokens);

        // Each refusal has one cause: "cy" has a good password but too short a name, and "cyd" has
        // a good name but a five-letter password. A wrong password and an unknown name both give
        // 401, so the status does not tell which names exist.
        var cases = new (string path, string name, string password, HttpStatusCode http)[]
        {
            (Routes.SocialRegister, "ann", "another one", HttpStatusCode.Conflict),
            (Routes.SocialRegister, "a'; DROP TABLE users;--", "long enough", HttpStatusCode.BadRequest),
            (Routes.SocialRegister, "cy", "long enough", HttpStatusCode.BadRequest),
            (Routes.SocialRegister, "cyd", "short", HttpStatusCode.BadRequest),
            (Routes.SocialLogin, "ann", "wrong horse", HttpStatusCode.Unauthorized),
            (Routes.SocialLogin, "nobody", "correct horse", HttpStatusCode.Unauthorized),
        };
        foreach (var (path, name, password, http) in cases)
        {
            var (status, body) = await h.SocialPost(path, null, ("name", name), ("password", password));
            // Assert.True instead of Equal, so that a failure names the path and the name of the
            // case.
            Assert.True(http == status, $"{path} {name}: {status}");
            Assert.True(body.GetProperty("error").GetProperty("message").GetString()!.Length > 0);
        }
        var (ok, again) = await h.SocialPost(Routes.SocialLogin, null, ("name", "ANN"), ("password", "correct horse"));
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal(ann.user_id, again.GetProperty("user_id").GetString());
    }

    [Fact]
    public async Task Graph_reads_need_a_live_token_and_answer_in_the_graph_shape()
    {
        await using var h = await TestServerHost.Start(engine);
        var ann = await h.Register("ann");
        var (status, me) = await h.SocialGet(Routes.SocialMe, ann.access_token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(ann.user_id, me.GetProperty("id").GetString());
        Assert.Equal("ann", me.GetProperty("name").GetString());
        var url = me.GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!;
        Assert.EndsWith($"/social/picture/{ann.user_id}.png", url);

        // The picture address is absolute, but the test client reaches only the in-memory server,
        // so just its path and query are requested.
        var png = await h.Client.GetByteArrayAsync(new Uri(url).PathAndQuery);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png.Take(4));

        // Four tokens must get 401: none, one never issued, one logged out and one expired.
        Assert.Equal(HttpStatusCode.Unauthorized, (await h.SocialGet(Routes.SocialMe, null)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await h.SocialGet(Routes.SocialMe, "sat_made_up")).Item1);
        await h.SocialPost(Routes.SocialLogout, ann.access_token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await h.SocialGet(Routes.SocialMe, ann.access_token)).Item1);
        // Ann's token is already dead from the logout, so expiry needs a new one; otherwise the
        // last assertion would pass without testing the clock.
        var fresh = await h.Register("bob");
        h.Clock.Advance(TimeSpan.FromDays(61));
        Assert.Equal(HttpStatusCode.Unauthorized, (await h.SocialGet(Routes.SocialMe, fresh.access_token)).Item1);
    }

    [Fact]
    public async Task Friends_are_mutual_and_split_into_players_and_invitable_ones()
    {
        await using var h = await TestServerHost.Start(engine);
        var (_, _, ann) = await h.Player("ann");
        var (_, _, bob) = await h.Player("bob");
        // Register creates only the social account, while Player also logs in to the game. That
        // difference is what puts cyd among the invitable friends and bob among the playing ones.
        var cyd = await h.Register("cyd"); // never played

        // One side asking gives "requested" and an entry in bob's requests, with ann's friend list
        // still empty. Only when bob names ann in return does the answer become "friends".
        Assert.Equal("requested", (await h.SocialPost(Routes.SocialFriends, ann.access_token, ("name", "bob"))).Item2.GetProperty("result").GetString());
        Assert.Empty((await h.SocialGet(Routes.SocialFriends, ann.access_token)).Item2.GetProperty("data").EnumerateArray());
        Assert.Single((await h.SocialGet(Routes.SocialFriendRequests, bob.access_token)).Item2.GetProperty("data").EnumerateArray());
        Assert.Equal("friends", (await h.SocialPost(Routes.SocialFriends, bob.access_token, ("name", "ann"))).Item2.GetProperty("result").GetString());
        await h.SocialPost(Routes.SocialFriends, ann.access_token, ("name", "cyd"));
        await h.SocialPost(Routes.SocialFriends, cyd.access_token, ("name", "ann"));

        var friends = (await h.SocialGet(Routes.SocialFriends, ann.access_token)).Item2.GetProperty("data");
        Assert.Equal(new[] { "bob" }, friends.EnumerateArray().Select(f => f.GetProperty("name").GetString()));
        var invitable = (await h.SocialGet(Routes.SocialInvitableFriends + "?fields=id,name,picture.type(square)&limit=100", ann.access_token)).Item2.GetProperty("data");
        var only = Assert.Single(invitable.EnumerateArray());
        Assert.Equal(cyd.user_id, only.GetProperty("id").GetString());
        Assert.True(only.GetProperty("picture").GetProperty("data").GetProperty("is_silhouette").GetBoolean());

        // An unknown name gives 404, while befriending yourself gives 400.
        Assert.Equal(HttpStatusCode.NotFound, (await h.SocialPost(Routes.SocialFriends, ann.access_token, ("name", "nobody"))).Item1);
        Assert.Equal(HttpStatusCode.BadRequest, (await h.SocialPost(Routes.SocialFriends, ann.access_token, ("name", "ann"))).Item1);
    }

    [Fact]
    public async Task App_requests_reach_friends_only_and_at_most_fifty_at_once()
    {
        await using var h = await TestServerHost.Start(engine);
        var ann = await h.Register("ann");
        var bob = await h.Register("bob");
        var eve = await h.Register("eve");
        // Friendship takes a post from each side; eve gets none and stays a stranger for the
        // Forbidden case below.
        await h.SocialPost(Routes.SocialFriends, ann.access_token, ("name", "bob"));
        await h.SocialPost(Routes.SocialFriends, bob.access_token, ("name", "ann"));

        var (ok, sent) = await h.SocialPost(Routes.SocialAppRequests, ann.access_token,
            ("to", bob.user_id), ("message", "Come play with me!"), ("title", "Orrivale"), ("data", ""));
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal(new[] { bob.user_id }, sent.GetProperty("to").EnumerateArray().Select(e => e.GetString()));
        var inbox = (await h.SocialGet(Routes.SocialAppRequests, bob.access_token)).Item2.GetProperty("data");
        var item = Assert.Single(inbox.EnumerateArray());
        Assert.Equal("Come play with me!", item.GetProperty("message").GetString());
        Assert.Equal("ann", item.GetProperty("from").GetProperty("name").GetString());

        // Range(1000, 51) yields 1000 to 1050, which is 51 ids and one over the limit of fifty.
        // The mixed list holds one friend and one stranger and must be refused whole.
        var cases = new (string to, HttpStatusCode http)[]
        {
            ($"{bob.user_id},{eve.user_id}", HttpStatusCode.Forbidden),  // eve is no friend: nobody gets it
            (string.Join(",", Enumerable.Range(1000, 51)), HttpStatusCode.BadRequest),
            ("1 OR 1=1", HttpStatusCode.BadRequest),
            ("", HttpStatusCode.BadRequest),
        };
        foreach (var (to, http) in cases)
            Assert.Equal(http, (await h.SocialPost(Routes.SocialAppRequests, ann.access_token, ("to", to), ("message", "hi"))).Item1);
        // Still the one request from the valid send above: bob was named in the mixed list too, so
        // a second item here would mean a partial delivery.
        Assert.Single((await h.SocialGet(Routes.SocialAppRequests, bob.access_token)).Item2.GetProperty("data").EnumerateArray());
        Assert.Empty((await h.SocialGet(Routes.SocialAppRequests, eve.access_token)).Item2.GetProperty("data").EnumerateArray());
    }

    [Fact]
    public async Task Forms_that_cannot_be_read_or_hold_a_NUL_are_refused_and_store_nothing()
    {
        await using var h = await TestServerHost.Start(engine);
        var ann = await h.Register("ann");
        var bob = await h.Register("bob");
        // Ann and bob are made friends first, so that the invite below cannot be refused for want
        // of a friendship and its NUL is left as the cause.
        await h.SocialPost(Routes.SocialFriends, ann.access_token, ("name", "bob"));
        await h.SocialPost(Routes.SocialFriends, bob.access_token, ("name", "ann"));
        var many = Enumerable.Range(0, 40).Select(i => ($"f{i}", "x")).ToArray();
        // The form encoder sends \0 as %00, so the NUL reaches the server inside a well-formed
        // body.
        var cases = new (string why, string path, string? token, (string, string)[] form)[]
        {
            ("login with a NUL in the name", Routes.SocialLogin, null, [("name", "ann\0"), ("password", "correct horse")]),
            ("register with a NUL in the password", Routes.SocialRegister, null, [("name", "cyd"), ("password", "correct\0horse")]),
            ("friend by a name with a NUL", Routes.SocialFriends, ann.access_token, [("name", "bob\0")]),
            ("an invite with a NUL in it", Routes.SocialAppRequests, ann.access_token, [("to", bob.user_id), ("message", "hi\0")]),
            ("more fields than a form has", Routes.SocialAppRequests, ann.access_token, many),
        };
        foreach (var (why, path, token, form) in cases)
        {
            var (status, body) = await h.SocialPost(path, token, form);
            Assert.True(HttpStatusCode.BadRequest == status, $"{why}: {status} {body}");
        }
        // Ann and bob only: a third row would mean that cyd was stored although the register call
        // answered 400.
        Assert.Equal(2, await h.Context.Db.Read(c => c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM social_accounts")));
        Assert.Empty((await h.SocialGet(Routes.SocialAppRequests, bob.access_token)).Item2.GetProperty("data").EnumerateArray());
    }

    [Fact]
    public async Task Ranking_lists_the_player_and_friends_who_play_by_their_score_on_the_level()
    {
        await using var h = await TestServerHost.Start(engine);
        var (annId, annSession, ann) = await h.Player("ann");
        var (bobId, bobSession, bob) = await h.Player("bob");
        // Eve plays but is nobody's friend, so she must be missing from the ranking.
        await h.Player("eve");
        await h.SocialPost(Routes.SocialFriends, ann.access_token, ("name", "bob"));
        await h.SocialPost(Routes.SocialFriends, bob.access_token, ("name", "ann"));
        // The lists run in parallel by index: level 2 has a score of 3000 and two stars.
        var dirty = new DirtyStageTable { stages = [2], scores = [3000], stars = [2] };
        // The stage table is encoded here as a field of its own, and Post then encodes the whole
        // request around it. The session must be bob's, since the score is saved for bobId.
        await h.Post(Routes.SyncGameFinish, new SyncGameFinishRequest
        {
            userID = bobId, deviceID = "d", platform = "p", bundleID = "b", appVersion = "1", level = 3, coinForSync = 0,
            stages = WireJson.EncodeParams(dirty.ToText()),
        }, bobSession);

        var r = await h.Post(Routes.LevelRanking, new LevelRankingRequest { userID = annId, level = 2 }, annSession);
        var rows = r.Body.GetProperty("ranking").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("levelScore").GetInt32())).ToList();
        // The order is part of the check: bob's 3000 comes before ann, who has no score on level 2
        // and is still listed, with 0.
        Assert.Equal(new[] { ("bob", 3000), ("ann", 0) }, rows);
    }
}

public sealed class SocialOnSqlite() : SocialSuite(Engine.Sqlite);

/// <summary>
/// Needs the cluster named in ORRIVALE_TEST_PG; without it TestServerHost.Start throws in each of
/// these tests.
/// </summary>
public sealed class SocialOnPostgres() : SocialSuite(Engine.Postgres);
