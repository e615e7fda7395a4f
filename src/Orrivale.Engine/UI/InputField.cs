using System.Numerics;
using System.Text;

namespace Orrivale.Engine.UI;

/// <summary>Password keeps the typed text but shows a star for each character.</summary>
public enum InputContentType { Standard, IntegerNumber, Password }

/// <summary>
/// A one-line text entry. The window forwards typed characters, backspace and enter while it has focus
/// (through the event system). It shows its text through the child <see cref="TextComponent"/> and, when
/// empty, the child <see cref="Placeholder"/>; the window draws a caret after the text while <see cref="IsFocused"/>.
/// The caret always sits at the end.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public InputField(string name = "input") : base(name)
    {
        TextComponent = AddChild(new Text("Text") { RichText = false, Alignment = TextAlign.Left, RaycastTarget = false });
        Placeholder = AddChild(new Text("Placeholder") { RichText = false, Alignment = TextAlign.Left, RaycastTarget = false, Color = new Color(0.5f, 0.5f, 0.5f, 0.75f) });
        SetSize(new Vector2(240, 60));
        Refresh();
    }

    /// <summary>Space kept between the frame and the text on the left and right.</summary>
    public const float Padding = 10f;

    protected override void OnRectChanged()
    {
        var inner = new Vector2(MathF.Max(0, Size.X - 2 * Padding), Size.Y);
        TextComponent.Size = inner;
        Placeholder.Size = inner;
    }

    public Text TextComponent { get; }
    public Text Placeholder { get; }
    public InputContentType ContentType { get => _contentType; set { _contentType = value; Refresh(); } }
    private InputContentType _contentType;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; internal set; }

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the final text when focus leaves or enter is pressed.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text; set from code it is filtered by the content type too, without events.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var sb = new StringBuilder();
            foreach (var ch in value ?? "")
                if (Accepts(sb, ch)) sb.Append(ch);
            _text = sb.ToString();
            Refresh();
        }
    }

    /// <summary>The integer typed, when the text is one.</summary>
    public bool TryGetInt(out int value) => int.TryParse(_text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

    private bool Accepts(StringBuilder current, char ch)
    {
        if (char.IsControl(ch)) return false;
        if (CharacterLimit > 0 && current.Length >= CharacterLimit) return false;
        if (ContentType != InputContentType.IntegerNumber) return true;
        if (ch == '-') return current.Length == 0;
        if (ch < '0' || ch > '9') return false;
        // Refuse the digit that would overflow an int, so the value always parses.
        var next = current.ToString() + ch;
        return next == "-" || int.TryParse(next, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
    }

    /// <summary>Adds typed characters at the end; those the content type refuses are dropped.</summary>
    public void Type(string chars)
    {
        if (!IsInteractable()) return;
        var sb = new StringBuilder(_text);
        foreach (var ch in chars)
            if (Accepts(sb, ch)) sb.Append(ch);
        SetFromTyping(sb.ToString());
    }

    public void Backspace()
    {
        if (!IsInteractable() || _text.Length == 0) return;
        SetFromTyping(_text[..^1]);
    }

    private void SetFromTyping(string s)
    {
        if (s == _text) return;
        _text = s;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Ends editing: raises <see cref="OnEndEdit"/>. A lone minus sign is not a number and is cleared.</summary>
    internal void EndEdit()
    {
        IsFocused = false;
        if (ContentType == InputContentType.IntegerNumber && _text == "-")
        {
            _text = "";
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        OnEndEdit.Invoke(_text);
    }

    private void Refresh()
    {
        TextComponent.Value = ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        Placeholder.Active = _text.Length == 0;
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) e.Focus?.SetFocus(this);
    }
}
