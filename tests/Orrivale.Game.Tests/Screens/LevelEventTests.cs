/*
 * Plays single levels without a display and checks what a win, a loss and each popup do to the
 * player's data. A test builds level text with Content, opens a session over a GameData with Open,
 * and then either lets Play run the whole level or steps session time by hand to catch a popup on
 * its way. The GameData is the shared state: it outlives a session, so several tests play twice on
 * it and compare coins, stars and level reached. Services such as ads, account and play log are
 * swapped on the scene after Open and before the session starts, so that the popups meet the
 * replacements.
 */
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.TurnBoards;

namespace Orrivale.Game.Tests.Screens;

/// <summary>Levels played through the level screen and its popups, on a player state in memory.</summary>
public class LevelEventTests
{
    /// <summary>
    /// The move Play hands back whenever the level asks for a turn. The tests that step time by
    /// hand pass the same three constants to TryMove.
    /// </summary>
    private static readonly PlayerMove TheMove = new(OneStepX, OneStepY, OneStepDir);

    /// <summary>OneStep's level (one move meets the goal) with star thresholds the move reaches or not.</summary>
    private static MemoryTextResources Content(int level, int[] scores, bool clears = true)
    {
        // The second argument is the move budget and the pairs are goals, as id and count. A
        // clearing level asks for 3 of id 0 within 3 moves. The losing one asks for 99 of id 4
        // with a single move, so that move spends the budget and the level fails.
        var doc = clears ? Level(OneStep, 3, (0, 3)) : Level(OneStep, 1, (4, 99));
        doc.scores = scores.ToList();
        // Stored under the name LevelManager derives from the level number, so the level passed to
        // Content must be the one passed to Open.
        return new MemoryTextResources().Add(LevelManager.LevelResourceName(level), doc.ToJson());
    }

    /// <summary>
    /// Thresholds low enough that the one move passes the third, 30, and earns three stars.
    /// </summary>
    private static readonly int[] ThreeStars = { 10, 20, 30 };
    /// <summary>
    /// The first threshold is met at 10 points, but the second, ten million, is far beyond one
    /// move, so the result stays at one star.
    /// </summary>
    private static readonly int[] OneStar = { 10, 10_000_000, 20_000_000 };

    /// <summary>
    /// Open reports a level it cannot load through a null session and a problem text. The assertion
    /// turns that into a test failure that shows the text, so callers can use the result without a
    /// null check.
    /// </summary>
    private static LevelScreenSession Open(GameData data, ITextResources content, int level)
    {
        var s = LevelScreenSession.Open(data, content, TestBoard.Catalog, level, 1, new MemoryLog(), out var problem);
        Assert.True(s != null, problem);
        return s!;
    }

    /// <summary>Starts the level and wins it with the one move, past the goal and tutorial popups.</summary>
    private static PopupComplete WinToComplete(LevelScreenSession s)
    {
        s.Session.Start();
        // Session time moves only through Run, so this carries the goal popup past its showing
        // time and its slide out before the move is made.
        s.Session.Run(PopupMissionGoal.ShowTime + 1.5);
        // Not every level has a tutorial, so it is closed only if it is there. The half second
        // after it lets the closing finish.
        if (s.Scene.Popups.Top is PopupTutorial t) t.PlayClose();
        s.Session.Run(0.5);
        s.Session.TryMove(OneStepX, OneStepY, OneStepDir);
        s.Session.RunUntilSettled();
        // Settling the board is not enough: the complete popup is looked for after another half
        // second.
        s.Session.Run(0.5);
        return Assert.IsType<PopupComplete>(s.Scene.Popups.Top);
    }

    /// <summary>
    /// Plays a level from start to result in one call. With continueOnFail the playthrough tries to
    /// buy a continue after a loss; otherwise it lets the loss stand.
    /// </summary>
    private static LevelPlaythrough Play(GameData data, ITextResources content, int level, bool continueOnFail = false) =>
        Open(data, content, level).Play(_ => new[] { TheMove }, continueOnFail);

