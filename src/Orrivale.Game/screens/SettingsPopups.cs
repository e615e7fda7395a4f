using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>Opens a web address in the desktop's browser.</summary>
public interface IUrlOpener
{
    /// <summary>False when nothing could open it (it is logged either way).</summary>
    bool Open(string url);
}

/// <summary>No browser (headless, tests): the address is only logged.</summary>
public sealed class LoggedUrlOpener(ILog log) : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        log.Info($"open in the browser: {url}");
        return true;
    }
}

/// <summary>The addresses the small popups open: settings of the build.</summary>
public sealed class GameLinks
{
    public string Privacy { get; init; } = "https://orrivale.org/privacy";
    /// <summary>The game's store page, where a player rates it.</summary>
    public string Rate { get; init; } = "https://orrivale.org/store/orrivale";
    /// <summary>The maker's page of its other games.</summary>
    public string MoreGames { get; init; } = "https://orrivale.org/store";

    /// <summary>Only absolute web addresses go to the browser: anything else could start a program.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}

/// <summary>What the settings, consent, terms, review and exit popups use from the run.</summary>
public sealed record PopupServices
{
    public required GameData Data { get; init; }
    public required MusicManager Music { get; init; }
    public required Localization Text { get; init; }
    public required ILog Log { get; init; }
    public GameLinks Links { get; init; } = new();
    public IUrlOpener? Browser { get; init; }
    public IGameAds Ads { get; init; } = new NoAds();
    public FBManager? Accounts { get; init; }
    public Indicator? Indicator { get; init; }
    /// <summary>Goes to a screen through the fade.</summary>
    public Action<string>? LoadScene { get; init; }
    /// <summary>The game services' leaderboard.</summary>
    public Action? ShowLeaderBoard { get; init; }
    /// <summary>Opens the supporters panel under a popup parent.</summary>
    public Action<SceneNode>? ShowSupporters { get; init; }
    public Action Quit { get; init; } = () => { };
    /// <summary>The remote review campaign id, read when it is needed.</summary>
    public Func<int> ReviewPopupId { get; init; } = () => 1;

    public string T(string term) => Text.GetTranslation(term);

    public void OpenUrl(string url)
    {
        if (!GameLinks.IsWebAddress(url))
        {
            Log.Warning($"not a web address, not opened: {url}");
            return;
        }
        (Browser ?? new LoggedUrlOpener(Log)).Open(url);
    }

