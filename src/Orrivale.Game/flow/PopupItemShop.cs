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
/// coins through the account sync, which must confirm it; while it waits a spinner blocks the screen.
/// </summary>
public sealed class PopupItemShop
{
    public static readonly Vector2 PanelSize = new(620f, 720f);
    public static readonly Color TabOnColor = new(1f, 0.78f, 0.28f, 1f);
    public static readonly Color TabOffColor = new(0.2f, 0.19f, 0.42f, 1f);

    private readonly PuzzleManager _puzzle;
    private readonly GameContext _context;
    private bool _closing;

    public PopupItemShop(PuzzleManager puzzle, SceneNode parent)
    {
        _puzzle = puzzle;
        _context = puzzle.Context;
        root = Add(parent, new CanvasGroup("PopupItemShop") { SortOrder = 30 });
        root.SetSize(parent.Size);
        // The dim backdrop takes every touch, so nothing beneath is played while the shop is up.
        Add(root, new Image("Backdrop", "white") { Size = parent.Size * 2f, Color = new Color(0f, 0f, 0.05f, 0.6f), RaycastTarget = true });
        anim = Add(root, new CanvasGroup("Anim") { Size = PanelSize, SortOrder = 1 });
        Picture(anim, "Panel", "panel", PanelSize, Vector2.Zero, PanelColor);
        Label(anim, "TxtTitle", "Booster shop", new Vector2(500f, 60f), new Vector2(0f, 310f), 46f, Gold, 1);

        var coinRow = Picture(anim, "CoinRow", "panel", new Vector2(300f, 70f), new Vector2(0f, 235f), BarTrack, 1);
        Picture(coinRow, "ImgCoin", "Coin", new Vector2(56f, 56f), new Vector2(-110f, 0f), Color.White, 1);
        txtCoin = Label(coinRow, "TxtCoin", "", new Vector2(200f, 56f), new Vector2(20f, 0f), 36f, Color.White, 1);

        imgTabHammer = Tab("TabHammer", -190f, ItemType.Hammer, OnClickTabHammer);
        imgTabLine = Tab("TabLine", 0f, ItemType.Line, OnClickTabLine);
        imgTabRainbow = Tab("TabRainbow", 190f, ItemType.Star, OnClickTabRainbow);

        itemHammer = Offer("ItemHammer", ItemType.Hammer, "Hammer", "Breaks one piece or hits its obstacle");
        itemLine = Offer("ItemLine", ItemType.Line, "Cross line", "Clears a row and a column");
        itemRainbow = Offer("ItemRainbow", ItemType.Star, "Rainbow", "Clears every piece of a colour");

        btnBuy = Add(anim, new Button("BtnBuy", "button") { Size = new Vector2(330f, 110f), LocalPosition = new Vector2(0f, -265f), Tint = GreenButton, SortOrder = 1 });
        Picture(btnBuy, "ImgCoin", "Coin", new Vector2(54f, 54f), new Vector2(-95f, 4f), Color.White, 1);
        txtPrice = Label(btnBuy, "TxtPrice", "", new Vector2(200f, 70f), new Vector2(25f, 4f), 44f, Color.White, 1);
        btnBuy.OnClick.AddListener(OnClickBuy);

        btnClose = Add(anim, new Button("BtnClose", "button") { Size = new Vector2(80f, 80f), LocalPosition = new Vector2(PanelSize.X / 2f - 30f, PanelSize.Y / 2f - 30f), Tint = FailedRibbon, SortOrder = 2 });
        Label(btnClose, "Label", "X", btnClose.Size, new Vector2(0f, 4f), 40f, Color.White);
        btnClose.OnClick.AddListener(OnClickClose);

        networkIndicator = Add(root, new CanvasGroup("NetworkIndicator") { Size = parent.Size * 2f, SortOrder = 10 });
        Add(networkIndicator, new Image("Block", "white") { Size = parent.Size * 2f, Color = new Color(0f, 0f, 0f, 0.35f), RaycastTarget = true });
        _spinner = Picture(networkIndicator, "Spinner", "circle", new Vector2(90f, 90f), Vector2.Zero, Gold, 1);
        networkIndicator.Active = false;

        RefreshCoin();
        _context.Audio.PlayEffect("Popup - Common");
        puzzle.Animations.Play(anim, NamedAnimations.PopupOpen);
    }

    private readonly Image _spinner;

