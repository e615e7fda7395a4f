using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Animation;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// The banner shown while a booster is armed: what the booster does and a close button. It sits at the
/// bottom of the screen, raised above the advert banner, and lets touches through to the board: it has no
/// dim behind it.
/// </summary>
public sealed class PopupItem : VxPopup
{
    public const string CloseAnimation = "ShowItemPopup Close";
    public static readonly Vector2 PanelSize = new(680f, 150f);
    /// <summary>Space between the advert banner (or the screen's bottom edge) and the panel.</summary>
    public const float Margin = 20f;

    private readonly PuzzleManager _puzzle;
    private bool _closing;

    public PopupItem(PuzzleManager puzzle, ItemType type) : base(puzzle.Popups)
    {
        _puzzle = puzzle;
        Type = type;
        Dim.Active = false;
        Dim.RaycastTarget = false;
        anim = Group;
        adsPivot = Group.AddChild(new UiNode("AdsPivot") { Size = new Vector2(PanelSize.X, 0f) });
        rtPopup = Group.AddChild(new UiNode("RtPopup") { Size = PanelSize });
        // The panel takes the pointer, so a tap on it does not reach a piece beneath.
        rtPopup.AddChild(new Image("Panel", "panel") { Size = PanelSize, Color = PanelColor, RaycastTarget = true });
        var icon = puzzle.Context.SpritePool.ItemIcon(type);
        if (icon != null) Picture(rtPopup, "Icon", icon, new Vector2(110f, 110f), new Vector2(-PanelSize.X / 2f + 80f, 0f), Color.White, 1);
        txtTitle = Label(rtPopup, "TxtTitle", Title(type), new Vector2(440f, 50f), new Vector2(-10f, 28f), 38f, Gold, 1);
        Label(rtPopup, "TxtInfo", Info(type), new Vector2(440f, 40f), new Vector2(-10f, -28f), 26f, Color.White, 1);
        btnClose = rtPopup.AddChild(new Button("BtnClose", "circle")
        {
            Size = new Vector2(84f, 84f), LocalPosition = new Vector2(PanelSize.X / 2f - 70f, 0f), Tint = PopupColors.Red, SortOrder = 2,
        });
        btnClose.AddChild(new Text("Label", "X") { Size = btnClose.Size, FontSize = 40f, Color = Color.White });
        btnClose.OnClick.AddListener(OnClickClose);
    }

    public ItemType Type { get; }
    /// <summary>The popup's content (its animations play on it).</summary>
    public CanvasGroup anim;
    /// <summary>The panel, whose bottom edge is kept above the advert banner.</summary>
    public UiNode rtPopup;
    /// <summary>The top of the advert banner, where the panel's room starts.</summary>
    public UiNode adsPivot;
    public Text txtTitle;
    public Button btnClose;

    protected override void OnStart() => Place(BannerHeight());

    /// <summary>Puts the panel's bottom edge above a banner of the given height (canvas units).</summary>
    public void Place(float bannerHeight)
    {
        float bottom = -anim.Size.Y / 2f;
        adsPivot.LocalPosition = new Vector2(0f, bottom + Math.Max(0f, bannerHeight));
        rtPopup.LocalPosition = new Vector2(0f, adsPivot.LocalPosition.Y + Margin + PanelSize.Y / 2f);
    }

    /// <summary>The advert banner's height in this canvas's units (it is given in pixels).</summary>
    private float BannerHeight()
    {
        float pixels = _puzzle.gameScene?.Services.Ads.GetBannerHeight() ?? 0f;
        if (pixels <= 0f) return 0f;
        for (var n = Root.Parent; n != null; n = n.Parent)
            if (n is Canvas c && c.Scale > 0f) return pixels / c.Scale;
        return pixels;
    }

    /// <summary>The close button and the back key: disarms the booster and closes with the animation.</summary>
    public void OnClickClose()
    {
        if (_closing || isClosed) return;
        _closing = true;
        if (_puzzle.popupItem == this) _puzzle.popupItem = null;
        _puzzle.SelectItem(ItemType.None);
        Host.Audio.PlayEffect(PopupHost.CloseSound);
        if (!Host.Animations.Has(CloseAnimation)) Host.Animations.Alias(CloseAnimation, NamedAnimations.PopupClose);
        Host.Animations.Play(anim, CloseAnimation, Close);
    }

    public override void OnBackButtonPressed() => OnClickClose();

    /// <summary>At the end of the close animation: runs onClose, then closes.</summary>
    public override void Close()
    {
        if (isClosed) return;
        if (_puzzle.popupItem == this) _puzzle.popupItem = null;
        var done = onClose;
        onClose = null;
        done?.Invoke();
        base.Close();
    }

    private string Title(ItemType type) => type switch
    {
        ItemType.Hammer => _puzzle.Context.Say("ITEM_HAMMER", "Hammer"),
        ItemType.Line => _puzzle.Context.Say("ITEM_LINE", "Cross line"),
        ItemType.Star => _puzzle.Context.Say("ITEM_RAINBOW", "Rainbow"),
        _ => "",
    };

    private string Info(ItemType type) => type switch
    {
        ItemType.Hammer => _puzzle.Context.Say("ITEM_HAMMER_TAP", "Tap a piece to break it"),
        ItemType.Line => _puzzle.Context.Say("ITEM_LINE_TAP", "Tap a piece: its row and column clear"),
        ItemType.Star => _puzzle.Context.Say("ITEM_RAINBOW_TAP", "Tap a piece: all of its colour clear"),
        _ => "",
    };
}
