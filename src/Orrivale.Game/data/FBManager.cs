namespace Orrivale.Game;

/// <summary>
/// Ties the player to an account on the game server and mirrors coin changes there. Without an account
/// everything stays on the device: coin changes apply locally at once and report success.
/// </summary>
public partial class FBManager : VxSingleton
{
    public FBManager(GameData gameData) => GameData = gameData;

    /// <summary>The player state whose coins the sync changes.</summary>
    public GameData GameData { get; }

    /// <summary>Logged in to the social network and to the game server.</summary>
    public virtual bool IsLoggedIn() => false;

    /// <summary>
    /// Applies a coin change (signed). The booster changes are the caller's bookkeeping: the caller changes
    /// its stocks itself and they are never sent. With <paramref name="isForce"/> the change must be confirmed
    /// by the server or not happen at all (spending coins). The callback, if any, runs exactly once.
    /// </summary>
    public void SyncUser(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback)
    {
        if (SyncUserWithAccount(coin, hammer, cross, rainbow, isForce, callback)) return;
        // Playing without an account.
        GameData.Coin += coin;
        callback?.Invoke(true);
    }

    /// <summary>The account paths (logged in, or a social login still to be taken to the server). Returns
    /// true when it took the call and will run the callback itself; false leaves the offline path.</summary>
    protected virtual bool SyncUserWithAccount(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback) => false;
}
