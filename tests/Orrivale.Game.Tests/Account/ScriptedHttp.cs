/*
 * Stands in for the network in tests. Both kinds of call only append a Request to a list, and
 * nothing completes until the test calls Reply or NoAnswer, which runs the caller's callback
 * before returning. A test picks a waiting request by its path, reads what was sent and answers
 * it. Timeouts are ignored, so an unanswered request waits for the whole test.
 */
using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Account;

/// <summary>An HTTP client a test answers by hand: each request waits in <see cref="Requests"/> until answered.</summary>
public sealed class ScriptedHttp : IHttpService
{
    public sealed class Request
    {
        public required string Url { get; init; }
        public required IDictionary<string, string> Fields { get; init; }
        public required IReadOnlyDictionary<string, string> Headers { get; init; }
        public required Action<HttpResult> Done { get; init; }
        public bool Answered { get; set; }

        public string Path => new Uri(Url).AbsolutePath;
        /// <summary>The request's JSON, out of its envelope.</summary>
        public JsonElement Json => JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(Fields["params"]))).RootElement;

        /// <summary>
        /// The request is marked answered before the callback runs, so a callback that sends a
        /// follow-up leaves just that one in Open. Statuses 200 to 299 count as success;
        /// Reply(body, 429) still delivers the body.
        /// </summary>
        public void Reply(string body, int status = 200)
        {
            Answered = true;
            Done(new HttpResult(status is >= 200 and < 300, status, body, Encoding.UTF8.GetBytes(body), null));
        }

        public void NoAnswer()
        {
            Answered = true;
            Done(HttpResult.Failed("connection refused"));
        }
    }

    /// <summary>
    /// Answered requests stay in the list, so its count is the number sent so far.
    /// </summary>
    public List<Request> Requests { get; } = new();
    public IEnumerable<Request> Open => Requests.Where(r => !r.Answered);
    public Request Next(string path) => Open.First(r => r.Path == path);

    /// <summary>
    /// The fields are copied, so a caller that reuses its dictionary cannot change what the test
    /// reads later.
    /// </summary>
    public void PostForm(string url, IDictionary<string, string> fields, Action<HttpResult> onDone, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        Requests.Add(new Request { Url = url, Fields = new Dictionary<string, string>(fields), Headers = headers ?? new Dictionary<string, string>(), Done = onDone });

    public void Download(string url, Action<HttpResult> onDone, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null) =>
        Requests.Add(new Request { Url = url, Fields = new Dictionary<string, string>(), Headers = headers ?? new Dictionary<string, string>(), Done = onDone });
}
