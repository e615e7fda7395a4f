namespace Orrivale.Game;

/// <summary>
/// A social network a test drives: it says who is logged in and answers each call as it was told — at
/// once, with a failure, or only when the test releases it (<see cref="Pending"/>).
/// </summary>
public sealed class ScriptedSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; set; }
    public AccessToken? Token { get; set; }
    public bool IsLoggedIn => Token != null;
    public AccessToken? CurrentAccessToken => Token;

    /// <summary>What the next login answers: a token to log in with, or the failure. Null: the answer waits in <see cref="Pending"/>.</summary>
    public Func<(AccessToken? token, SocialResult result)>? NextLogin { get; set; }
    /// <summary>Answers for graph queries by their path (before the "?"); a missing one fails.</summary>
    public Dictionary<string, SocialResult> Graph { get; } = new();
    public SocialResult AppRequestAnswer { get; set; } = SocialResult.Success();
    /// <summary>Answers held back; run them to deliver.</summary>
    public List<Action> Pending { get; } = new();

    public List<string> GraphQueries { get; } = new();
    public List<(string message, IReadOnlyList<string> to, int max, string data, string title)> AppRequests { get; } = new();
    public int LoginCalls { get; private set; }
    public int LogOutCalls { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        LoginCalls++;
        if (NextLogin == null)
        {
            Pending.Add(() => callback(SocialResult.Cancel));
            return;
        }
        var (token, result) = NextLogin();
        if (token != null) Token = token;
        callback(result);
    }

    public void LogOut()
    {
        LogOutCalls++;
        Token = null;
    }

    public void GraphGet(string query, Action<SocialResult> callback)
    {
        GraphQueries.Add(query);
        var path = query.Split('?')[0];
        callback(Graph.TryGetValue(path, out var r) ? r : SocialResult.Failure("no answer scripted for " + path));
    }

    public void AppRequest(string message, IReadOnlyList<string> to, int maxRecipients, string data, string title, Action<SocialResult> callback)
    {
        AppRequests.Add((message, to.ToList(), maxRecipients, data, title));
        callback(AppRequestAnswer);
    }
}
