using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Animation;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// What every popup of a run shares: the stack of open popups (opening order, top last), the clock its
/// animations run on, the sounds, and the analytics its opening is reported to. One per run, from
/// <see cref="Managers"/>; a test builds its own.
/// </summary>
public sealed class PopupHost : VxSingleton
{
    public const string OpenSound = "Popup - Common";
    public const string CloseSound = "Popup - Bye";

    public PopupHost(Scheduler scheduler, IAudio? audio = null, IAnalytics? analytics = null, ILog? log = null)
    {
        Scheduler = scheduler;
        Audio = audio ?? new SilentAudio();
        Analytics = analytics ?? new AnalyticsRecorder(log ?? new MemoryLog());
        Log = log ?? Orrivale.Engine.Services.Log.Default;
        Animations = new NamedAnimations(scheduler);
    }

    public Scheduler Scheduler { get; }
    public IAudio Audio { get; }
    public IAnalytics Analytics { get; }
    public ILog Log { get; }
    public NamedAnimations Animations { get; }

    /// <summary>The open popups in opening order; the last is on top. Never holds a closed popup.</summary>
    public readonly List<VxPopup> listPopup = new();

    public int GetPopupCount() => listPopup.Count;

    public VxPopup? Top => listPopup.Count > 0 ? listPopup[^1] : null;

    /// <summary>The back key with a popup open: the top popup decides. False when none is open.</summary>
    public bool BackButtonPressed()
    {
        var top = Top;
        if (top == null) return false;
        top.OnBackButtonPressed();
        return true;
    }

    /// <summary>The open popup of a type, if any (newest first).</summary>
    public T? Find<T>() where T : VxPopup => listPopup.OfType<T>().LastOrDefault();
}

/// <summary>
/// Base of every popup window. A popup builds its own tree in its constructor; <see cref="Create{T}"/> puts
/// it under a parent (the screen's popup layer), reports "ShowPopup_{class}" and pushes it on the stack.
/// <example>
/// A popup with a title, a text, two buttons and the close button:
/// <code>
/// public sealed class PopupExit : VxPopup
/// {
///     public PopupExit(PopupHost host, Action quit) : base(host)
///     {
///         var panel = Frame("Leave the game?", new Vector2(560, 380));
///         Message(panel, "Your progress is kept.");
///         AddButton(panel, "Quit", new Vector2(130, -110), PopupColors.Red, quit);
///         AddButton(panel, "Stay", new Vector2(-130, -110), PopupColors.Green, CloseWithAnimation);
///         AddCloseButton(panel);
///     }
///
///     // the back-key table: the exit popup does what its close button does
///     public override void OnBackButtonPressed() => CloseWithAnimation();
/// }
///
/// // on a screen:
/// var exit = VxPopup.Create(new PopupExit(host, quit), uiPopup); // (the game's own takes its services)
/// exit.onClose = () => log.Info("stayed");
/// </code>
/// </example>
/// The close button plays "Popup-Close" and "Popup - Bye", then closes the popup and runs
/// <see cref="onClose"/>. <see cref="Close"/> closes at once. A popup destroyed with its screen leaves the
/// stack by itself, so the back key then goes to the popup below.
/// </summary>
public abstract class VxPopup
{
    /// <summary>Size of the standard frame's buttons.</summary>
    public static readonly Vector2 ButtonSize = new(220f, 92f);

    private bool _started;
    private bool _closing;

    protected VxPopup(PopupHost host)
    {
        Host = host;
        Root = new PopupRoot(GetType().Name, this);
        Dim = Root.AddChild(new Image("Dim", "white") { Color = new Color(0f, 0f, 0f, 0.6f), RaycastTarget = true });
        Group = Root.AddChild(new CanvasGroup("Content"));
    }

    public PopupHost Host { get; }

    /// <summary>The popup's object: fills its parent; destroying it closes the popup.</summary>
    public UiNode Root { get; }

    /// <summary>The dark layer behind the popup: it also keeps the pointer off the screen beneath.</summary>
    public Image Dim { get; }

    /// <summary>Everything the popup shows; its animations play on this group.</summary>
    public CanvasGroup Group { get; }

    public bool isClosed { get; private set; }

    /// <summary>Runs after the popup closed through its close button (not after <see cref="Close"/> alone).</summary>
    public Action? onClose;

    /// <summary>Puts the popup under <paramref name="parent"/>, reports "ShowPopup_{class}", fills the
    /// parent, pushes it on the stack and opens it (sound and animation).</summary>
    public static T Create<T>(T popup, SceneNode parent) where T : VxPopup
    {
        popup.Root.SetParent(parent);
        popup.Host.Analytics.LogEvent("ShowPopup_" + popup.GetType().Name);
        popup.Activate();
        return popup;
    }

