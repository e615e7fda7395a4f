using System.Reflection;
using System.Security.Cryptography;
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
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()))).ToLowerInvariant();
    }

    private string PathFor(string key) => Path.Combine(_folder, $"atlas-{key[..16]}.bin");

    /// <summary>The pictures (each with its smaller levels) kept under the key (null where the painter failed, with its reason), or false
    /// when there is no usable file.</summary>
    public bool TryLoad(string key, IReadOnlyList<AtlasEntry> entries, out byte[]?[] pixels, out string?[] errors)
    {
        pixels = new byte[]?[entries.Count];
        errors = new string?[entries.Count];
        var path = PathFor(key);
        if (!File.Exists(path)) return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            if (r.ReadString() != Magic || r.ReadString() != key || r.ReadInt32() != entries.Count) return Stale(path);
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (r.ReadString() != e.Name || r.ReadInt32() != e.Width || r.ReadInt32() != e.Height) return Stale(path);
                if (!r.ReadBoolean())
                {
                    errors[i] = r.ReadString();
                    continue;
                }
                int length = Mipmaps.ChainLength(e.Width, e.Height);
                var bytes = GC.AllocateUninitializedArray<byte>(length);
                stream.ReadExactly(bytes);
                pixels[i] = bytes;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            _log?.Warning($"the kept atlas '{path}' cannot be read ({e.Message}); painting it anew");
            return false;
        }
    }

    private bool Stale(string path)
    {
        _log?.Warning($"the kept atlas '{path}' is for other pictures; painting it anew");
        return false;
    }

    /// <summary>Keeps the pictures under the key (written whole, then moved in place) and drops files kept for
    /// other keys. True when written.</summary>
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
            foreach (var old in Directory.EnumerateFiles(_folder, "atlas-*.bin"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) TryDelete(old);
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