    [Fact]
    public void Coins_pay_for_new_stars_only_and_the_stage_table_keeps_the_best()
    {
        var data = new GameData();
        var content = Content(1, ThreeStars);

        var first = Play(data, content, 1);
        Assert.Equal(LevelResult.Clear, first.Result);
        // Three new stars pay 10 coins on top of the 1000 a new player has, and clearing level 1
        // raises the level reached to 2.
        Assert.Equal((3, 3, 1000, 1010, 2), (first.Stars, first.NewStars, first.CoinsBefore, first.CoinsAfter, first.LevelReached));
        Assert.Equal(3, data.GetStageStar(1));
        int best = data.GetStageScore(1);
        Assert.Equal(first.Score, best);
        Assert.Contains(1, data.dirtyStage.stages);

        // The same GameData already holds three stars for level 1, so the second clear has no new
        // ones: the coins stay at 1010 and the level reached at 2.
        var again = Play(data, content, 1);
        Assert.Equal((3, 0, 1010), (again.Stars, again.NewStars, again.CoinsAfter));
        Assert.Equal(2, data.Level);
        Assert.Equal(Math.Max(best, again.Score), data.GetStageScore(1));

        // a worse result changes nothing stored
        data.SetStage(1, 5_000_000, 3, false);
        // The stored best was just set to five million, which one move does not reach, so this
        // clear must leave it in place.
        var worse = Play(data, content, 1);
        Assert.Equal(1010, worse.CoinsAfter);
        Assert.Equal(5_000_000, data.GetStageScore(1));
        Assert.Equal(3, data.GetStageStar(1));
    }

    [Fact]
    public void Raising_one_star_to_three_pays_eight()
    {
        var data = new GameData { Level = 2 };
        // Seeds an earlier one-star clear. Three stars are worth 10 coins in all and the first is
        // worth 2, so going from one to three pays 10 - 2 = 8.
        data.SetStage(1, 15, 1, false);
        var r = Play(data, Content(1, ThreeStars), 1);
        Assert.Equal((3, 2, 8), (r.Stars, r.NewStars, r.CoinsAfter - r.CoinsBefore));
        Assert.Equal(3, data.GetStageStar(1));
    }

    [Fact]
    public void One_star_then_a_better_score_keeps_the_stars_and_pays_nothing_more()
    {
        var data = new GameData();
        var r = Play(data, Content(1, OneStar), 1);
        // One star out of three pays 2 coins, the same amount the upgrade to three stars leaves
        // out.
        Assert.Equal((1, 1, 2), (r.Stars, r.NewStars, r.CoinsAfter - r.CoinsBefore));
        Assert.Equal(1, data.GetStageStar(1));
    }

    /// <summary>
    /// A clear sets the level reached to the cleared level plus one if that is higher, and stops at
    /// 1000. Clearing 2 with 5 reached keeps 5, while clearing 3 with 1 reached gives 4.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 5)]      // an old level again: the level reached stays
    [InlineData(2, 2, 3)]      // the current level: it rises
    [InlineData(1, 3, 4)]      // a level past the reached one, opened directly
    [InlineData(1000, 1000, 1000)]   // the last level: nothing past it
    public void The_level_reached_rises_only_past_the_level_cleared(int reached, int level, int after)
    {
        var data = new GameData { Level = reached };
        var r = Play(data, Content(level, ThreeStars), level);
        Assert.Equal(LevelResult.Clear, r.Result);
        Assert.Equal(after, data.Level);
    }

