/*
 * Shows the outcome of a level in one reusable panel. ShowClear, ShowFailed and ShowUnavailable
 * each begin with Open, which hides the panel to cancel earlier animation, then sets the title,
 * sound and entrance; after that they switch the star and goal rows, the detail text and the
 * buttons. SetScreenSize supplies the Fit scale that Open animates to. The panel attaches no click
 * handlers, so its owner has to wire the exposed buttons.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// The panel a level ends on, over a dimmed board: a ribbon with "Level clear" or "Level failed", the stars
/// earned (or the goals still open), the score, and the buttons to play on.
/// </summary>
public sealed class LevelEndPanel
{
    public static readonly Vector2 PanelSize = new(600f, 600f);
    /// <summary>
    /// Star i lights at StarDelay + i * StarStep after opening: 0.45, 0.73 and 1.01 seconds.
    /// </summary>
    private const float StarDelay = 0.45f;
    private const float StarStep = 0.28f;

    private readonly GameContext _context;
    /// <summary>
    /// The lit pictures, each a child of its empty slot, so hiding one shows the empty star
    /// beneath.
    /// </summary>
    private readonly Image[] _starOn = new Image[3];
    private readonly UiNode _starRow;
    private readonly UiNode _goalRow;
    private readonly Text _goalCaption;

    public LevelEndPanel(GameContext context, SceneNode parent)
    {
        _context = context;
        Root = Add(parent, new CanvasGroup("LevelEnd") { SortOrder = 20 });
        // The dim backdrop also keeps touches off the board beneath.
        Dim = Add(Root, new Image("Dim", "white") { Color = new Color(0.03f, 0.02f, 0.1f, 0.68f), RaycastTarget = true });

        Panel = Add(Root, new Image("ResultPanel", "panel") { Size = PanelSize, Color = PanelColor, RaycastTarget = true, SortOrder = 1 });
        Picture(Panel, "Inner", "panel", new Vector2(PanelSize.X - 56f, 380f), new Vector2(0f, 40f), new Color(0.14f, 0.12f, 0.34f, 0.9f));
        Ribbon = Picture(Panel, "Ribbon", "button", new Vector2(500f, 124f), new Vector2(0f, PanelSize.Y / 2f - 8f), ClearRibbon, 2);
        Title = Label(Panel, "TxtResult", "", new Vector2(480f, 90f), new Vector2(0f, PanelSize.Y / 2f - 2f), 54f, Color.White, 3);

        _starRow = Add(Panel, new UiNode("Stars") { Size = new Vector2(480f, 170f), LocalPosition = new Vector2(0f, 130f), SortOrder = 2 });
        var starPos = new[] { new Vector2(-150f, -12f), new Vector2(0f, 18f), new Vector2(150f, -12f) };
        var starSize = new[] { 128f, 160f, 128f };
        for (int i = 0; i < 3; i++)
        {
            var slot = Picture(_starRow, $"Star{i}", "star_empty", new Vector2(starSize[i], starSize[i]), starPos[i], Color.White);
            _starOn[i] = Picture(slot, "On", "star_full", slot.Size, Vector2.Zero, Color.White);
        }

        _goalRow = Add(Panel, new UiNode("GoalsLeft") { Size = new Vector2(500f, 130f), LocalPosition = new Vector2(0f, 118f), SortOrder = 2 });
        _goalCaption = Label(Panel, "GoalsCaption", "Goals left", new Vector2(480f, 40f), new Vector2(0f, 200f), 30f, CaptionColor, 2);

        Detail = Add(Panel, new Text("TxtResultDetail", "") { Size = new Vector2(520f, 120f), LocalPosition = new Vector2(0f, -48f), FontSize = 34f, SortOrder = 2 });

        Retry = LevelScreenUi.Button(Panel, "BtnRetry", "Retry", new Vector2(-130f, -225f), new Vector2(230f, 104f), BlueButton);
        // Continue and Next share one place on the right; the Show methods never leave both
        // active.
        Continue = LevelScreenUi.Button(Panel, "BtnContinue", "+5 Moves", new Vector2(130f, -225f), new Vector2(230f, 104f), GreenButton);
        Next = LevelScreenUi.Button(Panel, "BtnNext", "Next", new Vector2(130f, -225f), new Vector2(230f, 104f), GreenButton);
        Retry.SortOrder = Continue.SortOrder = Next.SortOrder = 3;
        // Needs the nodes above to exist; the panel starts hidden.
        Hide();
    }

    public CanvasGroup Root { get; }
    public Image Dim { get; }
    /// <summary>The panel itself; active while the level-end panel shows.</summary>
    public Image Panel { get; }
    public Image Ribbon { get; }
    public Text Title { get; }
    public Text Detail { get; }
    public Button Retry { get; }
    public Button Continue { get; }
    public Button Next { get; }
    public bool IsShown => Panel.Active;

    /// <summary>Stars drawn lit once the panel's animation is over (for a cleared level).</summary>
    public int StarsShown { get; private set; }

    /// <summary>The goals listed as still open (for a failed level): mission id and count left.</summary>
    public IReadOnlyList<(int id, string count)> GoalsShown => _goals;
    /// <summary>
    /// Copied from the goal objects when the panel opens, so later changes to those counts do not
    /// show here.
    /// </summary>
    private readonly List<(int id, string count)> _goals = new();

    /// <summary>The panel's scale on this screen (below 1 on a window too short for it).</summary>
    public float Fit { get; private set; } = 1f;

    /// <summary>Keeps the backdrop over the whole screen and the panel inside it.</summary>
    public void SetScreenSize(Vector2 size)
    {
        // The backdrop extends 20 units past each edge. The scale below needs 660 by 760 units for
        // full size: a 720 by 608 screen gives min(1, 1.09, 0.8) = 0.8.
        Dim.SetSize(size + new Vector2(40f, 40f));
        // Room for the ribbon above the panel and a margin all round.
        Fit = MathF.Min(1f, MathF.Min(size.X / (PanelSize.X + 60f), size.Y / (PanelSize.Y + 160f)));
        // While hidden, storing Fit is enough, since Open reads it.
        if (!IsShown) return;
        // An opening tween still running would end at the old Fit and overwrite the scale set
        // here.
        _context.Tweens.Kill(Panel);
        Panel.LocalScale = new Vector2(Fit, Fit);
    }

    /// <summary>
    /// The star count is clamped to 0..3 and reported by StarsShown at once, while the pictures
    /// light up one after another.
    /// </summary>
    public void ShowClear(int score, int stars, int movesLeft, bool hasNext)
    {
        // Has to come before the stars are scheduled: Open cancels the delayed calls that have
        // this panel as target.
        Open("Level clear", ClearRibbon, "Popup - Complete");
        _starRow.Active = true;
        _goalRow.Active = _goalCaption.Active = false;
        StarsShown = Math.Clamp(stars, 0, 3);
        var tweens = _context.Tweens;
        for (int i = 0; i < 3; i++)
        {
            var on = _starOn[i];
            // Cleared for all three slots before the check below, because an earlier win may have
            // left a star lit.
            on.Active = false;
            if (i >= StarsShown) continue;
            // A copy made inside the loop, so each delayed call keeps its own number; sounds count
            // from 1, slots from 0.
            int n = i + 1;
            // Bound to this panel, so Hide cancels stars that have not lit yet.
            tweens.DelayedCall(StarDelay + i * StarStep, () =>
            {
                on.Active = true;
                on.LocalScale = new Vector2(1.8f, 1.8f);
                on.Alpha = 0f;
                tweens.Scale(on, Vector2.One, 0.3f).SetEase(Ease.OutBack);
                tweens.Fade(on, 1f, 0.15f);
                _context.Audio.PlayEffect($"Popup - Complete Star {n}");
            }).SetTarget(this);
        }
        // The line about spare moves is added only when movesLeft is above zero.
        Detail.Value = $"<color=#C7CCFF>Score</color>\n<size=56><color=#FFD65E>{Number(score)}</color></size>"
            + (movesLeft > 0 ? $"\n<size=26><color=#C7CCFF>{Number(movesLeft)} moves to spare</color></size>" : "");
        Continue.Active = false;
        Next.Active = hasNext;
        // With no next level Retry moves to the middle instead of leaving a gap on the right.
        PlaceButtons(hasNext ? Next : null);
    }

    /// <summary>
    /// Lists the goals it is given without filtering them, so the caller must pass only those still
    /// open.
    /// </summary>
    public void ShowFailed(int score, IEnumerable<MissionObject> openGoals)
    {
        Open("Level failed", FailedRibbon, "Popup - Failed");
        _starRow.Active = false;
        FillGoals(openGoals);
        Detail.Value = $"<color=#C7CCFF>Score</color>\n<size=56><color=#FFD65E>{Number(score)}</color></size>";
        Continue.Active = true;
        Next.Active = false;
        PlaceButtons(Continue);
    }

    /// <summary>The level could not be opened: says so, with the reason, and offers to try again.</summary>
    public void ShowUnavailable(int level, string reason)
    {
        Open("Level unavailable", FailedRibbon, "Popup - Failed");
        _starRow.Active = false;
        _goalRow.Active = _goalCaption.Active = false;
        // Empties GoalsShown, so it does not report goals from an earlier failure.
        _goals.Clear();
        // the panel says which level; the reason need not say it again
        var prefix = $"Level {level}: ";
        // For level 12, "Level 12: no board" becomes "no board"; a reason without exactly this
        // prefix stays as it is.
        if (reason.StartsWith(prefix, StringComparison.Ordinal)) reason = reason[prefix.Length..];
        // Keeps the text to 60 characters: 60 pass unchanged, while 61 become the first 59 and an
        // ellipsis.
        if (reason.Length > 60) reason = reason[..59] + "…";
        Detail.Value = $"<color=#C7CCFF>Level {level} cannot be opened</color>\n<size=24><color=#C7CCFF>{reason}</color></size>";
        Continue.Active = false;
        Next.Active = false;
        PlaceButtons(null);
    }

    /// <summary>
    /// Killing by this object stops the stars still waiting; killing Root and Panel stops the
    /// entrance. It may be called when the panel is already hidden.
    /// </summary>
    public void Hide()
    {
        _context.Tweens.Kill(this);
        _context.Tweens.Kill(Root);
        _context.Tweens.Kill(Panel);
        Root.Active = false;
        Panel.Active = false;
    }

    /// <summary>
    /// The shared start of the three Show methods; they fill in the rest after it returns.
    /// </summary>
    private void Open(string title, Color ribbon, string sound)
    {
        // Clears what is left of an earlier showing before new tweens start on the same nodes.
        Hide();
        Root.Active = true;
        Panel.Active = true;
        Title.Value = title;
        Ribbon.Color = ribbon;
        _context.Audio.PlayEffect(sound);
        var tweens = _context.Tweens;
        Root.Alpha = 0f;
        tweens.FadeGroup(Root, 1f, 0.2f);
        // Grows from 60% of the fitted size: with Fit 0.8 the scale runs from 0.48 to 0.8.
        Panel.LocalScale = new Vector2(0.6f * Fit, 0.6f * Fit);
        tweens.Scale(Panel, new Vector2(Fit, Fit), 0.4f).SetEase(Ease.OutBack);
    }

    /// <summary>Retry on the left and the second button on the right, or Retry alone in the middle.</summary>
    private void PlaceButtons(Button? second)
    {
        // Only positions are set here; which buttons are active is the caller's choice.
        if (second == null)
        {
            Retry.LocalPosition = new Vector2(0f, -225f);
            return;
        }
        Retry.LocalPosition = new Vector2(-130f, -225f);
        second.LocalPosition = new Vector2(130f, -225f);
    }

    private void FillGoals(IEnumerable<MissionObject> openGoals)
    {
        // The goal nodes are built afresh on each call, so those of an earlier failure have to go
        // first.
        _goalRow.DestroyChildren();
        _goals.Clear();
        // Read once into a list, because the goals are walked twice and both passes must see the
        // same ones.
        var open = openGoals.ToList();
        foreach (var g in open) _goals.Add((g.m_missionId, g.m_textMissionCount.Value));
        bool any = _goals.Count > 0;
        _goalRow.Active = _goalCaption.Active = any;
        if (!any) return;
        const float entry = 100f;
        // Up to five goals fit the 500-wide row at full size; six need 600 and shrink to 500 / 600
        // = 0.83.
        float scale = MathF.Min(1f, _goalRow.Size.X / (_goals.Count * entry));
        int n = _goals.Count;
        int k = 0;
        foreach (var g in open)
        {
            // Spreads the entries evenly about the centre: three goals stand at -100, 0 and 100.
            // The spacing shrinks with the entries, so they neither overlap nor drift apart.
            var node = Add(_goalRow, new UiNode($"Goal_{g.m_missionId}")
            {
                Size = new Vector2(entry, 120f),
                LocalPosition = new Vector2((k - (n - 1) / 2f) * entry * scale, 0f),
                LocalScale = new Vector2(scale, scale),
            });
            Picture(node, "Slot", "circle", new Vector2(86f, 86f), new Vector2(0f, 16f), new Color(0.55f, 0.6f, 1f, 0.22f));
            Picture(node, "Icon", g.m_imageMission.Sprite ?? "white", new Vector2(72f, 72f), new Vector2(0f, 16f), Color.White);
            Label(node, "Count", g.m_textMissionCount.Value, new Vector2(entry, 36f), new Vector2(0f, -42f), 32f, Color.White);
            k++;
        }
    }
}
