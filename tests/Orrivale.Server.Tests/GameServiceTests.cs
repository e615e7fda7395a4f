/*
 * Checks the leaderboard, achievement and sign-in routes through a test host, once per store
 * engine. Each test registers its players, posts reports with their sessions and then reads the
 * result back through the routes themselves. Time comes from the host's own clock, which the tests
 * move by hand so that ties and unlock times have a known order. A request names a user id, and
 * the session sent with it has to belong to that user.
 */
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

public abstract class GameServiceSuite(Engine engine)
{
    private const string Board = GameServiceIds.LEADER_BOARD_LEVEL;

    [Fact]
    public async Task The_leaderboard_keeps_each_players_best_and_ranks_ties_by_who_got_there_first()
    {
        await using var h = await TestServerHost.Start(engine);
        var ann = await h.Player("ann");
        var bob = await h.Player("bob");
        var cy = await h.Player("cyd");
        // Posts a score as the given player, requires success, then moves the clock on a minute.
        // Without that step two equal scores would share a time and their order would be
        // undefined.
        async Task Report((int userId, string session, SocialTokenReply _) p, long level)
        {
            var r = await h.Post(GameServiceRoutes.ReportScore, new ScoreReportRequest { userID = p.userId, leaderboard = Board, score = level }, p.session);
            Assert.Equal(0, r.Status);
            h.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        // Ann reaches 12 at minute 0, bob 30 at minute 1 and cyd 12 at minute 2, so ann must rank
        // above cyd on the tie.
        await Report(ann, 12);
        await Report(bob, 30);
        await Report(cy, 12);
        await Report(bob, 7); // a lower report keeps the best

        var reply = await h.Post(GameServiceRoutes.Leaderboard, new LeaderboardRequest { userID = cy.userId, leaderboard = Board }, cy.session);
        var rows = reply.Body.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64(), e.GetProperty("isMe").GetBoolean())).ToList();
        // Equal scores get separate ranks, 2 and 3, rather than a shared one. The isMe flag
        // follows the user in the request, here cyd.
        Assert.Equal(new[] { (1, "bob", 30L, false), (2, "ann", 12L, false), (3, "cyd", 12L, true) }, rows);
        Assert.Equal(3, reply.Body.GetProperty("me").GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task Achievements_unlock_once_and_list_the_whole_ladder()
    {
        await using var h = await TestServerHost.Start(engine);
        var ann = await h.Player("ann");
        foreach (var (_, id) in GameServiceIds.Achievements.Take(3))
            Assert.Equal(0, (await h.Post(GameServiceRoutes.ReportAchievement, new AchievementReportRequest { userID = ann.userId, achievement = id, progress = 100 }, ann.session)).Status);
        // Taken before the clock moves, so it equals the moment of the three reports above.
        long first = h.Clock.GetUtcNow().ToUnixTimeSeconds();
        h.Clock.Advance(TimeSpan.FromDays(1));
        var again = GameServiceIds.Achievements[0].Id;
        // A day later the first achievement is reported again, at 100 and then at 10. Neither may
        // touch it: the time must stay at the first unlock and the progress at 100.
        await h.Post(GameServiceRoutes.ReportAchievement, new AchievementReportRequest { userID = ann.userId, achievement = again, progress = 100 }, ann.session);
        await h.Post(GameServiceRoutes.ReportAchievement, new AchievementReportRequest { userID = ann.userId, achievement = again, progress = 10 }, ann.session);

        var list = (await h.Post(GameServiceRoutes.Achievements, new AchievementsRequest { userID = ann.userId }, ann.session)).Body.GetProperty("achievements").EnumerateArray().ToList();
        // The list holds 20 entries although three were reported, so unreported ones are included
        // too.
        Assert.Equal(20, list.Count);
        Assert.Equal(new[] { 100, 200, 300, 400 }, list.Take(4).Select(a => a.GetProperty("level").GetInt32()));
        Assert.Equal(first, list[0].GetProperty("unlockedAt").GetInt64());
        Assert.Equal(100, list[0].GetProperty("progress").GetDouble());
        // The fourth entry was not reported, and a locked achievement shows an unlock time of 0.
        Assert.Equal(0, list[3].GetProperty("unlockedAt").GetInt64());
    }

    [Fact]
    public async Task Every_route_needs_the_players_own_session_and_the_games_ids()
    {
        await using var h = await TestServerHost.Start(engine);
        var ann = await h.Player("ann");
        var bob = await h.Player("bob");
        // Each case expects one status. The sign-in rows tell apart no session, another player's
        // valid session, an unknown session and the right one. The rest use the right player's
        // session with one bad value, such as an unknown id, a score of -1 or 1001, or a progress
        // of 101, except the one that reports for bob with ann's session.
        var cases = new (string route, object request, string? session, int status)[]
        {
            (GameServiceRoutes.SignIn, new ServiceSignInRequest { userID = ann.userId }, null, Status.SessionMissing),
            (GameServiceRoutes.SignIn, new ServiceSignInRequest { userID = ann.userId }, bob.session, Status.WrongUser),
            (GameServiceRoutes.SignIn, new ServiceSignInRequest { userID = ann.userId }, "made-up", Status.SessionInvalid),
            (GameServiceRoutes.SignIn, new ServiceSignInRequest { userID = ann.userId }, ann.session, Status.Ok),
            (GameServiceRoutes.ReportScore, new ScoreReportRequest { userID = ann.userId, leaderboard = "orrivale-board-xxx", score = 3 }, ann.session, Status.BadField),
            (GameServiceRoutes.ReportScore, new ScoreReportRequest { userID = ann.userId, leaderboard = Board, score = 1001 }, ann.session, Status.BadField),
            (GameServiceRoutes.ReportScore, new ScoreReportRequest { userID = ann.userId, leaderboard = Board, score = -1 }, ann.session, Status.BadField),
            (GameServiceRoutes.ReportScore, new ScoreReportRequest { userID = bob.userId, leaderboard = Board, score = 5 }, ann.session, Status.WrongUser),
            (GameServiceRoutes.ReportAchievement, new AchievementReportRequest { userID = ann.userId, achievement = "orrivale-lvl-00150", progress = 100 }, ann.session, Status.BadField),
            (GameServiceRoutes.ReportAchievement, new AchievementReportRequest { userID = ann.userId, achievement = GameServiceIds.Achievements[0].Id, progress = 101 }, ann.session, Status.BadField),
            (GameServiceRoutes.Leaderboard, new LeaderboardRequest { userID = ann.userId, leaderboard = "x" }, ann.session, Status.BadField),
        };
        // The cases run in order on one host, so a failure message names the route and request to
        // show which row broke.
        foreach (var (route, request, session, status) in cases)
            Assert.True(status == (await h.Post(route, request, session)).Status, $"{route} {request}");
        // An empty board proves that none of the refused scores was stored.
        var empty = await h.Post(GameServiceRoutes.Leaderboard, new LeaderboardRequest { userID = ann.userId, leaderboard = Board }, ann.session);
        Assert.Empty(empty.Body.GetProperty("entries").EnumerateArray());
    }
}

public sealed class GameServicesOnSqlite() : GameServiceSuite(Engine.Sqlite);

public sealed class GameServicesOnPostgres() : GameServiceSuite(Engine.Postgres);
