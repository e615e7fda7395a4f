/*
 * Checks remote configuration from both ends: the server's routes on each database engine, and the
 * game's configuration manager talking to such a server. On the server side a version number ties
 * things together: it makes the entity tag, grows with each real change and tells a long poll what
 * the caller has already seen. The client tests build several devices in turn over one key-value
 * store and one test clock, so each new device stands for a later start of the same game. Client
 * callbacks advance only while the test pumps the device's scheduler.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Server.Config;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

/// <summary>The remote values on each store engine: read with an entity tag, polled, changed by an administrator.</summary>
public abstract class RemoteConfigSuite(Engine engine)
{
    /// <summary>
    /// Returns status, parsed reply and tag. The reply is null when the body is empty, as with a
    /// 304, so callers may read it only where they expect a body.
    /// </summary>
    private static async Task<(HttpStatusCode, ConfigReply?, string?)> Read(TestServerHost h, string? ifNoneMatch = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, RemoteRoutes.Config);
        if (ifNoneMatch != null) req.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        var r = await h.Client.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 ? JsonSerializer.Deserialize<ConfigReply>(text, WireJson.Options) : null, r.Headers.ETag?.Tag);
    }

    private static Task<EnvelopeAnswer> Set(TestServerHost h, string? session, string key, string value) =>
        h.Post(RemoteRoutes.ConfigSet, new ConfigSetRequest { key = key, value = value }, session);

    [Fact]
    public async Task The_defaults_are_read_with_a_tag_and_only_an_administrator_changes_a_value()
    {
        await using var h = await TestServerHost.Start(engine);
        var (http, first, etag) = await Read(h);
        Assert.Equal(HttpStatusCode.OK, http);
        // The sequences are compared in order, so the server must list the keys as RemoteKeys.All
        // does.
        Assert.Equal(RemoteKeys.All.Select(k => (k.Key, k.Default)), first!.values.Select(v => (v.key, v.value)));
        Assert.Equal(ConfigReply.ETagOf(first.version), etag);
        Assert.Equal(HttpStatusCode.NotModified, (await Read(h, etag)).Item1);

        var (_, session, _) = await h.Player("ann");
        Assert.Equal(Status.SessionMissing, (await Set(h, null, "ADS_PLAY_COUNT_LIMIT", "5")).Status);
        Assert.Equal(Status.NotAdmin, (await Set(h, session, "ADS_PLAY_COUNT_LIMIT", "5")).Status);
        await h.Context.Social.SetAdmin("ann", true);

        // Covers an unknown key, text for a number, 4294967296 (2 to the 32nd, too big for a
        // 32-bit integer), a word that isn't a boolean, and a text one character over the limit.
        // The failure message cuts the value to 12 characters so the long one doesn't flood it.
        foreach (var (key, value) in new[]
                 {
                     ("NO_SUCH_KEY", "1"), ("ADS_PLAY_COUNT_LIMIT", "five"), ("ADS_PLAY_COUNT_LIMIT", "4294967296"),
                     ("ADS_BANNER_ENABLED", "yes"), ("STAGES", new string('x', RemoteKeys.MaxTextLength + 1)),
                 })
            Assert.True(Status.BadField == (await Set(h, session, key, value)).Status, key + "=" + value[..Math.Min(12, value.Length)]);
        // Refused writes leave the version alone, which the count of two below relies on.
        Assert.Equal(first.version, (await Read(h)).Item2!.version);

        // Values are stored in a normal form: " 5 " becomes "5", and "0" for a boolean becomes
        // "false".
        var set = await Set(h, session, "ADS_PLAY_COUNT_LIMIT", " 5 ");
        Assert.Equal(0, set.Status);
        Assert.Equal(0, (await Set(h, session, "ADS_BANNER_ENABLED", "0")).Status);
        // The old tag no longer matches, so the answer carries a full body instead of a 304.
        var (_, after, newTag) = await Read(h, etag);
        Assert.Equal(first.version + 2, after!.version);
        Assert.NotEqual(etag, newTag);
        Assert.Equal("5", after.values.Single(v => v.key == "ADS_PLAY_COUNT_LIMIT").value);
        Assert.Equal("false", after.values.Single(v => v.key == "ADS_BANNER_ENABLED").value);
        // the same value again is no change
        Assert.Equal(after.version, (await Set(h, session, "ADS_PLAY_COUNT_LIMIT", "5")).Body.GetProperty("version").GetInt64());
    }

    [Fact]
    public async Task A_poll_waits_for_a_change_and_sees_one_made_by_another_process()
    {
        await using var h = await TestServerHost.Start(engine);
        var version = (await Read(h)).Item2!.version;
        // A wait of zero asks without waiting: nothing is newer than the given version, so the
        // answer is an empty 204.
        var idle = await h.Client.GetAsync($"{RemoteRoutes.ConfigPoll}?after={version}&wait=0");
        Assert.Equal(HttpStatusCode.NoContent, idle.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await h.Client.GetAsync($"{RemoteRoutes.ConfigPoll}?after=x")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await h.Client.GetAsync($"{RemoteRoutes.ConfigPoll}?after=1&wait=999")).StatusCode);

        var (_, session, _) = await h.Player("ann");
        await h.Context.Social.SetAdmin("ann", true);
        var watch = Stopwatch.StartNew();
        var poll = h.Client.GetAsync($"{RemoteRoutes.ConfigPoll}?after={version}&wait=20");
        // Gives the request time to reach the server, and the next line shows that it is being
        // held open, not answered at once.
        await Task.Delay(200);
        Assert.False(poll.IsCompleted);
        Assert.Equal(0, (await Set(h, session, "ADS_TIME_LIMIT", "30")).Status);
        var woken = await poll;
        Assert.Equal(HttpStatusCode.OK, woken.StatusCode);
        // Well below the 20 seconds asked for, so the change woke the poll and not the end of its
        // wait.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
        var reply = JsonSerializer.Deserialize<ConfigReply>(await woken.Content.ReadAsStringAsync(), WireJson.Options)!;
        Assert.Equal("30", reply.values.Single(v => v.key == "ADS_TIME_LIMIT").value);

        // the operator command writes the store directly: no signal, the poll's own look finds it
        var store = RemoteServices.Of(h.App).Config;
        // Starts from the version just received; an older one would be answered immediately with
        // the change already seen.
        var next = h.Client.GetAsync($"{RemoteRoutes.ConfigPoll}?after={reply.version}&wait=20");
        await Task.Delay(100);
        await store.Set(RemoteKeys.Find("TUTORIAL_ADS_FREE_LEVEL")!, "3", "operator");
        var seen = await next;
        Assert.Equal(HttpStatusCode.OK, seen.StatusCode);
        // Matches the raw text, so it also pins the order of the fields key, type and value.
        Assert.Contains("\"TUTORIAL_ADS_FREE_LEVEL\",\"type\":\"int\",\"value\":\"3\"", await seen.Content.ReadAsStringAsync());
    }
}

public sealed class RemoteConfigOnSqlite() : RemoteConfigSuite(Engine.Sqlite);
public sealed class RemoteConfigOnPostgres() : RemoteConfigSuite(Engine.Postgres);

/// <summary>The game's configuration manager against a real server: fetched, kept, pushed.</summary>
public sealed class RemoteConfigClientTests
{
    /// <summary>
    /// One run of the game, from start to exit. What outlives it is passed in from outside: the
    /// store with the kept values, and the clock that decides their age.
    /// </summary>
    private sealed class Device : IDisposable
    {
        public readonly Scheduler Scheduler = new();
        public readonly MemoryLog Log = new();
        public readonly HttpService Http;
        public readonly ServerRemoteConfig Service;
        public readonly ConfigManager Config;

        public Device(HttpClient? client, string? baseUrl, IKeyValueStore store, TimeProvider clock)
        {
            Http = new HttpService(Scheduler, Log, client);
            Service = new ServerRemoteConfig(Http, () => baseUrl, store, Scheduler, Log, clock) { PollWait = 2 };
            Config = new ConfigManager(Service, Log);
        }

        public void Init()
        {
            bool done = false;
            Config.Init(() => done = true);
            Assert.True(Pump(() => done));
        }

        /// <summary>
        /// Advances the scheduler in small steps with short real sleeps, so network replies have
        /// time to come in, and checks the condition after each step. The last check after the
        /// deadline catches a condition met during the final sleep.
        /// </summary>
        public bool Pump(Func<bool> until, double seconds = 20)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                Scheduler.Advance(0.02);
                if (until()) return true;
                Thread.Sleep(2);
            }
            return until();
        }

        public void Dispose()
        {
            // Config goes first, because its service still sends its requests through Http.
            Config.Dispose();
            Http.Dispose();
        }
    }

    [Fact]
    public async Task A_change_on_the_server_reaches_a_running_game_and_a_start_without_server_uses_values_younger_than_three_hours()
    {
        await using var h = await TestServerHost.Start();
        var (_, session, _) = await h.Player("ann");
        await h.Context.Social.SetAdmin("ann", true);
        // Set before any device starts, so 45 can reach the game only by the fetch at startup; the
        // other key is changed later and tests the push.
        Assert.Equal(0, (await h.Post(RemoteRoutes.ConfigSet, new ConfigSetRequest { key = "ADS_TIME_LIMIT", value = "45" }, session)).Status);

        var store = new MemoryKeyValueStore();
        var clock = new TestClock();
        using (var running = new Device(h.Client, "http://localhost", store, clock))
        {
            running.Init();
            Assert.Equal(45, running.Config.ADS_TIME_LIMIT);
            Assert.True(running.Config.isListenerInit);
            // Waits for a poll to be under way before the next change, so that the value arrives
            // through polling and not with the first fetch.
            Assert.True(running.Pump(() => running.Service.IsPolling));

            Assert.Equal(0, (await h.Post(RemoteRoutes.ConfigSet, new ConfigSetRequest { key = "ADS_PLAY_COUNT_LIMIT", value = "5" }, session)).Status);
            Assert.True(running.Pump(() => running.Config.ADS_PLAY_COUNT_LIMIT == 5));
            Assert.True(running.Log.Contains("Updated keys: ADS_PLAY_COUNT_LIMIT"));
        }

        // No server now: the values kept an hour ago still hold; three hours on, the defaults.
        clock.Advance(TimeSpan.FromHours(1));
        using (var offline = new Device(null, "http://127.0.0.1:9", store, clock))
        {
            offline.Init();
            // The 5 came by push and not by the startup fetch, so pushed values are written to the
            // store as well.
            Assert.Equal((45, 5), (offline.Config.ADS_TIME_LIMIT, offline.Config.ADS_PLAY_COUNT_LIMIT));
        }
        // Together with the earlier hour this makes 3.5 hours, past the three-hour limit, so the
        // kept 45 and 5 give way to the defaults 0 and 2.
        clock.Advance(TimeSpan.FromHours(2.5));
        using (var stale = new Device(null, "http://127.0.0.1:9", store, clock))
        {
            stale.Init();
            Assert.Equal((0, 2), (stale.Config.ADS_TIME_LIMIT, stale.Config.ADS_PLAY_COUNT_LIMIT));
            Assert.True(stale.Log.Contains("RemoteConfig fetch task status: Faulted"));
        }

        // Back with the server, stale values are asked for again with their tag and a 304 renews them.
        using (var again = new Device(h.Client, "http://localhost", store, clock))
        {
            again.Init();
            Assert.Equal(5, again.Config.ADS_PLAY_COUNT_LIMIT);
            // The clock has moved 3.5 hours since the first device ran, so a stored time equal to
            // now must have been written during this start.
            Assert.Equal(clock.Now.UtcTicks.ToString(), store.GetString(ServerRemoteConfig.FetchTimeKey));
        }
    }
}
