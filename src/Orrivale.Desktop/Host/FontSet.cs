using System.Diagnostics;
using Orrivale.Engine.Services;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>The UI font: a TTF found through fontconfig, else Raylib's own.</summary>
public sealed class FontSet : IDisposable
{
    private readonly bool _loaded;

    public FontSet(ILog log)
    {
        Regular = Raylib.GetFontDefault();
        Bold = Regular;
        var regular = Find("sans-serif");
        var bold = Find("sans-serif:bold");
        // Latin-1 covers the texts and names we show
        var codepoints = Enumerable.Range(32, 224).ToArray();
        if (regular != null)
        {
            Regular = Raylib.LoadFontEx(regular, 64, codepoints, codepoints.Length);
            Bold = bold != null ? Raylib.LoadFontEx(bold, 64, codepoints, codepoints.Length) : Regular;
            Raylib.SetTextureFilter(Regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(Bold.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        else log.Warning("no TTF font found through fontconfig; using the built-in font");
    }

    public Font Regular { get; }
    public Font Bold { get; }

    private static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (!_loaded) return;
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}
