/*
 * Keeps the house ad units, their on/off switch, and one running count per unit, creative, event
 * and UTC day. Prepare has to run first, because it creates both tables and seeds the units that
 * the other methods query. Count only writes to ad_counts and doesn't consult ad_units, so a
 * caller that wants the switch respected asks EnabledKind. Units and CountOf add the daily rows up
 * again when read.
 */
using Dapper;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Ads;

/// <summary>
/// Dapper fills this by name from the column aliases in Units, so a renamed property needs its
/// alias renamed too.
/// </summary>
public sealed class AdUnitRow
{
    public string Unit { get; set; } = "";
    public string Kind { get; set; } = "";
    public bool Enabled { get; set; }
    public long Impressions { get; set; }
    public long Clicks { get; set; }
}

/// <summary>The house ad units (switched on or off by the operator) and their impressions and clicks per day.</summary>
public sealed class AdStore(Db db, TimeProvider clock)
{
    /// <summary>
    /// Whole days since the Unix epoch: second 86,399 is day 0 and second 86,400 is day 1, so a new
    /// count row starts at midnight UTC.
    /// </summary>
    private long Day => clock.GetUtcNow().ToUnixTimeSeconds() / 86_400;

    public Task Prepare() =>
        db.InTransaction(async (c, tx) =>
        {
            // servers starting together on one PostgreSQL take turns: concurrent CREATE TABLE IF NOT EXISTS can collide
            if (db.Engine == DbEngine.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7206013)", transaction: tx);
            await c.ExecuteAsync(
                """
                CREATE TABLE IF NOT EXISTS ad_units (
                    unit_id TEXT PRIMARY KEY,
                    kind TEXT NOT NULL,
                    enabled INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS ad_counts (
                    unit_id TEXT NOT NULL,
                    creative_id TEXT NOT NULL,
                    event TEXT NOT NULL,
                    day BIGINT NOT NULL,
                    count BIGINT NOT NULL,
                    PRIMARY KEY (unit_id, creative_id, event, day));
                """, transaction: tx);
            // A unit that already has a row is left untouched, so one the operator switched off
            // stays off after a restart. Only new ids start enabled.
            foreach (var (id, kind) in HouseUnits.All)
                await c.ExecuteAsync("INSERT INTO ad_units (unit_id, kind, enabled) VALUES (@id, @kind, 1) ON CONFLICT (unit_id) DO NOTHING",
                    new { id, kind = kind.ToString() }, tx);
            return 0;
        });

    /// <summary>The kind of a unit that is switched on; null for an unknown or switched-off unit.</summary>
    public Task<AdUnitKind?> EnabledKind(string unit) =>
        db.Read(async c =>
        {
            var kind = await c.ExecuteScalarAsync<string?>("SELECT kind FROM ad_units WHERE unit_id = @unit AND enabled = 1", new { unit });
            // With no matching row the text is null and TryParse fails, which gives the null
            // result. Stored kinds are enum member names, so renaming a member would make existing
            // rows read as unknown.
            return Enum.TryParse<AdUnitKind>(kind, out var k) ? (AdUnitKind?)k : null;
        });

    /// <summary>
    /// Returns the number of rows matched: 0 for an unknown unit, 1 otherwise, even if the switch
    /// already stood that way.
    /// </summary>
    public Task<int> SetEnabled(string unit, bool enabled) =>
        db.InTransaction((c, tx) => c.ExecuteAsync("UPDATE ad_units SET enabled = @flag WHERE unit_id = @unit", new { flag = enabled ? 1 : 0, unit }, tx));

    /// <summary>
    /// The upsert adds one inside the database, so simultaneous events on the same key are not
    /// lost. Units totals only the events 'impression' and 'click'.
    /// </summary>
    public Task Count(string unit, string creative, string what) =>
        db.InTransaction((c, tx) => c.ExecuteAsync(
            """
            INSERT INTO ad_counts (unit_id, creative_id, event, day, count) VALUES (@unit, @creative, @what, @day, 1)
            ON CONFLICT (unit_id, creative_id, event, day) DO UPDATE SET count = ad_counts.count + 1
            """, new { unit, creative, what, day = Day }, tx));

    /// <summary>Every unit with its impressions and clicks of all days.</summary>
    public Task<List<AdUnitRow>> Units() =>
        db.Read(async c => (await c.QueryAsync<AdUnitRow>(
            """
            SELECT u.unit_id AS Unit, u.kind AS Kind, u.enabled AS Enabled,
                   COALESCE(SUM(CASE WHEN n.event = 'impression' THEN n.count END), 0) AS Impressions,
                   COALESCE(SUM(CASE WHEN n.event = 'click' THEN n.count END), 0) AS Clicks
            FROM ad_units u LEFT JOIN ad_counts n ON n.unit_id = u.unit_id
            GROUP BY u.unit_id, u.kind, u.enabled ORDER BY u.unit_id
            """)).ToList());

    public Task<long> CountOf(string creative, string what) =>
        db.Read(c => c.ExecuteScalarAsync<long>(
            "SELECT COALESCE(SUM(count), 0) FROM ad_counts WHERE creative_id = @creative AND event = @what", new { creative, what }));
}
