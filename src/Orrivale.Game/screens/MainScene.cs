using System.Globalization;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// "SceneMain", the level map: coins, the level reached and the chest's stars along the top; a scrolling
/// grid of the 1000 level cells, four a row, with one promotion row in it, opened at the level reached;
/// buttons for play, settings, free coins, the star chest and the daily gift. The back key opens the exit
/// popup when no popup is open.
/// </summary>
public sealed class MainScene : ShellScreen
{
    public const string MainMusic = "Bgm1";
    public const string FreeCoinPlacement = "Main_FreeCoin";
    public const float GridDelay = 0.5f;
    public static readonly Vector2 CellSize = new(170f, 196f);
    // numbers on the lit doors are dark, so they read on the light
    public static readonly Color CurrentColor = new(0.78f, 0.28f, 0.02f, 1f);
    public static readonly Color ClearColor = new(0.36f, 0.2f, 0.05f, 1f);
    public static readonly Color LockColor = new(0.55f, 0.56f, 0.72f, 1f);
    public static readonly Color HardGrey = new(0.78431374f, 0.78431374f, 0.78431374f, 1f);

    private readonly PopupLayer _popups;
    private readonly TopBar _top;
    private TimerHandle? _gridTimer;
    private int _shownCoins;

    public MainScene(GameShell shell) : base(shell, Define.SCENE_MAIN)
    {
        // the map's popups run on the shell's clock and draw on the run's random source
        IRandom random = shell.Setup.Seed is { } seed ? new SeededRandom(seed) : SeededRandom.FromClock();
        var context = new GameContext(shell.Scheduler, random, shell.Log, shell.Text, shell.Catalog, shell.Audio,
            spritePool: shell.Setup.Sprites, gameData: shell.GameData) { Popups = shell.Popups, Localization = shell.Managers.Instance<Localization>() };
        Context = context;
        _popups = new PopupLayer(context, shell.Popups, uiPopup, shell.Managers.Instance<VxAnimation>());
        Ads = shell.Managers.Find<IGameAds>() ?? new NoAds(shell.Log);
        Account = new FBManagerAccount(shell.FB);

        var bg = Root.AddChild(new Image("Background", "white") { Color = new Color(0.11f, 0.13f, 0.3f, 1f), RaycastTarget = false, SortOrder = -10 });
        bg.SetSize(new Vector2(4000f, 4000f));
        uiParent = Root.AddChild(new UiNode("UiParent") { Size = shell.Canvas.Size });
        adsPivot = Root.AddChild(new UiNode("AdsPivot") { Size = new Vector2(shell.Canvas.Size.X, 0f) });

        scroll = new LevelScroll(this);
        uiParent.AddChild(scroll.View);
        _top = new TopBar(this, uiParent);
        txtCoin = _top.Coins;
        txtLevel = _top.Level;
        txtChestCount = _top.Chest;
        effectChest = _top.ChestGlow;

        var bottom = uiParent.AddChild(new UiNode("BottomBar") { Size = new Vector2(720f, 150f), SortOrder = 5 });
        BottomBar = bottom;
        Picture(bottom, "Bg", "panel", new Vector2(760f, 190f), new Vector2(0f, -20f), BarColor, -1);
        btnStart = LevelScreenUi.Button(bottom, "BtnStart", context.Say("BTN_PLAY", "Play"), new Vector2(0f, 8f), new Vector2(300f, 104f), GreenButton);
        WithClick(btnStart);
        btnStart.OnClick.AddListener(OnClickStart);
        btnFreeCoin = RoundButton(bottom, "BtnFreeCoin", "Coin", new Vector2(-250f, 8f), OrangeButton, OnClickFreeCoin);
        Picture(btnFreeCoin, "Video", "icon_video", new Vector2(40f, 40f), new Vector2(32f, -32f), Color.White, 2);
        btnTallwickGame = RoundButton(bottom, "BtnDailyGift", "Coin", new Vector2(250f, 8f), new Color(0.86f, 0.3f, 0.6f, 1f), () => OnClickTallwickGame());
        tallwickCoin = Picture(btnTallwickGame, "Ready", "circle", new Vector2(46f, 46f), new Vector2(34f, 34f), GreenButton, 2);
        txtTallwickCoin = LevelScreenUi.Label(btnTallwickGame, "TxtGift", "", new Vector2(120f, 30f), new Vector2(0f, -62f), 24f, Color.White, 2);
        // settings-sized, in the bottom bar beside Play (narrowed for it), so it hides no door of the map
        btnEditor = RoundButton(bottom, "BtnEditor", "icon_settings", new Vector2(-154f, 8f), new Color(0.4f, 0.4f, 0.5f, 1f), OnClickEditor);
        btnEditor.SetSize(new Vector2(72f, 72f));
        btnEditor.Children.OfType<Image>().First(c => c.Name == "Icon").SetSize(new Vector2(48f, 48f));
        btnEditor.Active = false;
        // friends: the connect popup first, then the invitations; there is nobody to meet without a game server
        btnFriends = RoundButton(bottom, "BtnFriends", "circle", new Vector2(154f, 8f), BlueButton, () => OnClickFriends());
        btnFriends.SetSize(new Vector2(72f, 72f));
        var head = btnFriends.Children.OfType<Image>().First(c => c.Name == "Icon");
        head.SetSize(new Vector2(24f, 24f));
        head.LocalPosition = new Vector2(0f, 11f);
        Picture(btnFriends, "Shoulders", "circle", new Vector2(42f, 24f), new Vector2(0f, -14f), Color.White, 1);
        btnFriends.Active = shell.Managers.Find<VxWWW>()?.BaseUrl != null;
        txtNotice = LevelScreenUi.Label(uiParent, "TxtNotice", "", new Vector2(640f, 40f), Vector2.Zero, 28f, Color.White, 20);
        txtNotice.Active = false;

        Shell.FB.OnStageChanged += OnStageChanged;
        Shell.FB.OnUserDataChanged += OnUserDataChanged;

        // the map remembers the screen it replaced
        pastScene = shell.GameData.currentScene;
        shell.GameData.currentScene = SceneName.Main;
        LoadLevelList();
        RefreshText(false);
        // the record of the last account stays after a log-out: the editor is only for an administrator logged in now
        btnEditor.Active = shell.FB.IsLoggedIn() && shell.FB.userPacket.isAdmin;
        if (!btnEditor.Active) shell.GameData.isEditMode = false;
        if (btnEditor.Active || btnFriends.Active) btnStart.SetSize(new Vector2(EditorPlayWidth, btnStart.Size.Y));
    }

