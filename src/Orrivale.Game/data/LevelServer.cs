using System.Text.Json;
using System.Text.Json.Nodes;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>
/// The level store on the game server: the editor's load and save, and the developer operations that copy
/// the server's levels into the content folder, convert an imported stage table and reorder levels. Every
/// call shows the busy indicator (<paramref name="busy"/>) until its reply or failure arrives; a reply that
/// fails the acceptance test is dropped.
/// </summary>
public sealed class LevelServer(VxWWW www, ILog log, Action<bool>? busy = null) : VxSingleton
{
    private static readonly JsonSerializerOptions DocumentOptions = new() { IncludeFields = true };

    private void Post(string path, object request, Action<JsonElement?> done)
    {
        busy?.Invoke(true);
        www.SendPost(path, request, text =>
        {
            busy?.Invoke(false);
            done(VxWWW.TryAccept(text, out var root) ? root : null);
        });
    }

    /// <summary>The editor's load of one level; null on any failure.</summary>
    public void LoadLevel(int level, Action<LevelData?> done) =>
        Post(Routes.EditorLoadLevel, new LoadLevelRequest { level = level }, root =>
        {
            if (root is not { } r || !r.TryGetProperty("level_data", out var d) || d.ValueKind != JsonValueKind.Object)
            {
                done(null);
                return;
            }
            var problems = new List<string>();
            var data = LevelReader.Read(d.GetRawText(), $"Level {level}", problems);
            foreach (var p in problems) log.Warning(p);
            done(data);
        });

    /// <summary>Saves a level document; the reply's content is not examined, only whether it was accepted.</summary>
    public void SaveStage(int level, LevelData data, Action<bool>? done = null) =>
        Post(Routes.EditorSaveStage, new SaveStageRequest { level = level, level_data = VxMisc.EncodeBase64(data.ToJson()) },
            root => done?.Invoke(root != null));

    /// <summary>Writes every level of the server to contentDir/Levels/level_N.txt; the count of files written.</summary>
    public void FetchServerLevels(string contentDir, Action<int> done) =>
        Post(Routes.EditorLoadAllLevels, new { }, root =>
        {
            var written = 0;
            if (root is { } r && r.TryGetProperty("level_data", out var all) && all.ValueKind == JsonValueKind.Array)
            {
                Directory.CreateDirectory(Path.Combine(contentDir, "Levels"));
                foreach (var e in all.EnumerateArray())
                {
                    var problems = new List<string>();
                    var data = LevelReader.Read(e.GetRawText(), "server level", problems);
                    if (data == null || data.id < 1 || data.id > Define.LEVEL_MAX)
                    {
                        log.Warning($"a server level without a usable id was skipped ({string.Join("; ", problems)})");
                        continue;
                    }
                    File.WriteAllText(Path.Combine(contentDir, "Levels", $"level_{data.id}.txt"), data.ToDocument());
                    written++;
                    log.Error($"{written}");
                }
            }
            done(written);
        });

    /// <summary>Writes the server's level list to contentDir/LevelInfo.txt; false when the reply had none.</summary>
    public void FetchServerLevelList(string contentDir, Action<bool> done) =>
        Post(Routes.EditorLoadAllStageInfo, new { }, root =>
        {
            if (root is not { } r || !r.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
            {
                done(false);
                return;
            }
            var list = JsonSerializer.Deserialize<List<LevelDataSimple>>(levels.GetRawText(), DocumentOptions) ?? new();
            File.WriteAllText(Path.Combine(contentDir, "LevelInfo.txt"), LevelDataSimple.ToJson(list) + "\n");
            done(true);
        });

    /// <summary>Reads stages min..max of an imported table, converts each to a level document and saves them
    /// one by one, 0.1 s apart (<paramref name="later"/> waits). The converted levels go to the callback.</summary>
    /// <summary>Converts rows min..max of an imported table and saves each document on the server, 0.1 s
    /// apart; <paramref name="saved"/> hears how each save ended.</summary>
    public void ConvertQuarryMapData(int min, int max, string originTable, Action<TimeSpan, Action> later, Action<List<LevelData>> done,
        Action<int, bool>? saved = null) =>
        Post(Routes.EditorLoadLegacyPrefix + originTable, new StageRangeRequest { min = min, max = max }, root =>
        {
            var converted = new List<LevelData>();
            if (root is { } r && r.TryGetProperty("level_data", out var rows) && rows.ValueKind == JsonValueKind.Array)
                foreach (var row in rows.EnumerateArray())
                    if (Convert(row) is { } level) converted.Add(level);
            for (int j = 0; j < converted.Count; j++)
            {
                var level = converted[j];
                later(TimeSpan.FromSeconds(j * 0.1), () => SaveStage(level.id, level, ok => saved?.Invoke(level.id, ok)));
            }
            done(converted);
        });

    /// <summary>One row of an imported table as a level document; null when the row is not of that shape.</summary>
    public static LevelData? Convert(JsonElement row)
    {
        try
        {
            var m = row.GetProperty("map_data");
            var level = new LevelData
            {
                id = row.GetProperty("id").GetInt32(),
                mission = row.GetProperty("obs_id").GetInt32(),
                isHard = false,
                mapCount = m.GetProperty("mapCount").GetInt32(),
                moveCount = m.GetProperty("moveCount").GetInt32(),
                blockCount = m.GetProperty("blockCount").GetInt32(),
                scores = m.GetProperty("scores").EnumerateArray().Select(e => e.GetInt32()).ToList(),
                blockRatio = m.GetProperty("blockRatio").EnumerateArray().Select(e => e.GetInt32()).ToList(),
            };
            foreach (var q in m.GetProperty("mapData").EnumerateArray())
            {
                var map = new MapData();
                var ids = q.GetProperty("m_id").EnumerateArray().Select(e => e.GetInt32()).ToList();
                var targets = q.GetProperty("m_ct").EnumerateArray().Select(e => e.GetInt32()).ToList();
                var creations = q.GetProperty("m_mk").EnumerateArray().Select(e => e.GetInt32()).ToList();
                for (int k = 0; k < ids.Count; k++)
                    map.missions.Add(new MissionData(ids[k], k < targets.Count ? targets[k] : 0, k < creations.Count ? creations[k] : 0));
                map.cells = JsonSerializer.Deserialize<List<List<int[]>>>(q.GetProperty("m_dt").GetRawText()) ?? new();
                level.mapData.Add(map);
            }
            return level;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Asks the server to reorder levels min..max; the reply is not looked at beyond acceptance.</summary>
    public void ShuffleServerStage(int min, int max, Action<bool>? done = null) =>
        Post(Routes.EditorShuffleStages, new ShuffleStagesRequest { from = min, to = max }, root => done?.Invoke(root != null));
}
