using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Animation;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// The banner shown while a booster is armed: what the booster does and a close button. It sits at the
/// bottom of the screen, raised above the advert banner, and lets touches through to the board.
/// </summary>
public sealed class PopupItem
{
    public const string CloseAnimation = "ShowItemPopup Close";
    public static readonly Vector2 PanelSize = new(680f, 150f);

    private readonly PuzzleManager _puzzle;
    private bool _closing;

    public PopupItem(PuzzleManager puzzle, SceneNode parent, ItemType type)
    {
        _puzzle = puzzle;
        Type = type;
        var context = puzzle.Context;
        anim = Add(parent, new CanvasGroup($"PopupItem{type}") { BlocksRaycasts = true, SortOrder = 20 });
        anim.SetSize(parent.Size);
        adsPivot = Add(anim, new UiNode("AdsPivot") { Size = new Vector2(parent.Size.X, 0f) });
        rtPopup = Add(anim, new UiNode("RtPopup") { Size = PanelSize });
        var panel = Picture(rtPopup, "Panel", "panel", PanelSize, Vector2.Zero, PanelColor);
        var icon = context.SpritePool.ItemIcon(type);
        if (icon != null) Picture(rtPopup, "Icon", icon, new Vector2(110f, 110f), new Vector2(-PanelSize.X / 2f + 80f, 0f), Color.White, 1);
        txtTitle = Label(rtPopup, "TxtTitle", Title(type), new Vector2(440f, 50f), new Vector2(-10f, 28f), 38f, Gold, 1);
        Label(rtPopup, "TxtInfo", Info(type), new Vector2(440f, 40f), new Vector2(-10f, -28f), 26f, Color.White, 1);
        btnClose = Add(rtPopup, new Button("BtnClose", "button") { Size = new Vector2(90f, 90f), Tint = FailedRibbon, SortOrder = 1 });
        btnClose.LocalPosition = new Vector2(PanelSize.X / 2f - 70f, 0f);
        Label(btnClose, "Label", "X", btnClose.Size, new Vector2(0f, 4f), 44f, Color.White);
        btnClose.OnClick.AddListener(OnClickClose);
        _ = panel;
        Place(0f);

        context.Audio.PlayEffect("Popup - Common");
        puzzle.Animations.Play(anim, NamedAnimations.PopupOpen);
    }

    public ItemType Type { get; }
    /// <summary>The popup's root (its animations play on it).</summary>
    public CanvasGroup anim;
    /// <summary>The panel, whose bottom edge is kept above the advert banner.</summary>
    public UiNode rtPopup;
    /// <summary>The bottom of the screen, where the advert banner starts.</summary>
    public UiNode adsPivot;
    public Text txtTitle;
    public Button btnClose;
    /// <summary>Runs when the popup has closed.</summary>
    public Action? onClose;

    public bool IsClosed { get; private set; }

    /// <summary>Raises the panel's bottom edge above a banner of the given height (canvas units).</summary>
    public void Place(float bannerHeight)
    {
        float bottom = -anim.Size.Y / 2f;
        adsPivot.LocalPosition = new Vector2(0f, bottom + bannerHeight);
        rtPopup.LocalPosition = new Vector2(0f, adsPivot.LocalPosition.Y + 20f + PanelSize.Y / 2f);
    }

    /// <summary>The close button and the back key: disarms the booster and closes with the animation.</summary>
    public void OnClickClose()
    {
        if (_closing) return;
        _closing = true;
        if (_puzzle.popupItem == this) _puzzle.popupItem = null;
        _puzzle.Context.Audio.PlayEffect("Popup - Bye");
        EnsureCloseAnimation(_puzzle.Animations);
        _puzzle.Animations.Play(anim, CloseAnimation, Close);
        _puzzle.SelectItem(ItemType.None);
    }

    /// <summary>At the end of the close animation: runs onClose and removes the popup.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        if (_puzzle.popupItem == this) _puzzle.popupItem = null;
        onClose?.Invoke();
        if (!anim.IsDestroyed) anim.Destroy();
    }

    internal static void EnsureCloseAnimation(NamedAnimations animations)
    {
        if (!animations.Has(CloseAnimation)) animations.Alias(CloseAnimation, NamedAnimations.PopupClose);
    }

    private static string Title(ItemType type) => type switch
    {
        ItemType.Hammer => "Hammer",
        ItemType.Line => "Cross line",
        ItemType.Star => "Rainbow",
        _ => "",
    };

    private static string Info(ItemType type) => type switch
    {
        ItemType.Hammer => "Tap a piece to break it",
        ItemType.Line => "Tap a piece: its row and column clear",
        ItemType.Star => "Tap a piece: all of its colour clear",
        _ => "",
    };
}
