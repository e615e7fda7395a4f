using System.Numerics;
using Orrivale.Engine.Input;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Tests.UI;

/// <summary>A canvas at scale 1 (720 × 1280 window) wired to an event system; time advances by hand.</summary>
internal sealed class UiRig
{
    public readonly Canvas Canvas = new("canvas", 720, 1280);
    public readonly PointerRouter Router;
    public readonly UiEventSystem Events;
    public double Time;

    public UiRig()
    {
        Router = new PointerRouter(Canvas);
        Events = new UiEventSystem(Router);
    }

    public Vector2 ScreenOf(SceneNode n, Vector2 offset = default) => Canvas.NodeToScreen(n, offset);

    public void Tap(SceneNode n)
    {
        var p = ScreenOf(n);
        Events.PointerDown(p, Time);
        Time += 0.05;
        Events.PointerUp(p, Time);
    }

    /// <summary>Presses at <paramref name="from"/> and moves to it + delta (screen pixels) in steps of 1/60 s.</summary>
    public void Drag(Vector2 from, Vector2 delta, int steps, bool release = true)
    {
        Events.PointerDown(from, Time);
        for (int i = 1; i <= steps; i++)
        {
            Time += 1 / 60.0;
            Events.PointerMove(from + delta * i / steps, Time);
        }
        if (release) Events.PointerUp(from + delta, Time);
    }
}