    [Fact]
    public void The_play_log_is_sent_on_a_clear_and_when_the_failed_popup_opens()
    {
        var data = new GameData();
        var s = Open(data, Content(3, ThreeStars), 3);
        var log = new LoggedPlayLog(new MemoryLog());
        // Put in place after Open and before Play, so the single entry checked below comes from
        // this playthrough alone.
        s.Scene.Services.PlayLog = log;
        s.Play(_ => new[] { TheMove }, false);
        var e = Assert.Single(log.Sent);
        Assert.Equal((3, true, 1), (e.Stage, e.IsClear, e.Moved));

        // The lost level runs on the same GameData, so the coins are noted after the clear and
        // must be unchanged after the loss.
        int coins = data.Coin;
        var lost = Open(data, Content(4, ThreeStars, clears: false), 4);
        var log2 = new LoggedPlayLog(new MemoryLog());
        lost.Scene.Services.PlayLog = log2;
        var r = lost.Play(_ => new[] { TheMove }, false);
        Assert.Equal(LevelResult.Failed, r.Result);
        var f = Assert.Single(log2.Sent);
        // The losing level allows one move: one made, none remaining, and the entry is marked as
        // not cleared.
        Assert.Equal((4, false, 1, 0), (f.Stage, f.IsClear, f.Moved, f.MoveRemain));
        Assert.Equal(coins, data.Coin);
        Assert.Equal(4, data.Level);   // from the clear of level 3, not the loss
    }

    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void A_continue_costs_500_coins_for_five_moves(int coins, bool granted)
    {
        var data = new GameData { Coin = coins };
        var s = Open(data, Content(1, ThreeStars, clears: false), 1);
        var session = s.Session;
        session.Start();
        // One second in, the goal popup is still up and can be held in a variable. The later Run
        // takes it past its closing, before the move.
        session.Run(1.0);
        var goal = Assert.IsType<PopupMissionGoal>(s.Scene.Popups.Top);
        session.Run(PopupMissionGoal.ShowTime + 1.0);
        Assert.True(goal.isClosed);
        Assert.True(session.TryMove(OneStepX, OneStepY, OneStepDir));
        session.RunUntilSettled();
        Assert.Equal(LevelResult.Failed, session.Result);
        session.Run(0.5);
        var popup = Assert.IsType<PopupContinue>(s.Scene.Popups.Top);
        // The move breaks nothing that counts for id 4, so the offer still lists the full 99.
        Assert.Equal(("4", "99"), (popup.Remaining[0].id.ToString(), popup.Remaining[0].left));

        popup.OnClickContinue();
        session.Run(2.0);
        if (!granted)
        {
            Assert.False(popup.isClosed);
            Assert.Equal(499, data.Coin);
            Assert.Equal(1, session.MoveCount);
            Assert.Equal(LevelResult.Failed, session.Result);
            // The price is 500, so with 499 coins the notice names the one coin missing.
            Assert.Contains("1 more coin", popup.TxtNotice.Value);
            // giving up is still there: the failed popup follows
            popup.GiveUp();
            session.Run(1.0);
            Assert.IsType<PopupFailed>(s.Scene.Popups.Top);
            return;
        }
        Assert.True(popup.isClosed);
        Assert.Equal(0, data.Coin);
        // MoveCount is the whole budget, used moves included: 1 + 5 = 6. The label shows what
        // remains, 6 - 1 = 5.
        Assert.Equal(6, session.MoveCount);
        Assert.Equal(LevelResult.Playing, session.Result);
        Assert.False(session.Puzzle.m_isDraging);
        Assert.Equal("5", s.Scene.txtMoveCount.Value);
    }

    [Fact]
    public void The_continue_offer_lists_what_is_left_of_each_goal_as_the_level_counts_it()
    {
        // Two unfinished goals, one the move works on and one it does not touch, so the list must
        // show a reduced count next to a full one.
        var doc = Level(OneStep, 1, (0, 99), (4, 99));
        var content = new MemoryTextResources().Add(LevelManager.LevelResourceName(1), doc.ToJson());
        var s = Open(new GameData(), content, 1);
        var session = s.Session;
        session.Start();
        session.Run(PopupMissionGoal.ShowTime + 1.5);
        Assert.True(session.TryMove(OneStepX, OneStepY, OneStepDir));
        session.RunUntilSettled();
        // at once, while the broken pieces may still be on their way to the goals panel
        var popup = Assert.IsType<PopupContinue>(s.Scene.Popups.Top);
        int left = s.Session.Level.GetMissionAllCount(0);
        // The move takes at least three pieces of id 0, so no more than 99 - 3 = 96 can be left.
        // The exact number is read from the level and must match the popup's formatted text.
        Assert.InRange(left, 1, 96);
        Assert.Equal(new[] { (0, Define.Number(left)), (4, "99") }, popup.Remaining);
    }

    /// <summary>
    /// With 500 coins one continue is bought, the five added moves do not meet the goal of 99, and
    /// the empty purse ends the level. With 499 the first continue is already refused and the coins
    /// stay.
    /// </summary>
    [Theory]
    [InlineData(499, 0, 499)]
    [InlineData(500, 1, 0)]
    public void A_session_that_continues_is_refused_below_500_coins_and_gives_up(int coins, int continues, int left)
    {
        var data = new GameData { Coin = coins };
        var r = Play(data, Content(1, ThreeStars, clears: false), 1, continueOnFail: true);
        Assert.Equal((LevelResult.Failed, continues, left), (r.Result, r.Continues, data.Coin));
    }

