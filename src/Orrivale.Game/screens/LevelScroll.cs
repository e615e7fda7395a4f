using System.Globalization;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// The map's grid: a virtualised scroll view, four cells a row, that builds only the cells in view. Its
/// items are the level numbers 1 to 1000 with the promotion row (−5 to −8) at its place.
/// </summary>
public sealed class LevelScroll
{
    private readonly MainScene _map;

    public LevelScroll(MainScene map)
    {
        _map = map;
        View = new ScrollView(map.Shell.Scheduler, "LevelScroll") { PaddingTop = 16f, PaddingBottom = 40f, WheelStep = 90f };
        scrollBar = View.AddChild(new Image("ScrollBar", "white") { Size = new Vector2(8f, 80f), Color = new Color(1f, 1f, 1f, 0.35f), RaycastTarget = false, SortOrder = 10 });
        scrollBar.Active = false;
        View.OnValueChanged.AddListener(_ => PlaceScrollBar());
    }

    /// <summary>The scroll view itself (drag and wheel scroll it).</summary>
    public ScrollView View { get; }

    public Image scrollBar;
    /// <summary>The item values, one per cell.</summary>
    public List<int> Data { get; } = new();
    /// <summary>The level the grid centres on.</summary>
    public int lastClear;

    /// <summary>Builds the items for the player's progress and scrolls to the level reached.</summary>
    public void Fill()
    {
        var data = _map.Data;
        Clear();
        if (data.isEditMode)
        {
            scrollBar.Active = true;
            lastClear = Math.Max(1, data.LastEditLevel);
            // the server's levels and one more to make a new one; without a server the shipped ones
            if (EditorLevelList.Request(_map, count => ShowEditorLevels(Math.Min(count + 1, Define.LEVEL_MAX)))) return;
            AddRange(Enumerable.Range(1, Math.Max(_map.LevelCount, 1)));
        }
        else
        {
            scrollBar.Active = false;
            lastClear = LevelMapModel.LastClear(data.Level);
            AddRange(LevelMapModel.Items(data.Level));
        }
        int index = LevelMapModel.ScrollIndex(lastClear);
        View.ScrollToIndex(index);
        // the first row opens at the very top, padding included
        if (index < LevelMapModel.Columns) View.ScrollY = 0f;
        PlaceScrollBar();
    }

    private void ShowEditorLevels(int count)
    {
        Clear();
        AddRange(Enumerable.Range(1, Math.Max(count, 1)));
        View.ScrollToIndex(LevelMapModel.ScrollIndex(lastClear));
        PlaceScrollBar();
    }

    public void Clear()
    {
        Data.Clear();
        View.Setup(0, MainScene.CellSize, LevelMapModel.Columns, Bind, Make);
    }

    /// <summary>Appends item values and rebuilds the grid.</summary>
    public void AddRange(IEnumerable<int> items)
    {
        Data.AddRange(items);
        View.Setup(Data.Count, MainScene.CellSize, LevelMapModel.Columns, Bind, Make);
    }

    /// <summary>The cell showing a level, when it is in view.</summary>
    public LevelCell? CellForLevel(int level)
    {
        int index = Data.IndexOf(level);
        return index < 0 ? null : View.CellAt(index)?.UserData as LevelCell;
    }

    /// <summary>The cell showing the promotion, when it is in view.</summary>
    public LevelCell? PromotionCell()
    {
        int index = Data.IndexOf(LevelMapModel.PromotionItem);
        return index < 0 ? null : View.CellAt(index)?.UserData as LevelCell;
    }

    private SceneNode Make() => new LevelCell(_map).Node;

    private void Bind(SceneNode cell, int index)
    {
        if (cell.UserData is LevelCell c && index >= 0 && index < Data.Count) c.Build(Data[index]);
    }

    private void PlaceScrollBar()
    {
        if (!scrollBar.Active) return;
        float track = View.Size.Y - 100f;
        scrollBar.LocalPosition = new Vector2(View.Size.X / 2f - 8f, track / 2f - View.NormalizedPosition * track);
    }
}

/// <summary>
/// One cell of the map: its door (open or closed), number, stars, mission picture and hard ribbon, the
/// current level's glow; a level without a document yet says "Soon". The promotion row's first cell carries
/// the promotion banner across the row.
/// </summary>
public sealed class LevelCell
{
    private readonly MainScene _map;
    private LevelListBanner? _banner;

