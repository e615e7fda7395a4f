/*
 * Serves adverts and counts what becomes of them, with no session needed. A GET checks the unit
 * and the optional level, asks the store whether the unit is on, and answers with the next
 * creative as JSON. A POST reports an impression or click for a unit and creative, which is
 * checked again in full before the store counts it. The GET writes its own error answers, while
 * the POST throws RefusedException inside EnvelopeIo.Handle.
 */
using System.Globalization;
using System.Text;
using Orrivale.Server.Envelope;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Ads;

/// <summary>The house ad network: a creative per unit, and the impressions and clicks counted. No account
/// is needed (players without one see adverts too).</summary>
public static class AdRoutes
{
    public static void Map(WebApplication app, AdStore store)
    {
        app.MapGet(RemoteRoutes.AdServe, async (HttpContext ctx) =>
        {
            var unit = ctx.Request.Query["unit"].ToString();
            if (!HouseUnits.IsUnitId(unit))
                return Results.Text("{\"error\":\"unit must be 16 lower-case hexadecimal digits\"}", "application/json", Encoding.UTF8, 400);
            int? level = null;
            var levelText = ctx.Request.Query["level"].ToString();
            // A missing or empty level is allowed and stays null.
            if (levelText.Length > 0)
            {
                // NumberStyles.None takes digits only, so "12" passes while "-1", "+5" and " 5"
                // fail; that is why only the upper bound is tested.
                if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var l) || l > AccountStore.MaxLevel)
                    return Results.Text("{\"error\":\"level must be a level number\"}", "application/json", Encoding.UTF8, 400);
                level = l;
            }
            var kind = await store.EnabledKind(unit);
            if (kind == null) return Results.Text("{\"error\":\"no such unit, or it is switched off\"}", "application/json", Encoding.UTF8, 404);
            // Keeps caches from storing the answer, so a repeated request reaches the server and
            // gets its own pick.
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Text(WireJson.Serialize(HouseCreatives.Next(unit, kind.Value, level)), "application/json", Encoding.UTF8);
        });

        app.MapPost(RemoteRoutes.AdEvent, (HttpContext ctx, ServerContext _) => EnvelopeIo.Handle(ctx, async () =>
        {
            var e = await EnvelopeIo.Read<AdEventRequest>(ctx);
            var r = e.Request;
            if (!HouseUnits.IsUnitId(r.unit)) throw new RefusedException(Status.BadField, "\"unit\" must be 16 lower-case hexadecimal digits");
            if (!HouseCreatives.Ids.Contains(r.creative)) throw new RefusedException(Status.BadField, "\"creative\" is not one of ours");
            if (r.@event is not ("impression" or "click")) throw new RefusedException(Status.BadField, "\"event\" is impression or click");
            // Asked again here because a unit may be switched off after its advert was served;
            // such a late event is refused and not counted.
            if (await store.EnabledKind(r.unit) == null) throw new RefusedException(Status.BadField, "no such unit, or it is switched off");
            await store.Count(r.unit, r.creative, r.@event);
            return new Reply();
        }));
    }
}
