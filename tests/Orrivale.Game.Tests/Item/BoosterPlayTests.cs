/*
 * Plays boosters through a real game session and checks the board, stock, goals, score and shop
 * afterwards. Started builds a session on a small board whose pieces are known in advance; tests
 * that need an obstacle or a special swap one stretch of its text. A booster is used either
 * directly with TryItem or as a player would, with SelectItem followed by a touch-up on a piece.
 * Its effect comes later, so tests run the session until it settles before judging the result.
 * Tests that look at popups call PopupLayer before opening one, and RefusingAccount records what
 * the account is told.
 */
using Orrivale.Engine.Input;
using Orrivale.Engine.UI;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Item;

/// <summary>Boosters used in play: armed, tapped, struck and resolved by the real loop.</summary>
public class BoosterPlayTests
{
    // No spawn cells (top row 'n'), so nothing random enters. (5, 0) right stays a move throughout, so
    // neither the start nor a turn shuffles.
    private const string Board = """
        2n 3n 4n 0n 1n 0n 1n
        0  1  0  3  4  3  4
        3  0  4  2  2  3  2
        """;

    /// <summary>
    /// With no goals given, a single goal of 99 on id 0 is used, which the 21 pieces of the usual
    /// board cannot meet, so the level stays in play.
    /// </summary>
    private static GameSession Started(string text, params (int id, int target)[] missions) =>
        TurnBoards.Started(TurnBoards.Level(text, 20, missions.Length > 0 ? missions : new[] { (0, 99) }));

    /// <summary>
    /// Goals count down, so this is what is still left to collect. It throws if the first group
    /// does not hold the id exactly once.
    /// </summary>
    private static int Target(GameSession s, int id) => s.Missions[0].Single(m => m.id == id).target;

    /// <summary>
    /// Empty cells are skipped, so a condition that accepts any block counts the pieces left on the
    /// board.
    /// </summary>
    private static int Count(GameSession s, Func<Block, bool> which)
    {
        int n = 0;
        var pm = s.Puzzle;
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            if (pm.m_blocks[y][x] is { } b && which(b)) n++;
        return n;
    }

    /// <summary>A popup layer, as the level screen gives the board.</summary>
    private static UiNode PopupLayer(GameSession s)
    {
        var canvas = new Canvas("canvas", 720, 1280);
        var layer = new UiNode("UiPopup") { Size = canvas.Size };
        canvas.AddChild(layer);
        s.Puzzle.uiPopup = layer;
        return layer;
    }

    [Fact]
    public void The_hammer_breaks_one_plain_piece_at_its_strike_and_the_loop_resolves()
    {
        var s = Started(Board, (3, 10));
        var pm = s.Puzzle;
        var piece = pm.m_blocks[0][0]!;

        Assert.True(s.TryItem(ItemType.Hammer, 0, 0));
        // The stock is charged when the use is accepted, before the hammer has struck anything.
        Assert.Equal(2, pm.GameData.ItemHammer);
        Assert.NotNull(pm.m_hammer);
        Assert.False(s.IsSettled);

        // Nothing happens before the strike.
        s.Run(PuzzleManager.ItemHitDelay - 0.05);
        Assert.False(piece.IsRemoved);
        Assert.True(pm.IsUsingItem());
        Assert.Equal(10, Target(s, 3));

        Assert.True(s.RunUntilSettled());
        Assert.True(piece.IsRemoved);
        // One piece of colour 3 takes the goal from 10 to 9 and scores 10, and the move counter
        // stays at 0 because a booster is not a move.
        Assert.Equal(9, Target(s, 3));
        Assert.Equal(10, s.Score);
        Assert.Equal(0, s.Moved);
        Assert.True(pm.m_hammer == null || pm.m_hammer.Node.IsDestroyed);
        BoardInvariants.AssertSettled(pm);
    }

