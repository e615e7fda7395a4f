using System.Reflection;
using System.IO.Hashing;
using System.Text;
using Orrivale.Engine.Services;

namespace Orrivale.Desktop.Art;

/// <summary>
/// The painted atlas kept on disk, so the window paints it once instead of at every start. The file is
/// named by a hash of what the pictures depend on: the list of pictures with their sizes and the builds of
/// the code that paints them (a changed painter is a changed build, so its pictures are painted anew). A
/// file that is missing, cut short or made for other pictures is painted over; one that cannot be written
/// only costs the next start its time.
/// </summary>
internal sealed class AtlasCache
{
    private const string Magic = "orrivale atlas 2 with mipmaps";

    /// <summary>Atlases of different builds kept at once.</summary>
    public const int KeptBuilds = 3;
    private readonly string _folder;
    private readonly ILog? _log;

    public AtlasCache(string folder, ILog? log = null)
    {
        _folder = folder;
        _log = log;
    }

    public string Folder => _folder;

    /// <summary>The cache folder: under the data folder when one was given, else the user's cache folder
    /// ($XDG_CACHE_HOME/orrivale, else ~/.cache/orrivale).</summary>
    public static string DefaultFolder(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir)) return Path.Combine(dataDir, "cache");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "orrivale");
    }

    /// <summary>Hash of the pictures' names, sizes and borders and of the builds that paint them.</summary>
    public static string Key(IReadOnlyList<AtlasEntry> entries)
    {
        var text = new StringBuilder(Magic).Append('\n');
        foreach (var a in new[] { typeof(AtlasCache).Assembly, typeof(Orrivale.Game.SpritePool).Assembly, typeof(Orrivale.Engine.Color).Assembly })
            text.Append(a.GetName().Name).Append(' ').Append(a.ManifestModule.ModuleVersionId).Append('\n');
        foreach (var e in entries)
            text.Append(e.Name).Append(' ').Append(e.Width).Append('x').Append(e.Height).Append(' ').Append(e.SliceBorder).Append('\n');
        return Convert.ToHexString(XxHash128.Hash(Encoding.UTF8.GetBytes(text.ToString()))).ToLowerInvariant();
    }

    private string PathFor(string key) => Path.Combine(_folder, $"atlas-{key[..16]}.bin");

    /// <summary>The pictures (each with its smaller levels) kept under the key (null where the painter failed, with
    /// its reason), or false when there is no usable file.</summary>
    public bool TryLoad(string key, IReadOnlyList<AtlasEntry> entries, out byte[]?[] pixels, out string?[] errors)
    {
        pixels = new byte[]?[entries.Count];
        errors = new string?[entries.Count];
        using var kept = Open(key, entries);
        if (kept == null) return false;
        for (int i = 0; i < entries.Count; i++)
        {
            errors[i] = kept.Errors[i];
            var bytes = kept.Read(i);
            if (bytes.IsEmpty && errors[i] == null) return false;
            pixels[i] = bytes.IsEmpty ? null : bytes.ToArray();
        }
        return true;
    }

    /// <summary>The kept pictures for reading one at a time, when each is first drawn (most screens draw a
    /// tenth of the atlas); null when there is no usable file. The file stays open, so a newer build
    /// tidying the folder away does not take the pictures from a running game.</summary>
    public KeptAtlas? Open(string key, IReadOnlyList<AtlasEntry> entries)
    {
        var path = PathFor(key);
        if (!File.Exists(path)) return null;
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 12);
            using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            if (r.ReadString() != Magic || r.ReadString() != key || r.ReadInt32() != entries.Count) { stream.Dispose(); Stale(path); return null; }
            var offsets = new long[entries.Count];
            var errors = new string?[entries.Count];
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (r.ReadString() != e.Name || r.ReadInt32() != e.Width || r.ReadInt32() != e.Height) { stream.Dispose(); Stale(path); return null; }
                if (!r.ReadBoolean())
                {
                    offsets[i] = -1;
                    errors[i] = r.ReadString();
                    continue;
                }
                offsets[i] = stream.Position;
                stream.Seek(Mipmaps.ChainLength(e.Width, e.Height), SeekOrigin.Current);
            }
            // a file cut short is read as none at all
            if (stream.Position > stream.Length) throw new EndOfStreamException("the file ends before its last picture");
            return new KeptAtlas(stream, path, entries, offsets, errors, _log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            stream?.Dispose();
            _log?.Warning($"the kept atlas '{path}' cannot be read ({e.Message}); painting it anew");
            return null;
        }
    }

    private bool Stale(string path)
    {
        _log?.Warning($"the kept atlas '{path}' is for other pictures; painting it anew");
        return false;
    }

    /// <summary>Keeps the pictures under the key (written whole, then moved in place), dropping all but the
    /// newest files of other keys. True when written.</summary>
    public bool Save(string key, IReadOnlyList<AtlasEntry> entries, byte[]?[] pixels, string?[] errors)
    {
        var path = PathFor(key);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(stream, Encoding.UTF8))
            {
                w.Write(Magic);
                w.Write(key);
                w.Write(entries.Count);
                for (int i = 0; i < entries.Count; i++)
                {
                    var e = entries[i];
                    w.Write(e.Name);
                    w.Write(e.Width);
                    w.Write(e.Height);
                    w.Write(pixels[i] != null);
                    if (pixels[i] is { } bytes) w.Write(bytes);
                    else w.Write(errors[i] ?? "not painted");
                }
            }
            File.Move(temp, path, overwrite: true);
            // a few builds side by side (two checkouts, an update) each keep theirs; older files go
            var older = Directory.EnumerateFiles(_folder, "atlas-*.bin")
                .Where(f => !string.Equals(f, path, StringComparison.Ordinal))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .Skip(KeptBuilds - 1);
            foreach (var old in older) TryDelete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"the atlas cannot be kept in '{_folder}' ({e.Message}); the next start paints it again");
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A kept atlas file open for reading its pictures one at a time.</summary>
internal sealed class KeptAtlas : IDisposable
{
    private readonly FileStream _stream;
    private readonly string _path;
    private readonly IReadOnlyList<AtlasEntry> _entries;
    private readonly long[] _offsets;
    private readonly ILog? _log;
    private byte[] _buffer = Array.Empty<byte>();

