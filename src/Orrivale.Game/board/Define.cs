namespace Orrivale.Game;

/// <summary>Constants shared across the game. Partial so each area adds its own next to its code.</summary>
public static partial class Define
{
    public const int LEVEL_MAX = 1000;
    public const int BLOCK_COUNT_MAX = 6;

    public const int DEFAULT_SCORE_1 = 300;
    public const int DEFAULT_SCORE_2 = 3000;
    public const int DEFAULT_SCORE_3 = 9000;

    /// <summary>Mission ids of the three special missions; colours use 0..10, obstacles 100 and up.</summary>
    public const int OBSTACLE_ID_LINE = 50;
    public const int OBSTACLE_ID_BOMB = 51;
    public const int OBSTACLE_ID_SCORE = 52;

    /// <summary>Colour index of the colourless star.</summary>
    public const int STAR_INDEX = 99;

    /// <summary>Number of integers in a cell record of a level document.</summary>
    public const int CELL_RECORD_LENGTH = 13;
}
