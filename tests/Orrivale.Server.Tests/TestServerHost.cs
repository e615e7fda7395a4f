/*
 * Gives the server tests a complete server in memory, with a hand-moved clock, captured logs and a
 * store of its own. Start picks the database, builds and starts the app and creates the client;
 * DisposeAsync takes all of it down again. Requests go two ways: the social helpers send plain
 * forms and return status and JSON, while Post encodes an object, PostParams wraps it in the
 * params field and Send returns an EnvelopeAnswer. Player joins both by registering a social
 * account and logging in to the game with its token. PostgresCluster makes and drops the per-host
 * databases.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orrivale.Server;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

public enum Engine { Sqlite, Postgres }

/// <summary>A clock the test moves by hand.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// A fixed start, so dates do not depend on the day of the run; time stands still until a test
    /// moves it.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>What a test reads back from one envelope request.</summary>
public sealed record EnvelopeAnswer(HttpStatusCode Http, JsonElement Body)
{
    /// <summary>
    /// Read on demand: GetProperty throws when the packet is absent, so check Status before User or
    /// Coin on an answer that may be a refusal.
    /// </summary>
    public int Status => Body.GetProperty("result_packet").GetProperty("status").GetInt32();
    public JsonElement User => Body.GetProperty("user_packet");
    public int Coin => User.GetProperty("coin").GetInt32();
}

/// <summary>
/// One server on a fresh database, in memory over the test host. On PostgreSQL each host gets a database of
/// its own in the cluster the test run started (its connection string in ORRIVALE_TEST_PG).
/// </summary>
public sealed class TestServerHost : IAsyncDisposable
{
    public TestClock Clock { get; } = new();
    public WebApplication App { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    /// <summary>
    /// Usable only after Start has set App; it gives tests the running server's own context, for
    /// instance to query its tables.
    /// </summary>
    public ServerContext Context => App.Services.GetRequiredService<ServerContext>();
    public CapturedLogs Logs { get; } = new();
    private string _dataDir = "";
    public string DataDir => _dataDir;
    /// <summary>The connection string of the database this host made (and drops when it goes).</summary>
    private string? _pgDatabase;

    /// <param name="sharedDb">A PostgreSQL connection string another host already uses: this host is a
    /// second server process on the same database (and drops nothing when it goes).</param>
    public static async Task<TestServerHost> Start(Engine engine = Engine.Sqlite, string? contentDir = null, string? sharedDb = null,
        Action<ServerSettings>? tune = null)
    {
        var host = new TestServerHost();
        // A new GUID per host keeps hosts in parallel tests out of each other's files.
        host._dataDir = Path.Combine(Path.GetTempPath(), "orrivale-server-test-" + Guid.NewGuid().ToString("N"));
        string? db = sharedDb;
        // The double assignment marks ownership: _pgDatabase is set only for a database made here,
        // and DisposeAsync drops only that. With SQLite and no shared string, Db stays null.
        if (engine == Engine.Postgres && sharedDb == null)
            db = host._pgDatabase = await PostgresCluster.NewDatabase();
        var settings = new ServerSettings
        {
            DataDir = host._dataDir,
            Db = db,
            ContentDir = contentDir ?? Path.Combine(RepoRoot(), "content"),
            PasswordIterations = 1000,
            Clock = host.Clock,
        };
        // Runs after the defaults and before the build, so a test can override any setting above,
        // the clock included.
        tune?.Invoke(settings);
        host.App = await ServerApp.Build(settings, b =>
        {
            // The test server replaces the network listener, so no port is opened and hosts can
            // run side by side.
            b.WebHost.UseTestServer();
            b.Logging.ClearProviders();
            b.Logging.AddProvider(host.Logs);
        });
        await host.App.StartAsync();
        host.Client = host.App.GetTestClient();
        return host;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding Orrivale.sln, so the
    /// result does not depend on the working directory. Past the drive root, Parent is null and the
    /// loop ends in the exception.
    /// </summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orrivale.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The app goes first, so that the server is no longer using the database when it is
            // dropped. The finally block removes the folder even if one of these steps throws.
            await App.StopAsync();
            await App.DisposeAsync();
            if (_pgDatabase != null) await PostgresCluster.DropDatabase(_pgDatabase);
        }
        finally
        {
            // a pooled connection still open writes its -wal and -shm files back into the folder as it closes
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Orrivale.Tests.Shared.TempFolders.Remove(_dataDir);
        }
    }

    // --- the social network ---

    public async Task<SocialTokenReply> Register(string name, string password = "correct horse")
    {
        // Asserts a 200, so it suits only registrations meant to succeed; tests of refusals call
        // SocialPost and look at the status.
        var r = await Client.PostAsync(Routes.SocialRegister, Form(("name", name), ("password", password)));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonSerializer.Deserialize<SocialTokenReply>(await r.Content.ReadAsStringAsync(), WireJson.Options)!;
    }

    /// <summary>
    /// Takes pairs, not a dictionary, so fields keep their order and a test may send the same name
    /// twice.
    /// </summary>
    public static FormUrlEncodedContent Form(params (string k, string v)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.k, f.v)));

    /// <summary>
    /// A null token sends no Authorization header at all. The body is parsed whatever the status,
    /// so an error answer that is not JSON throws here.
    /// </summary>
    public async Task<(HttpStatusCode, JsonElement)> SocialGet(string path, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        if (token != null) req.Headers.Authorization = new("Bearer", token);
        var r = await Client.SendAsync(req);
        // Clone copies the element out of its JsonDocument, so it stays valid however long the
        // test keeps it.
        return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    public async Task<(HttpStatusCode, JsonElement)> SocialPost(string path, string? token, params (string k, string v)[] fields)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = Form(fields) };
        if (token != null) req.Headers.Authorization = new("Bearer", token);
        var r = await Client.SendAsync(req);
        return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    // --- the envelope ---

    public Task<EnvelopeAnswer> Post(string route, object request, string? session = null, string? key = null) =>
        PostParams(route, WireJson.EncodeParams(JsonSerializer.Serialize(request, request.GetType(), WireJson.Options)), session, key);

    /// <summary>
    /// Takes the params value already encoded, so a test can send a malformed one. Post arrives
    /// here after serializing by the request's runtime type, since its parameter is declared as
    /// object.
    /// </summary>
    public async Task<EnvelopeAnswer> PostParams(string route, string paramsValue, string? session = null, string? key = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, route) { Content = Form((Routes.ParamsField, paramsValue)) };
        return await Send(req, session, key);
    }

    /// <summary>
    /// The last step of Post and PostParams, also open to tests that build their own request. The
    /// caller keeps ownership of req and disposes it. Sending the same key in two calls imitates a
    /// client's retry.
    /// </summary>
    public async Task<EnvelopeAnswer> Send(HttpRequestMessage req, string? session = null, string? key = null)
    {
        if (session != null) req.Headers.Authorization = new("Bearer", session);
        if (key != null) req.Headers.Add(Routes.IdempotencyHeader, key);
        var r = await Client.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        return new EnvelopeAnswer(r.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// A login from a device with no progress, unless the arguments say otherwise. The social
    /// user_id and access_token become fbID and fbToken, which tie the game account to the social
    /// one.
    /// </summary>
    public static LoginRequest LoginOf(SocialTokenReply t, int coin = 1000, int coinForSync = 0, int level = 1, int chestUsed = 0, string? stageMd5 = null) => new()
    {
        deviceID = "0a1b2c3d", deviceModel = "Test", deviceOS = "Linux", platform = "LinuxPlayer", OSVersion = "6.1",
        country = "NL", language = "Dutch", bundleID = "com.orrivale.game", appVersion = "1.0",
        fbID = t.user_id, fbToken = t.access_token, level = level, coin = coin, coinForSync = coinForSync, chestUsed = chestUsed,
        stageMD5 = stageMd5 ?? EmptyTableMd5,
    };

    /// <summary>
    /// The checksum of a table with DeviceLength zeros in both scores and stars. The lists need
    /// that full length, because the MD5 is taken over the table's text and a shorter table gives
    /// another value.
    /// </summary>
    public static string EmptyTableMd5 => Orrivale.Server.Store.AccountStore.Md5(new StageTable
    {
        scores = Enumerable.Repeat(0, StageTable.DeviceLength).ToList(), stars = Enumerable.Repeat(0, StageTable.DeviceLength).ToList(),
    }.ToText());

    /// <summary>
    /// Uses the same device, platform and bundle values as LoginOf, so the sync appears to come
    /// from the device that logged in.
    /// </summary>
    public static SyncUserRequest SyncOf(int userId, int coin, int chestUsed = 0) => new()
    {
        deviceID = "0a1b2c3d", platform = "LinuxPlayer", bundleID = "com.orrivale.game", appVersion = "1.0",
        userID = userId, coin = coin, chestUsed = chestUsed, itemHammer = 0, itemCross = 0, itemRainbow = 0,
    };

    /// <summary>A registered, logged-in player: (user id, session token, social token).</summary>
    public async Task<(int userId, string session, SocialTokenReply social)> Player(string name, int coin = 1000)
    {
        var social = await Register(name);
        var a = await Post(Routes.Login, LoginOf(social, coin));
        // Checked before the user packet and session token are read, so a refused login fails on
        // its status and not on a missing property.
        Assert.Equal(0, a.Status);
        // The int is the game's user id; the social account has its own, a string in
        // social.user_id. Game routes take the session token and social routes take
        // social.access_token.
        return (a.User.GetProperty("userID").GetInt32(), a.Body.GetProperty("session_token").GetString()!, social);
    }
}

/// <summary>Every log line the server writes, to check that no secret is in one.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly List<string> _lines = new();
    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while server threads go on
    /// logging.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToList(); } }
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts every level, so debug and trace lines that pass the logging filters are captured
        /// too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Appends the exception's full text, because the formatter usually leaves it out;
            // without an exception the line just ends in a space.
            lock (owner._lines) owner._lines.Add($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}

/// <summary>The PostgreSQL cluster scripts/test.sh starts for the run. Without it the PostgreSQL tests fail
/// at once with the reason, instead of waiting on a server that is not there.</summary>
public static class PostgresCluster
{
    /// <summary>
    /// A blank variable counts as unset. The reason in ORRIVALE_TEST_PG_ERROR, if there is one,
    /// then goes into the exception, so the failed test shows why the cluster is missing.
    /// </summary>
    public static string ConnectionString()
    {
        var cs = Environment.GetEnvironmentVariable("ORRIVALE_TEST_PG");
        if (!string.IsNullOrWhiteSpace(cs)) return cs;
        var why = Environment.GetEnvironmentVariable("ORRIVALE_TEST_PG_ERROR");
        throw new InvalidOperationException(
            "no PostgreSQL for the store tests: " + (why ?? "ORRIVALE_TEST_PG is not set (scripts/test.sh starts a throwaway cluster and sets it)"));
    }

    /// <summary>A fresh, empty database in the cluster: its connection string.</summary>
    public static async Task<string> NewDatabase()
    {
        var admin = ConnectionString();
        // The prefix makes the name start with a letter, which an unquoted SQL identifier needs
        // and a GUID may lack. Format "N" gives lower-case hex without dashes, so PostgreSQL's
        // folding to lower case leaves the name unchanged.
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            // CREATE DATABASE takes no parameters for the name, so it is put into the text; it
            // comes only from the GUID above.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Only the database name changes; host, user and other options stay those of the cluster's
        // connection string.
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    public static async Task DropDatabase(string connectionString)
    {
        // Closes idle pooled connections, which would otherwise keep sessions open on the
        // database. It covers the whole process, so other hosts simply reconnect on their next
        // query.
        NpgsqlConnection.ClearAllPools();
        // Connects through the cluster's own connection string, because PostgreSQL refuses to drop
        // the database a session is connected to. FORCE ends any sessions left on it, and IF
        // EXISTS makes a second drop harmless.
        await using var c = new NpgsqlConnection(ConnectionString());
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(connectionString).Database} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
