using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>Small text and list helpers. No state; safe on any thread.</summary>
public static partial class VxMisc
{
    /// <summary>Standard Base64 (with "=" fill, no line breaks) of the text's UTF-8 bytes.</summary>
    public static string EncodeBase64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Sum(string text)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(text));
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString().PadLeft(32, '0');
    }

    /// <summary>Fisher–Yates from the end, in place. The draws come from the game's random source, so a
    /// seeded game shuffles the same way every time; fewer than two elements draw nothing.</summary>
    public static void Shuffle<T>(IList<T> list, IRandom random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
    }

    [GeneratedRegex(@"\\u(?<Value>[a-zA-Z0-9]{4})")]
    private static partial Regex EscapedCharacter();

    /// <summary>Turns every "\uXXXX" of the text into that UTF-16 code unit. A sequence whose four
    /// characters are not hexadecimal (such as "\uzzzz") stays as it is.</summary>
    public static string DecodeEncodedNonAsciiCharacters(string text) =>
        EscapedCharacter().Replace(text, m =>
            int.TryParse(m.Groups["Value"].Value, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code)
                ? ((char)code).ToString()
                : m.Value);
}
