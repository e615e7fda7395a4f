/*
 * Keeps the mission counters of a level's maps, reading and changing levelData in place. Refill
 * can ask whether a mission has blocks left to create and spend one, while the puzzle lowers the
 * mission's target. A map index out of range or an unknown id counts as no mission.
 */
using System.Numerics;

namespace Orrivale.Game;

// Stand-ins for mission operations refill needs, until the missions land. Delete each with its real one.

public partial class LevelManager
{
    public bool IsOutOfMissionBlock(int blockId, int mapIndex)
    {
        var maps = levelData.mapData;
        var mission = mapIndex >= 0 && mapIndex < maps.Count ? maps[mapIndex].missions.Find(m => m.id == blockId) : null;
        // No mission gives true, the same as a creation count of 0.
        return mission == null || mission.creation == 0;
    }

    public void MakeAllMissionBlock(int blockId, int mapIndex)
    {
        var maps = levelData.mapData;
        var mission = mapIndex >= 0 && mapIndex < maps.Count ? maps[mapIndex].missions.Find(m => m.id == blockId && m.creation != 0) : null;
        if (mission != null) mission.creation--;
    }
}

public partial class PuzzleManager
{
    public void CheckMissionCount(float delay, int missionId, Vector2 position, int decrease,
        string? image = null, Vector2? startPos = null, float angle = 0f)
    {
        var maps = LevelManager.levelData.mapData;
        int k = CurrentMapIndex;
        var mission = k >= 0 && k < maps.Count ? maps[k].missions.Find(m => m.id == missionId) : null;
        // Stops at 0: target 2 with decrease 3 leaves 0.
        if (mission != null) mission.target = Math.Max(mission.target - decrease, 0);
    }
}
