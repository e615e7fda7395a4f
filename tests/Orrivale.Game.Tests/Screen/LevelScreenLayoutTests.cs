/*
 * Checks where the level screen puts things at different window sizes, from the pure rule in
 * LevelLayout.Compute up to a running LevelApp. Boards live in world units, cards in canvas units
 * with the origin in the centre, and the window in pixels with y down. BoardOnScreen and OnScreen
 * therefore turn both sides into pixels before Overlap and Inside compare them. Later tests
 * advance the app to watch camera moves, labels and popups, so each depends on the time already
 * run.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Screen;

public class LevelScreenLayoutTests
{
    /// <summary>The shipped level with the most missions (five) and three maps of different shapes.</summary>
    private const int FiveMissionLevel = 12;

    private static LevelApp StartedApp(int level, int width, int height)
    {
        var app = new LevelApp(level, new MemoryLog(), width, height, seed: 3);
        app.Update(0.2);
        // A failed start prints the problems from the report, and a level that never began says
        // so.
        Assert.True(app.Report?.Success, app.Report == null ? "not started" : string.Join("\n", app.Report.Problems));
        return app;
    }

    /// <summary>Screen pixels (y down) of a map's cells with the camera where the screen puts it for that map.</summary>
    private static RectF BoardOnScreen(LevelApp app, int map)
    {
        var (centre, size) = app.Scene.MapRect(map)!.Value;
        // A camera of its own lets a test measure a map that is not in play without moving the
        // app's camera or starting a map change.
        var cam = new Camera
        {
            ViewWidth = app.Camera.ViewWidth, ViewHeight = app.Camera.ViewHeight,
            Size = app.Scene.CurrentLayout.CameraSize, Position = app.Scene.CameraTarget(map),
        };
        // The world has y up and the screen y down, so the top left corner is centre + (-w/2,
        // +h/2) and the bottom right is centre + (w/2, -h/2). Taken in this order they give the
        // minimum and maximum of the pixel rectangle.
        var a = cam.WorldToScreen(centre + new Vector2(-size.X, size.Y) / 2f);
        var b = cam.WorldToScreen(centre + new Vector2(size.X, -size.Y) / 2f);
        return new RectF(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>Screen pixels of a UI node, cut to the window (a bar may run off its edge).</summary>
    private static RectF OnScreen(Canvas canvas, UiNode node)
    {
        var r = canvas.ToScreen(node.WorldBounds());
        return r.Intersect(new RectF(0, 0, canvas.WindowWidth, canvas.WindowHeight));
    }

    /// <summary>
    /// Edges that touch or cross by up to half a pixel do not count. With one rectangle ending at
    /// 100 and the other starting at 99.6, the test 99.6 &lt; 99.5 fails, so they are apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>
    /// The slack is in the units of the rectangles passed in, pixels for some callers and canvas
    /// units for others.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer, float slack = 0.5f) =>
        inner.XMin >= outer.XMin - slack && inner.XMax <= outer.XMax + slack &&
        inner.YMin >= outer.YMin - slack && inner.YMax <= outer.YMax + slack;

    // ---- board and HUD ----

    [Theory]
    [InlineData(540, 960, HudArrangement.Stacked)]
    [InlineData(720, 1280, HudArrangement.Stacked)]
    [InlineData(600, 800, HudArrangement.Stacked)]
    [InlineData(1280, 720, HudArrangement.Sides)]
    [InlineData(1024, 768, HudArrangement.Stacked)]  // side cards would be too small to read
    [InlineData(400, 1000, HudArrangement.Stacked)]   // narrower than the rule's camera shows a whole board
    [InlineData(1600, 500, HudArrangement.Sides)]     // very short
    public void Every_map_shows_whole_in_the_window_and_clear_of_the_hud(int w, int h, HudArrangement arrangement)
    {
        var app = StartedApp(FiveMissionLevel, w, h);
        var scene = app.Scene;
        var layout = scene.CurrentLayout;
        Assert.Equal(arrangement, layout.Arrangement);
        // A larger camera size shows more of the world and draws the board smaller. The layout may
        // go above the rule's size to make a board fit, but not below it.
        Assert.True(layout.CameraSize >= PuzzleManager.CameraSizeForScreen(w, h, 7f) - 1e-4f, "the camera never zooms in past the rule");

        var window = new RectF(0, 0, w, h);
        var top = OnScreen(app.Canvas, scene.uiTop);
        var bottom = OnScreen(app.Canvas, scene.uiBottom);
        var items = OnScreen(app.Canvas, scene.itemBar.Root);
        var maps = app.Puzzle.Static.s_selectedMapIds.ToList();
        Assert.Equal(3, maps.Count);
        // The camera size is shared by the maps while the position differs, so the one layout has
        // to suit all three shapes.
        foreach (var k in maps)
        {
            var board = BoardOnScreen(app, k);
            Assert.True(Inside(board, window), $"map {k} at {board} leaves the {w}x{h} window");
            Assert.False(Overlap(board, top), $"map {k} at {board} runs under the top card {top}");
            Assert.False(Overlap(board, bottom), $"map {k} at {board} runs under the bottom card {bottom}");
            Assert.False(Overlap(board, items), $"map {k} at {board} runs under the booster buttons {items}");
            if (arrangement == HudArrangement.Stacked)
            {
                // Centred between the top bar and the booster row above the bottom bar, and across the window.
                Assert.Equal(board.YMin - top.YMax, items.YMin - board.YMax, 1.5f);
                Assert.Equal(w / 2f, board.Center.X, 1.5f);
            }
            else
            {
                // Beside the cards the board has the full height to itself. The top card is now on
                // the left and the bottom card on the right.
                Assert.Equal(h / 2f, board.Center.Y, 1.5f);
                Assert.True(board.XMin >= top.XMax && board.XMax <= bottom.XMin, $"map {k} at {board} is not between the cards");
            }
        }
        // The camera is where the screen says for the map in play, and the board's offset agrees with it.
        int current = app.Puzzle.CurrentMapIndex;
        Assert.Equal(scene.CameraTarget(current), app.Camera.Position);
        var p = app.Puzzle.m_mapPos[current];
        // The puzzle keeps a position for each map plus one shared offset, and their sum must give
        // the same point as the scene's own target.
        Assert.Equal(app.Camera.Position, new Vector2(p.X + app.Puzzle.cameraPos.X, p.Y + app.Puzzle.cameraPos.Y));
    }

    [Fact]
    public void A_resized_window_lays_the_screen_out_again()
    {
        var app = StartedApp(1, 540, 960);
        Assert.Equal(HudArrangement.Stacked, app.Scene.CurrentLayout.Arrangement);
        // Kept to show that going to landscape and back leaves nothing behind in the camera size.
        float portraitSize = app.Camera.Size;

        app.Resize(1280, 720);
        Assert.Equal(HudArrangement.Sides, app.Scene.CurrentLayout.Arrangement);
        // This board fits in landscape without help, so the size is exactly the rule's and not a
        // grown one.
        Assert.Equal(PuzzleManager.CameraSizeForScreen(1280, 720, 7f), app.Camera.Size);
        var board = BoardOnScreen(app, 0);
        Assert.False(Overlap(board, OnScreen(app.Canvas, app.Scene.uiTop)));
        Assert.False(Overlap(board, OnScreen(app.Canvas, app.Scene.uiBottom)));
        Assert.Equal(app.Scene.CameraTarget(0), app.Camera.Position);

        app.Resize(540, 960);
        Assert.Equal(portraitSize, app.Camera.Size);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Only_the_map_in_play_draws_and_the_next_one_joins_while_the_camera_moves(int w, int h)
    {
        var app = StartedApp(FiveMissionLevel, w, h);
        var pm = app.Puzzle;
        // Tiles and blocks hang under separate parents, and a map counts as shown only when both
        // are active.
        bool Shown(int k) => pm.m_mapObjects[k].m_tileParent.Active && pm.m_mapObjects[k].m_blockParent.Active;
        Assert.True(Shown(0));
        Assert.False(Shown(1));
        Assert.False(Shown(2));

        // What the turn does when the first map's missions are met.
        int next = ++pm.Static.s_selectedMapIndex;
        pm.SetMapData(next);
        app.Scene.MoveCameraNextMap(pm.m_mapPos[next]);
        // At 0.25 s the camera is still on its way, so both maps must draw or one would be missing
        // from view. At 0.55 s in total it has arrived and the first map is switched off.
        app.Update(0.25);
        Assert.True(Shown(0) && Shown(1));
        app.Update(0.3);
        Assert.False(Shown(0));
        Assert.True(Shown(1));
        Assert.Equal(app.Scene.CameraTarget(1), app.Camera.Position);
        // The light behind the board went along.
        Assert.True(Vector2.Distance(app.Scene.MapRect(1)!.Value.centre, app.Scene.boardGlow.WorldPosition) < 1e-3f);
    }

    [Fact]
    public void Zooming_onto_a_map_waits_for_a_running_zoom_and_the_reset_frames_the_whole_scene()
    {
        var app = StartedApp(FiveMissionLevel, 540, 960);
        var scene = app.Scene;
        var cam = app.Camera;
        int zoomed = 0, reset = 0;
        var offset = app.Puzzle.cameraPos;
        // The target is relative: the scene adds the puzzle's camera offset, which is why the
        // position checked below is (6.4, 0) plus that offset.
        scene.MapZoom(new Vector3(6.4f, 0f, 0f), 4f, () => zoomed++);
        scene.MapZoom(new Vector3(0f, -6.4f, 0f), 9f, () => zoomed++);   // a zoom is running: ignored
        app.Update(0.35);
        // One and not two: the ignored zoom does not run its callback either, so a caller must not
        // wait for it.
        Assert.Equal(1, zoomed);
        Assert.Equal(4f, cam.Size, 3);
        Assert.True(Vector2.Distance(new Vector2(6.4f + offset.X, offset.Y), cam.Position) < 1e-3f);

        scene.ResetMapZoom(() => reset++);
        app.Update(0.35);
        Assert.Equal(1, reset);
        // The reset also clears the selected map by setting its index to -1, and it goes to a
        // fixed size and position without the offset.
        Assert.Equal((12f, -1), (cam.Size, app.Puzzle.Static.s_selectedMapIndex));
        Assert.True(Vector2.Distance(new Vector2(3.2f, -3.2f), cam.Position) < 1e-3f);
    }

    [Fact]
    public void The_layout_rule_grows_the_camera_only_for_a_board_that_would_not_fit()
    {
        var board = new Vector2(6.46f, 6.46f);
        // Size 5.8 shows 11.6 units in 960 pixels, about 82.8 pixels a unit. The board then takes
        // about 535 of the 540 pixels across, so nothing has to grow.
        var roomy = LevelLayout.Compute(540, 960, board, 5.8f);
        Assert.Equal(5.8f, roomy.CameraSize);

        // 360 pixels across cannot hold a 6.46-unit board at size 5.8 (83 px a unit).
        var narrow = LevelLayout.Compute(360, 960, board, 5.8f);
        Assert.True(narrow.CameraSize > 5.8f);
        // Pixels per unit are the window height over twice the camera size. To get 6.46 units into
        // 360 pixels the size must be at least about 8.61.
        float ppu = 960 / (2f * narrow.CameraSize);
        // BoardArea is in canvas units, so it is multiplied by the canvas scale to compare it with
        // pixels.
        Assert.True(board.X * ppu <= narrow.BoardArea.Width * narrow.CanvasScale + 0.01f);

        // No window yet: the reference canvas and the rule's size.
        var none = LevelLayout.Compute(0, 0, board, 5.8f);
        Assert.Equal(5.8f, none.CameraSize);
        Assert.Equal(HudArrangement.Stacked, none.Arrangement);
    }

    /// <summary>
    /// The banner is given in pixels and kept in canvas units, so 90 pixels at a scale of 0.5 would
    /// be 180 units.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_advert_banner_keeps_its_room_free_of_cards_and_board(int w, int h)
    {
        var board = new Vector2(6.46f, 6.46f);
        var plain = LevelLayout.Compute(w, h, board, 5.8f);
        var l = LevelLayout.Compute(w, h, board, 5.8f, bannerPixels: 90f);
        Assert.Equal(0f, plain.BannerHeight);
        // The banner takes height away but must not switch the cards between stacked and side by
        // side at these sizes.
        Assert.Equal(plain.Arrangement, l.Arrangement);
        // The canvas origin is its centre, so the bottom edge is at minus half the height, and the
        // banner's room is counted up from there.
        float floor = -l.CanvasSize.Y / 2f + l.BannerHeight;
        Assert.Equal(90f / l.CanvasScale, l.BannerHeight, 3);
        foreach (var r in new[] { l.TopHud, l.BottomHud, l.ItemHud, l.BoardArea })
            Assert.True(r.YMin >= floor - 0.01f, $"{r} reaches into the banner below {floor}");
        // the board still fits what is left
        float ppu = h / (2f * l.CameraSize);
        // Height is what the banner takes, so this checks the board against the height left over.
        Assert.True(board.Y * ppu <= l.BoardArea.Height * l.CanvasScale + 0.01f);
    }

    // ---- mission panel ----

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(1280, 720)]
    public void One_to_six_missions_stay_inside_the_goals_frame_side_by_side(int w, int h)
    {
        var app = StartedApp(1, w, h);
        var scene = app.Scene;
        var frame = scene.imgGoalFrame.WorldBounds();
        for (int n = 1; n <= 6; n++)
        {
            // Clears the entries of the round before; without it the counts would add up over the
            // rounds.
            scene.missionBoard.InitMissionParent();
            // Targets from 1000 up give the wider texts with a thousands space, which makes the
            // fit harder.
            for (int i = 0; i < n; i++) scene.missionBoard.SetMission(new MissionData(i, 1000 + i) { spMission = "block_0" });
            var entries = scene.missionBoard.m_missionObjects;
            Assert.Equal(n, entries.Count);
            // Starts below any position, so the first icon passes; after that each icon must begin
            // where the one before ended or further right.
            float lastRight = float.NegativeInfinity;
            foreach (var e in entries)
            {
                e.m_missionChecker.Active = true;   // the tick reaches furthest out
                foreach (var part in e.Node.Children.OfType<UiNode>())
                {
                    var r = part.WorldBounds();
                    Assert.True(Inside(r, frame), $"{n} missions: {part.Name} of {e} at {r} leaves the frame {frame}");
                }
                var icon = e.m_imageMission.WorldBounds();
                Assert.True(icon.XMin >= lastRight - 0.01f, $"{n} missions: icons overlap");
                lastRight = icon.XMax;
            }
            // The row is centred in the frame.
            float mid = (entries[0].m_imageMission.WorldBounds().XMin + entries[^1].m_imageMission.WorldBounds().XMax) / 2f;
            Assert.Equal(frame.Center.X, mid, 0.5f);
        }
    }

    [Fact]
    public void A_shrunk_row_keeps_its_entries_punch_and_its_icons_where_the_items_fly()
    {
        var app = StartedApp(1, 540, 960);
        var panel = app.Scene.missionBoard;
        panel.InitMissionParent();
        for (int i = 0; i < 5; i++) panel.SetMission(new MissionData(i, 10) { spMission = "block_0" });
        // Five entries do not fit at full size. The shrinking is done on the row and not on the
        // entries, which leaves each entry's own scale free for the punch to leave 1 and come back
        // to it.
        Assert.True(panel.Entries.LocalScale.X < 1f);

        var entry = panel.Find(3)!;
        panel.SetMissionCount(3, 4);
        // At 0.1 s the punch is under way; at 0.5 s in total it has ended and the scale must be
        // exactly 1 again.
        app.Update(0.1);
        Assert.NotEqual(Vector2.One, entry.Node.LocalScale);
        app.Update(0.4);
        Assert.Equal(Vector2.One, entry.Node.LocalScale);

        // Items fly in the world while the icon is on the canvas. Taking the world point back
        // through the camera must land on the icon's pixel, even though the row is shrunk.
        var world = panel.IconWorldPosition(3, app.Camera);
        var pixel = app.Canvas.NodeToScreen(entry.m_imageMission, Vector2.Zero);
        Assert.True(Vector2.Distance(app.Camera.WorldToScreen(world), pixel) < 0.5f);
    }

    // ---- score labels ----

    [Fact]
    public void A_score_label_rises_from_its_cell_fades_and_goes()
    {
        var app = StartedApp(1, 540, 960);
        var pm = app.Puzzle;
        var labels = app.Scene.scoreLabels;
        var cell = new Vector2(3, 4);
        var text = labels.ShowAtCell(cell, 250, new Color(0.2f, 0.4f, 1f));
        Assert.Equal("+250", text.Value);
        Assert.Single(labels.Labels);

        var label = (UiNode)text.Parent!;
        var start = app.Canvas.NodeToScreen(label, Vector2.Zero);
        // The cell position is local to the block parent, so it is first turned into a world point
        // and then into pixels.
        var piece = app.Camera.WorldToScreen(pm.m_blockParent.TransformPoint(pm.ExchangePos(cell)));
        Assert.True(Vector2.Distance(start, piece) < 0.5f, $"label at {start}, cell at {piece}");

        app.Update(ScoreLabels.LabelTime * 0.7);
        var mid = app.Canvas.NodeToScreen(label, Vector2.Zero);
        // Screen y grows downwards, so a smaller y is higher up.
        Assert.True(mid.Y < start.Y - 20f, "it rises");
        // The fade is read through the canvas group that holds the text, not from the text's own
        // colour.
        Assert.True(CanvasGroup.GroupAlpha(text) < 1f, "it fades");

        // Together with the step before this is 1.1 lifetimes, so the label must have left the
        // list and its node must be destroyed.
        app.Update(ScoreLabels.LabelTime * 0.4);
        Assert.Empty(labels.Labels);
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void Gains_beside_the_score_add_up_while_they_keep_coming()
    {
        var app = StartedApp(1, 540, 960);
        var scene = app.Scene;
        var gain = scene.scoreLabels.Gain;
        Assert.False(gain.Active);

        // SetStarBar takes the total score and the label shows the difference. From 0 to 30 and
        // then to 75 within the merge time gives 30 + 45 = 75.
        scene.SetStarBar(30);
        app.Update(0.2);
        scene.SetStarBar(75);
        Assert.True(gain.Active);
        Assert.Equal("+75", gain.Value);

        app.Update(ScoreLabels.GainMergeTime + 0.6);
        Assert.False(gain.Active);
        // The earlier gain has gone, so counting starts again from the last total: 1275 - 75 =
        // 1200.
        scene.SetStarBar(1275);
        Assert.Equal("+1 200", gain.Value);

        // A new level starts from nothing.
        app.StartLevel();
        Assert.False(gain.Active);
        Assert.Empty(scene.scoreLabels.Labels);
    }

    // ---- level end ----

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1600, 500)]
    public void The_continue_popup_fits_the_window_and_lists_the_open_goals(int w, int h)
    {
        var app = StartedApp(1, w, h);
        var scene = app.Scene;
        scene.OnStageFailed();
        app.Update(1.0);   // its opening animation is over

        var popup = Assert.IsType<PopupContinue>(scene.Popups.Top);
        // Node bounds are in canvas units around the centre, so the window is expressed the same
        // way here.
        var canvasRect = RectF.FromCenter(Vector2.Zero, app.Canvas.Size);
        var frame = (UiNode)popup.Panel.Find("Frame")!;
        Assert.True(Inside(frame.WorldBounds(), canvasRect), $"{frame.WorldBounds()} in {canvasRect}");
        // A goal that is done stays in the list with "0", so the popup must show the same goals in
        // the same order as the mission board.
        var open = scene.missionBoard.m_missionObjects.Select(e => (e.m_missionId, e.IsDone ? "0" : e.m_textMissionCount.Value));
        Assert.Equal(open, popup.Remaining);
        foreach (var b in new[] { popup.BtnContinue, popup.BtnClose })
            Assert.True(Inside(b.WorldBounds(), frame.WorldBounds()));
    }

    [Theory]
    [InlineData(true)]     // level 2 is shipped
    [InlineData(false)]
    public void A_clear_shows_the_stars_earned_and_offers_the_next_level_when_there_is_one(bool next)
    {
        const int level = 1;
        var app = StartedApp(level, 540, 960);
        var scene = app.Scene;
        // Replaces the lookup so that level 1 seems to be the last one, whatever levels are
        // shipped.
        if (!next) scene.HasNextLevel = _ => false;
        var scores = app.Puzzle.LevelManager.levelData.scores;
        // The score is exactly the second threshold, and reaching a threshold is enough to earn
        // its star, so two of the three are lit.
        scene.SetStarBar(scores[1]);
        Assert.Equal(2, scene.GetStarCount());

        scene.OnStageClear(10, 3);
        app.Update(1.5);
        var popup = Assert.IsType<PopupComplete>(scene.Popups.Top);
        Assert.Equal(new[] { true, true, false }, popup.StarsLit);
        Assert.Equal(next, popup.HasNext);

        // Without a next level there is nothing to click, and the rest does not apply.
        if (!next) return;
        popup.OnClickNext();
        // Gives the next level time to be built and to open its goal popup. IsClear must be null
        // again, or the new level would count as already decided.
        app.Update(0.5);
        Assert.Equal(level + 1, app.Puzzle.LevelManager.currentLevel);
        Assert.Equal($"Lv. {level + 1}", scene.txtLevel.Value);
        Assert.True(popup.isClosed);
        Assert.IsType<PopupMissionGoal>(scene.Popups.Top);
        Assert.Null(scene.IsClear);
    }
}
