using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>What the server is told about the app and the device with every account request.</summary>
public sealed record AppIdentity(string DeviceId, string DeviceModel, string DeviceOS, string Platform, string OSVersion,
    string Country, string Language, string BundleId, string AppVersion)
{
    public const string DefaultBundleId = "com.orrivale.game";

    public static AppIdentity Of(IDeviceInfo device, string appVersion = "1.0") => new(
        device.DeviceId.Replace("-", "").ToLowerInvariant(), device.Model, device.OperatingSystem, PlatformName(),
        Environment.OSVersion.VersionString, device.Country, device.Language, DefaultBundleId, appVersion);

    public static string PlatformName() =>
        OperatingSystem.IsLinux() ? "LinuxPlayer" : OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "Desktop";
}

/// <summary>
/// Ties the player to an account on the game server and mirrors coin changes there. Without an account
/// everything stays on the device: coin changes apply locally at once and report success. Logged in, coin
/// gains the server did not confirm wait in <see cref="GameData.CoinForSync"/>; spending (isForce) needs a
/// confirmed reply or does not happen.
/// </summary>
public partial class FBManager : VxSingleton
{
    /// <summary>A token that expires sooner than this is renewed by a new social login.</summary>
    public static readonly TimeSpan TokenRenewal = TimeSpan.FromDays(7);
    public static readonly IReadOnlyList<string> ReadPermissions = new[] { "public_profile" };

    private readonly ISocialSdk? _sdk;
    private readonly VxWWW? _www;
    private readonly AppIdentity? _app;
    private readonly ILog _log;
    private readonly TimeProvider _clock;

    /// <summary>Plays without an account.</summary>
    public FBManager(GameData gameData) : this(gameData, null, null, null) { }