    [Fact]
    public void The_hammer_on_a_three_hit_obstacle_takes_one_hit_point()
    {
        // Replace returns the text unchanged when nothing matches, so the spacing here must follow
        // the bottom row of Board exactly. The same goes for the other tests that swap a piece.
        var s = Started(Board.Replace("3  0  4  2", "3@400/2 0 4 2"));
        var piece = s.Puzzle.m_blocks[0][0]!;
        // The hit points are set by hand, so one strike takes them from 3 to 2. The use still
        // costs a hammer although the piece survives.
        piece.m_obstacle.m_obstacleHp = 3;

        Assert.True(s.TryItem(ItemType.Hammer, 0, 0));
        Assert.True(s.RunUntilSettled());

        Assert.False(piece.IsRemoved);
        Assert.Equal(2, piece.m_obstacle.m_obstacleHp);
        Assert.Equal(2, s.Puzzle.GameData.ItemHammer);
    }

    [Fact]
    public void The_hammer_on_an_unbreakable_obstacle_is_refused_and_the_stock_kept()
    {
        var s = Started(Board.Replace("3  0  4  2", "3@402 0 4 2"));
        var before = s.Board().ToJson(false);

        Assert.False(s.TryItem(ItemType.Hammer, 0, 0));

        Assert.True(s.IsSettled);
        Assert.Equal(3, s.Puzzle.GameData.ItemHammer);
        Assert.Equal(ItemType.None, s.Puzzle.m_selectedItem);
        // Time is run on after the refusal so that a strike arriving late would show up as a
        // difference from the snapshot.
        s.Run(3);
        Assert.Equal(before, s.Board().ToJson(false));
    }

    [Fact]
    public void The_rainbow_on_a_blue_piece_clears_every_blue_piece()
    {
        // Blue is colour 3.
        var s = Started(Board, (3, 10));
        // The colour appears once in the top row, twice in the middle and twice at the bottom,
        // which makes 5. The goal should therefore end at 10 - (5 - 1) = 6.
        int blue = Count(s, b => b.m_blockIndex == 3);
        Assert.Equal(5, blue);

        Assert.True(s.TryItem(ItemType.Star, 0, 0));
        Assert.Equal(2, s.Puzzle.GameData.ItemRainbow);
        Assert.True(s.RunUntilSettled());

        Assert.Equal(0, Count(s, b => b.m_blockIndex == 3));
        // The tapped piece became the (colourless) star: the other four count for blue.
        Assert.Equal(10 - (blue - 1), Target(s, 3));
        BoardInvariants.AssertSettled(s.Puzzle);
    }

    [Fact]
    public void The_hammer_on_a_star_fires_it_on_a_colour_of_the_level()
    {
        var s = Started(Board.Replace("0  1  0  3  4", "0  *  0  3  4"));
        var star = s.Puzzle.m_blocks[1][1]!;

        Assert.True(s.TryItem(ItemType.Hammer, 1, 1));
        // The colour is read before the board resolves. It must be present at that moment, or
        // finding none of it afterwards would prove nothing.
        int colour = star.m_starIndex;
        Assert.InRange(colour, 0, 4);
        Assert.True(Count(s, b => b.m_blockIndex == colour) > 0);
        Assert.True(s.RunUntilSettled());

        Assert.True(star.IsRemoved);
        Assert.Equal(0, Count(s, b => b.m_blockIndex == colour));
    }

    [Fact]
    public void The_line_booster_on_a_bomb_fires_three_rows_and_three_columns()
    {
        // The bomb sits at column 2 of the middle row, so the rows above and below it complete the
        // three. Both specials have a goal, and each must drop from 5 to 4: the combination counts
        // once as a line and once as a bomb.
        var s = Started(Board.Replace("0  1  0  3  4", "0  1  B0 3  4"), (Define.OBSTACLE_ID_LINE, 5), (Define.OBSTACLE_ID_BOMB, 5));
        var bomb = s.Puzzle.m_blocks[1][2]!;

        Assert.True(s.TryItem(ItemType.Line, 2, 1));
        Assert.Equal(BlockType.LineH3, bomb.m_blockType);
        Assert.True(s.RunUntilSettled());

        // Three rows cover this three-row board: nothing is left.
        Assert.Equal(0, Count(s, _ => true));
        Assert.Equal(4, Target(s, Define.OBSTACLE_ID_LINE));
        Assert.Equal(4, Target(s, Define.OBSTACLE_ID_BOMB));
    }

