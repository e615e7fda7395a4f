using Orrivale.Engine.Services;
using Orrivale.Game;
using Raylib_cs;
using Tmds.DBus.Protocol;

namespace Orrivale.Desktop.Host;

/// <summary>
/// Pictures of the window asked for by the game ("share.png"): taken at the end of the frame in which they
/// were asked for, as 24-bit RGB, written to the path given.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<(string path, Action<bool> done)> Pending = new();

    /// <summary>Asks for a picture of the window at the end of this frame.</summary>
    public static void Request(string path, Action<bool> done) => Pending.Enqueue((path, done));

    /// <summary>Whether a picture is asked for this frame (the frame is then put on the screen).</summary>
    internal static bool HasPending => Pending.Count > 0;

    /// <summary>Writes what the window shows to a PNG, making its folder; false when it cannot be written, with
    /// <paramref name="why"/> set when the path or folder was refused. rgb: without the alpha channel.</summary>
    internal static bool WriteScreen(string path, bool rgb, out string? why)
    {
        why = null;
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (rgb) DropAlpha(ref img);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(img, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>RGBA to RGB within the picture's own buffer. raylib's conversion goes through a float copy of
    /// every pixel (16 bytes each, 8 MB for a 540×960 window), which made sharing the highest memory of a game.</summary>
    private static unsafe void DropAlpha(ref Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            return;
        }
        var p = (byte*)img.Data;
        long pixels = (long)img.Width * img.Height;
        // each pixel moves down or stays, so none is overwritten before it is read
        for (long i = 0; i < pixels; i++)
        {
            p[i * 3] = p[i * 4];
            p[i * 3 + 1] = p[i * 4 + 1];
            p[i * 3 + 2] = p[i * 4 + 2];
        }
        img.Format = PixelFormat.UncompressedR8G8B8;
    }

    /// <summary>Takes the pictures asked for; the window calls it right after a frame is drawn.</summary>
    internal static void TakePending(ILog log)
    {
        while (Pending.Count > 0)
        {
            var (path, done) = Pending.Dequeue();
            bool ok = WriteScreen(path, rgb: true, out var why);
            if (why != null) log.Warning($"the picture to share cannot be written: {why}");
            if (!ok) log.Warning($"could not write the picture to share '{path}'");
            done(ok);
        }
    }
}

/// <summary>
/// Sharing on the desktop: the picture's path goes to the clipboard, and the file manager is asked over the
/// session bus to show the picture in its folder (when there is one that answers). Nothing here throws; the
/// player is told what happened.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private const string FileManager = "org.freedesktop.FileManager1";
    private const string FileManagerPath = "/org/freedesktop/FileManager1";

    private readonly ILog _log;

    public DesktopShareSheet(ILog log) => _log = log;

    public string ShareImage(string text, string path)
    {
        bool copied = false;
        try
        {
            Raylib.SetClipboardText(path);
            copied = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Info($"share: the clipboard is not available ({e.Message})");
        }
        _ = ShowInFolderAsync(path);
        _log.Info($"share: \"{text}\" with the picture {path}");
        return copied ? "Picture saved; its path is on the clipboard." : $"Picture saved to {path}";
    }

    /// <summary>Asks the desktop's file manager to show the file selected; a desktop without one says nothing.</summary>
    private async Task ShowInFolderAsync(string path)
    {
        try
        {
            var address = DBusAddress.Session;
            if (string.IsNullOrEmpty(address)) return;
            using var connection = new DBusConnection(address);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            var uri = new Uri(Path.GetFullPath(path)).AbsoluteUri;
            await connection.CallMethodAsync(ShowItems(connection, uri)).WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Info($"share: no file manager to show the picture ({e.GetType().Name})");
        }
    }

    private static MessageBuffer ShowItems(DBusConnection connection, string uri)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: FileManager, path: FileManagerPath, @interface: FileManager,
            signature: "ass", member: "ShowItems");
        writer.WriteArray(new[] { uri });
        writer.WriteString("");
        return writer.CreateMessage();
    }
}
