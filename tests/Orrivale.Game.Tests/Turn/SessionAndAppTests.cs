/*
 * Exercises the two ways to run a level without a window. The GameSession tests start a level,
 * make moves with TryMove and call RunUntilSettled before reading the outcome, since a move only
 * begins a turn. The LevelApp tests drive the whole app through Update, pointer and back-key
 * calls, where loading, popups and turns all progress with the time passed to Update.
 */
using System.Numerics;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.TurnBoards;

namespace Orrivale.Game.Tests.Turn;

public class SessionAndAppTests
{
    // A board that fills at random from its spawn cells, so how it plays out depends on the random seed.
    private const string Random6 = """
        . . . . . .
        . . . . . .
        . . . . . .
        . . . . . .
        . . . . . .
        . . . . . .
        """;

    /// <summary>
    /// The order decides which move PlaySome finds first, so it has to stay the same for runs that
    /// are compared.
    /// </summary>
    private static readonly SwipeDirection[] Directions = { SwipeDirection.Up, SwipeDirection.Down, SwipeDirection.Right, SwipeDirection.Left };

    /// <summary>Plays the first found move that is accepted, a few times; returns what each try said.</summary>
    private static List<bool> PlaySome(GameSession s, int moves)
    {
        var said = new List<bool>();
        for (int i = 0; i < moves && s.Result == LevelResult.Playing; i++)
        {
            // Only the cell of the first found move is used, not its direction, so the four
            // directions are tried in turn. If Right is the first to be accepted, this move adds
            // false, false, true to the list.
            var from = s.Puzzle.m_matchedBlocks[0][0];
            foreach (var d in Directions)
            {
                bool ok = s.TryMove((int)from.X, (int)from.Y, d);
                // Refused tries are settled too, so the next one starts from a board at rest.
                Assert.True(s.RunUntilSettled());
                said.Add(ok);
                if (ok) break;
            }
        }
        return said;
    }

    [Fact]
    public void The_same_document_seed_and_moves_play_out_the_same_way()
    {
        var json = Level(Random6, 30, (4, 99)).ToJson();
        var a = GameSession.FromText(json, 7, TestBoard.Catalog);
        var b = GameSession.FromText(json, 7, TestBoard.Catalog);
        // Differs from the other two in its seed alone. If its fill came out equal as well, the
        // match between the first two would say nothing about the seed.
        var c = GameSession.FromText(json, 8, TestBoard.Catalog);
        a.Start(); b.Start(); c.Start();
        Assert.Equal(BoardText.Describe(a.Puzzle), BoardText.Describe(b.Puzzle));
        Assert.NotEqual(BoardText.Describe(a.Puzzle), BoardText.Describe(c.Puzzle));

        var saidA = PlaySome(a, 5);
        var saidB = PlaySome(b, 5);

        Assert.Equal(saidA, saidB);
        Assert.Equal(a.Score, b.Score);
        Assert.Equal(a.Moved, b.Moved);
        Assert.Equal(a.Board().ToJson(), b.Board().ToJson());
        // Without an accepted move, the comparisons above would only repeat the check of the
        // starting fill.
        Assert.True(a.Moved > 0);
        Assert.Empty(a.CheckBoard());
    }

    [Theory]
    [InlineData("not a level at all")]
    [InlineData("")]
    public void An_unreadable_document_gives_a_session_that_says_why_and_takes_no_move(string text)
    {
        var s = GameSession.FromText(text, 1, TestBoard.Catalog);
        // The fault comes back in the report of Start; neither reading the text nor starting may
        // throw.
        var report = s.Start();
        Assert.False(report.Success);
        Assert.NotEmpty(report.Problems);
        Assert.False(s.IsStarted);
        Assert.False(s.TryMove(0, 0, SwipeDirection.Up));
    }

    [Fact]
    public void Moves_on_no_piece_or_off_the_board_or_after_the_end_are_refused()
    {
        // With a single move allowed, the one accepted swap below also ends the level.
        var s = Started(Level(OneStep, 1, (4, 99)));
        Assert.False(s.TryMove(-1, 0, SwipeDirection.Up));
        // The board has three rows, 0 to 2, so this cell is just above the top.
        Assert.False(s.TryMove(0, 3, SwipeDirection.Down));
        Assert.False(s.TryMove(0, 0, "sideways"));
        Assert.True(s.TryMove(OneStepX, OneStepY, "down"));
        Assert.True(s.RunUntilSettled());
        Assert.Equal(LevelResult.Failed, s.Result);
        // The pair (5, 0)-(6, 0) is still a valid match on this board, so only the end of the
        // level can be the reason for the refusal.
        Assert.False(s.TryMove(5, 0, SwipeDirection.Right));
        // Refused tries use up no moves: five calls were made and one counts.
        Assert.Equal(1, s.Moved);
    }