    public KeptAtlas(FileStream stream, string path, IReadOnlyList<AtlasEntry> entries, long[] offsets, string?[] errors, ILog? log)
    {
        (_stream, _path, _entries, _offsets, Errors, _log) = (stream, path, entries, offsets, errors, log);
    }

    /// <summary>Why a picture was not painted (null where it was).</summary>
    public IReadOnlyList<string?> Errors { get; }

    /// <summary>A picture with its smaller levels, valid until the next read; empty when it was not painted or
    /// cannot be read now (said in the log).</summary>
    public ReadOnlySpan<byte> Read(int index)
    {
        if (_offsets[index] < 0) return ReadOnlySpan<byte>.Empty;
        var e = _entries[index];
        int length = Mipmaps.ChainLength(e.Width, e.Height);
        if (_buffer.Length < length) _buffer = GC.AllocateUninitializedArray<byte>(length);
        try
        {
            _stream.Seek(_offsets[index], SeekOrigin.Begin);
            _stream.ReadExactly(_buffer, 0, length);
            return _buffer.AsSpan(0, length);
        }
        catch (Exception x) when (x is IOException or EndOfStreamException or ObjectDisposedException)
        {
            _log?.Warning($"the picture '{e.Name}' cannot be read from the kept atlas '{_path}' ({x.Message})");
            return ReadOnlySpan<byte>.Empty;
        }
    }

    public void Dispose() => _stream.Dispose();
}
