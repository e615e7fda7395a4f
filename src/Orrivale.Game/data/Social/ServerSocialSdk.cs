/*
 * Logs a player in with a name and password, keeps the resulting token in memory and on disk, and
 * sends it with later requests. Init loads a saved token, so a login survives a restart; until
 * then nobody counts as logged in. A login runs from the prompt to the server and back, and may go
 * round several times before its callback gets a result. Graph and app requests take the unexpired
 * token or fail without contacting the server. LogOut forgets the token locally first and then
 * tells the server.
 */
using System.Globalization;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>
/// The social network on our game server. The access token is kept in the data folder in a file only its
/// owner may read or write, and is never logged; it goes out only in the Authorization header.
/// </summary>
public sealed class ServerSocialSdk : ISocialSdk
{
    public const string TokenFileName = "social_token";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly IHttpService _http;
    private readonly Func<string?> _baseUrl;
    private readonly string _tokenPath;
    /// <summary>
    /// Null rules out a new login only; a token read by Init still works.
    /// </summary>
    private readonly ILoginPrompt? _prompt;
    private readonly TimeProvider _clock;
    private readonly ILog _log;
    private readonly Orrivale.Engine.IMainThreadDispatcher _main;
    /// <summary>
    /// May hold an expired token, so requests go through CurrentAccessToken instead. Init and a
    /// successful login set it, LogOut clears it.
    /// </summary>
    private AccessToken? _token;

    public ServerSocialSdk(IHttpService http, Func<string?> baseUrl, string dataFolder, ILoginPrompt? prompt,
        Orrivale.Engine.IMainThreadDispatcher main, ILog? log = null, TimeProvider? clock = null)
    {
        _http = http;
        _baseUrl = baseUrl;
        _tokenPath = Path.Combine(dataFolder, TokenFileName);
        _prompt = prompt;
        _main = main;
        _log = log ?? Log.Default;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Asked anew at each use, so a changed address applies to the next request. Null becomes
    /// empty, which the login and logout code reads as "no server"; trailing slashes go because
    /// appended paths such as "/social" bring their own.
    /// </summary>
    private string Base => (_baseUrl() ?? "").TrimEnd('/');

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        // Loaded before IsInitialized turns true and the callback is posted, so whoever waits for
        // either sees the saved login. An expired token is loaded too, but IsLoggedIn stays false.
        _token = ReadToken();
        IsInitialized = true;
        _main.Post(onInitComplete);
    }

    public void ActivateApp() { }

    /// <summary>
    /// The comparison is strict: at the exact moment of expiry the player is already logged out.
    /// </summary>
    public bool IsLoggedIn => _token != null && _token.ExpiresAt > _clock.GetUtcNow();

    public AccessToken? CurrentAccessToken => IsLoggedIn ? _token : null;

