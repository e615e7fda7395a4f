/*
 * Keeps one row per player and leaderboard and one per player and achievement, and serves them
 * through envelope routes. GameServiceRoutesMap.Map runs at startup, after the main schema exists,
 * because the tables refer to users; it creates the store, awaits Prepare and registers handlers
 * that share that store. A handler reads the envelope, ties userID to the session, checks any
 * reported values or names, and only then calls the store. The range and name checks live in the
 * routes alone, so another caller of the store has to make them itself.
 */
using Dapper;
using Orrivale.Server.Accounts;
using Orrivale.Server.Envelope;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Services;

/// <summary>
/// The game services: the level leaderboard and the level achievements of signed-in players. A report only
/// ever raises what is kept (a best score, a progress), so a repeated or late report changes nothing.
/// </summary>
public sealed class GameServiceStore(Db db, TimeProvider clock)
{
    /// <summary>
    /// Caps the entries list only; the player's own entry is fetched separately and may rank below
    /// it.
    /// </summary>
    public const int TopCount = 50;
    /// <summary>
    /// Whole seconds, so two reports can share a time; the ranking then falls back to user_id.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public Task Prepare() =>
        db.InTransaction(async (c, tx) =>
        {
            // servers starting together on one PostgreSQL take turns: concurrent CREATE TABLE IF NOT EXISTS can collide
            if (db.Engine == DbEngine.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7206014)", transaction: tx);
            // Runs at every start and leaves existing tables as they are, so a column added to
            // this text does not reach a database that already has them. The lock above belongs to
            // the transaction and is released when it ends.
            await c.ExecuteAsync(
                """
                CREATE TABLE IF NOT EXISTS service_scores (
                    leaderboard TEXT NOT NULL,
                    user_id BIGINT NOT NULL REFERENCES users(user_id),
                    score BIGINT NOT NULL,
                    updated_at BIGINT NOT NULL,
                    PRIMARY KEY (leaderboard, user_id));
                CREATE INDEX IF NOT EXISTS service_scores_rank ON service_scores(leaderboard, score DESC, updated_at);
                CREATE TABLE IF NOT EXISTS service_achievements (
                    achievement TEXT NOT NULL,
                    user_id BIGINT NOT NULL REFERENCES users(user_id),
                    progress DOUBLE PRECISION NOT NULL,
                    unlocked_at BIGINT NOT NULL,
                    PRIMARY KEY (achievement, user_id));
                """, transaction: tx);
            return 0;
        });

    /// <summary>Keeps the better of the kept score and this one; a tie keeps the earlier time.</summary>
    public Task ReportScore(string leaderboard, long userId, long score) =>
        db.InTransaction((c, tx) => c.ExecuteAsync(
            $"""
            INSERT INTO service_scores (leaderboard, user_id, score, updated_at) VALUES (@leaderboard, @userId, @score, @now)
            ON CONFLICT (leaderboard, user_id) DO UPDATE SET
                updated_at = CASE WHEN excluded.score > service_scores.score THEN excluded.updated_at ELSE service_scores.updated_at END,
                score = {db.Greatest}(service_scores.score, excluded.score)
            """, new { leaderboard, userId, score, now = Now }, tx));

    /// <summary>
    /// Keeps the highest progress and the time 100 was first reached, where an unlocked_at of 0
    /// means not unlocked yet. Reports of 40 at time 1000, 100 at 2000 and 60 at 3000 leave 40 and
    /// 0, then 100 and 2000, then the same again. Both CASE and the maximum read the row as it was
    /// before the update, so the order of the assignments does not matter.
    /// </summary>
    public Task ReportProgress(string achievement, long userId, double progress) =>
        db.InTransaction((c, tx) => c.ExecuteAsync(
            $"""
            INSERT INTO service_achievements (achievement, user_id, progress, unlocked_at)
            VALUES (@achievement, @userId, @progress, CASE WHEN @progress >= 100 THEN @now ELSE 0 END)
            ON CONFLICT (achievement, user_id) DO UPDATE SET
                unlocked_at = CASE WHEN service_achievements.unlocked_at = 0 AND excluded.progress >= 100 THEN @now ELSE service_achievements.unlocked_at END,
                progress = {db.Greatest}(service_achievements.progress, excluded.progress)
            """, new { achievement, userId, progress, now = Now }, tx));

    /// <summary>
    /// Dapper fills this through its constructor, so the aliases in the SELECT must match the
    /// parameters in name and order.
    /// </summary>
    private sealed record ScoreRow(long UserId, string Name, long Score, long UpdatedAt);

