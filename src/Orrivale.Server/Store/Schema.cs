/*
 * Holds the database layout as an ordered list of SQL steps and applies those a database has not
 * had yet. Progress is kept in the schema_version table, one row per applied step, and the highest
 * number there equals the count of steps done. Migrate reads that number, refuses a database ahead
 * of this code, then runs the remaining steps. It must finish before the stores are used, since
 * their SQL expects these tables.
 */
using Dapper;

namespace Orrivale.Server.Store;

/// <summary>Creates the tables or brings an older database up to date, at start, in one transaction.
/// Several servers starting on one PostgreSQL take turns through an advisory lock.</summary>
public static class Schema
{
    /// <summary>Each step runs once, in order; a new step is appended, never edited after release.</summary>
    private static IReadOnlyList<string> Steps(Db db) => new[]
    {
        $"""
        CREATE TABLE social_accounts (
            id {db.IdColumn},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            is_admin INTEGER NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL);
        CREATE TABLE social_tokens (
            token_hash TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES social_accounts(id),
            expires_at BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX social_tokens_account ON social_tokens(account_id);
        CREATE TABLE social_friends (
            account_id BIGINT NOT NULL REFERENCES social_accounts(id),
            friend_id BIGINT NOT NULL REFERENCES social_accounts(id),
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, friend_id));
        CREATE TABLE social_friend_requests (
            from_id BIGINT NOT NULL REFERENCES social_accounts(id),
            to_id BIGINT NOT NULL REFERENCES social_accounts(id),
            created_at BIGINT NOT NULL,
            PRIMARY KEY (from_id, to_id));
        CREATE TABLE social_app_requests (
            id {db.IdColumn},
            from_id BIGINT NOT NULL REFERENCES social_accounts(id),
            to_id BIGINT NOT NULL REFERENCES social_accounts(id),
            message TEXT NOT NULL,
            title TEXT NOT NULL,
            data TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX social_app_requests_to ON social_app_requests(to_id);
        CREATE TABLE users (
            user_id {db.IdColumn},
            account_id BIGINT NOT NULL UNIQUE REFERENCES social_accounts(id),
            support_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            coin BIGINT NOT NULL,
            chest_used INTEGER NOT NULL,
            item_hammer INTEGER NOT NULL DEFAULT 0,
            item_cross INTEGER NOT NULL DEFAULT 0,
            item_rainbow INTEGER NOT NULL DEFAULT 0,
            device_id TEXT NOT NULL,
            platform TEXT NOT NULL,
            app_version TEXT NOT NULL,
            last_sync BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE user_stages (
            user_id BIGINT NOT NULL REFERENCES users(user_id),
            level INTEGER NOT NULL,
            score INTEGER NOT NULL,
            stars INTEGER NOT NULL,
            PRIMARY KEY (user_id, level));
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users(user_id),
            expires_at BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE idempotency_keys (
            user_id BIGINT NOT NULL REFERENCES users(user_id),
            idem_key TEXT NOT NULL,
            request_hash TEXT NOT NULL,
            reply TEXT,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, idem_key));
        CREATE TABLE play_log (
            id {db.IdColumn},
            received_at BIGINT NOT NULL,
            bundle_id TEXT NOT NULL,
            app_version TEXT NOT NULL,
            device_id TEXT NOT NULL,
            stage INTEGER NOT NULL,
            score INTEGER NOT NULL,
            moved INTEGER NOT NULL,
            move_remain INTEGER NOT NULL,
            is_clear INTEGER NOT NULL);
        CREATE TABLE analytics_events (
            id {db.IdColumn},
            received_at BIGINT NOT NULL,
            device_id TEXT NOT NULL,
            bundle_id TEXT NOT NULL,
            app_version TEXT NOT NULL,
            name TEXT NOT NULL,
            param TEXT NOT NULL,
            value TEXT NOT NULL,
            event_time BIGINT NOT NULL);
        CREATE TABLE levels (
            level INTEGER PRIMARY KEY,
            document TEXT NOT NULL,
            updated_at BIGINT NOT NULL,
            updated_by BIGINT);
        CREATE TABLE legacy_stages (
            source TEXT NOT NULL,
            id INTEGER NOT NULL,
            obs_id INTEGER NOT NULL,
            map_data TEXT NOT NULL,
            PRIMARY KEY (source, id));
        """,
        """
        CREATE TABLE analytics_batches (
            batch_id TEXT PRIMARY KEY,
            device_id TEXT NOT NULL,
            received_at BIGINT NOT NULL);
        """,
    };

    /// <summary>
    /// The version this code brings a database to, which is simply the number of steps. Appending a
    /// step raises it by one; removing or reordering steps would break the link between a stored
    /// number and the SQL it stands for.
    /// </summary>
    public static int Version(Db db) => Steps(db).Count;

    /// <summary>
    /// Can be called at every start: when the stored version equals the step count, the loop has
    /// nothing to run. A step that fails rolls back the whole call, including earlier steps and
    /// their version rows, so the next start begins from the same version as before.
    /// </summary>
    public static async Task Migrate(Db db)
    {
        await db.InTransaction(async (c, tx) =>
        {
            // Must come before the version is read. A second server waits here until the first
            // commits or rolls back, which releases the lock, and its later query then sees the
            // committed version instead of repeating the steps. The number only has to be the same
            // in every server that shares the database. SQLite needs no such call, because
            // InTransaction takes its write lock at the start.
            if (db.Engine == DbEngine.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7206011)", transaction: tx);
            // Created here and not as a step, because the version has to be readable before any
            // step is chosen.
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction: tx);
            // MAX over an empty table yields NULL, so a new database counts as version 0.
            var version = await c.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: tx) ?? 0;
            var steps = Steps(db);
            // Thrown before any step runs, and the transaction rolls back. With two steps here, a
            // database at version 3 stops the start.
            if (version > steps.Count)
                throw new InvalidOperationException($"the database is at schema version {version}, newer than this server's {steps.Count}");
            // The stored version doubles as the index of the first step still to run. A new
            // database starts at i = 0, runs both steps and records 1 and 2; one at version 1
            // starts at i = 1, creates only analytics_batches and records 2.
            for (var i = version; i < steps.Count; i++)
            {
                await c.ExecuteAsync(steps[i], transaction: tx);
                // Written in the same transaction as the step's tables, so the recorded version
                // and the actual layout cannot drift apart.
                await c.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = i + 1 }, tx);
            }
            // InTransaction needs a result to return; this one is ignored.
            return 0;
        });
    }
}
