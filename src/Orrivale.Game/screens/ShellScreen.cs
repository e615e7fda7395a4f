using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// One screen of the shell ("SceneTitle", "SceneMain", ...): a tree on the canvas with a popup layer on
/// top, its own pointer input, and the back key. Loading another screen destroys this one with its popups.
/// </summary>
public abstract class ShellScreen
{
    protected ShellScreen(GameShell shell, string name)
    {
        Shell = shell;
        Name = name;
        Root = new UiNode(name) { Size = shell.Canvas.Size };
        uiPopup = Root.AddChild(new UiNode("UiPopup") { Size = shell.Canvas.Size, SortOrder = 100 });
        Input = new PointerInput(new PointerRouter(shell.Canvas, shell.World, shell.Camera), shell.Dpi);
        EventSystemDragModifier.Apply(Input, shell.Dpi);
    }

    public GameShell Shell { get; }
    public string Name { get; }
    public UiNode Root { get; }
    /// <summary>Where this screen's popups go.</summary>
    public UiNode uiPopup { get; }
    public PointerInput Input { get; }
    public bool IsDestroyed { get; private set; }

    protected Scheduler Scheduler => Shell.Scheduler;

    internal void Attach()
    {
        Shell.Canvas.AddChild(Root);
        Start();
        Layout();
    }

    /// <summary>Runs once the screen is on the canvas.</summary>
    protected virtual void Start() { }

    /// <summary>False while the screen has nothing to show yet (a level not yet built): the fade that brings
    /// the screen in waits for it.</summary>
    public virtual bool IsReady => true;

    /// <summary>Every frame, after the shell's clock moved.</summary>
    public virtual void Update(double dt) { }

    /// <summary>The window changed size: the screen fills the canvas again.</summary>
    public virtual void Layout()
    {
        Root.SetSize(Shell.Canvas.Size);
        uiPopup.SetSize(Shell.Canvas.Size);
        foreach (var p in Shell.Popups.listPopup)
            if (p.Root.Parent == uiPopup) p.Fit();
    }

    /// <summary>True while the back key must do nothing (the level's last-move bonus).</summary>
    protected virtual bool IgnoresBackKey => false;

    /// <summary>The back key: the top popup when one is open, else the screen's own answer.</summary>
    public void Back()
    {
        if (IgnoresBackKey) return;
        if (Shell.Popups.BackButtonPressed()) return;
        OnBackWithoutPopup();
    }

    /// <summary>The back key with no popup open; the title and the level map open the exit popup.</summary>
    protected virtual void OnBackWithoutPopup() { }

    /// <summary>Opens the exit popup on this screen.</summary>
    protected void OpenExitPopup() => VxPopup.Create(PopupExit.For(Shell), uiPopup);

    internal void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Input.Cancel(Shell.Scheduler.RealTime);
        OnDestroy();
        Shell.Scheduler.StopAllCoroutines(this);
        Root.Destroy();
    }

    /// <summary>Runs as the screen goes, before its tree is destroyed.</summary>
    protected virtual void OnDestroy() { }

    // ---- small builders the shell's screens share ----

    protected static Text Label(SceneNode parent, string name, string value, Vector2 pos, Vector2 size, float fontSize, Color color) =>
        parent.AddChild(new Text(name, value) { LocalPosition = pos, Size = size, FontSize = fontSize, Color = color });

    protected Button BigButton(SceneNode parent, string name, string label, Vector2 pos, Vector2 size, Color tint, Action onClick)
    {
        var b = parent.AddChild(new Button(name, "button") { LocalPosition = pos, Size = size, Tint = tint });
        ButtonClickSound.Attach(b, Shell.Audio);
        b.AddChild(new Text("Label", label) { Size = size, LocalPosition = new Vector2(0f, size.Y * 0.04f), FontSize = size.Y * 0.42f, Color = Color.White });
        b.OnClick.AddListener(onClick);
        return b;
    }
}

/// <summary>Screens by name: loading one destroys the one showing (and its popups) and builds the new one.</summary>
public sealed class ScreenLoader
{
    private readonly Dictionary<string, Func<ShellScreen>> _factories = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public ScreenLoader(ILog log) => _log = log;

    public ShellScreen? Current { get; private set; }
    public string? CurrentName => Current?.Name;

    /// <summary>Every screen loaded, in order (for the log and tests).</summary>
    public List<string> History { get; } = new();

    /// <summary>Runs after a screen was loaded.</summary>
    public event Action<ShellScreen>? Loaded;

    /// <summary>Adds or replaces the screen built for a name.</summary>
    public void Register(string name, Func<ShellScreen> factory) => _factories[name] = factory;

    public bool Has(string name) => _factories.ContainsKey(name);

    /// <summary>Replaces the current screen. An unknown name is logged and changes nothing.</summary>
    public bool Load(string name)
    {
        if (!_factories.TryGetValue(name, out var factory))
        {
            _log.Error($"no screen named '{name}'");
            return false;
        }
        Current?.Destroy();
        Current = null;
        var screen = factory();
        Current = screen;
        History.Add(name);
        _log.Info($"screen {name}");
        screen.Attach();
        Loaded?.Invoke(screen);
        return true;
    }
}
