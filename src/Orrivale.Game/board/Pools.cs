using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Draw order of the board's layers. The scene tree sorts across the whole tree, so the
/// layers of every map share one scale.</summary>
public static class SortOrders
{
    public const int Tile = 0;
    public const int ExpandTile = 1;
    public const int BaseObstacle = 2;
    public const int TileObstacle = 3;
    public const int OutlineSide = 4;
    public const int OutlineOutEdge = 5;
    public const int OutlineInEdge = 6;
    public const int MidObstacle = 7;
    public const int Direction = 8;
    public const int Block = 10;
    public const int BlockObstacle = 11;
    public const int Effect = 20;
    public const int MissionItem = 30;
}

/// <summary>
/// Pictures by name. A picture is an atlas sprite name; the window draws every name it knows. With no
/// atlas list (headless) every name counts as present.
/// </summary>
public partial class SpritePool
{
    public string strAtlasName = "Orrivale";

    /// <summary>Names the atlas holds; null = accept every name (headless runs draw nothing anyway).</summary>
    public HashSet<string>? dictAtlas;

    /// <summary>Outline sides by s_checkCross direction: up, down, right, left (one strip picture, stretched).</summary>
    public string[] spOutline = { "outline", "outline", "outline", "outline" };
    /// <summary>Outer corners: (up, right), (up, left), (down, right), (down, left). The pictures are drawn
    /// for the top-right corner; the board mirrors them for the others.</summary>
    public string[] spOutEdge = { "out_edge", "out_edge", "out_edge", "out_edge" };
    /// <summary>Inner corners (of holes and walls), same order and mirroring as the outer ones.</summary>
    public string[] spInEdge = { "in_edge", "in_edge", "in_edge", "in_edge" };
    public string[] spCornerBelts = { "belt_corner_0", "belt_corner_1", "belt_corner_2", "belt_corner_3" };

    public string spObstacleLine = "icon_line";
    public string spObstacleBomb = "icon_bomb";
    public string spObstacleScore = "icon_score";
    public string spObstacleLineMap = "icon_line";
    public string spObstacleBombMap = "icon_bomb";
    public string spObstacleScoreMap = "icon_score";

    /// <summary>The cell picture; tinted with the checkerboard colours.</summary>
    public string spTile = "tile";
    /// <summary>Direction arrows: Start cell, End cell, any other cell.</summary>
    public string[] spDirections = { "arrow", "arrow", "arrow" };
    public string spMapSelector = "map_selector";

    /// <summary>One colour per colour index (the hue of each piece colour, for effects and UI).</summary>
    public Color[] colorBlocks =
    {
        // the pieces' own hues: red, yellow, green, blue, purple, teal
        Color.FromBytes(0xec, 0x2f, 0x3b),
        Color.FromBytes(0xff, 0xbe, 0x1a),
        Color.FromBytes(0x43, 0xc2, 0x3a),
        Color.FromBytes(0x2a, 0x86, 0xf4),
        Color.FromBytes(0xa2, 0x4b, 0xe6),
        Color.FromBytes(0x16, 0xc9, 0xba),
    };

    /// <summary>The name when the atlas has it, else null (nothing drawn).</summary>
    public string? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return dictAtlas == null || dictAtlas.Contains(name) ? name : null;
    }

    public static string BlockSprite(int colorIndex) =>
        colorIndex >= 0 && colorIndex < BlockSprites.Length ? BlockSprites[colorIndex] : $"block_{colorIndex}";

    // every new piece asks for its picture's name: the colours' names are made once
    private static readonly string[] BlockSprites = Enumerable.Range(0, 16).Select(i => $"block_{i}").ToArray();
}

/// <summary>How to make one kind of scene object: an engine's prefab, in data.</summary>
public sealed class NodeTemplate
{
    public NodeTemplate(string name, string? sprite = null, int sortOrder = 0)
    {
        Name = name;
        Sprite = sprite;
        SortOrder = sortOrder;
    }