    /// <summary>The popups' services on a run's managers.</summary>
    public static PopupServices From(GameShell shell)
    {
        var m = shell.Managers;
        return new PopupServices
        {
            Data = shell.GameData, Music = shell.Music, Text = m.Instance<Localization>(), Log = shell.Log,
            Links = m.Instance<GameLinks>(), Browser = m.Find<IUrlOpener>() ?? m.Instance<LoggedUrlOpener>(),
            // the adverts, once the ads manager is in the run
            Ads = m.Find<IGameAds>() ?? new NoAds(shell.Log),
            Accounts = shell.FB, Indicator = shell.Indicator,
            LoadScene = name => shell.FadeTo(name),
            ShowLeaderBoard = () => m.Instance<GameCenterManager>().ShowLeaderBoard(),
            ShowSupporters = parent => SupporterPanel.Open(shell, parent),
            Quit = shell.Quit,
            ReviewPopupId = () => m.Find<ConfigManager>()?.REVIEW_POPUP_ID ?? 1,
        };
    }
}

/// <summary>
/// What the meta game adds to a run: the translation table, the settings popup on the level map and the level
/// screen (through the screens' own hooks, as each screen loads), the reminders among the managers made after
/// loading, and the game services among the start-up managers.
/// </summary>
public static partial class PopupSetup
{
    public static void Install(GameShell shell)
    {
        var m = shell.Managers;
        m.Register(r => new Localization(shell.Text, r.Instance<VxNative>().SystemLanguage, shell.Log));
        m.Register(_ => new LoggedUrlOpener(shell.Log));
        m.Register(r => new NotificationManager(r.Find<INotificationCenter>() ?? r.Instance<RecordedNotificationCenter>(), r.Instance<Localization>(),
            shell.Setup.Seed is { } seed ? new SeededRandom(seed) : SeededRandom.FromClock(), shell.Setup.Time ?? TimeProvider.System, shell.Log,
            r.Instance<VxNative>().OSVersion));
        shell.LateManagers.Add(("NotificationManager", r => r.Instance<NotificationManager>()));

        // the game services: ours on the game server when the run has one
        m.Register<IGameServicesPlatform>(r => r.Find<VxWWW>() is { BaseUrl: not null } www ? new ServerGameServices(www, r.Instance<FBManager>()) : new OfflineGameServices());
        m.Register(r =>
        {
            var gc = new GameCenterManager(r.Instance<IGameServicesPlatform>(), shell.GameData.Store, shell.Log);
            gc.OpenLeaderboard = () => OnScreen(shell, s => new PopupLeaderboard(shell.Popups, s, gc.Platform));
            gc.OpenAchievements = () => OnScreen(shell, s => new PopupAchievements(shell.Popups, s, gc.Platform));
            gc.SignInFailed = () => OnScreen(shell, s => new PopupServicesNotice(shell.Popups, s));
            return gc;
        });
        shell.StartupManagers.Add(("GameCenterManager", r => r.Instance<GameCenterManager>()));
        shell.Screens.Loaded += screen =>
        {
            switch (screen)
            {
                case MainScene map:
                    map.OpenSettings = layer => new PopupSetting(layer, PopupServices.From(shell));
                    map.btnSetting.Active = true;
                    map.OpenUrl ??= PopupServices.From(shell).OpenUrl;
                    break;
                case GameScreen game:
                    game.Scene.OpenSettings = layer => new PopupSetting(layer, PopupServices.From(shell), game.Scene);
                    game.Scene.Services.OfferReview = layer =>
                    {
                        var config = m.Find<ConfigManager>();
                        int reviewLevel = config?.REVIEW_POPUP_LEVEL ?? 20, reviewId = config?.REVIEW_POPUP_ID ?? 1;
                        return PopupReview.IsDue(shell.GameData.Store, reviewLevel, reviewId) ? new PopupReview(layer, PopupServices.From(shell)) : null;
                    };
                    if (game.Scene.Services.Reports is AnalyticsReports reports)
                    {
                        var gc = m.Instance<GameCenterManager>();
                        reports.OnLevelReached = level =>
                        {
                            gc.ReportLeaderboardLevel(level);
                            gc.ReportLevelAchievement(level);
                        };
                    }
                    break;
            }
        };
    }
}

public static partial class PopupSetup
{
    /// <summary>Opens a popup on the current screen's popup layer.</summary>
    public static void OnScreen(GameShell shell, Func<PopupServices, VxPopup> make)
    {
        if (shell.Screens.Current is not { } screen) return;
        VxPopup.Create(make(PopupServices.From(shell)), screen.uiPopup);
    }
}

/// <summary>Round switch with a caption: on means the channel is muted.</summary>
internal static class SettingParts
{
    public static readonly Color MutedColor = new(0.45f, 0.45f, 0.55f, 1f);

