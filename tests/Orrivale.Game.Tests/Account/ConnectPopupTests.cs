/*
 * Tests the way from the level map's friends button through the connect popup to a server login,
 * and on to the invitations. Map starts a whole GameShell with a scripted social SDK and HTTP
 * layer and runs it until the main scene has settled. The tests then click through the popups,
 * release the SDK's or server's answers by hand, and check the popups and the busy indicator in
 * between.
 */
using Orrivale.Game.Tests.Shell;
using Orrivale.Wire;

namespace Orrivale.Game.Tests.Account;

/// <summary>The level map's friends button: the connect popup first, the invitations once logged in.</summary>
public sealed class ConnectPopupTests
{
    private static readonly AppIdentity App = new("dev", "m", "os", "LinuxPlayer", "1", "US", "English", "com.orrivale.game", "1.0");

    /// <summary>
    /// The same VxWWW goes to the account manager and to the shell's managers, so both see one
    /// server address. A null server means that there is no game server.
    /// </summary>
    private static (GameShell shell, MainScene map) Map(ISocialSdk sdk, ScriptedHttp http, string? server = "http://127.0.0.1:1")
    {
        var www = new VxWWW(http, () => server);
        var shell = ShellFixture.Make(out _, social: sdk, start: Define.SCENE_MAIN, accounts: (data, s) => new FBManager(data, s, www, App),
            beforeStart: sh => sh.Managers.Adopt(www));
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_MAIN)));
        return (shell, (MainScene)shell.Screens.Current!);
    }

    [Fact]
    public void Connecting_logs_in_and_opens_the_confirmation_then_the_button_invites()
    {
        var http = new ScriptedHttp();
        var sdk = new ScriptedSocialSdk { IsInitialized = false };
        sdk.NextLogin = () => (new AccessToken("4", "sat_four", DateTimeOffset.UtcNow.AddDays(60)), SocialResult.Success());
        var (shell, map) = Map(sdk, http);
        using var _ = shell;
        Assert.True(map.btnFriends.Active);
        Assert.Equal(MainScene.EditorPlayWidth, map.btnStart.Size.X);

        var connect = Assert.IsType<PopupFacebook>(map.OnClickFriends());
        connect.OnClickConnect();
        // The click has started the SDK and logged in there without waiting; only the server's
        // answer is still open, which keeps the indicator up.
        Assert.True(sdk.IsInitialized);
        Assert.True(shell.Indicator.IsActive());   // while the server login runs
        http.Next(Routes.Login).Reply("{\"result_packet\":{\"status\":0,\"message\":\"\"},\"user_packet\":{\"userID\":9,\"coin\":50},\"session_token\":\"ses_9\"}");
        Assert.False(shell.Indicator.IsActive());
        Assert.True(connect.isClosed);
        Assert.True(connect.confirmation is { Connected: true, isClosed: false });

        // Set before the click, because the invite popup has its cells as soon as it opens.
        sdk.Graph["/me/invitable_friends"] = SocialResult.Success("{\"data\":[{\"id\":\"12\",\"name\":\"Ann\"}]}");
        var invite = Assert.IsType<PopupInvite>(map.OnClickFriends());
        Assert.Equal(new[] { "Ann" }, invite.cells.Select(c => c.txtName.Value));
    }

    [Fact]
    public void A_connect_waits_dimmed_for_the_network_to_start_and_stays_open_when_the_login_fails()
    {
        // This SDK holds back its start until FinishInit, so the test can look at the dimmed wait.
        // The login then fails, which must clear the indicator but leave the popup open for
        // another try.
        var sdk = new ScriptedSocial { LoginAnswer = SocialResult.Failure("wrong name or password") };
        var (shell, map) = Map(sdk, new ScriptedHttp());
        using var _ = shell;
        var connect = Assert.IsType<PopupFacebook>(map.OnClickFriends());
        connect.OnClickConnect();
        Assert.True(shell.Indicator.IsActive() && shell.Indicator.imgBlack.Active);
        sdk.FinishInit();
        Assert.Equal(1, sdk.Activations);
        Assert.False(shell.Indicator.IsActive());
        Assert.False(connect.isClosed);
        Assert.Null(connect.confirmation);
    }

    [Fact]
    public void Without_a_game_server_there_is_no_friends_button()
    {
        var (shell, map) = Map(new ScriptedSocialSdk(), new ScriptedHttp(), server: null);
        using var _ = shell;
        Assert.False(map.btnFriends.Active);
        // Without the friends button, the start button does not keep the width it has beside it.
        Assert.NotEqual(MainScene.EditorPlayWidth, map.btnStart.Size.X);
    }
}
