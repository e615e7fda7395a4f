using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>Where a screen's popups open: the run's popup stack and the screen's popup layer.</summary>
public sealed class PopupLayer
{
    public PopupLayer(GameContext context, PopupHost host, UiNode parent, VxAnimation? numbers = null)
    {
        Context = context;
        Host = host;
        Parent = parent;
        Numbers = numbers ?? new VxAnimation(context.Scheduler);
    }

    /// <summary>Counting number labels (coins).</summary>
    public VxAnimation Numbers { get; }

    /// <summary>The clock, random source and sounds of the game the popups belong to.</summary>
    public GameContext Context { get; }
    public PopupHost Host { get; }
    public UiNode Parent { get; }
    public int Count => Host.GetPopupCount();
    public VxPopup? Top => Host.Top;
    public T? Find<T>() where T : VxPopup => Host.Find<T>();

    /// <summary>The back key: the top popup handles it. False when no popup is open.</summary>
    public bool BackButtonPressed() => Host.BackButtonPressed();

    /// <summary>Closes this layer's popups at once (the level starts again, a script skips them).</summary>
    public void CloseAll()
    {
        foreach (var p in Host.listPopup.ToArray())
            if (p.Root.Parent == Parent) p.Close();
    }
}

/// <summary>
/// A popup of the level screen or the map on the popup frame: its content goes on <see cref="Panel"/>; the
/// close button plays the close animation and "Popup - Bye", then closes the popup and runs
/// <see cref="VxPopup.onClose"/>. <see cref="Close"/> also runs it, once, so a popup that closes itself (the
/// goals, the bonus banner) hands over to what follows it.
/// </summary>
public abstract class LevelPopup : VxPopup
{
    public const string ByeSound = PopupHost.CloseSound;
    public const float CloseTime = 0.25f;

    protected LevelPopup(PopupLayer layer, bool dim = true) : base(layer.Host)
    {
        Layer = layer;
        Context = layer.Context;
        Panel = Group.AddChild(new UiNode("Panel") { SortOrder = 1 });
        Create<VxPopup>(this, layer.Parent);
        Dim.Active = dim;
        Dim.Color = new Color(0.03f, 0.02f, 0.1f, 1f);
    }

    public PopupLayer Layer { get; }
    public GameContext Context { get; }
    /// <summary>The popup's content.</summary>
    public UiNode Panel { get; }

    /// <summary>Closes at once: off the stack, gone from the screen, then <see cref="VxPopup.onClose"/>.</summary>
    public override void Close()
    {
        if (isClosed) return;
        OnClosing();
        base.Close();
        var then = onClose;
        onClose = null;
        then?.Invoke();
    }

    /// <summary>Runs once as the popup goes, before <see cref="VxPopup.onClose"/>.</summary>
    protected virtual void OnClosing() { }

    /// <summary>The close animation by its name (for the window's look), "Popup - Bye", then <see cref="Close"/>.</summary>
    public void PlayClose(string animation = "Popup-Close")
    {
        if (isClosed || IsClosing) return;
        Group.AnimationState = animation;
        CloseWithAnimation();
    }

    /// <summary>The popup's background panel, centred on <see cref="Panel"/>; it takes the pointer.</summary>
    protected Image AddFrame(Vector2 size) =>
        Add(Panel, new Image("Frame", "panel") { Size = size, Color = PanelColor, RaycastTarget = true });

    protected Button AddButton(SceneNode parent, string name, string label, Vector2 pos, Vector2 size, Color tint, Action onClick)
    {
        var b = LevelScreenUi.Button(parent, name, label, pos, size, tint);
        ButtonClickSound.Attach(b, Host.Audio);
        b.OnClick.AddListener(() =>
        {
            if (!isClosed && !IsClosing) onClick();
        });
        return b;
    }
}
