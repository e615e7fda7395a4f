using System.Numerics;

namespace Orrivale.Engine;

/// <summary>Orthographic camera: Size is half the view height in world units; screen pixels have y down.</summary>
public sealed class Camera
{
    public Vector2 Position { get; set; }
    public float Size { get; set; } = 5f;
    public int ViewWidth { get; set; } = 540;
    public int ViewHeight { get; set; } = 960;

    public float Aspect => ViewHeight == 0 ? 1f : (float)ViewWidth / ViewHeight;
    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ViewHeight / (2f * Size);

    public Vector2 WorldToScreen(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(ViewWidth / 2f + (world.X - Position.X) * ppu, ViewHeight / 2f - (world.Y - Position.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(Position.X + (screen.X - ViewWidth / 2f) / ppu, Position.Y - (screen.Y - ViewHeight / 2f) / ppu);
    }
}
