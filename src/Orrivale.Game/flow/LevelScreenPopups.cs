using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// The level's goals at its start: slides in, offers three extra moves for a video, slides out by itself
/// after 3.5 s or at a tap. The back key does nothing here.
/// </summary>
public sealed class PopupMissionGoal : LevelPopup
{
    public const float SlideTime = 0.5f;
    public const float ShowTime = 3.5f;
    public const float OffScreen = -900f;
    public const string ExtraMovePlacement = "ExtraMove";

    private readonly GameScene _scene;
    private TimerHandle? _autoClose;

    public PopupMissionGoal(GameScene scene, IReadOnlyList<MissionData> missions, bool isHard)
        : base(scene.Popups, dim: false)
    {
        _scene = scene;
        // The whole screen takes the tap that closes the popup.
        Catcher = Add(Group, new Button("TapCatcher", null) { Size = Group.Size + new Vector2(40f, 40f), Tint = new Color(0f, 0f, 0f, 0.35f) });
        Catcher.OnClick.AddListener(OnTap);
        Panel.SortOrder = 2;

        var frame = Add(Panel, new Image("Frame", "panel") { Size = new Vector2(620f, 420f), Color = isHard ? FailedRibbon : PanelColor, RaycastTarget = false });
        Label(frame, "Title", isHard ? Context.Say("GOAL_HARD", "Hard level!") : Context.Say("GOAL_TITLE", "Goals"), new Vector2(560f, 70f), new Vector2(0f, 150f), 56f, isHard ? Color.White : Gold, 1);
        HardMarker = Picture(frame, "HardMarker", "button", new Vector2(200f, 56f), new Vector2(0f, 215f), FailedRibbon, 2);
        Label(HardMarker, "Label", Context.Say("MAP_HARD", "HARD"), new Vector2(200f, 50f), new Vector2(0f, 3f), 32f, Color.White);
        HardMarker.Active = isHard;
        Entries = Add(frame, new UiNode("Entries") { Size = new Vector2(560f, 170f), LocalPosition = new Vector2(0f, 20f), SortOrder = 1 });
        int n = missions.Count;
        float step = n > 0 ? MathF.Min(140f, 540f / n) : 0f;
        for (int i = 0; i < n; i++)
        {
            var m = missions[i];
            var e = Add(Entries, new UiNode($"Mission_{m.id}") { Size = new Vector2(130f, 160f), LocalPosition = new Vector2((i - (n - 1) / 2f) * step, 0f) });
            Picture(e, "Slot", "circle", new Vector2(120f, 120f), new Vector2(0f, 20f), new Color(0.55f, 0.6f, 1f, 0.25f));
            Picture(e, "Icon", m.spMission ?? scene.Puzzle.MissionSprite(m.id) ?? "white", new Vector2(96f, 96f), new Vector2(0f, 20f), Color.White, 1);
            if (m.target <= 0) Picture(e, "Tick", Context.SpritePool.spMissionChecker, new Vector2(56f, 56f), new Vector2(0f, -50f), Color.White, 2);
            else Label(e, "Target", string.Format("{0}", m.target), new Vector2(130f, 44f), new Vector2(0f, -52f), 40f, Color.White, 2);
            Targets.Add((m.id, m.target));
        }
        BtnExtraMove = AddButton(frame, "BtnExtraMove", Context.Say("BTN_PLUS_MOVES", "+{0} Moves", Define.EXTRA_MOVES), new Vector2(0f, -150f), new Vector2(300f, 96f), GreenButton, OnClickExtraMove);
        Picture(BtnExtraMove, "Video", "icon_video", new Vector2(48f, 48f), new Vector2(-115f, 4f), Color.White, 1);
        BtnExtraMove.LocalScale = Vector2.Zero;

        Context.Audio.PlayEffect(isHard ? "Popup - Goal Hard" : "Popup - Goal");
        SlideIn();
    }

    public Button Catcher { get; }
    public Image HardMarker { get; }
    public UiNode Entries { get; }
    public Button BtnExtraMove { get; }
    /// <summary>The goals shown: mission id and target.</summary>
    public List<(int id, int target)> Targets { get; } = new();
    public bool extraMoveAdded;
    /// <summary>A slide is running (taps wait for it).</summary>
    public bool m_isMoving;

    public override void OnBackButtonPressed() { }

    private void SlideIn()
    {
        m_isMoving = true;
        Panel.LocalPosition = new Vector2(0f, -OffScreen);
        Context.Tweens.LocalMove(Panel, Vector2.Zero, SlideTime).SetEase(Ease.OutBack).SetTarget(this).OnComplete(() => m_isMoving = false);
        Context.Tweens.Scale(BtnExtraMove, Vector2.One, SlideTime).SetDelay(SlideTime).SetEase(Ease.OutBack).SetTarget(this);
        _autoClose = Context.Scheduler.Delay(Tween.Seconds(ShowTime), SlideOut);
    }

    /// <summary>Slides out, then closes (music back on).</summary>
    public void SlideOut()
    {
        if (isClosed || IsClosing) return;
        _autoClose?.Cancel();
        m_isMoving = true;
        BtnExtraMove.Active = false;
        Context.Tweens.Kill(this);
        Context.Tweens.LocalMove(Panel, new Vector2(0f, OffScreen), SlideTime).SetEase(Ease.InBack).SetTarget(this).OnComplete(() =>
        {
            _scene.PlayMusic(GameScene.GameMusic);
            Context.Audio.PlayEffect(ByeSound);
            Close();
        });
    }

    private void OnTap()
    {
        if (m_isMoving || isClosed) return;
        SlideOut();
    }

