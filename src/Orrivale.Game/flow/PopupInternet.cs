using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Animation;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>The connection notice: a coin spend the server did not confirm. Only a close button.</summary>
public sealed class PopupInternet
{
    private readonly GameContext _context;
    private readonly NamedAnimations _animations;
    private bool _closing;

    public PopupInternet(GameContext context, NamedAnimations animations, SceneNode parent)
    {
        _context = context;
        _animations = animations;
        root = Add(parent, new CanvasGroup("PopupInternet") { Size = parent.Size, SortOrder = 50 });
        Add(root, new Image("Backdrop", "white") { Size = parent.Size * 2f, Color = new Color(0f, 0f, 0.05f, 0.5f), RaycastTarget = true });
        anim = Add(root, new CanvasGroup("Anim") { Size = new Vector2(560f, 330f), SortOrder = 1 });
        Picture(anim, "Panel", "panel", anim.Size, Vector2.Zero, PanelColor);
        Label(anim, "TxtTitle", "No connection", new Vector2(480f, 60f), new Vector2(0f, 100f), 44f, Gold, 1);
        Label(anim, "TxtInfo", "The purchase could not be confirmed.\nPlease try again later.", new Vector2(480f, 100f), new Vector2(0f, 10f), 28f, Color.White, 1);
        btnClose = Button(anim, "BtnClose", "OK", new Vector2(0f, -100f), new Vector2(220f, 90f), BlueButton);
        btnClose.SortOrder = 1;
        btnClose.OnClick.AddListener(OnClickClose);
        context.Audio.PlayEffect("Popup - Common");
        animations.Play(anim, NamedAnimations.PopupOpen);
    }

    public CanvasGroup root;
    public CanvasGroup anim;
    public Button btnClose;
    public bool IsClosed { get; private set; }

    public void OnClickClose()
    {
        if (_closing) return;
        _closing = true;
        _context.Audio.PlayEffect("Popup - Bye");
        _animations.Play(anim, NamedAnimations.PopupClose, Close);
    }

    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        if (!root.IsDestroyed) root.Destroy();
    }
}
