using System.Text;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

public enum ImageType { UIImage = 0, Sprite2D = 1 }
public enum IndicatorType { Rotate = 0 }

/// <summary>
/// Where downloaded pictures are kept, and how many loads run in the whole game. One per run. The files live
/// in a folder of their own under the data folder, so no picture address can name the settings or any other
/// file of the game.
/// </summary>
public sealed class PictureCache(IHttpService http, string? dataFolder, ILog log) : VxSingleton
{
    public const string FolderName = "pictures";
    public const int MaxBytes = 4 * 1024 * 1024;

    public IHttpService Http { get; } = http;
    public ILog Log { get; } = log;
    /// <summary>Null when there is no data folder: pictures are then downloaded every time.</summary>
    public string? Folder { get; } = dataFolder == null ? null : Path.Combine(dataFolder, FolderName);
    /// <summary>Loads running in the whole game.</summary>
    public int loadingCount;
    /// <summary>The device's memory decides how many pictures load at once.</summary>
    public int MaxLoading { get; init; } = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes < 900L * 1024 * 1024 ? 5 : 8;

    /// <summary>The cache file of a picture address: the address's last path segment (the part after the last
    /// "=" when it holds "hash"), cut at the first "?", with every character but letters, digits, '.', '_' and
    /// '-' replaced. Null when nothing usable is left.</summary>
    public static string? LocalName(string url)
    {
        var clean = url.Replace("\\", "");
        var path = clean;
        if (Uri.TryCreate(clean, UriKind.Absolute, out var u)) path = u.AbsolutePath + u.Query;
        var segment = path.Split('/').LastOrDefault() ?? "";
        if (segment.Contains("hash", StringComparison.Ordinal)) segment = segment[(segment.LastIndexOf('=') + 1)..];
        var q = segment.IndexOf('?');
        if (q >= 0) segment = segment[..q];
        var sb = new StringBuilder(segment.Length);
        foreach (var ch in segment) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-' ? ch : '_');
        var name = sb.ToString().TrimStart('.');
        if (name.Length > 100) name = name[^100..];
        return name.Length == 0 ? null : name;
    }

    /// <summary>The cache folder of a picture address's server ("http_127.0.0.1_8080"), named like a file
    /// name: two servers each have their own "5.png", so after a server switch no picture shows another
    /// server's player. "_" for an address with no server.</summary>
    public static string OriginName(string url)
    {
        if (!Uri.TryCreate(url.Replace("\\", ""), UriKind.Absolute, out var u) || u.IsFile || u.Host.Length == 0) return "_";
        var origin = $"{u.Scheme}_{u.Host}_{u.Port}";
        var sb = new StringBuilder(origin.Length);
        foreach (var ch in origin) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-' ? ch : '_');
        var name = sb.ToString().TrimStart('.');
        if (name.Length > 100) name = name[..100];
        return name.Length == 0 ? "_" : name;
    }

