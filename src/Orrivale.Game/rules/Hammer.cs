using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Animation;

namespace Orrivale.Game;

public partial class SpritePool
{
    /// <summary>Booster icons: on the hammer as it swings, on the booster buttons and in the shop.</summary>
    public string spHammerIconHammer = "Item_1";
    public string spHammerIconCross = "Item_2";
    public string spHammerIconRainbow = "Item_3";
    public string spItemIconBomb = "icon_bomb";

    /// <summary>The icon of a booster; null for the kinds that have none.</summary>
    public string? ItemIcon(ItemType type) => GetSprite(type switch
    {
        ItemType.Hammer => spHammerIconHammer,
        ItemType.Line => spHammerIconCross,
        ItemType.Star => spHammerIconRainbow,
        ItemType.Bomb => spItemIconBomb,
        _ => null,
    });
}

public partial class TemplatePool
{
    /// <summary>The hammer that swings at a piece when a booster is applied.</summary>
    public NodeTemplate GAME_HAMMER => hammer;
}

/// <summary>The hammer that swings down on the piece a booster is applied to, with the booster's icon on
/// its head. It strikes when the board applies the booster and removes itself when its animation ends.</summary>
public sealed class Hammer
{
    public const float IconSize = 0.36f;

    public Hammer(GameContext context, SceneNode parent, Vector2 worldPosition)
    {
        Context = context;
        Node = context.TemplatePool.GAME_HAMMER.Instantiate(null);
        Node.Size = new Vector2(1.4f, 1.4f);
        parent.AddChild(Node);
        Node.WorldPosition = worldPosition;
        Node.LocalScale = Vector2.One;
        if (Node.SortOrder < SortOrders.Effect) Node.SortOrder = SortOrders.Effect;
        // On the middle of the head, which is drawn across the top of the picture.
        imgIcon = new SceneNode("ImgIcon")
        {
            Size = new Vector2(IconSize, IconSize),
            LocalPosition = new Vector2(0f, 0.28f),
            SortOrder = Node.SortOrder + 1,
        };
        Node.AddChild(imgIcon);
    }

    public GameContext Context { get; }
    public SceneNode Node { get; }
    /// <summary>The booster's icon on the hammer's head; the bomb booster keeps the hammer's own look.</summary>
    public SceneNode imgIcon;

    public void SetIcon(ItemType type)
    {
        var pool = Context.SpritePool;
        string? icon = type switch
        {
            ItemType.Hammer => pool.GetSprite(pool.spHammerIconHammer),
            ItemType.Line => pool.GetSprite(pool.spHammerIconCross),
            ItemType.Star => pool.GetSprite(pool.spHammerIconRainbow),
            _ => null,
        };
        imgIcon.Sprite = icon;
        imgIcon.Active = icon != null;
    }

    /// <summary>Plays the swing; the object is destroyed when it has played.</summary>
    public void Play(NamedAnimations animations) =>
        animations.Play(Node, NamedAnimations.Hammer, () =>
        {
            if (!Node.IsDestroyed) Node.Destroy();
        });
}

/// <summary>The boosters' names on command lines and in replay documents.</summary>
public static class ItemNames
{
    public const string Expected = "hammer, line, bomb or rainbow";

    public static ItemType? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "hammer" => ItemType.Hammer,
        "line" => ItemType.Line,
        "bomb" => ItemType.Bomb,
        "rainbow" => ItemType.Star,
        _ => null,
    };

    public static string Name(ItemType type) => type switch
    {
        ItemType.Hammer => "hammer",
        ItemType.Line => "line",
        ItemType.Bomb => "bomb",
        ItemType.Star => "rainbow",
        _ => type.ToString().ToLowerInvariant(),
    };

    /// <summary>"KIND,X,Y": a booster and the board cell it is applied to.</summary>
    public static bool TryParseUse(string text, out ItemType type, out int x, out int y)
    {
        type = ItemType.None;
        x = y = 0;
        var parts = text.Split(',');
        if (parts.Length != 3 || Parse(parts[0]) is not { } kind) return false;
        if (!int.TryParse(parts[1], out x) || !int.TryParse(parts[2], out y)) return false;
        type = kind;
        return true;
    }
}
