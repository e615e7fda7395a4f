/*
 * Records plays and client events as rows stamped with the server's clock, and counts them. Writes
 * go through Db.InTransaction, so the rows of one call are stored together or not at all, while
 * the two counts are plain reads. Event batches that carry an id are stored once however often
 * they are sent; plays have no such check.
 */
using Dapper;
using Orrivale.Wire;

namespace Orrivale.Server.Store;

/// <summary>The play log and the game's analytics events, kept as they arrive.</summary>
public sealed class AnalyticsStore(Db db, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Every call adds a row, so a play sent twice counts twice. isClear becomes 1 or 0 because the
    /// is_clear column is an integer.
    /// </summary>
    public Task AddPlay(PlayLogRequest p) =>
        db.InTransaction((c, tx) => c.ExecuteAsync(
            """
            INSERT INTO play_log (received_at, bundle_id, app_version, device_id, stage, score, moved, move_remain, is_clear)
            VALUES (@now, @bundleID, @appVersion, @deviceID, @stage, @score, @moved, @moveRemain, @clear)
            """, new { now = Now, p.bundleID, p.appVersion, p.deviceID, p.stage, p.score, p.moved, p.moveRemain, clear = p.isClear ? 1 : 0 }, tx));

    public Task<int> AddEvents(AnalyticsEventsRequest r) =>
        db.InTransaction(async (c, tx) =>
        {
            // Read once so the batch marker and all its events share one received_at.
            var now = Now;
            // a batch already stored (its answer was lost and it came again) is taken without storing it twice
            if (r.batchID != null && await c.ExecuteAsync(
                    "INSERT INTO analytics_batches (batch_id, device_id, received_at) VALUES (@batchID, @deviceID, @now) ON CONFLICT (batch_id) DO NOTHING",
                    new { r.batchID, r.deviceID, now }, tx) == 0)
                return 0;
            // The marker commits together with these rows: if one insert fails, both vanish and a
            // resend is accepted. A batch of 3 events returns 3, and its resend returns 0.
            var n = 0;
            foreach (var e in r.events)
                n += await c.ExecuteAsync(
                    """
                    INSERT INTO analytics_events (received_at, device_id, bundle_id, app_version, name, param, value, event_time)
                    VALUES (@now, @deviceID, @bundleID, @appVersion, @name, @param, @value, @time)
                    """, new { now, r.deviceID, r.bundleID, r.appVersion, e.name, param = e.param ?? "", value = e.value ?? "", e.time }, tx);
            return n;
        });

    public Task<long> PlayCount() => db.Read(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM play_log"));
    public Task<long> EventCount() => db.Read(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM analytics_events"));
}
