using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// The medium rectangle's place inside a popup: a white backdrop, shown only when an advert is loaded to
/// fill it, over which the advert is drawn while the popup shows it. A popup adds one where it has room,
/// calls <see cref="Show"/> when it has opened and <see cref="Hide"/> when it goes.
/// </summary>
public sealed class MRec : UiNode
{
    /// <summary>The standard medium rectangle, 300 × 250, with a margin.</summary>
    public static readonly Vector2 DefaultSize = new(320f, 267f);

    private readonly IGameAds _ads;
    private bool _shown;

    public MRec(IGameAds ads, Vector2? size = null) : base("MRec")
    {
        _ads = ads;
        Size = size ?? DefaultSize;
        whiteBack = AddChild(new Image("whiteBack", "white") { Size = Size, Color = Color.White, RaycastTarget = false });
        whiteBack.Active = ads.IsMRecLoaded();
    }

    public Image whiteBack;

    /// <summary>Whether an advert fills the backdrop (decided when the panel was made).</summary>
    public bool HasAdvert => whiteBack.Active;

    public void Show()
    {
        if (!HasAdvert || _shown) return;
        _shown = true;
        _ads.ShowMediumRectangle(whiteBack);
    }

    public void Hide()
    {
        if (!_shown) return;
        _shown = false;
        _ads.HideMediumRectangle();
    }
}
