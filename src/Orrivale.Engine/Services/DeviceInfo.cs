using System.Globalization;
using System.Runtime.InteropServices;

namespace Orrivale.Engine.Services;

public interface IDeviceInfo
{
    /// <summary>Stays the same across runs on this machine for this user.</summary>
    string DeviceId { get; }
    string Model { get; }
    string OperatingSystem { get; }

    /// <summary>Two-letter country code, e.g. "US".</summary>
    string Country { get; }

    /// <summary>English name of the language, e.g. "English".</summary>
    string Language { get; }
}

public sealed class DeviceInfo : IDeviceInfo
{
    public const string IdFileName = "device_id";
    private const string FallbackCountry = "US";
    private const string FallbackLanguage = "English";

    public DeviceInfo(string dataFolder, CultureInfo? culture = null, ILog? log = null)
    {
        var logger = log ?? Log.Default;
        culture ??= CultureInfo.CurrentCulture;
        DeviceId = LoadOrCreateId(Path.Combine(dataFolder, IdFileName), logger);
        // the kind of machine, as a phone reports its model; never the host name, which names its owner
        Model = $"Desktop {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";
        OperatingSystem = RuntimeInformation.OSDescription;
        Country = CountryOf(culture);
        Language = LanguageOf(culture);
    }

    public string DeviceId { get; }
    public string Model { get; }
    public string OperatingSystem { get; }
    public string Country { get; }
    public string Language { get; }

    internal static string CountryOf(CultureInfo culture)
    {
        if (culture.Name.Length == 0 || culture.IsNeutralCulture)
            return FallbackCountry;
        try
        {
            var code = new RegionInfo(culture.Name).TwoLetterISORegionName;
            return code.Length == 2 && code.All(char.IsAsciiLetter) ? code.ToUpperInvariant() : FallbackCountry;
        }
        catch (ArgumentException)
        {
            return FallbackCountry;
        }
    }

    internal static string LanguageOf(CultureInfo culture)
    {
        var neutral = culture;
        while (!neutral.IsNeutralCulture && neutral.Parent.Name.Length > 0)
            neutral = neutral.Parent;
        // The invariant culture (LANG=C) has no language of its own.
        return neutral.Name.Length == 0 ? FallbackLanguage : neutral.EnglishName;
    }

    private static string LoadOrCreateId(string path, ILog log)
    {
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored))
                return stored.ToString("D");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot read device id from {path}: {e.Message}");
        }

        var id = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Write then rename, so a crash never leaves a half-written id behind.
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot store device id in {path}: {e.Message}; it will change next run");
        }
        return id;
    }
}