    public FBManager(GameData gameData, ISocialSdk? sdk, VxWWW? www, AppIdentity? app, ILog? log = null, TimeProvider? clock = null)
    {
        GameData = gameData;
        _sdk = sdk;
        _www = www;
        _app = app;
        _log = log ?? Log.Default;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>The player state whose coins the sync changes.</summary>
    public GameData GameData { get; }

    public ISocialSdk? Sdk => _sdk;

    /// <summary>The last user record received; before any login an empty one with userID 0.</summary>
    public UserPacket userPacket { get; private set; } = new();

    /// <summary>Stage results arrived from the server.</summary>
    public event Action? OnStageChanged;
    /// <summary>Coins or chest stars were replaced by the server's values.</summary>
    public event Action? OnUserDataChanged;

    private bool Connected => _sdk != null && _www != null && _app != null;

    /// <summary>Logged in to the social network and to the game server.</summary>
    public virtual bool IsLoggedIn() => Connected && _sdk!.IsLoggedIn && userPacket.userID > 0;

    // ---- login ----

    /// <summary>Logs in to the social network (unless its token is good for more than a week) and then to
    /// the game server; the callback gets true when the server login succeeded.</summary>
    public void Login(Action<bool> callback)
    {
        LoginProblem = null;
        if (!Connected)
        {
            LoginProblem = OfflineSocialSdk.NotLoggedIn;
            callback(false);
            return;
        }
        var token = _sdk!.CurrentAccessToken;
        if (_sdk.IsLoggedIn && token != null && token.ExpiresAt > _clock.GetUtcNow() + TokenRenewal)
        {
            ServerLogin(callback);
            return;
        }
        _sdk.LogInWithReadPermissions(ReadPermissions, result =>
        {
            var now = _sdk.CurrentAccessToken;
            if (_sdk.IsLoggedIn && now != null)
            {
                var stored = GameData.Store.GetString(Define.FACEBOOK_ID, "");
                if (stored.Length > 0 && stored != "0" && stored != now.UserId)
                {
                    // Another account: the last one's progress must not be merged into it.
                    GameData.DeleteAccountKeys();
                    GameData.Store.DeleteKey(PendingKeysKey);
                    // the invite list kept on the device is the last account's friends
                    GameData.Store.DeleteKey(Define.LAST_INVITABLE_FRIENDS_SYNC_TIME);
                    _log.Info("Social login: another account than last time; the device's account values were removed");
                }
                GameData.Store.SetString(Define.FACEBOOK_ID, now.UserId);
                ServerLogin(callback);
                return;
            }
            if (!result.Cancelled) _sdk.LogOut();
            LoginProblem = result.Cancelled ? null : result.Error ?? OfflineSocialSdk.NotLoggedIn;
            _log.Error($"Facebook Login Failed : {(result.Cancelled ? "cancelled" : result.Error ?? "not logged in")}");
            callback(false);
        });
    }

    /// <summary>Why the last <see cref="Login"/> did not get through, to show the player; null after a
    /// success, or when the player closed the login.</summary>
    public string? LoginProblem { get; private set; }

    public const string ServerUnreachable = "the game server cannot be reached";
    public const string ServerRefused = "the game server refused the login";

    /// <summary>Logs out of the social network; the user record stays, but <see cref="IsLoggedIn"/> turns false.</summary>
    public void Logout()
    {
        _sdk?.LogOut();
        if (_www != null) _www.SessionToken = null;
    }

    /// <summary>The server login: the device's values go with it, the server answers the account's record.</summary>
    private void ServerLogin(Action<bool> callback)
    {
        var token = _sdk!.CurrentAccessToken;
        if (token == null)
        {
            callback(false);
            return;
        }
        var a = _app!;
        var request = new LoginRequest
        {
            deviceID = a.DeviceId, deviceModel = a.DeviceModel, deviceOS = a.DeviceOS, platform = a.Platform, OSVersion = a.OSVersion,
            country = a.Country, language = a.Language, bundleID = a.BundleId, appVersion = a.AppVersion,
            fbID = token.UserId, fbToken = token.Token, level = GameData.Level, coin = GameData.Coin,
            coinForSync = GameData.CoinForSync, chestUsed = GameData.ChestUsed, stageMD5 = GameData.GetStageMD5(),
        };
        // A login is keyed even without coins: the transport may then try it again.
        var (key, priors) = Keys(request.coinForSync, always: true);
        _www!.SendPost(Routes.Login, request, text =>
        {
            if (!VxWWW.TryAccept(text, out var root, "user_packet") || !TryPacket(root.GetProperty("user_packet"), out var packet))
            {
                LoginProblem = string.IsNullOrEmpty(text) ? ServerUnreachable : ServerRefused;
                callback(false);
                return;
            }
            if (root.TryGetProperty("session_token", out var s) && s.ValueKind == JsonValueKind.String)
                _www.SessionToken = s.GetString();
            userPacket = packet;
            Apply(packet);
            if (packet.isStageDirty) FullStageSync(callback);
            else callback(true);
        }, key, priors);
    }

    private void Apply(UserPacket packet)
    {
        GameData.Coin = packet.coin;
        GameData.CoinForSync = 0;
        GameData.Store.DeleteKey(PendingKeysKey);
        GameData.ChestUsed = packet.chestUsed;
        OnUserDataChanged?.Invoke();
    }

    // ---- coins ----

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
    protected virtual bool SyncUserWithAccount(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback)
    {
        if (IsLoggedIn())
        {
            PostSyncUser(coin, isForce, callback);
            return true;
        }
        if (Connected && _sdk!.IsInitialized && _sdk.IsLoggedIn && callback != null)
        {
            ServerLogin(ok =>
            {
                if (ok)
                {
                    SyncUser(coin, hammer, cross, rainbow, isForce, callback);
                    return;
                }
                KeepUnconfirmed(coin, isForce, VxWWW.NewKey());
                callback(false);
            });
            return true;
        }
        return false;
    }

    private void PostSyncUser(int coin, bool isForce, Action<bool>? callback)
    {
        var a = _app!;
        var request = new SyncUserRequest
        {
            deviceID = a.DeviceId, platform = a.Platform, bundleID = a.BundleId, appVersion = a.AppVersion,
            userID = userPacket.userID, coin = coin + GameData.CoinForSync, chestUsed = GameData.ChestUsed,
            itemHammer = 0, itemCross = 0, itemRainbow = 0,
        };
        var (key, priors) = Keys(request.coin);
        _www!.SendPost(Routes.SyncUser, request, text =>
        {
            if (!VxWWW.TryAccept(text, out var root, "user_packet") || !TryPacket(root.GetProperty("user_packet"), out var packet))
            {
                KeepUnconfirmed(coin, isForce, key);
                callback?.Invoke(false);
                return;
            }
            userPacket = packet;
            if (GameData.Level < packet.level) FullStageSync(null);
            Apply(packet);
            callback?.Invoke(true);
        }, key, priors);
    }

    /// <summary>A gain the server did not confirm is kept on the device and sent with the next sync; a spend is not made.</summary>
    private void KeepUnconfirmed(int coin, bool isForce, string? key)
    {
        if (isForce) return;
        GameData.CoinForSync += coin;
        GameData.Coin += coin;
        Remember(key, coin);
    }

    // ---- exactly once ----

    /// <summary>Stored list of the requests that got no answer and whose coins wait in CoinForSync.</summary>
    public const string PendingKeysKey = "COIN_FOR_SYNC_KEYS";
    public const int MaxPendingKeys = 100;

    /// <summary>
    /// A request that got no answer may still have been applied. Its key and its own coins are remembered;
    /// the next request carries them (the Prior-Idempotency-Keys header) with the coins, and the server takes
    /// off those it already has, so a lost reply never counts coins twice.
    /// </summary>
    private void Remember(string? key, int coin)
    {
        if (key == null || coin <= 0) return;
        var list = PendingKeys();
        if (list.Count >= MaxPendingKeys) return;
        list.Add((key, coin));
        GameData.Store.SetString(PendingKeysKey, string.Join(",", list.Select(p => $"{p.key}={p.coin}")));
    }

    public List<(string key, int coin)> PendingKeys()
    {
        var list = new List<(string, int)>();
        foreach (var part in GameData.Store.GetString(PendingKeysKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.LastIndexOf('=');
            if (eq > 0 && int.TryParse(part[(eq + 1)..], out var c)) list.Add((part[..eq], c));
        }
        return list;
    }

    /// <summary>The key of a request that carries <paramref name="coins"/> (none when it changes no coins and
    /// nothing waits), and the header naming the requests whose coins it carries again.</summary>
    private (string? key, string? priors) Keys(int coins, bool always = false)
    {
        var pending = GameData.Store.GetString(PendingKeysKey, "");
        var key = always || coins != 0 || pending.Length > 0 ? VxWWW.NewKey() : null;
        return (key, pending.Length > 0 ? pending : null);
    }

    // ---- stages ----

    /// <summary>Sends the whole stage table; each level keeps the better of both, and the level reached comes back.</summary>
    private void FullStageSync(Action<bool>? callback)
    {
        var a = _app!;
        var request = new SyncStageRequest
        {
            deviceID = a.DeviceId, platform = a.Platform, bundleID = a.BundleId, appVersion = a.AppVersion,
            userID = userPacket.userID, stages = VxMisc.EncodeBase64(GameData.GetStagesJson()),
        };
        _www!.SendPost(Routes.SyncStage, request, text =>
        {
            if (!VxWWW.TryAccept(text, out var root) || !root.TryGetProperty("user_packet", out var up) || !TryPacket(up, out var packet))
            {
                callback?.Invoke(false);
                return;
            }
            GameData.Level = packet.level;
            var applied = false;
            if (root.TryGetProperty("stages", out var stages) && stages.ValueKind != JsonValueKind.Null && TryStages(stages, out var table))
            {
                GameData.SetStages(table);
                GameData.ClearDirtyStages();
                applied = true;
            }
            callback?.Invoke(true);
            if (applied)
            {
                OnStageChanged?.Invoke();
                OnUserDataChanged?.Invoke();
            }
        });
    }

    /// <summary>Reports a completed level: the coins won in it (already on the device) and the unconfirmed results.</summary>
    public void SyncUserGameFinish(int coin)
    {
        if (IsLoggedIn())
        {
            var a = _app!;
            var request = new SyncGameFinishRequest
            {
                userID = userPacket.userID, deviceID = a.DeviceId, platform = a.Platform, bundleID = a.BundleId, appVersion = a.AppVersion,
                level = GameData.Level, coinForSync = GameData.CoinForSync + coin, stages = VxMisc.EncodeBase64(GameData.GetDirtyStagesJson()),
            };
            var (key, priors) = Keys(request.coinForSync);
            _www!.SendPost(Routes.SyncGameFinish, request, text =>
            {
                if (!VxWWW.TryAccept(text, out var root))
                {
                    GameData.CoinForSync += coin;
                    Remember(key, coin);
                    return;
                }
                if (root.TryGetProperty("user_packet", out var up) && up.ValueKind == JsonValueKind.Object && TryPacket(up, out var packet))
                {
                    userPacket = packet;
                    Apply(packet);
                }
                GameData.ClearDirtyStages();
            }, key, priors);
            return;
        }
        if (Connected && _sdk!.IsInitialized && _sdk.IsLoggedIn)
        {
            ServerLogin(ok =>
            {
                if (ok) SyncUserGameFinish(coin);
                else
                {
                    GameData.CoinForSync += coin;
                    Remember(VxWWW.NewKey(), coin);
                }
            });
        }
    }

    // ---- friends ----

    /// <summary>The player and friends who play, best first on one level; an empty list when offline or on failure.
    /// The player's own row shows the device's best when that is higher: the level's result may still be on its way.</summary>
    public void LevelRanking(int level, Action<List<GameFriend>> callback)
    {
        if (!IsLoggedIn())
        {
            callback(new List<GameFriend>());
            return;
        }
        var me = _sdk!.CurrentAccessToken?.UserId;
        _www!.SendPost(Routes.LevelRanking, new LevelRankingRequest { userID = userPacket.userID, level = level }, text =>
        {
            var list = new List<GameFriend>();
            if (VxWWW.TryAccept(text, out var root, "ranking") && root.GetProperty("ranking").ValueKind == JsonValueKind.Array)
                foreach (var e in root.GetProperty("ranking").EnumerateArray())
                {
                    var f = GameFriend.FromJson(e);
                    if (e.TryGetProperty("levelScore", out var s) && s.TryGetInt32(out var v)) f.levelScore = v;
                    if (me != null && f.id == me) f.levelScore = Math.Max(f.levelScore, GameData.GetStageScore(level));
                    list.Add(f);
                }
            callback(list.OrderByDescending(f => f.levelScore).ToList());
        });
    }

    // ---- reading replies ----

    /// <summary>Reads a user record leniently: members absent or of another type keep their defaults.</summary>
    public static bool TryPacket(JsonElement e, out UserPacket packet)
    {
        packet = new UserPacket();
        if (e.ValueKind != JsonValueKind.Object) return false;
        foreach (var m in e.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "isStageDirty": packet.isStageDirty = v.ValueKind == JsonValueKind.True; break;
                case "userID": packet.userID = Int(v); break;
                case "supportID": packet.supportID = v.ValueKind == JsonValueKind.String ? v.GetString()! : ""; break;
                case "level": packet.level = Int(v); break;
                case "coin": packet.coin = Int(v); break;
                case "chestUsed": packet.chestUsed = Int(v); break;
                case "itemHammer": packet.itemHammer = Int(v); break;
                case "itemCross": packet.itemCross = Int(v); break;
                case "itemRainbow": packet.itemRainbow = Int(v); break;
                case "lastSync": packet.lastSync = v.ValueKind == JsonValueKind.String ? v.GetString()! : ""; break;
                case "isAdmin": packet.isAdmin = v.ValueKind == JsonValueKind.True; break;
            }
        }
        return true;

        static int Int(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
    }

    /// <summary>The stage table of a reply: the table object itself, or its text.</summary>
    private static bool TryStages(JsonElement e, out UserStage table)
    {
        table = null!;
        try
        {
            table = e.ValueKind == JsonValueKind.String ? UserStage.FromJson(e.GetString()!) : UserStage.FromJson(e.GetRawText());
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
