using System.Numerics;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Input;

/// <summary>
/// What the window feeds: one pointer (mouse or first touch) in screen pixels with a time in seconds, the
/// mouse wheel, and typed text. Each pointer event goes to the UI first, then to the gestures; a gesture's
/// picked object is the UI node when the finger is on the UI, so the board only sees its own pieces.
/// </summary>
public sealed class PointerInput
{
    public PointerInput(PointerRouter router, float dpi = 96f)
    {
        Router = router;
        Ui = new UiEventSystem(router) { Dpi = dpi };
        Gestures = new GestureRecognizer(router.PickObject, dpi);
    }

    public PointerRouter Router { get; }
    public UiEventSystem Ui { get; }
    public GestureRecognizer Gestures { get; }

    public float Dpi
    {
        get => Gestures.Dpi;
        set { Gestures.Dpi = value; Ui.Dpi = value; }
    }

    public void PointerDown(Vector2 screen, double time) { Ui.PointerDown(screen, time); Gestures.PointerDown(screen, time); }
    public void PointerMove(Vector2 screen, double time) { Ui.PointerMove(screen, time); Gestures.PointerMove(screen, time); }
    public void PointerUp(Vector2 screen, double time) { Ui.PointerUp(screen, time); Gestures.PointerUp(screen, time); }
    public void Cancel(double time) { Ui.Cancel(time); Gestures.Cancel(time); }

    public bool Wheel(Vector2 screen, float amount) => Ui.Wheel(screen, amount);

    /// <summary>True while an input field takes the keyboard (the window should not treat keys as shortcuts).</summary>
    public bool HasTextFocus => Ui.Focused != null;
    public void TypeText(string chars) => Ui.TypeText(chars);
    public void Backspace() => Ui.Backspace();
    public void Submit() => Ui.Submit();
}
