using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>What loading a level came to: whether a board can be built, and every problem met (each also logged).</summary>
public sealed class LevelLoadReport
{
    public LevelLoadReport(int level) { Level = level; }

    public int Level { get; }
    public bool Success { get; internal set; }
    public List<string> Problems { get; } = new();

    public override string ToString() =>
        $"level {Level}: {(Success ? "loaded" : "refused")}{(Problems.Count > 0 ? $", {Problems.Count} problem(s)" : "")}";
}

/// <summary>The level being played or edited, and how it is loaded. One per game. Partial: missions add their queries.</summary>
public partial class LevelManager
{
    public LevelManager(GameContext context)
    {
        Context = context;
    }

    public GameContext Context { get; }

    public LevelData levelData = new();
    /// <summary>The editor's copy of the last saved level, or none.</summary>
    public LevelData? editorLevelData;
    public int currentLevel = 1;
    public int userMovedCount;

    /// <summary>Loads a level from the game server (editor path); set by the server protocol. Given the level
    /// number and a reply action taking the level or null on failure.</summary>
    public Action<int, Action<LevelData?>>? ServerLevelLoader;

    /// <summary>Resource name of a level document.</summary>
    public static string LevelResourceName(int level) => $"Levels/level_{level}";

    /// <summary>A blank level of mapCount empty maps; colour ratios 0..5 back to 100 and the default scores.</summary>
    public void Initialize(int mapCount)
    {
        while (levelData.blockRatio.Count < Define.BLOCK_COUNT_MAX) levelData.blockRatio.Add(0);
        for (int i = 0; i < Define.BLOCK_COUNT_MAX; i++) levelData.blockRatio[i] = 100;
        levelData.scores = new List<int> { Define.DEFAULT_SCORE_1, Define.DEFAULT_SCORE_2, Define.DEFAULT_SCORE_3 };
        levelData.mapData.Clear();
        for (int i = 0; i < mapCount; i++) levelData.mapData.Add(new MapData());
    }

    public void SetBlockRatio(int blockId, int ratio)
    {
        if (blockId < 0) return;
        while (levelData.blockRatio.Count <= blockId) levelData.blockRatio.Add(0);
        levelData.blockRatio[blockId] = ratio;
    }

    /// <summary>Sets the number of colours and makes the ratio list exactly that long (new colours at 100).</summary>
    public void SetBlockTypeCount(int blockCount)
    {
        levelData.blockCount = blockCount;
        var n = Math.Max(0, blockCount);
        var ratios = levelData.blockRatio;
        if (ratios.Count > n) ratios.RemoveRange(n, ratios.Count - n);
        while (ratios.Count < n) ratios.Add(100);
    }

    /// <summary>A colour drawn by the ratios, each with probability ratio / sum; −1 when there are none, 0 when
    /// every ratio is 0.</summary>
    public int GetRandomBlockNum()
    {
        var ratios = levelData.blockRatio;
        if (ratios.Count == 0) return -1;
        // each colour with probability ratio / sum: the draw falls in [running, running + ratio), so a colour
        // of ratio 0 is never drawn; a negative ratio counts as 0
        long total = 0;
        foreach (var r in ratios) total += Math.Max(0, r);
        if (total == 0) return 0;
        long draw = total <= int.MaxValue ? Context.Random.Next((int)total) : (long)(Context.Random.NextDouble() * total);
        long running = 0;
        for (int i = 0; i < ratios.Count; i++)
        {
            running += Math.Max(0, ratios[i]);
            if (draw < running) return i;
        }
        return ratios.Count - 1;
    }

    /// <summary>Loads a level into levelData: local = the shipped resource; otherwise the editor's saved copy or
    /// the game server. The callback says whether a level was loaded.</summary>
    public void LoadLevelData(int level, bool isLocal, Action<bool>? callback) =>
        LoadLevelData(level, isLocal, report => callback?.Invoke(report.Success));

    public void LoadLevelData(int level, bool isLocal, Action<LevelLoadReport> callback)
    {
        var report = new LevelLoadReport(level);
        if (isLocal)
        {
            var name = LevelResourceName(level);
            var text = Context.TextResources.Load(name);
            if (text == null)
            {
                Problem(report, $"Level {level}: the level document \"{name}\" is missing");
                callback(report);
                return;
            }
            LoadLevelText(text, level, report);
            callback(report);
            return;
        }
        if (editorLevelData != null)
        {
            levelData = editorLevelData;
            report.Success = true;
            callback(report);
            return;
        }
        if (ServerLevelLoader == null)
        {
            Problem(report, $"Level {level}: no game server to load the level from");
            callback(report);
            return;
        }
        ServerLevelLoader(level, data =>
        {
            if (data == null)
            {
                Problem(report, $"Level {level}: the game server did not give the level");
            }
            else
            {
                levelData = data;
                report.Success = true;
            }
            callback(report);
        });
    }

    /// <summary>Reads a level document's text into levelData (tools and tests load files this way).
    /// A text that cannot be read leaves levelData as it was.</summary>
    public LevelLoadReport LoadLevelText(string text, int level = 0, LevelLoadReport? report = null)
    {
        report ??= new LevelLoadReport(level);
        var problems = new List<string>();
        var data = LevelReader.Read(text, LevelName(level), problems);
        foreach (var p in problems) Problem(report, p);
        if (data == null) return report;
        levelData = data;
        report.Success = true;
        return report;
    }

    /// <summary>The editor's copy becomes a deep copy of the current level.</summary>
    public void BackupEditorLevelData() => editorLevelData = levelData.Clone();

    internal static string LevelName(int level) => level > 0 ? $"Level {level}" : "Level document";

    internal void Problem(LevelLoadReport report, string message, LogLevel level = LogLevel.Error)
    {
        report.Problems.Add(message);
        Context.Log.Write(level, message);
    }
}
