/*
 * Drives the level screen's booster bar on a started three-row board and checks the labels, the
 * armed type and the popups a press leads to. Each test takes its scene, puzzle and board from
 * Screen, presses a button through the bar or the scene's handler, then reads m_selectedItem,
 * popupItem and itemShop on the puzzle. After a click or the back key, closing is checked only
 * once Run has advanced the board; a restart is expected to close popups at once. The two nested
 * doubles replace adverts and the account, and go in after Screen but before the press they
 * affect.
 */
using Orrivale.Engine.Input;
using Orrivale.Engine.UI;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Item;

/// <summary>The level screen's booster buttons: counts, arming, the banner and the shop.</summary>
public class BoosterButtonTests
{
    /// <summary>
    /// The last text row is y = 0, so the piece at (0, 0) is the 3 at the bottom left.
    /// </summary>
    private const string Board = """
        2n 3n 4n 0n 1n 0n 1n
        0  1  0  3  4  3  4
        3  0  4  2  2  3  2
        """;

    /// <summary>
    /// The scene is enabled before the board starts, and the goal popup is dismissed so that later
    /// popups are the only ones on the layer. The goal of 99 on id 0 is far above the board's 21
    /// pieces, so using a booster does not end the level.
    /// </summary>
    private static (GameScene scene, PuzzleManager pm, TestBoard board) Screen()
    {
        var b = TestBoard.FromLevel(TurnBoards.Level(Board, 20, (0, 99)));
        var scene = new GameScene(b.Pm, new Canvas());
        scene.Enable();
        Assert.True(b.Start().Success);
        // the player taps the level's goals away before reaching for a booster
        scene.DismissPopups();
        return (scene, b.Pm, b);
    }

    /// <summary>
    /// Sends only the touch-up, with the piece as both the picked and the current node, which is
    /// enough for an armed booster to be applied. The array is indexed row first, and the cell must
    /// hold a piece.
    /// </summary>
    private static void Tap(PuzzleManager pm, int x, int y)
    {
        var piece = pm.m_blocks[y][x]!;
        pm.OnTouchUp(new Gesture { Kind = GestureKind.TouchUp, Picked = piece.Node, Current = piece.Node });
    }

    [Fact]
    public void The_buttons_show_the_stocks_and_follow_their_use()
    {
        var (scene, pm, b) = Screen();
        // The stock is written straight to the data, so the labels are refreshed by hand before
        // they are read. A stock of zero shows as a plus sign, not as 0.
        pm.GameData.ItemCross = 0;
        scene.RefreshItemCount();
        var bar = scene.itemBar;
        Assert.Equal("3", bar.CountFor(ItemType.Hammer).Value);
        Assert.Equal("+", bar.CountFor(ItemType.Line).Value);
        Assert.Equal("3", bar.CountFor(ItemType.Star).Value);

        bar.ButtonFor(ItemType.Hammer).Click();
        Assert.Equal(ItemType.Hammer, pm.m_selectedItem);
        var banner = Assert.IsType<PopupItem>(pm.popupItem);
        Assert.Same(scene.uiPopup, banner.Root.Parent);

        // A second press puts it away; a third arms it again.
        bar.ButtonFor(ItemType.Hammer).Click();
        Assert.Equal(ItemType.None, pm.m_selectedItem);
        Assert.Null(pm.popupItem);
        bar.ButtonFor(ItemType.Hammer).Click();
        banner = Assert.IsType<PopupItem>(pm.popupItem);

        Tap(pm, 0, 0);
        Assert.Equal("2", bar.CountFor(ItemType.Hammer).Value);
        // The label drops from 3 to 2 at the tap itself, while the banner needs time to close and
        // have its node destroyed.
        b.Run(3);
        Assert.True(banner.isClosed);
        Assert.True(banner.Root.IsDestroyed);
    }

