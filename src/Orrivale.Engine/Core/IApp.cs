using System.Numerics;

namespace Orrivale.Engine;

/// <summary>
/// What a window needs from the game: a clock to advance, the world seen through a camera, the UI root,
/// and where to send the finger and the back key. The game runs the same way with no window at all.
/// </summary>
public interface IApp
{
    Scheduler Scheduler { get; }
    SceneNode World { get; }
    Camera Camera { get; }
    /// <summary>Root of the UI, in canvas units (720 × 1280 reference, origin at the centre, y up); null when none.</summary>
    SceneNode? Ui { get; }
    /// <summary>Colour behind everything.</summary>
    Color Background { get; }

    /// <summary>Called once a frame with the real seconds since the last frame.</summary>
    void Update(double dt);

    /// <summary>The window's size in pixels changed (also called once at start).</summary>
    void Resize(int width, int height);

    void PointerDown(Vector2 screen);
    void PointerMove(Vector2 screen);
    void PointerUp(Vector2 screen);

    /// <summary>The device back key (Escape on the desktop).</summary>
    void Back();

    /// <summary>The mouse wheel over a point (positive: the content moves up, as turning the wheel down does).</summary>
    void Wheel(Vector2 screen, float amount) { }

    /// <summary>Typed text and editing keys for a focused input field.</summary>
    void TextInput(char c) { }
    void Backspace() { }
    void Submit() { }

    /// <summary>True once the player chose to leave: the window closes.</summary>
    bool QuitRequested => false;
}
