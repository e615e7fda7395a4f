/*
 * Runs the level editor headless through whole flows: painting, test play, saving, drafts, reset,
 * gravity, groups and the difficulty estimate. Most tests build an EditorRig, which opens a level
 * in edit mode and turns taps, drags and clicks into pointer events; nothing moves on screen until
 * the shell is updated. The draft tests pass one MemoryLevelStore and one data folder to several
 * rigs in turn, so each new rig acts as the next opening of the editor. The walk test builds its
 * own GameShell on a level file and lets EditorWalk do the steps.
 */
using Orrivale.Engine;

namespace Orrivale.Game.Tests.Editor;

/// <summary>Test play, saving with the store down, drafts, gravity, groups and the difficulty estimate.</summary>
public class EditorFlowTests
{
    /// <summary>
    /// Leaves exactly the wanted colour at (x, y), whatever was there before, and checks it. The
    /// board is indexed [y][x] while the tap takes x first.
    /// </summary>
    private static void PaintPiece(EditorRig rig, int colour, int x, int y)
    {
        rig.Editor.ShowTab(0);
        var tool = rig.PieceTool(colour);
        // Only a tool that is off is clicked, because a click on one that is on could switch it
        // off again.
        if (!tool.m_toggle.IsOn) rig.Click(tool.m_toggle);
        // A tap on an occupied cell takes its piece away instead of replacing it. So an occupied
        // cell needs two taps, one to empty it and one to paint, and an empty cell needs one.
        if (rig.Pm.m_blocks[y][x] != null) rig.Tap(x, y);
        rig.Tap(x, y);
        Assert.Equal(colour, rig.Pm.m_blocks[y][x]!.m_blockIndex);
    }

    [Fact]
    public void A_test_play_plays_the_painted_board_and_ending_it_brings_back_the_board_as_it_was()
    {
        using var rig = new EditorRig(level: 1);
        PaintPiece(rig, 3, 4, 4);
        // The snapshot is taken after painting, so the later comparison asks for the painted board
        // and not for the stored level.
        var before = BoardWriter.WriteCells(rig.Pm, 0);
        rig.Click(rig.Editor.ActionButtons["Test"]);
        Assert.True(rig.Editor.IsTesting);
        Assert.True(rig.Pm.IsStarted);
        // IsTesting is true right after the click, but the panel is only checked once a second of
        // frames has run.
        rig.Run(1.0);
        Assert.False(rig.Editor.IsShown);
        Assert.True(rig.Editor.btnEndTest.Active);
        // the test fills the board; Shuffle mixes it without spending a move
        Assert.All(Enumerable.Range(0, 9), x => Assert.NotNull(rig.Pm.m_blocks[2][x]));
        // Flattens the board row by row into one string, with -1 for an empty cell, so that two
        // different colours changing places already gives a different string.
        string Colours() => string.Join(",", rig.Pm.m_blocks.SelectMany(r => r).Select(b => b?.m_blockIndex ?? -1));
        var mixed = Colours();
        rig.Click(rig.Editor.btnShuffle);
        rig.Run(3.0);
        Assert.NotEqual(mixed, Colours());
        Assert.Equal(0, rig.Pm.LevelManager.userMovedCount);

        rig.Click(rig.Editor.btnEndTest);
        rig.Run(0.5);
        Assert.False(rig.Editor.IsTesting);
        Assert.True(rig.Editor.IsShown);
        // Each cell's numbers are joined into one string, so both boards are compared cell by cell
        // on what the writer gives for them.
        Assert.Equal(before.Select(r => r.Select(c => string.Join(",", c))), BoardWriter.WriteCells(rig.Pm, 0).Select(r => r.Select(c => string.Join(",", c))));
        // Ending the test also leaves no tool selected: -1 stands for no obstacle and None for no
        // tile type.
        Assert.Equal(-1, rig.Pm.Static.s_selectedObstacleId);
        Assert.Equal(TileType.None, rig.Pm.Static.s_selectedTileType);
    }

