using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>What a chest can hold.</summary>
public enum ChestPrizeKind
{
    Coin = 0,
    Hammer = 1,
    Cross = 2,
    Rainbow = 3,
}

/// <summary>One prize of a chest: its kind and how many (coins, or one booster).</summary>
public readonly record struct ChestPrize(ChestPrizeKind Kind, int Value)
{
    /// <summary>The atlas picture of the prize.</summary>
    public string Sprite => StarChest.TexNames[(int)Kind];
}

/// <summary>The sums a claimed chest adds, by kind.</summary>
public readonly record struct ChestClaim(int Coin, int Hammer, int Cross, int Rainbow);

/// <summary>
/// The star chest's draw: twelve kinds in a bag (half of them coins), shuffled; the first two are the
/// prizes. A coin prize is 50 to 100 in steps of 10, a booster prize is one booster.
/// </summary>
public static class StarChest
{
    public static readonly int[] RandItems = { 0, 0, 0, 0, 0, 0, 1, 1, 1, 2, 2, 3 };
    public static readonly string[] TexNames = { "Coin", "Item_1", "Item_2", "Item_3" };

    public static ChestPrize[] Draw(IRandom random)
    {
        var bag = RandItems.ToList();
        VxMisc.Shuffle(bag, random);
        var prizes = new ChestPrize[2];
        for (int i = 0; i < 2; i++)
        {
            var kind = (ChestPrizeKind)bag[i];
            int value = kind == ChestPrizeKind.Coin ? 10 * random.Range(5, 11) : 1;
            prizes[i] = new ChestPrize(kind, value);
        }
        return prizes;
    }

    public static ChestClaim Sum(IEnumerable<ChestPrize> prizes)
    {
        int coin = 0, hammer = 0, cross = 0, rainbow = 0;
        foreach (var p in prizes)
        {
            switch (p.Kind)
            {
                case ChestPrizeKind.Coin: coin += p.Value; break;
                case ChestPrizeKind.Hammer: hammer += p.Value; break;
                case ChestPrizeKind.Cross: cross += p.Value; break;
                case ChestPrizeKind.Rainbow: rainbow += p.Value; break;
            }
        }
        return new ChestClaim(coin, hammer, cross, rainbow);
    }

    /// <summary>Whether a chest can be opened with this many unspent stars.</summary>
    public static bool IsReady(int chestStars) => chestStars > Define.CHEST_REWARD_STAR - 1;
}
