using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>The short "Shuffling" notice shown while the board mixes its pieces. It hides the board for
/// a moment, lets the pieces move behind it, fades out and closes itself.</summary>
public sealed class PopupShuffling
{
    public const string OpenSound = "Popup - Shuffling";
    /// <summary>Seconds until the popup is fully shown and the pieces move.</summary>
    public const float ShowTime = 0.6f;
    public const float FadeTime = 0.2f;

    private readonly GameContext _context;

    public PopupShuffling(GameContext context, SceneNode parent)
    {
        _context = context;
        Group = new CanvasGroup("PopupShuffling") { Alpha = 0f };
        var label = new Text("Label", "Shuffling") { FontSize = 56f };
        Group.AddChild(label);
        parent.AddChild(Group);
    }

    /// <summary>The popup's root; its alpha fades the whole popup.</summary>
    public CanvasGroup Group { get; }
    public bool IsOpen { get; private set; }

    /// <summary>The back key does nothing while the popup is shown (it reports the key as handled).</summary>
    public bool OnBackKey() => IsOpen;

    /// <summary>Shows the popup; once it is fully shown, done runs and the popup fades out and closes.</summary>
    public void ShowShuffling(Action? done)
    {
        IsOpen = true;
        _context.Audio.PlayEffect(OpenSound);
        var tweens = _context.Tweens;
        tweens.FadeGroup(Group, 1f, ShowTime);
        _context.Scheduler.Delay(ShowTime, () =>
        {
            tweens.Kill(Group);
            Group.Alpha = 1f;
            done?.Invoke();
            tweens.FadeGroup(Group, 0f, FadeTime).OnComplete(Close);
        });
    }

    private void Close()
    {
        IsOpen = false;
        Group.Destroy();
    }
}