    [Fact]
    public void The_session_reports_missions_per_map_as_copies_and_the_board_as_a_document()
    {
        // The move clears three 0s on the first map, taking its target from 3 to 0. Its other
        // mission and the second map's mission must stay as they were.
        var s = Started(Level(20, (OneStep, new[] { (0, 3), (4, 2) }), (OneStep, new[] { (1, 5) })));
        s.PlayAndSettle(OneStepX, OneStepY, OneStepDir);

        var missions = s.Missions;
        Assert.Equal(2, missions.Count);
        Assert.Equal(new[] { (0, 0), (4, 2) }, missions[0].Select(m => (m.id, m.target)));
        Assert.Equal(new[] { (1, 5) }, missions[1].Select(m => (m.id, m.target)));
        // Writes to the list handed out earlier; the session, asked again, must still say 5.
        missions[1][0].target = 0;
        Assert.Equal(5, s.Missions[1][0].target);

        // Loaded (not started, so its empty cells stay empty) the document is the board as it stands.
        var again = TestBoard.FromLevel(s.Board());
        Assert.Equal(BoardText.Describe(s.Puzzle, 0), BoardText.Describe(again.Pm, 0));
        Assert.Equal(BoardText.Describe(s.Puzzle, 1), BoardText.Describe(again.Pm, 1));
    }

    /// <summary>
    /// Case and surrounding blanks are ignored. A compound name, an empty text and null each give
    /// null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("up", SwipeDirection.Up)]
    [InlineData("Down", SwipeDirection.Down)]
    [InlineData(" left ", SwipeDirection.Left)]
    [InlineData("RIGHT", SwipeDirection.Right)]
    [InlineData("upleft", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Directions_are_read_by_name(string? text, SwipeDirection? expected) =>
        Assert.Equal(expected, GameSession.ParseDirection(text));

    // ---- the window's app, without a window ----

    [Fact]
    public void The_level_app_starts_the_level_and_routes_a_drag_on_a_piece_to_the_board()
    {
        var log = new MemoryLog();
        var app = new LevelApp(1, log, 540, 960, seed: 3);
        Assert.Null(app.Report);
        // The app waits a moment before it starts the level: after 0.05 s there is still no
        // report, after 0.15 s in all there is.
        app.Update(0.05);
        Assert.Null(app.Report);
        app.Update(0.1);
        Assert.NotNull(app.Report);
        Assert.True(app.Report!.Success, string.Join("\n", app.Report.Problems));
        Assert.Same(app.Canvas, app.Ui);
        Assert.Equal("Lv. 1", app.Scene.txtLevel.Value);
        Assert.Equal(app.Puzzle.LevelManager.GetAllUniqueMissions().Count, app.Scene.missionBoard.m_missionObjects.Count);
        // Rules out that the counts above agree only because both are zero.
        Assert.NotEmpty(app.Scene.missionBoard.m_missionObjects);

        // The goals slide in and out by themselves; level 1's tutorial closes with the back key.
        Assert.IsType<PopupMissionGoal>(app.Scene.Popups.Top);
        app.Update(PopupMissionGoal.ShowTime + 1.2);
        Assert.IsType<PopupTutorial>(app.Scene.Popups.Top);
        app.Back();
        app.Update(0.5);
        Assert.Equal(0, app.Scene.Popups.Count);

        var pm = app.Puzzle;
        var start = pm.m_matchedBlocks[0][0];
        // Positions are (x, y) but the grid is indexed by row first, so Y comes before X.
        var piece = pm.m_blocks[(int)start.Y][(int)start.X]!;
        // The drag is given in window pixels, so the piece's world position goes through the
        // camera first.
        var screen = app.Camera.WorldToScreen(piece.Node.WorldPosition);
        app.PointerDown(screen);
        app.PointerMove(screen + new Vector2(40, 0));
        app.PointerUp(screen + new Vector2(40, 0));
        // Either the turn is still resolving or the piece has already left its cell; both prove
        // that the drag arrived.
        Assert.True(pm.m_isDraging || piece.m_curPos != start, "the drag reached the board");

        // At most 1200 frames, or 20 s of game time, so a stuck turn fails the next assertion
        // instead of hanging the test.
        for (int i = 0; i < 60 * 20 && pm.m_isDraging; i++) app.Update(1 / 60.0);
        Assert.False(pm.m_isDraging);

        // The new size has to reach the camera and the canvas alike, or the board and the
        // interface would disagree about the window.
        app.Resize(720, 1280);
        Assert.Equal(720, app.Camera.ViewWidth);
        Assert.Equal(720, app.Canvas.WindowWidth);
    }

    [Fact]
    public void A_level_that_cannot_be_opened_says_so_on_the_level_screen()
    {
        var app = new LevelApp(99999, new MemoryLog(), 540, 960, seed: 3);
        // Long enough to get past the short wait before the level is opened.
        app.Update(0.2);
        Assert.False(app.Report!.Success);
        var panel = Assert.IsType<PopupLevelUnavailable>(app.Scene.Popups.Top);
        Assert.Equal("Level unavailable", panel.Title.Value);
        Assert.Contains("Level 99999 cannot be opened", panel.Detail.Value);
        Assert.Contains("missing", panel.Detail.Value);
        Assert.Equal(1, app.Scene.Popups.Count);   // no goals for a level that is not there
    }

    [Fact]
    public void A_held_pointer_during_the_bonus_speeds_the_level_app_up()
    {
        var app = new LevelApp(1, new MemoryLog(), 540, 960, seed: 3);
        app.Update(0.2);
        // Sets the bonus flag by hand, which saves playing a level through to its bonus.
        app.Puzzle.m_isLastPang = true;
        app.PointerDown(new Vector2(270, 480));
        Assert.Equal(PuzzleManager.LastPangTimeScale, app.Scheduler.TimeScale);
        // The faster clock lasts only while the pointer is held, so letting go must bring the
        // scale back to 1.
        app.PointerUp(new Vector2(270, 480));
        Assert.Equal(1f, app.Scheduler.TimeScale);
    }
}