    public static (Toggle toggle, Image playing) MuteToggle(SceneNode parent, string name, string caption, Vector2 pos, bool muted, PopupServices s)
    {
        var t = Add(parent, new Toggle(name, muted) { Sprite = "button", Size = new Vector2(200f, 110f), LocalPosition = pos, Tint = BlueButton, SortOrder = 2 });
        // the lit face and its word while the channel plays; the grey one with "Off" while it is muted
        var playing = Picture(t, "Playing", "button", t.Size, Vector2.Zero, GreenButton, 3);
        Label(playing, "On", s.T("ON"), t.Size, new Vector2(0f, 4f), 40f, Color.White, 1);
        var muteFace = Picture(t, "Muted", "button", t.Size, Vector2.Zero, MutedColor, 3);
        Label(muteFace, "Off", s.T("OFF"), t.Size, new Vector2(0f, 4f), 40f, Color.White, 1);
        t.Checkmark = muteFace;
        Label(parent, name + "Caption", caption, new Vector2(220f, 44f), pos + new Vector2(0f, -84f), 30f, Color.White, 2);
        return (t, playing);
    }
}

/// <summary>
/// The settings: music and sound switches, the leaderboard and the credits; on the level map also the
/// account and (in the consent countries) consent withdrawal and the privacy policy; in a level also restart
/// and leave. A switch that is on mutes its channel.
/// </summary>
public sealed class PopupSetting : LevelPopup
{
    public const float FullHeight = 715f;
    public const float ShortHeight = 595f;

    private readonly PopupServices _s;
    private readonly GameScene? _scene;
    private bool _replaying;

    public PopupSetting(PopupLayer layer, PopupServices services, GameScene? scene = null) : base(layer)
    {
        _s = services;
        _scene = scene;
        m_isInGame = scene != null;
        var data = services.Data;
        bool consent = !m_isInGame && data.IsLocaleInEU;
        float h = consent ? FullHeight : ShortHeight;
        rtPaper = Add(Panel, new Image("Paper", "panel") { Size = new Vector2(620f, h), Color = PanelColor, RaycastTarget = true });
        var ribbon = Picture(rtPaper, "Ribbon", "button", new Vector2(420f, 84f), new Vector2(0f, h / 2f), OrangeButton, 1);
        Label(ribbon, "Title", _s.T("SETTINGS"), ribbon.Size, new Vector2(0f, 3f), 40f, Color.White, 2);

        float row = h / 2f - 140f;
        (tgMusic, imgMusic) = SettingParts.MuteToggle(rtPaper, "TgMusic", _s.T("MUSIC"), new Vector2(-135f, row), !data.IsMusicOn, services);
        (tgSound, imgSound) = SettingParts.MuteToggle(rtPaper, "TgSound", _s.T("SOUND"), new Vector2(135f, row), !data.IsSFXOn, services);
        tgMusic.OnValueChanged.AddListener(OnClickBgm);
        // the sound switch clicks after it took effect, so switching sound on is heard and off is not
        tgSound.OnValueChanged.AddListener(on => { OnClickFx(on); Host.Audio.PlayEffect(Define.SFX_BUTTON); });
        tgMusic.OnValueChanged.AddListener(_ => Host.Audio.PlayEffect(Define.SFX_BUTTON));
        imgMusic.Active = data.IsMusicOn;
        imgSound.Active = data.IsSFXOn;

        row -= 185f;
        var size = new Vector2(250f, 92f);
        objGameCenter = AddButton(rtPaper, "BtnGameCenter", _s.T("LEADERBOARD"), new Vector2(m_isInGame ? -135f : 135f, row), size, BlueButton, OnClickGameCenter);
        imgGameCenter = Picture(objGameCenter, "Icon", "icon_leaderboard", new Vector2(40f, 40f), new Vector2(-100f, 4f), Color.White, 3);
        if (m_isInGame)
        {
            btnSupporters = AddButton(rtPaper, "BtnCredits", _s.T("CREDITS"), new Vector2(135f, row), size, OrangeButton, OnShowSupporters);
            row -= 120f;
            btnReplay = AddButton(rtPaper, "BtnReplay", _s.T("RESTART"), new Vector2(-135f, row), size, GreenButton, Replay);
            btnBackToLevel = AddButton(rtPaper, "BtnLeave", _s.T("LEAVE_LEVEL"), new Vector2(135f, row), size, new Color(0.9f, 0.27f, 0.33f, 1f), BackToLevel);
        }
        else
        {
            objFacebook = AddButton(rtPaper, "BtnFacebook", "", new Vector2(-135f, row), size, BlueButton, OnClickFacebook);
            locLogin = (Text)objFacebook.Children[0];
            locLogin.Value = _s.T(services.Accounts?.IsLoggedIn() == true ? "LOGOUT" : "LOGIN");
            row -= 120f;
            btnGDPRWithdraw = AddButton(rtPaper, "BtnGDPRWithdraw", _s.T("WITHDRAW_CONSENT"), new Vector2(-135f, row), size, new Color(0.4f, 0.4f, 0.5f, 1f), OnClickGDPRWithdraw);
            btnGDPRPolicy = AddButton(rtPaper, "BtnGDPRPolicy", _s.T("PRIVACY_POLICY"), new Vector2(135f, row), size, new Color(0.4f, 0.4f, 0.5f, 1f), OnClickPrivacy);
            foreach (var b in new[] { btnGDPRWithdraw, btnGDPRPolicy }) ((Text)b.Children[0]).FontSize = 28f;
            if (!consent)
            {
                btnGDPRWithdraw.Active = false;
                btnGDPRPolicy.Active = false;
            }
            else row -= 120f;
            btnSupporters = AddButton(rtPaper, "BtnCredits", _s.T("CREDITS"), new Vector2(0f, row), size, OrangeButton, OnShowSupporters);
        }
        var close = Add(rtPaper, new Button("BtnClose", "circle") { Size = new Vector2(76f, 76f), LocalPosition = new Vector2(292f, h / 2f - 18f), Tint = new Color(0.9f, 0.27f, 0.33f, 1f), SortOrder = 3 });
        Label(close, "Label", "X", close.Size, Vector2.Zero, 38f, Color.White, 1);
        ButtonClickSound.Attach(close, Host.Audio);
        close.OnClick.AddListener(OnClickClose);
        btnClose = close;
    }

