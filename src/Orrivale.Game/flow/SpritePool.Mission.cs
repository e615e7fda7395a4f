namespace Orrivale.Game;

public partial class SpritePool
{
    /// <summary>The level map's icon for a level whose first mission is a colour.</summary>
    public string spColorMission = "icon_colour";
    /// <summary>The tick a mission panel entry shows when its mission is done.</summary>
    public string spMissionChecker = "mission_tick";
}