    [Fact]
    public void Each_button_arms_its_booster_and_the_bomb_has_no_count()
    {
        var (scene, pm, _) = Screen();
        var handlers = new (Action click, ItemType type)[]
        {
            (scene.OnClickItemHammer, ItemType.Hammer), (scene.OnClickItemLine, ItemType.Line),
            (scene.OnClickItemBomb, ItemType.Bomb), (scene.OnClickItemRainbow, ItemType.Star),
        };
        foreach (var (click, type) in handlers)
        {
            // The previous booster is still armed at each click, so this also proves that pressing
            // another button switches the type instead of disarming.
            click();
            Assert.Equal(type, pm.m_selectedItem);
            // The bomb has no stock, so no banner; the others replace the banner before them.
            Assert.Equal(type != ItemType.Bomb, pm.popupItem is PopupItem p && p.Type == type);
        }
        // The label's parent is what gets hidden, so the whole count badge disappears and not just
        // its text.
        Assert.False(scene.itemBar.CountFor(ItemType.Bomb).Parent!.Active);
    }

    [Fact]
    public void An_empty_button_opens_the_shop_over_the_screen()
    {
        var (scene, pm, b) = Screen();
        pm.GameData.ItemRainbow = 0;
        // Three rainbows cost 1200, so 1500 coins leave 300 and the stock goes from 0 to 3. The
        // booster the player first reached for is then armed without another press.
        pm.GameData.Coin = 1500;
        scene.OnClickItemRainbow();

        var shop = Assert.IsType<PopupItemShop>(pm.itemShop);
        Assert.Same(scene.uiPopup, shop.Root.Parent);
        Assert.Equal(ItemType.Star, shop.currentTab);
        Assert.Equal("1 200", shop.txtPrice.Value);
        shop.OnClickBuy();
        b.Run(1);

        Assert.Equal("3", scene.itemBar.CountFor(ItemType.Star).Value);
        Assert.Equal(ItemType.Star, pm.m_selectedItem);
        Assert.Equal(300, pm.GameData.Coin);
    }

    [Fact]
    public void The_banner_and_the_shop_speak_the_players_language()
    {
        var (scene, pm, _) = Screen();
        // The language is replaced before either popup opens, so both take their texts from the
        // German content.
        pm.Context.Localization = new Localization(Orrivale.Game.Tests.Shell.ShellFixture.Content.Value, "German", new Orrivale.Engine.Services.MemoryLog());
        // Gathers the text of each node under the popup. The assertions compare whole strings, so
        // an expected value must be the full text of one node, line break included.
        static List<string> Texts(VxPopup p) => p.Root.DescendantsAndSelf().OfType<Text>().Select(t => t.Value).ToList();

        scene.OnClickItemLine();
        var banner = Texts((VxPopup)pm.popupItem!);
        Assert.Contains("Kreuzlinie", banner);
        Assert.Contains("Tippe auf ein Teil: seine Reihe und Spalte verschwinden", banner);

        pm.GameData.ItemRainbow = 0;
        scene.OnClickItemRainbow();
        var shop = Texts(pm.itemShop!);
        Assert.Contains("Booster-Laden", shop);
        Assert.Contains("Regenbogen", shop);
        Assert.Contains("Räumt alle Teile\neiner Farbe ab", shop);
        Assert.DoesNotContain("Rainbow", shop);
    }

    [Fact]
    public void A_level_started_again_closes_the_banner_and_the_shop_and_disarms()
    {
        var (scene, pm, b) = Screen();
        scene.OnClickItemLine();
        var banner = (PopupItem)pm.popupItem!;
        // Emptying the hammer while the line is armed makes the next press open the shop over the
        // line's banner, so the restart has two popups to close at once.
        pm.GameData.ItemHammer = 0;
        scene.OnClickItemHammer();
        var shop = pm.itemShop!;

        Assert.True(b.Start().Success);

        Assert.True(banner.isClosed);
        Assert.True(shop.IsClosed);
        Assert.Null(pm.popupItem);
        Assert.Null(pm.itemShop);
        Assert.Equal(ItemType.None, pm.m_selectedItem);
        Assert.DoesNotContain(scene.uiPopup.Children, c => c.Name.StartsWith("PopupItem") && !c.IsDestroyed);
    }

