using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>What a cleared level came to.</summary>
public sealed record StageClearOutcome(int Level, int Score, int Stars, int NewStars, int Coins, bool LevelRaised, bool Stored);

/// <summary>The level screen's popups, level events, rewards, buttons and ways out.</summary>
public sealed partial class GameScene
{
    public const string GameMusic = "Bgm2";

    private LevelServices? _services;
    private PopupLayer? _popups;
    private TutorialPanels? _tutorials;
    private bool _musicPaused;

    /// <summary>The player state, account, adverts and reports this screen works with.</summary>
    public LevelServices Services
    {
        get => _services ??= new LevelServices(Context.GameData, Context.Log) { Account = new FBManagerAccount(Puzzle.FBManager) };
        set => _services = value;
    }

    /// <summary>The open popups of this screen.</summary>
    public PopupLayer Popups
    {
        get => _popups ??= new PopupLayer(Context, Context.Popups, uiPopup);
        set => _popups = value;
    }

    public TutorialPanels Tutorials => _tutorials ??= new TutorialPanels(Context.TextResources, Context.Catalog, Context.Log);

    /// <summary>Plays a level (the next one, or this one again): the host fades the level screen in again.
    /// Without a host the level restarts here.</summary>
    public Action<int>? OnOpenLevel;
    /// <summary>Back to the level map.</summary>
    public Action? OnBackToMap;
    /// <summary>Opens the in-game settings popup (the settings button and the back key with no popup open).</summary>
    public Func<PopupLayer, LevelPopup?>? OpenSettings;

    /// <summary>The special the free-special button grants in this level.</summary>
    public BlockType freeItemType;
    public Button? btnFreeItem;
    public Image? imgFreeItem;
    public Image? imgFreeItemEffect;
    public Button? btnSetting;
    public Button? btnGameCenter;
    /// <summary>The last clear, when the level was won here.</summary>
    public StageClearOutcome? LastClear { get; private set; }

    public bool LevelExists(int level) => HasNextLevel?.Invoke(level) == true;

    // ---- music ----

    public void PlayMusic(string name)
    {
        Context.Audio.PlayMusic(name);
    }

    /// <summary>Holds the music for a video; <see cref="ResumeMusic"/> goes on from where it was, so the
    /// track does not start over after every advert.</summary>
    public void PauseMusic()
    {
        if (_musicPaused) return;
        _musicPaused = true;
        Context.Audio.PauseMusic();
    }

    public void ResumeMusic()
    {
        if (!_musicPaused) return;
        _musicPaused = false;
        Context.Audio.ResumeMusic();
    }

    // ---- the buttons ----

    /// <summary>The free special, settings and leaderboard: built once with the screen.</summary>
    private void BuildButtons()
    {
        // one stack for the game: the boosters' popups and the level's, so the back key takes them in order
        Puzzle.Popups = Context.Popups;
        btnFreeItem = Add(uiBottom, new Button("BtnFreeItem", "circle") { Size = new Vector2(88f, 88f), Tint = new Color(0.2f, 0.55f, 0.3f, 1f), SortOrder = 5 });
        imgFreeItemEffect = Picture(btnFreeItem, "Glow", "circle", new Vector2(130f, 130f), Vector2.Zero, new Color(1f, 0.9f, 0.4f, 1f), -1);
        imgFreeItem = Picture(btnFreeItem, "Icon", "icon_line", new Vector2(64f, 64f), Vector2.Zero, Color.White, 1);
        Picture(btnFreeItem, "Video", "icon_video", new Vector2(36f, 36f), new Vector2(30f, -30f), Color.White, 2);
        ButtonClickSound.Attach(btnFreeItem, Context.Audio);
        btnFreeItem.OnClick.AddListener(OnClickItemFree);
        // The glow breathes: to 0.4 and back over 0.8 s, for as long as the screen lives.
        Context.Tweens.Fade(imgFreeItemEffect, 0.4f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);

        btnSetting = Add(uiTop, new Button("BtnSetting", "circle") { Size = new Vector2(72f, 72f), Tint = BlueButton, SortOrder = 5 });
        Picture(btnSetting, "Icon", "icon_settings", new Vector2(48f, 48f), Vector2.Zero, Color.White, 1);
        ButtonClickSound.Attach(btnSetting, Context.Audio);
        btnSetting.OnClick.AddListener(OnClickSetting);
        btnGameCenter = Add(uiTop, new Button("BtnGameCenter", "circle") { Size = new Vector2(72f, 72f), Tint = BlueButton, SortOrder = 5 });
        Picture(btnGameCenter, "Icon", "icon_leaderboard", new Vector2(48f, 48f), Vector2.Zero, Color.White, 1);
        ButtonClickSound.Attach(btnGameCenter, Context.Audio);
        btnGameCenter.OnClick.AddListener(OnClickGameCenter);
    }