    public LevelCell(MainScene map)
    {
        _map = map;
        Node = new Button("LevelCell", null) { Size = MainScene.CellSize - new Vector2(8f, 8f), UserData = this };
        views = Node.AddChild(new UiNode("Views") { Size = Node.Size });
        currentLevelEffect = Picture(views, "CurrentLevelEffect", "circle", new Vector2(190f, 190f), new Vector2(0f, 14f), new Color(1f, 0.85f, 0.35f, 0.75f), 0);
        imgDoor = Picture(views, "ImgDoor", "door_on", new Vector2(128f, 128f), new Vector2(0f, 14f), Color.White, 1);
        imgLock = Picture(views, "ImgLock", "map_lock", new Vector2(56f, 56f), new Vector2(0f, 6f), Color.White, 2);
        txtLevel = Label(views, "TxtLevel", "", new Vector2(150f, 44f), new Vector2(0f, 24f), 40f, Color.White, 3);
        imgStars = Add(views, new UiNode("ImgStars") { Size = new Vector2(120f, 40f), LocalPosition = new Vector2(0f, -68f), SortOrder = 3 });
        for (int i = 0; i < 3; i++)
            _stars[i] = Picture(imgStars, $"Star{i}", "star_empty", new Vector2(40f, 40f), new Vector2((i - 1) * 38f, i == 1 ? 4f : 0f), Color.White);
        imgMission = Picture(views, "ImgMission", "white", new Vector2(50f, 50f), new Vector2(52f, 62f), Color.White, 4);
        imgHardRibbon = Picture(views, "ImgHardRibbon", "hard_ribbon", new Vector2(140f, 52f), new Vector2(0f, -30f), Color.White, 4);
        Label(imgHardRibbon, "Label", map.Context.Say("MAP_HARD", "HARD"), new Vector2(140f, 40f), new Vector2(0f, 2f), 24f, Color.White, 1);
        txtSoon = Label(views, "TxtSoon", map.Context.Say("MAP_SOON", "Soon"), new Vector2(150f, 36f), new Vector2(0f, -68f), 28f, MainScene.LockColor, 5);
        map.WithClick(Node).OnClick.AddListener(OnClickCell);
    }

    /// <summary>The cell's object in the grid; a tap on it opens the level.</summary>
    public Button Node { get; }

    private readonly Image[] _stars = new Image[3];

    /// <summary>The item value shown.</summary>
    public int level;
    public UiNode views;
    public Text txtLevel;
    public Image imgDoor;
    public Image imgLock;
    public UiNode imgStars;
    public Image imgMission;
    public Image imgHardRibbon;
    public Image currentLevelEffect;
    public Text txtSoon;
    public LevelCellState State { get; private set; }
    public LevelListBanner? crossBanner => _banner;

    /// <summary>Stars shown lit (0 to 3; 0 while hidden).</summary>
    public int StarsShown => imgStars.Active ? _stars.Count(s => s.Sprite == "star_full") : 0;

