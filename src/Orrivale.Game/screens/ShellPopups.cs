/*
 * Builds three modal popups, each laying out its panel, message and buttons in its constructor
 * through the helpers inherited from VxPopup. After that, control arrives only through button
 * callbacks or the back key override. The consent and terms popups write the player's answer to
 * the shared GameData before they start closing, so backing out of the consent popup records
 * nothing.
 */
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Asks whether to leave the game.</summary>
public sealed class PopupExit : VxPopup
{
    public PopupExit(PopupHost host, Action quit) : base(host)
    {
        var panel = Frame("Leave?", new Vector2(580f, 400f));
        Message(panel, "Leave the game now?\nYour progress is kept.");
        // The caller's quit action is the click handler itself, so this class adds no closing step
        // of its own on that path.
        btnQuit = AddButton(panel, "Quit", new Vector2(135f, -105f), PopupColors.Red, quit);
        btnStay = AddButton(panel, "Stay", new Vector2(-135f, -105f), PopupColors.Green, CloseWithAnimation);
        AddCloseButton(panel);
    }

    public Engine.UI.Button btnQuit;
    public Engine.UI.Button btnStay;

    public override void OnBackButtonPressed() => CloseWithAnimation();
}

/// <summary>Asks for consent to personalised data use. Accepting stores it; the back key just closes.</summary>
public sealed class GDPRPopup : VxPopup
{
    private readonly GameData _data;

    public GDPRPopup(PopupHost host, GameData data) : base(host)
    {
        _data = data;
        var panel = Frame("Your data", new Vector2(620f, 520f));
        Message(panel, "We use data about your play to improve the game and to choose the adverts you see. You can change this in the settings at any time.",
            new Vector2(0f, 40f), 28f, new Vector2(540f, 260f));
        btnAccept = AddButton(panel, "Accept", new Vector2(0f, -170f), PopupColors.Green, Accept, new Vector2(300f, 92f));
    }

    public Engine.UI.Button btnAccept;

    private void Accept()
    {
        _data.IsGDPRAccept = true;
        CloseWithAnimation();
    }

    public override void OnBackButtonPressed() => Close();
}

/// <summary>The terms of service, which must be accepted before playing; the back key leaves it open.</summary>
public sealed class ServiceTermPopup : VxPopup
{
    private readonly GameData _data;
    /// <summary>
    /// Held until Agree hooks it to the close; null means nothing extra runs.
    /// </summary>
    private readonly Action? _accepted;

    public ServiceTermPopup(PopupHost host, GameData data, Action? accepted = null) : base(host)
    {
        _data = data;
        _accepted = accepted;
        var panel = Frame("Terms", new Vector2(620f, 520f));
        Message(panel, "Please accept the terms of service and the privacy policy to play.", new Vector2(0f, 40f), 30f, new Vector2(540f, 240f));
        btnAgree = AddButton(panel, "Agree", new Vector2(0f, -170f), PopupColors.Green, Agree, new Vector2(300f, 92f));
    }

    public Engine.UI.Button btnAgree;

    private void Agree()
    {
        _data.Store.SetInt(Define.STIPULATION_ALLOWED, 1);
        // Subscribed here rather than in the constructor, so a close that did not come from Agree
        // does not report acceptance. It must precede the close call, or the callback could miss
        // it. Adding a null delegate changes nothing.
        onClose += _accepted;
        CloseWithAnimation();
    }

    public override void OnBackButtonPressed() { }
}
