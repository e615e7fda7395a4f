/*
 * Two popups serve the star chest: one shows how many stars are collected while the chest is not
 * ready, the other reveals and pays out its prizes. In the second, the prizes are drawn in the
 * constructor, so tapping the chest only uncovers a result that is already fixed. Control then
 * runs from the tap to the claim, because the claim button stays hidden until the opening tween
 * completes. The same drawn prizes feed both the amounts on screen and the payout, so the two
 * agree.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>The chest is not ready: how many stars there are of the 45 it needs.</summary>
public sealed class PopupChestYet : LevelPopup
{
    public PopupChestYet(PopupLayer layer, int chestStars) : base(layer)
    {
        var frame = AddFrame(new Vector2(560f, 460f));
        Label(frame, "Title", Context.Say("PROMO_CHEST_TITLE", "Star chest"), new Vector2(500f, 70f), new Vector2(0f, 170f), 50f, Gold, 1);
        Picture(frame, "Chest", "chest", new Vector2(150f, 150f), new Vector2(0f, 50f), Color.White, 1);
        TxtCount = Label(frame, "TxtCount", string.Format("<color=#FFC45AFF>{0}</color> / {1}", chestStars, Define.CHEST_REWARD_STAR),
            new Vector2(400f, 60f), new Vector2(0f, -60f), 48f, Color.White, 1);
        Label(frame, "Hint", Context.Say("CHEST_HINT", "Collect stars in levels to open it."), new Vector2(500f, 40f), new Vector2(0f, -115f), 28f, CaptionColor, 1);
        BtnClose = AddButton(frame, "BtnClose", Context.Say("OK", "OK"), new Vector2(0f, -180f), new Vector2(220f, 90f), GreenButton, () => PlayClose());
    }

    public Text TxtCount { get; }
    public Button BtnClose { get; }

    public override void OnBackButtonPressed() => PlayClose();
}

/// <summary>
/// The open chest: two prizes drawn from the twelve-kind bag, shown once the chest opens; Claim adds them
/// (boosters to their stocks, coins through the account), spends 45 stars and closes. The back key does
/// nothing here.
/// </summary>
public sealed class PopupStarGiftBox : LevelPopup
{
    public const string OpenAnimation = "Gotcha Match3 Open";
    public const string ClaimAnimation = "Gotcha Match3 Claim";

    private readonly GameData _data;
    private readonly IAccountSync _account;
    private bool _opened;

    public PopupStarGiftBox(PopupLayer layer, GameData data, IAccountSync account, IRandom random) : base(layer)
    {
        _data = data;
        _account = account;
        // The draw must come before the layout below, which reads two prizes by index for their
        // pictures and amounts.
        Prizes = StarChest.Draw(random);
        foreach (var p in Prizes) values.Add(p.Value);

        var frame = AddFrame(new Vector2(600f, 620f));
        Label(frame, "Title", Context.Say("PROMO_CHEST_TITLE", "Star chest"), new Vector2(500f, 70f), new Vector2(0f, 250f), 54f, Gold, 1);
        BtnOpen = AddButton(frame, "BtnOpen", "", new Vector2(0f, 60f), new Vector2(260f, 260f), Color.White, OnClickOpen);
        BtnOpen.Sprite = "chest";
        TapHint = Label(frame, "TapHint", Context.Say("CHEST_TAP", "Tap to open"), new Vector2(400f, 40f), new Vector2(0f, -100f), 30f, CaptionColor, 1);
        // Both slots are built now but stay hidden, left and right of the chest at x -130 and 130.
        // A sprite name that the pool does not resolve falls back to the plain "white" picture.
        for (int i = 0; i < 2; i++)
        {
            var pos = new Vector2(i == 0 ? -130f : 130f, 60f);
            imgItems[i] = Picture(frame, $"Item{i}", Context.SpritePool.GetSprite(Prizes[i].Sprite) ?? "white", new Vector2(150f, 150f), pos, Color.White, 2);
            txtValues[i] = Label(frame, $"Value{i}", string.Format("+{0}", values[i]), new Vector2(200f, 56f), pos + new Vector2(0f, -110f), 46f, Gold, 2);
            imgItems[i].Active = txtValues[i].Active = false;
        }
        btnClaim = AddButton(frame, "BtnClaim", Context.Say("BTN_CLAIM", "Claim"), new Vector2(0f, -220f), new Vector2(260f, 100f), GreenButton, OnClickClaim);
        btnClaim.Active = false;
        
    }

    public ChestPrize[] Prizes { get; }
    /// <summary>
    /// Holds one amount per prize, in the order of Prizes, so the same index fits both.
    /// </summary>
    public readonly List<int> values = new();
    public readonly Image[] imgItems = new Image[2];
    public readonly Text[] txtValues = new Text[2];
    public readonly Button btnClaim;
    public Button BtnOpen { get; }
    public Text TapHint { get; }

    public override void OnBackButtonPressed() { }

    public void OnClickOpen()
    {
        // The chest button stays active during its 0.2 s swell, so without this a second tap would
        // replay the sound and the reveal.
        if (_opened) return;
        _opened = true;
        Group.AnimationState = OpenAnimation;
        Context.Audio.PlayEffect("Popup - Complete Earn Chest Star 3");
        Context.Tweens.Scale(BtnOpen, new Vector2(1.2f, 1.2f), 0.2f).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            BtnOpen.Active = false;
            TapHint.Active = false;
            for (int i = 0; i < 2; i++)
            {
                imgItems[i].Active = txtValues[i].Active = true;
                // Starting from zero lets each prize pop up to full size. The second starts 0.1 s
                // after the first, so they finish about 0.35 s and 0.45 s after the chest goes.
                imgItems[i].LocalScale = Vector2.Zero;
                Context.Tweens.Scale(imgItems[i], Vector2.One, 0.35f).SetDelay(0.1f * i).SetEase(Ease.OutBack);
            }
            btnClaim.Active = true;
        });
    }

    /// <summary>Adds the prizes and spends the stars; the popup then closes by its animation.</summary>
    public void OnClickClaim()
    {
        // The button doubles as a once-only latch: it is switched off before anything is paid, so
        // another click during the closing animation adds nothing.
        if (!btnClaim.Interactable) return;
        btnClaim.Interactable = false;
        var sum = StarChest.Sum(Prizes);
        _data.ItemHammer += sum.Hammer;
        _data.ItemCross += sum.Cross;
        _data.ItemRainbow += sum.Rainbow;
        // Stars are spent by raising a used counter, not by lowering a star total: 45 used becomes
        // 90.
        _data.ChestUsed += Define.CHEST_REWARD_STAR;
        // Coins are not added to the game data here; they only go through this call. The booster
        // figures passed are the amounts just gained, not the new stocks.
        _account.SyncUser(sum.Coin, sum.Hammer, sum.Cross, sum.Rainbow, false, null);
        PlayClose(ClaimAnimation);
    }
}