    public readonly bool m_isInGame;
    public Image rtPaper;
    public Toggle tgMusic, tgSound;
    public Image imgMusic, imgSound, imgGameCenter;
    public Button objGameCenter, btnClose;
    public Button? objFacebook, btnGDPRWithdraw, btnGDPRPolicy, btnSupporters, btnReplay, btnBackToLevel;
    public Text? locLogin;

    public void OnClickBgm(bool isOn)
    {
        _s.Data.IsMusicOn = !isOn;
        if (isOn) _s.Music.Stop(withFade: true);
        else _s.Music.Play(m_isInGame ? Define.BGM_GAME : Define.BGM_MAIN);
        imgMusic.Active = _s.Data.IsMusicOn;
    }

    public void OnClickFx(bool isOn)
    {
        _s.Data.IsSFXOn = !isOn;
        imgSound.Active = _s.Data.IsSFXOn;
    }

    public void OnClickGameCenter() => _s.ShowLeaderBoard?.Invoke();

    public void OnClickFacebook()
    {
        var fb = _s.Accounts;
        if (fb == null) return;
        if (fb.IsLoggedIn())
        {
            fb.Logout();
            _s.LoadScene?.Invoke(Define.SCENE_MAIN);
            return;
        }
        _s.Indicator?.Show(true);
        fb.Login(ok =>
        {
            _s.Indicator?.Hide();
            if (ok) _s.LoadScene?.Invoke(Define.SCENE_MAIN);
        });
    }

    public void OnClickGDPRWithdraw()
    {
        if (Root.Parent is { } parent) Create(new GDPRPopup(Host, _s, withdraw: true), parent);
    }

    public void OnClickPrivacy() => _s.OpenUrl(_s.Links.Privacy);

    public void OnShowSupporters()
    {
        if (Root.Parent is { } parent) _s.ShowSupporters?.Invoke(parent);
    }

    public void BackToLevel()
    {
        if (_scene == null) return;
        Close();
        _scene.BackToLevel();
    }