    /// <summary>Places the buttons for the arrangement of the cards: the free special in the score card's
    /// top right corner, settings and leaderboard beside the level number.</summary>
    private void ArrangeButtons(HudArrangement arrangement)
    {
        if (btnFreeItem == null) return;
        var size = uiBottom.Size;
        btnFreeItem.LocalPosition = new Vector2(size.X / 2f - 56f, size.Y / 2f - 50f);
        bool sides = arrangement == HudArrangement.Sides;
        var top = uiTop.Size;
        float y = sides ? top.Y / 2f - 42f : 98f;
        float x = sides ? top.X / 2f - 52f : 300f;
        // both on the right of the level number: the window's corner keeps its way back to the map
        btnGameCenter!.LocalPosition = new Vector2(x, y);
        btnSetting!.LocalPosition = new Vector2(x - 84f, y);
        // a button shows only when there is something behind it
        btnSetting.Active = OpenSettings != null;
        btnGameCenter.Active = Services.Reports.HasLeaderboard;
        if (!btnGameCenter.Active) btnSetting.LocalPosition = btnGameCenter.LocalPosition;
    }

    /// <summary>The free special: after a rewarded video a piece turns into the drawn special and the button goes.</summary>
    public void OnClickItemFree()
    {
        if (btnFreeItem is not { Active: true } || Puzzle.m_isDraging || Puzzle.m_isUsingItem || Puzzle.m_isLastPang || IsClear != null) return;
        PauseMusic();
        Services.Ads.ShowRewardVideo(() =>
        {
            if (Puzzle.MakeAsItemBlock(freeItemType) == null) return;
            btnFreeItem.Active = false;
            Services.Reports.LogEvent("Reward_FreeItem");
        }, () =>
        {
            ResumeMusic();
            if (btnFreeItem.Active) Notice(Context.Say("NO_VIDEO", NoVideoText));
        }, "Game_FreeItem");
    }

    public const string NoVideoText = "No video right now. Try again later.";

    /// <summary>A line over the board for a moment.</summary>
    public void Notice(string text)
    {
        txtNotice.Value = text;
        txtNotice.Active = true;
        txtNotice.Alpha = 1f;
        var board = MapCanvasRect(Puzzle.CurrentMapIndex);
        txtNotice.LocalPosition = board is { } r ? new Vector2(r.Center.X, r.YMin + 40f) : CurrentLayout.BoardCentre;
        Context.Tweens.Kill(txtNotice);
        Context.Tweens.FadeText(txtNotice, 0f, 0.6f).SetDelay(2f).OnComplete(() => txtNotice.Active = false);
    }

    /// <summary>Settings, except while a booster is in use or the bonus runs.</summary>
    public void OnClickSetting()
    {
        if (Puzzle.m_isUsingItem || Puzzle.m_isLastPang || Popups.Count > 0) return;
        OpenSettings?.Invoke(Popups);
    }

    public void OnClickGameCenter() => Services.Reports.ShowLeaderboard();

    /// <summary>The back key: the top popup's, or the settings when none is open; never during the bonus.</summary>
    public void BackKey()
    {
        if (Puzzle.m_isLastPang) return;
        if (Popups.BackButtonPressed()) return;
        if (Puzzle.m_isUsingItem || IsClear != null) return;
        OpenSettings?.Invoke(Popups);
    }

    /// <summary>Closes every popup at once, and those their closing opens (the goals open the tutorial).</summary>
    public void DismissPopups()
    {
        for (int i = 0; i < 8 && Popups.Count > 0; i++) Popups.CloseAll();
    }

    // ---- level start ----

    /// <summary>A level starts: the free special is drawn and shown, the stocks, hard frames and the goals.</summary>
    private void OnLevelOpened()
    {
        Context.GameData.currentScene = SceneName.Game;
        LastClear = null;
        Popups.CloseAll();
        RefreshItemCount();
        freeItemType = StageRewards.DrawFreeSpecial(Context.Random);
        if (btnFreeItem != null)
        {
            btnFreeItem.Active = true;
            imgFreeItem!.Sprite = StageRewards.FreeSpecialSprite(freeItemType);
        }
        bool hard = Puzzle.LevelManager.levelData.isHard;
        SetHardFrames(hard);
        if (Puzzle.IsEditMode) return;
        PlayMusic(GameMusic);
        var goal = new PopupMissionGoal(this, Puzzle.LevelManager.GetAllUniqueMissions(), hard);
        goal.onClose = () => OnMissionGoalClosed(goal);
    }

    /// <summary>A hard level's goal, moves and star-bar frames.</summary>
    public void SetHardFrames(bool hard)
    {
        imgGoalFrame.Sprite = "panel";
        imgGoalFrame.Color = hard ? HardGoalsColor : GoalsColor;
        imgMovesFrame.Color = hard ? HardMovesColor : MovesColor;
        imgStarBarFrame.Color = hard ? HardBarTrack : BarTrack;
        imgGoalFrame.AnimationState = imgMovesFrame.AnimationState = imgStarBarFrame.AnimationState = hard ? "Hard" : null;
    }

