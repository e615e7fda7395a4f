namespace Orrivale.Engine.UI;

/// <summary>An on/off switch. Its <see cref="Checkmark"/> node, when set, is shown exactly while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    private SceneNode? _checkmark;

    public Toggle(string name = "toggle", bool isOn = false) : base(name) { _isOn = isOn; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public SceneNode? Checkmark
    {
        get => _checkmark;
        set { _checkmark = value; if (value != null) value.Active = _isOn; }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // The last toggle on in a group that may not be all off stays on.
        if (!value && _isOn && _group is { AllowSwitchOff: false } && _group.OnlyOn(this)) return;
        if (value == _isOn) return;
        _isOn = value;
        if (_checkmark != null) _checkmark.Active = value;
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Turns off from the group, bypassing the switch-off rule.</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        if (_checkmark != null) _checkmark.Active = false;
        if (notify) OnValueChanged.Invoke(false);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on. Without <see cref="AllowSwitchOff"/> the one that is on
/// cannot be turned off, only replaced by turning another on.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        _toggles.Add(t);
        // Joining while on: the newcomer wins, as if it had just been switched on.
        if (t.IsOn) TurnOthersOff(t, notify: true);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => _toggles.All(x => x == t || !x.IsOn);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var x in _toggles.ToArray())
            if (x != on) x.ForceOff(notify);
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.ForceOff(notify);
    }

    /// <summary>With switch-off forbidden and none on, turns the first on (call after building the group).</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }
}