    public CanvasGroup root;
    /// <summary>The panel (its open and close animations play on it).</summary>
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
    /// <summary>Blocks the screen while a purchase waits for the server.</summary>
    public CanvasGroup networkIndicator;
    public ItemType currentTab = ItemType.None;
    public int price;
    /// <summary>Runs when the shop has closed.</summary>
    public Action? onClose;
    /// <summary>The connection notice opened over the shop by a purchase that was not confirmed.</summary>
    public PopupInternet? popupInternet;

    public bool IsClosed { get; private set; }

    /// <summary>The price of a pack of a booster; 0 for one the shop does not sell.</summary>
    public static int PriceOf(ItemType type) => type switch
    {
        ItemType.Hammer => Define.HAMMER_PRICE,
        ItemType.Line => Define.LINE_PRICE,
        ItemType.Star => Define.RAINBOW_PRICE,
        _ => 0,
    };

    public void SetTab(ItemType tab)
    {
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
        if (_closing || networkIndicator.Active || price <= 0) return;
        if (_puzzle.GameData.Coin < price) return;
        var tab = currentTab;
        int cost = price;
        ShowNetwork();
        _puzzle.FBManager.SyncUser(-cost,
            tab == ItemType.Hammer ? Define.ITEM_PACK_COUNT : 0,
            tab == ItemType.Line ? Define.ITEM_PACK_COUNT : 0,
            tab == ItemType.Star ? Define.ITEM_PACK_COUNT : 0,
            true, ok =>
            {
                HideNetwork();
                if (IsClosed) return;
                if (ok)
                {
                    _puzzle.AddItemCount(tab, Define.ITEM_PACK_COUNT);
                    RefreshCoin();
                    CloseWithAnimation();
                }
                else
                {
                    popupInternet = new PopupInternet(_context, _puzzle.Animations, root);
                }
            });
    }

    /// <summary>The close button and the back key.</summary>
    public void OnClickClose()
    {
        if (networkIndicator.Active) return;
        CloseWithAnimation();
    }

    private void CloseWithAnimation()
    {
        if (_closing) return;
        _closing = true;
        _context.Audio.PlayEffect("Popup - Bye");
        _puzzle.Animations.Play(anim, NamedAnimations.PopupClose, Close);
    }

    /// <summary>At the end of the close animation: runs onClose and removes the shop.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        _context.Tweens.Kill(_spinner);
        if (!root.IsDestroyed) root.Destroy();
        onClose?.Invoke();
    }

    public void RefreshCoin() => txtCoin.Value = Number(_puzzle.GameData.Coin);

    private void ShowNetwork()
    {
        networkIndicator.Active = true;
        _spinner.LocalRotation = 0f;
        _context.Tweens.Rotate(_spinner, -360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    private void HideNetwork()
    {
        _context.Tweens.Kill(_spinner);
        if (!networkIndicator.IsDestroyed) networkIndicator.Active = false;
    }

    private Image Tab(string name, float x, ItemType type, Action click)
    {
        var button = Add(anim, new Button(name + "Button") { Size = new Vector2(170f, 110f), LocalPosition = new Vector2(x, 130f), SortOrder = 1, RaycastTarget = true });
        var img = Picture(button, name, _context.SpritePool.spTabOff, button.Size, Vector2.Zero, TabOffColor);
        var icon = _context.SpritePool.ItemIcon(type);
        if (icon != null) Picture(button, "Icon", icon, new Vector2(84f, 84f), Vector2.Zero, Color.White, 1);
        button.OnClick.AddListener(click);
        return img;
    }

    private UiNode Offer(string name, ItemType type, string title, string info)
    {
        var node = Add(anim, new UiNode(name) { Size = new Vector2(560f, 260f), LocalPosition = new Vector2(0f, -70f), SortOrder = 1 });
        Picture(node, "Back", "panel", node.Size, Vector2.Zero, GoalsColor);
        var icon = _context.SpritePool.ItemIcon(type);
        if (icon != null) Picture(node, "Icon", icon, new Vector2(150f, 150f), new Vector2(-170f, 10f), Color.White, 1);
        Label(node, "TxtCount", $"x{Define.ITEM_PACK_COUNT}", new Vector2(120f, 50f), new Vector2(-120f, -80f), 40f, Gold, 2);
        Label(node, "TxtName", title, new Vector2(300f, 56f), new Vector2(90f, 45f), 42f, Color.White, 1);
        Label(node, "TxtInfo", info, new Vector2(320f, 80f), new Vector2(90f, -30f), 24f, CaptionColor, 1);
        node.Active = false;
        return node;
    }
}
