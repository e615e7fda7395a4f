/*
 * Follows a mission report from PuzzleManager.CheckMissionCount to the panel. After its delay a
 * report lowers the current map's target and may launch an item; the panel's number changes only
 * when that item arrives, so target and panel differ during the flight. m_breakMissionCount spaces
 * out the items of one cascade step. Tests move time on with rig.Run or the scheduler and look
 * just before and after the expected moments. Later tests call MoveMissionItem, the panel and the
 * flight curve directly.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Mission;

/// <summary>Reports from the board: what they lower, when, and the items they fly to the panel.</summary>
public class MissionReportTests
{
    /// <summary>
    /// No two neighbours are equal, so the board has no match of its own that could change the
    /// targets.
    /// </summary>
    private const string Board3 = """
        012
        120
        201
        """;

    private static MissionData M(int id, int target, int creation = 0) => new(id, target, creation);

    /// <summary>
    /// One map, already started; a rig with several maps or without a panel is created directly.
    /// </summary>
    private static MissionRig Started(params MissionData[] missions) =>
        MissionRig.Create(new[] { (Board3, missions) }, start: true);

    [Fact]
    public void A_report_for_an_id_the_level_lacks_does_nothing()
    {
        var rig = Started(M(0, 5));
        rig.Pm.CheckMissionCount(0f, 4, new Vector2(1, 1), 1);
        // Long enough for an ordinary item to land, so a late sound or change would be caught too.
        rig.Run(1.5);
        Assert.Empty(rig.Items);
        Assert.Equal(0, rig.Pm.m_breakMissionCount);
        Assert.Equal(5, rig.Target(0));
        Assert.DoesNotContain("Mission-Get", rig.Audio.HeardEffects);
    }

    [Fact]
    public void A_report_for_an_id_only_on_a_later_map_lowers_nothing_still_flies_and_leaves_its_dimmed_count()
    {
        var rig = MissionRig.Create(new[] { (Board3, new[] { M(0, 5) }), (Board3, new[] { M(4, 6) }) }, start: true);
        var entry = rig.Panel!.Find(4)!;
        Assert.Equal("6", entry.m_textMissionCount.Value);
        Assert.True(entry.IsWaiting);
        Assert.False(rig.Panel.Find(0)!.IsWaiting);

        rig.Pm.CheckMissionCount(0f, 4, new Vector2(2, 0), 1);
        Assert.Single(rig.Items);
        // The report is made on map 0, so map 1's target must keep its 6 although an item flies.
        Assert.Equal(6, rig.Target(4, map: 1));
        rig.Run(1.0);

        // not "0" with a tick, which would read as done and then as lost when map 1 begins
        Assert.Equal("6", entry.m_textMissionCount.Value);
        Assert.False(entry.IsDone);
        Assert.True(entry.IsWaiting);
        Assert.Equal(6, rig.Target(4, map: 1));
    }

    [Fact]
    public void An_id_that_several_maps_ask_for_counts_down_from_the_level_total()
    {
        // Map 0 asks for three 0s, map 1 for four: the panel shows 7 and then 6, never one map's part.
        var rig = MissionRig.Create(new[] { (Board3, new[] { M(0, 3) }), (Board3, new[] { M(0, 4) }) }, start: true);
        // The entry is the level total, 3 + 4 = 7. One report lowers map 0 to 2, and the panel
        // then shows 2 + 4 = 6.
        var entry = rig.Panel!.Find(0)!;
        Assert.Equal("7", entry.m_textMissionCount.Value);

        rig.Pm.CheckMissionCount(0f, 0, new Vector2(2, 0), 1);
        rig.Run(1.0);

        Assert.Equal("6", entry.m_textMissionCount.Value);
        Assert.Equal(2, rig.Target(0, map: 0));
        Assert.Equal(4, rig.Target(0, map: 1));
    }

    [Fact]
    public void Reports_of_one_cascade_step_leave_the_board_a_twentieth_of_a_second_apart()
    {
        // A target of 30 outlasts all the reports; at zero they would stop launching items and the
        // list would come up short.
        var rig = Started(M(0, 30));
        var items = new List<SceneNode>();
        for (int i = 0; i < 10; i++)
        {
            // Walks the nine cells row by row; the tenth report wraps round to (0, 0).
            rig.Pm.CheckMissionCount(0f, 0, new Vector2(i % 3, i / 3 % 3), 1);
            items.Add(rig.Items.Last());
        }
        Assert.Equal(10, rig.Pm.m_breakMissionCount);
        Assert.Equal(20, rig.Target(0));

        // The next step starts again without delay.
        rig.Pm.m_breakMissionCount = 0;
        // Made at the same moment as the other ten, but with the counter cleared its item appears
        // at 0.1 s; as number eleven of the same step it would wait until 0.6 s.
        rig.Pm.CheckMissionCount(0f, 0, new Vector2(0, 0), 1);
        items.Add(rig.Items.Last());

        var firstSeen = FirstVisible(rig, items, 1.0);
        // Item 0 appears at 0.1 s and item 9 at 0.55 s. The 0.011 allows for two sampling steps of
        // 5 ms and rounding.
        for (int i = 0; i < 10; i++)
            Assert.InRange(firstSeen[i], 0.1 + 0.05 * i, 0.1 + 0.05 * i + 0.011);
        Assert.InRange(firstSeen[10], 0.1, 0.111);
    }

    /// <summary>
    /// Advances the clock in 5 ms steps and notes for each item the first time its alpha is above
    /// zero. An item that never shows stays NaN, which fails the callers' range checks.
    /// </summary>
    private static double[] FirstVisible(MissionRig rig, List<SceneNode> items, double until)
    {
        var seen = Enumerable.Repeat(double.NaN, items.Count).ToArray();
        const double step = 0.005;
        // The small tolerance keeps the last step from being lost to rounding in the repeated
        // additions.
        for (double t = step; t <= until + 1e-9; t += step)
        {
            rig.Scheduler.Advance(step);
            for (int i = 0; i < items.Count; i++)
                if (double.IsNaN(seen[i]) && items[i].Alpha > 0f) seen[i] = t;
        }
        return seen;
    }

    [Fact]
    public void A_target_never_goes_below_zero_and_the_panel_keeps_showing_zero()
    {
        var rig = Started(M(2, 2));
        // The first two reports bring the target from 2 to 0; the other two find nothing left to
        // lower.
        for (int i = 0; i < 4; i++) rig.Pm.CheckMissionCount(0f, 2, new Vector2(0, 2), 1);
        Assert.Equal(0, rig.Target(2));
        Assert.Equal(2, rig.Items.Count); // once the level needs no more, reports stop flying
        rig.Run(1.5);
        Assert.Equal("0", rig.Panel!.Find(2)!.m_textMissionCount.Value);
        Assert.True(rig.Panel.Find(2)!.IsDone);
        // The completion sound must come once, not again for the surplus reports.
        Assert.Single(rig.Audio.HeardEffects, e => e == "Mission Complete");
    }

    [Fact]
    public void The_report_waits_its_delay_in_real_time()
    {
        var rig = Started(M(1, 5));
        rig.Scheduler.TimeScale = 3f;
        rig.Pm.CheckMissionCount(0.5f, 1, new Vector2(1, 1), 2);
        rig.Run(0.45); // real seconds: 1.35 s of game time
        // A delay counted in game time would have run out after about 0.17 real seconds, and the
        // target would already be lower.
        Assert.Equal(5, rig.Target(1));
        rig.Run(0.1);
        // Now 0.55 real seconds have passed, and the report takes its whole amount at once: 5 - 2
        // = 3.
        Assert.Equal(3, rig.Target(1));
    }

    [Fact]
    public void A_score_report_updates_the_panel_at_once_without_an_item()
    {
        var rig = Started(M(Define.OBSTACLE_ID_SCORE, 500));
        // Score has no cell to fly from, so it is reported with NoMissionPosition. The panel shows
        // 500 - 120 = 380 without waiting for an arrival, and the counter that spaces out items
        // stays at 0.
        rig.Pm.CheckMissionCount(0f, Define.OBSTACLE_ID_SCORE, PuzzleManager.NoMissionPosition, 120);
        Assert.Empty(rig.Items);
        Assert.Equal(380, rig.Target(Define.OBSTACLE_ID_SCORE));
        Assert.Equal("380", rig.Panel!.Find(Define.OBSTACLE_ID_SCORE)!.m_textMissionCount.Value);
        Assert.Equal(0, rig.Pm.m_breakMissionCount);
    }

    [Fact]
    public void Without_a_panel_reports_still_count()
    {
        var rig = MissionRig.Create(new[] { (Board3, new[] { M(0, 5) }) }, start: true, withPanel: false);
        rig.Pm.CheckMissionCount(0f, 0, new Vector2(0, 0), 1);
        // The report itself lowers the target, so counting does not depend on a panel or on an
        // item landing.
        Assert.Equal(4, rig.Target(0));
        Assert.Empty(rig.Items);
    }

    [Fact]
    public void The_panel_starts_with_the_level_wide_totals_in_order()
    {
        var rig = MissionRig.Create(new[]
        {
            (Board3, new[] { M(0, 5), M(410, 0) }),
            (Board3, new[] { M(3, 4), M(0, 7) }),
        }, start: true);
        var entries = rig.Panel!.m_missionObjects;
        Assert.Equal(new[] { 0, 410, 3 }, entries.Select(e => e.m_missionId));
        // Id 0 shows 5 + 7 = 12. Id 410 starts at zero and is therefore ticked from the start.
        Assert.Equal(new[] { "12", "0", "4" }, entries.Select(e => e.m_textMissionCount.Value));
        Assert.Equal(new[] { false, true, false }, entries.Select(e => e.IsDone));
        // The totals belong to the panel only; each map keeps its own target.
        Assert.Equal(5, rig.Target(0));
        Assert.Equal(7, rig.Target(0, map: 1));

        // A new level refills it.
        rig.Pm.StartGame(new LevelData
        {
            mapCount = 1, moveCount = 5, blockCount = 3,
            mapData = { new MapData { missions = { M(2, 9) }, cells = rig.Pm.LevelManager.levelData.mapData[0].cells } },
        });
        // The new level's list replaces the old one, so entries of the former level must not
        // remain beside it.
        Assert.Equal(new[] { 2 }, rig.Panel.m_missionObjects.Select(e => e.m_missionId));
    }

    [Fact]
    public void Setting_a_count_ticks_at_zero_and_punches_the_entry()
    {
        var rig = Started(M(1, 3));
        var entry = rig.Panel!.Find(1)!;
        // Sets the panel directly, with no report, so the level's own target plays no part here.
        rig.Panel.SetMissionCount(1, 2);
        Assert.False(entry.IsDone);
        rig.Run(0.1);
        // The punch is a passing change of scale: under way after 0.1 s, and back to exactly one
        // by 0.4 s.
        Assert.NotEqual(Vector2.One, entry.Node.LocalScale);
        rig.Run(0.3);
        Assert.Equal(Vector2.One, entry.Node.LocalScale);

        rig.Panel.SetMissionCount(1, 0);
        Assert.True(entry.IsDone);
        Assert.Equal("0", entry.m_textMissionCount.Value);
        Assert.Single(rig.Audio.HeardEffects, e => e == "Mission Complete");

        rig.Panel.SetMissionCount(77, 0); // no such entry
        // An unknown id is ignored without an exception, and the zero passed with it plays no
        // second completion sound.
        Assert.Single(rig.Audio.HeardEffects, e => e == "Mission Complete");
    }

    [Theory]
    [InlineData(2, 1f)]       // room to spare: full size
    [InlineData(5, 400f / 550f)]
    public void The_row_of_entries_fits_its_frame(int missions, float scale)
    {
        var rig = Started(M(0, 1));
        // A second panel is built in a frame of known width; the rig only supplies the context.
        // Five entries need 550 units at full size, so they shrink to 400 / 550, about 0.73, while
        // two are not enlarged.
        var frame = new Orrivale.Engine.UI.UiNode("GoalFrame") { Size = new Vector2(400f, 150f) };
        var panel = new MissionPanel(rig.Context, frame);
        for (int id = 0; id < missions; id++) panel.SetMission(M(id, 3));

        Assert.Equal(scale, panel.Entries.LocalScale.X, 3);
        foreach (var e in panel.m_missionObjects)
        {
            float x = e.m_imageMission.WorldPosition.X - frame.WorldPosition.X;
            // Positions are measured from the frame's centre, so half its width of 400 lies on
            // either side.
            Assert.InRange(x, -200f, 200f);
        }
    }

    [Fact]
    public void A_spreading_obstacle_raises_the_current_maps_target_and_the_panel_follows()
    {
        var rig = Started(M(416, 0));
        // With a target of 0 the entry starts ticked; raising it to 1 must take the tick away at
        // once, with no item and no waiting.
        Assert.True(rig.Panel!.Find(416)!.IsDone);
        rig.Pm.IncreaseMissionCount(416);
        Assert.Equal(1, rig.Target(416));
        Assert.Equal("1", rig.Panel.Find(416)!.m_textMissionCount.Value);
        Assert.False(rig.Panel.Find(416)!.IsDone);
    }

    // id, when the panel shows the new count, when the item is gone
    [Theory]
    [InlineData(0, 0.9, 0.9)]
    [InlineData(200, 0.9, 0.9)]
    [InlineData(100, 1.6, 2.0)]
    [InlineData(410, 1.95, 2.35)]
    [InlineData(416, 1.95, 2.35)]
    [InlineData(417, 2.0, 2.4)]
    public void Each_flight_shows_the_count_on_arrival_and_then_leaves(int id, double arrival, double gone)
    {
        var rig = Started(M(id, 5));
        rig.Audio.Clear();
        // Calling the flight directly leaves the target alone: 3 is the number the panel is to
        // show on arrival, and 0.25 is the delay before the flight starts.
        var item = rig.Pm.MoveMissionItem(id, new Vector2(2, 2), rig.Panel, rig.Pm.m_missionParent, 3, 0.25f);
        // The item exists from the call on but stays transparent while it waits.
        Assert.Equal(0f, item.Alpha);
        Assert.Same(rig.Pm.m_missionParent, item.Parent);

        // Looks 30 ms before the arrival and then 20 ms after it. For id 0 that is at 1.12 s and
        // 1.17 s, around an arrival at 1.15 s.
        rig.Run(arrival + 0.25 - 0.03);
        Assert.Equal("5", rig.Panel!.Find(id)!.m_textMissionCount.Value);
        Assert.DoesNotContain("Mission-Get", rig.Audio.HeardEffects);
        rig.Run(0.05);
        Assert.Equal("3", rig.Panel.Find(id)!.m_textMissionCount.Value);
        Assert.Single(rig.Audio.HeardEffects, e => e == "Mission-Get");
        // Where the two times differ, the item stays for another 0.4 s after the count has
        // changed; otherwise it is gone on arrival.
        if (gone > arrival) Assert.False(item.IsDestroyed);
        rig.Run(gone - arrival);
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void The_ordinary_item_starts_on_its_cell_and_ends_on_the_panel_icon()
    {
        var rig = Started(M(0, 5));
        var item = rig.Pm.MoveMissionItem(0, new Vector2(2, 1), rig.Panel, rig.Pm.m_missionParent, 4, 0f);
        Assert.Equal(rig.Pm.ExchangePos(2, 1), item.LocalPosition);
        Assert.Equal("block_0", item.Sprite);
        var icon = rig.Panel!.IconWorldPosition(0, rig.Pm.m_mainCamera);
        Assert.Equal(rig.Panel.Find(0)!.m_imageMission.WorldPosition, icon);
        // This item is destroyed on arrival at 0.9 s, so it is checked 5 ms earlier, and the
        // tolerance of 0.2 allows for the distance still to go.
        rig.Run(0.895);
        Assert.True(Vector2.Distance(item.WorldPosition, icon) < 0.2f, $"{item.WorldPosition} far from {icon}");
    }

    [Fact]
    public void On_a_screen_canvas_the_icon_is_found_in_the_world_under_the_same_pixel()
    {
        var rig = Started(M(0, 5));
        var canvas = new Orrivale.Engine.UI.Canvas("canvas", 720, 1280);
        var panel = new MissionPanel(rig.Context, canvas);
        panel.Node.LocalPosition = new Vector2(100f, 540f);
        panel.SetMission(M(0, 5));
        var camera = new Camera { ViewWidth = 720, ViewHeight = 1280, Size = 6.4f, Position = new Vector2(2f, -1f) };
        var world = panel.IconWorldPosition(0, camera);
        var pixel = canvas.NodeToScreen(panel.Find(0)!.m_imageMission, Vector2.Zero);
        Assert.True(Vector2.Distance(camera.WorldToScreen(world), pixel) < 0.01f, $"{camera.WorldToScreen(world)} vs {pixel}");
        // A pixel is 2 × 6.4 / 1280 = 0.01 world units here. The panel's (100, 540) is thus (1,
        // 5.4) from the camera at (2, -1), which gives (3, 4.4); the remaining 0.16 is the icon's
        // offset within the panel.
        Assert.Equal(new Vector2(3f, 4.56f), world, new Vector2Comparer(1e-3f));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < tolerance;
        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash code, and a constant
        /// is the simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void The_base_group_item_starts_at_the_groups_picture_turned_and_ends_upright_on_the_icon()
    {
        var rig = Started(M(100, 2));
        var start = new Vector2(-3f, 4f);
        var item = rig.Pm.MoveMissionItem(100, new Vector2(0, 0), rig.Panel, rig.Pm.m_missionParent, 1, 0f, "m_slab", start, 90f);
        // The explicit start is a world position and takes the place of the cell (0, 0) passed
        // with it.
        Assert.Equal(start, item.WorldPosition);
        Assert.Equal(90f, item.LocalRotation);
        Assert.Equal("m_slab", item.Sprite);
        var icon = rig.Panel!.IconWorldPosition(100, rig.Pm.m_mainCamera); // before the arrival punch moves it
        // An item of id 100 arrives at 1.6 s and leaves at 2.0 s, so at 1.7 s it rests on the icon
        // and still exists.
        rig.Run(1.7);
        Assert.Equal(0f, item.LocalRotation, 3);
        Assert.True(Vector2.Distance(item.WorldPosition, icon) < 1e-3f, $"{item.WorldPosition} vs {icon}");
    }

    /// <summary>
    /// The swing depends on the horizontal distance alone. Below 1.5 both control points move
    /// sideways by 1.5, to the left if the start lies right of the end: 3 to 1.6 is 1.4 apart and
    /// swings by -1.5, while 3 to 1.5 does not swing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 10f, 1.5f)]   // nearly above: swing right
    [InlineData(2f, 0f, 1f, 10f, -1.5f)]    // start right of the end: swing left
    [InlineData(-3f, 0f, 3f, 10f, 0f)]      // far enough apart: no swing
    [InlineData(3f, 2f, 1.6f, -5f, -1.5f)]
    [InlineData(3f, 2f, 1.5f, -5f, 0f)]     // 1.5 apart is far enough
    public void The_flight_curve_is_twenty_points_of_a_dipping_bezier(float sx, float sy, float ex, float ey, float shift)
    {
        var s = new Vector2(sx, sy);
        var e = new Vector2(ex, ey);
        var path = PuzzleManager.MoveMissionItemPath(s, e);
        Assert.Equal(20, path.Count);
        // Each control point lies 1.5 below its own end of the curve, which makes the path dip.
        var c1 = new Vector2(sx + shift, sy - 1.5f);
        var c2 = new Vector2(ex + shift, ey - 1.5f);
        for (int i = 0; i < 20; i++)
        {
            // The parameter runs from 0.05 to 1, so the start point is not in the list and the
            // last point is the end itself.
            var expected = PuzzleManager.Bezier3(s, c1, c2, e, (i + 1) * 0.05f);
            Assert.True(Vector2.Distance(expected, path[i]) < 1e-4f, $"point {i}: {path[i]} vs {expected}");
        }
        Assert.True(Vector2.Distance(e, path[^1]) < 1e-4f);
    }

    [Theory]
    [InlineData(410, "m_crate_stage")]   // piece layer
    [InlineData(200, "m_cover_stage")]   // tile layer
    [InlineData(100, "m_slab_stage")]    // base layer
    [InlineData(302, null)]              // a middle-layer entry without a stage picture
    [InlineData(50, "icon_line")]
    [InlineData(51, "icon_bomb")]
    [InlineData(52, "icon_score")]
    [InlineData(0, "icon_colour")]
    [InlineData(98, "icon_colour")]
    [InlineData(99, null)]
    [InlineData(777, null)]
    public void The_level_map_icon_of_a_mission(int id, string? sprite)
    {
        // The level asks only for id 0, which shows that the picture is looked up by id and not
        // among the level's missions. An id without a picture gives null.
        var rig = Started(M(0, 1));
        Assert.Equal(sprite, rig.Pm.FindMissionSprite(id));
    }
}
