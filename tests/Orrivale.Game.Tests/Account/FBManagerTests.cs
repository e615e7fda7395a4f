/*
 * Tests how FBManager keeps the player's coins, level and stage results on the device in step with
 * the game server. A Rig joins a manager to an in-memory store, a scripted social SDK and a
 * scripted HTTP layer. A call on the manager leaves a request open; the test takes it with
 * Http.Next, checks it, answers it, and then reads GameData and the callback's result. A sync
 * needs a server session, which LoggedIn sets up. CoinForSync and the dirty stages hold what the
 * server has not confirmed, so a failed reply must leave them in place.
 */
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game.Tests.Account;

public sealed class FBManagerTests
{
    private sealed class Rig
    {
        public readonly MemoryKeyValueStore Store = new();
        /// <summary>
        /// A new GameData starts at level 1 with 1000 coins and 3 hammers; several expected values
        /// below build on that.
        /// </summary>
        public readonly GameData Data;
        public readonly ScriptedHttp Http = new();
        public readonly ScriptedSocialSdk Sdk = new() { IsInitialized = true };
        public readonly FBManager Fb;
        public readonly VxWWW Www;
        public int StageChanged, UserChanged;

        public Rig()
        {
            Data = new GameData(Store);
            Www = new VxWWW(Http, () => "http://127.0.0.1:1");
            var app = new AppIdentity("dev", "Model", "OS", "LinuxPlayer", "6.1", "NL", "Dutch", "com.orrivale.game", "1.0");
            Fb = new FBManager(Data, Sdk, Www, app, new MemoryLog());
            Fb.OnStageChanged += () => StageChanged++;
            Fb.OnUserDataChanged += () => UserChanged++;
        }

        public void SocialLoggedIn(string id = "7", int days = 30) =>
            Sdk.Token = new AccessToken(id, "sat_" + id, DateTimeOffset.UtcNow.AddDays(days));

        /// <summary>Logs in to the server with the record given (no stage sync).</summary>
        public void LoggedIn(int coin = 2000, int level = 1)
        {
            SocialLoggedIn();
            // Stays null until the callback runs, and Assert.True fails on null, so a login that
            // never finishes is caught as well.
            bool? ok = null;
            Fb.Login(r => ok = r);
            Http.Next(Routes.Login).Reply(Reply(User(coin: coin, level: level), "\"session_token\":\"ses_x\""));
            Assert.True(ok);
        }
    }