    [Fact]
    public void A_booster_is_not_armed_nor_applied_while_a_move_resolves()
    {
        var s = Started(TurnBoards.OneStep);
        var pm = s.Puzzle;
        // Arming comes before the move because it is ignored while one resolves. The tap below
        // therefore comes from a player who had already chosen a hammer.
        pm.SelectItem(ItemType.Hammer);
        Assert.Equal(ItemType.Hammer, pm.m_selectedItem);
        Assert.True(s.TryMove(TurnBoards.OneStepX, TurnBoards.OneStepY, TurnBoards.OneStepDir));
        Assert.True(pm.m_isDraging);

        // A tap on a piece now does nothing, and arming another booster is ignored.
        var piece = pm.m_blocks[0][6]!;
        pm.OnTouchUp(new Gesture { Kind = GestureKind.TouchUp, Picked = piece.Node, Current = piece.Node });
        pm.SelectItem(ItemType.Line);

        Assert.False(piece.m_willBreak);
        Assert.False(pm.IsUsingItem());
        Assert.NotEqual(ItemType.Line, pm.m_selectedItem);
        Assert.True(s.RunUntilSettled());
        Assert.False(piece.IsRemoved);
        // Both stocks are still at their starting 3, so neither the ignored tap nor the ignored
        // selection was charged.
        Assert.Equal(3, pm.GameData.ItemHammer);
        Assert.Equal(3, pm.GameData.ItemCross);
    }

    [Fact]
    public void An_empty_stock_opens_the_shop_and_buying_three_arms_the_booster()
    {
        var s = Started(Board);
        var pm = s.Puzzle;
        var layer = PopupLayer(s);
        // With no stock, selecting the hammer arms nothing and opens the shop on that booster's
        // tab instead.
        pm.GameData.ItemHammer = 0;
        int refreshed = 0;
        pm.OnItemCountChanged += () => refreshed++;

        pm.SelectItem(ItemType.Hammer);

        Assert.Equal(ItemType.None, pm.m_selectedItem);
        var shop = Assert.IsType<PopupItemShop>(pm.itemShop);
        Assert.Equal(ItemType.Hammer, shop.currentTab);
        Assert.Equal(300, shop.price);
        Assert.Equal("300", shop.txtPrice.Value);
        Assert.Equal("1 000", shop.txtCoin.Value);

        // The purchase is complete within the click: 1000 - 300 = 700 coins and 0 + 3 = 3 hammers.
        // Only the closing of the shop and the arming are checked after more time has run.
        shop.btnBuy.Click();
        Assert.Equal(700, pm.GameData.Coin);
        Assert.Equal(3, pm.GameData.ItemHammer);
        s.Run(0.5);

        Assert.True(shop.IsClosed);
        Assert.Null(pm.itemShop);
        Assert.True(refreshed > 0);
        Assert.Equal(ItemType.Hammer, pm.m_selectedItem);
        var banner = Assert.IsType<PopupItem>(pm.popupItem);
        Assert.Equal(ItemType.Hammer, banner.Type);
        Assert.Contains(layer.Children, c => c == banner.Root);

        // The re-armed hammer is applied by the next tap; the banner closes.
        var piece = pm.m_blocks[0][0]!;
        pm.OnTouchUp(new Gesture { Kind = GestureKind.TouchUp, Picked = piece.Node, Current = piece.Node });
        Assert.True(piece.m_willBreak);
        Assert.Equal(2, pm.GameData.ItemHammer);
        // The puzzle lets go of the banner at the tap, while the banner itself is checked for
        // being closed only after the board settles.
        Assert.Null(pm.popupItem);
        Assert.True(s.RunUntilSettled());
        Assert.True(banner.isClosed);
    }

