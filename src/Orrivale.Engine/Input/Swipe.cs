using System.Numerics;

namespace Orrivale.Engine.Input;

/// <summary>Direction of a swipe on the screen; the straight ones are what a board move needs.</summary>
public enum SwipeDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
    UpLeft = 5,
    UpRight = 6,
    DownLeft = 7,
    DownRight = 8,
}

public static class Swipe
{
    /// <summary>
    /// How far (degrees) a swipe may lean off an axis and still count as straight. 30° leaves the four straight
    /// directions 60° each and the diagonals 30° around 45°, so a slightly crooked drag on a piece still swaps.
    /// </summary>
    public const float DefaultStraightTolerance = 30f;

    /// <summary>Classifies a movement in screen pixels (y down); up means towards the top of the screen.</summary>
    public static SwipeDirection Classify(Vector2 screenDelta, float straightTolerance = DefaultStraightTolerance)
    {
        if (screenDelta.LengthSquared() < 1e-12f) return SwipeDirection.None;
        float dx = screenDelta.X, dy = -screenDelta.Y;   // y up from here on
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
        // Angle off the nearer axis, 0..45°.
        float off = MathF.Atan2(MathF.Min(ax, ay), MathF.Max(ax, ay)) * 180f / MathF.PI;
        if (off <= straightTolerance + 1e-4f)
            return ax >= ay ? (dx > 0 ? SwipeDirection.Right : SwipeDirection.Left)
                            : (dy > 0 ? SwipeDirection.Up : SwipeDirection.Down);
        return dy > 0 ? (dx > 0 ? SwipeDirection.UpRight : SwipeDirection.UpLeft)
                      : (dx > 0 ? SwipeDirection.DownRight : SwipeDirection.DownLeft);
    }

    /// <summary>Drag threshold in whole pixels for a physical distance at a screen density.</summary>
    public static int ThresholdPixels(float dpi, float centimetres = 0.5f) =>
        dpi <= 0 ? 0 : (int)(centimetres * dpi / 2.54f);
}
