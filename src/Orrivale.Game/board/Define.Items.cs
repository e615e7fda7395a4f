namespace Orrivale.Game;

public static partial class Define
{
    /// <summary>Booster shop prices in coins, each for a pack of <see cref="ITEM_PACK_COUNT"/>.</summary>
    public const int HAMMER_PRICE = 300;
    public const int LINE_PRICE = 600;
    public const int RAINBOW_PRICE = 1200;
    public const int ITEM_PACK_COUNT = 3;
}
