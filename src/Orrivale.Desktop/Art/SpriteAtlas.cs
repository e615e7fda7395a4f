using System.Numerics;
using System.Collections.Concurrent;
using Raylib_cs;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Every picture the game asks for by name, drawn by our own code. <see cref="Build"/> paints every picture
/// on the CPU (or reads them from the cache) and uploads each as a texture the first time it is drawn: a
/// screen draws a tenth of the pictures, and the rest would hold megabytes for nothing. <see cref="Render"/>
/// gives the CPU image alone, which needs no window (tests, tools, contact sheets).
/// Pictures are added by <see cref="IAtlasSection"/> classes; see PieceArt, BoardArt, EffectArt, UiArt.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private static readonly Lazy<AtlasRegistry> s_registry = new(AtlasRegistry.Discover);

    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failures;
    private readonly AtlasEntry[] _entries;
    // pictures not on the GPU yet: name → index in _entries
    private readonly Dictionary<string, int> _waiting = new(StringComparer.Ordinal);
    private readonly AtlasCache? _cache;
    private readonly string? _key;
    // where a waiting picture comes from: the kept file, or the painted pictures until they are kept
    private KeptAtlas? _kept;
    private byte[]?[]? _painted;

    private SpriteAtlas(AtlasEntry[] entries, Dictionary<string, string> failures, AtlasCache? cache, string? key)
    {
        _entries = entries;
        _failures = failures;
        _cache = cache;
        _key = key;
        for (int i = 0; i < entries.Length; i++)
            if (!failures.ContainsKey(entries[i].Name)) _waiting[entries[i].Name] = i;
    }

    internal static AtlasRegistry Registry => s_registry.Value;

    /// <summary>Names of the pictures it can draw.</summary>
    public IReadOnlyCollection<string> Names => _textures.Keys.Concat(_waiting.Keys).ToList();

    /// <summary>Pictures whose painter failed, with the reason; they are left out rather than stopping the game.</summary>
    public IReadOnlyDictionary<string, string> Failures => _failures;

    /// <summary>Pictures on the GPU so far.</summary>
    internal int UploadedCount => _textures.Count;

    /// <summary>
    /// Paints every picture. Call after InitWindow (textures need the GL context).
    /// Textures get mipmaps: pieces are painted at 128 px and drawn smaller.
    /// </summary>
    public static SpriteAtlas Build() => Build(null);

    /// <summary>How the last <see cref="Build(AtlasCache?)"/> came by its pictures ("painted", "from the cache").</summary>
    internal string Source { get; private set; } = "painted";

    /// <summary>Like <see cref="Build()"/>, reading the pictures from the cache when it holds this atlas and
    /// keeping them there when they had to be painted.</summary>
    internal static SpriteAtlas Build(AtlasCache? cache)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("SpriteAtlas.Build needs an open window (call it after InitWindow)");

        var ahead = Interlocked.Exchange(ref s_ahead, null);
        var (entries, key, kept, painted, errors) = ahead is { } a && a.Cache == cache ? a.Work.GetAwaiter().GetResult() : Make(cache);
        var failures = new Dictionary<string, string>(StringComparer.Ordinal);
        if (kept != null)
        {
            for (int i = 0; i < entries.Length; i++)
                if (kept.Errors[i] is { } why) failures[entries[i].Name] = why;
            return new SpriteAtlas(entries, failures, cache, key) { Source = "from the cache", _kept = kept };
        }
        for (int i = 0; i < entries.Length; i++)
            if (painted![i] == null) failures[entries[i].Name] = errors![i] ?? "not painted";
        // written while the game starts; the file is moved in place only once complete
        var atlas = new SpriteAtlas(entries, failures, cache, key) { Source = "painted", _painted = painted };
        if (cache != null) atlas._keeping = Task.Run(() => cache.Save(key!, entries, painted!, errors!));
        else atlas.UploadAll();
        return atlas;
    }

    /// <summary>Starts reading or painting the pictures on worker threads while the window opens (painting needs
    /// no GL context); <see cref="Build(AtlasCache?)"/> with the same cache then takes what this made.</summary>
    internal static void PrepareAhead(AtlasCache? cache) => s_ahead = new Ahead(cache, Task.Run(() => Make(cache)));

    private sealed record Ahead(AtlasCache? Cache, Task<Made> Work);

    private static Ahead? s_ahead;

    // the pictures from the cache (Kept), or painted with their errors
    private readonly record struct Made(AtlasEntry[] Entries, string? Key, KeptAtlas? Kept, byte[]?[]? Painted, string?[]? Errors);

    private static Made Make(AtlasCache? cache)
    {
        var entries = Registry.Names.Select(n => { Registry.TryGet(n, out var e); return e; }).ToArray();
        string? key = cache != null ? AtlasCache.Key(entries) : null;
        if (cache?.Open(key!, entries) is { } kept) return new Made(entries, key, kept, null, null);
        var (painted, errors) = Paint(entries);
        return new Made(entries, key, null, painted, errors);
    }

    /// <summary>Puts a waiting picture on the GPU.</summary>
    private bool UploadWaiting(string name, out Texture2D texture)
    {
        texture = default;
        if (!_waiting.Remove(name, out int i)) return false;
        var pixels = _painted != null ? _painted[i] : _kept != null ? _kept.Read(i) : ReadOnlySpan<byte>.Empty;
        if (pixels.IsEmpty)
        {
            // the kept file went bad under the game: this one picture is painted again
            try { pixels = Registry.PaintChain(_entries[i], new CanvasScratch()); }
            catch (Exception e) { _failures[name] = e.Message; return false; }
        }
        if (Upload(pixels, _entries[i]) is not { } uploaded)
        {
            _failures[name] = "texture upload failed";
            return false;
        }
        _textures[name] = texture = uploaded;
        return true;
    }

    /// <summary>Once the painted pictures are kept on disk, they are read from there and their memory goes;
    /// when they could not be kept, all go to the GPU at once, as there is nowhere else to keep them.</summary>
    private void TakeKeptPictures()
    {
        if (_painted == null || _keeping is not { IsCompleted: true } keeping) return;
        _keeping = null;
        if (keeping.IsCompletedSuccessfully && keeping.Result && _cache?.Open(_key!, _entries) is { } kept) _kept = kept;
        else UploadAll();
        _painted = null;
        Host.Memory.ReleaseStartupGarbage();
    }

    private void UploadAll()
    {
        foreach (var name in _waiting.Keys.ToList()) UploadWaiting(name, out _);
        _painted = null;
    }

    /// <summary>One picture with its smaller levels up to the GPU, sampled and clamped as the atlas draws.</summary>
    private static unsafe Texture2D? Upload(ReadOnlySpan<byte> chain, AtlasEntry entry)
    {
        Texture2D texture;
        // the driver copies the pixels: raylib reads them straight from the buffer
        fixed (byte* data = chain)
        {
            var image = new Image
            {
                Data = data, Width = entry.Width, Height = entry.Height,
                Mipmaps = Mipmaps.Levels(entry.Width, entry.Height), Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return null;
        // the smaller levels come with the picture: the GL driver would make them slowly on the CPU
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? Filter : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    // Painting is pure CPU work on separate canvases, so it runs on all cores, the largest pictures first: one
    // started last would paint on alone while the other cores idle. A large picture is painted in bands of rows
    // at once (see Canvas), so it does not keep one core busy after the rest are done. Each worker paints one
    // piece after another in the same scratch memory.
    internal static (byte[]?[] painted, string?[] errors) Paint(AtlasEntry[] entries)
    {
        var painted = new byte[]?[entries.Length];
        var errors = new string?[entries.Length];
        var work = new List<(int Entry, int From, int To)>();
        var shared = new Vector4[]?[entries.Length];
        var bandsLeft = new int[entries.Length];
        foreach (int i in Enumerable.Range(0, entries.Length)
                     .OrderByDescending(i => (long)entries[i].Width * entries[i].Height).ThenBy(i => i))
        {
            var (w, h) = (entries[i].Width, entries[i].Height);
            if ((long)w * h <= BandPixels || h < 2 * BandRows)
            {
                work.Add((i, 0, h));
                continue;
            }
            shared[i] = new Vector4[w * h];
            for (int from = 0; from < h; from += BandRows)
            {
                work.Add((i, from, Math.Min(from + BandRows, h)));
                bandsLeft[i]++;
            }
        }
        // handed out one at a time: Parallel.For gives each worker a run of neighbours, so one worker had all the
        // large pictures in a row
        var next = Partitioner.Create(work, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(next, () => new CanvasScratch(), (piece, _, scratch) =>
        {
            var (i, from, to) = piece;
            var e = entries[i];
            if (shared[i] is not { } pixels)
            {
                try { painted[i] = Registry.PaintChain(e, scratch); }
                catch (Exception ex) { errors[i] = ex.Message; }
            }
            else
            {
                try { e.Draw(new Canvas(e.Width, e.Height, pixels, from, to)); }
                catch (Exception ex) { errors[i] ??= ex.Message; }
                // the last band done makes the picture
                if (Interlocked.Decrement(ref bandsLeft[i]) == 0 && errors[i] == null)
                {
                    try { painted[i] = Mipmaps.Chain(new Canvas(e.Width, e.Height, pixels, 0, e.Height), scratch); }
                    catch (Exception ex) { errors[i] = ex.Message; }
                    shared[i] = null;
                }
            }
            return scratch;
        }, _ => { });
        return (painted, errors);
    }

    // pictures larger than 128 × 128 are painted in bands of this many rows (a multiple of Canvas.Block)
    private const int BandPixels = 128 * 128;
    private const int BandRows = 64;

    private Task<bool>? _keeping;

    /// <summary>How the atlas's pictures are sampled: linear within the nearest mip level. Trilinear would blend
    /// two levels for every pixel drawn; pieces and cells are drawn at one steady size, where the nearest level
    /// alone looks the same.</summary>
    internal const TextureFilter Filter = TextureFilter.Bilinear;

    /// <summary>The texture of a picture; false for a name the atlas lacks (the caller logs it once).</summary>
    public bool TryGet(string? name, out Texture2D texture)
    {
        if (_painted != null) TakeKeptPictures();
        if (name is not null && _textures.TryGetValue(name, out texture)) return true;
        if (name is not null && UploadWaiting(name, out texture)) return true;
        if (name is not null && _pictureTextures.TryGetValue(name, out texture)) return true;
        if (name is not null && name.StartsWith(Orrivale.Game.VxPicture.FilePrefix, StringComparison.Ordinal) && _pictures.Add(name))
        {
            // A downloaded picture from the picture cache: loaded once, the first time it is drawn.
            var path = name[Orrivale.Game.VxPicture.FilePrefix.Length..];
            if (File.Exists(path))
            {
                var loaded = Raylib.LoadTexture(path);
                if (loaded.Id != 0)
                {
                    Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                    _pictureTextures[name] = loaded;
                    texture = loaded;
                    return true;
                }
            }
        }
        texture = default;
        return false;
    }

    // pictures already tried, so a file that does not load is not read again every frame
    private readonly HashSet<string> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _pictureTextures = new(StringComparer.Ordinal);

    /// <summary>Every name the atlas can draw, in a stable order (pieces first).</summary>
    public static IEnumerable<string> AllNames() => Registry.Names;

    public static bool Contains(string? name) => Registry.TryGet(name, out _);

    /// <summary>
    /// Paints one picture into a new CPU image (RGBA8, straight alpha) without touching the GPU, or null
    /// for an unknown name. The caller unloads the image.
    /// </summary>
    public static Image? Render(string? name) => TryRender(name, out var image) ? image : null;

    public static bool TryRender(string? name, out Image image)
    {
        if (!Registry.TryGet(name, out var entry))
        {
            image = default;
            return false;
        }
        image = Registry.Paint(entry).ToImage();
        return true;
    }

    internal static unsafe Image ToImage(byte[] rgba, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            throw new InvalidOperationException("Raylib could not allocate the picture");
        fixed (byte* src = rgba)
            Buffer.MemoryCopy(src, image.Data, rgba.Length, rgba.Length);
        return image;
    }

    /// <summary>Every picture on one checkered sheet (CPU image, caller unloads), for reviewing the art.</summary>
    public static Image RenderContactSheet(int columns = 6) => ContactSheet.Compose(Registry.Names, columns);

    /// <summary>Pixel size a picture is painted at, or false for an unknown name.</summary>
    public static bool TryGetSize(string? name, out int width, out int height)
    {
        if (Registry.TryGet(name, out var e))
        {
            (width, height) = (e.Width, e.Height);
            return true;
        }
        width = height = 0;
        return false;
    }

    /// <summary>
    /// Border in pixels that must not stretch when the picture is drawn as a 9-slice (panel, button,
    /// tile frames); 0 for pictures that are simply scaled.
    /// </summary>
    public static int SliceBorder(string? name) => Registry.TryGet(name, out var e) ? e.SliceBorder : 0;

    /// <summary>The colour of a piece colour index (0..5), for particles and UI tints; white for others.</summary>
    public static Color PieceColor(int index)
    {
        if (index < 0 || index >= PieceArt.Palettes.Length) return new Color(255, 255, 255, 255);
        var c = PieceArt.Palettes[index].Base;
        return new Color((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)255);
    }

    /// <summary>RGBA8 bytes of an image the atlas rendered.</summary>
    internal static unsafe byte[] ReadPixels(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
            throw new ArgumentException("expected an RGBA8 image", nameof(image));
        var bytes = new byte[image.Width * image.Height * 4];
        fixed (byte* dst = bytes)
            Buffer.MemoryCopy(image.Data, dst, bytes.Length, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Frees the textures. Safe after the window has closed: the GL context took them with it, and
    /// unloading then would touch a dead context.
    /// </summary>
    public void Dispose()
    {
        // a start cut short still leaves the atlas it painted for the next one
        try { _keeping?.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        _kept?.Dispose();
        _painted = null;
        _waiting.Clear();
        if (Raylib.IsWindowReady())
            foreach (var texture in _textures.Values.Concat(_pictureTextures.Values))
                Raylib.UnloadTexture(texture);
        _textures.Clear();
        _pictureTextures.Clear();
    }
}
