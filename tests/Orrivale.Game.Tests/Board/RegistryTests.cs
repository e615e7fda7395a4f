/*
 * Exercises two parallel lists kept per map: m_missionObstacleIds holds an id once, while
 * m_missionObstacles holds one record per counted copy. Loading a board fills both. Removal goes
 * through RemoveObstacle, which the tile setters reach by callback, through RemoveGoalObstacle,
 * which takes an id, or through RemoveBlockAt. An id may leave the first list only when its last
 * record leaves the second.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

/// <summary>Which placed obstacles count for missions, per map, and how removal unregisters them.</summary>
public class RegistryTests
{
    [Fact]
    public void Countable_obstacles_register_their_id_once_and_one_record_each()
    {
        // Ids are listed from the bottom row up and left to right: 307, 400 and 410 come from y =
        // 0, then 200 and 203 from y = 1. The second 200 adds a record but no id.
        var b = TestBoard.FromText("""
            1~200/1 1~200/2 1~201/1 1~203/1
            1%307/1 2@400/2 2@402/1 E410
            """);
        var pm = b.Pm;
        // Covers and the middle cover count; a wall, a pin (unbreakable) do not; the escape piece counts its own id.
        Assert.Equal(new[] { 307, 400, 410, 200, 203 }, pm.m_missionObstacleIds[0]);
        Assert.Equal(2, pm.m_missionObstacles[0].Count(r => r.m_obstacleId == 200));
        // The record is the tile's own obstacle object, not a copy.
        Assert.Same(b.TileAt(0, 1).m_obstacle, pm.m_missionObstacles[0].First(r => r.m_obstacleId == 200));
        Assert.Equal(1 + 2, pm.GetMissionObstacleTotal(0, 200));   // mission counts 1 and 2
        // A goal piece registers the catalogue entry of its id.
        Assert.Same(pm.FindBlockObstacleById(410), pm.m_missionObstacles[0].Single(r => r.m_obstacleId == 410));
    }

    [Fact]
    public void The_reverse_cover_total_is_the_playable_cells_it_has_not_covered()
    {
        var b = TestBoard.FromText("""
            1~202 1~202 1
            1 # X
            """);
        Assert.Equal(new[] { 202 }, b.Pm.m_missionObstacleIds[0]);
        // Three cells of the top row and one of the bottom row are playable, as the hole and the
        // wall do not count. Two of those four already have the cover, which leaves 2.
        Assert.Equal(4 - 2, b.Pm.GetMissionObstacleTotal(0, 202));
    }

    [Fact]
    public void Spawners_register_the_goal_pieces_they_make_and_take_them_away_again()
    {
        var b = TestBoard.FromText("""
            %303 %304 %305
            1 2 3
            """);
        var pm = b.Pm;
        // Escape spawner: escape pieces that are not escape-anywhere (410, not 411); collect: 412; bubble: 414.
        Assert.Equal(new[] { 410, 412, 414 }, pm.m_missionObstacleIds[0]);
        Assert.Equal(3, pm.m_missionObstacles[0].Count);

        var t = b.TileAt(1, 1);
        // Passing null as the new obstacle clears the middle layer. The setter reports the removed
        // id through the callback, and that is what takes 412 out of both lists.
        t.SetMidObstacle(t.m_midObstacle, null, pm.m_portals[0], null, id => pm.RemoveObstacle(t.m_midObstacle, id));
        Assert.Equal(new[] { 410, 414 }, pm.m_missionObstacleIds[0]);
        Assert.Equal(2, pm.m_missionObstacles[0].Count);
    }

    [Fact]
    public void An_id_stays_while_another_copy_remains()
    {
        var b = TestBoard.FromText("1~200/1 1~200/1\n1 1");
        var pm = b.Pm;
        var t = b.TileAt(0, 1);
        // Two records share id 200, so this removal drops one record and the id has to stay until
        // the second cover goes.
        t.SetObstacle(t.m_obstacle, null, null, id => pm.RemoveObstacle(t.m_obstacle, id), false);
        Assert.Equal(new[] { 200 }, pm.m_missionObstacleIds[0]);
        Assert.Single(pm.m_missionObstacles[0]);
        var u = b.TileAt(1, 1);
        u.SetObstacle(u.m_obstacle, null, null, id => pm.RemoveObstacle(u.m_obstacle, id), false);
        Assert.Empty(pm.m_missionObstacleIds[0]);
        Assert.Empty(pm.m_missionObstacles[0]);
    }

    [Fact]
    public void Removing_a_goal_piece_drops_its_id_with_its_last_record()
    {
        var b = TestBoard.FromText("E410 E410\n1 1");
        var pm = b.Pm;
        Assert.Equal(2, pm.m_missionObstacles[0].Count);
        // Goal pieces share one catalogue entry as their record, so removal goes by id and takes
        // away one record per call.
        pm.RemoveGoalObstacle(410);
        Assert.Equal(new[] { 410 }, pm.m_missionObstacleIds[0]);
        pm.RemoveGoalObstacle(410);
        Assert.Empty(pm.m_missionObstacleIds[0]);
        pm.RemoveGoalObstacle(777); // no such entry: nothing
        Assert.Empty(pm.m_missionObstacles[0]);
    }

    [Fact]
    public void Each_map_keeps_its_own_registry()
    {
        var b = TestBoard.FromMaps(4, 1, "1~200/1 1\n1 1", "1 1@400/1\n1 1");
        Assert.Equal(new[] { 200 }, b.Pm.m_missionObstacleIds[0]);
        Assert.Equal(new[] { 400 }, b.Pm.m_missionObstacleIds[1]);
        b.Pm.Reset();
        Assert.All(b.Pm.m_missionObstacleIds, Assert.Empty);
        Assert.All(b.Pm.m_missionObstacles, Assert.Empty);
    }

    [Fact]
    public void Removing_a_piece_unregisters_its_obstacle()
    {
        var b = TestBoard.FromText("1@400/1 1\n1 1");
        Assert.True(b.Pm.RemoveBlockAt(0, 1, 0));
        Assert.Empty(b.Pm.m_missionObstacleIds[0]);
        Assert.Null(b.At(0, 1));
        // The cell is already empty, so the second call reports false instead of failing.
        Assert.False(b.Pm.RemoveBlockAt(0, 1, 0));
    }
}
