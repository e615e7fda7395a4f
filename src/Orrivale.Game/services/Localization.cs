using System.Text.Json;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>The languages the game is translated into, by the code of their table and the device names
/// they go by.</summary>
public static class GameLanguages
{
    public const string English = "en";

    /// <summary>Code → the English name a device reports for it (first) and the other names it may use.</summary>
    public static readonly IReadOnlyList<(string Code, string[] Names)> All = new (string, string[])[]
    {
        ("en", new[] { "English" }),
        ("fr", new[] { "French" }),
        ("de", new[] { "German" }),
        ("id", new[] { "Indonesian" }),
        ("ja", new[] { "Japanese" }),
        ("ko", new[] { "Korean" }),
        ("es", new[] { "Spanish" }),
        ("th", new[] { "Thai" }),
        ("zh-Hans", new[] { "Chinese (Simplified)", "ChineseSimplified", "Chinese" }),
        ("zh-Hant", new[] { "Chinese (Traditional)", "ChineseTraditional" }),
    };

    /// <summary>The table code of a device language name or a code ("Japanese", "ja", "zh-TW"); null when
    /// the game has no table for it.</summary>
    public static string? CodeOf(string? language)
    {
        if (string.IsNullOrWhiteSpace(language)) return null;
        var l = language.Trim();
        foreach (var (code, names) in All)
            if (string.Equals(code, l, StringComparison.OrdinalIgnoreCase) || names.Any(n => string.Equals(n, l, StringComparison.OrdinalIgnoreCase)))
                return code;
        var tag = l.Replace('_', '-').ToLowerInvariant();
        if (tag is "zh-tw" or "zh-hk" or "zh-mo" || tag.StartsWith("chinese (traditional", StringComparison.Ordinal)) return "zh-Hant";
        if (tag.StartsWith("zh", StringComparison.Ordinal) || tag.StartsWith("chinese", StringComparison.Ordinal)) return "zh-Hans";
        int dash = tag.IndexOf('-');
        if (dash > 0) return CodeOf(tag[..dash]);
        return null;
    }

    /// <summary>The device language name for a code ("ja" → "Japanese"); the name itself when it is one.</summary>
    public static string NameOf(string languageOrCode)
    {
        var code = CodeOf(languageOrCode);
        return code == null ? languageOrCode : All.First(l => l.Code == code).Names[0];
    }
}

/// <summary>
/// The translation table: one file per language under content/Localization ("Localization/ja.json"), each
/// a flat object of term → text. A term is looked up in the device's language, then in English; a term in
/// neither shows as itself and is logged once.
/// </summary>
public sealed class Localization : VxSingleton
{
    public const string Folder = "Localization";

    private readonly Dictionary<string, string> _current, _english;
    private readonly ILog _log;

    public Localization(ITextResources text, string systemLanguage, ILog log)
    {
        _log = log;
        Code = GameLanguages.CodeOf(systemLanguage) ?? GameLanguages.English;
        _english = Table(text, GameLanguages.English, log);
        _current = Code == GameLanguages.English ? _english : Table(text, Code, log);
    }

    /// <summary>The table in use ("en", "ja", "zh-Hant", ...).</summary>
    public string Code { get; }

    public string GetTranslation(string term)
    {
        if (_current.TryGetValue(term, out var text) || _english.TryGetValue(term, out text)) return text;
        _log.Once(LogLevel.Warning, $"no translation for the term '{term}'");
        return term;
    }

    /// <summary>A translated format with its arguments filled in.</summary>
    public string Format(string term, params object[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, GetTranslation(term), args);

    public bool Has(string term) => _current.ContainsKey(term);

    /// <summary>The term in the player's language, else <paramref name="english"/> (the text it stands for).</summary>
    public string Say(string term, string english) => Has(term) ? GetTranslation(term) : english;

    /// <summary>Term → text of one language's file; empty (and logged) when it is missing or broken.</summary>
    public static Dictionary<string, string> Table(ITextResources text, string code, ILog log)
    {
        var json = text.Load($"{Folder}/{code}");
        if (json == null) return new Dictionary<string, string>();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new Dictionary<string, string>();
        }
        catch (JsonException e)
        {
            log.Error($"the translation table {Folder}/{code} cannot be read: {e.Message}");
            return new Dictionary<string, string>();
        }
    }
}
