namespace Orrivale.Game;

/// <summary>The mission model of the loaded level: targets count down per map, the level is won when every
/// map's targets are down to zero.</summary>
public partial class LevelManager
{
    /// <summary>Missions of map mapIndex, or none when the level has no such map.</summary>
    private List<MissionData>? MissionsOf(int mapIndex)
    {
        var maps = levelData.mapData;
        return mapIndex >= 0 && mapIndex < maps.Count ? maps[mapIndex].missions : null;
    }

    /// <summary>Lowers the first mission of that id on the map by decrease (never below 0) and returns its new
    /// target; 0 when the map has no such mission.</summary>
    public int CheckMission(int missionId, int mapIndex, int decrease)
    {
        var mission = GetMission(mapIndex, missionId);
        if (mission == null) return 0;
        mission.target = Math.Max(mission.target - decrease, 0);
        return mission.target;
    }

    /// <summary>One more to collect (a spreading obstacle grew).</summary>
    public int IncreaseMissionCount(int missionId, int mapIndex) => CheckMission(missionId, mapIndex, -1);

    /// <summary>Sum of the targets of every mission with that id over the level's maps.</summary>
    public int GetMissionAllCount(int missionId)
    {
        int sum = 0;
        int maps = Math.Min(levelData.mapCount, levelData.mapData.Count);
        for (int k = 0; k < maps; k++)
            foreach (var m in levelData.mapData[k].missions)
                if (m.id == missionId) sum += m.target;
        return sum;
    }

    public MissionData? GetMission(int mapIndex, int missionId)
    {
        // asked for every broken piece: a loop, not a predicate made each time
        if (MissionsOf(mapIndex) is not { } missions) return null;
        foreach (var m in missions)
            if (m.id == missionId) return m;
        return null;
    }

    public bool IsMissionItem(int missionId, int mapIndex) => GetMission(mapIndex, missionId) != null;

    /// <summary>The board may create no more goal pieces of that id (also when the map has no such mission).</summary>
    public bool IsOutOfMissionBlock(int blockId, int mapIndex)
    {
        var mission = GetMission(mapIndex, blockId);
        return mission == null || mission.creation == 0;
    }

    /// <summary>One goal piece of that id was created.</summary>
    public void MakeAllMissionBlock(int blockId, int mapIndex)
    {
        var mission = MissionsOf(mapIndex)?.Find(m => m.id == blockId && m.creation != 0);
        if (mission != null) mission.creation--;
    }

    public bool IsGameCompleteMap(int mapIndex)
    {
        var missions = MissionsOf(mapIndex);
        if (missions == null) return true;
        foreach (var m in missions)
            if (m.target > 0) return false;
        return true;
    }

    public bool IsGameComplete()
    {
        int maps = Math.Min(levelData.mapCount, levelData.mapData.Count);
        for (int k = 0; k < maps; k++)
            if (!IsGameCompleteMap(k)) return false;
        return true;
    }

    public bool IsGameOver() => userMovedCount >= levelData.moveCount;

    /// <summary>One mission per id, in order of first appearance over the maps, each carrying the level-wide
    /// total of its id. The results are copies: the maps' own targets stay as the level gave them, so the
    /// first map never has to collect what later maps ask for.</summary>
    public List<MissionData> GetAllUniqueMissions()
    {
        var result = new List<MissionData>();
        int maps = Math.Min(levelData.mapCount, levelData.mapData.Count);
        for (int k = 0; k < maps; k++)
        {
            foreach (var m in levelData.mapData[k].missions)
            {
                var seen = result.Find(r => r.id == m.id);
                if (seen != null)
                {
                    seen.target += m.target;
                    continue;
                }
                result.Add(new MissionData(m.id, m.target, m.creation) { spMission = m.spMission });
            }
        }
        return result;
    }
}