    public string Name { get; }
    public string? Sprite { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public int SortOrder { get; set; }
    /// <summary>Animation state the node starts in (effects are drawn from it).</summary>
    public string? AnimationState { get; set; }
    /// <summary>Seconds until the object removes itself; 0 = it stays.</summary>
    public float Lifetime { get; set; }
    /// <summary>Extra set-up after the node is made (children, touch area…).</summary>
    public Action<SceneNode>? Build { get; set; }

    public SceneNode Instantiate(SceneNode? parent, Scheduler? scheduler = null)
    {
        var node = new SceneNode(Name)
        {
            Sprite = Sprite,
            Size = Size,
            SortOrder = SortOrder,
        };
        if (AnimationState != null)
        {
            node.AnimationState = AnimationState;
            node.AnimatorEnabled = true;
            if (scheduler != null) node.AnimationStart = scheduler.Time;
        }
        Build?.Invoke(node);
        parent?.AddChild(node);
        if (Lifetime > 0 && scheduler != null)
            scheduler.Delay(Lifetime, node.DestroyCall());
        return node;
    }
}

/// <summary>Object templates by role. Effects are looked up by name; our effects are drawn by the window
/// from their name, so by default any name makes a generic effect object of that name.</summary>
public partial class TemplatePool
{
    public NodeTemplate tile = new("Tile", "tile", SortOrders.Tile);
    public NodeTemplate block = new("Block", null, SortOrders.Block);
    public NodeTemplate outline = new("Outline", null, SortOrders.OutlineSide) { Size = new Vector2(0.04f, 0.04f) };
    public NodeTemplate outlineEdge = new("OutlineEdge", null, SortOrders.OutlineOutEdge) { Size = new Vector2(0.16f, 0.16f) };
    public NodeTemplate direction = new("Direction", "arrow", SortOrders.Direction) { Size = new Vector2(0.4f, 0.4f) };
    public NodeTemplate missionItem = new("MissionItem", null, SortOrders.MissionItem);
    public NodeTemplate hammer = new("Hammer", "hammer", SortOrders.Effect);

    public NodeTemplate GAME_OBSTACLE_BASE_TILE = new("ObstacleBaseTile", null, SortOrders.BaseObstacle);
    public NodeTemplate GAME_OBSTACLE_TILE = new("ObstacleTile", null, SortOrders.TileObstacle);
    public NodeTemplate GAME_OBSTACLE_MID_TILE = new("ObstacleMidTile", null, SortOrders.MidObstacle);
    public NodeTemplate GAME_OBSTACLE_BLOCK = new("ObstacleBlock", null, SortOrders.BlockObstacle);
    public NodeTemplate GAME_OBSTACLE_MOUSE = new("ObstacleMouse", null, SortOrders.BlockObstacle);
    public NodeTemplate GAME_OBSTACLE_BUTTER_FLY = new("ObstacleButterFly", null, SortOrders.BlockObstacle);

    /// <summary>Effect templates registered by name.</summary>
    public List<NodeTemplate> PARTICLES = new();
    public Dictionary<string, NodeTemplate> PARTICLES_DICTIONARY = new(StringComparer.Ordinal);

    /// <summary>When true an unregistered effect name still makes an effect object of that name.</summary>
    public bool AcceptAnyEffect = true;

    /// <summary>Seconds a one-shot effect made from an unregistered name lives.</summary>
    public float DefaultEffectLifetime = 1f;

    public void AddParticle(NodeTemplate template)
    {
        PARTICLES.Add(template);
        PARTICLES_DICTIONARY[template.Name] = template;
    }

    /// <summary>The effect template of that name, or null when there is none (and none is made up).</summary>
    public NodeTemplate? GetParticle(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (PARTICLES_DICTIONARY.TryGetValue(name, out var t)) return t;
        return AcceptAnyEffect
            ? new NodeTemplate(name, null, SortOrders.Effect) { AnimationState = name, Lifetime = DefaultEffectLifetime }
            : null;
    }

    /// <summary>Makes an effect under the parent. lifetime: below 0 = the template's; 0 = it stays (a look
    /// effect, removed by its owner); above 0 = removed after that many seconds.</summary>
    public SceneNode? CreateEffect(string? name, SceneNode parent, Scheduler scheduler, float lifetime = -1f)
    {
        var template = GetParticle(name);
        if (template == null) return null;
        var node = template.Instantiate(parent, null);
        node.AnimationState ??= name;
        node.AnimatorEnabled = true;
        node.AnimationStart = scheduler.Time;
        if (node.SortOrder < SortOrders.Effect) node.SortOrder = SortOrders.Effect;
        var life = lifetime >= 0 ? lifetime : template.Lifetime;
        if (life > 0) scheduler.Delay(life, node.DestroyCall());
        return node;
    }
}

/// <summary>Animation settings of the special looks.</summary>
public sealed class ItemTween
{
    public bool m_useAnimator;
    public string m_blockAnimation = "Block Break";
    public float m_blockDuration = 0.2f;
    public string m_lineVAnimation = "LineV";
    public string m_lineHAnimation = "LineH";
    public string m_bombAnimation = "Bomb";

    public AnimationCurve? m_lineVCurv;
    public Vector2 m_lineVTweenPos = new(0.25f, 0.25f);
    public float m_lineVDuration = 0.3f;
    public AnimationCurve? m_lineHCurv;
    public Vector2 m_lineHTweenPos = new(0.25f, 0.25f);
    public float m_lineHDuration = 0.3f;
    public AnimationCurve? m_bombCurv;
    public Vector2 m_bombTweenPos = new(0.35f, 0.35f);
    public float m_bombDuration = 0.35f;
}