    private void Activate()
    {
        if (_started || isClosed) return;
        _started = true;
        Root.LocalScale = Vector2.One;
        Root.LocalPosition = Vector2.Zero;
        Fit();
        Host.listPopup.Add(this);
        Host.Audio.PlayEffect(PopupHost.OpenSound);
        Dim.Alpha = 0f;
        Host.Scheduler.Tweens.FadeImage(Dim, 0.6f, 0.2f);
        Host.Animations.Play(Group, NamedAnimations.PopupOpen);
        OnStart();
    }

    /// <summary>Makes the popup fill its parent again (the window was resized).</summary>
    public void Fit()
    {
        var size = Root.Parent is UiNode p ? p.Size : new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        Root.SetSize(size);
        Dim.SetSize(size + new Vector2(4f, 4f));
        Group.SetSize(size);
    }

    /// <summary>Runs once, when the popup is first shown.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs once, when the popup's object goes (closed, or destroyed with its screen).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Closes at once: off the stack, hidden, destroyed. Does nothing the second time.</summary>
    public virtual void Close()
    {
        if (isClosed) return;
        isClosed = true;
        Host.listPopup.Remove(this);
        Root.Active = false;
        Root.Destroy();
    }

    /// <summary>What the close button does: "Popup-Close" with "Popup - Bye", then <see cref="Close"/> and
    /// <see cref="onClose"/>. A second press while it plays is ignored.</summary>
    public void CloseWithAnimation()
    {
        if (isClosed || _closing) return;
        _closing = true;
        Host.Audio.PlayEffect(PopupHost.CloseSound);
        Host.Scheduler.Tweens.FadeImage(Dim, 0f, 0.25f);
        Host.Animations.Play(Group, NamedAnimations.PopupClose, () =>
        {
            Close();
            onClose?.Invoke();
        });
    }

    /// <summary>True from the close button's press until the popup is gone.</summary>
    public bool IsClosing => _closing && !isClosed;

    /// <summary>The back key while this popup is on top.</summary>
    public abstract void OnBackButtonPressed();

    internal void RootDestroyed()
    {
        if (!isClosed)
        {
            isClosed = true;
            Host.listPopup.Remove(this);
        }
        OnDestroy();
    }

    // ---- the standard frame: builders every popup may use ----

    /// <summary>The panel in the middle with a title ribbon; returns the panel to put the rest on.
    /// Positions on the panel are from its centre, y up.</summary>
    protected Image Frame(string title, Vector2 size)
    {
        var panel = Group.AddChild(new Image("Panel", "panel") { Size = size, Color = PopupColors.Panel, RaycastTarget = true });
        var ribbon = panel.AddChild(new Image("Ribbon", "button")
        {
            Size = new Vector2(MathF.Min(size.X - 40f, 440f), 84f), LocalPosition = new Vector2(0f, size.Y / 2f),
            Color = PopupColors.Ribbon, RaycastTarget = false, SortOrder = 1,
        });
        ribbon.AddChild(new Text("Title", title) { Size = ribbon.Size, FontSize = FitFontSize(title, ribbon.Size.X - 30f, 40f), Color = Color.White, LocalPosition = new Vector2(0f, 3f) });
        return panel;
    }

    /// <summary>A centred text on the panel, broken into lines that fit its width.</summary>
    protected Text Message(SceneNode panel, string text, Vector2? position = null, float fontSize = 32f, Vector2? size = null)
    {
        var area = size ?? new Vector2(((panel as UiNode)?.Size.X ?? 560f) - 60f, 150f);
        return panel.AddChild(new Text("Message", Wrap(text, area.X, fontSize))
        {
            Size = area, LocalPosition = position ?? new Vector2(0f, 30f), FontSize = fontSize, Color = PopupColors.Text, SortOrder = 1,
        });
    }

