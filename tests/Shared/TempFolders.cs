namespace Orrivale.Tests.Shared;

/// <summary>The temporary folders and files one test makes, all removed when it is disposed, whether the test
/// passed or not: a day of test runs otherwise fills the disk.</summary>
internal sealed class TempFolders : IDisposable
{
    private readonly List<string> _made = [];

    /// <summary>A fresh empty folder under the system's temporary folder.</summary>
    public string Make(string prefix) => Keep(Directory.CreateTempSubdirectory(prefix).FullName);

    /// <summary>A fresh empty file under the system's temporary folder.</summary>
    public string File() => Keep(Path.GetTempFileName());

    /// <summary>A path the test writes itself (a file or a folder), removed with the rest.</summary>
    public string Keep(string path)
    {
        lock (_made) _made.Add(path);
        return path;
    }

    public void Dispose()
    {
        string[] made;
        lock (_made)
        {
            made = [.. _made];
            _made.Clear();
        }
        foreach (var path in made) Remove(path);
    }

    public static void Remove(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file a child process still writes, or one the test made read-only: leave it
        }
    }
}