    /// <summary>Play's width when the editor or the friends button sits beside it.</summary>
    public const float EditorPlayWidth = 220f;

    public GameContext Context { get; }
    public IGameAds Ads { get; set; }
    public IAccountSync Account { get; set; }
    public GameData Data => Shell.GameData;
    public PopupLayer Popups => _popups;

    public UiNode uiParent;
    public UiNode adsPivot;
    public LevelScroll scroll;
    public Text txtCoin;
    public Text txtLevel;
    public Text txtChestCount;
    public Image effectChest;
    public Image tallwickCoin;
    public Button btnTallwickGame;
    public Text txtTallwickCoin;
    public Button btnEditor;
    /// <summary>Connect to the social network, or invite friends once connected.</summary>
    public Button btnFriends;
    public Button btnStart;
    public Button btnFreeCoin;
    public Button btnSetting => _top.Setting;
    public Button btnChest => _top.ChestButton;
    public UiNode BottomBar { get; }
    /// <summary>A line that says why something did not happen (no video).</summary>
    public Text txtNotice;
    public SceneName pastScene;

    /// <summary>Opens the settings popup; null: there is none yet and the button stays hidden.</summary>
    public Func<PopupLayer, LevelPopup?>? OpenSettings { get; set; }

    /// <summary>Opens an address in the desktop's browser; null: it is only logged.</summary>
    public Action<string>? OpenUrl { get; set; }

    /// <summary>The page the like button opens.</summary>
    public string PageUrl { get; set; } = "https://orrivale.org/community";

    /// <summary>How many levels have a document; levels after it show as coming soon.</summary>
    public int LevelCount { get; private set; }

    protected override void Start()
    {
        Shell.Audio.PlayMusic(MainMusic);
        tallwickCoin.Active = Data.CrossBonusTime <= 0;
        txtTallwickCoin.Value = Define.TALLWICK_REWARD.ToString("N0", Define.numFormat);
        Ads.ShowBanner();
        Ads.ShowInterstitialAds(AdsPlacement.Main, null);
        Shell.Analytics.LogScreenView("Main", "Main");
        btnSetting.Active = OpenSettings != null;
        // the grid fills half a second in, under the fade, scrolled to the level reached
        _gridTimer = Scheduler.Delay(GridDelay, () => scroll.Fill(), realTime: true);
    }