    public void Replay()
    {
        if (_scene == null || _replaying) return;
        _replaying = true;
        var level = _scene.Puzzle.LevelManager;
        int moved = level.userMovedCount;
        _scene.SendResult(level.currentLevel, _scene.Services.Data.score, moved, level.levelData.moveCount - moved, false);
        _s.Music.Stop(withFade: true);
        _scene.Services.Ads.ShowInterstitialAds(AdsPlacement.Game, _ =>
        {
            _scene.OpenLevel(level.currentLevel);
            Close();
        });
    }

    public void OnClickClose() => PlayClose();

    public override void OnBackButtonPressed() => OnClickClose();
}

/// <summary>
/// The data-use consent. The accept variant asks for a tick before its OK stores the consent; closing it
/// stores nothing, so it asks again at the next start. The withdraw variant takes the consent back and asks
/// again at once.
/// </summary>
public sealed class GDPRPopup : VxPopup
{
    public static readonly Color Ticked = new(0.3f, 0.8f, 0.36f, 1f);

    private readonly PopupServices _s;

    public GDPRPopup(PopupHost host, PopupServices services, bool withdraw = false) : base(host)
    {
        _s = services;
        isWithdraw = withdraw;
        var panel = Frame(_s.T(withdraw ? "GDPR_WITHDRAW_TITLE" : "GDPR_TITLE"), new Vector2(620f, 560f));
        Message(panel, _s.T(withdraw ? "GDPR_WITHDRAW_TEXT" : "GDPR_TEXT"), new Vector2(0f, 70f), 28f, new Vector2(540f, 240f));
        btnPrivacy = AddButton(panel, _s.T("PRIVACY_POLICY"), new Vector2(0f, -70f), PopupColors.Blue, OnClickPrivacy, new Vector2(300f, 70f));
        ((Text)btnPrivacy.Children[0]).FontSize = 28f;
        if (withdraw)
        {
            btnWithdrawYes = AddButton(panel, _s.T("YES"), new Vector2(-135f, -180f), PopupColors.Red, OnClickWithdrawYes);
            AddButton(panel, _s.T("NO"), new Vector2(135f, -180f), PopupColors.Green, OnClickClose);
        }
        else
        {
            btnAccept = AddButton(panel, "", new Vector2(-135f, -180f), PopupColors.Blue, OnClickAccept, new Vector2(250f, 92f));
            ((Text)btnAccept.Children[0]).Value = "[  ] " + _s.T("GDPR_AGREE");
            btnAcceptOk = AddButton(panel, _s.T("OK"), new Vector2(135f, -180f), PopupColors.Green, OnClickAcceptOk);
            btnAcceptOk.Interactable = false;
        }
        AddCloseButton(panel);
    }

    public readonly bool isWithdraw;
    public Button btnPrivacy;
    /// <summary>Accept variant: the agreement tick and the OK it enables.</summary>
    public Button? btnAccept, btnAcceptOk;
    public Button? btnWithdrawYes;

    public void OnClickAccept()
    {
        if (btnAccept == null || btnAcceptOk == null) return;
        btnAcceptOk.Interactable = true;
        btnAccept.Tint = Ticked;
        ((Text)btnAccept.Children[0]).Value = "[v] " + _s.T("GDPR_AGREE");
    }

    public void OnClickAcceptOk()
    {
        _s.Data.IsGDPRAccept = true;
        CloseWithAnimation();
    }

    public void OnClickClose() => CloseWithAnimation();

    public void OnClickWithdrawYes()
    {
        _s.Data.IsGDPRAccept = false;
        if (Root.Parent is { } parent) Create(new GDPRPopup(Host, _s), parent);
        Close();
    }

    public void OnClickPrivacy() => _s.OpenUrl(_s.Links.Privacy);

    public override void OnBackButtonPressed() => Close();
}

/// <summary>The terms of service (Korean-language devices): both agreements must be pressed; the back key
/// leaves the game.</summary>
public sealed class ServiceTermPopup : VxPopup
{
    /// <summary>The tint of an agreement once pressed: (127, 255, 103).</summary>
    public static readonly Color Allowed = new(0.49803922f, 1f, 0.40392157f, 1f);

