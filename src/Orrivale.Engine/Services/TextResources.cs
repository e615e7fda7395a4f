namespace Orrivale.Engine.Services;

/// <summary>Named text documents shipped with the game ("Levels/level_3").</summary>
public interface ITextResources
{
    /// <summary>The text, or null if there is no such resource or the name is not allowed.</summary>
    string? Load(string name);

    bool Exists(string name);
}

/// <summary>Text resources read from files under a content folder: "Levels/level_3" is
/// Levels/level_3.txt, or Levels/level_3.json when there is no .txt.</summary>
public sealed class FileTextResources : ITextResources
{
    private static readonly string[] Extensions = { ".txt", ".json" };

    private readonly ILog _log;

    public FileTextResources(string contentRoot, ILog? log = null)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        _log = log ?? Log.Default;
    }

    public string Root { get; }

    public string? Load(string name)
    {
        var path = Resolve(name);
        if (path == null)
        {
            if (Inside(name) != null)
                _log.Once(LogLevel.Warning, $"Text resource '{name}' not found under {Root}");
            return null;
        }
        try
        {
            return BoundedText.ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot read text resource '{name}' ({path}): {e.Message}");
            return null;
        }
    }

    public bool Exists(string name) => Resolve(name) != null;

    /// <summary>The file a name refers to, or null when it does not exist or would leave the root
    /// (which is logged).</summary>
    public string? Resolve(string name)
    {
        var inside = Inside(name);
        if (inside == null)
        {
            _log.Warning($"Refused text resource name '{name}': it must be a relative name inside the content folder");
            return null;
        }
        var ext = Path.GetExtension(inside);
        if (Extensions.Contains(ext, StringComparer.OrdinalIgnoreCase))
            return File.Exists(inside) ? inside : null;
        foreach (var e in Extensions)
        {
            if (File.Exists(inside + e))
                return inside + e;
        }
        return null;
    }

    /// <summary>The full path for a name, or null if the name is absolute or climbs out of the root.</summary>
    private string? Inside(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0'))
            return null;
        // Names use '/', but a stray '\' must not slip a "..\.." past the check on Linux.
        var normalised = name.Replace('\\', '/');
        if (normalised.StartsWith('/') || Path.IsPathRooted(normalised) || normalised.Contains(':'))
            return null;
        var full = Path.GetFullPath(Path.Combine(Root, normalised));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Finds the game's content folder from wherever the program runs (bin/ of the game, tools or tests).</summary>
public static class ContentFolder
{
    public const string FolderName = "content";

    /// <summary>Walks up from <paramref name="startDirectory"/> (default AppContext.BaseDirectory) to the
    /// first folder holding a "content" folder, and returns that content folder; null if none.</summary>
    public static string? Find(string? startDirectory = null)
    {
        var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory);
        for (; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>As <see cref="Find"/>, but a missing folder is an error worth stopping for.</summary>
    public static string Locate(string? startDirectory = null) =>
        Find(startDirectory) ?? throw new DirectoryNotFoundException(
            $"No '{FolderName}' folder found above {startDirectory ?? AppContext.BaseDirectory}");
}
