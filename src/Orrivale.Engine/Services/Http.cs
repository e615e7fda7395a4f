/*
 * Sends HTTP GET and form POST requests in the background and hands each outcome to a callback as
 * one HttpResult. PostForm and Download copy their arguments and pass Start a factory for the
 * request. Start refuses an unusable address, otherwise runs Send on a pool thread, which turns
 * the reply, a timeout or a network failure into a result. Deliver then posts the callback through
 * the dispatcher. All requests share one HttpClient and one shutdown token; once Dispose cancels
 * that token, running requests stop and later results are dropped.
 */
using System.Text;

namespace Orrivale.Engine.Services;

/// <summary>What a request came back with. Success means a 2xx reply; Status is 0 when there was no reply.</summary>
public sealed record HttpResult(bool Success, int Status, string? Text, byte[]? Bytes, string? Error)
{
    /// <summary>
    /// Text and Bytes are null here, whereas a reply such as a 404 keeps its body, with Success
    /// false and Error starting "HTTP 404".
    /// </summary>
    public static HttpResult Failed(string error, int status = 0) => new(false, status, null, null, error);
}

/// <summary>Requests run off the main thread; the reply callback always runs on the main thread.</summary>
public interface IHttpService
{
    /// <summary>POSTs the fields URL-encoded (application/x-www-form-urlencoded), with extra request headers if given.</summary>
    void PostForm(string url, IDictionary<string, string> fields, Action<HttpResult> onDone, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? headers = null);

    /// <summary>
    /// GETs the url and holds the whole body in memory; the result carries it both as raw bytes and
    /// as decoded text.
    /// </summary>
    void Download(string url, Action<HttpResult> onDone, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null);
}

public sealed class HttpService : IHttpService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly IMainThreadDispatcher _dispatcher;
    private readonly HttpClient _client;
    /// <summary>
    /// True when the constructor made the client; a client passed in stays the caller's to dispose.
    /// </summary>
    private readonly bool _ownsClient;
    private readonly ILog _log;
    /// <summary>
    /// Linked into the deadline of each request, so one Cancel ends them all.
    /// </summary>
    private readonly CancellationTokenSource _shutdown = new();

    public HttpService(IMainThreadDispatcher dispatcher, ILog? log = null, HttpClient? client = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _log = log ?? Log.Default;
        _ownsClient = client == null;
        // A client passed in keeps its own timeout and buffer limit. With the one made here, a
        // body over 64 MiB makes the send throw, which Send reports as a failure with status 0.
        _client = client ?? new HttpClient
        {
            // Each request carries its own deadline instead.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = 64 * 1024 * 1024,
        };
    }

    public void PostForm(string url, IDictionary<string, string> fields, Action<HttpResult> onDone, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        // Copy now: the caller may change its dictionary after we return.
        var pairs = (fields ?? new Dictionary<string, string>())
            .Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? ""))
            .ToList();
        // Copied for the same reason as the fields, since the request is built later on another
        // thread.
        var extra = Copy(headers);
        Start(url, onDone, timeout, () => WithHeaders(new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(pairs),
        }, extra));
    }

    public void Download(string url, Action<HttpResult> onDone, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var extra = Copy(headers);
        Start(url, onDone, timeout, () => WithHeaders(new HttpRequestMessage(HttpMethod.Get, url), extra));
    }

    private static List<KeyValuePair<string, string>> Copy(IReadOnlyDictionary<string, string>? headers) =>
        headers == null ? new() : headers.ToList();

    private static HttpRequestMessage WithHeaders(HttpRequestMessage request, List<KeyValuePair<string, string>> headers)
    {
        // The outcome of each add is ignored, so a name that request headers do not accept, such
        // as Content-Type, is left out without an error.
        foreach (var (name, value) in headers)
            request.Headers.TryAddWithoutValidation(name, value);
        return request;
    }

    public void Dispose()
    {
        // Cancel comes before disposing the client, so requests still running end as a shutdown
        // and Deliver drops their results.
        _shutdown.Cancel();
        if (_ownsClient)
            _client.Dispose();
    }

    /// <summary>
    /// Takes a factory rather than a request so that the message is built inside Send, where its
    /// try block covers the building and its using disposes the message.
    /// </summary>
    private void Start(string url, Action<HttpResult> onDone, TimeSpan? timeout, Func<HttpRequestMessage> makeRequest)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Still answered on the main thread, later, like every other reply.
            Deliver(onDone, HttpResult.Failed($"not an http(s) address: {url}"));
            return;
        }
        var limit = timeout ?? DefaultTimeout;
        // Nothing awaits this task, so Send returns the failures it expects as results instead of
        // letting them escape.
        _ = Task.Run(async () => Deliver(onDone, await Send(url, makeRequest, limit).ConfigureAwait(false)));
    }

    private async Task<HttpResult> Send(string url, Func<HttpRequestMessage> makeRequest, TimeSpan limit)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        // The limit spans the whole exchange, body included, because the same token goes to the
        // send and to the read.
        deadline.CancelAfter(limit);
        try
        {
            using var request = makeRequest();
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token)
                .ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            var text = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
            var status = (int)response.StatusCode;
            var ok = response.IsSuccessStatusCode;
            if (!ok)
                _log.Warning($"HTTP {status} from {url}");
            // An error status is still a reply: its text, bytes and status are passed on so the
            // caller can read the server's explanation.
            return new HttpResult(ok, status, text, bytes, ok ? null : $"HTTP {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested)
        {
            _log.Warning($"HTTP request to {url} timed out after {limit.TotalSeconds:0.###} s");
            return HttpResult.Failed($"timed out after {limit.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            // Reached only once shutdown was requested, because the filter above takes the other
            // cancellations as timeouts.
            return HttpResult.Failed("cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            _log.Warning($"HTTP request to {url} failed: {e.Message}");
            return HttpResult.Failed(e.Message);
        }
    }

    private void Deliver(Action<HttpResult> onDone, HttpResult result)
    {
        // Nobody is left to hear a reply after shutdown.
        if (_shutdown.IsCancellationRequested)
            return;
        _dispatcher.Post(() => onDone(result));
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        // UTF-8 applies when the reply names no charset, and stays in force when GetEncoding
        // rejects the name with an ArgumentException.
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }
        var preamble = encoding.GetPreamble();
        // The byte-order mark would otherwise become a character at the start of the text: the
        // UTF-8 bytes EF BB BF 41 skip 3 and give "A".
        var skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }
}