    public override void Layout()
    {
        base.Layout();
        var size = Shell.Canvas.Size;
        // room for the advert banner at the bottom (none yet: no room taken)
        float banner = Ads.GetBannerHeight() * Data.screenRate / MathF.Max(Shell.Canvas.Scale, 1e-3f);
        adsPivot.SetSize(new Vector2(size.X, banner));
        adsPivot.LocalPosition = new Vector2(0f, -size.Y / 2f + banner / 2f);
        var area = new Vector2(size.X, size.Y - banner);
        uiParent.SetSize(area);
        uiParent.LocalPosition = new Vector2(0f, banner / 2f);
        float top = area.Y / 2f, bottom = -area.Y / 2f;
        _top.Root.LocalPosition = new Vector2(0f, top - TopBar.Height / 2f);
        BottomBar.LocalPosition = new Vector2(0f, bottom + 80f);
        float gridTop = top - TopBar.Height - 6f, gridBottom = bottom + 160f;
        scroll.View.SetSize(new Vector2(MathF.Min(size.X, CellSize.X * LevelMapModel.Columns + 20f), MathF.Max(100f, gridTop - gridBottom)));
        scroll.View.LocalPosition = new Vector2(0f, (gridTop + gridBottom) / 2f);
        txtNotice.LocalPosition = new Vector2(0f, bottom + 190f);
    }

    protected override void OnBackWithoutPopup() => OpenExitPopup();

    protected override void OnDestroy()
    {
        _gridTimer?.Cancel();
        Shell.FB.OnStageChanged -= OnStageChanged;
        Shell.FB.OnUserDataChanged -= OnUserDataChanged;
        Ads.HideBanner();
    }

    // ---- the level list ----

