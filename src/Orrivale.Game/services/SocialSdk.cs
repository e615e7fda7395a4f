namespace Orrivale.Game;

/// <summary>The social network as the shell sees it: initialise, app activation, login and its state.
/// Replies come back on the main thread.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>Starts the SDK; <paramref name="initialized"/> runs once it is ready.</summary>
    void Init(Action initialized);
    void ActivateApp();
    /// <summary>Asks the player to log in; <paramref name="done"/> gets whether it worked and why not.</summary>
    void Login(Action<bool, string> done);
}

/// <summary>No social network yet: it initialises at once and every login answers "not logged in".</summary>
public sealed class OfflineSocialSdk : ISocialSdk
{
    public const string NotLoggedIn = "not logged in";

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;

    public void Init(Action initialized)
    {
        IsInitialized = true;
        initialized();
    }

    public void ActivateApp() { }

    public void Login(Action<bool, string> done) => done(false, NotLoggedIn);
}