    [Theory]
    [InlineData(ItemType.Line, 600)]
    [InlineData(ItemType.Star, 1200)]
    public void The_shop_sells_each_booster_at_its_price(ItemType tab, int price)
    {
        var s = Started(Board);
        PopupLayer(s);
        var pm = s.Puzzle;
        // Opened on the hammer and then switched, so the price and the picture have to follow the
        // tab and not the type the shop was opened with.
        var shop = pm.OpenItemShop(ItemType.Hammer)!;
        shop.SetTab(tab);
        Assert.Equal(price, shop.price);
        Assert.True(shop.itemHammer.Active == false && (tab == ItemType.Line ? shop.itemLine : shop.itemRainbow).Active);
        // Exactly the price is enough, leaving 0 coins. The pack of three brings the chosen
        // booster from 3 to 6, and the hammer stock must not move.
        pm.GameData.Coin = price;

        shop.OnClickBuy();

        Assert.Equal(0, pm.GameData.Coin);
        Assert.Equal(6, pm.GetItemCount(tab));
        Assert.Equal(3, pm.GameData.ItemHammer);
    }

    [Fact]
    public void Too_few_coins_buy_nothing_and_the_shop_stays_open()
    {
        var s = Started(Board);
        PopupLayer(s);
        var pm = s.Puzzle;
        // One coin short of the hammer's price of 300, the nearest amount that must be refused.
        pm.GameData.Coin = 299;
        pm.GameData.ItemHammer = 0;
        pm.SelectItem(ItemType.Hammer);
        var shop = pm.itemShop!;

        shop.OnClickBuy();
        s.Run(1);

        Assert.False(shop.IsClosed);
        Assert.Equal(299, pm.GameData.Coin);
        Assert.Equal(0, pm.GameData.ItemHammer);

        // Closing it without stock arms nothing.
        shop.OnClickClose();
        s.Run(1);
        Assert.True(shop.IsClosed);
        Assert.Equal(ItemType.None, pm.m_selectedItem);
        Assert.Null(pm.popupItem);
    }

    /// <summary>
    /// Account that records each sync and holds its callback until the test invokes Pending, which
    /// allows checks while the answer is outstanding. The numbers it receives are changes and not
    /// totals; the line and rainbow amounts are not recorded.
    /// </summary>
    private sealed class RefusingAccount(GameData gameData) : FBManager(gameData)
    {
        public readonly List<(int coin, int hammer, bool isForce)> Calls = new();
        public Action<bool>? Pending;

        protected override bool SyncUserWithAccount(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback)
        {
            Calls.Add((coin, hammer, isForce));
            // The server answers later, and then says no.
            Pending = callback;
            return true;
        }
    }

    [Fact]
    public void A_purchase_the_server_does_not_confirm_changes_nothing_and_tells_the_player()
    {
        var s = Started(Board);
        PopupLayer(s);
        var pm = s.Puzzle;
        var account = new RefusingAccount(pm.GameData);
        pm.FBManager = account;
        var shop = pm.OpenItemShop(ItemType.Hammer)!;

        shop.OnClickBuy();
        Assert.True(shop.networkIndicator.Active);
        // A second press while waiting does not buy twice.
        shop.OnClickBuy();
        // Closing is ignored while the answer is outstanding, which is why the shop is still open
        // after the refusal below.
        shop.OnClickClose();
        Assert.Single(account.Calls);
        // A purchase is a forced sync carrying both sides of the trade: 300 coins less and three
        // hammers more.
        Assert.Equal((-300, 3, true), account.Calls[0]);

        // Delivers the refusal. The waiting sign goes away, the connection notice appears, and the
        // 1000 coins and 3 hammers are unchanged.
        account.Pending!(false);

        Assert.False(shop.networkIndicator.Active);
        Assert.NotNull(shop.popupInternet);
        Assert.False(shop.IsClosed);
        Assert.Equal(1000, pm.GameData.Coin);
        Assert.Equal(3, pm.GameData.ItemHammer);
    }