    /// <summary>The level list ("LevelInfo") into the player state, and how many levels can be played.</summary>
    private void LoadLevelList()
    {
        int n = Shell.LevelCount();
        LevelCount = n;
        if (!Shell.Text.Exists("LevelInfo") || Shell.Text.Load("LevelInfo") is not { } text) return;
        try
        {
            Data.levelList = LevelDataSimple.ParseList(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Shell.Log.Warning($"LevelInfo: not readable ({e.Message}); the map shows no missions or ribbons");
        }
    }

    public LevelDataSimple? Info(int level)
    {
        var list = Data.isEditMode ? Data.editorLevelList : Data.levelList;
        if (level >= 1 && level <= list.Count && list[level - 1].id == level) return list[level - 1];
        return list.Find(r => r.id == level);
    }

    public bool HasDocument(int level) => level >= 1 && level <= LevelCount;

    public LevelCellState CellState(int item) =>
        LevelMapModel.Cell(item, Data.Level, Data.GetStageStar, Info, HasDocument, MissionSprite, Data.isEditMode, Data.LastEditLevel);

    private PuzzleManager? _missionPictures;

    /// <summary>The map picture of a mission id (an obstacle's from the catalogue, or the kind's).</summary>
    public string? MissionSprite(int id)
    {
        _missionPictures ??= new PuzzleManager(Context);
        return Context.SpritePool.GetSprite(_missionPictures.FindMissionSprite(id));
    }

    /// <summary>The cell showing a level (when it is in view).</summary>
    public LevelCell? CellFor(int level) => scroll.CellForLevel(level);

    // ---- texts ----

    /// <summary>Coins, the level reached and the chest's stars; with <paramref name="animated"/> the coins count.</summary>
    public void RefreshText(bool animated)
    {
        int coins = Data.Coin;
        if (animated && _shownCoins != coins)
        {
            float duration = MathF.Min(Math.Abs(coins - _shownCoins) * 0.003f, 1f);
            Shell.Managers.Instance<VxAnimation>().AnimateNumberUGUI(txtCoin, _shownCoins, coins, duration, 0f);
        }
        else txtCoin.Value = coins.ToString("N0", Define.numFormat);
        _shownCoins = coins;
        txtLevel.Value = string.Format("<size=28>{0}</size> {1}", Context.Say("Level", "Level"), Data.Level);
        int chest = Data.Chest;
        txtChestCount.Value = string.Format("{0}/{1}", chest, Define.CHEST_REWARD_STAR);
        effectChest.Active = StarChest.IsReady(chest);
    }

    private void OnStageChanged() => scroll.Fill();
    private void OnUserDataChanged() => RefreshText(false);

    // ---- buttons ----

    /// <summary>Play: the level reached (the last one there is, when the level reached has no document yet).</summary>
    public void OnClickStart()
    {
        int level = Math.Min(Data.Level, Math.Max(1, LevelCount));
        if (!HasDocument(level))
        {
            Notice(Context.Say("MAP_SOON_ALL", "New levels are coming soon."));
            return;
        }
        OpenLevel(level);
    }

    /// <summary>A level cell: open levels go to the level screen; the editor may open any.</summary>
    public void OnClickLevel(int level)
    {
        if (level <= 0) return;
        var state = CellState(level);
        if (!state.CanOpen)
        {
            if (state.Look == LevelCellLook.ComingSoon) Notice(Context.Say("MAP_SOON_LEVEL", "Level {0} is coming soon.", level));
            return;
        }
        if (Data.isEditMode) Data.LastEditLevel = level;
        OpenLevel(level);
    }

    private bool _opening;

    private void OpenLevel(int level)
    {
        if (_opening) return;
        _opening = true;
        Shell.Audio.StopMusic(0.5f);
        Shell.PlayLevel(level);
    }

    public void OnClickSetting()
    {
        if (OpenSettings is { } open) open(_popups);
    }

    public void OnClickEditor()
    {
        Data.isEditMode = !Data.isEditMode;
        Shell.Scheduler.Tweens.Kill(btnEditor);
        btnEditor.LocalRotation = 0f;
        if (Data.isEditMode)
            Shell.Scheduler.Tweens.Rotate(btnEditor, 360f, 0.5f).SetRelative().SetEase(Ease.Linear).SetLoops(-1);
        scroll.Fill();
    }

    /// <summary>Logged in: the invitations to friends who do not play yet; else the invitation to connect.</summary>
    public VxPopup OnClickFriends()
    {
        if (!Shell.FB.IsLoggedIn())
            return VxPopup.Create(new PopupFacebook(Shell.Popups, Shell.FB, Shell.Indicator, uiPopup), uiPopup);
        var pictures = Shell.Managers.Find<PictureCache>() ?? new PictureCache(new NoHttp(), null, Shell.Log);
        return VxPopup.Create(new PopupInvite(Shell.Popups, Shell.Social, Data, Shell.Setup.DataFolder, pictures), uiPopup);
    }

    /// <summary>The chest: not ready below 45 stars; else the chest with its two prizes.</summary>
    public LevelPopup OnClickChest()
    {
        int chest = Data.Chest;
        if (!StarChest.IsReady(chest)) return new PopupChestYet(_popups, chest);
        effectChest.Active = false;
        return new PopupStarGiftBox(_popups, Data, Account, Context.Random) { onClose = () => RefreshText(true) };
    }

    /// <summary>Free coins for a video.</summary>
    public void OnClickFreeCoin()
    {
        // held, not stopped: the track goes on where it was once the video is gone
        Shell.Audio.PauseMusic();
        Ads.ShowRewardVideo(() =>
        {
            Account.SyncUser(Define.FREE_COIN_VALUE, 0, 0, 0, false, ok =>
            {
                if (!ok || IsDestroyed) return;
                int coins = Data.Coin;
                Shell.Managers.Instance<VxAnimation>().AnimateNumberUGUI(txtCoin, coins - Define.FREE_COIN_VALUE, coins, 1f, 0f);
                _shownCoins = coins;
                Shell.Analytics.LogEvent("Reward_StageScene");
            });
        }, () =>
        {
            Shell.Audio.ResumeMusic();
            if (!IsDestroyed && _shownCoins == Data.Coin) Notice(Context.Say("NO_VIDEO", GameScene.NoVideoText));
        }, FreeCoinPlacement);
    }

    /// <summary>The daily gift: its popup; closing it claims the coins once a day.</summary>
    public PopupTallwick OnClickTallwickGame()
    {
        var popup = new PopupTallwick(_popups, Data);
        popup.onClose = () =>
        {
            if (Data.CrossBonusTime > 0) return;
            Data.AddCrossBonusTimeADay();
            tallwickCoin.Active = false;
            Account.SyncUser(Define.TALLWICK_REWARD, 0, 0, 0, false, ok =>
            {
                if (!IsDestroyed) RefreshText(true);
            });
        };
        return popup;
    }

    /// <summary>The like button: opens the page; the first press ever also pays 100 coins a second later.</summary>
    public void OnClickFbLike(LevelListBanner banner)
    {
        if (OpenUrl != null) OpenUrl(PageUrl);
        else Shell.Log.Info($"open {PageUrl}");
        var store = Data.Store;
        if (store.GetInt(Define.FACEBOOK_LIKE, 0) != 0) return;
        store.SetInt(Define.FACEBOOK_LIKE, 1);
        Scheduler.Delay(1.0, () =>
        {
            banner.objLikeReward.Active = false;
            Account.SyncUser(Define.FB_LIKE_REWARD, 0, 0, 0, false, _ =>
            {
                if (!IsDestroyed) RefreshText(true);
            });
        });
    }

    /// <summary>A promotion's button.</summary>
    public void OnClickPromotion(LevelListBanner.Promotion p)
    {
        switch (p.Kind)
        {
            case LevelListBanner.PromotionKind.Chest: OnClickChest(); break;
            case LevelListBanner.PromotionKind.Play: OnClickStart(); break;
            case LevelListBanner.PromotionKind.FreeCoins: OnClickFreeCoin(); break;
            case LevelListBanner.PromotionKind.DailyGift: OnClickTallwickGame(); break;
        }
    }

    /// <summary>A line over the bottom bar that fades after a moment.</summary>
    public void ShowNotice(string text) => Notice(text);

    private void Notice(string text)
    {
        txtNotice.Value = text;
        txtNotice.Active = true;
        txtNotice.Alpha = 1f;
        var tweens = Shell.Scheduler.Tweens;
        tweens.Kill(txtNotice);
        tweens.FadeText(txtNotice, 0f, 0.6f).SetDelay(2f);
    }

    /// <summary>Gives a button of the map the click every button makes.</summary>
    public Button WithClick(Button b)
    {
        ButtonClickSound.Attach(b, Shell.Audio);
        return b;
    }

    private Button RoundButton(SceneNode parent, string name, string icon, Vector2 pos, Color tint, Action onClick)
    {
        var b = WithClick(parent.AddChild(new Button(name, "circle") { Size = new Vector2(104f, 104f), LocalPosition = pos, Tint = tint, SortOrder = 2 }));
        Picture(b, "Icon", icon, new Vector2(70f, 70f), Vector2.Zero, Color.White, 1);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>Coins, level and chest along the top, and the settings button.</summary>
    private sealed class TopBar
    {
        public const float Height = 130f;

        public TopBar(MainScene map, UiNode parent)
        {
            Root = parent.AddChild(new UiNode("TopBar") { Size = new Vector2(720f, Height), SortOrder = 5 });
            Picture(Root, "Bg", "panel", new Vector2(760f, Height + 40f), new Vector2(0f, 20f), BarColor, -1);
            var coins = Picture(Root, "CoinPill", "button", new Vector2(210f, 64f), new Vector2(-235f, -8f), new Color(0.14f, 0.12f, 0.34f, 0.95f));
            Picture(coins, "Coin", "Coin", new Vector2(52f, 52f), new Vector2(-78f, 2f), Color.White, 1);
            Coins = LevelScreenUi.Label(coins, "TxtCoin", "", new Vector2(140f, 50f), new Vector2(22f, 2f), 32f, Gold, 1);
            var level = Picture(Root, "LevelPill", "button", new Vector2(200f, 64f), new Vector2(-10f, -8f), LevelPillColor);
            Level = LevelScreenUi.Label(level, "TxtLevel", "", new Vector2(190f, 56f), new Vector2(0f, 3f), 36f, LevelTextColor, 1);
            ChestButton = Add(Root, new Button("BtnChest", "button") { Size = new Vector2(170f, 64f), LocalPosition = new Vector2(190f, -8f), Tint = new Color(0.14f, 0.12f, 0.34f, 0.95f), SortOrder = 1 });
            ChestGlow = Picture(ChestButton, "EffectChest", "circle", new Vector2(110f, 110f), new Vector2(-58f, 2f), new Color(1f, 0.85f, 0.3f, 0.7f), 0);
            Picture(ChestButton, "Chest", "chest", new Vector2(60f, 60f), new Vector2(-58f, 2f), Color.White, 1);
            Chest = LevelScreenUi.Label(ChestButton, "TxtChestCount", "", new Vector2(110f, 44f), new Vector2(24f, 2f), 28f, Color.White, 2);
            map.WithClick(ChestButton).OnClick.AddListener(() => map.OnClickChest());
            Setting = Add(Root, new Button("BtnSetting", "circle") { Size = new Vector2(72f, 72f), LocalPosition = new Vector2(315f, -8f), Tint = BlueButton, SortOrder = 1 });
            Picture(Setting, "Icon", "icon_settings", new Vector2(48f, 48f), Vector2.Zero, Color.White, 1);
            map.WithClick(Setting).OnClick.AddListener(map.OnClickSetting);
        }

        public UiNode Root { get; }
        public Text Coins { get; }
        public Text Level { get; }
        public Text Chest { get; }
        public Image ChestGlow { get; }
        public Button ChestButton { get; }
        public Button Setting { get; }
    }
}
