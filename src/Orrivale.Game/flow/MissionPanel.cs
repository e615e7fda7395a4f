using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>One entry of the mission panel: the mission's icon, its count and the tick shown when it is done.</summary>
public sealed class MissionObject
{
    internal MissionObject(UiNode node, Image icon, Text count, Image checker)
    {
        Node = node;
        m_imageMission = icon;
        m_textMissionCount = count;
        m_missionChecker = checker;
        node.UserData = this;
    }

    public UiNode Node { get; }
    public int m_missionId;
    public Image m_imageMission;
    public Text m_textMissionCount;
    public Image m_missionChecker;

    public bool IsDone => m_missionChecker.Active;
    /// <summary>Dimmed: the mission belongs to a map not yet begun.</summary>
    public bool IsWaiting { get; internal set; }
    public override string ToString() => $"MissionObject({m_missionId}: {m_textMissionCount.Value}{(IsDone ? ", done" : "")}{(IsWaiting ? ", waiting" : "")})";
}

/// <summary>
/// The level screen's mission panel: one entry per mission, in a row. The level screen hosts it (its
/// <see cref="Node"/> goes on the screen's canvas) and attaches it to the board, which then fills it when a
/// level starts and flies mission items to its icons. The row always fits the panel's rectangle: a few
/// entries spread out a little, many entries shrink together.
/// </summary>
public sealed class MissionPanel
{
    public const float EntryWidth = 110f;
    public const float EntryHeight = 120f;
    public const float IconSize = 76f;
    /// <summary>Entries never stand further apart than this, however wide the panel.</summary>
    public const float MaxEntrySpacing = EntryWidth * 1.35f;

    private readonly GameContext _context;
    private PuzzleManager? _puzzle;

    public MissionPanel(GameContext context, SceneNode? parent = null)
    {
        _context = context;
        // In a frame the panel fills it; elsewhere it has room for three entries until told otherwise.
        var size = parent is UiNode frame ? frame.Size : new Vector2(EntryWidth * 3, EntryHeight);
        Node = new UiNode("MissionBoard") { Size = size };
        Entries = new UiNode("Missions") { Size = Node.Size };
        Node.AddChild(Entries);
        parent?.AddChild(Node);
    }

    /// <summary>The panel (the screen's mission board).</summary>
    public UiNode Node { get; }
    /// <summary>Parent of the entries.</summary>
    public UiNode Entries { get; }
    /// <summary>The screen's level label; the panel writes the level number into it when it is filled.</summary>
    public Text? txtLevel;
    public List<MissionObject> m_missionObjects { get; } = new();

    /// <summary>Hooks the panel to a board: the board reports to it, and each level start refills it from the
    /// level's missions (summed over its maps).</summary>
    public void Attach(PuzzleManager puzzle)
    {
        if (_puzzle == puzzle) return;
        Detach();
        _puzzle = puzzle;
        puzzle.m_missionBoard = this;
        puzzle.OnGameStarting += Refill;
        puzzle.OnGameStarted += RefreshInPlay;
    }

    public void Detach()
    {
        if (_puzzle == null) return;
        _puzzle.OnGameStarting -= Refill;
        _puzzle.OnGameStarted -= RefreshInPlay;
        if (_puzzle.m_missionBoard == this) _puzzle.m_missionBoard = null;
        _puzzle = null;
    }

    private void Refill()
    {
        if (_puzzle == null) return;
        InitMissionParent();
        foreach (var mission in _puzzle.LevelManager.GetAllUniqueMissions()) SetMission(mission);
    }

    /// <summary>Empties the panel.</summary>
    public void InitMissionParent()
    {
        foreach (var entry in m_missionObjects)
        {
            _context.Tweens.Kill(entry.Node);
            entry.Node.Destroy();
        }
        m_missionObjects.Clear();
    }

    /// <summary>Adds the entry of one mission: its icon, its target, the tick when nothing is left.</summary>
    public MissionObject SetMission(MissionData mission)
    {
        if (txtLevel != null && _puzzle != null) txtLevel.Value = $"Lv. {_puzzle.LevelManager.currentLevel}";
        var pool = _context.SpritePool;
        // a group, so an entry of a map not yet begun dims as a whole
        var node = new CanvasGroup($"Mission_{mission.id}") { Size = new Vector2(EntryWidth, EntryHeight), BlocksRaycasts = false };
        // A soft round slot behind the icon, so icons of every shape read as one row.
        var slot = new Image("Slot", "circle")
        {
            Size = new Vector2(IconSize + 10f, IconSize + 10f),
            LocalPosition = new Vector2(0f, 16f),
            RaycastTarget = false,
            Color = new Color(0.55f, 0.6f, 1f, 0.22f),
        };
        node.AddChild(slot);
        var icon = new Image("Icon", pool.GetSprite(mission.spMission))
        {
            Size = new Vector2(IconSize, IconSize),
            LocalPosition = new Vector2(0f, 16f),
            RaycastTarget = false,
        };
        var count = new Text("Count", Define.Number(mission.target))
        {
            Size = new Vector2(EntryWidth, 36f),
            LocalPosition = new Vector2(0f, -42f),
            FontSize = 32f,
        };
        var checker = new Image("Checker", pool.GetSprite(pool.spMissionChecker))
        {
            Size = new Vector2(44f, 44f),
            LocalPosition = new Vector2(32f, -8f),
            RaycastTarget = false,
            SortOrder = 1,
        };
        node.AddChild(icon);
        node.AddChild(count);
        node.AddChild(checker);
        var entry = new MissionObject(node, icon, count, checker) { m_missionId = mission.id };
        checker.Active = mission.target == 0;
        Entries.AddChild(node);
        m_missionObjects.Add(entry);
        Layout();
        RefreshInPlay(entry);
        return entry;
    }

