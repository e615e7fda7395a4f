/*
 * Gives a test a folder that really refuses writes, and undoes that on Dispose. Make tries the
 * mode bits first and then a bind mount, and trusts neither without a trial write by CanWrite. The
 * flag it stores tells Dispose which of the two to reverse, so the object must be disposed before
 * the folder can be deleted.
 */
using System.Diagnostics;

namespace Orrivale.Tests.Shared;

#pragma warning disable CA1416 // the tests run on Linux
/// <summary>Makes a folder read-only for this process: by its mode bits, or (for root, whom the mode bits do
/// not stop) by a read-only bind mount of the folder onto itself. Null when neither works here.</summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly bool _mounted;

    private ReadOnlyFolder(string path, bool mounted)
    {
        _path = path;
        _mounted = mounted;
    }

    public static ReadOnlyFolder? Make(string path)
    {
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (!CanWrite(path))
            return new ReadOnlyFolder(path, false);
        // The mode bits did not stop the trial write, so they are put back; Dispose then has only
        // the mount to undo.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A bind mount becomes read-only through a second, remounting call, so the order matters.
        if (Run("mount", "--bind", path, path) && Run("mount", "-o", "remount,bind,ro", path, path))
        {
            if (!CanWrite(path))
                return new ReadOnlyFolder(path, true);
            Run("umount", path);
        }
        return null;
    }

    public void Dispose()
    {
        if (_mounted)
            Run("umount", _path);
        else
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool CanWrite(string path)
    {
        // A successful trial removes its file again, leaving the folder as it was.
        var probe = Path.Combine(path, ".probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the program cannot be started, for instance because it is not installed;
            // it counts as a failed command.
            return false;
        }
    }
}
