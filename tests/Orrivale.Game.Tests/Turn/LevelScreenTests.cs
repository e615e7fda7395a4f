/*
 * Checks what the level screen shows, in two ways. The star bar and move counter tests use
 * Screen(), whose board is loaded but not started, and set scores and counts by hand. The last two
 * tests put the scene on a GameSession's puzzle and enable it before Start, so that the start, the
 * move and the end of the level reach the screen through the game itself.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.TurnBoards;

namespace Orrivale.Game.Tests.Turn;

public class LevelScreenTests
{
    private static (GameScene scene, TestBoard board) Screen(string text = OneStep)
    {
        var b = TestBoard.FromLevel(Level(text, 20, (4, 99)));
        var scene = new GameScene(b.Pm, new Canvas());
        scene.Enable();
        return (scene, b);
    }

    // ---- star bar ----

    [Fact]
    public void The_default_thresholds_put_the_stars_at_2_22_and_67_percent_of_a_13500_bar()
    {
        var (scene, _) = Screen();
        scene.InitStarBar(new List<int> { Define.DEFAULT_SCORE_1, Define.DEFAULT_SCORE_2, Define.DEFAULT_SCORE_3 });

        // A star's place is its threshold over maxScore: on a bar of 13500, 300 gives 0.0222, 3000
        // gives 0.2222 and 9000 gives 0.6667.
        Assert.Equal(13500, scene.maxScore);
        Assert.Equal(0.0222f, scene.scorePercentages[0], 4);
        Assert.Equal(0.2222f, scene.scorePercentages[1], 4);
        Assert.Equal(0.6667f, scene.scorePercentages[2], 4);
        float w = scene.imgStarBar.Size.X;
        // Star positions count from the middle of the bar, hence the half width taken off: on a
        // bar 900 wide, a star at 0.2222 sits at 200 − 450 = −250.
        for (int i = 0; i < 3; i++)
            Assert.Equal(w * scene.scorePercentages[i] - w / 2f, scene.stars[i].Node.LocalPosition.X, 3);
    }

    /// <summary>
    /// The pairs 299/300 and 2999/3000 show that reaching a threshold exactly is enough. 20000 lies
    /// past the end of the bar, where the fill stops at 1 while the text still shows the full
    /// score.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(299, 0)]
    [InlineData(300, 1)]
    [InlineData(2999, 1)]
    [InlineData(3000, 2)]
    [InlineData(9000, 3)]
    [InlineData(20000, 3)]
    public void A_star_lights_once_its_threshold_is_reached(int score, int stars)
    {
        var (scene, _) = Screen();
        scene.InitStarBar(new List<int> { 300, 3000, 9000 });
        scene.SetStarBar(score);

        Assert.Equal(stars, scene.GetStarCount());
        Assert.Equal(Math.Min(1f, score / 13500f), scene.imgStarBar.FillAmount, 4);
        Assert.Equal(Define.Number(score), scene.txtScore.Value);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i < stars, scene.stars[i].isStarOn);
            Assert.Equal(i < stars, scene.stars[i].imgOn.Active);
            Assert.Equal(i >= stars, scene.stars[i].imgOff.Active);
        }
    }

    [Fact]
    public void A_star_that_is_on_stays_on_and_the_reset_empties_the_bar()
    {
        var (scene, b) = Screen();
        scene.InitStarBar(new List<int> { 300, 3000, 9000 });
        scene.SetStarBar(3500);
        scene.SetStarBar(100);     // a score never falls in play; the stars do not go out if it did
        Assert.Equal(2, scene.GetStarCount());
        // The flash fades on the game clock, so time has to run before its alpha can be checked.
        b.Run(0.5);
        Assert.Equal(0f, scene.scoreShine.Alpha, 3);   // the flash came and went

        scene.ResetStarBar();
        Assert.Equal(0, scene.GetStarCount());
        Assert.Equal(0f, scene.imgStarBar.FillAmount);
        Assert.Equal("0", scene.txtScore.Value);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 100, 200 })]
    [InlineData(new[] { 100, 200, 300, 400 })]
    public void Only_exactly_three_thresholds_make_a_star_bar(int[] scores)
    {
        var (scene, _) = Screen();
        scene.InitStarBar(new List<int> { 300, 3000, 9000 });   // the level before had stars
        // The second call has to wipe the 13500 left by the first. If the old thresholds survived,
        // the million points below would light all three stars.
        scene.InitStarBar(scores.ToList());
        scene.SetStarBar(1_000_000);
        Assert.Equal(0, scene.maxScore);
        Assert.Equal(0, scene.GetStarCount());
        Assert.Equal("1 000 000", scene.txtScore.Value);
    }

    // ---- move counter, start and end ----

    [Fact]
    public void The_move_counter_shows_the_moves_left_and_punches_when_asked()
    {
        var (scene, b) = Screen();
        // The counter shows moveCount less userMovedCount, here 7 − 3 = 4. Both are written
        // straight to the level because no turn is played.
        b.Level.levelData.moveCount = 7;
        b.Level.userMovedCount = 3;

        scene.RefreshMoveCount(false);
        Assert.Equal("4", scene.txtMoveCount.Value);
        Assert.Equal(Vector2.One, scene.txtMoveCount.LocalScale);

        b.Level.userMovedCount = 2;
        // Now 7 − 2 = 5 moves are left, a count that is drawn in the warning colour.
        scene.RefreshMoveCount(true);
        Assert.Equal("5", scene.txtMoveCount.Value);
        Assert.Equal(GameScene.MoveCountWarningColor, scene.txtMoveCount.Color);
        // 0.1 s lands in the middle of the punch; by 0.4 s in all, the text must be back at its
        // normal size.
        b.Run(0.1);
        Assert.NotEqual(Vector2.One, scene.txtMoveCount.LocalScale);
        b.Run(0.3);
        Assert.Equal(Vector2.One, scene.txtMoveCount.LocalScale);
    }

    [Fact]
    public void Starting_a_level_fills_the_screen_and_the_end_shows_plainly()
    {
        // One move cannot bring in 99 pieces of mission 4, so playing it is certain to fail the
        // level and bring up the continue popup.
        var s = GameSession.FromLevel(Level(OneStep, 1, (4, 99)), 1, TestBoard.Catalog);
        var scene = new GameScene(s.Puzzle, new Canvas());
        scene.Enable();
        s.Level.currentLevel = 7;
        s.Start();

        Assert.Equal("Lv. 7", scene.txtLevel.Value);
        Assert.Equal("1", scene.txtMoveCount.Value);
        Assert.Equal(13500, scene.maxScore);
        Assert.IsType<PopupMissionGoal>(scene.Popups.Top);

        s.PlayAndSettle(OneStepX, OneStepY, OneStepDir);
        Assert.Equal(false, scene.IsClear);
        var popup = Assert.IsType<PopupContinue>(scene.Popups.Top);

        // Its "+5 Moves" button continues the level, for 500 of the 1000 coins a new player has.
        popup.BtnContinue.Click();
        // Time for the popup to close and the purchase to take effect: 1000 − 500 coins leaves
        // 500, and no moves left plus 5 makes 5.
        s.Run(1.5);
        Assert.True(popup.isClosed);
        Assert.Equal(500, s.Context.GameData.Coin);
        Assert.Equal("5", scene.txtMoveCount.Value);
        // m_isDraging stays set while a turn resolves, so false here means the board can take
        // moves again.
        Assert.False(s.Puzzle.m_isDraging);

        scene.Disable();
        // Disabling must also unhook the scene from the puzzle, which would otherwise keep a
        // reference to it.
        Assert.Null(s.Puzzle.gameScene);
    }

    [Fact]
    public void With_the_screen_the_bonus_waits_for_its_banner()
    {
        // The single move clears exactly the three 0s the mission asks for and leaves two of the
        // three moves over, which leads into the bonus.
        var s = GameSession.FromLevel(Level(OneStep, 3, (0, 3)), 1, TestBoard.Catalog);
        var scene = new GameScene(s.Puzzle, new Canvas());
        scene.Enable();
        s.Start();
        double? banner = null, begun = null;
        s.Puzzle.OnLastPangBegin += () => begun = s.VirtualTime;

        s.TryMove(OneStepX, OneStepY, OneStepDir);
        // The limit of 30 virtual seconds turns a bonus that never begins into a failed assertion
        // instead of an endless loop.
        while (begun == null && s.VirtualTime < 30)
        {
            // Steps of 0.01 s place the banner's first appearance closely enough for the
            // comparison to one decimal below.
            s.Run(0.01);
            if (banner == null && scene.banner.Active && scene.banner.Value == "Bonus time!") banner = s.VirtualTime;
        }
        Assert.NotNull(banner);
        Assert.NotNull(begun);
        Assert.Equal(scene.bonusBannerTime, begun!.Value - banner!.Value, 1);

        // The bonus has only begun at this point; the result and the closing popup are read after
        // it has played out.
        Assert.True(s.RunUntilSettled());
        Assert.Equal(LevelResult.Clear, s.Result);
        Assert.NotNull(scene.Popups.Find<PopupComplete>());
        Assert.Null(scene.Popups.Find<PopupContinue>());
    }
}