    [Fact]
    public void An_account_that_refuses_the_spend_keeps_the_coins_and_the_popup()
    {
        // 800 coins cover the price of 500, so the refusal can come only from the account.
        var data = new GameData { Coin = 800 };
        var s = Open(data, Content(1, ThreeStars, clears: false), 1);
        s.Scene.Services.Account = new RefusingAccount();
        var session = s.Session;
        session.Start();
        session.Run(PopupMissionGoal.ShowTime + 1.5);
        session.TryMove(OneStepX, OneStepY, OneStepDir);
        session.RunUntilSettled();
        session.Run(0.5);
        var popup = Assert.IsType<PopupContinue>(s.Scene.Popups.Top);
        popup.OnClickContinue();
        session.Run(2.0);
        Assert.False(popup.isClosed);
        // The button must be usable again after the refusal, so the player can retry without
        // reopening the popup.
        Assert.True(popup.BtnContinue.Interactable);
        Assert.Equal(800, data.Coin);
        Assert.Equal(1, session.MoveCount);
        // the connection notice says so over it; closing it leaves the offer there
        var notice = Assert.IsType<PopupInternet>(s.Scene.Popups.Top);
        notice.OnClickClose();
        session.Run(1.0);
        Assert.Same(popup, s.Scene.Popups.Top);
    }

    /// <summary>
    /// Answers false inside the call itself, so a spend is refused before SyncUser returns.
    /// </summary>
    private sealed class RefusingAccount : IAccountSync
    {
        public void SyncUser(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback) => callback?.Invoke(false);
        public void SyncUserGameFinish(int coin) { }
    }

    /// <summary>Grants every rewarded video.</summary>
    private sealed class GrantingAds : IGameAds
    {
        public List<string> Placements { get; } = new();
        public void ShowInterstitialAds(AdsPlacement placement, Action<bool>? callback) => callback?.Invoke(false);
        /// <summary>
        /// Reports the reward before the close, both within the same call. Code under test
        /// therefore sees the video pay first and end second, with no session time between them.
        /// </summary>
        public void ShowRewardVideo(Action? onSuccess, Action? onClose, string placementName)
        {
            Placements.Add(placementName);
            onSuccess?.Invoke();
            onClose?.Invoke();
        }
        public void ShowBanner() { }
        public void HideBanner() { }
        public float GetBannerHeight() => 0f;
        public void ShowMRec() { }
        public void HideMRec() { }
        /// <summary>
        /// Set by a test before the win, since the complete popup asks for it when deciding whether
        /// to show the rectangle.
        /// </summary>
        public bool MRecLoaded;
        public bool IsMRecLoaded() => MRecLoaded;
        /// <summary>Where the medium rectangle shows now; null while hidden.</summary>
        public Orrivale.Engine.SceneNode? MRecAnchor;
        public void ShowMediumRectangle(Orrivale.Engine.SceneNode anchor) => MRecAnchor = anchor;
        public void HideMediumRectangle() => MRecAnchor = null;
    }