    [Fact]
    public void A_save_with_the_store_down_says_so_keeps_the_work_and_offers_the_draft_at_the_next_open()
    {
        // The store and the folder outlive both rigs below. A rig that is handed a folder does not
        // delete it, so the draft survives the first rig's disposal.
        var store = new MemoryLevelStore { FailSaves = true };
        var folder = Directory.CreateTempSubdirectory("orrivale-editor-").FullName;
        try
        {
            using (var rig = new EditorRig(level: 2, store: store, dataFolder: folder))
            {
                PaintPiece(rig, 1, 3, 3);
                rig.Click(rig.Editor.ActionButtons["Save"]);
                Assert.False(rig.Editor.LastSave!.Saved);
                Assert.Contains("NOT saved", rig.Editor.txtStatus.Value);
                // The store's own message says only that the level was not saved. The word "draft"
                // has to come from the editor, which tells the designer that the work was kept.
                Assert.Contains("draft", rig.Editor.txtStatus.Value);
                Assert.NotNull(rig.Pm.LevelManager.editorLevelData);
                // a test after the failed save still comes back to the painted board
                rig.Click(rig.Editor.ActionButtons["Test"]);
                rig.Run(0.5);
                rig.Click(rig.Editor.btnEndTest);
                rig.Run(0.5);
                Assert.Equal(1, rig.Pm.m_blocks[3][3]!.m_blockIndex);
            }
            // The draft lies in the data folder under the level's number, and is looked for after
            // the first rig is disposed.
            Assert.True(File.Exists(Path.Combine(folder, LevelEditorScreen.DraftFolder, "level_2.json")));

            // The failed save returned before writing, so the store still holds the level without
            // the paint. The second rig finds that document there and does not load the shipped
            // level again.
            store.FailSaves = false;
            using (var rig = new EditorRig(level: 2, store: store, dataFolder: folder))
            {
                Assert.True(rig.Editor.draftPrompt.Active);
                rig.Click(rig.Editor.draftPrompt.Children.OfType<Engine.UI.Button>().First(b => b.Name == "BtnOpenDraft"));
                Assert.Equal(1, rig.Pm.m_blocks[3][3]!.m_blockIndex);
                rig.Click(rig.Editor.ActionButtons["Save"]);
                Assert.True(rig.Editor.LastSave!.Saved);
                Assert.Contains("saved", rig.Editor.txtStatus.Value);
            }
            // A save that succeeds removes the draft, so the next opening has nothing older to
            // offer.
            Assert.False(File.Exists(Path.Combine(folder, LevelEditorScreen.DraftFolder, "level_2.json")));
        }
        finally
        {
            // Runs when an assertion fails too, and is needed because neither rig owns this
            // folder.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Reset_blanks_every_map_and_reload_brings_back_the_stored_level()
    {
        using var rig = new EditorRig(level: 5);
        var stored = Cells(rig);
        rig.Click(rig.Editor.ActionButtons["Reset"]);
        // The board is checked on map 0 only, the missions below on each map of the level.
        Assert.All(rig.Pm.m_mapBlocks[0].SelectMany(r => r), b => Assert.Null(b));
        Assert.All(rig.Level.mapData, m => Assert.Empty(m.missions));
        Assert.NotEqual(stored, Cells(rig));
        rig.Click(rig.Editor.ActionButtons["Reload"]);
        // Cells drops a cell's first number when its second is 1 or more. A cell beginning 2, 410
        // is compared from the 410 on, so a new random colour under the obstacle does not count as
        // a difference.
        Assert.Equal(stored, Cells(rig));
        Assert.Contains("reloaded", rig.Editor.txtStatus.Value);
    }

    // a piece under an obstacle gets a random colour when it is built: only the rest is compared there
    private static string Cells(EditorRig rig) =>
        string.Join("|", BoardWriter.WriteCells(rig.Pm, 0).SelectMany(r => r).Select(c => string.Join(",", c[1] >= 1 ? c.Skip(1) : c)));

    [Fact]
    public void The_gravity_tool_turns_cells_the_way_of_the_swipe()
    {
        using var rig = new EditorRig(level: 1);
        rig.Editor.ShowTab(4);
        rig.Click(rig.Editor.tgGravity);
        Assert.True(rig.Pm.Static.s_isSelectedGravity);
        // Each cell entered takes the direction of the step into it. The drag starts on column 2,
        // which no step enters, so only columns 3 to 5 are checked.
        rig.Drag((2, 6), (3, 6), (4, 6), (5, 6));
        Assert.All(new[] { 3, 4, 5 }, x => Assert.Equal(GravityType.Right, rig.Pm.m_tiles[6][x]!.m_gravityType));
        // Rows count upward on the board: going from row 5 to row 3 is a swipe down, and going
        // from 2 to 4 below is a swipe up.
        rig.Drag((1, 5), (1, 4), (1, 3));
        Assert.Equal(GravityType.Down, rig.Pm.m_tiles[3][1]!.m_gravityType);
        rig.Drag((7, 2), (7, 3), (7, 4));
        Assert.Equal(GravityType.Up, rig.Pm.m_tiles[4][7]!.m_gravityType);
    }

    [Fact]
    public void A_base_group_is_previewed_while_the_finger_is_down_and_placed_or_removed_when_it_lifts()
    {
        using var rig = new EditorRig(level: 1);
        var pm = rig.Pm;
        // Chosen by its footprint of four cells and not by a fixed id, so the test needs only that
        // the catalogue holds such a group.
        var slab = pm.m_baseTileObstacles.First(o => o.m_findPos.Count == 4);
        rig.Editor.ShowTab(2);
        rig.Click(rig.ObstacleTool(slab.m_obstacleId, slab.m_obstacleHp).m_toggle);
        var p = rig.CellPoint(2, 2);
        // Press and release are sent separately here, because the state between them is what is
        // being tested: a tint on the tiles and no obstacle yet.
        rig.Shell.PointerDown(p);
        rig.Shell.Update(1 / 60.0);
        Assert.Equal(PuzzleManager.PreviewAllowed, pm.m_tiles[2][2]!.Node.Tint);
        Assert.False(pm.m_tiles[2][2]!.m_baseObstacle.m_isInit);
        rig.Shell.PointerUp(p);
        rig.Shell.Update(1 / 60.0);
        Assert.NotEqual(PuzzleManager.PreviewAllowed, pm.m_tiles[2][2]!.Node.Tint);
        // The footprint is a list of offsets from the pressed cell, so an offset of (1, 0) from
        // (2, 2) means column 3 of row 2.
        foreach (var off in slab.m_findPos)
            Assert.True(pm.m_tiles[2 + (int)off.Y][2 + (int)off.X]!.m_baseObstacle.m_isInit);
        // the footprint now meets the group: red, and lifting removes the group
        var q = rig.CellPoint(1, 1);
        rig.Shell.PointerDown(q);
        rig.Shell.Update(1 / 60.0);
        Assert.Equal(PuzzleManager.PreviewRefused, pm.m_tiles[1][1]!.Node.Tint);
        rig.Shell.PointerUp(q);
        rig.Shell.Update(1 / 60.0);
        // The press was on (1, 1), so finding (2, 2) empty shows that the removal reaches the
        // group and not just the cell under the finger.
        Assert.False(pm.m_tiles[2][2]!.m_baseObstacle.m_isInit);
    }

    [Fact]
    public void The_difficulty_of_the_painted_level_is_estimated_in_the_background_and_a_change_clears_it()
    {
        using var rig = new EditorRig(level: 1);
        var d = rig.Editor.Difficulty;
        // A small number of games keeps the run short and gives an exact count to compare with the
        // result.
        d.Games = 24;
        rig.Click(rig.Editor.ActionButtons["Difficulty"]);
        Assert.True(d.IsRunning);
        Assert.True(rig.Editor.imgProgress.Active);
        // the panel answers while it runs
        rig.Editor.ShowTab(5);
        Assert.Equal(5, rig.Editor.CurrentTab);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Frames go on while the estimate works. The limit of 60 seconds turns an estimate that
        // never ends into a failed assertion instead of a hanging test run.
        while (d.IsRunning && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            rig.Shell.Update(1 / 60.0);
            Thread.Sleep(5);
        }
        Assert.NotNull(d.Result);
        Assert.Equal(24, d.Result!.Games);
        Assert.Equal(rig.Level.moveCount, d.Result.MovesAllowed);
        Assert.Contains(d.Result.Verdict, new[] { "easy", "fair", "hard", "too hard" });
        // The text opens with the verdict in capitals, so "fair" must show as "FAIR", and it names
        // the moves allowed after a slash.
        Assert.StartsWith(d.Result.Verdict.ToUpperInvariant(), rig.Editor.txtDifficulty.Value);
        Assert.Contains($"/{rig.Level.moveCount}", rig.Editor.txtDifficulty.Value);

        // The result was worked out for the old move count, so typing another one has to drop both
        // the result and its text.
        rig.Type(rig.Editor.m_inputMoveCount, "5");
        Assert.Null(d.Result);
        Assert.Equal("", rig.Editor.txtDifficulty.Value);
    }
}

/// <summary>The designer's walk the window's editor smoke run plays, headless on a level file.</summary>
public class EditorWalkTests
{
    [Fact]
    public void The_walk_paints_saves_to_the_file_tests_a_move_and_shows_the_difficulty()
    {
        var folder = Directory.CreateTempSubdirectory("orrivale-walk-").FullName;
        try
        {
            var file = Path.Combine(folder, "level.txt");
            // The walk saves into the file it edits, so it is given a copy and the shipped level
            // stays as it is.
            File.Copy(Path.Combine(Engine.Services.ContentFolder.Locate(), "Levels", "level_3.txt"), file);
            var log = new Engine.Services.MemoryLog();
            // Built without EditorRig, since here the level comes from EditFile and the shell
            // starts directly on the game scene.
            using var shell = new GameShell(new ShellSetup
            {
                Log = log, Store = new Engine.Services.MemoryKeyValueStore(), Text = Shell.ShellFixture.Content.Value,
                Native = new VxNative("US", "English", "test", log), StartScene = Define.SCENE_GAME, StartLevel = 3, Seed = 3,
                DataFolder = folder, EditFile = file,
            });
            var walk = new EditorWalk(shell) { DifficultyGames = 16 };
            walk.Start();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Ends when the walk is done, when it reports a failure, or after 90 seconds.
            while (!walk.Done && walk.Failure == null && watch.Elapsed < TimeSpan.FromSeconds(90))
            {
                shell.Update(1 / 60.0);
                Thread.Sleep(1);
            }
            // On failure the message is the walk's own reason or, if time ran out, the steps it
            // got through, which shows where it stopped.
            Assert.True(walk.Done, walk.Failure ?? string.Join("\n", walk.Steps));
            Assert.Contains(walk.Steps, s => s.StartsWith("saved:", StringComparison.Ordinal));
            Assert.Contains("test: 1 move(s) made", walk.Steps);
            Assert.Contains(walk.Steps, s => s.StartsWith("difficulty after", StringComparison.Ordinal) && s.Contains("won"));

            // Read back from disk, so the checks below concern what was written and not what the
            // editor holds in memory.
            var saved = LevelReader.Read(File.ReadAllText(file), "saved", new List<string>())!;
            Assert.Equal(30, saved.moveCount);
            // Cells are indexed row, column, number. The first number is the piece's colour, here
            // 0 on row 1, columns 2 to 4; the second is the obstacle on the piece, here 410 at (4,
            // 4).
            Assert.All(new[] { 2, 3, 4 }, x => Assert.Equal(0, saved.mapData[0].cells[1][x][0]));
            Assert.Equal(410, saved.mapData[0].cells[4][4][1]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

/// <summary>
/// Opens level 6 three times on one store and folder: closed unchanged, closed after an edit, then
/// opened to find the draft. The order matters, because the draft must be absent before the second
/// opening creates it.
/// </summary>
public class EditorCloseTests
{
    [Fact]
    public void Closing_with_unsaved_changes_keeps_them_as_a_draft_and_closing_unchanged_keeps_none()
    {
        var folder = Directory.CreateTempSubdirectory("orrivale-close-").FullName;
        var draft = Path.Combine(folder, LevelEditorScreen.DraftFolder, "level_6.json");
        try
        {
            var store = new MemoryLevelStore();
            using (var rig = new EditorRig(level: 6, store: store, dataFolder: folder))
            {
                Assert.False(rig.Editor.HasUnsavedChanges);
                rig.Click(rig.Editor.ActionButtons["Close"]);
                // Closing leads back to the main scene, and the scene change needs frames to
                // finish.
                rig.Run(1.0);
                Assert.Equal(Define.SCENE_MAIN, rig.Shell.Screens.CurrentName);
            }
            Assert.False(File.Exists(draft));
            using (var rig = new EditorRig(level: 6, store: store, dataFolder: folder))
            {
                rig.Type(rig.Editor.m_inputMoveCount, "11");
                Assert.True(rig.Editor.HasUnsavedChanges);
                rig.Click(rig.Editor.ActionButtons["Close"]);
                rig.Run(1.0);
            }
            Assert.True(File.Exists(draft));
            using (var rig = new EditorRig(level: 6, store: store, dataFolder: folder))
            {
                Assert.True(rig.Editor.draftPrompt.Active);
                rig.Editor.OnClickOpenDraft();
                // The 11 was typed but Save was not clicked, so reading it here shows that the
                // draft was loaded.
                Assert.Equal(11, rig.Level.moveCount);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
