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
    public const float IconSize = 0.42f;

    public Hammer(GameContext context, SceneNode parent, Vector2 worldPosition)
    {
        Context = context;
        Node = context.TemplatePool.GAME_HAMMER.Instantiate(null);
        Node.Size = new Vector2(1.1f, 1.1f);
        parent.AddChild(Node);
        Node.WorldPosition = worldPosition;
        Node.LocalScale = Vector2.One;
        if (Node.SortOrder < SortOrders.Effect) Node.SortOrder = SortOrders.Effect;
        // The head sits up and to the right of the struck cell, as the picture is drawn.
        imgIcon = new SceneNode("ImgIcon")
        {
            Size = new Vector2(IconSize, IconSize),
            LocalPosition = new Vector2(0f, -0.25f),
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
