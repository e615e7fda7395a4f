/*
 * Tests the mission bookkeeping of LevelManager on levels built in memory, without a board or a
 * panel. A mission is looked up by map index and id and carries two separate counters: target,
 * what is still to be collected, and creation, how many goal pieces may still be spawned.
 * CheckMission and IncreaseMissionCount move the first, MakeAllMissionBlock the second. Map and
 * level completion are read from the targets, and IsGameOver from the moves used.
 */
using Orrivale.Game;

namespace Orrivale.Game.Tests.Mission;

/// <summary>The mission model of LevelManager: targets per map, goal-piece creations, completion.</summary>
public class MissionModelTests
{
    /// <summary>
    /// Each array becomes one map, in argument order, so the first is map 0. The limit of 10 moves
    /// is what the IsGameOver rows count against.
    /// </summary>
    private static LevelManager Level(params MissionData[][] maps)
    {
        var lm = new LevelManager(GameContext.Headless(1));
        lm.levelData = new LevelData { mapCount = maps.Length, moveCount = 10 };
        foreach (var missions in maps) lm.levelData.mapData.Add(new MapData { missions = missions.ToList() });
        return lm;
    }

    private static MissionData M(int id, int target, int creation = 0) => new(id, target, creation);

    [Theory]
    [InlineData(5, 1, 4)]
    [InlineData(5, 5, 0)]
    [InlineData(5, 9, 0)]   // never below zero
    [InlineData(0, 1, 0)]
    [InlineData(5, -1, 6)]  // a negative decrease raises the target
    public void CheckMission_lowers_the_target_and_stops_at_zero(int target, int decrease, int expected)
    {
        var lm = Level(new[] { M(3, target) });
        // The return value is the new target; the next check makes sure that it was stored as
        // well.
        Assert.Equal(expected, lm.CheckMission(3, 0, decrease));
        Assert.Equal(expected, lm.GetMission(0, 3)!.target);
    }

    [Fact]
    public void CheckMission_touches_only_the_first_mission_of_the_id_on_that_map()
    {
        var lm = Level(new[] { M(3, 4), M(3, 7) }, new[] { M(3, 9) });
        Assert.Equal(3, lm.CheckMission(3, 0, 1));
        Assert.Equal(7, lm.levelData.mapData[0].missions[1].target);
        Assert.Equal(9, lm.levelData.mapData[1].missions[0].target);
    }

    [Theory]
    [InlineData(8, 0)]   // the level has no such mission
    [InlineData(3, 0)]   // only map 1 has it
    [InlineData(1, 7)]   // a map the level lacks
    public void CheckMission_on_a_map_without_the_id_gives_zero_and_changes_nothing(int id, int map)
    {
        var lm = Level(new[] { M(1, 4) }, new[] { M(3, 6) });
        // Zero is also what a finished mission returns, so the result alone cannot tell "done"
        // from "not asked for here".
        Assert.Equal(0, lm.CheckMission(id, map, 1));
        Assert.Equal(4, lm.GetMission(0, 1)!.target);
        Assert.Equal(6, lm.GetMission(1, 3)!.target);
    }

    [Fact]
    public void IncreaseMissionCount_raises_by_one_and_a_missing_id_stays_missing()
    {
        var lm = Level(new[] { M(416, 0) });
        Assert.Equal(1, lm.IncreaseMissionCount(416, 0));
        // Raising a missing id returns 0 and adds no mission to the map.
        Assert.Equal(0, lm.IncreaseMissionCount(417, 0));
        Assert.Null(lm.GetMission(0, 417));
    }

    [Fact]
    public void GetMissionAllCount_sums_every_map()
    {
        var lm = Level(new[] { M(0, 5), M(2, 1) }, new[] { M(0, 7) }, new[] { M(0, 0), M(9, 3) });
        // 5 + 7 + 0 = 12; id 9 is on the last map only, and an id found nowhere sums to 0.
        Assert.Equal(12, lm.GetMissionAllCount(0));
        Assert.Equal(3, lm.GetMissionAllCount(9));
        Assert.Equal(0, lm.GetMissionAllCount(4));
    }