    private void OnClickExtraMove()
    {
        if (!BtnExtraMove.Active || m_isMoving) return;
        _autoClose?.Cancel();
        Context.Tweens.Kill(this, complete: true);
        m_isMoving = true;   // no tap-close while the video is up
        _scene.PauseMusic();
        var services = _scene.Services;
        services.Ads.ShowRewardVideo(() =>
        {
            _scene.Puzzle.LevelManager.levelData.moveCount += Define.EXTRA_MOVES;
            BtnExtraMove.Active = false;
            extraMoveAdded = true;
            services.Reports.LogEvent("Reward_ExtraMove");
        }, () =>
        {
            _scene.ResumeMusic();
            m_isMoving = false;
            SlideOut();
        }, ExtraMovePlacement);
    }
}

/// <summary>What a tutorial level brings, with pictures; closed by its button or the back key.</summary>
public sealed class PopupTutorial : LevelPopup
{
    public PopupTutorial(PopupLayer layer, TutorialPanel panel) : base(layer)
    {
        Data = panel;
        Panel.LocalPosition = new Vector2(0f, 70f);
        var frame = Add(Panel, new Image($"Tutorial_{panel.Index}", "panel") { Size = new Vector2(620f, 620f), Color = PanelColor, RaycastTarget = true });
        // a written panel may have its words in the player's language, by its level
        Label(frame, "Title", Context.Say($"TUTORIAL_{panel.Level}_TITLE", panel.Title), new Vector2(580f, 70f), new Vector2(0f, 240f), 50f, Gold, 1);
        var pics = Add(frame, new UiNode("Pictures") { Size = new Vector2(560f, 220f), LocalPosition = new Vector2(0f, 60f), SortOrder = 1 });
        int n = panel.Pictures.Count;
        float step = n > 0 ? MathF.Min(170f, 540f / n) : 0f;
        for (int i = 0; i < n; i++)
        {
            var p = panel.Pictures[i];
            var pos = new Vector2((i - (n - 1) / 2f) * step, 10f);
            Picture(pics, $"Slot{i}", "circle", new Vector2(150f, 150f), pos, new Color(0.55f, 0.6f, 1f, 0.25f));
            Picture(pics, $"Picture{i}", p.Sprite, new Vector2(124f, 124f), pos, Color.White, 1);
            if (p.Caption.Length > 0) Label(pics, $"Caption{i}", p.Caption, new Vector2(step, 36f), pos + new Vector2(0f, -100f), 28f, CaptionColor, 1);
        }
        Words = Label(frame, "Text", Wrap(Context.Say($"TUTORIAL_{panel.Level}_TEXT", panel.Text), 34), new Vector2(560f, 130f), new Vector2(0f, -122f), 30f, Color.White, 1);
        AddButton(frame, "BtnClose", Context.Say("BTN_GOT_IT", "Got it"), new Vector2(0f, -250f), new Vector2(260f, 96f), GreenButton, () => PlayClose());
        // A panel may play its own animation on its animator when it starts.
        frame.AnimationState = TutorialAnim(panel.Index);
        
    }

    public TutorialPanel Data { get; }
    public Text Words { get; }

    public static string TutorialAnim(int index) => $"Tutorial_{index}";

    public override void OnBackButtonPressed() => PlayClose();

    /// <summary>Breaks a sentence into lines of at most about <paramref name="width"/> characters (labels do not
    /// wrap), as the popups break theirs: Japanese, Chinese and Thai, written without spaces, break too.</summary>
    public static string Wrap(string text, int width) => VxPopup.WrapToGlyphs(text, width);
}

/// <summary>The five-moves warning over the whole top layer; it closes itself by its animation.</summary>
public sealed class Popup5Move : LevelPopup
{
    public const float ShowTime = 1.3f;

    public Popup5Move(GameScene scene) : base(scene.Popups, dim: false)
    {
        Group.BlocksRaycasts = false;
        Context.Audio.PlayEffect("Popup - 5Move");
        scene.bannerView.Show(LevelBanner.Style.Warning, Context.Say("FIVE_MOVES_LEFT", "5 moves left"), "", scene.CurrentLayout.BoardCentre, ShowTime);
        Context.Scheduler.Delay(Tween.Seconds(ShowTime + 0.4f), Close);
    }

    public override void OnBackButtonPressed() { }
}

/// <summary>"Bonus time": the music fades, the banner shows, and when it has played the bonus starts; the
/// popup closes 2 s later. The back key does nothing.</summary>
public sealed class PopupBonusTime : LevelPopup
{
    public const float CloseAfter = 2f;

    public PopupBonusTime(GameScene scene, Action startBonus) : base(scene.Popups, dim: false)
    {
        Group.BlocksRaycasts = false;
        Context.Audio.FadeMusic(0.2f);
        Context.Audio.PlayEffect("Popup - LastPang");
        float shown = scene.bonusBannerTime;
        // The ribbon stays a moment after the bonus has begun, long enough to read how to hurry it.
        scene.bannerView.Show(LevelBanner.Style.Ribbon, Context.Say("BONUS_TITLE", "Bonus time!"),
            Context.Say("BONUS_TEXT", "Every move left fires a line") + "\n" + Context.Say("BONUS_HOLD", GameScene.BonusHoldText),
            scene.CurrentLayout.BoardCentre, shown + GameScene.BonusRibbonStay);
        Context.Scheduler.Delay(Tween.Seconds(shown), () =>
        {
            startBonus();
            Context.Scheduler.Delay(CloseAfter, Close);
        });
    }

    public override void OnBackButtonPressed() { }
}
