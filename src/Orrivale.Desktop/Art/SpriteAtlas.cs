using Raylib_cs;

namespace Orrivale.Desktop.Art;

/// <summary>
/// Every picture the game asks for by name, drawn by our own code when the window starts.
/// <see cref="Build"/> paints each picture on the CPU and uploads it as a texture; <see cref="Render"/>
/// gives the CPU image alone, which needs no window (tests, tools, contact sheets).
/// Pictures are added by <see cref="IAtlasSection"/> classes; see PieceArt, BoardArt, EffectArt, UiArt.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private static readonly Lazy<AtlasRegistry> s_registry = new(AtlasRegistry.Discover);

    private readonly Dictionary<string, Texture2D> _textures;
    private readonly Dictionary<string, string> _failures;

    private SpriteAtlas(Dictionary<string, Texture2D> textures, Dictionary<string, string> failures)
    {
        _textures = textures;
        _failures = failures;
    }

    internal static AtlasRegistry Registry => s_registry.Value;

    /// <summary>Names of the uploaded pictures.</summary>
    public IReadOnlyCollection<string> Names => _textures.Keys;

    /// <summary>Pictures whose painter failed, with the reason; they are left out rather than stopping the game.</summary>
    public IReadOnlyDictionary<string, string> Failures => _failures;

    /// <summary>
    /// Paints and uploads every picture. Call after InitWindow (textures need the GL context).
    /// Textures get mipmaps and trilinear filtering: pieces are painted at 128 px and drawn smaller.
    /// </summary>
    public static SpriteAtlas Build()
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("SpriteAtlas.Build needs an open window (call it after InitWindow)");

        // Painting is pure CPU work on separate canvases, so it runs on all cores; the upload
        // stays on this thread, which owns the GL context.
        var names = Registry.Names.ToArray();
        var painted = new byte[]?[names.Length];
        var errors = new string?[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            try
            {
                Registry.TryGet(names[i], out var entry);
                painted[i] = Registry.Paint(entry).ToRgba();
            }
            catch (Exception e)
            {
                errors[i] = e.Message;
            }
        });

        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var failures = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            if (painted[i] is not { } rgba)
            {
                failures[names[i]] = errors[i] ?? "not painted";
                continue;
            }
            Registry.TryGet(names[i], out var entry);
            var image = ToImage(rgba, entry.Width, entry.Height);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (texture.Id == 0)
            {
                failures[names[i]] = "texture upload failed";
                continue;
            }
            if (texture.Width > 1 && texture.Height > 1)
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            textures[names[i]] = texture;
        }
        return new SpriteAtlas(textures, failures);
    }

    /// <summary>The texture of a picture; false for a name the atlas lacks (the caller logs it once).</summary>
    public bool TryGet(string? name, out Texture2D texture)
    {
        if (name is not null && _textures.TryGetValue(name, out texture)) return true;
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
        if (Raylib.IsWindowReady())
            foreach (var texture in _textures.Values)
                Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
