using System.Text;

namespace Orrivale.Engine.Services;

/// <summary>Reads a text file of at most a given size. A longer file (or a device that never ends) is
/// refused after that many bytes instead of filling memory.</summary>
public static class BoundedText
{
    /// <summary>Largest document the game and the tools read: levels and catalogues are a few kilobytes.</summary>
    public const int MaxDocumentBytes = 8 * 1024 * 1024;

    /// <summary>The file's text (UTF-8, a byte-order mark skipped). Throws <see cref="IOException"/> when the file
    /// holds more than maxBytes.</summary>
    public static string ReadFile(string path, int maxBytes = MaxDocumentBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, (long)maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
                throw new IOException($"it is larger than {maxBytes / (1024 * 1024)} MiB, the most a document may be");
        }
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}
