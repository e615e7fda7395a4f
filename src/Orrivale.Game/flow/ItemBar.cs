using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// The level screen's booster buttons: hammer, cross line, bomb and rainbow, each with its stock in a badge
/// ("+" when it is empty and a tap opens the shop; the bomb has no stock). A tap arms the booster on the
/// board, a second tap puts it away; the armed one glows until it is used or disarmed.
/// </summary>
public sealed class ItemBar
{
    public static readonly Vector2 ButtonSize = new(96f, 96f);
    public const float Spacing = 136f;
    public static readonly Color ButtonColor = new(0.27f, 0.24f, 0.56f, 1f);
    public static readonly Color ArmedColor = new(1f, 0.84f, 0.37f, 1f);
    public static readonly Color BadgeColor = new(0.9f, 0.27f, 0.33f, 1f);
    public static readonly Color EmptyBadgeColor = new(0.3f, 0.8f, 0.36f, 1f);

    /// <summary>The boosters shown, left to right.</summary>
    public static readonly ItemType[] Items = { ItemType.Hammer, ItemType.Line, ItemType.Bomb, ItemType.Star };

    private readonly PuzzleManager _puzzle;
    private readonly Image[] _glows;
    private readonly Image[] _badges;
    private ItemType _shownArmed = ItemType.None;

    public ItemBar(PuzzleManager puzzle, SceneNode parent)
    {
        _puzzle = puzzle;
        var pool = puzzle.Context.SpritePool;
        Root = Add(parent, new UiNode("ItemBar") { Size = LevelLayout.ItemBar });
        buttons = new Button[Items.Length];
        txtItemCounts = new Text[Items.Length];
        _glows = new Image[Items.Length];
        _badges = new Image[Items.Length];
        for (int i = 0; i < Items.Length; i++)
        {
            var type = Items[i];
            float x = (i - (Items.Length - 1) / 2f) * Spacing;
            var b = Add(Root, new Button($"BtnItem{type}", "button") { Size = ButtonSize, LocalPosition = new Vector2(x, 0f), Tint = ButtonColor });
            _glows[i] = Picture(b, "Glow", "circle", ButtonSize * 1.35f, Vector2.Zero, ArmedColor.WithAlpha(0f), -1);
            var icon = pool.ItemIcon(type);
            if (icon != null) Picture(b, "Icon", icon, ButtonSize * 0.72f, new Vector2(0f, 4f), Color.White, 1);
            _badges[i] = Picture(b, "Badge", "circle", new Vector2(44f, 44f), new Vector2(38f, -34f), BadgeColor, 2);
            txtItemCounts[i] = Label(_badges[i], "TxtCount", "", new Vector2(44f, 38f), new Vector2(0f, 1f), 26f, Color.White, 1);
            _badges[i].Active = type != ItemType.Bomb;
            b.OnClick.AddListener(() => OnClickItem(type));
            buttons[i] = b;
        }
        RefreshItemCount();
    }

    public UiNode Root { get; }
    public Button[] buttons;
    /// <summary>The stock labels, in <see cref="Items"/> order (the bomb's stays empty).</summary>
    public Text[] txtItemCounts;

    public Button ButtonFor(ItemType type) => buttons[Array.IndexOf(Items, type)];
    public Text CountFor(ItemType type) => txtItemCounts[Array.IndexOf(Items, type)];

    /// <summary>A booster button: arms it on the board (the board refuses while a move is under way).</summary>
    public void OnClickItem(ItemType type)
    {
        _puzzle.Context.Audio.PlayEffect("Button");
        // The armed booster's own button puts it away again, as its banner's close button does.
        if (_puzzle.m_selectedItem == type && _puzzle.popupItem is PopupItem banner && banner.Type == type)
            banner.OnClickClose();
        else
            _puzzle.SelectItem(type);
        ShowArmed();
    }

    /// <summary>Shows the stocks again.</summary>
    public void RefreshItemCount()
    {
        for (int i = 0; i < Items.Length; i++)
        {
            if (_puzzle.GetItemCount(Items[i]) is not { } n) continue;
            txtItemCounts[i].Value = n > 0 ? string.Format("{0}", n) : "+";
            _badges[i].Color = n > 0 ? BadgeColor : EmptyBadgeColor;
        }
        ShowArmed();
    }

    /// <summary>The armed booster's button glows.</summary>
    public void ShowArmed()
    {
        var armed = _puzzle.m_selectedItem;
        if (armed == _shownArmed) return;
        _shownArmed = armed;
        var tweens = _puzzle.Context.Tweens;
        for (int i = 0; i < Items.Length; i++)
        {
            var glow = _glows[i];
            tweens.Kill(glow);
            if (Items[i] == armed)
            {
                glow.Color = ArmedColor.WithAlpha(0.85f);
                tweens.Fade(glow, 0.35f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
            else glow.Color = ArmedColor.WithAlpha(0f);
        }
    }
}
