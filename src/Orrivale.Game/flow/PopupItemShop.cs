/*
 * Builds the booster shop popup and runs its purchase, along with the two tab sprite names it
 * reads from the sprite pool. The constructor lays out three tabs, three stacked offers and a
 * hidden blocking layer; SetTab then picks the one visible offer and sets the price that
 * OnClickBuy spends. A purchase raises the blocking layer, hands the cost and pack counts to the
 * account sync, and finishes in its callback, which either adds the pack and closes or opens the
 * connection notice. The layer's Active flag doubles as the "purchase waiting" state that buying,
 * closing and hiding the spinner check.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Animation;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

public partial class SpritePool
{
    /// <summary>The booster shop's tabs: the chosen one and the others.</summary>
    public string spTabOn = "button";
    public string spTabOff = "panel";
}

/// <summary>
/// The booster shop: a tab per booster, each offering a pack of three for coins. A purchase spends the
/// coins through the account sync, which must confirm it; while it waits the network spinner shows and the
/// shop takes no touch.
/// </summary>
public sealed class PopupItemShop : VxPopup
{
    /// <summary>
    /// Children are placed from the panel's centre, so the height of 720 runs from 360 down to
    /// -360. The coin row covers 280 to 210, the tabs 195 to 85, the offers 70 to -190 and the buy
    /// button -210 to -320; a taller element in one band runs into the next.
    /// </summary>
    public static readonly Vector2 PanelSize = new(620f, 720f);
    public static readonly Color TabOnColor = new(1f, 0.78f, 0.28f, 1f);
    public static readonly Color TabOffColor = new(0.2f, 0.19f, 0.42f, 1f);

    private readonly PuzzleManager _puzzle;
    private readonly GameContext _context;
    private readonly Image _spinner;

    public PopupItemShop(PuzzleManager puzzle) : base(puzzle.Popups)
    {
        _puzzle = puzzle;
        _context = puzzle.Context;
        anim = Group;
        var panel = Frame(_context.Say("SHOP_TITLE", "Booster shop"), PanelSize);

        var coinRow = Picture(panel, "CoinRow", "panel", new Vector2(300f, 70f), new Vector2(0f, 245f), BarTrack, 1);
        Picture(coinRow, "ImgCoin", "Coin", new Vector2(56f, 56f), new Vector2(-110f, 0f), Color.White, 1);
        txtCoin = Label(coinRow, "TxtCoin", "", new Vector2(200f, 56f), new Vector2(20f, 0f), 36f, Color.White, 1);

        // Tabs are 170 wide with centres 190 apart, which leaves a gap of 20 between neighbours.
        imgTabHammer = Tab(panel, "TabHammer", -190f, ItemType.Hammer, OnClickTabHammer);
        imgTabLine = Tab(panel, "TabLine", 0f, ItemType.Line, OnClickTabLine);
        imgTabRainbow = Tab(panel, "TabRainbow", 190f, ItemType.Star, OnClickTabRainbow);

        itemHammer = Offer(panel, "ItemHammer", ItemType.Hammer, _context.Say("ITEM_HAMMER", "Hammer"), _context.Say("SHOP_HAMMER_TEXT", "Breaks one piece\nor hits its obstacle"));
        itemLine = Offer(panel, "ItemLine", ItemType.Line, _context.Say("ITEM_LINE", "Cross line"), _context.Say("SHOP_LINE_TEXT", "Clears a row\nand a column"));
        itemRainbow = Offer(panel, "ItemRainbow", ItemType.Star, _context.Say("ITEM_RAINBOW", "Rainbow"), _context.Say("SHOP_RAINBOW_TEXT", "Clears every piece\nof one colour"));

        btnBuy = panel.AddChild(new Button("BtnBuy", "button") { Size = new Vector2(330f, 110f), LocalPosition = new Vector2(0f, -265f), Tint = PopupColors.Green, SortOrder = 2 });
        Picture(btnBuy, "ImgCoin", "Coin", new Vector2(54f, 54f), new Vector2(-95f, 4f), Color.White, 1);
        txtPrice = Label(btnBuy, "TxtPrice", "", new Vector2(200f, 70f), new Vector2(25f, 4f), 44f, Color.White, 1);
        btnBuy.OnClick.AddListener(OnClickBuy);
        btnClose = AddCloseButton(panel);
        // The listeners the button came with are dropped so that a click goes only through
        // OnClickClose, which refuses while a purchase waits.
        btnClose.OnClick.RemoveAllListeners();
        btnClose.OnClick.AddListener(OnClickClose);

        // While a purchase waits: a layer over the shop that takes every touch, with a spinner when the run has
        // no network spinner of its own.
        networkIndicator = Group.AddChild(new CanvasGroup("NetworkBlock") { SortOrder = 10 });
        networkIndicator.AddChild(new Image("Block", "white") { Size = new Vector2(4000f, 4000f), Color = new Color(0f, 0f, 0f, 0.25f), RaycastTarget = true });
        _spinner = Picture(networkIndicator, "Spinner", "circle", new Vector2(90f, 90f), Vector2.Zero, Gold, 1);
        networkIndicator.Active = false;
    }

    public CanvasGroup anim;
    public Text txtCoin;
    public Text txtPrice;
    public UiNode itemHammer;
    public UiNode itemLine;
    public UiNode itemRainbow;
    public Image imgTabHammer;
    public Image imgTabLine;
    public Image imgTabRainbow;
    public Button btnBuy;
    public Button btnClose;
    /// <summary>Active while a purchase waits for the server.</summary>
    public CanvasGroup networkIndicator;
    /// <summary>
    /// Stays None, with price at 0 and no offer visible, until SetTab first accepts a booster; the
    /// constructor selects none, so whoever opens the shop has to.
    /// </summary>
    public ItemType currentTab = ItemType.None;
    public int price;
    /// <summary>The connection notice opened over the shop by a purchase that was not confirmed.</summary>
    public PopupInternet? popupInternet;

    public bool IsClosed => isClosed;

    /// <summary>
    /// The coin label is built empty and gets its first amount here.
    /// </summary>
    protected override void OnStart() => RefreshCoin();

    /// <summary>The price of a pack of a booster; 0 for one the shop does not sell.</summary>
    public static int PriceOf(ItemType type) => type switch
    {
        ItemType.Hammer => Define.HAMMER_PRICE,
        ItemType.Line => Define.LINE_PRICE,
        ItemType.Star => Define.RAINBOW_PRICE,
        _ => 0,
    };

    /// <summary>
    /// Switches offer, tab looks and price together, so what is shown matches what OnClickBuy
    /// charges.
    /// </summary>
    public void SetTab(ItemType tab)
    {
        // A type without a price, such as None, is ignored and the earlier selection stays.
        if (tab == currentTab || PriceOf(tab) == 0) return;
        currentTab = tab;
        itemHammer.Active = tab == ItemType.Hammer;
        itemLine.Active = tab == ItemType.Line;
        itemRainbow.Active = tab == ItemType.Star;
        var pool = _context.SpritePool;
        foreach (var (img, t) in new[] { (imgTabHammer, ItemType.Hammer), (imgTabLine, ItemType.Line), (imgTabRainbow, ItemType.Star) })
        {
            bool on = t == tab;
            img.Sprite = pool.GetSprite(on ? pool.spTabOn : pool.spTabOff);
            img.Color = on ? TabOnColor : TabOffColor;
        }
        price = PriceOf(tab);
        txtPrice.Value = Number(price);
    }

    public void OnClickTabHammer() => SetTab(ItemType.Hammer);
    public void OnClickTabLine() => SetTab(ItemType.Line);
    public void OnClickTabRainbow() => SetTab(ItemType.Star);

    /// <summary>Buys a pack of the current tab's booster when the coins suffice; the server must confirm.</summary>
    public void OnClickBuy()
    {
        // Stops a second purchase while one waits or the shop is going away; the price test covers
        // the time before a tab is chosen.
        if (IsClosing || isClosed || networkIndicator.Active || price <= 0) return;
        // Having exactly the price is enough; with less, the click does nothing.
        if (_puzzle.GameData.Coin < price) return;
        // Tab and price are copied because the fields may change before the reply arrives, and the
        // pack added must be the one paid for.
        var tab = currentTab;
        int cost = price;
        // Raised before the sync starts, so a callback that runs at once still finds the layer up
        // and takes it down.
        ShowNetwork();
        // The cost goes in as a negative coin change, followed by the hammer, line and rainbow
        // counts. Only the bought one is non-zero: for the line tab they are 0, ITEM_PACK_COUNT,
        // 0.
        _puzzle.FBManager.SyncUser(-cost,
            tab == ItemType.Hammer ? Define.ITEM_PACK_COUNT : 0,
            tab == ItemType.Line ? Define.ITEM_PACK_COUNT : 0,
            tab == ItemType.Star ? Define.ITEM_PACK_COUNT : 0,
            true, ok =>
            {
                HideNetwork();
                if (isClosed) return;
                if (ok)
                {
                    _puzzle.AddItemCount(tab, Define.ITEM_PACK_COUNT);
                    RefreshCoin();
                    CloseWithAnimation();
                }
                else if (Root.Parent != null)
                {
                    // The shop stays open beneath the notice with its layer already lowered, so
                    // the player can try again or close it.
                    popupInternet = Create(new PopupInternet(Host), Root.Parent);
                }
            });
    }

    /// <summary>The close button and the back key (not while a purchase waits).</summary>
    public void OnClickClose()
    {
        if (networkIndicator.Active) return;
        CloseWithAnimation();
    }

    public override void OnBackButtonPressed() => OnClickClose();

    public override void Close()
    {
        if (isClosed) return;
        // Closing in mid-purchase must also release the game's own network indicator, which lives
        // outside this popup and would otherwise stay up.
        HideNetwork();
        base.Close();
    }

    public void RefreshCoin() => txtCoin.Value = Number(_puzzle.GameData.Coin);

    private void ShowNetwork()
    {
        networkIndicator.Active = true;
        // The puzzle's indicator is preferred when there is one; the shop's spinner is then hidden
        // so that two do not show at once.
        if (_puzzle.indicator is { } indicator)
        {
            _spinner.Active = false;
            indicator.ShowNetwork();
            return;
        }
        _spinner.Active = true;
        // An earlier turn may have been killed part-way, so the angle is reset; each one-second
        // loop then runs from 0 to -360 at constant speed without a visible jump.
        _spinner.LocalRotation = 0f;
        _context.Tweens.Rotate(_spinner, -360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>
    /// Can run twice for one purchase, from Close and then from a late reply. The Active flag is
    /// read before it is cleared, so the puzzle's indicator is hidden only once per showing, and
    /// the destroyed check keeps a late reply off a node that is gone.
    /// </summary>
    private void HideNetwork()
    {
        _context.Tweens.Kill(_spinner);
        if (networkIndicator.Active) _puzzle.indicator?.HideNetwork();
        if (!networkIndicator.IsDestroyed) networkIndicator.Active = false;
    }

    private Image Tab(UiNode panel, string name, float x, ItemType type, Action click)
    {
        var button = panel.AddChild(new Button(name + "Button") { Size = new Vector2(170f, 110f), LocalPosition = new Vector2(x, 140f), SortOrder = 2 });
        // This background image, not the button, is returned, because SetTab swaps its sprite and
        // colour to mark the chosen tab.
        var img = Picture(button, name, _context.SpritePool.spTabOff, button.Size, Vector2.Zero, TabOffColor);
        var icon = _context.SpritePool.ItemIcon(type);
        if (icon != null) Picture(button, "Icon", icon, new Vector2(84f, 84f), Vector2.Zero, Color.White, 1);
        button.OnClick.AddListener(click);
        return img;
    }

    private UiNode Offer(UiNode panel, string name, ItemType type, string title, string info)
    {
        var node = panel.AddChild(new UiNode(name) { Size = new Vector2(560f, 260f), LocalPosition = new Vector2(0f, -60f), SortOrder = 2 });
        Picture(node, "Back", "panel", node.Size, Vector2.Zero, GoalsColor);
        var icon = _context.SpritePool.ItemIcon(type);
        if (icon != null) Picture(node, "Icon", icon, new Vector2(150f, 150f), new Vector2(-170f, 10f), Color.White, 1);
        Label(node, "TxtCount", $"x{Define.ITEM_PACK_COUNT}", new Vector2(120f, 50f), new Vector2(-120f, -80f), 40f, Gold, 2);
        Label(node, "TxtName", title, new Vector2(300f, 56f), new Vector2(90f, 45f), 42f, Color.White, 1);
        Label(node, "TxtInfo", info, new Vector2(320f, 80f), new Vector2(90f, -30f), 24f, CaptionColor, 1);
        // The offers share one position, so each starts hidden and SetTab shows just one.
        node.Active = false;
        return node;
    }
}