    /// <summary>Why a login cannot start when the game plays without a server.</summary>
    public const string NoServer = "no game server: the game plays offline";
    public const string NoPrompt = "no way to ask for a name and password here";
    public const string Unreachable = "the server cannot be reached";

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        // nobody to check a name and password with: no need to ask for them
        if (Base.Length == 0)
        {
            _main.Post(() => callback(SocialResult.Failure(NoServer)));
            return;
        }
        if (_prompt == null)
        {
            _main.Post(() => callback(SocialResult.Failure(NoPrompt)));
            return;
        }
        Ask(null, callback);
    }

    /// <summary>
    /// One round of the login. It calls itself with the server's reason after a refused entry, so
    /// the callback runs only when the player cancels, a token arrives or another failure ends it.
    /// The caller must have checked that _prompt is not null.
    /// </summary>
    private void Ask(string? error, Action<SocialResult> callback)
    {
        _prompt!.Ask(error, answer =>
        {
            if (answer == null)
            {
                callback(SocialResult.Cancel);
                return;
            }
            var path = answer.Register ? Routes.SocialRegister : Routes.SocialLogin;
            var form = new Dictionary<string, string> { ["name"] = answer.Name, ["password"] = answer.Password };
            _http.PostForm(Base + path, form, r =>
            {
                if (r.Success && TryReadToken(r.Text, out var token))
                {
                    // Memory comes first: if the file cannot be written, WriteToken only logs it
                    // and the login still holds until the game closes.
                    _token = token;
                    WriteToken(token);
                    callback(SocialResult.Success());
                    return;
                }
                // Also reached by a successful answer without a usable token: a 200 with an empty
                // body gives "the server answered 200" and ends the login.
                var why = ErrorText(r);
                // A wrong password or a taken name: ask again with the reason; no answer at all ends the login.
                if (r.Status is 400 or 401 or 409) Ask(why, callback);
                else callback(SocialResult.Failure(why));
            }, Timeout);
        });
    }

    public void LogOut()
    {
        // Copied before the field is cleared, since the logout request below still needs it for
        // its header.
        var token = _token;
        _token = null;
        try
        {
            File.Delete(_tokenPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot remove the social login file: {e.Message}");
        }
        // Sent even for an expired token. The reply is ignored, as the local logout is already
        // done.
        if (token != null && Base.Length > 0)
            _http.PostForm(Base + Routes.SocialLogout, new Dictionary<string, string>(), _ => { }, Timeout, Auth(token));
    }

    public void GraphGet(string query, Action<SocialResult> callback)
    {
        var token = CurrentAccessToken;
        if (token == null)
        {
            _main.Post(() => callback(SocialResult.Failure("not logged in")));
            return;
        }
        // Keeps the request under "/social": "/me/friends" passes, while "me", "/../x" and
        // anything containing "://" are refused before the token is sent.
        if (!query.StartsWith('/') || query.Contains("..") || query.Contains("://"))
        {
            _main.Post(() => callback(SocialResult.Failure("not a graph path")));
            return;
        }
        _http.Download(Base + "/social" + query, r =>
            callback(r.Success ? SocialResult.Success(r.Text) : SocialResult.Failure(ErrorText(r))), Timeout, Auth(token));
    }

    public void AppRequest(string message, IReadOnlyList<string> to, int maxRecipients, string data, string title, Action<SocialResult> callback)
    {
        var token = CurrentAccessToken;
        if (token == null)
        {
            _main.Post(() => callback(SocialResult.Failure("not logged in")));
            return;
        }
        // Recipients past maxRecipients are dropped silently: ids a, b, c with a limit of 2 send
        // "a,b".
        var form = new Dictionary<string, string>
        {
            ["to"] = string.Join(",", to.Take(maxRecipients)), ["message"] = message, ["title"] = title, ["data"] = data,
        };
        _http.PostForm(Base + Routes.SocialAppRequests, form, r =>
            callback(r.Success ? SocialResult.Success(r.Text) : SocialResult.Failure(ErrorText(r))), Timeout, Auth(token));
    }

    private static Dictionary<string, string> Auth(AccessToken t) => new() { ["Authorization"] = "Bearer " + t.Token };

    /// <summary>
    /// The server's own message wins whatever the status. A body that is empty, not JSON or without
    /// a message falls back to the status, where 0 means no answer came.
    /// </summary>
    private static string ErrorText(HttpResult r)
    {
        try
        {
            if (!string.IsNullOrEmpty(r.Text))
            {
                var e = JsonSerializer.Deserialize<SocialError>(r.Text, WireJson.Options);
                if (!string.IsNullOrEmpty(e?.error?.message)) return e.error.message;
            }
        }
        catch (JsonException)
        {
        }
        return r.Status == 0 ? Unreachable : $"the server answered {r.Status}";
    }

    /// <summary>
    /// Parses both the server's reply and the saved file, which share one JSON form. On false the
    /// token is null despite its type, so callers must test the result first. Expiry is not checked
    /// here.
    /// </summary>
    private static bool TryReadToken(string? text, out AccessToken token)
    {
        token = null!;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            var t = JsonSerializer.Deserialize<SocialTokenReply>(text, WireJson.Options);
            if (t == null || t.user_id.Length == 0 || t.access_token.Length == 0) return false;
            token = new AccessToken(t.user_id, t.access_token, DateTimeOffset.FromUnixTimeSeconds(t.expires_at));
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentOutOfRangeException)
        {
            // The out-of-range case is an expires_at too large or small for a date.
            return false;
        }
    }

    private AccessToken? ReadToken()
    {
        try
        {
            if (!File.Exists(_tokenPath)) return null;
            // Narrows the file's mode before reading it: 0644 has group and other read bits set,
            // so it becomes 0600, while 0600 is left alone.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_tokenPath) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                File.SetUnixFileMode(_tokenPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return TryReadToken(File.ReadAllText(_tokenPath), out var t) ? t : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot read the social login file: {e.Message}");
            return null;
        }
    }

    private void WriteToken(AccessToken t)
    {
        // Written in the reply's form so that TryReadToken can read it back; the expiry is kept in
        // whole seconds.
        var json = WireJson.Serialize(new SocialTokenReply { user_id = t.UserId, access_token = t.Token, expires_at = t.ExpiresAt.ToUnixTimeSeconds() });
        var temp = _tokenPath + ".new";
        try
        {
            // Made readable by its owner only from the first byte, then moved over the old one whole.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Setting this property on Windows throws, hence the check.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            using (var w = new StreamWriter(f))
                w.Write(json);
            // The create mode applies only to a new file; a ".new" left by an interrupted save
            // keeps its old mode until this call. The writer is closed by now, so the move takes
            // the complete text.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, _tokenPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot keep the social login: {e.Message}");
        }
    }

    /// <summary>For the log: who is logged in, never the token.</summary>
    public override string ToString() =>
        _token == null ? "not logged in" : $"user {_token.UserId} until {_token.ExpiresAt.ToString("u", CultureInfo.InvariantCulture)}";
}