    [Fact]
    public void Using_a_booster_tells_the_account_of_the_stock_change_without_a_coin_change()
    {
        var s = Started(Board);
        var pm = s.Puzzle;
        var account = new RefusingAccount(pm.GameData);
        pm.FBManager = account;

        Assert.True(s.TryItem(ItemType.Hammer, 0, 0));
        Assert.True(s.RunUntilSettled());
        // The bomb booster has no stock and tells nothing.
        Assert.True(s.TryItem(ItemType.Bomb, 6, 1));

        // Only the hammer's use is reported, as one hammer less with no coins and not forced. No
        // callback comes with it, so the stock drops to 2 without waiting for an answer.
        Assert.Equal(new[] { (0, -1, false) }, account.Calls);
        Assert.Null(account.Pending);
        Assert.Equal(2, pm.GameData.ItemHammer);
    }

    [Fact]
    public void A_refusal_disarms_but_leaves_the_banner_open_and_the_close_button_disarms()
    {
        // This obstacle refuses the line booster, so the tap clears the selection without charging
        // the stock.
        var s = Started(Board.Replace("3  0  4  2", "3@401 0 4 2"));
        PopupLayer(s);
        var pm = s.Puzzle;
        pm.SelectItem(ItemType.Line);
        var banner = Assert.IsType<PopupItem>(pm.popupItem);

        var net = pm.m_blocks[0][0]!;
        pm.OnTouchUp(new Gesture { Kind = GestureKind.TouchUp, Picked = net.Node, Current = net.Node });

        Assert.Equal(ItemType.None, pm.m_selectedItem);
        Assert.Same(banner, pm.popupItem);
        Assert.Equal(3, pm.GameData.ItemCross);

        pm.SelectItem(ItemType.Line);
        // The banner is fetched again because selecting anew may have put another one in place of
        // the first.
        banner = Assert.IsType<PopupItem>(pm.popupItem);
        banner.btnClose.Click();
        s.Run(0.5);
        Assert.True(banner.isClosed);
        Assert.Equal(ItemType.None, pm.m_selectedItem);
        Assert.Null(pm.popupItem);
    }

    [Fact]
    public void The_free_special_takes_a_piece_of_a_listed_move()
    {
        var s = Started(Board);
        var pm = s.Puzzle;
        // The special is placed on a piece that belongs to a listed move, so the list must not be
        // empty for the test to mean anything.
        Assert.NotEmpty(pm.m_matchedBlocks);

        var piece = pm.MakeAsItemBlock(BlockType.Bomb);

        Assert.NotNull(piece);
        Assert.Equal(BlockType.Bomb, piece!.m_blockType);
        Assert.Contains(pm.m_matchedBlocks, move => move.Contains(piece.m_curPos));
        // The changed piece must still accept touches, or the player could not use the special.
        Assert.True(piece.IsColliderEnabled);
    }

    [Fact]
    public void The_free_special_without_a_move_or_a_plain_piece_changes_nothing()
    {
        // Both reasons to give up hold here: none of the four pieces is plain, and the move list
        // is emptied by hand. The result must be null and the board's description identical.
        var b = TestBoard.FromText("3@401 B1\nV2 3@400", blockCount: 5);
        b.Pm.m_matchedBlocks.Clear();
        var before = b.Describe();

        Assert.Null(b.Pm.MakeAsItemBlock(BlockType.Star));

        Assert.Equal(before, b.Describe());
    }
}
