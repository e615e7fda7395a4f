using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Desktop.Host;

/// <summary>
/// Opens a level once on a worker thread while the window starts. Building a level, laying out its masks
/// and draw order, and recording and comparing its frames use generic code over our own value types, which
/// the precompiled image cannot hold: the just-in-time compiler made it on the main thread in the frame a
/// level appeared (12 ms of a 20 ms frame). Compiled here first, that frame only does its own work. Nothing
/// of this level is kept.
/// </summary>
internal static class WarmUp
{
    /// <summary>Frames of a level's opening played: the level starts after its short delay.</summary>
    private const int Frames = 12;

    public static Task Start(ILog log) => Task.Run(() =>
    {
        try
        {
            var app = new LevelApp(1, NullLog.Instance, 540, 960, seed: 1);
            for (int i = 0; i < Frames; i++) app.Update(1 / 60.0);
            new BoardMasks().Update(app.Puzzle, app.Camera);
            new WorldRenderer(null, _ => { }, null).Gather(app.World);
            DrawList.Rehearse();
        }
        catch (Exception e)
        {
            // only a head start: the level compiles as it opens instead
            log.Info($"warm-up of a level's opening skipped: {e.Message}");
        }
    });
}
