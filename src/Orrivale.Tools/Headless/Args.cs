/*
 * Parses a command's options once, in the constructor, and then answers typed questions about
 * them. The command supplies which names take a value and which are bare flags; anything else is
 * refused. Repeats are collected without complaint, and it is the single-value getters that reject
 * them. Each bad input ends as a UsageException.
 */
namespace Orrivale.Tools.Headless;

/// <summary>A bad command line: the tool prints the message on one line and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Options of one command: "--name value" pairs, repeatable where the command says so.</summary>
public sealed class Args
{
    /// <summary>
    /// Values per option in command-line order; a key exists only once it has a value.
    /// </summary>
    private readonly Dictionary<string, List<string>> _values = new();
    private readonly HashSet<string> _flags = new();

    public Args(IEnumerable<string> args, IReadOnlyCollection<string> valued, IReadOnlyCollection<string> flags)
    {
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var a = e.Current;
            // Flags are tested first, so a name in both collections counts as a flag and takes no
            // value.
            if (flags.Contains(a)) { _flags.Add(a); continue; }
            if (!valued.Contains(a)) throw new UsageException($"unknown option '{a}'");
            // The next argument is taken whatever it looks like, so a value may begin with dashes,
            // as "-5" does.
            if (!e.MoveNext()) throw new UsageException($"{a} needs a value");
            if (!_values.TryGetValue(a, out var list)) _values[a] = list = new List<string>();
            list.Add(e.Current);
        }
    }

    public bool Has(string flag) => _flags.Contains(flag) || _values.ContainsKey(flag);

    public IReadOnlyList<string> All(string name) => _values.TryGetValue(name, out var l) ? l : Array.Empty<string>();

    public string Required(string name)
    {
        var l = All(name);
        if (l.Count == 0) throw new UsageException($"{name} is required");
        if (l.Count > 1) throw new UsageException($"{name} is given more than once");
        return l[0];
    }

    public string? Optional(string name)
    {
        var l = All(name);
        if (l.Count > 1) throw new UsageException($"{name} is given more than once");
        return l.Count == 0 ? null : l[0];
    }

    /// <summary>
    /// Without a fallback the option is required. The fallback is returned as it is, without being
    /// checked against min.
    /// </summary>
    public int Int(string name, int? fallback = null, int min = int.MinValue)
    {
        var s = fallback == null ? Required(name) : Optional(name);
        if (s == null) return fallback!.Value;
        if (!int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"{name} needs an integer, not '{s}'");
        if (v < min) throw new UsageException($"{name} must be at least {min}");
        return v;
    }

    /// <summary>"A-B" or "A": an inclusive range of level numbers.</summary>
    public static (int from, int to) Range(string name, string text)
    {
        // "5" gives (5, 5) and "1-12" gives (1, 12). "-3" splits into an empty part and "3", so it
        // is refused, as is "1-2-3" with its three parts.
        var parts = text.Split('-');
        if (parts.Length is 1 or 2 && int.TryParse(parts[0], out var a) && (parts.Length == 1 || int.TryParse(parts[1], out _)))
        {
            int b = parts.Length == 1 ? a : int.Parse(parts[1]);
            // Levels count from 1 and the range may not run backwards; "0-4" and "12-1" fall
            // through to the exception.
            if (a >= 1 && b >= a) return (a, b);
        }
        throw new UsageException($"{name} needs a range like 1-12, not '{text}'");
    }
}