    /// <summary>Alpha of the entry of a mission whose map has not begun.</summary>
    public const float WaitingAlpha = 0.38f;

    /// <summary>On a level of several maps, entries whose id the map in play does not ask for, but a later map
    /// does, wait dimmed: they neither count nor tick until their map begins.</summary>
    public void RefreshInPlay()
    {
        foreach (var e in m_missionObjects) RefreshInPlay(e);
    }

    private void RefreshInPlay(MissionObject entry)
    {
        entry.IsWaiting = _puzzle is { } pm && !pm.LevelManager.IsMissionItem(entry.m_missionId, pm.CurrentMapIndex)
                          && pm.LevelManager.GetMissionAllCount(entry.m_missionId) > 0;
        ((CanvasGroup)entry.Node).Alpha = entry.IsWaiting ? WaitingAlpha : 1f;
    }

    /// <summary>Shows a new count on the entry of that id (nothing if the panel has none): the tick at 0 with
    /// its sound, and a punch either way.</summary>
    public void SetMissionCount(int id, int count)
    {
        var entry = Find(id);
        if (entry == null) return;
        var text = Define.Number(count);
        // a waiting entry does not count: nothing moves on it
        if (entry.IsWaiting && entry.m_textMissionCount.Value == text) return;
        entry.m_textMissionCount.Value = text;
        bool done = count == 0;
        if (done) _context.Audio.PlayEffect("Mission Complete");
        entry.m_missionChecker.Active = done;
        var tweens = _context.Tweens;
        tweens.Kill(entry.Node);
        entry.Node.LocalScale = Vector2.One;
        tweens.PunchScale(entry.Node, new Vector2(0.2f, 0.2f), 0.3f);
    }

    /// <summary>Shows a count on the entry of that id without the sound: the tick at 0, a punch when it changed.</summary>
    public void ShowMissionCount(int id, int count)
    {
        var entry = Find(id);
        if (entry == null) return;
        var text = Define.Number(count);
        bool changed = entry.m_textMissionCount.Value != text;
        entry.m_textMissionCount.Value = text;
        entry.m_missionChecker.Active = count == 0;
        if (!changed) return;
        var tweens = _context.Tweens;
        tweens.Kill(entry.Node);
        entry.Node.LocalScale = Vector2.One;
        tweens.PunchScale(entry.Node, new Vector2(0.2f, 0.2f), 0.3f);
    }

    public MissionObject? Find(int id) => m_missionObjects.Find(e => e.m_missionId == id);

    /// <summary>Where a mission item must fly to reach the icon of that id (the panel itself if it has no such
    /// entry), as a position in the board's world seen through the camera.</summary>
    public Vector2 IconWorldPosition(int id, Camera camera)
    {
        SceneNode target = (SceneNode?)Find(id)?.m_imageMission ?? Node;
        var root = target;
        while (root.Parent != null) root = root.Parent;
        var point = target.WorldPosition;
        if (root is Canvas canvas)
            return camera.ScreenToWorld(canvas.CanvasToScreen(canvas.InverseTransformPoint(point)));
        return point;
    }

    /// <summary>Gives the panel a new rectangle (canvas units) and fits the entries into it again.</summary>
    public void SetArea(Vector2 size)
    {
        Node.SetSize(size);
        Layout();
    }

    /// <summary>The scale the entries are drawn at for a count of entries in a panel of that size: 1 while
    /// they fit side by side, smaller when they would not.</summary>
    public static float FitScale(int count, Vector2 panel)
    {
        if (count <= 0) return 1f;
        float s = MathF.Min(1f, panel.X / (count * EntryWidth));
        return MathF.Max(0f, MathF.Min(s, panel.Y / EntryHeight));
    }

    /// <summary>Lays the row out: centred, evenly spaced, all entries inside the panel.</summary>
    public void Layout()
    {
        int n = m_missionObjects.Count;
        var panel = Node.Size;
        float scale = FitScale(n, panel);
        // The entries keep their own scale (their punch works on it); the row scales as a whole.
        Entries.LocalScale = new Vector2(scale, scale);
        float spacing = n > 0 && scale > 0f ? MathF.Min(MaxEntrySpacing, panel.X / scale / n) : EntryWidth;
        spacing = MathF.Max(spacing, EntryWidth);
        Entries.SetSize(new Vector2(Math.Max(n, 1) * spacing, EntryHeight));
        for (int i = 0; i < n; i++)
            m_missionObjects[i].Node.LocalPosition = new Vector2((i - (n - 1) / 2f) * spacing, 0f);
    }
}
