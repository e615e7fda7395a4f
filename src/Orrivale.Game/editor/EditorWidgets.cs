/*
 * Supplies the editor panel's widgets: a scrolling grid, tool toggles, a labelled number input,
 * and the shared colours and builders. ScrollList places the children of its Content node in
 * cells, and adding, clearing or resizing ends in Relayout, which also brings the scroll back into
 * range. The tool classes wrap a Toggle instead of deriving from it, so a caller puts m_toggle
 * into a list and keeps the wrapper for its ids. Nothing here changes a level: MapEditor attaches
 * the listeners that do.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// A clipped list that scrolls by drag and wheel, its children laid out in a grid of equal cells from the
/// top left. Unlike the virtualised scroll view every child exists, so toggles keep their own state.
/// </summary>
public sealed class ScrollList : UiNode, IDragHandler, IScrollHandler
{
    private float _scrollY;
    private float _lastY;
    private bool _dragging;

    public ScrollList(string name, Vector2 size, Vector2 cell) : base(name)
    {
        RaycastTarget = true;
        ClipChildren = true;
        // Set before SetSize, because a resize can run Relayout, which reads the cell size.
        Cell = cell;
        Content = AddChild(new UiNode("Content") { Size = size });
        SetSize(size);
    }

    public UiNode Content { get; }
    public Vector2 Cell { get; set; }
    public float Spacing { get; set; } = 6f;

    /// <summary>
    /// n cells need n widths but only n - 1 gaps, hence the extra Spacing on the left of the
    /// division. A list 700 wide with cells of 72 and gaps of 6 gives 706 / 78, so 9 columns. A
    /// cell wider than the list still gets one column.
    /// </summary>
    public int Columns => Math.Max(1, (int)((Size.X + Spacing) / (Cell.X + Spacing)));
    public float ContentHeight
    {
        get
        {
            // Rounds up: with 9 columns, 10 children take 2 rows and 0 children take none. Five
            // rows of tools are 5 * 78 + 6 = 396 high, so a list 338 high can scroll by 58.
            int rows = (Content.Children.Count + Columns - 1) / Columns;
            return rows * (Cell.Y + Spacing) + Spacing;
        }
    }
    public float MaxScroll => MathF.Max(0f, ContentHeight - Size.Y);

    public float ScrollY
    {
        get => _scrollY;
        set
        {
            // Math.Clamp lets NaN through, so it is turned into 0 first. The upper limit is worked
            // out at each assignment from the children present then. Y points up, so a larger
            // scroll lifts Content and uncovers later rows.
            _scrollY = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxScroll);
            Content.LocalPosition = new Vector2(0f, _scrollY);
        }
    }

    public T Add<T>(T item) where T : SceneNode
    {
        Content.AddChild(item);
        Relayout();
        return item;
    }

    public void Clear()
    {
        Content.DestroyChildren();
        Relayout();
    }

    /// <summary>Places every child in its grid cell (call after removing children).</summary>
    public void Relayout()
    {
        int cols = Columns;
        // The grid is centred as a block: 9 tool columns are 696 wide, so the first cell's centre
        // lies at -348 + 36 = -312. A short last row keeps to the columns from the left.
        float width = cols * Cell.X + (cols - 1) * Spacing;
        int i = 0;
        foreach (var child in Content.Children)
        {
            // A destroyed child that is still listed takes no cell, so the ones after it close the
            // gap.
            if (child.IsDestroyed) continue;
            int row = i / cols, col = i % cols;
            child.LocalPosition = new Vector2(-width / 2f + Cell.X / 2f + col * (Cell.X + Spacing),
                Size.Y / 2f - Spacing - Cell.Y / 2f - row * (Cell.Y + Spacing));
            i++;
        }
        Content.SetSize(Size);
        // Assigned through the property so that the old scroll is clamped again when the content
        // has become shorter or the list taller.
        ScrollY = _scrollY;
    }

    protected override void OnRectChanged()
    {
        // Content is null until the constructor has added it, so a size change reported earlier is
        // passed over.
        if (Content != null) Relayout();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        // Starts from the press and not from the current position, so the first OnDrag also makes
        // up the distance moved before the drag began. Positions are in this node's space, which
        // removes the panel's scale and does not move with Content.
        _lastY = InverseTransformPoint(e.PressPosition).Y;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        float y = InverseTransformPoint(e.Position).Y;
        ScrollY += y - _lastY;
        // Updated even when the scroll is at its limit, so turning back after an overshoot moves
        // the list at once.
        _lastY = y;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>
    /// One unit of wheel is half a row, which is 39 for tool cells; a positive amount goes towards
    /// later rows.
    /// </summary>
    public void OnScroll(float amount) => ScrollY += amount * (Cell.Y + Spacing) * 0.5f;
}

/// <summary>A tool button: a toggle with a picture and a frame that shows while it is on.</summary>
public class ToolToggle
{
    public ToolToggle(string name, string? picture, string? caption, Vector2 size, ToggleGroup? group)
    {
        m_toggle = new Toggle(name) { Sprite = "panel", Size = size, Tint = EditorUi.ToolColor };
        Picture = m_toggle.AddChild(new Image("Picture", picture) { Size = size * 0.78f, RaycastTarget = false, SortOrder = 1 });
        // The node exists even without a picture, so holders of Picture need no null test. A
        // caption is then centred and larger, while under a picture it sits at the lower edge.
        if (picture == null) Picture.Active = false;
        if (caption != null)
            EditorUi.Label(m_toggle, "Caption", caption, new Vector2(size.X, 26f), new Vector2(0f, picture == null ? 0f : -size.Y / 2f + 12f), picture == null ? 22f : 18f, Color.White, 3);
        m_toggle.Checkmark = m_toggle.AddChild(new Image("On", "map_selector") { Size = size + new Vector2(6f, 6f), Color = EditorUi.Gold, RaycastTarget = false, SortOrder = 2 });
        if (group != null) m_toggle.Group = group;
    }

    public Toggle m_toggle;
    public Image Picture { get; }
}

/// <summary>A piece tool: a colour (or goal id) and a kind.</summary>
public sealed class BlockButton : ToolToggle
{
    public BlockButton(int blockIndex, BlockType blockType, string? picture, ToggleGroup group)
        : base($"Block_{blockIndex}_{blockType}", picture, null, EditorUi.ToolSize, group)
    {
        m_blockIndex = blockIndex;
        m_blockType = blockType;
    }

    public int m_blockIndex;
    public BlockType m_blockType;
}

/// <summary>An obstacle tool: a catalogue entry named by its id and hit points.</summary>
public sealed class ObstacleButton : ToolToggle
{
    /// <summary>
    /// The caption shows the hit points only from 2 upwards.
    /// </summary>
    public ObstacleButton(Obstacle entry, string? picture, ToggleGroup group)
        : base($"Obstacle_{entry.m_obstacleId}_{entry.m_obstacleHp}", picture, entry.m_obstacleHp > 1 ? $"{entry.m_obstacleHp}" : null, EditorUi.ToolSize, group)
    {
        m_obstacleId = entry.m_obstacleId;
        m_obstacleHp = entry.m_obstacleHp;
        Name = entry.m_name;
    }

    public int m_obstacleId;
    public int m_obstacleHp;
    public string Name { get; }
}

/// <summary>A mission toggle of one map: an id, its picture and the count the mission asks for.</summary>
public sealed class ObstacleToggle : ToolToggle
{
    /// <summary>
    /// The empty caption matters: with null the base class would build no label, and the lookup
    /// below would throw. No group is passed, so several missions can be on together.
    /// </summary>
    public ObstacleToggle(int obstacleId, string? picture)
        : base($"Mission_{obstacleId}", picture, "", EditorUi.MissionSize, null)
    {
        m_obstacleId = obstacleId;
        m_obstacleImage = Picture;
        CountLabel = (Text)m_toggle.Children.First(c => c.Name == "Caption");
        // Sets the place for both cases, since the base class centres the caption when there is no
        // picture: -42 + 12 = -30.
        CountLabel.LocalPosition = new Vector2(0f, -EditorUi.MissionSize.Y / 2f + 12f);
        SetCount(0);
    }

    public int m_obstacleId = -1;
    public int m_missionCount;
    public Image m_obstacleImage;
    /// <summary>
    /// Null while the toggle is off; MapEditor creates and destroys it as the toggle changes.
    /// </summary>
    public InputList? m_inputField;
    public Text CountLabel { get; }

    /// <summary>
    /// Changes this widget alone. The candidate count and the mission record are kept in step by
    /// MapEditor.
    /// </summary>
    public void SetCount(int count)
    {
        m_missionCount = count;
        CountLabel.Value = count > 0 ? $"×{count}" : "";
    }
}

/// <summary>A labelled number input.</summary>
public sealed class InputList
{
    public InputList(string title, int value, Vector2 size, int obstacleId = -1)
    {
        Node = new UiNode($"Input_{title}") { Size = size };
        m_obstacleId = obstacleId;
        m_title = EditorUi.Label(Node, "Title", title, new Vector2(size.X - 120f, size.Y), new Vector2(-60f, 0f), 22f, Color.White);
        m_title.Alignment = TextAlign.Left;
        m_inputField = EditorUi.NumberField(Node, "Field", new Vector2(size.X / 2f - 56f, 0f), new Vector2(108f, size.Y - 6f));
        m_inputField.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public UiNode Node { get; }
    public int m_obstacleId = -1;
    public Text m_title;
    public InputField m_inputField;
}

/// <summary>The editor's colours and widget builders.</summary>
public static class EditorUi
{
    public static readonly Color PanelColor = new(0.12f, 0.11f, 0.26f, 1f);
    public static readonly Color ToolColor = new(0.24f, 0.23f, 0.45f, 1f);
    public static readonly Color FieldColor = new(0.06f, 0.06f, 0.16f, 1f);
    public static readonly Color ButtonColor = new(0.28f, 0.55f, 0.98f, 1f);
    public static readonly Color TestColor = new(0.3f, 0.8f, 0.36f, 1f);
    public static readonly Color WarnColor = new(0.93f, 0.3f, 0.38f, 1f);
    public static readonly Color Caption = new(0.78f, 0.8f, 1f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.37f, 1f);
    public static readonly Color Good = new(0.55f, 0.95f, 0.55f, 1f);
    public static readonly Vector2 ToolSize = new(72f, 72f);
    public static readonly Vector2 MissionSize = new(72f, 84f);

    public static Text Label(SceneNode parent, string name, string value, Vector2 size, Vector2 pos, float fontSize, Color color, int order = 0)
    {
        var t = new Text(name, value) { Size = size, LocalPosition = pos, FontSize = fontSize, Color = color, SortOrder = order, RaycastTarget = false };
        parent.AddChild(t);
        return t;
    }

    public static Button Button(SceneNode parent, string name, string label, Vector2 pos, Vector2 size, Color tint, Action onClick)
    {
        var b = new Button(name, "button") { Size = size, LocalPosition = pos, Tint = tint, SortOrder = 1 };
        parent.AddChild(b);
        Label(b, "Label", label, size, new Vector2(0f, 2f), 22f, Color.White, 1);
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static InputField NumberField(SceneNode parent, string name, Vector2 pos, Vector2 size)
    {
        // Seven characters keep typed numbers at 9999999 or below, well inside an int.
        var f = new InputField(name) { Sprite = "panel", Tint = FieldColor, ContentType = InputContentType.IntegerNumber, CharacterLimit = 7, SortOrder = 1 };
        f.SetSize(size);
        f.LocalPosition = pos;
        f.TextComponent.FontSize = 24f;
        f.TextComponent.Color = Color.White;
        f.TextComponent.Alignment = TextAlign.Center;
        f.Placeholder.FontSize = 24f;
        f.Placeholder.Alignment = TextAlign.Center;
        f.Placeholder.Value = "–";
        parent.AddChild(f);
        return f;
    }

    public static Toggle Switch(SceneNode parent, string name, string label, Vector2 pos, Vector2 size, bool isOn)
    {
        var t = new Toggle(name, isOn) { Sprite = "button", Size = size, LocalPosition = pos, Tint = ToolColor, SortOrder = 1 };
        parent.AddChild(t);
        t.Checkmark = t.AddChild(new Image("On", "button") { Size = size, Color = new Color(0.3f, 0.8f, 0.36f, 1f), RaycastTarget = false, SortOrder = 1 });
        Label(t, "Label", label, size, new Vector2(0f, 2f), 22f, Color.White, 2);
        return t;
    }
}