    private readonly PopupServices _s;

    public ServiceTermPopup(PopupHost host, PopupServices services, Action? accepted = null) : base(host)
    {
        _s = services;
        var panel = Frame(_s.T("TERMS_TITLE"), new Vector2(620f, 560f));
        Message(panel, _s.T("TERMS_TEXT"), new Vector2(0f, 120f), 30f, new Vector2(540f, 160f));
        btnAllow1 = AddButton(panel, _s.T("TERMS_ALLOW1"), new Vector2(0f, -20f), PopupColors.Blue, OnClickAllow1, new Vector2(460f, 92f));
        btnAllow2 = AddButton(panel, _s.T("TERMS_ALLOW2"), new Vector2(0f, -140f), PopupColors.Blue, OnClickAllow2, new Vector2(460f, 92f));
        onClose = accepted;
    }

    public Button btnAllow1, btnAllow2;
    public bool isAllow1, isAllow2;

    public void OnClickAllow1()
    {
        if (!isAllow1) { isAllow1 = true; btnAllow1.Tint = Allowed; }
        CheckBoth();
    }

    public void OnClickAllow2()
    {
        if (!isAllow2) { isAllow2 = true; btnAllow2.Tint = Allowed; }
        CheckBoth();
    }

    private void CheckBoth()
    {
        if (!isAllow1 || !isAllow2) return;
        _s.Data.Store.SetInt(Define.STIPULATION_ALLOWED, 1);
        CloseWithAnimation();
    }

    public override void OnBackButtonPressed() => _s.Quit();
}

/// <summary>
/// Asks for a rating after enough levels. Rating or declining silences it until the remote campaign id
/// changes; "later" starts the count again.
/// </summary>
public sealed class PopupReview : LevelPopup
{
    public const string CloseAnimation = "Popup-Review Close";

    private readonly PopupServices _s;

    public PopupReview(PopupLayer layer, PopupServices services) : base(layer)
    {
        _s = services;
        var frame = AddFrame(new Vector2(600f, 520f));
        Label(frame, "Title", _s.T("REVIEW_TITLE"), new Vector2(540f, 70f), new Vector2(0f, 190f), 44f, Gold, 1);
        for (int i = 0; i < 5; i++) Picture(frame, "Star" + i, "star_full", new Vector2(72f, 72f), new Vector2(-160f + 80f * i, 95f), Color.White, 1);
        Label(frame, "Text", Wrap(_s.T("REVIEW_TEXT"), 520f, 30f), new Vector2(540f, 100f), new Vector2(0f, 5f), 30f, Color.White, 1);
        btnRate = AddButton(frame, "BtnRate", _s.T("REVIEW_RATE"), new Vector2(0f, -95f), new Vector2(300f, 92f), GreenButton, OnClickRate);
        btnLater = AddButton(frame, "BtnLater", _s.T("REVIEW_LATER"), new Vector2(-135f, -200f), new Vector2(240f, 80f), BlueButton, OnClickLater);
        btnNoThanks = AddButton(frame, "BtnNoThanks", _s.T("REVIEW_NO"), new Vector2(135f, -200f), new Vector2(240f, 80f), new Color(0.4f, 0.4f, 0.5f, 1f), OnClickNoThanks);
    }

    public Button btnRate, btnLater, btnNoThanks;

    /// <summary>Whether the complete popup offers the review now: the count reached the remote level and
    /// this campaign was not answered yet.</summary>
    public static bool IsDue(IKeyValueStore store, int reviewLevel, int reviewId) =>
        store.GetInt(Define.REVIEW_COUNT, 0) >= reviewLevel && store.GetInt(Define.REVIEW_ID, 0) != reviewId;

    public void OnClickRate()
    {
        _s.OpenUrl(_s.Links.Rate);
        _s.Data.Store.SetInt(Define.REVIEW_ID, _s.ReviewPopupId());
        PlayClose(CloseAnimation);
    }

