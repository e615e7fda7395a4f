/*
 * Checks HttpService against a real HTTP server on the loopback address. A test gives
 * LoopbackServer a handler, starts a request through Await, and the service posts its result to
 * QueueDispatcher. The test thread then drains that queue, playing the main thread, so the
 * callback runs there and its HttpResult can be examined. Servers and services belong to a single
 * test and are disposed at its end, while the dispatcher and log are fields that xUnit creates
 * anew for each test case.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orrivale.Engine.Services;

namespace Orrivale.Engine.Tests.Services;

/// <summary>Queues posted work until the test, playing the main thread, drains it.</summary>
internal sealed class QueueDispatcher : IMainThreadDispatcher
{
    /// <summary>
    /// Filled from other threads and emptied by the test thread, so it must be thread-safe and able
    /// to block. It hands actions out in the order they were posted.
    /// </summary>
    private readonly BlockingCollection<Action> _queue = new();

    public void Post(Action action) => _queue.Add(action);

    /// <summary>Waits for one posted action and runs it on the calling thread.</summary>
    public void RunOne()
    {
        // The limit turns a missing callback into a failed test instead of a hang. It is longer
        // than the 10 s timeout used below, so a slow failure still arrives in time.
        Assert.True(_queue.TryTake(out var action, TimeSpan.FromSeconds(20)), "nothing was posted");
        action();
    }
}

/// <summary>A tiny HTTP server on the loopback address; each test says how to answer.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handle;
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handle)
    {
        _handle = handle;
        for (var attempt = 0; ; attempt++)
        {
            // Binding to port 0 lets the system choose a free port. The probe must be stopped
            // before the listener can take that port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // HttpListener requires a prefix to end with a slash.
            BaseUrl = $"http://127.0.0.1:{port}/";
            // another process may take the probed port before we bind it: a listener that failed to start is
            // spent, so each try gets a fresh one
            _listener = new HttpListener();
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (Exception e) when (e is HttpListenerException or System.Net.Sockets.SocketException or ObjectDisposedException && attempt < 20)
            {
                _listener.Close();
            }
        }
        // Started only once the listener is bound, because Serve ends at once if IsListening is
        // false.
        _loop = Task.Run(Serve);
    }

    public string BaseUrl { get; private set; } = "";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this pending call throw, and that is how the loop
                // ends on Dispose.
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Each request runs on its own task, so a handler that blocks does not hold up
            // accepting or shutting down. Errors from a client that has already gone, as after a
            // timeout, are swallowed below.
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handle(context);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                {
                }
            });
        }
    }

    public static async Task Reply(HttpListenerContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        // The length counts bytes, not characters: "saved ✓" has 7 characters but takes 9 bytes in
        // UTF-8.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        // Close alone: after a Stop, Close looks the port up again and binds it anew, which fails when
        // another process took the port meanwhile ("Address already in use")
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

public sealed class HttpServiceTests
{
    private readonly QueueDispatcher _dispatcher = new();
    private readonly MemoryLog _log = new();

    /// <summary>
    /// Starts a request, checks that its callback has not run yet, then runs the one posted action
    /// and returns the result. Assertions inside the callback fail the test directly, since RunOne
    /// executes it on the test thread.
    /// </summary>
    private HttpResult Await(Action<Action<HttpResult>> start)
    {
        HttpResult? result = null;
        var testThread = Environment.CurrentManagedThreadId;
        start(r =>
        {
            Assert.Equal(testThread, Environment.CurrentManagedThreadId);
            result = r;
        });
        // The reply must wait for the main thread: nothing arrives before the queue is drained.
        Assert.Null(result);
        _dispatcher.RunOne();
        Assert.NotNull(result);
        return result;
    }

    [Fact]
    public void FormPostSendsUrlEncodedFieldsAndReturnsTheReply()
    {
        string? body = null, contentType = null, method = null;
        using var server = new LoopbackServer(async ctx =>
        {
            method = ctx.Request.HttpMethod;
            contentType = ctx.Request.ContentType;
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            body = await reader.ReadToEndAsync();
            await LoopbackServer.Reply(ctx, 200, "saved ✓");
        });
        using var http = new HttpService(_dispatcher, _log);
        var fields = new Dictionary<string, string>
        {
            ["name"] = "Zoë & Co",
            ["score"] = "1+1=2",
            ["note"] = "a/b?c%d",
            ["empty"] = "",
        };

        var result = Await(done => http.PostForm(server.BaseUrl + "save", fields, done));

        Assert.True(result.Success, result.Error);
        Assert.Equal(200, result.Status);
        Assert.Equal("saved ✓", result.Text);
        Assert.Equal("saved ✓", Encoding.UTF8.GetString(result.Bytes!));
        Assert.Equal("POST", method);
        Assert.StartsWith("application/x-www-form-urlencoded", contentType);
        // Spaces become +, while a real + or = in a value is escaped so that it cannot be taken
        // for a separator. ë is sent as its two UTF-8 bytes, and an empty value keeps its key.
        Assert.Equal("name=Zo%C3%AB+%26+Co&score=1%2B1%3D2&note=a%2Fb%3Fc%25d&empty=", body);
    }

    [Fact]
    public void SlowServerGivesATimeoutFailure()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(async ctx =>
        {
            // Holds the reply back well past the client's 300 ms timeout. The 10 s cap frees the
            // handler even if the test fails before it calls Set.
            release.Wait(TimeSpan.FromSeconds(10));
            await LoopbackServer.Reply(ctx, 200, "too late");
        });
        using var http = new HttpService(_dispatcher, _log);

        var result = Await(done => http.PostForm(server.BaseUrl, new Dictionary<string, string> { ["a"] = "1" }, done,
            TimeSpan.FromMilliseconds(300)));
        release.Set();

        Assert.False(result.Success);
        // Status 0 means that no HTTP reply arrived, so callers can tell this from an error status
        // sent by a server.
        Assert.Equal(0, result.Status);
        Assert.Contains("timed out", result.Error);
        Assert.True(_log.Contains("timed out", LogLevel.Warning));
    }

    [Fact]
    public void DownloadReturnsTheBytes()
    {
        // The pattern repeats every 251 bytes, which does not line up with power-of-two buffers,
        // so a lost or repeated block would show. Values above 127 would be damaged by any detour
        // through text.
        var payload = Enumerable.Range(0, 3000).Select(i => (byte)(i % 251)).ToArray();
        using var server = new LoopbackServer(async ctx =>
        {
            ctx.Response.ContentType = "application/octet-stream";
            ctx.Response.ContentLength64 = payload.Length;
            await ctx.Response.OutputStream.WriteAsync(payload);
        });
        using var http = new HttpService(_dispatcher, _log);

        var result = Await(done => http.Download(server.BaseUrl + "pack.bin", done));

        Assert.True(result.Success, result.Error);
        Assert.Equal(payload, result.Bytes);
    }

    [Fact]
    public void ErrorStatusIsAFailureWithTheStatusAndBody()
    {
        using var server = new LoopbackServer(ctx => LoopbackServer.Reply(ctx, 503, "busy"));
        using var http = new HttpService(_dispatcher, _log);

        var result = Await(done => http.Download(server.BaseUrl, done));

        Assert.False(result.Success);
        Assert.Equal(503, result.Status);
        // An error reply still delivers its body, so a caller can read the server's explanation.
        Assert.Equal("busy", result.Text);
        Assert.Contains("503", result.Error);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void BadAddressFailsOnTheMainThread(string url)
    {
        using var http = new HttpService(_dispatcher, _log);
        // Even an address that cannot be requested must report through the dispatcher. An
        // exception or an immediate callback would fail inside Await.
        var result = Await(done => http.Download(url, done));
        Assert.False(result.Success);
        Assert.Equal(0, result.Status);
    }

    [Fact]
    public void RefusedConnectionIsAFailure()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // Releasing the port leaves an address where most likely nothing listens, so the
        // connection is refused.
        probe.Stop();
        using var http = new HttpService(_dispatcher, _log);

        var result = Await(done => http.Download($"http://127.0.0.1:{port}/", done, TimeSpan.FromSeconds(10)));

        Assert.False(result.Success);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }
}
