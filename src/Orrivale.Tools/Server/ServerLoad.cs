/*
 * Puts a loopback game server under load and checks its coin accounting. Run registers and logs in
 * the players together, then starts one task per player that sends requests one after another
 * until the shared stopwatch reaches the limit. Game requests pass through Envelope, which wraps
 * them as a form post and returns the parsed reply. When the tasks are done, Run reads each
 * account's balance, compares it with the coins confirmed to that player and prints the figures;
 * the exit code is 0 only without a mismatch or error.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Tools.Server;

/// <summary>
/// server-load --url U --players N --seconds S: N players register and log in, then each plays sync traffic
/// (coin syncs with keys, now and then a stage sync and a login) for S seconds. Prints requests per second,
/// p50 and p99 latency, and checks that each account ends with exactly the coins it was confirmed.
/// Only loopback addresses are accepted: this is a load on a server of your own.
/// </summary>
public static class ServerLoad
{
    public static Command Command()
    {
        var url = Cli.Parsed<string>("--url", "the server's base address (loopback only)", ServerTool.TryUrl, Cli.ServerAddressExpected, "http://127.0.0.1:5080");
        var players = Cli.Int("--players", "players playing at once", 20, 1, 2000);
        var seconds = Cli.Int("--seconds", "how long to play", 10, 1, 600);
        var c = new Command("server-load", "Login and sync traffic against a game server: requests per second and latency") { url, players, seconds };
        c.SetAction(r => Run(r.GetValue(url)!, r.GetValue(players), r.GetValue(seconds)));
        return c;
    }

    private sealed class Player
    {
        public int UserId;
        public string Session = "";
        public SocialTokenReply Social = null!;
        /// <summary>
        /// Starts at the 1000 coins that LoginOf sends, then grows with each coin sync answered
        /// with status 0. Only the player's own task writes it during the load, so it needs no
        /// lock.
        /// </summary>
        public long Confirmed = 1000;
    }

    public static int Run(string url, int players, int seconds)
    {
        // Nothing is sent before this test passes. && binds tighter than ||, so the host is parsed
        // as an IP address only when IsLoopback is false.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.IsLoopback || IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)))
        {
            Console.Error.WriteLine("server-load: only a server on this machine (a loopback address) is a target");
            return Cli.UsageExit;
        }
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = uri, Timeout = TimeSpan.FromSeconds(30),
        };
        // Eight hex digits that keep the account names and idempotency keys of separate runs
        // apart.
        var run = Guid.NewGuid().ToString("N")[..8];
        Console.Error.WriteLine($"server-load: registering {players} players...");
        List<Player> list;
        try
        {
            // WhenAll keeps the order, so list[i] is the player named with i. GetResult rethrows a
            // task's own exception rather than an AggregateException, which the type filter below
            // relies on.
            list = Task.WhenAll(Enumerable.Range(0, players).Select(i => Join(http, $"load_{run}_{i}"))).GetAwaiter().GetResult().ToList();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or JsonException)
        {
            Console.Error.WriteLine($"server-load: cannot set up the players: {e.Message}");
            return 1;
        }

        var latencies = new List<double>[players];
        var errors = 0L;
        var until = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        // Each task fills its own slot of latencies with its own list; errors is shared by the
        // tasks and so goes through Interlocked.
        var tasks = list.Select((p, i) => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>();
            var rnd = new Random(i);
            for (var n = 0; until.Elapsed < limit; n++)
            {
                // In each round of 20 requests, 19 is a login, 10 a stage sync and the other 18
                // are coin syncs.
                var kind = n % 20;
                var watch = Stopwatch.StartNew();
                try
                {
                    if (kind == 19)
                        await Envelope(http, Routes.Login, LoginOf(p.Social), null, null);
                    else if (kind == 10)
                        await Envelope(http, Routes.SyncStage, StageOf(p.UserId, rnd), p.Session, null);
                    else
                    {
                        var coin = rnd.Next(1, 6);
                        var body = await Envelope(http, Routes.SyncUser, SyncOf(p.UserId, coin), p.Session, $"{run}-{i}-{n}");
                        if (Status(body) == 0) p.Confirmed += coin;
                        else Interlocked.Increment(ref errors);
                    }
                    // Reached for a refused coin sync too, so that one counts both as an error and
                    // as a latency; a request that ends in the catch below adds to errors alone.
                    mine.Add(watch.Elapsed.TotalMilliseconds);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        // Read after the last task ends, so it includes the tail of requests begun just before the
        // limit, and the rate is computed over that longer time.
        var elapsed = until.Elapsed.TotalSeconds;

        var all = latencies.SelectMany(l => l).Order().ToArray();
        var mismatched = 0;
        foreach (var p in list)
        {
            // A sync of 0 coins serves to read the balance. Confirmed syncs of 3 and 5 coins must
            // leave 1000 + 3 + 5 = 1008.
            var body = Envelope(http, Routes.SyncUser, SyncOf(p.UserId, 0), p.Session, null).GetAwaiter().GetResult();
            if (body.GetProperty("user_packet").GetProperty("coin").GetInt32() != p.Confirmed) mismatched++;
        }
        Console.WriteLine($"requests {all.Length} in {elapsed:0.0} s: {all.Length / elapsed:0} per second; " +
                          $"p50 {Percentile(all, 0.50):0.0} ms, p99 {Percentile(all, 0.99):0.0} ms; errors {errors}; " +
                          $"accounts with a coin sum other than confirmed: {mismatched} of {players}");
        return mismatched == 0 && errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Expects ascending order. With 10 values and p = 0.50 the index is 5, the sixth smallest; Min
    /// keeps p = 1 inside the array, and an empty one gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static async Task<Player> Join(HttpClient http, string name)
    {
        var reg = await http.PostAsync(Routes.SocialRegister, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = name, ["password"] = "load " + name,
        }));
        // A failed HTTP status throws HttpRequestException and a refused login below throws
        // InvalidOperationException; Run catches both and returns 1.
        reg.EnsureSuccessStatusCode();
        var social = JsonSerializer.Deserialize<SocialTokenReply>(await reg.Content.ReadAsStringAsync(), WireJson.Options)!;
        var login = await Envelope(http, Routes.Login, LoginOf(social), null, null);
        if (Status(login) != 0) throw new InvalidOperationException("the login was refused: " + login.GetRawText());
        return new Player
        {
            Social = social,
            UserId = login.GetProperty("user_packet").GetProperty("userID").GetInt32(),
            Session = login.GetProperty("session_token").GetString()!,
        };
    }

    private static int Status(JsonElement body) => body.GetProperty("result_packet").GetProperty("status").GetInt32();

    /// <summary>
    /// Serialises by the runtime type because the parameter is declared as object. The session and
    /// key become headers only when not null. The body is parsed whatever the HTTP status, and
    /// Status reads the result inside it.
    /// </summary>
    private static async Task<JsonElement> Envelope(HttpClient http, string route, object request, string? session, string? key)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                [Routes.ParamsField] = WireJson.EncodeParams(JsonSerializer.Serialize(request, request.GetType(), WireJson.Options)),
            }),
        };
        if (session != null) req.Headers.Authorization = new("Bearer", session);
        if (key != null) req.Headers.Add(Routes.IdempotencyHeader, key);
        using var r = await http.SendAsync(req);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static LoginRequest LoginOf(SocialTokenReply t) => new()
    {
        deviceID = "load", deviceModel = "load", deviceOS = "load", platform = "LinuxPlayer", OSVersion = "1", country = "US",
        language = "English", bundleID = "com.orrivale.game", appVersion = "1.0", fbID = t.user_id, fbToken = t.access_token,
        level = 1, coin = 1000, coinForSync = 0, chestUsed = 0, stageMD5 = "",
    };

    private static SyncUserRequest SyncOf(int userId, int coin) => new()
    {
        deviceID = "load", platform = "LinuxPlayer", bundleID = "com.orrivale.game", appVersion = "1.0", userID = userId,
        coin = coin, chestUsed = 0, itemHammer = 0, itemCross = 0, itemRainbow = 0,
    };

    private static SyncStageRequest StageOf(int userId, Random rnd)
    {
        var t = new StageTable { scores = Enumerable.Repeat(0, StageTable.DeviceLength).ToList(), stars = Enumerable.Repeat(0, StageTable.DeviceLength).ToList() };
        // The lists keep the full DeviceLength; just the first 20 stages are filled, with 100 to
        // 4999 points and 1 to 3 stars, as Next excludes its upper bound.
        for (var l = 0; l < 20; l++) { t.scores[l] = rnd.Next(100, 5000); t.stars[l] = rnd.Next(1, 4); }
        return new SyncStageRequest
        {
            deviceID = "load", platform = "LinuxPlayer", bundleID = "com.orrivale.game", appVersion = "1.0", userID = userId,
            stages = WireJson.EncodeParams(t.ToText()),
        };
    }
}
