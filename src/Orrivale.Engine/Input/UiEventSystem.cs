using System.Numerics;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Input;

/// <summary>
/// Delivers one pointer to the UI: press and release to the nearest <see cref="IPointerHandler"/> at or above
/// the hit target, a click when released over it; once the pointer travels the drag threshold, the nearest
/// <see cref="IDragHandler"/> takes over and the click is off (a drag on a level cell scrolls the map and does
/// not open the level). Keeps keyboard focus for input fields: pressing anywhere else ends the edit.
/// </summary>
public sealed class UiEventSystem : IUiFocus
{
    private readonly PointerEventData _e = new();
    private bool _down;
    private Canvas? _canvas;
    private IPointerHandler? _press;
    private IDragHandler? _drag;
    private bool _dragging;
    private bool _eligible;
    private Vector2 _pressScreen;
    private Vector2 _lastScreen;

    public UiEventSystem(PointerRouter router) { Router = router; }

    public PointerRouter Router { get; }
    public float Dpi { get; set; } = 96f;
    public float DragThresholdCm { get; set; } = 0.5f;
    public int DragThresholdPixels => Swipe.ThresholdPixels(Dpi, DragThresholdCm);

    public InputField? Focused { get; private set; }
    public bool IsPointerDown => _down;
    public bool IsDragging => _dragging;

    /// <summary>Returns true when the press landed on the UI.</summary>
    public bool PointerDown(Vector2 screen, double time)
    {
        if (_down) PointerUp(_lastScreen, time);
        var (hit, canvas) = Router.PickUiWithCanvas(screen);
        _down = true;
        _canvas = canvas;
        _pressScreen = _lastScreen = screen;
        _press = Find<IPointerHandler>(hit);
        _drag = Find<IDragHandler>(hit);
        _dragging = false;
        _eligible = _press != null;

        if (Focused != null && !ReferenceEquals(_press, Focused)) SetFocus(null);

        Fill(screen, time, hit, press: true);
        if (_press is Selectable s)
        {
            if (s.IsInteractable()) { s.IsPressed = true; s.OnPointerDown(_e); }
        }
        else _press?.OnPointerDown(_e);
        return hit != null;
    }

    public void PointerMove(Vector2 screen, double time)
    {
        if (!_down || screen == _lastScreen) return;
        var current = Router.PickUi(screen);
        Fill(screen, time, current, press: false);
        _lastScreen = screen;

        float moved = Vector2.Distance(screen, _pressScreen);
        if (!_dragging && _drag != null && moved > 0 && moved >= DragThresholdPixels)
        {
            _dragging = true;
            _eligible = false;
            EndPress();
            _drag.OnBeginDrag(_e);
        }
        if (_dragging) { _drag!.OnDrag(_e); return; }
        if (_press is Selectable sel)
            sel.IsPressed = _eligible && sel.IsInteractable() && ReferenceEquals(Find<IPointerHandler>(current), sel);
    }

    public void PointerUp(Vector2 screen, double time)
    {
        if (!_down) return;
        if (screen != _lastScreen) PointerMove(screen, time);
        var current = Router.PickUi(screen);
        Fill(screen, time, current, press: false);
        _down = false;
        if (_dragging)
        {
            _dragging = false;
            _drag?.OnEndDrag(_e);
        }
        else
        {
            var press = _press;
            bool click = _eligible && press != null && ReferenceEquals(Find<IPointerHandler>(current), press);
            EndPress();
            if (click) press!.OnPointerClick(_e);
        }
        _press = null;
        _drag = null;
        _canvas = null;
    }

    /// <summary>Drops the press without a click (the window lost the pointer).</summary>
    public void Cancel(double time)
    {
        if (!_down) return;
        _eligible = false;
        PointerUp(_lastScreen, time);
    }

    private void EndPress()
    {
        var p = _press;
        if (p == null) return;
        if (p is Selectable s)
        {
            bool wasPressed = s.IsPressed;
            s.IsPressed = false;
            if (wasPressed || s.IsInteractable()) s.OnPointerUp(_e);
        }
        else p.OnPointerUp(_e);
        if (_dragging) _press = null;
    }

    /// <summary>Mouse wheel over the UI; returns true when something scrolled.</summary>
    public bool Wheel(Vector2 screen, float amount)
    {
        var h = Find<IScrollHandler>(Router.PickUi(screen));
        if (h == null) return false;
        h.OnScroll(amount);
        return true;
    }

    public void TypeText(string chars) { if (Focused != null && chars.Length > 0) Focused.Type(chars); }
    public void Backspace() => Focused?.Backspace();
    /// <summary>Enter: ends the edit of the focused field.</summary>
    public void Submit() => SetFocus(null);

    public void SetFocus(InputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = null;
        old?.EndEdit();
        if (field != null && field.IsInteractable())
        {
            Focused = field;
            field.IsFocused = true;
        }
    }

    private void Fill(Vector2 screen, double time, UiNode? target, bool press)
    {
        var world = _canvas != null ? _canvas.ScreenToWorld(screen) : screen;
        var prev = _e.Position;
        _e.ScreenPosition = screen;
        _e.Position = world;
        _e.Time = time;
        _e.Target = target;
        _e.Focus = this;
        if (press)
        {
            _e.PressPosition = world;
            _e.PressTime = time;
            _e.PressTarget = target;
            _e.Delta = Vector2.Zero;
        }
        else _e.Delta = world - prev;
    }

    private static T? Find<T>(SceneNode? n) where T : class
    {
        for (; n != null; n = n.Parent)
            if (n is T t) return t;
        return null;
    }
}
