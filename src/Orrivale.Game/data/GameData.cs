namespace Orrivale.Game;

/// <summary>The player's state shared between screens. One per game (<see cref="GameContext.GameData"/>),
/// so games run side by side never share a score.</summary>
public partial class GameData
{
    /// <summary>Score of the level being played: 0 when a level starts, raised by play, read by the level's end.</summary>
    public int score;
}
