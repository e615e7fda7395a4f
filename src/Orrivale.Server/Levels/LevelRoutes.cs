/*
 * Serves the level editor's calls as form-post envelopes, with EnvelopeIo.Handle around each
 * handler to turn a RefusedException into a reply carrying its status. The handlers keep one
 * order: read and check the envelope, resolve the session or the administrator, then touch the
 * level store. A refusal at either of the first two steps therefore leaves the store unread and
 * unwritten. Levels are kept as JSON text and parsed on the way out, so replies nest them as JSON.
 */
using System.Text.Json.Nodes;
using Orrivale.Server.Accounts;
using Orrivale.Server.Envelope;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Levels;

/// <summary>The /Editor/ routes. Reads are open to every signed-in account; writes to administrators only.</summary>
public static class LevelRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapPost(Routes.EditorLoadLevel, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => LoadLevel(ctx, s)));
        app.MapPost(Routes.EditorLoadAllLevels, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => LoadAll(ctx, s)));
        app.MapPost(Routes.EditorLoadAllStageInfo, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => StageInfo(ctx, s)));
        app.MapPost(Routes.EditorSaveStage, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => Save(ctx, s)));
        app.MapPost(Routes.EditorShuffleStages, (HttpContext ctx, ServerContext s) => EnvelopeIo.Handle(ctx, () => Shuffle(ctx, s)));
        app.MapPost(Routes.EditorLoadLegacyPrefix + "{table}", (HttpContext ctx, ServerContext s, string table) =>
            EnvelopeIo.Handle(ctx, () => LoadLegacy(ctx, s, table)));
    }

    private static Task<long> Admin(HttpContext ctx, ServerContext s) =>
        Sessions.AdminOf(ctx, s, "only an administrator may change levels");

    private static async Task<Reply> LoadLevel(HttpContext ctx, ServerContext s)
    {
        var e = await EnvelopeIo.Read<LoadLevelRequest>(ctx);
        await Sessions.UserOf(ctx, s);
        // The throw applies to the awaited result: a null document becomes a refusal sent with
        // HTTP 404.
        var doc = await s.Levels.Get(e.Request.level) ?? throw new RefusedException(Status.LevelNotFound, "no such level", 404);
        // Parsed to a node so that the reply carries a JSON object; the bare string would be
        // serialized as one quoted, escaped value.
        return new LevelReply { level_data = JsonNode.Parse(doc) };
    }

    private static async Task<Reply> LoadAll(HttpContext ctx, ServerContext s)
    {
        // No field is used, but the envelope must still hold a JSON object; an empty one, {},
        // travels as e30=.
        await EnvelopeIo.ReadJson(ctx);
        await Sessions.UserOf(ctx, s);
        var all = new JsonArray();
        foreach (var doc in await s.Levels.All()) all.Add(JsonNode.Parse(doc));
        return new LevelReply { level_data = all };
    }

    private static async Task<Reply> StageInfo(HttpContext ctx, ServerContext s)
    {
        await EnvelopeIo.ReadJson(ctx);
        await Sessions.UserOf(ctx, s);
        return new StageInfoReply { levels = (await s.Levels.All()).Select(LevelDocumentCheck.InfoOf).ToList() };
    }

    private static async Task<Reply> Save(HttpContext ctx, ServerContext s)
    {
        var e = await EnvelopeIo.Read<SaveStageRequest>(ctx);
        var admin = await Admin(ctx, s);
        // Trimmed before the check, so the text that passes is exactly the text saved.
        var text = AccountRoutes.DecodeText(e.Request.level_data, "level_data").Trim();
        var problems = LevelDocumentCheck.Check(text, e.Request.level);
        if (problems.Count > 0) throw new RefusedException(Status.LevelInvalid, "the level does not load: " + problems[0]);
        await s.Levels.Save(e.Request.level, text, admin);
        return new Reply();
    }

    private static async Task<Reply> Shuffle(HttpContext ctx, ServerContext s)
    {
        var e = await EnvelopeIo.Read<ShuffleStagesRequest>(ctx);
        var admin = await Admin(ctx, s);
        // Random.Shared may be used by several requests at once, which a single Random of our own
        // could not.
        await s.Levels.Shuffle(e.Request.from, e.Request.to, Random.Shared, admin);
        return new Reply();
    }

    private static async Task<Reply> LoadLegacy(HttpContext ctx, ServerContext s, string table)
    {
        // The name is checked against the known tables before the request is even read.
        if (!LevelStore.LegacyTables.Contains(table)) throw new RefusedException(Status.UnknownTable, "no such stage table", 404);
        var e = await EnvelopeIo.Read<StageRangeRequest>(ctx);
        await Sessions.UserOf(ctx, s);
        var rows = new JsonArray();
        // MapData is JSON text too, parsed here so that map_data arrives nested like the other
        // levels.
        foreach (var r in await s.Levels.LegacyRows(table, e.Request.min, e.Request.max))
            rows.Add(new JsonObject { ["id"] = r.Id, ["obs_id"] = r.ObsId, ["map_data"] = JsonNode.Parse(r.MapData) });
        return new LevelReply { level_data = rows };
    }
}
