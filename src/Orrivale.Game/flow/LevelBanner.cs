/*
 * Shows a timed announcement over the board in one of two looks that share a single set of nodes.
 * Show stops whatever ran before, sets words, sizes and colours for the chosen look, starts the
 * entrance, and schedules a delayed call that plays the exit and ends in Close. The tweens and
 * that call are bound to this object or to nodes that Kill names, so a new Show or a Close can
 * interrupt at any moment. Root.Active is the shown state.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// The level screen's announcements over the board: the bonus-time ribbon across the whole width, and the
/// smaller five-moves warning. Neither takes the pointer, so play goes on beneath them.
/// </summary>
public sealed class LevelBanner
{
    public enum Style { Ribbon, Warning }

    /// <summary>
    /// Full height of the ribbon; the gold edges sit at half of it, 105 above and below the centre.
    /// </summary>
    private const float RibbonHeight = 210f;
    private readonly GameContext _context;
    private readonly Image _edgeTop;
    private readonly Image _edgeBottom;

    public LevelBanner(GameContext context, SceneNode parent)
    {
        _context = context;
        Root = Add(parent, new CanvasGroup("Banner") { SortOrder = 10, BlocksRaycasts = false });
        Ribbon = Picture(Root, "Ribbon", "white", new Vector2(800f, RibbonHeight), Vector2.Zero, Color.White);
        _edgeTop = Picture(Root, "EdgeTop", "white", new Vector2(800f, 6f), new Vector2(0f, RibbonHeight / 2f), Gold, 1);
        _edgeBottom = Picture(Root, "EdgeBottom", "white", new Vector2(800f, 6f), new Vector2(0f, -RibbonHeight / 2f), Gold, 1);
        Label = Add(Root, new Text("Label", "") { Size = new Vector2(700f, 110f), FontSize = 84f, Color = Gold, SortOrder = 2 });
        SubLabel = Add(Root, new Text("SubLabel", "") { Size = new Vector2(700f, 40f), FontSize = 30f, SortOrder = 2 });
        // Runs last because it touches the nodes created above; the banner starts hidden.
        Close();
    }

    public CanvasGroup Root { get; }
    public Image Ribbon { get; }
    /// <summary>The announcement's words; active while the banner shows.</summary>
    public Text Label { get; }
    public Text SubLabel { get; }
    public bool IsShown => Root.Active;

    /// <summary>Width of the screen the ribbon spans.</summary>
    public float ScreenWidth { get; set; } = Canvas.ReferenceWidth;

    /// <summary>Shows the banner centred on a point of its parent for the given seconds, then fades it out.</summary>
    public void Show(Style style, string text, string sub, Vector2 at, float seconds)
    {
        var tweens = _context.Tweens;
        // Also drops the delayed exit of an earlier announcement, which would otherwise close this
        // one too early.
        Kill();
        Root.Active = true;
        Label.Active = true;
        Root.Alpha = 0f;
        Root.LocalPosition = at;
        Label.Value = text;
        SubLabel.Value = sub;
        SubLabel.Active = sub.Length > 0;

        bool ribbon = style == Style.Ribbon;
        _edgeTop.Active = _edgeBottom.Active = ribbon;
        if (ribbon)
        {
            // The ribbon reaches 20 units past the screen on each side, so its ends stay out of
            // sight.
            float w = ScreenWidth + 40f;
            Ribbon.Sprite = "white";
            Ribbon.SetSize(new Vector2(w, RibbonHeight));
            Ribbon.Color = new Color(0.36f, 0.15f, 0.62f, 0.88f);
            _edgeTop.SetSize(new Vector2(w, 6f));
            _edgeBottom.SetSize(new Vector2(w, 6f));
            Label.FontSize = 84f;
            Label.Color = Gold;
            // a second line of words moves everything up a little
            int lines = sub.Length == 0 ? 0 : sub.Split('\n').Length;
            // No second line leaves the label at 0, one line lifts it to 22, and two or more lift
            // it to 38.
            Label.LocalPosition = new Vector2(0f, lines == 0 ? 0f : lines == 1 ? 22f : 38f);
            // Each line gets 40 units: "a\nb" makes two lines and a box 80 high. Math.Max keeps
            // the box at 40 when there is no text.
            SubLabel.SetSize(new Vector2(700f, 40f * Math.Max(1, lines)));
            SubLabel.LocalPosition = new Vector2(0f, lines > 1 ? -46f : -54f);
        }
        else
        {
            Ribbon.Sprite = "button";
            Ribbon.SetSize(new Vector2(460f, 120f));
            Ribbon.Color = OrangeButton;
            Label.FontSize = 48f;
            Label.Color = Color.White;
            Label.LocalPosition = new Vector2(0f, 6f);
        }

        tweens.FadeGroup(Root, 1f, 0.15f);
        if (ribbon)
        {
            // The ribbon opens from a line, the words sweep in from the right and leave to the left.
            Ribbon.LocalScale = new Vector2(1f, 0.05f);
            tweens.Scale(Ribbon, Vector2.One, 0.25f).SetEase(Ease.OutBack);
            // Has to follow the placing above, because SweepIn takes the label's current position
            // as the place to land.
            SweepIn(Label, 0.05f);
            SweepIn(SubLabel, 0.12f);
            // The wait counts from the call to Show, so the entrance is part of it. With this
            // object as target, Kill can cancel it.
            tweens.DelayedCall(seconds, () =>
            {
                tweens.LocalMove(Label, new Vector2(-ScreenWidth, Label.LocalPosition.Y), 0.35f).SetEase(Ease.InBack);
                tweens.LocalMove(SubLabel, new Vector2(-ScreenWidth, SubLabel.LocalPosition.Y), 0.35f).SetEase(Ease.InBack);
                tweens.Scale(Ribbon, new Vector2(1f, 0.05f), 0.3f).SetDelay(0.1f).SetEase(Ease.InQuad);
                // This fade ends 0.45 s into the exit, after the words (0.35 s) and the ribbon
                // (0.4 s), so Close cuts no movement short.
                tweens.FadeGroup(Root, 0f, 0.3f).SetDelay(0.15f).OnComplete(Close);
            }).SetTarget(this);
        }
        else
        {
            Root.LocalScale = new Vector2(0.4f, 0.4f);
            tweens.Scale(Root, Vector2.One, 0.3f).SetEase(Ease.OutBack);
            // Waits the 0.3 s in which Root grows to full size, so the two scale effects follow
            // each other.
            tweens.PunchScale(Label, new Vector2(0.15f, 0.15f), 0.4f).SetDelay(0.3f);
            tweens.DelayedCall(seconds, () =>
            {
                tweens.Scale(Root, new Vector2(1.15f, 1.15f), 0.3f);
                tweens.FadeGroup(Root, 0f, 0.3f).OnComplete(Close);
            }).SetTarget(this);
        }
    }

    /// <summary>
    /// Remembers where the text stands, moves it one screen width to the right and tweens it back.
    /// The later the delay, the longer it waits out there, so the second line trails the first.
    /// </summary>
    private void SweepIn(Text text, float delay)
    {
        var end = text.LocalPosition;
        text.LocalPosition = new Vector2(ScreenWidth, end.Y);
        _context.Tweens.LocalMove(text, end, 0.4f).SetDelay(delay).SetEase(Ease.OutBack);
    }

    /// <summary>Hides the banner at once.</summary>
    public void Close()
    {
        Kill();
        Root.Active = false;
        Label.Active = false;
    }

    /// <summary>
    /// Stops the delayed exit and the node tweens, then puts the scales back to one. A tween
    /// stopped half-way can leave a node squashed, and the next style may not set that scale
    /// itself, so the reset comes after the kills.
    /// </summary>
    private void Kill()
    {
        var tweens = _context.Tweens;
        tweens.Kill(this);
        tweens.Kill(Root);
        tweens.Kill(Ribbon);
        tweens.Kill(Label);
        tweens.Kill(SubLabel);
        Root.LocalScale = Vector2.One;
        Ribbon.LocalScale = Vector2.One;
        Label.LocalScale = Vector2.One;
    }
}
