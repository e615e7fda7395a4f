namespace Orrivale.Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A label. The window draws <see cref="Lines"/>: each line's runs side by side, the line placed in the
/// rectangle by <see cref="Alignment"/>, the block of lines by <see cref="VerticalAlignment"/>; a run's colour
/// and size come from <see cref="RunColor"/> and <see cref="RunSize"/>. Text does not wrap.
/// </summary>
public sealed class Text : UiNode
{
    private string _value = "";
    private bool _richText = true;
    private List<TextRun>? _runs;
    private List<List<TextRun>>? _lines;

    public Text(string name = "text", string value = "") : base(name) { Value = value; }

    public string Value
    {
        get => _value;
        set { value ??= ""; if (value == _value) return; _value = value; _runs = null; _lines = null; }
    }

    /// <summary>Parse colour and size tags (off for text the player types).</summary>
    public bool RichText
    {
        get => _richText;
        set { if (value == _richText) return; _richText = value; _runs = null; _lines = null; }
    }

    /// <summary>Base font size in canvas units (the height of a line before spacing).</summary>
    public float FontSize { get; set; } = 32f;
    /// <summary>Line advance as a multiple of the line's largest size.</summary>
    public float LineSpacing { get; set; } = 1.2f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>The label's colour; its alpha is what text fades change.</summary>
    public Color Color { get => Tint; set => Tint = value; }

    public IReadOnlyList<TextRun> Runs => _runs ??= _richText
        ? UI.RichText.Parse(_value)
        : _value.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(_value) };

    public IReadOnlyList<IReadOnlyList<TextRun>> Lines => _lines ??= UI.RichText.SplitLines(Runs);

    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    /// <summary>Colour to draw a run with: the tag's colour (else the label's) with the label's alpha and the
    /// group alpha multiplied in, so fading the label fades coloured words too.</summary>
    public Color RunColor(in TextRun run, float groupAlpha = 1f)
    {
        var c = run.Color ?? Color;
        float a = (run.Color is { } rc ? rc.A * Color.A : Color.A) * groupAlpha;
        return c.WithAlpha(a);
    }

    public float RunSize(in TextRun run) => run.Size ?? FontSize;

    /// <summary>Largest size on the line (the base size for an empty line).</summary>
    public float LineSize(IReadOnlyList<TextRun> line)
    {
        float s = 0;
        // by index: a foreach over the interface boxes an enumerator, and labels ask this every frame
        for (int i = 0; i < line.Count; i++) s = MathF.Max(s, RunSize(line[i]));
        return s > 0 ? s : FontSize;
    }
}
