using Orrivale.Engine.Input;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.ObstacleTurn;

/// <summary>The obstacles' turn inside a real move: the resolution loop hands over to it and takes over again.</summary>
public class ObstacleTurnInPlayTests
{
    // Swapping (2, 2) down makes three 0s in row 2. Only columns 0..2 above row 1 change, so nothing next
    // to the corner cell (4, 0) is touched by the move or its cascades.
    private static string Board(string corner) => $"""
        1 2 3 1 2
        2 3 1 0 3
        0 0 2 3 1
        3 1 0 2 3
        3 2 3 1 {corner}
        """;

    private static GameSession Session(string corner, params MissionData[] missions)
    {
        var level = BoardText.ParseLevel(MissionRig.Catalog, 4, 20, Board(corner));
        level.mapData[0].missions = missions.ToList();
        var session = GameSession.FromLevel(level, 3, MissionRig.Catalog);
        Assert.True(session.Start().Success);
        return session;
    }

    [Fact]
    public void After_a_move_that_leaves_it_alone_a_spreading_obstacle_grows_and_play_goes_on()
    {
        var session = Session("@416", new MissionData(416, 1), new MissionData(0, 50));
        Assert.True(session.Play(2, 2, SwipeDirection.Down));
        Assert.Equal(LevelResult.Playing, session.Result);
        var pm = session.Puzzle;
        int slime = 0;
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
            if (pm.m_blocks[y][x] is { m_obstacle: { m_isInit: true, m_obstacleId: 416 } }) slime++;
        Assert.Equal(2, slime);
        Assert.Equal(2, session.Missions[0].Single(m => m.id == 416).target);
        Assert.Equal(1, pm.ObstacleTurnsEnded);
        Assert.Empty(session.CheckBoard());
        Assert.True(session.IsSettled);
    }

    [Fact]
    public void A_bubble_standing_on_its_end_cell_when_the_move_ends_fails_the_level()
    {
        var session = Session("@423%306", new MissionData(423, 2), new MissionData(0, 50));
        Assert.True(session.Play(2, 2, SwipeDirection.Down));
        Assert.Equal(LevelResult.Failed, session.Result);
        Assert.Null(session.Puzzle.m_blocks[0][4]);
        Assert.Equal(0, session.Puzzle.ObstacleTurnsEnded);
    }
}