    public void OnClickLater()
    {
        _s.Data.Store.SetInt(Define.REVIEW_COUNT, 0);
        PlayClose(CloseAnimation);
    }

    public void OnClickNoThanks()
    {
        _s.Data.Store.SetInt(Define.REVIEW_ID, _s.ReviewPopupId());
        PlayClose(CloseAnimation);
    }

    public override void OnBackButtonPressed() => OnClickLater();
}

/// <summary>
/// Asks whether to leave the game, over the medium-rectangle advert when one is loaded (it shows half a
/// second after the popup, unless the popup went first).
/// </summary>
public sealed class PopupExit : VxPopup
{
    public const string CloseAnimation = "Popup-Exit Close";
    public const float MRecDelay = 0.5f;
    public static readonly Vector2 MRecSize = new(320f, 267f);

    private readonly PopupServices _s;

    public PopupExit(PopupHost host, PopupServices services) : base(host)
    {
        _s = services;
        // the backdrop shows only when an advert can fill it; without one the popup is just the question
        bool advert = services.Ads.IsMRecLoaded();
        float h = advert ? 760f : 480f, top = h / 2f;
        var panel = Frame(_s.T("EXIT_TITLE"), new Vector2(600f, h));
        mRec = panel.AddChild(new Image("MRec", "white") { Size = MRecSize, LocalPosition = new Vector2(0f, top - 230f), Color = new Color(0.1f, 0.1f, 0.2f, 1f), RaycastTarget = false, SortOrder = 1 });
        mRec.AddChild(new Text("Label", _s.T("AD_LABEL")) { Size = new Vector2(MRecSize.X, 30f), LocalPosition = new Vector2(0f, MRecSize.Y / 2f + 18f), FontSize = 22f, Color = PopupColors.Text, SortOrder = 2 });
        mRec.Active = advert;
        Message(panel, _s.T("EXIT_TEXT"), new Vector2(0f, advert ? -65f : 100f));
        btnQuit = AddButton(panel, _s.T("EXIT_QUIT"), new Vector2(135f, -top + 195f), PopupColors.Red, Exit);
        btnStay = AddButton(panel, _s.T("EXIT_STAY"), new Vector2(-135f, -top + 195f), PopupColors.Green, OnClickClose);
        btnMoreGame = AddButton(panel, _s.T("MORE_GAMES"), new Vector2(0f, -top + 85f), PopupColors.Blue, MoreGame, new Vector2(300f, 80f));
        var close = AddCloseButton(panel);
        close.OnClick.RemoveAllListeners();
        ButtonClickSound.Attach(close, Host.Audio);
        close.OnClick.AddListener(OnClickClose);
    }

    /// <summary>The popup of a run's screen.</summary>
    public static PopupExit For(GameShell shell) => new(shell.Popups, PopupServices.From(shell));

    public Image mRec;
    public bool isMRecEnable;
    public Button btnQuit, btnStay, btnMoreGame;

    protected override void OnStart()
    {
        if (!mRec.Active) return;
        isMRecEnable = true;
        Host.Scheduler.Delay(MRecDelay, () =>
        {
            if (isMRecEnable && !isClosed) _s.Ads.ShowMediumRectangle(mRec);
        }, realTime: true);
    }

    protected override void OnDestroy() => HideMRec();

    public void Exit() => _s.Quit();

    public void MoreGame()
    {
        _s.OpenUrl(_s.Links.MoreGames);
        HideMRec();
        Close();
    }

    public void OnClickClose()
    {
        HideMRec();
        Group.AnimationState = CloseAnimation;
        CloseWithAnimation();
    }

    private void HideMRec()
    {
        if (!isMRecEnable) return;
        isMRecEnable = false;
        _s.Ads.HideMediumRectangle();
    }

    public override void OnBackButtonPressed() => OnClickClose();
}
