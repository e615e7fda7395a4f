using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>Why a social login did not get through, in the player's language. The reasons come from the
/// social layer and the server in English; one the game does not know is shown as it came.</summary>
public static class SocialReasons
{
    public static string Say(Localization? l, string reason)
    {
        string Say(string term, string english) => l?.Say(term, english) ?? english;
        const string answered = "the server answered ";
        if (reason.StartsWith(answered, StringComparison.Ordinal) && int.TryParse(reason.AsSpan(answered.Length), out var status))
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, Say("SOCIAL_SERVER_ANSWERED", "the server answered {0}"), status);
        return reason switch
        {
            ServerSocialSdk.NoServer => Say("SOCIAL_NO_SERVER", "no game server: the game plays offline"),
            ServerSocialSdk.NoPrompt => Say("SOCIAL_NO_PROMPT", "no way to ask for a name and password here"),
            OfflineSocialSdk.NotLoggedIn => Say("SOCIAL_NOT_LOGGED_IN", "not logged in"),
            ServerSocialSdk.Unreachable or FBManager.ServerUnreachable => Say("SOCIAL_UNREACHABLE", "the server cannot be reached"),
            FBManager.ServerRefused => Say("SOCIAL_REFUSED", "the game server refused the login"),
            SocialRefusals.WrongPassword => Say("LOGIN_WRONG", "wrong name or password"),
            SocialRefusals.NameTaken => Say("LOGIN_TAKEN", "that name is taken"),
            SocialRefusals.NameRule => Say("LOGIN_NAME_RULE", "a name is 3 to 32 letters, digits, '_', '.' or '-'"),
            SocialRefusals.PasswordRule => Say("LOGIN_PASSWORD_RULE", "a password is 8 to 128 characters"),
            SocialRefusals.TooManyAttempts => Say("LOGIN_TOO_MANY", "too many login attempts: try again later"),
            _ => reason,
        };
    }
}

/// <summary>The social network's login in the window: a name, a password, log in or create the account.
/// Closing it is a cancel. The password is shown as stars and never leaves this popup but to the server.</summary>
public sealed class PopupLogin : VxPopup
{
    private readonly Action<LoginAnswer?> _answer;
    private bool _answered;

    public PopupLogin(PopupHost host, string? error, Action<LoginAnswer?> answer) : base(host)
    {
        _answer = answer;
        var panel = Frame(Say("LOGIN", "Log in"), new Vector2(600f, 560f));
        txtError = Message(panel, error != null ? SocialReasons.Say(Texts, error) : Say("LOGIN_INTRO", "Sign in to keep your coins and levels on every computer."),
            new Vector2(0f, 170f), 26f, new Vector2(540f, 80f));
        if (error != null) txtError.Color = new Color(1f, 0.75f, 0.7f, 1f);
        inputName = Field(panel, "InputName", Say("LOGIN_NAME", "name"), new Vector2(0f, 80f), InputContentType.Standard);
        inputPassword = Field(panel, "InputPassword", Say("LOGIN_PASSWORD", "password"), new Vector2(0f, -10f), InputContentType.Password);
        btnLogin = AddButton(panel, Say("LOGIN", "Log in"), new Vector2(-140f, -150f), PopupColors.Green, () => Submit(false));
        btnRegister = AddButton(panel, Say("LOGIN_REGISTER", "New account"), new Vector2(140f, -150f), PopupColors.Blue, () => Submit(true), new Vector2(250f, 92f));
        AddCloseButton(panel);
        onClose = () => Answer(null);
    }

    public readonly Text txtError;
    public readonly InputField inputName;
    public readonly InputField inputPassword;
    public readonly Button btnLogin;
    public readonly Button btnRegister;

    private Localization? Texts => Host.Registry?.Find<Localization>();
    private string Say(string term, string english) => Texts?.Say(term, english) ?? english;

