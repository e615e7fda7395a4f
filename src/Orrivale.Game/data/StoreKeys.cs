namespace Orrivale.Game;

/// <summary>Keys of the stored settings. One list, so no two parts of the game use one key for two things.</summary>
public static partial class Define
{
    // the player state
    public const string LEVEL = "LEVEL";
    public const string COIN = "COIN";
    public const string COIN_FOR_SYNC = "COIN_FOR_SYNC";
    public const string CHEST_USED = "CHEST_USED";
    public const string ITEM_HAMMER = "ITEM_HAMMER";
    public const string ITEM_CROSS = "ITEM_CROSS";
    public const string ITEM_RAINBOW = "ITEM_RAINBOW";
    public const string IS_MUSIC_ON = "IsMusicOn";
    public const string IS_SFX_ON = "IsSFXOn";
    public const string IS_GDPR_ACCEPT = "IS_GDPR_ACCEPT";
    public const string LAST_EDIT_LEVEL = "LAST_EDIT_LEVEL";
    /// <summary>Decimal text of 100-ns ticks since 0001-01-01 UTC.</summary>
    public const string CROSS_BONUS_TIME = "CROSS_BONUS_TIME";
    public const string USER_STAGE = "UserStage";
    public const string DIRTY_STAGE = "DirtyStage";
    /// <summary>Never written; removed with the account keys.</summary>
    public const string BONUS_TIME = "BONUS_TIME";

    // kept by other parts of the game
    public const string LAUNCH_COUNT = "LAUNCH_COUNT";
    /// <summary>Ticks of the first start, written once.</summary>
    public const string FIRST_OPEN = "FirstOpen";
    /// <summary>1 once the terms of service were accepted.</summary>
    public const string STIPULATION_ALLOWED = "StipulationAllowed";
    public const string FACEBOOK_ID = "FACEBOOK_ID";
    public const string FIRST_INSTALL = "FirstInstall";
    public const string GAME_CENTER_FAIL = "GameCenterFail";
    public const string REVIEW_COUNT = "ReviewCount";
    public const string REVIEW_ID = "ReviewId";
    public const string FACEBOOK_LIKE = "FACEBOOK_LIKE";
    public const string LAST_INVITABLE_FRIENDS_SYNC_TIME = "LAST_INVITABLE_FRIENDS_SYNC_TIME";
    /// <summary>The game server's base address, kept from the last --server.</summary>
    public const string SERVER_URL = "SERVER_URL";

    // screens
    public const string SCENE_SPLASH = "SceneSplash";
    public const string SCENE_TITLE = "SceneTitle";
    public const string SCENE_MAIN = "SceneMain";
    public const string SCENE_GAME = "SceneGame";
    public const string SCENE_EDITOR = "SceneEditor";
}
