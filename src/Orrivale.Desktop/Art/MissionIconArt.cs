using System.Numerics;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Mission pictures the sprite pool names besides the pieces and obstacles: the level map's icon for a
/// colour mission and the tick a finished mission shows.
/// </summary>
internal sealed class MissionIconArt : IAtlasSection
{
    public int Order => 45;

    public void Register(AtlasRegistry atlas)
    {
        atlas.Add("icon_colour", 128, ColourIcon);
        atlas.Add("mission_tick", 128, Tick);
    }

    private static void ColourIcon(Canvas c)
    {
        // Three pieces huddled together: "collect colours", whichever colour the level asks for.
        var spots = new[] { (new Vector2(-0.4f, 0.28f), 3), (new Vector2(0.4f, 0.28f), 2), (new Vector2(0f, -0.34f), 0) };
        foreach (var (at, colour) in spots)
            using (c.Push(at, 0.56f))
                PieceArt.Piece(c, colour);
    }

    private static void Tick(Canvas c)
    {
        var pal = ObstacleKit.Exit;
        var badge = new Form(Sdf.Circle(0.74f), 0.5f, 1.3f, new Vector2(-0.16f, -0.38f), new Vector2(0.36f, 0.18f), -0.3f, new Vector2(-0.4f, -0.38f));
        Painters.Body(c, badge, pal);
        var tick = Sdf.Segment(new Vector2(-0.36f, 0.02f), new Vector2(-0.1f, 0.3f), 0.1f)
            .Union(Sdf.Segment(new Vector2(-0.1f, 0.3f), new Vector2(0.38f, -0.3f), 0.1f));
        c.Fill(tick.Move(new Vector2(0.02f, 0.05f)), pal.Dark.WithAlpha(0.6f), 0.03f);
        c.Fill(tick, (p, d) => Rgba.MixRgb(Rgba.White, Rgba.Hex("#E2F7E6"), Rgba.Clamp01((p.Y + 0.3f) / 0.6f)));
        Painters.Shine(c, badge, 0.7f);
    }
}
