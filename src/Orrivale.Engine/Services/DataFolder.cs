namespace Orrivale.Engine.Services;

/// <summary>Finds (and creates) the folder for the player's own files: settings, log, device id.</summary>
public static class DataFolder
{
    public const string AppFolderName = "orrivale";
    public const string OverrideOption = "--data-dir";

    /// <summary>The override if given, else $XDG_DATA_HOME/orrivale, else ~/.local/share/orrivale.</summary>
    public static string Resolve(string? dataDirOverride = null) =>
        Resolve(dataDirOverride, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? dataDirOverride, Func<string, string?> env, string? home)
    {
        var path = Choose(dataDirOverride, env, home);
        Directory.CreateDirectory(path);
        return path;
    }

    internal static string Choose(string? dataDirOverride, Func<string, string?> env, string? home)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
            return Path.GetFullPath(dataDirOverride);

        // The base-directory convention says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(Path.GetFullPath(xdg), AppFolderName);

        if (string.IsNullOrWhiteSpace(home))
            home = env("HOME");
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException($"No home folder to keep data in; pass {OverrideOption}");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>The value of --data-dir (as "--data-dir X" or "--data-dir=X") in the command line, or null.</summary>
    public static string? FindOverride(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == OverrideOption && i + 1 < args.Count)
                return args[i + 1];
            if (args[i].StartsWith(OverrideOption + "=", StringComparison.Ordinal))
                return args[i][(OverrideOption.Length + 1)..];
        }
        return null;
    }
}
