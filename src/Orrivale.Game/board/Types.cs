namespace Orrivale.Game;

/// <summary>Kind of piece. 6 to 11 live only between a combining swap (or a booster) and their firing.</summary>
public enum BlockType
{
    None = 0,
    Bomb = 1,
    LineV = 2,
    LineH = 3,
    Star = 4,
    Fly = 5,
    BigFly = 6,
    LineC = 7,
    BigBomb = 8,
    LineV3 = 9,
    LineH3 = 10,
    BigStar = 11,
    Escape = 12,
}

/// <summary>Start: new pieces enter here. End: nothing falls out. Nothing: the editor's hole tool only.</summary>
public enum TileType
{
    None = 0,
    Start = 1,
    End = 2,
    Nothing = 3,
}

/// <summary>The direction in which a piece leaves a cell when it falls.</summary>
public enum GravityType
{
    Down = 0,
    Up = 1,
    Left = 2,
    Right = 3,
    Nothing = 4,
}

/// <summary>Boosters.</summary>
public enum ItemType
{
    None = 0,
    Hammer = 1,
    Line = 2,
    Bomb = 3,
    Star = 4,
    Switch = 5,
    Shuffle = 6,
}
