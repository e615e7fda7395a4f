namespace Orrivale.Game;

/// <summary>The social network's login: who, with which token, until when.</summary>
public sealed record AccessToken(string UserId, string Token, DateTimeOffset ExpiresAt);

/// <summary>How a login, graph query or app request ended. <see cref="Text"/> is the raw answer of a graph query.</summary>
public sealed record SocialResult(bool Cancelled, string? Error, string? Text = null)
{
    public bool Ok => !Cancelled && Error == null;
    public static SocialResult Success(string? text = null) => new(false, null, text);
    public static SocialResult Failure(string error) => new(false, error);
    public static readonly SocialResult Cancel = new(true, null);
}

/// <summary>
/// What the game asks of the social network. Every answer comes back through the callback, once, on the
/// main thread. The real one talks to the game server's "/social/" routes; <see cref="ScriptedSocialSdk"/>
/// answers as a test tells it to.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    void ActivateApp();
    bool IsLoggedIn { get; }
    AccessToken? CurrentAccessToken { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback);
    void LogOut();
    /// <summary>A graph read such as "/me/invitable_friends?fields=id,name&amp;limit=100".</summary>
    void GraphGet(string query, Action<SocialResult> callback);
    void AppRequest(string message, IReadOnlyList<string> to, int maxRecipients, string data, string title, Action<SocialResult> callback);
}

/// <summary>What the player typed into the login popup.</summary>
public sealed record LoginAnswer(string Name, string Password, bool Register);

/// <summary>Asks the player for a name and a password (the login popup in the window). A null answer is a cancel.</summary>
public interface ILoginPrompt
{
    /// <param name="error">Why the last try failed, shown above the fields; null the first time.</param>
    void Ask(string? error, Action<LoginAnswer?> answer);
}
