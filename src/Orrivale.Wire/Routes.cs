namespace Orrivale.Wire;

/// <summary>Paths appended to the server's base address.</summary>
public static class Routes
{
    public const string Login = "/user/Login";
    public const string SyncUser = "/user/SyncUser";
    public const string SyncStage = "/user/SyncStage";
    public const string SyncGameFinish = "/user/SyncGameFinish";
    public const string LevelRanking = "/user/LevelRanking";
    public const string PlayLog = "/analytics/play_log";
    public const string AnalyticsEvents = "/analytics/events";

    public const string EditorLoadLevel = "/Editor/load_level";
    public const string EditorLoadAllLevels = "/Editor/load_all_levels";
    public const string EditorLoadAllStageInfo = "/Editor/load_all_stage_info";
    /// <summary>Followed by the name of an imported stage table.</summary>
    public const string EditorLoadLegacyPrefix = "/Editor/load_level_";
    public const string EditorSaveStage = "/Editor/save_stage";
    public const string EditorShuffleStages = "/Editor/shuffle_stages";

    public const string SocialRegister = "/social/register";
    public const string SocialLogin = "/social/login";
    public const string SocialLogout = "/social/logout";
    public const string SocialMe = "/social/me";
    public const string SocialFriends = "/social/me/friends";
    public const string SocialFriendRequests = "/social/me/friend_requests";
    public const string SocialInvitableFriends = "/social/me/invitable_friends";
    public const string SocialAppRequests = "/social/me/apprequests";
    /// <summary>Followed by the account id and ".png".</summary>
    public const string SocialPicturePrefix = "/social/picture/";

    public const string Health = "/health";

    /// <summary>The single form field of every envelope request.</summary>
    public const string ParamsField = "params";
    public const string IdempotencyHeader = "Idempotency-Key";
    /// <summary>KEY=COINS pairs of earlier keyed requests that got no answer and whose coin gains a request carries again.</summary>
    public const string PriorKeysHeader = "Prior-Idempotency-Keys";
}
