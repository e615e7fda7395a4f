/*
 * Builds the title screen's node tree in the constructor, then lets Start choose what the player
 * can press from the current login state. A player who is not logged in keeps both buttons; one
 * who is loses the login button, and play appears either at once or after a second login call
 * returns. Start also opens the terms or the data-use consent over the screen. Both OnPlay and a
 * successful OnLogin leave by fading to the main scene, while a failed login brings the buttons
 * back. One text, txtLoading, serves for both progress and failure messages, so each path has to
 * hide it again.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// The title: play and login buttons, and the consent step (terms on a Korean-language device that has not
/// accepted them, else the data-use consent where the player has not given it).
/// </summary>
public sealed class TitleScene : ShellScreen
{
    public const string KoreanLanguage = "Korean";
    /// <summary>Height the play button rises to when it shows.</summary>
    public const float PlayButtonHeight = 120f;
    /// <summary>
    /// Where the play button's rise starts: from y -20 to 120, which is 140 units in 0.3 seconds.
    /// </summary>
    private const float PlayButtonRest = -20f;
    /// <summary>What a login that did not get through says.</summary>
    public const string NotLoggedIn = "not logged in";
    public const string NotSavedNotice = "Progress cannot be saved on this computer: it lasts until you close the game.";

    public TitleScene(GameShell shell) : base(shell, Define.SCENE_TITLE)
    {
        // Negative sort orders stack the backdrop: background -10, glow -9, pieces -5. None of
        // these images is a raycast target, so they take no pointer input meant for the buttons.
        var bg = Root.AddChild(new Image("Background", "white") { Color = new Color(0.16f, 0.13f, 0.36f, 1f), RaycastTarget = false, SortOrder = -10 });
        bg.SetSize(new Vector2(4000f, 4000f));
        var glow = Root.AddChild(new Image("Glow", "circle") { Color = new Color(0.55f, 0.45f, 1f, 0.35f), RaycastTarget = false, SortOrder = -9 });
        glow.SetSize(new Vector2(900f, 900f));
        glow.LocalPosition = new Vector2(0f, 420f);
        var title = Label(Root, "Title", "<color=#ffd75e>Orri</color>vale", new Vector2(0f, 460f), new Vector2(700f, 150f), 120f, Color.White);
        title.RichText = true;
        Label(Root, "Subtitle", Say("TITLE_SUBTITLE", "match the colours, clear the boards"), new Vector2(0f, 370f), new Vector2(700f, 50f), 32f, new Color(0.8f, 0.82f, 1f, 1f));
        AddPieces();

        btnPlay = BigButton(Root, "BtnPlay", Say("BTN_PLAY", "Play"), new Vector2(0f, PlayButtonHeight), new Vector2(380f, 120f), PopupColors.Green, OnPlay);
        btnLogin = BigButton(Root, "BtnLogin", Say("LOGIN", "Log in"), new Vector2(0f, -60f), new Vector2(380f, 100f), PopupColors.Blue, OnLogin);
        txtLoading = Label(Root, "TxtLoading", "", new Vector2(0f, -180f), new Vector2(680f, 60f), 30f, new Color(1f, 0.9f, 0.6f, 1f));
        txtLoading.Active = false;
        txtNotice = Label(Root, "TxtNotice", NotSavedNotice, new Vector2(0f, -520f), new Vector2(660f, 90f), 24f, new Color(1f, 0.7f, 0.6f, 1f));
        // Visible only when the settings store does not keep writes.
        txtNotice.Active = !shell.Setup.StoreKeepsWrites;
    }

    public Button btnPlay;
    public Button btnLogin;
    public Text txtLoading;
    /// <summary>Says when the settings file cannot keep the player's progress.</summary>
    public Text txtNotice;

    // in the player's language; the English when the table lacks the term
    private string Say(string term, string english) => Shell.Managers.Instance<Localization>().Say(term, english);

    protected override void Start()
    {
        var social = Shell.Social;
        if (social.IsInitialized && social.IsLoggedIn)
        {
            btnLogin.Active = false;
            if (Shell.FB.IsLoggedIn())
            {
                ShowPlay();
            }
            else
            {
                btnPlay.Active = false;
                ShowLoading(Say("LOGGING_IN", "Logging in…"));
                // The result is ignored: play appears whether or not this login succeeds, so a
                // failure here does not leave the player without a button.
                Shell.FB.Login(_ =>
                {
                    // The login may answer after the scene is gone; its nodes must not be touched
                    // then.
                    if (IsDestroyed) return;
                    txtLoading.Active = false;
                    ShowPlay();
                });
            }
        }

        var data = Shell.GameData;
        // A missing key reads as 0, so a player who never answered counts as not having accepted.
        // The terms popup is handed OpenConsentIfNeeded to run itself, so the two popups are not
        // opened together here.
        if (Shell.Native.SystemLanguage == KoreanLanguage && data.Store.GetInt(Define.STIPULATION_ALLOWED, 0) == 0)
            VxPopup.Create(new ServiceTermPopup(Shell.Popups, PopupServices.From(Shell), OpenConsentIfNeeded), uiPopup);
        else
            OpenConsentIfNeeded();

        Shell.Analytics.LogScreenView("Title", "Title");
    }

    private void OpenConsentIfNeeded()
    {
        // The search of the open popups prevents a second consent popup on top of the first.
        if (!Shell.GameData.IsGDPRAccept && Shell.Popups.Find<GDPRPopup>() == null)
            VxPopup.Create(new GDPRPopup(Shell.Popups, PopupServices.From(Shell)), uiPopup);
    }

    private void ShowPlay()
    {
        btnPlay.Active = true;
        // The button is built at its final height, so it must be put at the low position before
        // the tween or there would be no rise to see.
        btnPlay.LocalPosition = new Vector2(0f, PlayButtonRest);
        Scheduler.Tweens.LocalMove(btnPlay, new Vector2(0f, PlayButtonHeight), 0.3f);
    }

    private void OnPlay()
    {
        // Hidden before the fade so that a second press cannot start another one.
        btnPlay.Active = false;
        Shell.FadeTo(Define.SCENE_MAIN);
    }

    private void OnLogin()
    {
        // Both buttons go while the login runs, so neither a second login nor play can be started
        // until the callback restores them.
        btnLogin.Active = false;
        btnPlay.Active = false;
        ShowLoading(Say("LOGGING_IN", "Logging in…"));
        Shell.FB.Login(ok =>
        {
            if (IsDestroyed) return;
            txtLoading.Active = false;
            // A positive answer alone is not enough: the social service must also report a
            // logged-in player. With ok true but no such player, the code falls through and, if
            // LoginProblem is null, shows NotLoggedIn.
            if (ok && Shell.Social.IsInitialized && Shell.Social.IsLoggedIn)
            {
                Shell.FadeTo(Define.SCENE_MAIN);
                return;
            }
            Shell.Log.Info("login: " + NotLoggedIn);
            btnLogin.Active = true;
            btnPlay.Active = true;
            // a login the player closed needs no message; else say why it did not get through
            var problem = Shell.FB.LoginProblem ?? (ok ? NotLoggedIn : null);
            if (problem == null) return;
            ShowLoading(string.Format(System.Globalization.CultureInfo.InvariantCulture, Say("LOGIN_FAILED", "Login failed: {0}"), SocialReasons.Say(Shell.Managers.Instance<Localization>(), problem)));
            // Stops the timer of an earlier failure, which would otherwise hide this message
            // before its own 2.5 seconds are over.
            Scheduler.StopCoroutine(this, "HideLoading");
            Scheduler.StartCoroutine(this, "HideLoading", HideLater());
        });
    }

    private void ShowLoading(string text)
    {
        txtLoading.Active = true;
        txtLoading.Value = text;
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return new WaitForRealSeconds(2.5);
        txtLoading.Active = false;
    }

    protected override void OnBackWithoutPopup() => OpenExitPopup();

    // a few pieces tumbling round the name: the title shows what the game is
    private void AddPieces()
    {
        var ring = Root.AddChild(new UiNode("Pieces") { LocalPosition = new Vector2(0f, 440f), SortOrder = -5 });
        for (int i = 0; i < 6; i++)
        {
            // Six pieces stand 60 degrees apart on an ellipse 300 wide and 150 high from its
            // centre. Piece 1, for example, is at about (150, 130) relative to the ring.
            float a = i * MathF.Tau / 6f;
            var piece = ring.AddChild(new Image("Piece" + i, $"block_{i}")
            {
                Size = new Vector2(86f, 86f), LocalPosition = new Vector2(MathF.Cos(a) * 300f, MathF.Sin(a) * 150f), RaycastTarget = false,
            });
            // Each piece bobs 18 units up and back without end. The one-way time grows from 1.1
            // seconds for piece 0 to 1.75 for piece 5, so they drift out of step.
            Scheduler.Tweens.LocalMove(piece, piece.LocalPosition + new Vector2(0f, 18f), 1.1f + i * 0.13f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
