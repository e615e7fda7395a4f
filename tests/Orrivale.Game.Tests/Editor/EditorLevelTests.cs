/*
 * Checks the level's numbers, ratios, missions and map count as they are set through the editor's
 * fields and toggles. Each test types or clicks through an EditorRig and first looks at the
 * LevelData in memory, where a refused entry must leave the old value. Where saving matters, it
 * then clicks Save and parses the document in the rig's MemoryLevelStore with LevelReader, so the
 * written text is judged and not the live object.
 */
using Orrivale.Engine;

namespace Orrivale.Game.Tests.Editor;

/// <summary>The level's numbers, missions and maps as the editor sets and saves them.</summary>
public class EditorLevelTests
{
    [Fact]
    public void Colours_outside_the_range_change_nothing_and_five_rebuild_the_palette_and_the_ratios()
    {
        using var rig = new EditorRig(level: 7);
        var e = rig.Editor;
        Assert.Equal(4, rig.Level.blockCount);
        int palette = e.PieceButtons.Count();
        // A refused entry must also put the old number back into the field, so that the panel does
        // not show a value the level lacks.
        foreach (var bad in new[] { "0", "10", "-3" })
        {
            rig.Type(e.m_inputBlockCount, bad);
            Assert.Equal(4, rig.Level.blockCount);
            Assert.Equal("4", e.m_inputBlockCount.Text);
            Assert.Equal(palette, e.PieceButtons.Count());
        }
        // Set to something other than 100 first, to show that the rebuild keeps existing ratios:
        // 50 stays at index 1 and the new fifth colour gets 100.
        rig.Level.blockRatio[1] = 50;
        rig.Type(e.m_inputBlockCount, "5");
        Assert.Equal(5, rig.Level.blockCount);
        // One more colour adds one button for each of the five kinds, hence five more.
        Assert.Equal(palette + 5, e.PieceButtons.Count());
        foreach (var kind in new[] { BlockType.None, BlockType.LineV, BlockType.LineH, BlockType.Bomb, BlockType.Fly })
            Assert.Equal(5, e.PieceButtons.Count(b => b.m_blockType == kind && b.m_blockIndex < 99));
        Assert.Equal(new[] { 100, 50, 100, 100, 100 }, rig.Level.blockRatio);
        Assert.Equal(5, e.RatioInputs.Count);
        Assert.Equal("Object Id : 4", e.RatioInputs[4].m_title.Value);

        rig.Editor.ShowTab(5);
        rig.Type(e.RatioInputs[2].m_inputField, "30");
        Assert.Equal(30, rig.Level.blockRatio[2]);
        // A move count of 0 is refused, so the level keeps its 28.
        rig.Type(e.m_inputMoveCount, "0");
        Assert.Equal(28, rig.Level.moveCount);
        rig.Type(e.m_inputMoveCount, "17");
        Assert.Equal(17, rig.Level.moveCount);
        rig.Type(e.m_inputScore3, "12000");
        Assert.Equal(12000, rig.Level.scores[2]);
    }

    [Fact]
    public void A_mission_toggle_sets_its_count_switching_it_off_removes_the_mission_and_a_count_of_0_is_dropped_at_save()
    {
        using var rig = new EditorRig(level: 1);
        var e = rig.Editor;
        e.ShowTab(6);
        var missions = rig.Level.mapData[0].missions;
        // Takes a toggle that is still off, so that the click below adds the mission instead of
        // removing it.
        var colour = e.Toggles.First(t => t.m_obstacleId == 3 && !t.m_toggle.IsOn);
        rig.Click(colour.m_toggle);
        Assert.True(colour.m_toggle.IsOn);
        Assert.NotNull(colour.m_inputField);
        rig.Type(colour.m_inputField!.m_inputField, "12");
        var m = missions.Single(x => x.id == 3);
        Assert.Equal((12, 12), (m.target, m.creation));

        rig.Click(colour.m_toggle);
        Assert.DoesNotContain(missions, x => x.id == 3);

        // switched on and left at 0: a mission of nothing, which the save drops
        var lines = e.Toggles.First(t => t.m_obstacleId == Define.OBSTACLE_ID_LINE);
        // If the level already has this mission, it is switched off first; the next click then
        // creates it afresh with a target of 0.
        if (lines.m_toggle.IsOn) rig.Click(lines.m_toggle);
        rig.Click(lines.m_toggle);
        Assert.Contains(missions, x => x.id == Define.OBSTACLE_ID_LINE && x.target == 0);
        rig.Click(e.ActionButtons["Save"]);
        Assert.True(e.LastSave!.Saved);
        var saved = LevelReader.Read(rig.Store.Documents[1], "saved", new List<string>())!;
        Assert.DoesNotContain(saved.mapData[0].missions, x => x.id == Define.OBSTACLE_ID_LINE);
        // The level's single mission field has to match the first mission of map 0 that is left
        // after the drop.
        Assert.Equal(saved.mapData[0].missions[0].id, saved.mission);
    }

    [Fact]
    public void Two_maps_in_a_scene_of_four_map_objects_save_exactly_two_and_missions_of_a_map_never_shown_are_kept()
    {
        using var rig = new EditorRig(level: 11);
        var e = rig.Editor;
        Assert.Equal(3, rig.Level.mapCount);
        // ToList copies the values now. A lazy query would read the missions again after the save
        // and could not show a loss.
        var third = rig.Level.mapData[2].missions.Select(m => (m.id, m.target)).ToList();
        Assert.NotEmpty(third);
        rig.Click(e.ActionButtons["Save"]);
        var kept = LevelReader.Read(rig.Store.Documents[11], "saved", new List<string>())!;
        Assert.Equal(3, kept.mapData.Count);
        Assert.Equal(third, kept.mapData[2].missions.Select(m => (m.id, m.target)).ToList());

        rig.Type(e.m_inputMapCount, "5");
        Assert.Equal(3, rig.Level.mapCount);
        rig.Type(e.m_inputMapCount, "2");
        Assert.Equal(2, rig.Level.mapCount);
        // Lowering the count must also bring the set of selected maps down to 0 and 1, not just
        // the number.
        Assert.Equal(new[] { 0, 1 }, rig.Pm.Static.s_selectedMapIds.OrderBy(k => k));
        rig.Click(e.ActionButtons["Save"]);
        var two = LevelReader.Read(rig.Store.Documents[11], "saved", new List<string>())!;
        Assert.Equal(2, two.mapCount);
        Assert.Equal(2, two.mapData.Count);
        Assert.All(two.mapData, map => Assert.Equal(rig.Pm.m_boardSizeV, map.cells.Count));
        Assert.All(two.mapData.SelectMany(map => map.cells).SelectMany(r => r), c => Assert.Equal(13, c.Length));
    }
}
