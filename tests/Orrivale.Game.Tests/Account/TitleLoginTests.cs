/*
 * Tests logging in from the title scene through a whole shell, from the button to the map. A login
 * has two requests: the name and password go to the social login, and the token it returns goes to
 * the game login. The scripted HTTP client holds both until the test answers, while RunUntil moves
 * the shell on until popups and scenes appear. Failures and the busy spinner are checked along the
 * same path.
 */
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Shell;
using Orrivale.Wire;
using Orrivale.Tests.Shared;

namespace Orrivale.Game.Tests.Account;

public sealed class TitleLoginTests : IDisposable
{
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The SDK needs a dispatcher before the shell that owns the scheduler exists. This one is
    /// handed over first and given its shell later; posting before that would fail on the null
    /// Shell.
    /// </summary>
    private sealed class Later : IMainThreadDispatcher
    {
        public GameShell? Shell;
        public void Post(Action action) => Shell!.Scheduler.Post(action);
    }

    /// <summary>A shell at the title whose social login goes to the server through <paramref name="http"/>.</summary>
    private GameShell TitleShell(ScriptedHttp http, string folderPrefix)
    {
        // The shell is built from the SDK, yet the SDK's prompt and dispatcher need the shell.
        // Both look it up late, so the order is: build the SDK, build the shell, fill in the
        // references, and only then call Init.
        var main = new Later();
        var folder = _temp.Make(folderPrefix);
        GameShell? shellRef = null;
        var sdk = new ServerSocialSdk(http, () => "http://127.0.0.1:1", folder, new ShellLoginPrompt(() => shellRef), main, new MemoryLog());
        var app = new AppIdentity("dev", "m", "os", "LinuxPlayer", "1", "US", "English", "com.orrivale.game", "1.0");
        var shell = ShellFixture.Make(out _, social: sdk, start: Define.SCENE_TITLE,
            accounts: (data, social) => new FBManager(data, social, new VxWWW(http, () => "http://127.0.0.1:1"), app));
        shellRef = main.Shell = shell;
        sdk.Init(() => { });
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_TITLE)));
        return shell;
    }

    [Fact]
    public void The_title_login_asks_in_a_popup_and_goes_to_the_map_once_the_server_took_it()
    {
        var http = new ScriptedHttp();
        var shell = TitleShell(http, "orrivale-title-");

        var title = (TitleScene)shell.Screens.Current!;
        title.btnLogin.OnClick.Invoke();
        // The popup is opened through the running shell, so frames must pass before it can be
        // found.
        shell.RunUntil(() => shell.Popups.Find<PopupLogin>() != null, 2);
        var popup = shell.Popups.Find<PopupLogin>()!;
        popup.inputName.Text = "ann";
        popup.inputPassword.Text = "correct horse";
        popup.btnLogin.OnClick.Invoke();

        var social = http.Next(Routes.SocialLogin);
        Assert.Equal(("ann", "correct horse"), (social.Fields["name"], social.Fields["password"]));
        social.Reply("{\"user_id\":\"4\",\"access_token\":\"sat_four\",\"expires_at\":" + DateTimeOffset.UtcNow.AddDays(60).ToUnixTimeSeconds() + "}");
        var login = http.Next(Routes.Login);
        // The token from the first reply must be the one sent on to the game server; that links
        // the game account to the social user.
        Assert.Equal("sat_four", login.Json.GetProperty("fbToken").GetString());
        login.Reply("{\"result_packet\":{\"status\":0,\"message\":\"ok\"},\"user_packet\":{\"userID\":9,\"coin\":777,\"level\":1},\"session_token\":\"ses_9\"}");

        // The scene changes only after the second reply. By then the coins from its user packet
        // are in the game data and the social user id is stored.
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_MAIN)));
        Assert.True(shell.FB.IsLoggedIn());
        Assert.Equal(777, shell.GameData.Coin);
        Assert.Equal("4", shell.GameData.Store.GetString(Define.FACEBOOK_ID, ""));
    }

    [Theory]
    [InlineData("the server cannot be reached", "Login failed: the server cannot be reached")]
    [InlineData(null, null)] // closed by the player: nothing to say
    public void A_title_login_that_did_not_get_through_says_why(string? error, string? shown)
    {
        var social = new ScriptedSocial { LoginAnswer = error != null ? SocialResult.Failure(error) : SocialResult.Cancel };
        var app = new AppIdentity("dev", "m", "os", "LinuxPlayer", "1", "US", "English", "com.orrivale.game", "1.0");
        using var shell = ShellFixture.Make(out _, social: social, start: Define.SCENE_TITLE,
            accounts: (data, s) => new FBManager(data, s, new VxWWW(new ScriptedHttp(), () => "http://127.0.0.1:1"), app));
        // ScriptedSocial starts uninitialised, so the test finishes that step before waiting for
        // the title.
        social.FinishInit();
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_TITLE)));
        var title = (TitleScene)shell.Screens.Current!;
        title.btnLogin.OnClick.Invoke();
        // A failure shows its reason in the loading text, while a cancel leaves that text hidden.
        // In both cases the login and play buttons return, so the player can try again.
        Assert.Equal(shown != null, title.txtLoading.Active);
        if (shown != null) Assert.Equal(shown, title.txtLoading.Value);
        Assert.True(title.btnLogin.Active && title.btnPlay.Active);
    }

    [Fact]
    public void A_login_asked_under_a_busy_spinner_can_be_typed_into()
    {
        var http = new ScriptedHttp();
        using var shell = TitleShell(http, "orrivale-busy-");

        // as the settings popup logs in: the spinner with dimming first, then the login
        shell.Indicator.Show(false);
        bool? result = null;
        shell.FB.Login(ok => { shell.Indicator.Hide(); result = ok; });
        shell.RunUntil(() => shell.Popups.Find<PopupLogin>() != null, 2);
        var popup = shell.Popups.Find<PopupLogin>()!;
        // The prompt must take the spinner away while it is open, or the dimming would cover the
        // fields.
        Assert.False(shell.Indicator.IsActive());
        popup.inputName.Text = "ann";
        popup.inputPassword.Text = "correct horse";
        popup.btnLogin.OnClick.Invoke();
        // the spinner is back while the request runs
        Assert.True(shell.Indicator.IsActive());
        http.Next(Routes.SocialLogin).Reply("{\"error\":\"wrong name or password\"}", 401);
        // A wrong password opens a fresh popup. Comparing with the old one keeps the wait from
        // ending on the popup that was just answered.
        shell.RunUntil(() => shell.Popups.Find<PopupLogin>() is { } again && again != popup, 2);
        Assert.False(shell.Indicator.IsActive());
        // Closing the second popup is a cancel: it ends the login with false, and the caller's own
        // Hide must leave no spinner behind.
        shell.Popups.Find<PopupLogin>()!.Close();
        shell.RunUntil(() => result != null, 2);
        Assert.False(result);
        Assert.False(shell.Indicator.IsActive());
    }
}
