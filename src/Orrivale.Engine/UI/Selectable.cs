using System.Numerics;

namespace Orrivale.Engine.UI;

/// <summary>One pointer event as the UI sees it. Positions are in the UI tree's root frame.</summary>
public sealed class PointerEventData
{
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event, root-frame units.</summary>
    public Vector2 Delta { get; internal set; }
    public double Time { get; internal set; }
    public double PressTime { get; internal set; }
    /// <summary>Raycast target under the pointer now, and the one pressed.</summary>
    public UiNode? Target { get; internal set; }
    public UiNode? PressTarget { get; internal set; }
    /// <summary>The event system delivering the event (widgets take focus through it).</summary>
    public IUiFocus? Focus { get; internal set; }
}

/// <summary>Keyboard focus, held by at most one input field.</summary>
public interface IUiFocus
{
    InputField? Focused { get; }
    void SetFocus(InputField? field);
}

/// <summary>Receives press, release and click. The nearest such node at or above the hit target gets them.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEventData e);
    /// <summary>The press ends: released anywhere, or taken over by a drag.</summary>
    void OnPointerUp(PointerEventData e);
    /// <summary>Released over the pressed handler without a drag in between.</summary>
    void OnPointerClick(PointerEventData e);
}

/// <summary>Receives drags that pass the drag threshold; the nearest one at or above the pressed target.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

/// <summary>Receives the mouse wheel (positive: content moves up, as wheel-down does).</summary>
public interface IScrollHandler
{
    void OnScroll(float amount);
}

public enum SelectableState { Normal, Pressed, Disabled }

/// <summary>Base of the widgets the pointer presses: button, toggle, input field.</summary>
public abstract class Selectable : UiNode, IPointerHandler
{
    protected Selectable(string name) : base(name) { RaycastTarget = true; }

    public bool Interactable { get; set; } = true;

    /// <summary>Held down with the pointer still over it (for the pressed look).</summary>
    public bool IsPressed { get; internal set; }

    public bool IsInteractable() => Interactable && ActiveInHierarchy && CanvasGroup.AllowsInteraction(this);

    /// <summary>How the window should draw it: disabled greys out, pressed darkens.</summary>
    public SelectableState State => !IsInteractable() ? SelectableState.Disabled : IsPressed ? SelectableState.Pressed : SelectableState.Normal;

    public virtual void OnPointerDown(PointerEventData e) { }
    public virtual void OnPointerUp(PointerEventData e) { }
    public virtual void OnPointerClick(PointerEventData e) { }
}

public sealed class Button : Selectable
{
    public Button(string name = "button", string? sprite = null) : base(name) { Sprite = sprite; }

    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks as the pointer would (nothing when not interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public override void OnPointerClick(PointerEventData e) => Click();
}