    private static readonly Color HardGoalsColor = new(0.32f, 0.06f, 0.12f, 0.92f);
    private static readonly Color HardMovesColor = new(0.86f, 0.22f, 0.3f, 1f);
    private static readonly Color HardBarTrack = new(0.25f, 0.05f, 0.1f, 1f);

    /// <summary>After the goals: the level's tutorial, and the extra moves fly to the counter.</summary>
    private void OnMissionGoalClosed(PopupMissionGoal goal)
    {
        if (IsClear != null) return;
        if (Tutorials.For(Puzzle.LevelManager.currentLevel) is { } panel) new PopupTutorial(Popups, panel);
        if (!goal.extraMoveAdded) return;
        var fly = Add(uiEffects, new Text("AddedMoves", $"+{Define.EXTRA_MOVES}") { Size = new Vector2(200f, 100f), FontSize = 80f, Color = Gold });
        var target = uiEffects.InverseTransformPoint(txtMoveCount.TransformPoint(Vector2.Zero));
        Context.Tweens.LocalMove(fly, target, 1f).SetEase(Ease.InBack);
        Context.Tweens.Scale(fly, Vector2.Zero, 1f).SetEase(Ease.InBack).OnComplete(() =>
        {
            fly.Destroy();
            RefreshMoveCount(true);
        });
    }

    // ---- level end ----

    /// <summary>
    /// A cleared level: the level reached rises on a first clear, the new stars pay their coins, a better
    /// result is stored, the account hears of the finish, and the play log goes out. Nothing is stored in
    /// the editor.
    /// </summary>
    public StageClearOutcome? HandleStageClear(int moved, int remainMove)
    {
        var s = Services;
        var data = s.Data;
        int level = Puzzle.LevelManager.currentLevel;
        int score = data.score;
        int stars = GetStarCount();
        if (data.isEditMode || Puzzle.IsEditMode) return null;

        bool raised = false;
        int next = Math.Min(level + 1, Define.LEVEL_MAX);
        if (data.Level < level + 1 && next > data.Level)
        {
            data.Level = next;
            raised = true;
            s.Reports.ReportLevel(next);
            s.Reports.SetUserProperty("Level", next.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (level == 20) s.Reports.Attribution("af_level_achieved", "af_level", "20");
        }
        int bestStars = data.GetStageStar(level), bestScore = data.GetStageScore(level);
        int coins = StageRewards.CoinsForNewStars(bestStars, stars);
        int newStars = Math.Max(0, stars - bestStars);

        var popup = new PopupComplete(this);
        popup.SetValues(level, score, stars, newStars, coins);

        bool stored = stars > bestStars || score > bestScore;
        if (stored) data.SetStage(level, score, stars, true);
        s.Account.SyncUserGameFinish(coins);
        SendResult(level, score, moved, remainMove, true);
        var outcome = new StageClearOutcome(level, score, stars, newStars, coins, raised, stored);
        LastClear = outcome;
        return outcome;
    }

    /// <summary>The play log of one game (not from the editor).</summary>
    public void SendResult(int level, int score, int moved, int moveRemain, bool isClear)
    {
        var s = Services;
        if (s.Data.isEditMode || Puzzle.IsEditMode) return;
        s.PlayLog.Send(new PlayLogEntry(s.BundleId, s.AppVersion, PlayLogEntry.NormaliseDeviceId(s.DeviceId), level, score, moved, moveRemain, isClear));
    }

    /// <summary>Out of moves: the continue offer.</summary>
    public void HandleStageFailed()
    {
        if (Services.Data.isEditMode || Puzzle.IsEditMode) return;
        new PopupContinue(this);
    }

    public PopupFailed OpenFailed() => new(this);

    /// <summary>The continue was bought: play on.</summary>
    public void Continued()
    {
        IsClear = null;
        Puzzle.SetContinue();
        RefreshMoveCount(true);
    }

    /// <summary>Another level (or this one again) through the host.</summary>
    public void OpenLevel(int level)
    {
        Puzzle.LevelManager.currentLevel = level;
        if (OnOpenLevel != null) OnOpenLevel(level);
        else OnRetry?.Invoke();
    }

    /// <summary>Leaves the level for the map: the board's tweens stop, the music stops, the host fades.</summary>
    public void BackToLevel()
    {
        Context.Audio.StopMusic();
        OnBackToMap?.Invoke();
    }
}

/// <summary>The account through the board's FBManager (coins on the device until a server takes them).</summary>
public sealed class FBManagerAccount : IAccountSync
{
    private readonly FBManager _fb;
    public FBManagerAccount(FBManager fb) => _fb = fb;

    public void SyncUser(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback) =>
        _fb.SyncUser(coin, hammer, cross, rainbow, isForce, callback);

    public void SyncUserGameFinish(int coin) => _fb.SyncUserGameFinish(coin);
}
