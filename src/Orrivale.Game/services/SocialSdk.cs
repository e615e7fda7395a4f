/*
 * Stands in for a social network by answering on the spot: Init and each request run their
 * callback before they return, so a caller must be ready for the answer before its own next line.
 */
namespace Orrivale.Game;

/// <summary>No social network: it is ready at once, nobody is logged in, and every request answers "not logged in".</summary>
public sealed class OfflineSocialSdk : ISocialSdk
{
    public const string NotLoggedIn = "not logged in";

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    public AccessToken? CurrentAccessToken => null;

    public void Init(Action onInitComplete)
    {
        // Set before the callback, so code run from it already sees the SDK as ready.
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback) => callback(SocialResult.Failure(NotLoggedIn));
    public void LogOut() { }
    public void GraphGet(string query, Action<SocialResult> callback) => callback(SocialResult.Failure(NotLoggedIn));
    public void AppRequest(string message, IReadOnlyList<string> to, int maxRecipients, string data, string title, Action<SocialResult> callback) =>
        callback(SocialResult.Failure(NotLoggedIn));
}
