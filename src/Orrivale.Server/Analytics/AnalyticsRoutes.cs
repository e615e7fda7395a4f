using Orrivale.Server.Envelope;
using Orrivale.Wire;

namespace Orrivale.Server.Analytics;

/// <summary>The play log and the analytics batches: kept as sent, no account needed (a player without one plays too).</summary>
public static class AnalyticsRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapPost(Routes.PlayLog, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<PlayLogRequest>(ctx);
            await s.Analytics.AddPlay(e.Request);
            return new Reply();
        }));
        app.MapPost(Routes.AnalyticsEvents, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<AnalyticsEventsRequest>(ctx);
            await s.Analytics.AddEvents(e.Request);
            return new Reply();
        }));
    }
}