    private static InputField Field(Image panel, string name, string placeholder, Vector2 at, InputContentType type)
    {
        var f = panel.AddChild(new InputField(name) { Size = new Vector2(460f, 70f), LocalPosition = at, SortOrder = 2, CharacterLimit = 128, Sprite = "button" });
        f.ContentType = type;
        f.Tint = new Color(0.18f, 0.16f, 0.4f, 1f);
        f.Placeholder.Value = placeholder;
        f.TextComponent.FontSize = f.Placeholder.FontSize = 30f;
        return f;
    }

    private void Submit(bool register)
    {
        var name = inputName.Text.Trim();
        if (name.Length == 0 || inputPassword.Text.Length == 0)
        {
            txtError.Value = Say("LOGIN_EMPTY", "Type a name and a password.");
            return;
        }
        Answer(new LoginAnswer(name, inputPassword.Text, register));
        Close();
    }

    private void Answer(LoginAnswer? a)
    {
        if (_answered) return;
        _answered = true;
        _answer(a);
    }

    protected override void OnDestroy() => Answer(null);

    public override void OnBackButtonPressed() => CloseWithAnimation();
}

/// <summary>Asks for the social login with <see cref="PopupLogin"/> on the screen showing now.</summary>
public sealed class ShellLoginPrompt(Func<GameShell?> shell) : ILoginPrompt
{
    public void Ask(string? error, Action<LoginAnswer?> answer)
    {
        var s = shell();
        var screen = s?.Screens.Current;
        if (s == null || screen == null)
        {
            answer(null);
            return;
        }
        // This popup stands in for the social network's own login sheet, which comes over everything: a busy
        // spinner the caller put up (the settings' login) would dim it and take its taps, so it steps aside
        // while the player types and comes back for the request.
        var indicator = s.Indicator;
        bool busy = indicator.IsActive(), black = indicator.imgBlack.Active;
        if (busy) indicator.Hide();
        VxPopup.Create(new PopupLogin(s.Popups, error, a =>
        {
            if (busy && a != null) indicator.Show(black);
            answer(a);
        }), screen.uiPopup);
    }
}

/// <summary>The invitation to connect (<see cref="Connected"/> false) and its confirmation (true).</summary>
public sealed class PopupFacebook : VxPopup
{
    private readonly FBManager _fb;
    private readonly Indicator? _indicator;
    private readonly SceneNode _parent;

    public PopupFacebook(PopupHost host, FBManager fb, Indicator? indicator, SceneNode parent, bool connected = false) : base(host)
    {
        _fb = fb;
        _indicator = indicator;
        _parent = parent;
        Connected = connected;
        var panel = Frame(connected ? Say("CONNECTED_TITLE", "Connected") : Say("CONNECT_TITLE", "Connect"), new Vector2(560f, 420f));
        Message(panel, connected ? Say("CONNECTED_TEXT", "Your progress is now kept with your account.") : Say("CONNECT_TEXT", "Log in to keep your progress and play with friends."));
        if (!connected) btnConnect = AddButton(panel, Say("BTN_CONNECT", "Connect"), new Vector2(0f, -110f), PopupColors.Blue, OnClickConnect);
        else AddButton(panel, Say("OK", "OK"), new Vector2(0f, -110f), PopupColors.Green, OnClickClose);
        AddCloseButton(panel);
    }

    public bool Connected { get; }

    private string Say(string term, string english) => Host.Registry?.Find<Localization>()?.Say(term, english) ?? english;
    public Button? btnConnect;
    /// <summary>The confirmation opened after a successful connect.</summary>
    public PopupFacebook? confirmation;

    public void OnClickConnect()
    {
        var sdk = _fb.Sdk;
        if (sdk != null && !sdk.IsInitialized)
        {
            _indicator?.Show(true);
            sdk.Init(() =>
            {
                sdk.ActivateApp();
                _indicator?.Hide();
                Login();
            });
            return;
        }
        Login();
    }

    private void Login()
    {
        _indicator?.Show(false);
        _fb.Login(ok =>
        {
            _indicator?.Hide();
            if (!ok || isClosed) return;
            Close();
            confirmation = Create(new PopupFacebook(Host, _fb, _indicator, _parent, connected: true), _parent);
        });
    }

    public void OnClickClose() => CloseWithAnimation();

    public override void OnBackButtonPressed() => CloseWithAnimation();
}