    [Theory]
    [InlineData(420, 2, false)]
    [InlineData(420, 0, true)]
    [InlineData(999, 2, true)]  // no such mission: nothing may be created
    public void IsOutOfMissionBlock(int askedId, int creation, bool expected)
    {
        var lm = Level(new[] { M(420, 3, creation) });
        Assert.Equal(expected, lm.IsOutOfMissionBlock(askedId, 0));
    }

    [Fact]
    public void MakeAllMissionBlock_uses_up_the_first_mission_that_still_creates()
    {
        // The first record has no creations left and is passed over, so the second goes from 2 to
        // 1.
        var lm = Level(new[] { M(420, 3, 0), M(420, 3, 2) });
        lm.MakeAllMissionBlock(420, 0);
        Assert.Equal(0, lm.levelData.mapData[0].missions[0].creation);
        Assert.Equal(1, lm.levelData.mapData[0].missions[1].creation);
        lm.MakeAllMissionBlock(420, 0);
        // This third call finds nothing left to use up, and the counter stays at 0 instead of
        // going to -1.
        lm.MakeAllMissionBlock(420, 0);
        Assert.Equal(0, lm.levelData.mapData[0].missions[1].creation);
        Assert.True(lm.IsOutOfMissionBlock(420, 0));
    }

    [Fact]
    public void A_map_is_complete_when_all_its_targets_are_zero_and_the_level_when_every_map_is()
    {
        // Mission 1 starts at zero and so counts as met from the beginning; map 0 waits for id 0
        // only.
        var lm = Level(new[] { M(0, 1), M(1, 0) }, new[] { M(2, 2) });
        Assert.False(lm.IsGameCompleteMap(0));
        lm.CheckMission(0, 0, 1);
        Assert.True(lm.IsGameCompleteMap(0));
        Assert.False(lm.IsGameComplete());
        // Taking 5 from a target of 2 stops at 0, so collecting too much still completes the map.
        lm.CheckMission(2, 1, 5);
        Assert.True(lm.IsGameComplete());
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void IsGameOver_when_the_moves_are_used(int moved, bool over)
    {
        var lm = Level(new[] { M(0, 1) });
        lm.userMovedCount = moved;
        Assert.Equal(over, lm.IsGameOver());
    }

    [Fact]
    public void Unique_missions_come_in_order_of_first_appearance_with_level_wide_totals()
    {
        var lm = Level(new[] { M(0, 5), M(410, 2) }, new[] { M(3, 4), M(0, 7) }, new[] { M(410, 1) });
        var unique = lm.GetAllUniqueMissions();
        Assert.Equal(new[] { 0, 410, 3 }, unique.Select(m => m.id));
        // Id 0 sums to 5 + 7 = 12 and id 410 to 2 + 1 = 3, wherever the maps list them.
        Assert.Equal(new[] { 12, 3, 4 }, unique.Select(m => m.target));
    }

    [Fact]
    public void Unique_missions_leave_the_maps_own_targets_alone()
    {
        // Summing into the first map's record would make map 0 ask for map 1's pieces too.
        var lm = Level(new[] { M(0, 5) }, new[] { M(0, 7) });
        // Called twice because totals written back would grow with each call: 5, then 12, then 19.
        lm.GetAllUniqueMissions();
        lm.GetAllUniqueMissions();
        Assert.Equal(5, lm.GetMission(0, 0)!.target);
        Assert.Equal(7, lm.GetMission(1, 0)!.target);
        // Five pieces must be enough for map 0; with a target of 12, seven would be left.
        lm.CheckMission(0, 0, 5);
        Assert.True(lm.IsGameCompleteMap(0));
    }
}
