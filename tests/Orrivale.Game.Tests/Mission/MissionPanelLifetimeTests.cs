using System.Numerics;
using Orrivale.Engine;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.TurnBoards;

namespace Orrivale.Game.Tests.Mission;

/// <summary>The panel across the life of a level: a restart while reports are under way, and the next map.</summary>
public class MissionPanelLifetimeTests
{
    private const string Board3 = """
        012
        120
        201
        """;

    private static MissionData M(int id, int target) => new(id, target, 0);

    private static string Count(MissionPanel panel, int id) => panel.Find(id)!.m_textMissionCount.Value;

    [Fact]
    public void Reports_and_items_under_way_when_the_level_restarts_leave_the_new_level_alone()
    {
        var rig = MissionRig.Create(new[] { (Board3, new[] { M(1, 5), M(2, 4) }) }, start: true);
        var level = BoardWriter.Write(rig.Pm);
        rig.Pm.CheckMissionCount(0.3f, 1, new Vector2(1, 1), 1);
        // an item of another map's layer is not torn down with the current one
        rig.Pm.MoveMissionItem(2, new Vector2(0, 0), rig.Panel, new SceneNode("OtherMapMissions"), 3, 0f);
        rig.Run(0.1);

        rig.Pm.StartGame(level);
        rig.Run(1.5);

        Assert.Equal(5, rig.Target(1));
        Assert.Equal("5", Count(rig.Panel!, 1));
        Assert.Equal("4", Count(rig.Panel!, 2));
    }

    [Fact]
    public void On_the_next_map_the_panel_shows_what_that_map_asks_for()
    {
        // Map 0 wants three 0s, which the first move breaks; map 1 wants five more 0s and four 3s.
        var session = GameSession.FromLevel(Level(20, (OneStep, new[] { (0, 3) }), (OneStep, new[] { (0, 5), (3, 4) })), 1, TestBoard.Catalog);
        var panel = new MissionPanel(session.Context, new SceneNode("Screen"));
        panel.Attach(session.Puzzle);
        Assert.True(session.Start().Success);
        Assert.Equal("8", Count(panel, 0));

        // Map 1's 3s wait dimmed on map 0: a 3 broken there counts for nothing, flies, and leaves the count
        // as it was, without a tick.
        Assert.True(panel.Find(3)!.IsWaiting);
        Assert.False(panel.Find(0)!.IsWaiting);
        int items = session.Puzzle.m_missionParent.Children.Count;
        session.Puzzle.CheckMissionCount(0f, 3, new Vector2(5, 0), 1);
        Assert.Equal(items + 1, session.Puzzle.m_missionParent.Children.Count);
        session.Run(1.0);
        Assert.Equal("4", Count(panel, 3));
        Assert.False(panel.Find(3)!.IsDone);
        Assert.Equal(4, session.Level.GetMissionAllCount(3));

        session.PlayAndSettle(OneStepX, OneStepY, OneStepDir);
        Assert.Equal(1, session.CurrentMap);
        session.Run(2.0); // the last items of map 0 land after the map has changed

        Assert.Equal("5", Count(panel, 0));
        Assert.Equal("4", Count(panel, 3));
        Assert.False(panel.Find(0)!.IsDone);
        Assert.False(panel.Find(3)!.IsDone);
        Assert.False(panel.Find(3)!.IsWaiting);
    }
}
