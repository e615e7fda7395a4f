/*
 * Keeps each account's game state (level, coins, chests, items and stage results) together with
 * game sessions and idempotency keys, in SQL run through Dapper. Login, SyncUser and
 * SyncGameFinish share one path inside a transaction: claim the key, take off coins that earlier
 * requests already brought, change the user row, read it back as a packet and keep that packet as
 * the key's reply. SyncStage needs no key, because it merges by keeping the greater value. A
 * refusal is thrown inside the transaction and has to undo it, since a claim left without a reply
 * would turn the retry away.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Orrivale.Wire;

namespace Orrivale.Server.Store;

/// <summary>
/// Filled by Dapper from UserSelect, whose aliases must match these property names; a column left
/// out of the query would silently keep its default. Coin is wider than the packet's int and is cut
/// to fit in ToPacket.
/// </summary>
public sealed class UserRow
{
    public long UserId { get; set; }
    public long AccountId { get; set; }
    public string SupportId { get; set; } = "";
    public int Level { get; set; }
    public long Coin { get; set; }
    public int ChestUsed { get; set; }
    public int ItemHammer { get; set; }
    public int ItemCross { get; set; }
    public int ItemRainbow { get; set; }
    public long LastSync { get; set; }
    public bool IsAdmin { get; set; }
}

/// <summary>
/// One level's result, with Level counted from 1. It serves both as a row read by Table and as
/// input to MergeStages.
/// </summary>
public sealed class StageRow
{
    public int Level { get; set; }
    public int Score { get; set; }
    public int Stars { get; set; }
}

/// <summary>
/// A line of the ranking; Score is 0 for a friend with no result on the level.
/// </summary>
public sealed class RankRow
{
    public long AccountId { get; set; }
    public string Name { get; set; } = "";
    public int Score { get; set; }
}

/// <summary>What the device sends about itself with each account request.</summary>
public sealed record DeviceInfo(string DeviceId, string Platform, string AppVersion);

/// <summary>An earlier request whose coins a request carries again: its idempotency key and its own coin change.</summary>
public sealed record PriorKey(string Key, int Coin);

/// <summary>
/// The game's accounts. Every coin change is one atomic UPDATE, so concurrent requests for one account
/// never lose an update; a request carrying an idempotency key is applied once and its reply kept, so a
/// retry after a lost reply gets the same answer and changes nothing more.
/// </summary>
public sealed class AccountStore(Db db, TimeProvider clock)
{
    /// <summary>
    /// Counted from the login; using a session does not extend it.
    /// </summary>
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);
    /// <summary>
    /// A retry must come within this time. Once Purge has deleted the key, the same request counts
    /// as new and its coins are applied again.
    /// </summary>
    public static readonly TimeSpan KeyLifetime = TimeSpan.FromDays(7);
    /// <summary>
    /// Caps the player's level and also the stage numbers that are accepted for storage.
    /// </summary>
    public const int MaxLevel = 1000;

    /// <summary>
    /// Unix seconds, the unit of each time column written here.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Has no WHERE, so each use appends its own. The inner join means that a user is found only
    /// together with its social account, which supplies IsAdmin.
    /// </summary>
    private const string UserSelect =
        """
        SELECT u.user_id AS UserId, u.account_id AS AccountId, u.support_id AS SupportId, u.level AS Level, u.coin AS Coin,
               u.chest_used AS ChestUsed, u.item_hammer AS ItemHammer, u.item_cross AS ItemCross,
               u.item_rainbow AS ItemRainbow, u.last_sync AS LastSync, a.is_admin AS IsAdmin
        FROM users u JOIN social_accounts a ON a.id = u.account_id
        """;

    /// <summary>
    /// SessionToken is the plain token for the client; the sessions table holds its hash.
    /// </summary>
    public sealed record LoginResult(UserPacket Packet, string SessionToken, long SessionExpiresAt);

    /// <summary>
    /// Creates the game user on an account's first login and otherwise merges the device's progress
    /// into the stored row. Both ways end with a new session. The reply also says whether the
    /// device's stage results differ from the server's.
    /// </summary>
    public Task<LoginResult> Login(long accountId, LoginRequest req, string? key, string requestHash, IReadOnlyList<PriorKey>? priors = null) =>
        db.InTransaction(async (c, tx) =>
        {
            var now = Now;
            var user = await c.QuerySingleOrDefaultAsync<UserRow>(UserSelect + " WHERE u.account_id = @accountId", new { accountId }, tx);
            var created = false;
            if (user == null)
            {
                // A first login takes the device's own values: they are the player's progress so far.
                // Two first logins at once: one inserts, the other finds the row.
                var inserted = await c.ExecuteAsync(
                    """
                    INSERT INTO users (account_id, support_id, level, coin, chest_used, device_id, platform, app_version, last_sync, created_at)
                    VALUES (@accountId, @supportId, @level, @coin, @chest, @device, @platform, @version, @now, @now)
                    ON CONFLICT (account_id) DO NOTHING
                    """,
                    new
                    {
                        accountId, supportId = NewSupportId(), level = Math.Clamp(req.level, 1, MaxLevel), coin = (long)Math.Max(0, req.coin),
                        chest = Math.Max(0, req.chestUsed), device = req.deviceID, platform = req.platform, version = req.appVersion, now,
                    }, tx);
                // Read again whoever won the insert, since the generated user_id is needed below.
                // The request that lost has created false and goes on as an ordinary login, so its
                // coinForSync is added and its coin value is ignored.
                user = await c.QuerySingleAsync<UserRow>(UserSelect + " WHERE u.account_id = @accountId", new { accountId }, tx);
                created = inserted == 1;
            }
            if (key != null)
            {
                // Keys are stored per user id, so the claim has to wait until the user row exists.
                var stored = await ClaimKey(c, tx, user.UserId, key, requestHash);
                if (stored != null)
                {
                    // The first answer again, with a session of its own: the old token was never kept.
                    var again = WireJsonRead<UserPacket>(stored);
                    var (t, e) = await NewSession(c, tx, user.UserId, now);
                    return new LoginResult(again, t, e);
                }
            }
            else if (!created && req.coinForSync != 0 || priors is { Count: > 0 })
            {
                // A first login may carry coinForSync without a key, because a new row takes coin
                // and does not use that value. Priors need a key in either case.
                throw new RefusedException(Status.IdempotencyKeyMissing, "a login that carries coins needs an Idempotency-Key", 400);
            }
            // For a user just created the sum goes unused, but the call still marks the priors, so
            // that late copies of them are refused.
            var already = await Supersede(c, tx, user.UserId, priors);
            if (!created)
            {
                // Coins stop at zero instead of refusing the login: 100 with a change of -150
                // becomes 0. Chest count and level can rise but not fall, so a device with older
                // progress takes nothing away.
                await c.ExecuteAsync(
                    $"""
                    UPDATE users SET coin = {db.Greatest}(0, coin + @cfs), chest_used = {db.Greatest}(chest_used, @chest),
                        level = {db.Greatest}(level, @level), device_id = @device, platform = @platform, app_version = @version, last_sync = @now
                    WHERE user_id = @userId
                    """,
                    new
                    {
                        cfs = req.coinForSync - already, chest = Math.Max(0, req.chestUsed), level = Math.Clamp(req.level, 1, MaxLevel),
                        device = req.deviceID, platform = req.platform, version = req.appVersion, now, userId = user.UserId,
                    }, tx);
            }
            var packet = await Packet(c, tx, user.UserId);
            var table = await Table(c, tx, user.UserId);
            // Compares a hash of the server's table text with the one the device sent, so the
            // table itself need not travel at login. Set before KeepReply, so that a replayed
            // answer carries the flag too.
            packet.isStageDirty = !string.Equals(Md5(table.ToText()), req.stageMD5, StringComparison.OrdinalIgnoreCase);
            if (key != null)
                await KeepReply(c, tx, user.UserId, key, packet);
            // Made last and kept out of the stored reply, which is why a replay has to open a
            // session of its own.
            var (token, expires) = await NewSession(c, tx, user.UserId, now);
            return new LoginResult(packet, token, expires);
        });

    /// <summary>
    /// Applies a coin change that may be negative, such as a purchase, and refuses it when the
    /// balance would drop below zero. Level is left alone here.
    /// </summary>
    public Task<UserPacket> SyncUser(long userId, SyncUserRequest req, DeviceInfo device, string? key, string requestHash, IReadOnlyList<PriorKey>? priors = null) =>
        db.InTransaction(async (c, tx) =>
        {
            if (key != null)
            {
                // Must come before any change: a kept reply ends the call here, so a retry gets
                // the first packet even if the balance has moved since.
                var stored = await ClaimKey(c, tx, userId, key, requestHash);
                if (stored != null) return WireJsonRead<UserPacket>(stored);
            }
            else if (req.coin != 0 || priors is { Count: > 0 })
            {
                throw new RefusedException(Status.IdempotencyKeyMissing, "a coin change needs an Idempotency-Key", 400);
            }
            var already = await Supersede(c, tx, userId, priors);
            // The balance test sits in the UPDATE itself, so no other request can spend the coins
            // between check and change. With 50 coins, a change of -60 matches no row; if 20 of
            // that spending was already applied, the change is -40 and 10 remain.
            var rows = await c.ExecuteAsync(
                $"""
                UPDATE users SET coin = coin + @coin, chest_used = {db.Greatest}(chest_used, @chest),
                    device_id = @device, platform = @platform, app_version = @version, last_sync = @now
                WHERE user_id = @userId AND coin + @coin >= 0
                """,
                new { coin = req.coin - already, chest = Math.Max(0, req.chestUsed), device = device.DeviceId, platform = device.Platform, version = device.AppVersion, now = Now, userId }, tx);
            if (rows == 0)
            {
                // No row changed has two possible causes; the count tells a missing user (404)
                // from too few coins (409).
                var exists = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE user_id = @userId", new { userId }, tx);
                throw exists == 0
                    ? new RefusedException(Status.UnknownUser, "no such user", 404)
                    : new RefusedException(Status.NotEnoughCoins, "not enough coins", 409);
            }
            var packet = await Packet(c, tx, userId);
            if (key != null) await KeepReply(c, tx, userId, key, packet);
            return packet;
        });

    /// <summary>Each level keeps the better of the device's and the server's results; the level reached
    /// follows the highest completed level.</summary>
    public Task<(UserPacket packet, StageTable table)> SyncStage(long userId, StageTable device, DeviceInfo info) =>
        db.InTransaction(async (c, tx) =>
        {
            // Index i holds level i + 1. The loop is bounded by scores, so stars must be at least
            // as long.
            var rows = new List<StageRow>();
            for (var i = 0; i < Math.Min(device.scores.Count, MaxLevel); i++)
            {
                var score = Math.Max(0, device.scores[i]);
                var stars = Math.Clamp(device.stars[i], 0, 3);
                // Levels without score and stars are left out: they would add empty rows and could
                // not improve a stored result.
                if (score > 0 || stars > 0) rows.Add(new StageRow { Level = i + 1, Score = score, Stars = stars });
            }
            // The merge goes first, because the next step derives the level from the stored
            // results.
            await MergeStages(c, tx, userId, rows);
            await RaiseLevelToResults(c, tx, userId, info);
            return (await Packet(c, tx, userId), await Table(c, tx, userId));
        });

    /// <summary>
    /// Stores the outcome of a finished game: coins, level and the stages that changed. Unlike
    /// SyncUser, a loss greater than the balance stops at zero and is not refused, so the stage
    /// results are not lost with it.
    /// </summary>
    public Task<UserPacket> SyncGameFinish(long userId, SyncGameFinishRequest req, DirtyStageTable dirty, string? key, string requestHash, IReadOnlyList<PriorKey>? priors = null) =>
        db.InTransaction(async (c, tx) =>
        {
            if (key != null)
            {
                var stored = await ClaimKey(c, tx, userId, key, requestHash);
                if (stored != null) return WireJsonRead<UserPacket>(stored);
            }
            else if (req.coinForSync != 0 || priors is { Count: > 0 })
            {
                throw new RefusedException(Status.IdempotencyKeyMissing, "a coin change needs an Idempotency-Key", 400);
            }
            var already = await Supersede(c, tx, userId, priors);
            var rows = await c.ExecuteAsync(
                $"""
                UPDATE users SET coin = {db.Greatest}(0, coin + @coin), level = {db.Greatest}(level, @level),
                    device_id = @device, platform = @platform, app_version = @version, last_sync = @now
                WHERE user_id = @userId
                """,
                new { coin = req.coinForSync - already, level = Math.Clamp(req.level, 1, MaxLevel), device = req.deviceID, platform = req.platform, version = req.appVersion, now = Now, userId }, tx);
            // The UPDATE has no balance condition, so zero rows can only mean an unknown user.
            // Thrown before any stage row is written.
            if (rows == 0) throw new RefusedException(Status.UnknownUser, "no such user", 404);
            var stageRows = new List<StageRow>();
            for (var i = 0; i < dirty.stages.Count; i++)
            {
                var level = dirty.stages[i];
                // A stage out of range is skipped, not clamped, since clamping would credit its
                // score to another level.
                if (level < 1 || level > MaxLevel) continue;
                stageRows.Add(new StageRow { Level = level, Score = Math.Max(0, dirty.scores[i]), Stars = Math.Clamp(dirty.stars[i], 0, 3) });
            }
            await MergeStages(c, tx, userId, stageRows);
            var packet = await Packet(c, tx, userId);
            if (key != null) await KeepReply(c, tx, userId, key, packet);
            return packet;
        });

    /// <summary>
    /// Null when there is no such user; the methods that write throw instead.
    /// </summary>
    public Task<UserPacket?> Find(long userId) =>
        db.Read(async c =>
        {
            var row = await c.QuerySingleOrDefaultAsync<UserRow>(UserSelect + " WHERE u.user_id = @userId", new { userId });
            return row == null ? null : ToPacket(row);
        });

    public Task<StageTable> StageTableOf(long userId) => db.Read(c => Table(c, null, userId));

    /// <summary>The user a session token belongs to, when it is known and has not expired.</summary>
    public Task<long?> SessionUser(string tokenHash) =>
        db.Read(c => c.ExecuteScalarAsync<long?>(
            "SELECT user_id FROM sessions WHERE token_hash = @tokenHash AND expires_at > @now", new { tokenHash, now = Now }));

    /// <summary>The account's friends who play, and the account itself, with their score on one level.</summary>
    public Task<List<RankRow>> Ranking(long userId, int level) =>
        db.Read(async c => (await c.QueryAsync<RankRow>(
            """
            SELECT a.id AS AccountId, a.name AS Name, COALESCE(s.score, 0) AS Score
            FROM users me
            JOIN social_accounts a ON a.id = me.account_id
               OR a.id IN (SELECT friend_id FROM social_friends WHERE account_id = me.account_id)
            JOIN users u ON u.account_id = a.id
            LEFT JOIN user_stages s ON s.user_id = u.user_id AND s.level = @level
            WHERE me.user_id = @userId
            ORDER BY COALESCE(s.score, 0) DESC, a.name_key
            LIMIT 100
            """, new { userId, level })).ToList());

    /// <summary>Sessions and idempotency keys past their time.</summary>
    public Task<int> Purge() =>
        db.InTransaction(async (c, tx) =>
            await c.ExecuteAsync("DELETE FROM sessions WHERE expires_at < @now", new { now = Now }, tx)
            + await c.ExecuteAsync("DELETE FROM idempotency_keys WHERE created_at < @cut", new { cut = Now - (long)KeyLifetime.TotalSeconds }, tx));

    /// <summary>
    /// Score and stars are kept independently, so the stored pair may come from two different
    /// games: 500 with 2 stars, merged with 400 and 3 stars, becomes 500 with 3.
    /// </summary>
    private async Task MergeStages(DbConnection c, DbTransaction tx, long userId, List<StageRow> rows)
    {
        // One order for every writer keeps two syncs of one account from locking each other's rows.
        foreach (var r in rows.OrderBy(r => r.Level))
        {
            // One statement per row, so a level that appears twice in the input is merged twice
            // instead of failing.
            await c.ExecuteAsync(
                $"""
                INSERT INTO user_stages (user_id, level, score, stars) VALUES (@userId, @Level, @Score, @Stars)
                ON CONFLICT (user_id, level) DO UPDATE SET
                    score = {db.Greatest}(user_stages.score, excluded.score),
                    stars = {db.Greatest}(user_stages.stars, excluded.stars)
                """, new { userId, r.Level, r.Score, r.Stars }, tx);
        }
    }

    private async Task RaiseLevelToResults(DbConnection c, DbTransaction tx, long userId, DeviceInfo info)
    {
        // MAX over no rows is null, which becomes 0. Levels with stars but no score do not count
        // as completed.
        var highest = await c.ExecuteScalarAsync<int?>(
            "SELECT MAX(level) FROM user_stages WHERE user_id = @userId AND score > 0", new { userId }, tx) ?? 0;
        // The level after the highest completed one is open: 12 completed gives at least 13, none
        // gives 1, and 1000 stays at 1000. A higher stored level is kept.
        await c.ExecuteAsync(
            $"""
            UPDATE users SET level = {db.Greatest}(level, @reached), device_id = @device, platform = @platform,
                app_version = @version, last_sync = @now
            WHERE user_id = @userId
            """, new { reached = Math.Min(highest + 1, MaxLevel), device = info.DeviceId, platform = info.Platform, version = info.AppVersion, now = Now, userId }, tx);
    }

    /// <summary>
    /// Runs in the caller's transaction, so a session is stored together with the login it belongs
    /// to. The table gets the hash, the caller the plain token.
    /// </summary>
    private async Task<(string token, long expires)> NewSession(DbConnection c, DbTransaction tx, long userId, long now)
    {
        var token = Social.Secrets.NewToken("ses_");
        var expires = now + (long)SessionLifetime.TotalSeconds;
        await c.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, expires_at, created_at) VALUES (@hash, @userId, @expires, @now)",
            new { hash = Social.Secrets.HashToken(token), userId, expires, now }, tx);
        return (token, expires);
    }

    /// <summary>Claims an idempotency key for this request. Null when the key is new (the caller goes on);
    /// the reply kept with it when the same request was already applied. A key used for another request is refused.
    /// On PostgreSQL a second claim of a key in flight waits for the first transaction to end.</summary>
    private async Task<string?> ClaimKey(DbConnection c, DbTransaction tx, long userId, string key, string requestHash)
    {
        // The insert is both test and claim: one row written means the key is new, none means it
        // was there already. A separate look beforehand would let two copies of a request both
        // pass.
        var inserted = await c.ExecuteAsync(
            """
            INSERT INTO idempotency_keys (user_id, idem_key, request_hash, reply, created_at)
            VALUES (@userId, @key, @requestHash, NULL, @now)
            ON CONFLICT (user_id, idem_key) DO NOTHING
            """, new { userId, key, requestHash, now = Now }, tx);
        if (inserted == 1) return null;
        var row = await c.QuerySingleAsync<(string hash, string? reply)>(
            "SELECT request_hash, reply FROM idempotency_keys WHERE user_id = @userId AND idem_key = @key", new { userId, key }, tx);
        // The hash ties a key to the content of its request. A row that Supersede marked has
        // neither a matching hash nor a reply, so the late original ends here.
        if (row.hash != requestHash || row.reply == null)
            throw new RefusedException(Status.IdempotencyKeyReused, "this Idempotency-Key was used for another request", 409);
        return row.reply;
    }

    /// <summary>
    /// The earlier requests whose coins a request carries again (they got no answer, so the device kept their
    /// coins to send with the next one). A prior the server already applied is taken off this request's
    /// change; one it never saw is marked as taken over, so a late copy of it is refused. Returns the coins
    /// already on the server.
    /// </summary>
    private async Task<long> Supersede(DbConnection c, DbTransaction tx, long userId, IReadOnlyList<PriorKey>? priors)
    {
        long already = 0;
        // With 30 coins carrying priors A of 10 and B of 5, where A is known and B is new, the
        // result is 10: the caller adds 20, and B is marked as taken over.
        foreach (var p in priors ?? Array.Empty<PriorKey>())
        {
            var claimed = await c.ExecuteAsync(
                """
                INSERT INTO idempotency_keys (user_id, idem_key, request_hash, reply, created_at)
                VALUES (@userId, @key, 'superseded', NULL, @now)
                ON CONFLICT (user_id, idem_key) DO NOTHING
                """, new { userId, key = p.Key, now = Now }, tx);
            // A key marked by an earlier takeover counts as applied as well, because the request
            // that took it over brought its coins.
            if (claimed == 0) already += p.Coin;
        }
        return already;
    }

    /// <summary>
    /// Fills the row that ClaimKey inserted earlier in the same transaction; without that claim the
    /// UPDATE would match nothing and a retry would have no answer to find.
    /// </summary>
    private static Task KeepReply(DbConnection c, DbTransaction tx, long userId, string key, UserPacket packet) =>
        c.ExecuteAsync("UPDATE idempotency_keys SET reply = @reply WHERE user_id = @userId AND idem_key = @key",
            new { reply = WireJson.Serialize(packet), userId, key }, tx);

    /// <summary>
    /// Reads inside the transaction, so the packet shows the changes just made. Throws when the
    /// user does not exist.
    /// </summary>
    private static async Task<UserPacket> Packet(DbConnection c, DbTransaction tx, long userId) =>
        ToPacket(await c.QuerySingleAsync<UserRow>(UserSelect + " WHERE u.user_id = @userId", new { userId }, tx));

    private static async Task<StageTable> Table(DbConnection c, DbTransaction? tx, long userId)
    {
        var rows = (await c.QueryAsync<StageRow>(
            "SELECT level AS Level, score AS Score, stars AS Stars FROM user_stages WHERE user_id = @userId", new { userId }, tx)).ToList();
        // At least the device's own length, and one entry more than the highest level: a top level
        // of 40 asks for 41, so index 39 fits and the next level follows as zero.
        var length = Math.Max(StageTable.DeviceLength, rows.Count == 0 ? 0 : rows.Max(r => r.Level) + 1);
        var table = new StageTable { scores = Enumerable.Repeat(0, length).ToList(), stars = Enumerable.Repeat(0, length).ToList() };
        // Rows may come in any order, since each is placed by its level; levels without a row stay
        // 0.
        foreach (var r in rows)
        {
            table.scores[r.Level - 1] = r.Score;
            table.stars[r.Level - 1] = r.Stars;
        }
        return table;
    }

    /// <summary>
    /// Narrows the stored row to what the client reads: coins above the int range are shown as
    /// int.MaxValue while the database keeps the full amount. The time is written as UTC text, so 0
    /// gives 1970-01-01T00:00:00Z.
    /// </summary>
    private static UserPacket ToPacket(UserRow u) => new()
    {
        userID = (int)u.UserId,
        supportID = u.SupportId,
        level = u.Level,
        coin = (int)Math.Clamp(u.Coin, 0, int.MaxValue),
        chestUsed = u.ChestUsed,
        itemHammer = u.ItemHammer,
        itemCross = u.ItemCross,
        itemRainbow = u.ItemRainbow,
        lastSync = DateTimeOffset.FromUnixTimeSeconds(u.LastSync).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        isAdmin = u.IsAdmin,
    };

    /// <summary>
    /// Lower-case hex of the UTF-8 bytes. Login uses it to compare stage tables, so text and
    /// encoding must match what the device hashes.
    /// </summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Four random bytes make eight upper-case hex digits, in the form 0A1B2C3D.
    /// </summary>
    private static string NewSupportId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(4));

    /// <summary>
    /// Reads replies that KeepReply wrote, so a change to UserPacket must still be able to read
    /// rows stored before it, for as long as keys live.
    /// </summary>
    private static T WireJsonRead<T>(string text) => System.Text.Json.JsonSerializer.Deserialize<T>(text, WireJson.Options)!;
}