    /// <summary>A labelled button on the panel.</summary>
    protected Button AddButton(SceneNode panel, string label, Vector2 position, Color tint, Action onClick, Vector2? size = null)
    {
        var s = size ?? ButtonSize;
        var b = panel.AddChild(new Button("Btn" + label.Replace(" ", ""), "button") { Size = s, LocalPosition = position, Tint = tint, SortOrder = 2 });
        b.AddChild(new Text("Label", label) { Size = s, LocalPosition = new Vector2(0f, s.Y * 0.04f), FontSize = 36f, Color = Color.White });
        ButtonClickSound.Attach(b, Host.Audio);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>The round close button at the panel's top-right corner; it runs <see cref="CloseWithAnimation"/>.</summary>
    protected Button AddCloseButton(UiNode panel)
    {
        var b = panel.AddChild(new Button("BtnClose", "circle")
        {
            Size = new Vector2(76f, 76f), LocalPosition = new Vector2(panel.Size.X / 2f - 18f, panel.Size.Y / 2f - 18f),
            Tint = PopupColors.Red, SortOrder = 3,
        });
        b.AddChild(new Text("Label", "X") { Size = b.Size, FontSize = 38f, Color = Color.White });
        ButtonClickSound.Attach(b, Host.Audio);
        b.OnClick.AddListener(CloseWithAnimation);
        return b;
    }

    /// <summary>Breaks a text at spaces into lines of at most <paramref name="width"/> canvas units (text widgets
    /// do not wrap). Widths are reckoned from an average glyph of 0.56 em, a little wide for safety.</summary>
    public static string Wrap(string text, float width, float fontSize) =>
        WrapToGlyphs(text, Math.Max(1f, width / (fontSize * 0.56f)));

    /// <summary>As <see cref="Wrap"/>, with the line's length given in average glyphs.</summary>
    public static string WrapToGlyphs(string text, float perLine)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            float used = 0f;
            // Japanese, Chinese and Thai write without spaces: their runs break between characters
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries).SelectMany(w => Pieces(w, perLine)))
            {
                float w = Units(word), gap = IsJoined(word) ? 0f : 1f;
                // closing punctuation never starts a line: it stays with the character before it
                bool closing = IsJoined(word) && word.Length > 1 && "、。，．！？）」』".Contains(word[1]);
                if (line.Length > 0 && used + gap + w > perLine && !closing)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    used = 0f;
                }
                if (line.Length > 0 && !IsJoined(word)) { line.Append(' '); used += 1f; }
                line.Append(word.TrimStart('\u200B'));
                used += w;
            }
            lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }

    /// <summary>The font size, at most <paramref name="fontSize"/>, at which one line of text fits
    /// <paramref name="width"/> canvas units, reckoned as <see cref="Wrap"/> does: a long title in another
    /// language shrinks instead of running past its ribbon.</summary>
    public static float FitFontSize(string text, float width, float fontSize)
    {
        float units = Units(text);
        return units <= 0f ? fontSize : MathF.Min(fontSize, 0.99f * width / (units * 0.56f)); // a hair under, for float rounding
    }

    /// <summary>Width of a text in average-glyph units: a CJK or Hangul character is about two, a combining
    /// mark nothing.</summary>
    private static float Units(string s)
    {
        float u = 0f;
        foreach (var r in s.EnumerateRunes())
            u += System.Text.Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.Format
                ? 0f : IsWide(r.Value) ? 1.8f : 1f;
        return u;
    }

    private static bool IsWide(int c) => c is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    private static bool IsScriptWithoutSpaces(int c) => c is >= 0x0E00 and <= 0x0E7F or >= 0x3000 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    /// <summary>A word too long for a line, in a script written without spaces, cut into its characters (a
    /// mark stays with its letter); the pieces after the first are marked (a zero-width space) to join without
    /// a space.</summary>
    private static IEnumerable<string> Pieces(string word, float perLine)
    {
        if (Units(word) <= perLine || !word.EnumerateRunes().Any(r => IsScriptWithoutSpaces(r.Value)))
        {
            yield return word;
            yield break;
        }
        var piece = new System.Text.StringBuilder();
        bool first = true;
        foreach (var r in word.EnumerateRunes())
        {
            bool mark = System.Text.Rune.GetUnicodeCategory(r) == System.Globalization.UnicodeCategory.NonSpacingMark;
            // one character at a time, a mark always with its letter
            if (!mark && piece.Length > 0)
            {
                yield return (first ? "" : "\u200B") + piece;
                piece.Clear();
                first = false;
            }
            piece.Append(r.ToString());
        }
        if (piece.Length > 0) yield return (first ? "" : "\u200B") + piece;
    }

    private static bool IsJoined(string piece) => piece.Length > 0 && piece[0] == '\u200B';

    private sealed class PopupRoot(string name, VxPopup popup) : UiNode(name)
    {
        protected override void OnDestroyed() => popup.RootDestroyed();
    }
}

/// <summary>The popup frame's colours.</summary>
public static class PopupColors
{
    public static readonly Color Panel = new(0.3f, 0.27f, 0.62f, 1f);
    public static readonly Color Ribbon = new(1f, 0.56f, 0.16f, 1f);
    public static readonly Color Text = new(0.95f, 0.95f, 1f, 1f);
    public static readonly Color Green = new(0.3f, 0.8f, 0.36f, 1f);
    public static readonly Color Blue = new(0.28f, 0.55f, 0.98f, 1f);
    public static readonly Color Red = new(0.9f, 0.27f, 0.33f, 1f);
}
