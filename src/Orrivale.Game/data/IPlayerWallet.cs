using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>The coins and the three booster stocks, as the boosters and their shop spend and buy them.
/// Setting a value stores it at once; a negative value is stored as 0.</summary>
public interface IPlayerWallet
{
    int Coin { get; set; }
    int ItemHammer { get; set; }
    int ItemCross { get; set; }
    int ItemRainbow { get; set; }
}

/// <summary>The wallet kept in the stored settings under the player-state keys: read at every access,
/// written at every change.</summary>
public sealed class StoredWallet : IPlayerWallet
{
    public const string KeyCoin = "COIN";
    public const string KeyItemHammer = "ITEM_HAMMER";
    public const string KeyItemCross = "ITEM_CROSS";
    public const string KeyItemRainbow = "ITEM_RAINBOW";

    public const int DefaultCoin = 1000;
    public const int DefaultItemCount = 3;

    private readonly IKeyValueStore _store;

    public StoredWallet(IKeyValueStore store) => _store = store;

    /// <summary>A wallet of a fresh install, in memory only.</summary>
    public static StoredWallet Fresh() => new(new MemoryKeyValueStore());

    public int Coin
    {
        get => _store.GetInt(KeyCoin, DefaultCoin);
        set => _store.SetInt(KeyCoin, Math.Max(0, value));
    }

    public int ItemHammer
    {
        get => _store.GetInt(KeyItemHammer, DefaultItemCount);
        set => _store.SetInt(KeyItemHammer, Math.Max(0, value));
    }

    public int ItemCross
    {
        get => _store.GetInt(KeyItemCross, DefaultItemCount);
        set => _store.SetInt(KeyItemCross, Math.Max(0, value));
    }

    public int ItemRainbow
    {
        get => _store.GetInt(KeyItemRainbow, DefaultItemCount);
        set => _store.SetInt(KeyItemRainbow, Math.Max(0, value));
    }
}
