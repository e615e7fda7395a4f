namespace Orrivale.Game;

public static partial class Define
{
    /// <summary>Coins for a continue, and the moves it gives.</summary>
    public const int REVIVE_PRICE = 500;
    public const int REVIVE_MOVES = 5;
    /// <summary>Moves the extra-moves offer on the goal popup adds.</summary>
    public const int EXTRA_MOVES = 3;
    /// <summary>Coins the free-coins video on the complete popup gives.</summary>
    public const int WIN_FREE_COIN = 50;
    /// <summary>Stars per chest; the screens test for more than one less.</summary>
    public const int CHEST_REWARD_STAR = 45;
    public const int FREE_COIN_VALUE = 100;
    public const int FB_LIKE_REWARD = 100;
    public const int TALLWICK_REWARD = 100;
}

/// <summary>The coins a cleared level pays for its stars, and the free special of a level.</summary>
public static class StageRewards
{
    /// <summary>Coins for the first, second and third star, each paid once: the first time it is earned.</summary>
    public static readonly int[] StarCoins = { 2, 3, 5 };

    /// <summary>Coins for raising a level's best from <paramref name="bestStars"/> to <paramref name="stars"/>
    /// (nothing when no new star is earned).</summary>
    public static int CoinsForNewStars(int bestStars, int stars)
    {
        int from = Math.Clamp(bestStars, 0, 3), to = Math.Clamp(stars, 0, 3);
        int coins = 0;
        for (int i = from; i < to; i++) coins += StarCoins[i];
        return coins;
    }

    /// <summary>The special the free-special button grants, drawn once per level: 35 % a horizontal line,
    /// 35 % a vertical line, 20 % a bomb, 10 % a star.</summary>
    public static BlockType DrawFreeSpecial(Orrivale.Engine.Services.IRandom random)
    {
        int r = random.Range(0, 100);
        if (r < 35) return BlockType.LineH;
        if (r < 70) return BlockType.LineV;
        if (r < 90) return BlockType.Bomb;
        return BlockType.Star;
    }

    /// <summary>The picture the free-special button shows: one line picture for both lines.</summary>
    public static string FreeSpecialSprite(BlockType type) => type switch
    {
        BlockType.LineH or BlockType.LineV => "icon_line",
        BlockType.Bomb => "icon_bomb",
        _ => "Item_3",
    };
}

/// <summary>Levels that teach something: the tutorial popup opens on them after the goal popup.</summary>
public static class LevelTutorials
{
    /// <summary>In panel order: a level's panel is its place in this list.</summary>
    public static readonly int[] Levels = { 1, 2, 3, 4, 5, 6, 11, 31, 34, 44, 46, 59, 53, 519, 151, 253, 553, 721 };

    /// <summary>The panel of a level, or −1 when it has none.</summary>
    public static int PanelIndex(int level) => Array.IndexOf(Levels, level);
}
