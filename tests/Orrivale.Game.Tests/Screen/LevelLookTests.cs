/*
 * Plays real levels in a LevelApp without a window and reads back what the screen would show.
 * StartedApp builds the app and advances it past its start delay; after that time moves only
 * through app.Update, so waits are exact sums of the steps. Tests then call the scene's parts
 * directly or make moves through the puzzle and check texts, alpha and positions. The fixed seed
 * keeps the board the same from run to run.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game.Tests.Screen;

/// <summary>How the level reads to a player: numbers, score labels, the hint, the maps of a level, the
/// bonus and the opening of the screen.</summary>
public class LevelLookTests
{
    /// <summary>
    /// Report stays null until the level has been built, so a start that has not happened fails
    /// here just as an unsuccessful one does.
    /// </summary>
    private static LevelApp StartedApp(int level, int seed = 3)
    {
        var app = new LevelApp(level, new MemoryLog(), 540, 960, seed);
        app.Update(0.2);
        Assert.True(app.Report?.Success);
        return app;
    }

    // ---- numbers ----

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(22380, "22 380")]
    [InlineData(1000000, "1 000 000")]
    public void Counts_and_scores_have_a_space_between_thousands_wherever_they_show(int value, string shown)
    {
        Assert.Equal(shown, Define.Number(value));
        var app = StartedApp(1);
        var scene = app.Scene;
        // The same number goes through the score bar, a mission entry and the clear popup, so a
        // place that formats by itself instead of through Define.Number shows up.
        scene.SetStarBar(value);
        Assert.Equal(shown, scene.txtScore.Value);
        scene.missionBoard.SetMissionCount(scene.missionBoard.m_missionObjects[0].m_missionId, value);
        Assert.Equal(shown, scene.missionBoard.m_missionObjects[0].m_textMissionCount.Value);
        var complete = new PopupComplete(scene);
        complete.SetValues(1, value, 1, 0, 0);
        Assert.Equal(shown, complete.TxtScore.Value);
    }

    // ---- score labels ----

    [Fact]
    public void Labels_that_come_up_together_side_by_side_add_up_into_one()
    {
        var app = StartedApp(1);
        var labels = app.Scene.scoreLabels;
        var white = Color.White;
        var first = labels.ShowAtCell(new Vector2(3, 3), 50, white);
        // Each later label is one cell from the first and comes at the same moment, so the first
        // label is returned again with its sum raised: 50 + 50 + 50 = 150.
        Assert.Same(first, labels.ShowAtCell(new Vector2(4, 3), 50, white));
        Assert.Same(first, labels.ShowAtCell(new Vector2(3, 4), 50, white));
        Assert.Equal("+150", first.Value);
        // far from it, or once it has had its moment, a label of its own
        var far = labels.ShowAtCell(new Vector2(8, 0), 50, white);
        Assert.NotSame(first, far);
        app.Update(ScoreLabels.MergeTime + 0.05);
        Assert.NotSame(first, labels.ShowAtCell(new Vector2(3, 3), 50, white));
        // The first label, the far one and the new one. The first is too old to be added to but
        // still on screen, so merging ends before a label's life does.
        Assert.Equal(3, labels.Labels.Count());
    }

    [Fact]
    public void A_big_combination_never_shows_more_than_a_few_labels_and_keeps_every_point()
    {
        var app = StartedApp(1);
        var labels = app.Scene.scoreLabels;
        // Cells 0, 2, 4, 6 and 8 in both directions give 25 calls of 50 points, 1250 in all.
        for (int y = 0; y < 9; y += 2)
        for (int x = 0; x < 9; x += 2)
            labels.ShowAtCell(new Vector2(x, y), 50, Color.White);
        var shown = labels.Labels.ToList();
        Assert.InRange(shown.Count, 2, ScoreLabels.MaxLabels);
        // The sign and the thousands spaces are stripped before parsing, so "+1 250" counts as
        // 1250. Limiting the number of labels must merge points, not lose them.
        Assert.Equal(25 * 50, shown.Sum(t => int.Parse(t.Value.TrimStart('+').Replace(" ", ""))));
    }

    /// <summary>
    /// The four corners of the board. A label rises as it fades, so the top corners are where it
    /// could leave the board.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, 8)]
    [InlineData(0, 0)]
    [InlineData(8, 0)]
    public void Labels_at_the_edge_rise_and_fade_on_the_board(int x, int y)
    {
        var app = StartedApp(1);
        var scene = app.Scene;
        var board = scene.MapCanvasRect(0)!.Value;
        var text = scene.scoreLabels.ShowAtCell(new Vector2(x, y), 250, Color.White);
        // The node that moves is two levels above the text, and its position is compared with the
        // board in canvas units, where y grows upwards.
        var root = text.Parent!.Parent!;
        for (int i = 0; i < 12; i++)
        {
            app.Update(ScoreLabels.LabelTime / 12);
            // The twelve steps add up to the whole life of the label, so it may be gone before the
            // loop ends.
            if (root.IsDestroyed) break;
            var at = root.LocalPosition;
            Assert.True(board.Contains(at), $"label at {at} left the board {board}");
            Assert.True(at.Y + text.FontSize * 0.5f <= board.YMax + 1f, "the label's top stays on the board");
        }
    }

    // ---- hint ----

    [Fact]
    public void The_hint_shows_the_piece_to_move_and_where_while_it_bobs_and_goes_with_a_swap()
    {
        var app = StartedApp(1);
        var pm = app.Puzzle;
        var hint = app.Scene.hintLook;
        // With the 0.2 s already run in StartedApp this makes 4.7 s, just short of the 5 s at
        // which the hint comes.
        app.Update(4.5);
        Assert.Null(hint.Shown);
        app.Update(1.0);   // 5 s after the level started
        Assert.NotNull(hint.Shown);
        var move = hint.Shown!.Value;
        Assert.Contains(FoundMoves.All(pm), m => m == move);
        // the arrow sits between the piece and its target, pointing from one to the other
        var (dx, dy) = move.Direction switch
        {
            Engine.Input.SwipeDirection.Up => (0, 1), Engine.Input.SwipeDirection.Down => (0, -1),
            Engine.Input.SwipeDirection.Left => (-1, 0), _ => (1, 0),
        };
        var from = pm.ExchangePos(move.X, move.Y);
        var to = pm.ExchangePos(move.X + dx, move.Y + dy);
        Assert.True(Vector2.Distance(hint.Arrow!.LocalPosition, (from + to) / 2f) < pm.m_viewSize * 0.2f);
        // The arrow points down when unrotated: 0 degrees gives (0, -1) and 90 degrees gives (1,
        // 0). A dot product above 0.99 allows an error of about 8 degrees.
        var pointing = new Vector2(MathF.Sin(hint.Arrow.LocalRotation * MathF.PI / 180f), -MathF.Cos(hint.Arrow.LocalRotation * MathF.PI / 180f));
        Assert.True(Vector2.Dot(pointing, Vector2.Normalize(to - from)) > 0.99f);

        app.Update(PuzzleManager.HintBobTime);   // the bobbing is over
        Assert.Null(hint.Shown);
        Assert.Empty(hint.Nodes);
        app.Update(5.5);                          // 8 s after the first
        Assert.NotNull(hint.Shown);

        var again = hint.Shown!.Value;
        // Blocks are indexed row first, y before x. The hinted move itself is played, and the hint
        // must be gone one short update later.
        pm.BlockDragged(pm.m_blocks[again.Y][again.X]!, again.Direction);
        app.Update(0.02);
        Assert.Null(hint.Shown);
    }

    // ---- maps ----

    [Fact]
    public void A_level_of_several_maps_says_which_is_in_play_and_dims_the_goals_of_later_maps()
    {
        var one = StartedApp(1);
        Assert.False(one.Scene.imgMapIndicator.Active);
        Assert.DoesNotContain(one.Scene.missionBoard.m_missionObjects, e => e.IsWaiting);

        var app = StartedApp(12);
        var scene = app.Scene;
        Assert.True(scene.imgMapIndicator.Active);
        Assert.Equal("Map 1 / 3", scene.txtMapIndicator.Value);
        var level = app.Puzzle.LevelManager;
        foreach (var e in scene.missionBoard.m_missionObjects)
        {
            // A goal that does not belong to the first map waits: it is dimmed, but it already
            // shows its full count.
            bool here = level.IsMissionItem(e.m_missionId, 0);
            Assert.Equal(!here, e.IsWaiting);
            Assert.Equal(here ? 1f : MissionPanel.WaitingAlpha, e.Node.Alpha);
            Assert.Equal(Define.Number(level.GetMissionAllCount(e.m_missionId)), e.m_textMissionCount.Value);
        }
    }

    // ---- bonus ----

    [Fact]
    public void The_bonus_says_that_holding_the_pointer_speeds_it_up_until_it_ends()
    {
        var app = StartedApp(1);
        var scene = app.Scene;
        // With the targets at zero, the first valid move meets the goals and leads into the bonus.
        foreach (var m in app.Puzzle.LevelManager.levelData.mapData[0].missions) m.target = 0;
        var move = FoundMoves.All(app.Puzzle)[0];
        app.Puzzle.BlockDragged(app.Puzzle.m_blocks[move.Y][move.X]!, move.Direction);
        // Capped at 200 steps of 0.05 s, or 10 s, so a banner that never comes fails the next
        // check instead of hanging the test.
        for (int i = 0; i < 200 && !scene.bannerView.IsShown; i++) app.Update(0.05);
        Assert.True(scene.bannerView.IsShown);
        Assert.Contains("speed it up", scene.bannerView.SubLabel.Value);

        app.Update(scene.bonusBannerTime + GameScene.BonusRibbonStay + 0.5);
        Assert.True(scene.bonusTip.Active);
        Assert.Equal(GameScene.BonusHoldText, scene.bonusTip.Value);
        app.Scheduler.TimeScale = PuzzleManager.LastPangTimeScale;   // the pointer is held
        app.Update(0.05);
        // Only the beginning is compared, since the tip may add more after the fixed text.
        Assert.StartsWith(GameScene.BonusFastText, scene.bonusTip.Value);
        app.Scheduler.TimeScale = 1f;
        // IsClear is null until the level is decided. The cap of 2400 steps is 240 s of game time.
        for (int i = 0; i < 2400 && scene.IsClear == null; i++) app.Update(0.1);
        Assert.True(scene.IsClear);
        Assert.False(scene.bonusTip.Active);
    }

    // ---- opening ----

    [Fact]
    public void The_level_screen_is_covered_until_its_level_is_built_then_fades_in()
    {
        var app = new LevelApp(1, new MemoryLog(), 540, 960, seed: 3);
        Assert.True(app.Cover.Active);
        Assert.Equal(1f, app.Cover.Color.A);
        // Half the delay must build nothing. The next update brings the total to one and a half
        // delays, which is past the start.
        app.Update(LevelApp.StartDelay / 2);
        Assert.Null(app.Report);
        Assert.Equal(1f, app.Cover.Color.A);   // nothing half-made shows

        app.Update(LevelApp.StartDelay);
        Assert.True(app.Report?.Success);
        app.Update(LevelApp.OpeningFade / 2);
        Assert.InRange(app.Cover.Color.A, 0.01f, 0.99f);
        app.Update(LevelApp.OpeningFade);
        Assert.False(app.Cover.Active);
        // A new layout after the fade must not bring the cover back.
        app.Resize(800, 600);
        Assert.False(app.Cover.Active);
    }
}