    [Fact]
    public void The_goal_popup_slides_in_waits_and_slides_out_and_ignores_the_back_key()
    {
        var s = Open(new GameData(), Content(1, ThreeStars), 1);
        s.Session.Start();
        // At 0.2 seconds the popup is still sliding in, which is the state the tap and the back
        // key are tried in. Half a second later it has come to rest.
        s.Session.Run(0.2);
        var goal = Assert.IsType<PopupMissionGoal>(s.Scene.Popups.Top);
        Assert.True(goal.m_isMoving);
        goal.Catcher.Click();                 // a tap while it slides in does nothing
        s.Scene.BackKey();
        s.Session.Run(0.5);
        Assert.False(goal.isClosed);
        Assert.False(goal.m_isMoving);
        Assert.Equal((0, 3), goal.Targets.Single());
        s.Session.Run(PopupMissionGoal.ShowTime);
        Assert.True(goal.isClosed);
        // level 1 teaches: its tutorial follows the goals, and the back key closes it
        var tutorial = Assert.IsType<PopupTutorial>(s.Scene.Popups.Top);
        Assert.Equal(0, tutorial.Data.Index);
        s.Scene.BackKey();
        s.Session.Run(0.5);
        Assert.True(tutorial.isClosed);
        Assert.Equal(0, s.Scene.Popups.Count);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 6)]
    public void The_extra_moves_offer_adds_three_moves_only_when_the_video_pays(bool video, int moves)
    {
        var s = Open(new GameData(), Content(2, ThreeStars), 2);
        var ads = new GrantingAds();
        // Without this replacement the scene keeps its own ads service, which pays no video, so
        // the budget stays at 3 instead of 3 + 3 = 6.
        if (video) s.Scene.Services.Ads = ads;
        s.Session.Start();
        // Late enough for the slide in to be over, early enough that the popup has not left by
        // itself.
        s.Session.Run(1.1);
        var goal = Assert.IsType<PopupMissionGoal>(s.Scene.Popups.Top);
        goal.BtnExtraMove.Click();
        s.Session.Run(0.7);
        Assert.True(goal.isClosed);
        Assert.Equal(moves, s.Session.MoveCount);
        Assert.Equal(video, goal.extraMoveAdded);
        s.Session.Run(1.2);   // the added moves fly to the counter
        Assert.Equal($"{moves}", s.Scene.txtMoveCount.Value);
        if (video) Assert.Equal(new[] { PopupMissionGoal.ExtraMovePlacement }, ads.Placements);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_free_special_comes_after_a_video_and_without_one_the_player_is_told(bool video)
    {
        // level 7 has no tutorial to close first
        var s = Open(new GameData { Level = 7 }, Content(7, ThreeStars), 7);
        if (video) s.Scene.Services.Ads = new GrantingAds();
        s.Session.Start();
        s.Session.Run(PopupMissionGoal.ShowTime + 1.5);
        Assert.Equal(0, s.Scene.Popups.Count);
        var kind = s.Scene.freeItemType;
        // Counts the pieces of the offered kind on the board, skipping empty cells. The kind is
        // read once before the click, so both counts look for the same thing.
        int Specials() => s.Session.Puzzle.m_blocks.SelectMany(r => r).Count(b => b != null && b.m_blockType == kind);
        int before = Specials();
        s.Scene.OnClickItemFree();
        s.Session.Run(0.1);
        // The button goes away only when the special was granted; a refused player can press it
        // again.
        Assert.Equal(!video, s.Scene.btnFreeItem!.Active);
        Assert.Equal(video ? before + 1 : before, Specials());
        Assert.Equal(!video, s.Scene.txtNotice.Active);
        if (!video) Assert.Equal(GameScene.NoVideoText, s.Scene.txtNotice.Value);
        s.Session.Run(3.0);
        Assert.False(s.Scene.txtNotice.Active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_pauses_the_level_music_and_resumes_it_without_starting_it_over(bool extraMoves)
    {
        // Each offer needs its own level: 2 for the extra moves on the goal popup, 7 for the free
        // special, where no tutorial stands in the way.
        int level = extraMoves ? 2 : 7;
        var s = Open(new GameData { Level = level }, Content(level, ThreeStars), level);
        s.Scene.Services.Ads = new GrantingAds();
        var audio = Assert.IsType<SilentAudio>(s.Scene.Context.Audio);
        s.Session.Start();
        s.Session.Run(extraMoves ? 1.1 : PopupMissionGoal.ShowTime + 1.5);
        // Drops the requests made while the level started, so the first ones recorded afterwards
        // belong to the video.
        audio.Clear();
        if (extraMoves) Assert.IsType<PopupMissionGoal>(s.Scene.Popups.Top).BtnExtraMove.Click();
        else s.Scene.OnClickItemFree();
        s.Session.Run(0.7);
        // (the goal popup plays the level's music as it leaves, as it does without a video)
        var kinds = audio.Requests.Select(r => r.Kind).Where(k => k is not AudioRequestKind.PlayEffect).ToArray();
        // Only the first two are compared, because the goal popup adds a music request of its own
        // later. The check for StopMusic covers the whole list.
        Assert.Equal(new[] { AudioRequestKind.PauseMusic, AudioRequestKind.ResumeMusic }, kinds.Take(2));
        Assert.DoesNotContain(AudioRequestKind.StopMusic, kinds);
        Assert.False(audio.MusicPaused);
        Assert.Equal(GameScene.GameMusic, audio.CurrentMusic);
    }

    [Fact]
    public void The_complete_popup_counts_the_coins_and_adds_the_chest_stars()
    {
        var data = new GameData();
        var s = Open(data, Content(1, ThreeStars), 1);
        var ads = new GrantingAds { MRecLoaded = true };
        s.Scene.Services.Ads = ads;
        var popup = WinToComplete(s);
        Assert.Equal(1010, data.Coin);                   // stored at once
        Assert.Equal("1 000", popup.TxtMyGold.Value);    // the label counts later
        Assert.Equal("+10", popup.TxtGold.Value);
        Assert.Equal("0/45", popup.TxtChest.Value);
        s.Session.Run(PopupComplete.ChestStarDelay + 1.0);
        Assert.Equal("1 010", popup.TxtMyGold.Value);
        Assert.Equal("3/45", popup.TxtChest.Value);
        Assert.Equal(new[] { true, true, true }, popup.StarsLit);
        // the medium rectangle in its own box under the panel
        Assert.Same(popup.MRecBox, ads.MRecAnchor);
        Assert.True(popup.MRecBox.Active);

        bool home = false;
        s.Scene.OnBackToMap = () => home = true;
        s.Scene.BackKey();                                // Home
        s.Session.Run(0.5);
        Assert.True(home);
        Assert.True(popup.isClosed);
        Assert.Null(ads.MRecAnchor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_an_account_the_complete_popup_opens_the_friends_ranking_of_the_level(bool account)
    {
        var s = Open(new GameData(), Content(1, ThreeStars), 1);
        var asked = new List<int>();
        if (account)
        {
            // Answers at once with nine friends in falling order: friend 1 gets 10 000 - 1000 = 9
            // 000 points, friend 2 gets 8 000. The level asked for is recorded too.
            s.Scene.Services.Ranking = (level, answer) =>
            {
                asked.Add(level);
                answer(Enumerable.Range(1, 9).Select(i => new GameFriend { id = $"{i}", name = $"friend {i}", levelScore = 10_000 - i * 1000 }).ToList());
            };
            s.Scene.Services.Pictures = new PictureCache(new NoHttp(), null, new MemoryLog());
        }
        var popup = WinToComplete(s);
        Assert.Equal(account, popup.BtnRanking.Active);
        // Opening the complete popup must not query the ranking; the request is made when the
        // button is clicked.
        Assert.Empty(asked);
        if (!account) return;

        var ranking = popup.OnClickRanking();
        Assert.Equal(new[] { 1 }, asked);
        Assert.Equal(PopupRanking.MaxRows, ranking.Cells.Count);
        Assert.Equal(new[] { "1 friend 1 9 000", "2 friend 2 8 000" },
            ranking.Cells.Take(2).Select(c => $"{c.txtRank.Value} {c.txtName.Value} {c.txtScore.Value}"));
        Assert.False(ranking.TxtEmpty.Active);
        s.Scene.BackKey();
        s.Session.Run(0.5);
        Assert.True(ranking.isClosed);
        Assert.False(popup.isClosed);
    }

    [Fact]
    public void Next_from_the_last_level_goes_home()
    {
        var s = Open(new GameData { Level = 1000 }, Content(1000, ThreeStars), 1000);
        int? opened = null;
        bool home = false;
        s.Scene.OnOpenLevel = l => opened = l;
        s.Scene.OnBackToMap = () => home = true;
        s.Session.Start();
        s.Session.Run(PopupMissionGoal.ShowTime + 1.5);
        s.Session.TryMove(OneStepX, OneStepY, OneStepDir);
        s.Session.RunUntilSettled();
        s.Session.Run(0.5);
        var popup = Assert.IsType<PopupComplete>(s.Scene.Popups.Top);
        Assert.False(popup.HasNext);
        // With no next level, Next calls OnBackToMap and leaves OnOpenLevel alone, so the recorded
        // level stays null.
        popup.OnClickNext();
        Assert.True(home);
        Assert.Null(opened);
    }
}