    public Task<LeaderboardReply> Leaderboard(string leaderboard, long userId) =>
        db.Read(async c =>
        {
            const string select = """
                SELECT s.user_id AS UserId, a.name AS Name, s.score AS Score, s.updated_at AS UpdatedAt
                FROM service_scores s JOIN users u ON u.user_id = s.user_id JOIN social_accounts a ON a.id = u.account_id
                WHERE s.leaderboard = @leaderboard
                """;
            // Higher score first, then the earlier time, then the lower user_id. That leaves no
            // ties, so the order is repeatable, and players with equal scores get different ranks.
            var top = (await c.QueryAsync<ScoreRow>(select + " ORDER BY s.score DESC, s.updated_at, s.user_id LIMIT @count",
                new { leaderboard, count = TopCount })).ToList();
            var reply = new LeaderboardReply();
            for (int i = 0; i < top.Count; i++)
                reply.entries.Add(new LeaderboardEntry { rank = i + 1, name = top[i].Name, score = top[i].Score, isMe = top[i].UserId == userId });
            // Looked up apart from the top list so that a player outside it still gets an entry;
            // with no score reported there is no row, and reply.me is left unset.
            var mine = await c.QuerySingleOrDefaultAsync<ScoreRow>(select + " AND s.user_id = @userId", new { leaderboard, userId });
            if (mine != null)
            {
                // Counts the scores that sort ahead of the player's, so this condition must mirror
                // the ORDER BY above. With scores of 30 at time 5, 30 at time 9 and 12 at time 1,
                // the player with the second 30 has one ahead and gets rank 2.
                long better = await c.ExecuteScalarAsync<long>(
                    """
                    SELECT COUNT(*) FROM service_scores WHERE leaderboard = @leaderboard
                    AND (score > @score OR (score = @score AND (updated_at < @at OR (updated_at = @at AND user_id < @userId))))
                    """, new { leaderboard, score = mine.Score, at = mine.UpdatedAt, userId });
                reply.me = new LeaderboardEntry { rank = (int)better + 1, name = mine.Name, score = mine.Score, isMe = true };
            }
            return reply;
        });

    private sealed record ProgressRow(string Achievement, double Progress, long UnlockedAt);

    public Task<AchievementsReply> Achievements(long userId) =>
        db.Read(async c =>
        {
            // The primary key allows one row per achievement for a user, so ToDictionary meets no
            // duplicate key.
            var rows = (await c.QueryAsync<ProgressRow>(
                "SELECT achievement AS Achievement, progress AS Progress, unlocked_at AS UnlockedAt FROM service_achievements WHERE user_id = @userId",
                new { userId })).ToDictionary(r => r.Achievement);
            var reply = new AchievementsReply();
            // Walks the game's own list, not the rows: an achievement never reported is still
            // sent, with progress 0 and unlockedAt 0, and a row whose id is not in the list is
            // left out.
            foreach (var (level, id) in GameServiceIds.Achievements)
            {
                rows.TryGetValue(id, out var r);
                reply.achievements.Add(new AchievementState { id = id, level = level, progress = r?.Progress ?? 0, unlockedAt = r?.UnlockedAt ?? 0 });
            }
            return reply;
        });
}

/// <summary>The game-services routes: every one needs the player's session, and the "userID" must be its own.</summary>
public static class GameServiceRoutesMap
{
    public static async Task<GameServiceStore> Map(WebApplication app)
    {
        var context = app.Services.GetRequiredService<ServerContext>();
        var store = new GameServiceStore(context.Db, context.Clock);
        // Awaited before any route is mapped, so a failure to create the tables stops the startup
        // instead of surfacing at the first report.
        await store.Prepare();

        app.MapPost(GameServiceRoutes.SignIn, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<ServiceSignInRequest>(ctx);
            // Sign-in stores nothing here; the reply only tells whether the envelope and the
            // session were accepted.
            await Sessions.UserFor(ctx, s, e.Request.userID);
            return new Reply();
        }));
        app.MapPost(GameServiceRoutes.ReportScore, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<ScoreReportRequest>(ctx);
            var user = await Sessions.UserFor(ctx, s, e.Request.userID);
            // The column takes any text, so an unchecked name would start a leaderboard of its
            // own.
            Board(e.Request.leaderboard);
            // the one leaderboard counts levels
            if (e.Request.score < 0 || e.Request.score > AccountStore.MaxLevel)
                throw new RefusedException(Status.BadField, $"\"score\" is a level, 0 to {AccountStore.MaxLevel}");
            await store.ReportScore(e.Request.leaderboard, user, e.Request.score);
            return new Reply();
        }));
        app.MapPost(GameServiceRoutes.ReportAchievement, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<AchievementReportRequest>(ctx);
            var user = await Sessions.UserFor(ctx, s, e.Request.userID);
            // Stops unknown ids before the store, which would otherwise keep a row that
            // Achievements does not return.
            if (GameServiceIds.AchievementLevel(e.Request.achievement) == null)
                throw new RefusedException(Status.BadField, "\"achievement\" is not one of the game's");
            var p = e.Request.progress;
            // NaN needs its own test because both comparisons are false for it; infinity is caught
            // by the upper bound.
            if (double.IsNaN(p) || p < 0 || p > 100) throw new RefusedException(Status.BadField, "\"progress\" is 0 to 100");
            await store.ReportProgress(e.Request.achievement, user, p);
            return new Reply();
        }));
        app.MapPost(GameServiceRoutes.Leaderboard, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<LeaderboardRequest>(ctx);
            var user = await Sessions.UserFor(ctx, s, e.Request.userID);
            Board(e.Request.leaderboard);
            return await store.Leaderboard(e.Request.leaderboard, user);
        }));
        app.MapPost(GameServiceRoutes.Achievements, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<AchievementsRequest>(ctx);
            var user = await Sessions.UserFor(ctx, s, e.Request.userID);
            return await store.Achievements(user);
        }));
        return store;
    }

    /// <summary>
    /// Shared by the report and the read, so both refuse an unknown leaderboard with the same
    /// status instead of the read returning an empty list.
    /// </summary>
    private static void Board(string id)
    {
        if (id != GameServiceIds.LEADER_BOARD_LEVEL) throw new RefusedException(Status.BadField, "\"leaderboard\" is not one of the game's");
    }
}
