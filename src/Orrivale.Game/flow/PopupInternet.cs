using System.Numerics;

namespace Orrivale.Game;

/// <summary>The connection notice: a coin spend the server did not confirm. Only a close button.</summary>
public sealed class PopupInternet : VxPopup
{
    public PopupInternet(PopupHost host) : base(host)
    {
        var panel = Frame(Say("NET_TITLE", "No connection"), new Vector2(560f, 360f));
        Message(panel, Say("NET_TEXT", "The purchase could not be confirmed.\nPlease try again later."), new Vector2(0f, 30f), 28f);
        btnOk = AddButton(panel, Say("OK", "OK"), new Vector2(0f, -110f), PopupColors.Blue, CloseWithAnimation);
        AddCloseButton(panel);
    }

    public Engine.UI.Button btnOk;

    // in the player's language when the run has its translation table
    private string Say(string term, string english) => Host.Registry?.Find<Localization>()?.Say(term, english) ?? english;

    public void OnClickClose() => CloseWithAnimation();

    public override void OnBackButtonPressed() => CloseWithAnimation();
}
