using Dapper;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Config;

/// <summary>
/// The remote values: one row per known key with the version at which it last changed, and one counter
/// whose value is the version of the whole set (what the read route's entity tag names). A change takes
/// the counter's row lock, so two changes at once get two versions, in order.
/// </summary>
public sealed class ConfigStore(Db db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Creates the tables when missing and adds every known key that has no row yet, with its default.</summary>
    public Task Prepare() =>
        db.InTransaction(async (c, tx) =>
        {
            // servers starting together on one PostgreSQL take turns: concurrent CREATE TABLE IF NOT EXISTS can collide
            if (db.Engine == DbEngine.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7206012)", transaction: tx);
            await c.ExecuteAsync(
                """
                CREATE TABLE IF NOT EXISTS remote_config (
                    config_key TEXT PRIMARY KEY,
                    value_type TEXT NOT NULL,
                    value TEXT NOT NULL,
                    version BIGINT NOT NULL,
                    updated_at BIGINT NOT NULL,
                    updated_by TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS remote_config_version (
                    id INTEGER PRIMARY KEY,
                    version BIGINT NOT NULL);
                INSERT INTO remote_config_version (id, version) VALUES (1, 1) ON CONFLICT (id) DO NOTHING;
                """, transaction: tx);
            var version = await c.ExecuteScalarAsync<long>("SELECT version FROM remote_config_version WHERE id = 1", transaction: tx);
            foreach (var k in RemoteKeys.All)
                await c.ExecuteAsync(
                    """
                    INSERT INTO remote_config (config_key, value_type, value, version, updated_at, updated_by)
                    VALUES (@key, @type, @value, @version, @now, 'default') ON CONFLICT (config_key) DO NOTHING
                    """, new { key = k.Key, type = TypeName(k.Type), value = k.Default, version, now = Now }, tx);
            return 0;
        });

    public static string TypeName(RemoteValueType t) => t switch
    {
        RemoteValueType.Int => "int",
        RemoteValueType.Bool => "bool",
        _ => "text",
    };

    public Task<long> Version() =>
        db.Read(c => c.ExecuteScalarAsync<long>("SELECT version FROM remote_config_version WHERE id = 1"));

    /// <summary>Every value of a known key, in the game's key order, with the set's version.</summary>
    public Task<ConfigReply> All() =>
        db.Read(async c =>
        {
            var version = await c.ExecuteScalarAsync<long>("SELECT version FROM remote_config_version WHERE id = 1");
            var rows = (await c.QueryAsync<ConfigValueRow>(
                "SELECT config_key AS key, value_type AS type, value, version FROM remote_config")).ToDictionary(r => r.key);
            var reply = new ConfigReply { version = version };
            foreach (var k in RemoteKeys.All)
                if (rows.TryGetValue(k.Key, out var r)) reply.values.Add(r);
            return reply;
        });

    /// <summary>Changes one value; returns the new version of the set, or the current one when the value was
    /// already this. The caller has checked the key and normalised the value.</summary>
    public Task<long> Set(RemoteKey key, string value, string by) =>
        db.InTransaction(async (c, tx) =>
        {
            var current = await c.ExecuteScalarAsync<string?>(
                "SELECT value FROM remote_config WHERE config_key = @key", new { key = key.Key }, tx);
            if (current == value)
                return await c.ExecuteScalarAsync<long>("SELECT version FROM remote_config_version WHERE id = 1", transaction: tx);
            var version = await c.ExecuteScalarAsync<long>(
                "UPDATE remote_config_version SET version = version + 1 WHERE id = 1 RETURNING version", transaction: tx);
            await c.ExecuteAsync(
                """
                INSERT INTO remote_config (config_key, value_type, value, version, updated_at, updated_by)
                VALUES (@key, @type, @value, @version, @now, @by)
                ON CONFLICT (config_key) DO UPDATE SET value = excluded.value, value_type = excluded.value_type,
                    version = excluded.version, updated_at = excluded.updated_at, updated_by = excluded.updated_by
                """, new { key = key.Key, type = TypeName(key.Type), value, version, now = Now, by }, tx);
            return version;
        });
}