    private sealed class MemoryLog : ILog
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string message) => Lines.Add($"{level}: {message}");
    }

    /// <summary>
    /// Builds the user_packet of a reply. The flag is written out by hand because C# formats a bool
    /// as True, which is not JSON.
    /// </summary>
    private static string User(int userId = 5, int coin = 2000, int level = 1, int chestUsed = 0, bool dirty = false) =>
        $"{{\"isStageDirty\":{(dirty ? "true" : "false")},\"userID\":{userId},\"level\":{level},\"coin\":{coin},\"chestUsed\":{chestUsed},\"isAdmin\":false}}";

    /// <summary>
    /// Puts a server answer together. A null user leaves the user_packet out altogether, and extra
    /// is raw JSON members without a leading comma: Reply(null) gives just a result_packet with
    /// status 0.
    /// </summary>
    private static string Reply(string? user, string extra = "", int status = 0)
    {
        var parts = new List<string> { $"\"result_packet\":{{\"status\":{status},\"message\":\"\"}}" };
        if (user != null) parts.Add($"\"user_packet\":{user}");
        if (extra.Length > 0) parts.Add(extra);
        return "{" + string.Join(",", parts) + "}";
    }

    [Fact]
    public void Without_an_account_a_reward_is_added_at_once_and_nothing_waits_for_the_server()
    {
        var r = new Rig();
        bool? ok = null;
        r.Fb.SyncUser(100, 0, 0, 0, false, x => ok = x);
        Assert.True(ok);
        Assert.Equal(1100, r.Data.Coin);
        Assert.Equal(0, r.Data.CoinForSync);
        Assert.Empty(r.Http.Requests);
    }

    /// <summary>
    /// A gain is added on the device at once, 2000 + 100 = 2100, and the 100 also waits in
    /// CoinForSync. The next sync sends 100 + 50 = 150. The reply's 2150 is the new total and
    /// replaces the device's value, and nothing waits any more.
    /// </summary>
    [Fact]
    public void A_gain_the_server_does_not_confirm_waits_in_CoinForSync_until_the_next_good_reply()
    {
        var r = new Rig();
        r.LoggedIn(coin: 2000);
        bool? ok = null;
        r.Fb.SyncUser(100, 0, 0, 0, false, x => ok = x);
        r.Http.Next(Routes.SyncUser).Reply("server error", 500);
        Assert.False(ok);
        Assert.Equal(2100, r.Data.Coin);
        Assert.Equal(100, r.Data.CoinForSync);

        r.Fb.SyncUser(50, 0, 0, 0, false, x => ok = x);
        var next = r.Http.Next(Routes.SyncUser);
        Assert.Equal(150, next.Json.GetProperty("coin").GetInt32());
        Assert.Equal("Bearer ses_x", next.Headers["Authorization"]);
        Assert.True(next.Headers.ContainsKey(Routes.IdempotencyHeader));
        next.Reply(Reply(User(coin: 2150)));
        Assert.True(ok);
        Assert.Equal(2150, r.Data.Coin);
        Assert.Equal(0, r.Data.CoinForSync);
    }

    /// <summary>
    /// A request without a good answer may still have been carried out, so its coins go again
    /// together with its key. The finish request names the first as key=100; after it fails too,
    /// 130 coins wait, and the third request carries both keys with their amounts. A good reply
    /// with a user record clears the list, and a sync without coins then sends neither header.
    /// </summary>
    [Fact]
    public void Coins_of_requests_that_got_no_answer_go_again_with_their_keys_until_a_record_is_applied()
    {
        var r = new Rig();
        r.LoggedIn(coin: 2000);
        r.Fb.SyncUser(100, 0, 0, 0, false, null);
        var first = r.Http.Next(Routes.SyncUser);
        var firstKey = first.Headers[Routes.IdempotencyHeader];
        first.Reply("", 502);
        r.Fb.SyncUserGameFinish(30);
        var finish = r.Http.Next(Routes.SyncGameFinish);
        Assert.Equal($"{firstKey}=100", finish.Headers[Routes.PriorKeysHeader]);
        var finishKey = finish.Headers[Routes.IdempotencyHeader];
        finish.Reply("", 502);
        Assert.Equal(130, r.Data.CoinForSync);

        r.Fb.SyncUser(0, -1, 0, 0, false, null);   // a booster used: no coins of its own, but the waiting ones go
        var next = r.Http.Next(Routes.SyncUser);
        Assert.Equal(130, next.Json.GetProperty("coin").GetInt32());
        Assert.Equal($"{firstKey}=100,{finishKey}=30", next.Headers[Routes.PriorKeysHeader]);
        next.Reply(Reply(User(coin: 2130)));
        Assert.Empty(r.Fb.PendingKeys());

        r.Fb.SyncUser(0, -1, 0, 0, false, null);
        var quiet = r.Http.Next(Routes.SyncUser);
        Assert.False(quiet.Headers.ContainsKey(Routes.PriorKeysHeader));
        Assert.False(quiet.Headers.ContainsKey(Routes.IdempotencyHeader));
    }

    /// <summary>
    /// A spend is not handled like a gain: it is neither taken off on the device nor left waiting
    /// in CoinForSync, so the player keeps all 2000 coins and the caller hears false.
    /// </summary>
    [Fact]
    public void A_spend_while_the_server_is_unreachable_keeps_the_coins_and_reports_false()
    {
        var r = new Rig();
        r.LoggedIn(coin: 2000);
        bool? ok = null;
        r.Fb.SyncUser(-500, 0, 0, 0, true, x => ok = x);
        // No answer at all: the spend is given up at once, and nothing goes out again by itself.
        r.Http.Next(Routes.SyncUser).NoAnswer();
        Assert.False(ok);
        Assert.Empty(r.Http.Open);
        Assert.Equal(2000, r.Data.Coin);
        Assert.Equal(0, r.Data.CoinForSync);
    }

    [Fact]
    public void Logging_in_as_another_account_removes_the_last_accounts_values_from_the_device()
    {
        var r = new Rig();
        // The device belongs to account 3, and the login below brings account 7.
        r.Store.SetString(Define.FACEBOOK_ID, "3");
        r.Data.Level = 40;
        r.Data.Coin = 9999;
        r.Data.ItemHammer = 0;
        r.Data.SetStage(2, 500, 2, true);
        r.Store.SetString(Define.LAST_INVITABLE_FRIENDS_SYNC_TIME, DateTimeOffset.UtcNow.UtcTicks.ToString());
        r.Sdk.NextLogin = () => (new AccessToken("7", "sat_7", DateTimeOffset.UtcNow.AddDays(60)), SocialResult.Success());
        bool? ok = null;
        r.Fb.Login(x => ok = x);
        var login = r.Http.Next(Routes.Login);
        // The reset comes before the request, so the server gets the starting 1 and 1000 and not
        // the other account's 40 and 9999.
        Assert.Equal(1, login.Json.GetProperty("level").GetInt32());
        Assert.Equal(1000, login.Json.GetProperty("coin").GetInt32());
        login.Reply(Reply(User(coin: 321)));
        Assert.True(ok);
        Assert.Equal("7", r.Store.GetString(Define.FACEBOOK_ID, ""));
        Assert.Equal(3, r.Data.ItemHammer);
        Assert.Equal(321, r.Data.Coin);
        Assert.Equal(0, r.Data.GetStageScore(2));
        // the friend list kept for invitations was the last account's: the next invite asks anew
        Assert.False(r.Store.HasKey(Define.LAST_INVITABLE_FRIENDS_SYNC_TIME));
    }

    [Fact]
    public void A_social_token_good_for_more_than_a_week_goes_straight_to_the_server()
    {
        var r = new Rig();
        r.SocialLoggedIn(days: 30);
        r.Fb.Login(_ => { });
        Assert.Equal(0, r.Sdk.LoginCalls);
        Assert.Single(r.Http.Requests);

        var s = new Rig();
        s.SocialLoggedIn(days: 3);
        s.Sdk.NextLogin = () => (null, SocialResult.Failure("no network"));
        s.Sdk.Token = null;
        bool? ok = null;
        // Without a token the login has to go through the SDK. Its failure ends in a log-out and a
        // false result, and no request reaches the server.
        s.Fb.Login(x => ok = x);
        Assert.Equal(1, s.Sdk.LoginCalls);
        Assert.False(ok);
        Assert.Equal(1, s.Sdk.LogOutCalls);
        Assert.Empty(s.Http.Requests);
    }

    [Fact]
    public void A_stage_reply_without_stages_changes_only_the_level()
    {
        var r = new Rig();
        r.Data.SetStage(3, 700, 2, true);
        r.SocialLoggedIn();
        bool? ok = null;
        r.Fb.Login(x => ok = x);
        r.Http.Next(Routes.Login).Reply(Reply(User(dirty: true)));
        // The reply marked the stages as dirty, so the login is not finished until the stage sync
        // below has been answered too.
        Assert.Null(ok);
        var before = r.UserChanged;
        var sync = r.Http.Next(Routes.SyncStage);
        // A full sync sends all the stages, as Base64 of their UTF-8 JSON.
        Assert.Equal(r.Data.GetStagesJson(), System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(sync.Json.GetProperty("stages").GetString()!)));
        sync.Reply(Reply(User(level: 9), "\"stages\":null"));
        Assert.True(ok);
        Assert.Equal(9, r.Data.Level);
        // Without a stage table in the reply there is no proof that the server has the result, so
        // stage 3 stays dirty and neither event is raised.
        Assert.Equal(1, r.Data.GetDirtyStages().Count());
        Assert.Equal(0, r.StageChanged);
        Assert.Equal(before, r.UserChanged);
    }

    [Fact]
    public void A_stage_reply_with_stages_keeps_the_better_of_each_and_empties_the_dirty_list()
    {
        var r = new Rig();
        r.LoggedIn();
        r.Data.SetStage(1, 900, 3, true);
        r.Fb.SyncUser(0, 0, 0, 0, false, null);
        bool syncFirst = false;
        // Looks, at the moment the user data changes, whether the stage request is already open;
        // that is how the order of the two steps is checked.
        r.Fb.OnUserDataChanged += () => syncFirst = r.Http.Open.Any(q => q.Path == Routes.SyncStage);
        r.Http.Next(Routes.SyncUser).Reply(Reply(User(level: 4)));   // above the device's: a full sync starts
        Assert.True(syncFirst);                                      // before the coins are applied
        var table = new StageTable { scores = [500, 800, 0], stars = [1, 2, 0] };
        r.Http.Next(Routes.SyncStage).Reply(Reply(User(level: 3), "\"stages\":" + table.ToText()));
        // The table's first entry is stage 1: the device's 900 beats 500 and its 3 stars beat 1.
        // Stage 2 has nothing on the device, so the server's 800 and 2 are taken.
        Assert.Equal((900, 3), (r.Data.GetStageScore(1), r.Data.GetStageStar(1)));
        Assert.Equal((800, 2), (r.Data.GetStageScore(2), r.Data.GetStageStar(2)));
        Assert.Equal(3, r.Data.Level);
        Assert.Equal(0, r.Data.GetDirtyStages().Count());
        Assert.Equal(1, r.StageChanged);
    }

    [Fact]
    public void A_reply_with_status_1_is_a_failure_even_with_a_user_packet()
    {
        var r = new Rig();
        r.SocialLoggedIn();
        bool? ok = null;
        r.Fb.Login(x => ok = x);
        r.Http.Next(Routes.Login).Reply(Reply(User(coin: 5), status: 1));
        Assert.False(ok);
        Assert.Equal(1000, r.Data.Coin);
        Assert.False(r.Fb.IsLoggedIn());

        // A login also fails on an empty body, on text that is no JSON, on status 0 without a
        // user_packet and on JSON that is not an object.
        foreach (var broken in new[] { "", "not json", "{\"result_packet\":{\"status\":0}}", "[1]" })
        {
            r.Fb.Login(x => ok = x);
            r.Http.Next(Routes.Login).Reply(broken);
            Assert.False(ok);
        }
    }

    /// <summary>
    /// Only the dirty stages go with a finished level, not the whole table. After the 503 both the
    /// 40 coins and the stage wait, so the next finish sends 40 + 10 = 50. Here a status 0 without
    /// a user_packet is enough to empty the dirty list.
    /// </summary>
    [Fact]
    public void A_finished_level_sends_its_coins_and_results_and_keeps_the_coins_when_that_fails()
    {
        var r = new Rig();
        r.LoggedIn(coin: 2000);
        r.Data.SetStage(2, 1200, 2, true);
        r.Fb.SyncUserGameFinish(40);
        var req = r.Http.Next(Routes.SyncGameFinish);
        Assert.Equal(40, req.Json.GetProperty("coinForSync").GetInt32());
        Assert.Equal(r.Data.GetDirtyStagesJson(), System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(req.Json.GetProperty("stages").GetString()!)));
        req.Reply("", 503);
        Assert.Equal(40, r.Data.CoinForSync);
        Assert.Equal(1, r.Data.GetDirtyStages().Count());

        r.Fb.SyncUserGameFinish(10);
        var again = r.Http.Next(Routes.SyncGameFinish);
        Assert.Equal(50, again.Json.GetProperty("coinForSync").GetInt32());
        again.Reply(Reply(null));
        Assert.Equal(0, r.Data.GetDirtyStages().Count());
    }

    [Fact]
    public void A_sync_after_a_failed_server_login_logs_in_first_and_then_syncs()
    {
        var r = new Rig();
        r.SocialLoggedIn();
        bool? ok = null;
        r.Fb.SyncUser(100, 0, 0, 0, false, x => ok = x);
        // There is a social token but no server session, so the sync logs in first. The reply's
        // 500 replaces the device's coins, and only then do the 100 go up, which makes 600.
        r.Http.Next(Routes.Login).Reply(Reply(User(coin: 500), "\"session_token\":\"ses_y\""));
        var sync = r.Http.Next(Routes.SyncUser);
        Assert.Equal(100, sync.Json.GetProperty("coin").GetInt32());
        sync.Reply(Reply(User(coin: 600)));
        Assert.True(ok);
        Assert.Equal(600, r.Data.Coin);

        var s = new Rig();
        s.SocialLoggedIn();
        s.Fb.SyncUser(100, 0, 0, 0, false, x => ok = x);
        s.Http.Next(Routes.Login).NoAnswer();
        Assert.False(ok);
        // When that login gets no answer, the gain still counts on the device, 1000 + 100, and
        // waits for a later sync.
        Assert.Equal(1100, s.Data.Coin);
        Assert.Equal(100, s.Data.CoinForSync);
    }

    [Fact]
    public void The_ranking_shows_the_players_own_best_when_the_server_has_not_got_it_yet()
    {
        var r = new Rig();
        r.LoggedIn();
        r.Data.SetStage(3, 5000, 2, true);
        List<GameFriend>? list = null;
        r.Fb.LevelRanking(3, l => list = l);
        r.Http.Next(Routes.LevelRanking).Reply(Reply(null,
            "\"ranking\":[{\"id\":\"8\",\"name\":\"Bea\",\"levelScore\":4000},{\"id\":\"7\",\"name\":\"Me\",\"levelScore\":1000}]"));
        // Id 7 is the player. The device's 5000 replaces the server's 1000 and the list is sorted
        // again, which puts the player above Bea.
        Assert.Equal(new[] { ("Me", 5000), ("Bea", 4000) }, list!.Select(f => (f.name, f.levelScore)));

        r.Fb.LevelRanking(3, l => list = l);
        r.Http.Next(Routes.LevelRanking).Reply("", 503);
        // A failed request still calls back, with an empty list and not null.
        Assert.Empty(list);
    }

    [Fact]
    public void Friend_records_read_the_graph_shape_and_decode_escaped_names()
    {
        // The name is escaped twice: reading the JSON leaves a backslash and u00e9 as plain text,
        // and a second decoding makes it é. In the second record each field has an unexpected
        // type, so each becomes empty or false, but the record itself is kept.
        var list = InvitableFriend.ParseList(
            "{\"data\":[{\"id\":\"12\",\"name\":\"Caf\\\\u00e9\",\"picture\":{\"data\":{\"url\":\"http://x/p/12.png\",\"is_silhouette\":true}}},"
            + "{\"id\":13,\"name\":[],\"picture\":\"none\"}]}");
        Assert.Equal(2, list.Count);
        Assert.Equal(("12", "Café", true, "http://x/p/12.png"), (list[0].id, list[0].name, list[0].isSilhouette, list[0].picture));
        Assert.Equal(("", "", false, ""), (list[1].id, list[1].name, list[1].isSilhouette, list[1].picture));
        Assert.Empty(InvitableFriend.ParseList("{\"error\":{}}"));
        Assert.Empty(InvitableFriend.ParseList("nonsense"));
    }
}
