using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Orrivale.Server.Accounts;
using Orrivale.Server.Analytics;
using Orrivale.Server.Envelope;
using Orrivale.Server.Levels;
using Orrivale.Server.Social;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server;

/// <summary>How one server process runs. The connection string is a secret: it is never logged.</summary>
public sealed class ServerSettings
{
    public string Urls { get; set; } = "http://127.0.0.1:5080";
    public string DataDir { get; set; } = "";
    /// <summary>A PostgreSQL connection string; empty for the embedded SQLite file in <see cref="DataDir"/>.</summary>
    public string? Db { get; set; }
    /// <summary>The folder holding Levels/level_N.txt to seed an empty level store; null: looked for.</summary>
    public string? ContentDir { get; set; }
    public int PasswordIterations { get; set; } = Secrets.DefaultIterations;
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromDays(60);
    /// <summary>Wrong passwords for one account name within <see cref="LoginFailureWindow"/> before its logins
    /// are turned away (429) until the window has passed; 0: no limit.</summary>
    public int LoginFailuresPerName { get; set; } = 10;
    /// <summary>Wrong passwords and taken-name probes from one remote address within the window; 0: no limit.</summary>
    public int LoginFailuresPerAddress { get; set; } = 100;
    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public Db OpenDb()
    {
        if (!string.IsNullOrWhiteSpace(Db))
            return Store.Db.Postgres(Db);
        Directory.CreateDirectory(DataDir);
        return Store.Db.Sqlite(Path.Combine(DataDir, "orrivale-server.db"));
    }
}

/// <summary>Everything a route needs, one per process.</summary>
public sealed class ServerContext(ServerSettings settings, Db db)
{
    public ServerSettings Settings { get; } = settings;
    public Db Db { get; } = db;
    public TimeProvider Clock => Settings.Clock;
    public SocialStore Social { get; } = new(db, settings.Clock);
    public AccountStore Accounts { get; } = new(db, settings.Clock);
    public LevelStore Levels { get; } = new(db, settings.Clock);
    public AnalyticsStore Analytics { get; } = new(db, settings.Clock);
    public Social.LoginThrottle Logins { get; } =
        new(settings.LoginFailuresPerName, settings.LoginFailuresPerAddress, settings.LoginFailureWindow, settings.Clock);
}

public static class ServerApp
{
    /// <summary>Builds the server on its database: schema brought up to date, levels seeded on a first start.
    /// <paramref name="configure"/> lets a test swap the web host (for instance for the in-memory test server).</summary>
    public static async Task<WebApplication> Build(ServerSettings settings, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Twice the envelope's own limit: a body between the two is refused by the envelope with its
            // status; beyond it the connection is cut before the server reads it all.
            k.Limits.MaxRequestBodySize = EnvelopeIo.MaxBodyBytes * 2L;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueLengthLimit = 64 * 1024;
            o.ValueCountLimit = 16;
            o.KeyLengthLimit = 64;
        });
        // The host's own request lines carry query strings; ours carry none of that.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
        configure?.Invoke(builder);

        var db = settings.OpenDb();
        await Schema.Migrate(db);
        var context = new ServerContext(settings, db);
        builder.Services.AddSingleton(context);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orrivale.Server");
        log.LogInformation("store: {Store}, schema version {Version}", db.Describe(), Schema.Version(db));
        await LevelSeeder.Seed(context, log);
        await context.Accounts.Purge();
        await context.Social.PurgeExpiredTokens();
        app.Lifetime.ApplicationStopped.Register(db.Dispose);

        UseRequestLog(app);
        app.MapGet(Routes.Health, async (ServerContext s) =>
        {
            try
            {
                await s.Levels.Count();
                return Results.Json(new { status = "ok", store = s.Db.Engine.ToString().ToLowerInvariant(), schema = Schema.Version(s.Db) });
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                return Results.Json(new { status = "store unavailable" }, statusCode: 503);
            }
        });
        SocialRoutes.Map(app);
        AccountRoutes.Map(app);
        LevelRoutes.Map(app);
        AnalyticsRoutes.Map(app);
        await Config.RemoteServices.Map(app);
        await Services.GameServiceRoutesMap.Map(app);
        return app;
    }

    /// <summary>An exception of the database driver (refused or dropped connection, a file that cannot be
    /// opened, a timeout), as against a fault of the server's own code.</summary>
    public static bool IsStoreOutage(Exception e) => e is System.Data.Common.DbException or TimeoutException
        || e.InnerException is System.Data.Common.DbException or TimeoutException;

    /// <summary>One line per request: method, path, HTTP status, reply status, time. Never a query string,
    /// a header or a body: those carry tokens and passwords.</summary>
    private static void UseRequestLog(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orrivale.Requests");
        app.Use(async (ctx, next) =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("{Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, ctx.Request.Path.Value, e.GetType().Name, e.Message);
                if (!ctx.Response.HasStarted)
                {
                    // The store out of reach is the service being unavailable, which proxies and monitors tell
                    // from a fault by the status; the reply's own status is 99 either way.
                    bool store = IsStoreOutage(e);
                    ctx.Response.StatusCode = store ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
                    ctx.Response.ContentType = "application/json";
                    ctx.Items[EnvelopeIo.ResultStatusItem] = Status.ServerError;
                    await ctx.Response.WriteAsync(WireJson.Serialize(new Reply
                    {
                        result_packet = ResultPacket.Refuse(Status.ServerError, store ? "the store is unavailable" : "server error"),
                    }), Encoding.UTF8);
                }
            }
            var status = ctx.Items.TryGetValue(EnvelopeIo.ResultStatusItem, out var s) ? $" status={s}" : "";
            log.LogInformation("{Method} {Path} {Http}{Status} {Ms:0.0} ms",
                ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, status, watch.Elapsed.TotalMilliseconds);
        });
    }
}
