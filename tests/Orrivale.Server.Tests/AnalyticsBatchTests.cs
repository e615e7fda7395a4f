/*
 * Posts analytics batches through a test host and reads the stored event count after each group of
 * posts; the abstract suite holds the test, and the two sealed classes at the end run it once per
 * engine.
 */
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

/// <summary>Analytics batches sent again under their id are stored once, on each store engine.</summary>
public abstract class AnalyticsBatchSuite(Engine engine)
{
    [Fact]
    public async Task A_batch_sent_again_is_stored_once_and_one_without_an_id_as_often_as_it_comes()
    {
        await using var h = await TestServerHost.Start(engine);
        AnalyticsEventsRequest Batch(string? id, int n) => new()
        {
            deviceID = "dev", bundleID = "com.orrivale.game", appVersion = "1.0", batchID = id,
            events = Enumerable.Range(0, n).Select(i => new AnalyticsEvent { name = "Level_" + i, time = 1_700_000_000 }).ToList(),
        };
        for (int i = 0; i < 3; i++) Assert.Equal(0, (await h.Post(Routes.AnalyticsEvents, Batch("epoch:0", 3))).Status);
        Assert.Equal(0, (await h.Post(Routes.AnalyticsEvents, Batch("epoch:120", 2))).Status);
        // Three posts of the same 3 events count once, and the 2 under the other id are added: 3 +
        // 2 = 5.
        Assert.Equal(5, await h.Context.Analytics.EventCount());
        Assert.Equal(0, (await h.Post(Routes.AnalyticsEvents, Batch(null, 1))).Status);
        Assert.Equal(0, (await h.Post(Routes.AnalyticsEvents, Batch(null, 1))).Status);
        // A null id is not matched against earlier batches, so both posts add their event: 5 + 2 =
        // 7.
        Assert.Equal(7, await h.Context.Analytics.EventCount());
        Assert.Equal(Status.BadField, (await h.Post(Routes.AnalyticsEvents, Batch("", 1))).Status);
        // 129 characters are refused, and so is the empty id above, unlike null.
        Assert.Equal(Status.BadField, (await h.Post(Routes.AnalyticsEvents, Batch(new string('x', 129), 1))).Status);
    }
}

public sealed class AnalyticsBatchOnSqlite() : AnalyticsBatchSuite(Engine.Sqlite);
public sealed class AnalyticsBatchOnPostgres() : AnalyticsBatchSuite(Engine.Postgres);
