using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>The social network's login in the window: a name, a password, log in or create the account.
/// Closing it is a cancel. The password is shown as stars and never leaves this popup but to the server.</summary>
public sealed class PopupLogin : VxPopup
{
    private readonly Action<LoginAnswer?> _answer;
    private bool _answered;

    public PopupLogin(PopupHost host, string? error, Action<LoginAnswer?> answer) : base(host)
    {
        _answer = answer;
        var panel = Frame("Log in", new Vector2(600f, 560f));
        txtError = Message(panel, error ?? "Sign in to keep your coins and levels on every computer.", new Vector2(0f, 170f), 26f, new Vector2(540f, 80f));
        if (error != null) txtError.Color = new Color(1f, 0.75f, 0.7f, 1f);
        inputName = Field(panel, "InputName", "name", new Vector2(0f, 80f), InputContentType.Standard);
        inputPassword = Field(panel, "InputPassword", "password", new Vector2(0f, -10f), InputContentType.Password);
        btnLogin = AddButton(panel, "Log in", new Vector2(-140f, -150f), PopupColors.Green, () => Submit(false));
        btnRegister = AddButton(panel, "New account", new Vector2(140f, -150f), PopupColors.Blue, () => Submit(true), new Vector2(250f, 92f));
        AddCloseButton(panel);
        onClose = () => Answer(null);
    }

    public readonly Text txtError;
    public readonly InputField inputName;
    public readonly InputField inputPassword;
    public readonly Button btnLogin;
    public readonly Button btnRegister;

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
            txtError.Value = "Type a name and a password.";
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
        var panel = Frame(connected ? "Connected" : "Connect", new Vector2(560f, 420f));
        Message(panel, connected ? "Your progress is now kept with your account." : "Log in to keep your progress and play with friends.");
        if (!connected) btnConnect = AddButton(panel, "Connect", new Vector2(0f, -110f), PopupColors.Blue, OnClickConnect);
        else AddButton(panel, "OK", new Vector2(0f, -110f), PopupColors.Green, OnClickClose);
        AddCloseButton(panel);
    }

    public bool Connected { get; }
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
