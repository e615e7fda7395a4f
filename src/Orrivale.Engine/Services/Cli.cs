using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Orrivale.Engine.Services;

/// <summary>Parses a text into a value; false when the text is not one.</summary>
public delegate bool TryParseText<T>(string text, out T value);

/// <summary>Typed options with one wording for every program, and the one way a program runs its command line:
/// --help prints the options, a bad argument prints one line and exits 2, nothing is read from response files.</summary>
public static class Cli
{
    public const int UsageExit = 2;

    /// <summary>An integer option within [min, max]; without a fallback it is required.</summary>
    public static Option<int> Int(string name, string description, int? fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var o = new Option<int>(name) { Description = description + Bounds(min, max), Required = fallback == null };
        if (fallback is { } f) o.DefaultValueFactory = _ => f;
        o.CustomParser = r => LastToken(r) is { } s ? ParseInt(r, name, s, min, max) : fallback ?? 0;
        return o;
    }

    /// <summary>An integer option that may be left out (null).</summary>
    public static Option<int?> OptionalInt(string name, string description, int min = int.MinValue, int max = int.MaxValue)
    {
        var o = new Option<int?>(name) { Description = description + Bounds(min, max) };
        o.CustomParser = r => LastToken(r) is { } s ? ParseInt(r, name, s, min, max) : null;
        return o;
    }

    /// <summary>A number option within [min, max].</summary>
    public static Option<double> Number(string name, string description, double fallback, double min, double max)
    {
        var o = new Option<double>(name) { Description = $"{description} [{Show(min)} to {Show(max)}]", DefaultValueFactory = _ => fallback };
        o.CustomParser = r =>
        {
            if (LastToken(r) is not { } s) return fallback;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            r.AddError($"{name} needs a number from {Show(min)} to {Show(max)}, not '{s}'");
            return fallback;
        };
        return o;
    }

    /// <summary>A text option that must not be empty; without required it may be left out (null).</summary>
    public static Option<string> Text(string name, string description, bool required = false)
    {
        var o = new Option<string>(name) { Description = description, Required = required };
        o.CustomParser = r =>
        {
            if (LastToken(r) is not { } s) return null;
            if (s.Length == 0) r.AddError($"{name} needs a value, not an empty text");
            return s;
        };
        return o;
    }

    /// <summary>An option whose text is parsed by the caller; <paramref name="expected"/> names what it takes.</summary>
    public static Option<T> Parsed<T>(string name, string description, TryParseText<T> parse, string expected, T fallback,
        bool required = false, string? helpName = null)
    {
        var o = new Option<T>(name) { Description = description, Required = required, HelpName = helpName };
        if (!required) o.DefaultValueFactory = _ => fallback;
        o.CustomParser = r =>
        {
            if (LastToken(r) is not { } s) return fallback;
            if (parse(s, out var v)) return v;
            r.AddError($"{name} needs {expected}, not '{s}'");
            return fallback;
        };
        return o;
    }

    /// <summary>An option that may be given many times, each value parsed by the caller.</summary>
    public static Option<List<T>> Many<T>(string name, string description, TryParseText<T> parse, string expected, string? helpName = null)
    {
        var o = new Option<List<T>>(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.ZeroOrMore, DefaultValueFactory = _ => new List<T>() };
        o.CustomParser = r =>
        {
            var list = new List<T>();
            foreach (var t in r.Tokens)
            {
                if (parse(t.Value, out var v)) list.Add(v);
                else { r.AddError($"{name} needs {expected}, not '{t.Value}'"); break; }
            }
            return list;
        };
        return o;
    }

    /// <summary>What <see cref="TryParseServerAddress"/> takes, for error lines.</summary>
    public const string ServerAddressExpected = "an http(s) address without a user name, password, query or fragment";

    /// <summary>A server's base address: http or https, trailing slashes dropped. A user name or password in
    /// it would be kept with the address and logged in the clear, and request paths go after it, so an
    /// address with either, or with a query or fragment, is refused.</summary>
    public static bool TryParseServerAddress(string text, out string url)
    {
        url = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        if (u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0) return false;
        url = text.TrimEnd('/');
        return true;
    }

    /// <summary>Parses and runs. Help and version print and exit 0; any parse error prints one line
    /// "program: problem" on stderr and returns 2. Exceptions of the action propagate to the caller.</summary>
    public static int Run(RootCommand root, IReadOnlyList<string> args, string program)
    {
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is not { ClearsParseErrors: true } && result.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{program}: {Problem(result)} (--help lists the options)");
            return UsageExit;
        }
        return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    /// <summary>The first problem of a failed parse, on one line.</summary>
    public static string Problem(ParseResult result)
    {
        var command = result.CommandResult.Command;
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            return command.Subcommands.Count > 0 && command.Action == null
                ? $"unknown command '{token}' (commands: {Names(command)})"
                : $"unknown option '{token}'";
        }
        if (command.Subcommands.Count > 0 && command.Action == null)
            return $"no command given (commands: {Names(command)})";
        var text = result.Errors[0].Message;
        return text.ReplaceLineEndings(" ");
    }

    private static string Names(Command c) => string.Join(", ", c.Subcommands.Where(s => !s.Hidden).Select(s => s.Name));

    private static string? LastToken(ArgumentResult r) => r.Tokens.Count == 0 ? null : r.Tokens[^1].Value;

    private static int ParseInt(ArgumentResult r, string name, string s, int min, int max)
    {
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        bool digits = s.Length > 0 && s.TrimStart('-', '+').Length > 0 && s.TrimStart('-', '+').All(char.IsAsciiDigit);
        if (!digits) r.AddError($"{name} needs an integer, not '{s}'");
        else if (min == int.MinValue && max == int.MaxValue) r.AddError($"{name} needs an integer that fits in 32 bits, not {s}");
        else r.AddError($"{name} must be at least {min} and at most {max}, not {s}");
        return 0;
    }

    private static string Bounds(int min, int max) =>
        min == int.MinValue && max == int.MaxValue ? "" : max == int.MaxValue ? $" [at least {min}]" : $" [{min} to {max}]";

    private static string Show(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}
