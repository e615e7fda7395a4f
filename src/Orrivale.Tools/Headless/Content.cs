using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>The shipped catalogue and levels, found from the tool's folder upwards.</summary>
public sealed class Content
{
    private Content(string root, ObstacleCatalog catalog) { Root = root; Catalog = catalog; }

    public string Root { get; }
    public ObstacleCatalog Catalog { get; }

    public static Content Load(ILog log)
    {
        // next to the tool first, then from where it was started
        var root = ContentFolder.Find() ?? ContentFolder.Find(Environment.CurrentDirectory) ?? throw new UsageException("the content folder (obstacle catalogue and levels) was not found");
        var catalog = ObstacleCatalog.Load(new FileTextResources(root, log), log);
        return new Content(root, catalog);
    }

    public string LevelPath(int level) => Path.Combine(Root, "Levels", $"level_{level}.txt");

    /// <summary>The numbers of the level documents under a content folder, in order.</summary>
    public static List<int> LevelNumbers(string root) =>
        Directory.GetFiles(Path.Combine(root, "Levels"), "level_*.txt")
            .Select(p => int.Parse(Path.GetFileNameWithoutExtension(p)["level_".Length..])).Order().ToList();

    /// <summary>The text of a level document; a file that cannot be read is a usage error.</summary>
    public static string ReadLevel(string path)
    {
        try { return BoundedText.ReadFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read the level file '{path}': {e.Message}");
        }
    }
}
