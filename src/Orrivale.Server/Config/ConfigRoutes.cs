using System.Globalization;
using System.Text;
using Orrivale.Server.Accounts;
using Orrivale.Server.Envelope;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Config;

/// <summary>
/// The version of the remote values as this process knows it, and a wake-up for the open polls when it
/// moves. A change made here moves it at once; one loop looks at the store once a second for changes made
/// elsewhere (the operator command, another server on the same database), so the polls themselves never
/// query the store while they wait.
/// </summary>
public sealed class ConfigSignal
{
    private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _version;

    public Task Next => Volatile.Read(ref _next).Task;
    public long Version => Interlocked.Read(ref _version);

    /// <summary>Takes a version read from the store; wakes the polls when it is newer.</summary>
    public void Saw(long version)
    {
        long seen;
        do
        {
            seen = Interlocked.Read(ref _version);
            if (version <= seen) return;
        } while (Interlocked.CompareExchange(ref _version, version, seen) != seen);
        Interlocked.Exchange(ref _next, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    /// <summary>Looks at the store every <paramref name="every"/> until the app stops.</summary>
    public async Task Watch(ConfigStore store, TimeSpan every, ILogger log, CancellationToken stopping)
    {
        bool failing = false;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                Saw(await store.Version());
                if (failing) log.LogInformation("config: the store answers again");
                failing = false;
                await Task.Delay(every, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                if (!failing) log.LogWarning("config: cannot read the version ({Type}); polls wait until it answers", e.GetType().Name);
                failing = true;
                try { await Task.Delay(every, stopping); } catch (OperationCanceledException) { return; }
            }
        }
    }
}

/// <summary>The remote values: read with an entity tag, a long poll that answers when they change, and a
/// change by an administrator.</summary>
public static class ConfigRoutes
{
    public const int DefaultPollSeconds = 25;
    /// <summary>How often the store is looked at for changes made outside this process.</summary>
    public static readonly TimeSpan StoreLook = TimeSpan.FromSeconds(1);

    public static void Map(WebApplication app, ConfigStore store, ConfigSignal signal)
    {
        var stopping = app.Lifetime.ApplicationStopping;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Orrivale.Config");
        _ = Task.Run(() => signal.Watch(store, StoreLook, log, stopping));

        app.MapGet(RemoteRoutes.Config, async (HttpContext ctx) =>
        {
            var reply = await store.All();
            var etag = ConfigReply.ETagOf(reply.version);
            ctx.Response.Headers.ETag = etag;
            ctx.Response.Headers.CacheControl = "no-cache";
            if (ctx.Request.Headers.IfNoneMatch.Any(v => v != null && v.Split(',').Any(t => t.Trim() == etag || t.Trim() == "*")))
                return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Text(WireJson.Serialize(reply), "application/json", Encoding.UTF8);
        });

        app.MapGet(RemoteRoutes.ConfigPoll, async (HttpContext ctx) =>
        {
            if (!long.TryParse(ctx.Request.Query["after"], NumberStyles.None, CultureInfo.InvariantCulture, out var after))
                return Results.Text("{\"error\":\"after must be a version number\"}", "application/json", Encoding.UTF8, 400);
            var waitText = ctx.Request.Query["wait"].ToString();
            var wait = DefaultPollSeconds;
            if (waitText.Length > 0 && (!int.TryParse(waitText, NumberStyles.None, CultureInfo.InvariantCulture, out wait) || wait > RemoteRoutes.MaxPollSeconds))
                return Results.Text($"{{\"error\":\"wait must be 0 to {RemoteRoutes.MaxPollSeconds} seconds\"}}", "application/json", Encoding.UTF8, 400);
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(wait);
            while (true)
            {
                // Taken before the look, so a change between the look and the wait still wakes us.
                var woken = signal.Next;
                if (signal.Version > after)
                {
                    var reply = await store.All();
                    ctx.Response.Headers.ETag = ConfigReply.ETagOf(reply.version);
                    ctx.Response.Headers.CacheControl = "no-store";
                    return Results.Text(WireJson.Serialize(reply), "application/json", Encoding.UTF8);
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || cancel.IsCancellationRequested) return Results.NoContent();
                using var turn = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
                var timeout = Task.Delay(left, turn.Token);
                await Task.WhenAny(woken, timeout);
                // the timer goes with this turn rather than waiting out the whole hold
                turn.Cancel();
            }
        });

        app.MapPost(RemoteRoutes.ConfigSet, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<ConfigSetRequest>(ctx);
            var user = await Sessions.AdminOf(ctx, s, "only an administrator may change remote values");
            var (key, value) = Check(e.Request.key, e.Request.value);
            var version = await store.Set(key, value, "user:" + user.ToString(CultureInfo.InvariantCulture));
            signal.Saw(version);
            return new ConfigSetReply { version = version };
        }));
    }

    /// <summary>The key, known, and the value in its canonical text; anything else is refused with the reason.</summary>
    public static (RemoteKey key, string value) Check(string? keyName, string? value)
    {
        var key = RemoteKeys.Find(keyName)
                  ?? throw new RefusedException(Status.BadField, $"unknown key; known: {string.Join(", ", RemoteKeys.All.Select(k => k.Key))}");
        var normal = key.Normalise(value)
                     ?? throw new RefusedException(Status.BadField, key.Type switch
                     {
                         RemoteValueType.Int => $"{key.Key} takes a whole number from {int.MinValue} to {int.MaxValue}",
                         RemoteValueType.Bool => $"{key.Key} takes true or false",
                         _ => $"{key.Key} takes a text of at most {RemoteKeys.MaxTextLength} characters",
                     });
        return (key, normal);
    }
}
