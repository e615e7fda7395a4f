using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>How a save went, in words for the designer.</summary>
public sealed record SaveOutcome(bool Saved, string Message);

/// <summary>Where the editor loads a level from and saves it to.</summary>
public interface ILevelStore
{
    /// <summary>What the store is called in messages ("the game server", a file name).</summary>
    string Name { get; }
    /// <summary>The level, or null when there is none (or it could not be read); the callback runs once, on the main thread.</summary>
    void Load(int level, Action<LevelData?> done);
    void Save(int level, LevelData data, Action<SaveOutcome> done);
}

/// <summary>The game server's level store. A save counts only when the server accepted it; a refusal is
/// reported with the server's reason.</summary>
public sealed class ServerLevelStore : ILevelStore
{
    private readonly VxWWW _www;
    private readonly LevelServer _levels;
    private readonly Action<bool>? _busy;

    public ServerLevelStore(VxWWW www, ILog log, Action<bool>? busy = null)
    {
        _www = www;
        _busy = busy;
        _levels = new LevelServer(www, log, busy);
    }

    public string Name => "the game server";

    public void Load(int level, Action<LevelData?> done) => _levels.LoadLevel(level, done);

    public void Save(int level, LevelData data, Action<SaveOutcome> done)
    {
        _busy?.Invoke(true);
        _www.SendPost(Routes.EditorSaveStage, new SaveStageRequest { level = level, level_data = VxMisc.EncodeBase64(data.ToJson()) }, text =>
        {
            _busy?.Invoke(false);
            done(Outcome(level, text));
        });
    }

    /// <summary>What a save reply says. The envelope hands over no refused reply, so a refusal reads like no
    /// answer; the editor checks the document and the account's rights before it posts.</summary>
    public static SaveOutcome Outcome(int level, string? text) =>
        VxWWW.TryAccept(text, out _)
            ? new SaveOutcome(true, $"Level {level} saved to the game server.")
            : new SaveOutcome(false, $"Level {level} was NOT saved: the game server did not answer or refused it.");

    /// <summary>Why the server would refuse the document, or null.</summary>
    public static string? Refusal(int level, LevelData data)
    {
        var problems = LevelDocumentCheck.Check(data.ToJson(), level);
        return problems.Count == 0 ? null : Bounded(problems[0]);
    }

    private static string Bounded(string s) => (s.Length > 120 ? s[..120] + "…" : s).TrimEnd('.');
}

/// <summary>A level document file: the editor without a server. A save writes the whole file anew, through
/// a file beside it, so a failed write leaves the old file as it was.</summary>
public sealed class FileLevelStore : ILevelStore
{
    private readonly ILog _log;

    public FileLevelStore(string path, ILog log)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
    }

    public string Path { get; }
    public string Name => System.IO.Path.GetFileName(Path);

    public void Load(int level, Action<LevelData?> done)
    {
        if (!File.Exists(Path))
        {
            done(null);
            return;
        }
        try
        {
            var problems = new List<string>();
            var data = LevelReader.Read(File.ReadAllText(Path), Name, problems);
            foreach (var p in problems) _log.Warning(p);
            done(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{Name}: cannot be read ({e.Message})");
            done(null);
        }
    }

    public void Save(int level, LevelData data, Action<SaveOutcome> done)
    {
        try
        {
            EditorDrafts.WriteWhole(Path, data.ToDocument());
            done(new SaveOutcome(true, $"Level saved to {Name}."));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done(new SaveOutcome(false, $"Not saved to {Name}: {e.Message}"));
        }
    }
}

/// <summary>Levels edited on this device that no store has confirmed yet, one file each in the data folder.
/// A draft is written before each save and removed once the save is confirmed.</summary>
public sealed class EditorDrafts
{
    public EditorDrafts(string folder) => Folder = folder;

    public string Folder { get; }

    public string PathOf(int level) => Path.Combine(Folder, $"level_{level}.json");

    /// <summary>Keeps the level; false (and the reason) when the folder cannot be written.</summary>
    public bool Write(int level, LevelData data, out string? error)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            WriteWhole(PathOf(level), data.ToDocument());
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The draft of a level and when it was kept, or null when there is none that reads.</summary>
    public (LevelData level, DateTime savedUtc)? Read(int level)
    {
        var path = PathOf(level);
        try
        {
            if (!File.Exists(path)) return null;
            var data = LevelReader.Read(File.ReadAllText(path), $"draft of level {level}", new List<string>());
            return data == null ? null : (data, File.GetLastWriteTimeUtc(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Delete(int level)
    {
        try { File.Delete(PathOf(level)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes a file whole: to a file beside it, then moved over it.</summary>
    public static void WriteWhole(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