    /// <summary>The full path of a picture address in the cache (its server's folder, then its name), checked
    /// to lie inside the cache; null when it has no usable name.</summary>
    public string? LocalPath(string url)
    {
        if (Folder == null || LocalName(url) is not { } name) return null;
        var full = Path.GetFullPath(Path.Combine(Folder, OriginName(url), name));
        var root = Path.GetFullPath(Folder) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>No network: every request fails at once (pictures then keep their placeholder).</summary>
public sealed class NoHttp : IHttpService
{
    public void PostForm(string url, IDictionary<string, string> fields, Action<HttpResult> onDone, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? headers = null) => onDone(HttpResult.Failed("no network here"));

    public void Download(string url, Action<HttpResult> onDone, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null) =>
        onDone(HttpResult.Failed("no network here"));
}

/// <summary>
/// A remote picture (a friend's profile picture) on a UI image or a sprite, with a turning spinner while it
/// loads. The first load downloads it and keeps it in the picture cache; later ones read the file.
/// </summary>
public sealed class VxPicture
{
    /// <summary>Sprite names with this prefix name a picture file; the window loads it as a texture.</summary>
    public const string FilePrefix = "file:";

    private readonly PictureCache _cache;
    private readonly Scheduler _scheduler;
    private ImageType _type;
    private string? _url;

    public VxPicture(SceneNode target, PictureCache cache, Scheduler scheduler)
    {
        Target = target;
        _cache = cache;
        _scheduler = scheduler;
        maxLoading = cache.MaxLoading;
        indicator = target.AddChild(new Image("Indicator", "circle") { Size = new System.Numerics.Vector2(40f, 40f), RaycastTarget = false, SortOrder = 5, Active = false });
    }

    public SceneNode Target { get; }
    public Image indicator;
    public IndicatorType indicatorType = IndicatorType.Rotate;
    /// <summary>The picture's bytes once loaded.</summary>
    public byte[]? texture;
    public Action? callback;
    /// <summary>A load waiting until the object is shown.</summary>
    public Action? loadFunction;
    public bool isLoading;
    public int maxLoading;
    /// <summary>The sprite name the picture is drawn with once loaded.</summary>
    public string? Sprite { get; private set; }

    public void SetPicture(ImageType type, string url, Action? callback = null)
    {
        if (string.IsNullOrEmpty(url)) return;
        _type = type;
        _url = url;
        this.callback = callback;
        indicator.Active = true;
        if (indicatorType == IndicatorType.Rotate)
            _scheduler.Tweens.Rotate(indicator, indicator.LocalRotation - 360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        if (Target.ActiveInHierarchy) Load();
        else loadFunction = Load;
    }

    /// <summary>The object was shown: a load that waited for it starts.</summary>
    public void OnShown()
    {
        var f = loadFunction;
        loadFunction = null;
        f?.Invoke();
    }

    public void SetPictureWithSprite(ImageType type, string sprite)
    {
        _type = type;
        Put(sprite);
    }

    /// <summary>The object was hidden while loading: the load stops, and starts again when it is shown.</summary>
    public void CancelLoad()
    {
        if (!isLoading) return;
        isLoading = false;
        _cache.loadingCount--;
        StopSpinner();
        loadFunction = () =>
        {
            indicator.Active = true;
            Load();
        };
    }

    private void Load()
    {
        var url = _url!;
        isLoading = true;
        _cache.loadingCount++;
        var local = _cache.LocalPath(url);
        if (local != null && File.Exists(local))
        {
            _scheduler.Delay(0, () => Done(local, fromNetwork: null));
            return;
        }
        if (!Uri.TryCreate(url.Replace("\\", ""), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            _cache.Log.Warning("picture: not an http(s) address");
            _scheduler.Delay(0, () => Finish());
            return;
        }
        _cache.Http.Download(u.ToString(), r =>
        {
            if (!isLoading) return;
            if (!r.Success || r.Bytes == null || r.Bytes.Length == 0 || r.Bytes.Length > PictureCache.MaxBytes)
            {
                _cache.Log.Warning($"picture: {r.Error ?? "empty or too large"}");
                Finish();
                return;
            }
            Done(local, r.Bytes);
        });
    }

    private void Done(string? local, byte[]? fromNetwork)
    {
        if (!isLoading) return;
        try
        {
            if (fromNetwork != null && local != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(local)!);
                File.WriteAllBytes(local, fromNetwork);
            }
            texture = fromNetwork ?? (local != null ? File.ReadAllBytes(local) : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _cache.Log.Warning($"picture: cannot keep it in the cache ({e.Message})");
            texture = fromNetwork;
        }
        if (local != null && File.Exists(local)) Put(FilePrefix + local);
        Finish();
    }

    private void Put(string sprite)
    {
        Sprite = sprite;
        // A UI image and a sprite renderer are both scene nodes with a sprite here.
        Target.Sprite = sprite;
    }

    private void Finish()
    {
        StopSpinner();
        if (isLoading)
        {
            isLoading = false;
            _cache.loadingCount--;
        }
        var cb = callback;
        callback = null;
        loadFunction = null;
        cb?.Invoke();
    }

    private void StopSpinner()
    {
        _scheduler.Tweens.Kill(indicator);
        indicator.Active = false;
    }
}
