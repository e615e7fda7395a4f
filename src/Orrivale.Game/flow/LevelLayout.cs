using System.Numerics;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>How the level screen's two HUD cards sit around the board.</summary>
public enum HudArrangement
{
    /// <summary>Phone-like: moves and goals in a bar along the top, score along the bottom.</summary>
    Stacked,
    /// <summary>Wide windows: moves and goals in a card left of the board, score in a card right of it.</summary>
    Sides,
}

/// <summary>Where the level screen puts its HUD and its board in one window. Rectangles are in canvas units
/// (origin at the window centre, y up); <see cref="BannerHeight"/> is the advert banner's room along the bottom.</summary>
public readonly record struct LevelScreenLayout(
    HudArrangement Arrangement,
    Vector2 CanvasSize,
    float CanvasScale,
    RectF TopHud,
    RectF BottomHud,
    RectF BoardArea,
    float HudScale,
    float CameraSize,
    Vector2 BoardCentre,
    RectF ItemHud = default,
    float BannerHeight = 0f)
{
    /// <summary>Where the camera must look so that a board centred on <paramref name="boardCentreWorld"/>
    /// shows centred on <see cref="BoardCentre"/>.</summary>
    public Vector2 CameraPositionFor(Vector2 boardCentreWorld, int windowHeight)
    {
        if (windowHeight <= 0 || CameraSize <= 0) return boardCentreWorld;
        float ppu = windowHeight / (2f * CameraSize);
        return boardCentreWorld - BoardCentre * CanvasScale / ppu;
    }
}

/// <summary>
/// The level screen's layout rules. The HUD cards have fixed shapes in canvas units; the board gets the
/// space left between them and is centred in it. The camera size is the screen-ratio rule's, grown only
/// when the board would not fit that space otherwise, so the board is never cut off or covered.
/// </summary>
public static class LevelLayout
{
    /// <summary>The top bar's content (level, moves and goals in a row) and the bottom bar's (score, star bar).</summary>
    public static readonly Vector2 StackedTop = new(720f, 260f);
    public static readonly Vector2 StackedBottom = new(720f, 170f);
    /// <summary>The side cards' content: level, moves above goals on the left; score and star bar on the right.</summary>
    public static readonly Vector2 SideTop = new(550f, 450f);
    public static readonly Vector2 SideBottom = new(570f, 180f);
    /// <summary>The booster buttons' row: above the bottom bar when stacked, under the score card at the side.</summary>
    public static readonly Vector2 ItemBar = new(600f, 104f);
    /// <summary>Space kept between the board and a card (and the top and bottom window edges).</summary>
    public const float Gap = 14f;
    /// <summary>Below this card scale the side cards are too small to read: stack instead.</summary>
    public const float MinSideScale = 0.8f;
    /// <summary>Side cards grow with spare room up to this scale.</summary>
    public const float MaxSideScale = 1.25f;

    /// <param name="windowWidth">Window width in pixels.</param>
    /// <param name="windowHeight">Window height in pixels.</param>
    /// <param name="boardSize">World size of the largest map of the level (outline included).</param>
    /// <param name="ruleCameraSize">The camera size the screen-ratio rule gives for this window.</param>
    /// <param name="bannerPixels">Height of the advert banner along the bottom edge, in pixels: nothing is
    /// laid out there.</param>
    public static LevelScreenLayout Compute(int windowWidth, int windowHeight, Vector2 boardSize, float ruleCameraSize, float bannerPixels = 0f)
    {
        float scale = Canvas.ScaleFor(windowWidth, windowHeight);
        if (scale <= 0f)
        {
            var reference = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            return Stacked(reference, 1f, 1, boardSize, ruleCameraSize, 0f);
        }
        var canvas = new Vector2(windowWidth / scale, windowHeight / scale);
        // a banner may take at most a quarter of the window; the game keeps the rest
        float banner = Math.Clamp(bannerPixels / scale, 0f, canvas.Y / 4f);
        if (windowWidth > windowHeight && TrySides(canvas, scale, windowHeight, boardSize, ruleCameraSize, banner, out var sides))
            return sides;
        return Stacked(canvas, scale, windowHeight, boardSize, ruleCameraSize, banner);
    }