    public void Build(int item)
    {
        level = item;
        var state = _map.CellState(item);
        State = state;
        Node.Name = item > 0 ? "Level" + item.ToString(CultureInfo.InvariantCulture) : "Item" + item.ToString(CultureInfo.InvariantCulture);
        txtLevel.Value = item > 0 ? item.ToString(CultureInfo.InvariantCulture) : "";
        // four digits keep inside the door
        txtLevel.FontSize = item >= 1000 ? 32f : 40f;
        _map.Shell.Scheduler.Tweens.Kill(currentLevelEffect);
        if (item <= 0)
        {
            views.Active = false;
            Node.RaycastTarget = false;
            if (state.IsPromotion && _banner == null)
            {
                _banner = new LevelListBanner(_map);
                Node.AddChild(_banner.Root);
                // across the whole row: from this first cell to the fourth
                _banner.Root.LocalPosition = new Vector2(1.5f * MainScene.CellSize.X, 0f);
            }
            else if (!state.IsPromotion) RemoveBanner();
            return;
        }
        RemoveBanner();
        views.Active = true;
        Node.RaycastTarget = true;
        bool open = state.Look is LevelCellLook.Unlocked or LevelCellLook.Current;
        imgDoor.Sprite = open ? "door_on" : "door_off";
        imgLock.Active = state.Look == LevelCellLook.Locked;
        txtSoon.Active = state.Look == LevelCellLook.ComingSoon;
        imgStars.Active = state.Look == LevelCellLook.Unlocked;
        for (int i = 0; i < 3; i++) _stars[i].Sprite = i < state.Stars ? "star_full" : "star_empty";
        txtLevel.Color = state.Look switch
        {
            LevelCellLook.Current => MainScene.CurrentColor,
            LevelCellLook.Unlocked => MainScene.ClearColor,
            _ => MainScene.LockColor,
        };
        imgMission.Active = state.MissionSprite != null && state.Look != LevelCellLook.ComingSoon;
        if (state.MissionSprite != null) imgMission.Sprite = state.MissionSprite;
        imgHardRibbon.Active = state.HardRibbon;
        imgHardRibbon.Color = state.HardRibbonGrey ? MainScene.HardGrey : Color.White;
        currentLevelEffect.Active = state.IsCurrent;
        if (state.IsCurrent)
        {
            currentLevelEffect.LocalScale = Vector2.One;
            _map.Shell.Scheduler.Tweens.Scale(currentLevelEffect, new Vector2(1.12f, 1.12f), 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }

    private void RemoveBanner()
    {
        if (_banner == null) return;
        _banner.Dispose();
        _banner = null;
    }

    public void OnClickCell() => _map.OnClickLevel(level);
}

/// <summary>
/// The promotion row: a banner that turns every 15 s through what the game offers (the star chest, the
/// daily gift, free coins, the next level), and the one-time reward for visiting the game's page.
/// </summary>
public sealed class LevelListBanner : IDisposable
{
    public const float TurnSeconds = 15f;

    public enum PromotionKind { Chest, DailyGift, FreeCoins, Play }

    /// <summary>One banner: what it offers, in words and a picture from the atlas.</summary>
    public sealed record Promotion(PromotionKind Kind, string Title, string Text, string Sprite);

    public static readonly IReadOnlyList<Promotion> Promotions = new Promotion[]
    {
        new(PromotionKind.Chest, "Star chest", "Every 45 stars open a chest of boosters and coins", "chest"),
        new(PromotionKind.DailyGift, "Daily gift", $"{Define.TALLWICK_REWARD} coins, every day", "Coin"),
        new(PromotionKind.FreeCoins, "Free coins", $"Watch a video for {Define.FREE_COIN_VALUE} coins", "icon_video"),
        new(PromotionKind.Play, "Hard levels", "Red ribbons mark the toughest levels. Ready?", "hard_ribbon"),
    };

    private readonly MainScene _map;
    private TimerHandle? _turn;

    public LevelListBanner(MainScene map)
    {
        _map = map;
        Root = new UiNode("LevelListBanner") { Size = new Vector2(MainScene.CellSize.X * 4f - 20f, MainScene.CellSize.Y - 20f), SortOrder = 6 };
        btnBanner = Add(Root, new Button("BtnBanner", "panel") { Size = new Vector2(Root.Size.X - 190f, Root.Size.Y), LocalPosition = new Vector2(-95f, 0f), Tint = new Color(0.36f, 0.26f, 0.7f, 1f) });
        imgBanner = Picture(btnBanner, "ImgBanner", "chest", new Vector2(120f, 120f), new Vector2(-btnBanner.Size.X / 2f + 80f, 0f), Color.White, 1);
        txtTitle = Label(btnBanner, "TxtTitle", "", new Vector2(320f, 50f), new Vector2(60f, 30f), 38f, Gold, 1);
        txtText = Label(btnBanner, "TxtText", "", new Vector2(340f, 60f), new Vector2(60f, -28f), 22f, Color.White, 1);
        map.WithClick(btnBanner).OnClick.AddListener(OnClickCrossAds);

        btnLike = Add(Root, new Button("BtnLike", "panel") { Size = new Vector2(170f, Root.Size.Y), LocalPosition = new Vector2(Root.Size.X / 2f - 85f, 0f), Tint = BlueButton });
        Label(btnLike, "TxtLike", map.Context.Say("MAP_VISIT_PAGE", "Visit\nour page"), new Vector2(160f, 80f), new Vector2(0f, 22f), 26f, Color.White, 1);
        objLikeReward = Add(btnLike, new UiNode("ObjLikeReward") { Size = new Vector2(150f, 50f), LocalPosition = new Vector2(0f, -48f), SortOrder = 2 });
        Picture(objLikeReward, "Coin", "Coin", new Vector2(40f, 40f), new Vector2(-40f, 0f), Color.White);
        txtLikeReward = Label(objLikeReward, "TxtLikeReward", Define.FB_LIKE_REWARD.ToString("N0", Define.numFormat), new Vector2(90f, 40f), new Vector2(20f, 0f), 30f, Gold, 1);
        objLikeReward.Active = map.Data.Store.GetInt(Define.FACEBOOK_LIKE, 0) == 0;
        map.WithClick(btnLike).OnClick.AddListener(() => map.OnClickFbLike(this));
        Turn();
    }

    public UiNode Root { get; }
    public Button btnBanner;
    public Image imgBanner;
    public Text txtTitle;
    public Text txtText;
    public Button btnLike;
    public UiNode objLikeReward;
    public Text txtLikeReward;
    public int bannerIndex = -1;
    public Promotion Current => Promotions[Math.Max(0, bannerIndex)];

    /// <summary>The next promotion; again in 15 s.</summary>
    public void Turn()
    {
        if (Root.IsDestroyed) return;
        bannerIndex = (bannerIndex + 1) % Promotions.Count;
        var p = Promotions[bannerIndex];
        imgBanner.Sprite = p.Sprite;
        var say = _map.Context;
        txtTitle.Value = say.Say($"PROMO_{p.Kind.ToString().ToUpperInvariant()}_TITLE", p.Title);
        int amount = p.Kind == PromotionKind.DailyGift ? Define.TALLWICK_REWARD : Define.FREE_COIN_VALUE;
        txtText.Value = PopupTutorial.Wrap(say.Say($"PROMO_{p.Kind.ToString().ToUpperInvariant()}_TEXT", p.Text, amount), 30);
        _turn = _map.Shell.Scheduler.Delay(TurnSeconds, Turn, realTime: true);
    }

    public void OnClickCrossAds() => _map.OnClickPromotion(Current);

    public void Dispose()
    {
        _turn?.Cancel();
        Root.Destroy();
    }
}

/// <summary>The daily gift: 100 coins once a day, claimed as the popup closes; until then, when the next one comes.</summary>
public sealed class PopupTallwick : LevelPopup
{
    public PopupTallwick(PopupLayer layer, GameData data) : base(layer)
    {
        var frame = AddFrame(new Vector2(560f, 460f));
        Label(frame, "Title", Context.Say("PROMO_DAILYGIFT_TITLE", "Daily gift"), new Vector2(500f, 70f), new Vector2(0f, 170f), 50f, Gold, 1);
        Picture(frame, "Coin", "Coin", new Vector2(130f, 130f), new Vector2(0f, 50f), Color.White, 1);
        long wait = data.CrossBonusTime;
        bool ready = wait <= 0;
        TxtInfo = Label(frame, "TxtInfo", ready
                ? Context.Say("GIFT_READY", "+{0} coins for coming back today", Define.TALLWICK_REWARD)
                : Context.Say("GIFT_WAIT", "Your next gift comes in {0}", Waiting(wait)),
            new Vector2(500f, 50f), new Vector2(0f, -55f), 30f, Color.White, 1);
        BtnClose = AddButton(frame, "BtnClose", ready ? Context.Say("BTN_COLLECT", "Collect") : Context.Say("OK", "OK"), new Vector2(0f, -160f), new Vector2(240f, 92f), GreenButton, () => PlayClose());
    }

    public Text TxtInfo { get; }
    public Button BtnClose { get; }

    public override void OnBackButtonPressed() => PlayClose();

    private string Waiting(long seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.TotalHours >= 1
            ? Context.Say("TIME_HOURS_MINUTES", "{0} h {1} min", (int)t.TotalHours, t.Minutes)
            : Context.Say("TIME_MINUTES", "{0} min", Math.Max(1, t.Minutes));
    }
}