    /// <summary>
    /// Advert service whose only meaningful answer is the banner height in pixels. Its callbacks
    /// run immediately, reporting no interstitial shown and a reward video closed without success,
    /// so a caller waiting on them is not left hanging.
    /// </summary>
    private sealed class BannerAds(float height) : IGameAds
    {
        public void ShowInterstitialAds(AdsPlacement placement, Action<bool>? callback) => callback?.Invoke(false);
        public void ShowRewardVideo(Action? onSuccess, Action? onClose, string placementName) => onClose?.Invoke();
        public void ShowBanner() { }
        public void HideBanner() { }
        public float GetBannerHeight() => height;
        public void ShowMRec() { }
        public void HideMRec() { }
        public bool IsMRecLoaded() => false;
    }

    /// <summary>
    /// Zero pixels covers a screen with no advert, where only the margin separates the panel from
    /// the canvas bottom; 90 pixels must lift the panel by that height converted to canvas units.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void The_banner_sits_above_the_advert_banner(float bannerPixels)
    {
        var (scene, pm, _) = Screen();
        scene.Services.Ads = new BannerAds(bannerPixels);
        scene.OnClickItemHammer();
        var banner = (PopupItem)pm.popupItem!;

        // Positions are measured from the centre, so the bottom edge is minus half the height. The
        // same holds for the panel, hence half its height is taken from its own Y.
        float canvasBottom = -scene.canvas.Size.Y / 2f;
        float panelBottom = banner.rtPopup.LocalPosition.Y - PopupItem.PanelSize.Y / 2f;
        Assert.Equal(canvasBottom + bannerPixels / scene.canvas.Scale + PopupItem.Margin, panelBottom, 2);
        Assert.False(banner.Dim.Active);
    }

    [Fact]
    public void The_back_key_closes_the_top_popup_first_and_a_closed_banner_disarms()
    {
        var (scene, pm, b) = Screen();
        // The account has to refuse before the purchase is tried: that is what puts a third popup,
        // the connection notice, above the shop and the line's banner.
        pm.FBManager = new NoServer(pm.GameData);
        scene.OnClickItemLine();
        pm.GameData.ItemHammer = 0;
        scene.OnClickItemHammer();
        var shop = pm.itemShop!;
        shop.OnClickBuy();
        var notice = Assert.IsType<PopupInternet>(shop.popupInternet);
        Assert.Same(notice, pm.Popups.Top);

        Assert.True(pm.Popups.BackButtonPressed());
        b.Run(1);
        Assert.True(notice.isClosed);
        Assert.False(shop.IsClosed);

        // With the notice gone the same key now reaches the shop. The refused purchase must have
        // left the 1000 coins and the empty hammer stock as they were.
        pm.Popups.BackButtonPressed();
        b.Run(1);
        Assert.True(shop.IsClosed);
        Assert.Equal(0, pm.GameData.ItemHammer);
        Assert.Equal(1000, pm.GameData.Coin);

        // The shop opened over the line's banner, which is still armed; the back key reaches it last.
        var line = Assert.IsType<PopupItem>(pm.popupItem);
        Assert.Equal(ItemType.Line, pm.m_selectedItem);
        pm.Popups.BackButtonPressed();
        b.Run(1);
        Assert.True(line.isClosed);
        Assert.Equal(ItemType.None, pm.m_selectedItem);
        Assert.Equal(0, pm.Popups.GetPopupCount());
    }

    /// <summary>
    /// Account that refuses a forced sync on the spot, through the callback, and returns true for
    /// having dealt with it. An unforced sync returns false and its callback is not called.
    /// </summary>
    private sealed class NoServer(GameData data) : FBManager(data)
    {
        protected override bool SyncUserWithAccount(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback)
        {
            if (!isForce) return false;
            callback?.Invoke(false);
            return true;
        }
    }
}