    private static LevelScreenLayout Stacked(Vector2 canvas, float scale, int windowHeight, Vector2 boardSize, float rule, float banner)
    {
        float hw = canvas.X / 2f, hh = canvas.Y / 2f;
        var top = new RectF(-hw, hh - StackedTop.Y, hw, hh);
        var bottom = new RectF(-hw, -hh + banner, hw, -hh + banner + StackedBottom.Y);
        var items = new RectF(-ItemBar.X / 2f, bottom.YMax, ItemBar.X / 2f, bottom.YMax + ItemBar.Y);
        // Side to side the board may use the whole width: a phone-shaped window is about as wide as the
        // rule's view of a full board.
        var area = new RectF(-hw, items.YMax + Gap, hw, top.YMin - Gap);
        float size = FitCameraSize(area, scale, windowHeight, boardSize, rule);
        return new LevelScreenLayout(HudArrangement.Stacked, canvas, scale, top, bottom, area, 1f, size, area.Center, items, banner);
    }

    private static bool TrySides(Vector2 canvas, float scale, int windowHeight, Vector2 boardSize, float rule, float banner, out LevelScreenLayout layout)
    {
        layout = default;
        float hw = canvas.X / 2f, hh = canvas.Y / 2f;
        // The board takes the full height above the banner; what it leaves on either side holds one card each.
        float floor = -hh + banner;
        var column = new RectF(-hw, floor + Gap, hw, hh - Gap);
        float size = FitCameraSize(column, scale, windowHeight, boardSize, rule);
        float ppu = windowHeight / (2f * size);
        float boardW = boardSize.X * ppu / scale, boardH = boardSize.Y * ppu / scale;
        float side = (canvas.X - boardW) / 2f - 2f * Gap;
        float widest = MathF.Max(SideTop.X, SideBottom.X);
        float hud = MathF.Min(MaxSideScale, MathF.Min(side / widest, (canvas.Y - banner - 2f * Gap) / SideTop.Y));
        if (hud < MinSideScale) return false;

        float leftX = -(canvas.X + boardW) / 4f, rightX = -leftX;
        // Both cards start level with the board's top edge (lower on a window too short for the left card).
        float topY = MathF.Min(column.Center.Y + boardH / 2f, hh - Gap);
        topY = MathF.Max(topY, floor + Gap + SideTop.Y * hud);
        var top = RectF.FromCenter(new Vector2(leftX, topY - SideTop.Y * hud / 2f), SideTop * hud);
        var bottom = RectF.FromCenter(new Vector2(rightX, topY - SideBottom.Y * hud / 2f), SideBottom * hud);
        // The booster row under the score card: the left card is taller than both, so it fits where that does.
        var items = RectF.FromCenter(new Vector2(rightX, bottom.YMin - Gap - ItemBar.Y * hud / 2f), ItemBar * hud);
        var area = new RectF(top.XMax + Gap, floor + Gap, bottom.XMin - Gap, hh - Gap);
        size = FitCameraSize(area, scale, windowHeight, boardSize, size);
        layout = new LevelScreenLayout(HudArrangement.Sides, canvas, scale, top, bottom, area, hud, size, area.Center, items, banner);
        return true;
    }

    /// <summary>The rule's camera size, or the smallest larger one that fits the board into the area.</summary>
    private static float FitCameraSize(RectF area, float scale, int windowHeight, Vector2 boardSize, float rule)
    {
        float size = rule;
        float areaW = area.Width * scale, areaH = area.Height * scale;   // pixels
        if (windowHeight <= 0 || areaW <= 0f || areaH <= 0f) return size;
        // A board of b units spans b * h / (2 size) pixels.
        size = MathF.Max(size, boardSize.Y * windowHeight / (2f * areaH));
        size = MathF.Max(size, boardSize.X * windowHeight / (2f * areaW));
        return size;
    }
}
