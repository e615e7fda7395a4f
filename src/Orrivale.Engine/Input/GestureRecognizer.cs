using System.Numerics;

namespace Orrivale.Engine.Input;

public enum GestureKind { TouchStart, TouchUp, DragStart, Drag, DragEnd }

/// <summary>One gesture event. Positions are screen pixels (y down).</summary>
public sealed class Gesture
{
    public GestureKind Kind { get; init; }
    /// <summary>What was under the finger when it went down.</summary>
    public SceneNode? Picked { get; init; }
    /// <summary>What is under the finger now.</summary>
    public SceneNode? Current { get; init; }
    /// <summary>From the touch start to here; None until the finger has dragged.</summary>
    public SwipeDirection Direction { get; init; }
    public Vector2 Position { get; init; }
    public Vector2 StartPosition { get; init; }
    /// <summary>Movement since the previous event of this touch.</summary>
    public Vector2 Delta { get; init; }
    public double Time { get; init; }
    public double StartTime { get; init; }
    /// <summary>The touch has passed the drag threshold (on touch up: it was a drag, not a tap).</summary>
    public bool IsDrag { get; init; }

    public Vector2 TotalDelta => Position - StartPosition;
    public override string ToString() => $"{Kind} {Direction} picked={Picked} current={Current}";
}

/// <summary>
/// Turns one pointer into gestures. Down gives TouchStart. Moving the drag threshold away from the start
/// (a physical distance: <see cref="DragThresholdCm"/> at <see cref="Dpi"/>, in whole pixels) gives DragStart
/// and, in the same move, the first Drag, so even a single quick flick reports a drag direction; later moves
/// give Drag. Up gives TouchUp and then, after a drag, DragEnd — a handler of drag end sees the finger already up.
/// Direction is classified from the whole movement since the touch started (<see cref="Swipe.Classify"/>).
/// </summary>
public sealed class GestureRecognizer
{
    private bool _down;
    private bool _dragging;
    private SceneNode? _picked;
    private Vector2 _start, _last;
    private double _startTime;

    public GestureRecognizer(Func<Vector2, SceneNode?>? picker = null, float dpi = 96f)
    {
        Picker = picker;
        Dpi = dpi;
    }

    /// <summary>Finds the object under a screen point (usually <see cref="PointerRouter.PickObject"/>).</summary>
    public Func<Vector2, SceneNode?>? Picker { get; set; }
    public float Dpi { get; set; }
    public float DragThresholdCm { get; set; } = 0.5f;
    public float StraightTolerance { get; set; } = Swipe.DefaultStraightTolerance;
    public int DragThresholdPixels => Swipe.ThresholdPixels(Dpi, DragThresholdCm);

    public bool IsTouching => _down;
    public bool IsDragging => _dragging;
    public SceneNode? Picked => _picked;

    public event Action<Gesture>? TouchStart;
    public event Action<Gesture>? TouchUp;
    public event Action<Gesture>? DragStart;
    public event Action<Gesture>? Drag;
    public event Action<Gesture>? DragEnd;

    public void PointerDown(Vector2 screen, double time)
    {
        // One finger: a second down without an up first ends the earlier touch where it was.
        if (_down) PointerUp(_last, time);
        _down = true;
        _dragging = false;
        _start = _last = screen;
        _startTime = time;
        _picked = Picker?.Invoke(screen);
        TouchStart?.Invoke(Make(GestureKind.TouchStart, screen, time, _picked, Vector2.Zero));
    }

    public void PointerMove(Vector2 screen, double time)
    {
        if (!_down || screen == _last) return;
        var delta = screen - _last;
        _last = screen;
        if (!_dragging)
        {
            float d = Vector2.Distance(screen, _start);
            if (d <= 0 || d < DragThresholdPixels) return;
            _dragging = true;
            var current = Picker?.Invoke(screen);
            DragStart?.Invoke(Make(GestureKind.DragStart, screen, time, current, screen - _start));
            if (!_down) return;
            Drag?.Invoke(Make(GestureKind.Drag, screen, time, current, screen - _start));
            return;
        }
        Drag?.Invoke(Make(GestureKind.Drag, screen, time, Picker?.Invoke(screen), delta));
    }

    public void PointerUp(Vector2 screen, double time)
    {
        if (!_down) return;
        if (screen != _last) PointerMove(screen, time);
        if (!_down) return;
        _down = false;
        bool wasDrag = _dragging;
        _dragging = false;
        var current = Picker?.Invoke(screen);
        TouchUp?.Invoke(Make(GestureKind.TouchUp, screen, time, current, Vector2.Zero, wasDrag));
        if (wasDrag) DragEnd?.Invoke(Make(GestureKind.DragEnd, screen, time, current, Vector2.Zero, true));
    }

    /// <summary>Ends the touch where it was (the window lost the pointer).</summary>
    public void Cancel(double time)
    {
        if (_down) PointerUp(_last, time);
    }

    private Gesture Make(GestureKind kind, Vector2 pos, double time, SceneNode? current, Vector2 delta, bool? isDrag = null)
    {
        bool drag = isDrag ?? _dragging;
        return new Gesture
        {
            Kind = kind,
            Picked = _picked,
            Current = current,
            Direction = drag ? Swipe.Classify(pos - _start, StraightTolerance) : SwipeDirection.None,
            Position = pos,
            StartPosition = _start,
            Delta = delta,
            Time = time,
            StartTime = _startTime,
            IsDrag = drag,
        };
    }
}
