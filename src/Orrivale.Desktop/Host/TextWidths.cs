namespace Orrivale.Desktop.Host;

/// <summary>
/// Widths of text runs, kept from frame to frame: the interface asks for the same few dozen runs every
/// frame (twice each to lay a line out, once more to place it), and a width is a font lookup per character.
/// </summary>
public sealed class TextWidths
{
    /// <summary>Beyond this many runs kept (a scrolling list of names, a counting score) the memory starts again.</summary>
    private const int MostKept = 4096;

    private readonly Func<bool, string, float, float> _measure;
    private readonly Dictionary<(bool bold, string text, float size), float> _known = new();

    /// <param name="measure">The width of a run (bold, text, size) in pixels.</param>
    public TextWidths(Func<bool, string, float, float> measure) => _measure = measure;

    public float Of(bool bold, string text, float size)
    {
        if (_known.TryGetValue((bold, text, size), out var w)) return w;
        if (_known.Count >= MostKept) _known.Clear();
        return _known[(bold, text, size)] = _measure(bold, text, size);
    }
}
