using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>One star of the star bar: lit once the score reaches its threshold.</summary>
public sealed class ScoreStar
{
    public ScoreStar(UiNode node, Image imgOn, Image imgOff)
    {
        Node = node;
        this.imgOn = imgOn;
        this.imgOff = imgOff;
        SetOn(false);
    }

    public UiNode Node { get; }
    public Image imgOn;
    public Image imgOff;
    public bool isStarOn;

    public void SetOn(bool on)
    {
        isStarOn = on;
        imgOn.Active = on;
        imgOff.Active = !on;
    }
}

/// <summary>
/// The level screen: level number, moves left, the mission panel's place, score and star bar, and the
/// level-end state. It reacts to the board's events; its own popups come later, so for now the bonus,
/// the five-moves warning and the level end are shown as plain banners and a panel.
/// </summary>
public sealed class GameScene
{
    /// <summary>Colour of the move counter when exactly five moves are left.</summary>
    public static readonly Color MoveCountWarningColor = new(1f, 0.6901961f, 0.36078432f, 1f);

    public const float StarBarWidth = 500f;
    public const float StarBarHeight = 26f;

    private readonly Color _moveCountColor = Color.White;
    private bool _enabled;
    private bool _isZooming;

    public GameScene(PuzzleManager puzzle, Canvas canvas)
    {
        Puzzle = puzzle;
        this.canvas = canvas;
        Context = puzzle.Context;

        uiParent = Add(canvas, new UiNode("UiParent") { Size = canvas.Size });
        uiTop = Add(uiParent, new UiNode("UiTop") { Size = new Vector2(720f, 200f), LocalPosition = new Vector2(0f, 540f) });
        uiPopup = Add(canvas, new UiNode("UiPopup") { Size = canvas.Size, SortOrder = 100 });

        txtLevel = Add(uiTop, new Text("TxtLevel", "") { Size = new Vector2(300f, 40f), LocalPosition = new Vector2(0f, 80f), FontSize = 28f });

        imgMovesFrame = Add(uiTop, new Image("ImgMovesFrame", "panel")
        {
            Size = new Vector2(150f, 150f), LocalPosition = new Vector2(-270f, -10f), RaycastTarget = false,
            Color = new Color(0.25f, 0.28f, 0.5f, 0.9f),
        });
        Add(imgMovesFrame, new Text("TxtMovesLabel", "Moves") { Size = new Vector2(140f, 30f), LocalPosition = new Vector2(0f, 45f), FontSize = 24f });
        txtMoveCount = Add(imgMovesFrame, new Text("TxtMoveCount", "0") { Size = new Vector2(140f, 80f), LocalPosition = new Vector2(0f, -12f), FontSize = 64f });

        imgGoalFrame = Add(uiTop, new Image("ImgGoalFrame", "panel")
        {
            Size = new Vector2(400f, 150f), LocalPosition = new Vector2(90f, -10f), RaycastTarget = false,
            Color = new Color(0.25f, 0.28f, 0.5f, 0.9f),
        });
        missionItemParent = Add(imgGoalFrame, new UiNode("MissionItemParent") { Size = imgGoalFrame.Size });
        missionBoard = new MissionPanel(Context, missionItemParent) { txtLevel = txtLevel };

        var bottom = Add(uiParent, new UiNode("UiBottom") { Size = new Vector2(720f, 160f), LocalPosition = new Vector2(0f, -530f) });
        txtScore = Add(bottom, new Text("TxtScore", "0") { Size = new Vector2(400f, 50f), LocalPosition = new Vector2(0f, 45f), FontSize = 40f });
        imgStarBarFrame = Add(bottom, new Image("ImgStarBarFrame", "panel")
        {
            Size = new Vector2(StarBarWidth + 24f, StarBarHeight + 22f), LocalPosition = new Vector2(0f, -10f), RaycastTarget = false,
            Color = new Color(0.2f, 0.2f, 0.4f, 1f),
        });
        imgStarBar = Add(imgStarBarFrame, new Image("ImgStarBar", "white")
        {
            Size = new Vector2(StarBarWidth, StarBarHeight), FillMethod = FillMethod.Horizontal, FillAmount = 0f,
            Color = new Color(1f, 0.8f, 0.3f, 1f), RaycastTarget = false, SortOrder = 1,
        });
        scoreShine = Add(imgStarBarFrame, new Image("ScoreShine", "white")
        {
            Size = new Vector2(StarBarWidth, StarBarHeight), RaycastTarget = false, SortOrder = 2,
            Color = new Color(1f, 1f, 0.9f, 0f),
        });
        for (int i = 0; i < 3; i++)
        {
            var node = Add(imgStarBar, new UiNode($"Star{i}") { Size = new Vector2(56f, 56f), SortOrder = 3 });
            var off = Add(node, new Image("Off", "star_empty") { Size = node.Size, RaycastTarget = false });
            var on = Add(node, new Image("On", "star_full") { Size = node.Size, RaycastTarget = false });
            stars[i] = new ScoreStar(node, on, off);
        }

        banner = Add(uiPopup, new Text("Banner", "") { Size = new Vector2(700f, 120f), FontSize = 64f, Color = new Color(1f, 0.84f, 0.37f, 1f) });
        banner.Active = false;

        resultPanel = Add(uiPopup, new Image("ResultPanel", "panel")
        {
            Size = new Vector2(560f, 380f), Color = new Color(0.18f, 0.2f, 0.42f, 0.96f), RaycastTarget = true,
        });
        txtResult = Add(resultPanel, new Text("TxtResult", "") { Size = new Vector2(520f, 90f), LocalPosition = new Vector2(0f, 110f), FontSize = 64f });
        txtResultDetail = Add(resultPanel, new Text("TxtResultDetail", "") { Size = new Vector2(520f, 60f), LocalPosition = new Vector2(0f, 20f), FontSize = 34f });
        btnRetry = AddButton(resultPanel, "BtnRetry", "Retry", new Vector2(-130f, -110f));
        btnContinue = AddButton(resultPanel, "BtnContinue", "+5 Moves", new Vector2(130f, -110f));
        btnRetry.OnClick.AddListener(() => OnRetry?.Invoke());
        btnContinue.OnClick.AddListener(Continue);
        resultPanel.Active = false;
    }

    public PuzzleManager Puzzle { get; }
    public GameContext Context { get; }
    public Canvas canvas;

    public UiNode uiParent;
    public UiNode uiTop;
    /// <summary>Popup layer, also handed to the board.</summary>
    public UiNode uiPopup;
    public Text txtLevel;
    public Text txtMoveCount;
    public Image imgMovesFrame;
    public Image imgGoalFrame;
    /// <summary>Where the mission panel sits.</summary>
    public UiNode missionItemParent;
    /// <summary>The mission panel: one entry per mission of the level.</summary>
    public MissionPanel missionBoard;
    public Image imgStarBarFrame;
    public Image imgStarBar;
    public Image scoreShine;
    public Text txtScore;
    public ScoreStar[] stars = new ScoreStar[3];
    public int maxScore;
    public float[] scorePercentages = new float[3];

    /// <summary>Plain stand-in for the bonus-time and five-moves popups.</summary>
    public Text banner;
    /// <summary>Plain stand-in for the level-end popups.</summary>
    public Image resultPanel;
    public Text txtResult;
    public Text txtResultDetail;
    public Button btnRetry;
    public Button btnContinue;

    /// <summary>Seconds the bonus banner shows before the bonus starts.</summary>
    public float bonusBannerTime = 1.2f;

    /// <summary>The player asked to play the level again.</summary>
    public event Action? OnRetry;

    /// <summary>How the level ended: null while it is being played.</summary>
    public bool? IsClear { get; private set; }

    // ---- life cycle ----

    /// <summary>Joins the board's events and hands it this screen and the popup layer.</summary>
    public void Enable()
    {
        if (_enabled) return;
        _enabled = true;
        Puzzle.gameScene = this;
        Puzzle.uiPopup = uiPopup;
        Puzzle.ShufflePopupParent = uiPopup;
        Puzzle.OnBoardReset += ResetStarBar;
        Puzzle.OnGameStarting += OnGameStarting;
        Puzzle.OnGameStarted += OnGameStarted;
        Puzzle.OnLastPangBegin += OnLastPangBegin;
        Puzzle.OnStageClear += OnStageClear;
        Puzzle.OnStageFailed += OnStageFailed;
        Puzzle.OnScoreChanged += SetStarBar;
        missionBoard.Attach(Puzzle);
    }

    public void Disable()
    {
        if (!_enabled) return;
        _enabled = false;
        if (Puzzle.gameScene == this) Puzzle.gameScene = null;
        if (Puzzle.uiPopup == uiPopup) Puzzle.uiPopup = null;
        if (Puzzle.ShufflePopupParent == uiPopup) Puzzle.ShufflePopupParent = null;
        Puzzle.OnBoardReset -= ResetStarBar;
        Puzzle.OnGameStarting -= OnGameStarting;
        Puzzle.OnGameStarted -= OnGameStarted;
        Puzzle.OnLastPangBegin -= OnLastPangBegin;
        Puzzle.OnStageClear -= OnStageClear;
        Puzzle.OnStageFailed -= OnStageFailed;
        Puzzle.OnScoreChanged -= SetStarBar;
        missionBoard.Detach();
    }

    /// <summary>The window changed size: the screen follows the canvas.</summary>
    public void Layout()
    {
        uiParent.SetSize(canvas.Size);
        uiPopup.SetSize(canvas.Size);
        // The top and bottom bars keep to the edges of a tall window.
        uiTop.LocalPosition = new Vector2(0f, canvas.Size.Y / 2f - 100f);
        uiParent.Find("UiBottom")!.LocalPosition = new Vector2(0f, -canvas.Size.Y / 2f + 110f);
    }

    private void OnGameStarting()
    {
        Puzzle.ResetTurnState();
        IsClear = null;
        resultPanel.Active = false;
        banner.Active = false;
        SetLevelText(Puzzle.LevelManager.currentLevel);
        RefreshMoveCount(false);
    }

    private void OnGameStarted()
    {
        ResetStarBar();
        InitStarBar(Puzzle.LevelManager.levelData.scores);
    }

    public void SetLevelText(int level) => txtLevel.Value = $"Lv. {level}";

    // ---- move counter ----

    /// <summary>Shows the moves left; orange at exactly five; with animate the counter punches.</summary>
    public void RefreshMoveCount(bool animate)
    {
        var level = Puzzle.LevelManager;
        int left = level.levelData.moveCount - level.userMovedCount;
        txtMoveCount.Value = string.Format("{0}", left);
        txtMoveCount.Color = left == 5 ? MoveCountWarningColor : _moveCountColor;
        if (animate)
        {
            Context.Tweens.Kill(txtMoveCount, complete: true);
            txtMoveCount.LocalScale = Vector2.One;
            Context.Tweens.PunchScale(txtMoveCount, new Vector2(0.3f, 0.3f), 0.3f);
        }
    }

    // ---- star bar ----

    /// <summary>Places the stars along the bar; only a level with exactly three thresholds has stars.</summary>
    public void InitStarBar(IReadOnlyList<int>? scores)
    {
        // A level without stars must not keep the bar of the level before it.
        maxScore = 0;
        Array.Clear(scorePercentages);
        if (scores == null || scores.Count != 3) return;
        maxScore = (int)(scores[2] * 1.5f);
        for (int i = 0; i < 3; i++)
        {
            scorePercentages[i] = maxScore > 0 ? (float)scores[i] / maxScore : 0f;
            var star = stars[i].Node;
            switch (imgStarBar.FillMethod)
            {
                case FillMethod.Radial360:
                    star.LocalRotation = -360f * scorePercentages[i];
                    break;
                case FillMethod.Radial180:
                    star.LocalRotation = 130f * scorePercentages[i] - 15f;
                    break;
                default:
                    var w = imgStarBar.Size.X;
                    star.LocalPosition = new Vector2(w * scorePercentages[i] - w / 2f, 0f);
                    break;
            }
        }
    }

    /// <summary>Fills the bar to the score; each star whose threshold is reached lights once, with a flash.</summary>
    public void SetStarBar(int score)
    {
        txtScore.Value = string.Format("{0}", score);
        if (maxScore <= 0) return;
        float fraction = (float)score / maxScore;
        imgStarBar.FillAmount = fraction;
        for (int i = 0; i < 3; i++)
        {
            if (stars[i].isStarOn || fraction < scorePercentages[i]) continue;
            stars[i].SetOn(true);
            Context.Tweens.Kill(scoreShine);
            var seq = Context.Tweens.Sequence();
            seq.Append(Context.Tweens.Fade(scoreShine, 0.8f, 0.2f));
            seq.Append(Context.Tweens.Fade(scoreShine, 0f, 0.2f));
            seq.SetTarget(scoreShine);
        }
    }

    /// <summary>Empty bar, stars off, score 0.</summary>
    public void ResetStarBar()
    {
        imgStarBar.FillAmount = 0f;
        foreach (var s in stars) s.SetOn(false);
        txtScore.Value = "0";
    }

    /// <summary>Stars on: the level's star result.</summary>
    public int GetStarCount()
    {
        int n = 0;
        foreach (var s in stars)
            if (s.isStarOn) n++;
        return n;
    }

    // ---- camera ----

    /// <summary>Moves the camera to the next map's target over 0.5 s.</summary>
    public void MoveCameraNextMap(Vector3 position)
    {
        var offset = Puzzle.cameraPos;
        Context.Tweens.CameraMove(Puzzle.m_mainCamera, new Vector2(position.X + offset.X, position.Y + offset.Y), 0.5f);
    }

    /// <summary>Zooms onto a position over 0.3 s (nothing while a zoom runs).</summary>
    public void MapZoom(Vector3 position, float size, Action? done)
    {
        if (_isZooming) return;
        _isZooming = true;
        var cam = Puzzle.m_mainCamera;
        var offset = Puzzle.cameraPos;
        Context.Tweens.CameraSize(cam, size, 0.3f);
        Context.Tweens.CameraMove(cam, new Vector2(position.X + offset.X, position.Y + offset.Y), 0.3f)
            .OnComplete(() =>
            {
                _isZooming = false;
                done?.Invoke();
            });
    }

    public void MapZoomImmediate(Vector3 position, float size, Action? done)
    {
        var cam = Puzzle.m_mainCamera;
        var offset = Puzzle.cameraPos;
        cam.Position = new Vector2(position.X + offset.X, position.Y + offset.Y);
        cam.Size = size;
        done?.Invoke();
    }

    // ---- banners standing in for popups ----

    /// <summary>The bonus-time banner; the bonus starts when it has shown. Returns whether it opened.</summary>
    public bool ShowBonusTime(Action onClose)
    {
        ShowBanner("Bonus time!", bonusBannerTime + 2f);
        Context.Scheduler.Delay(Tween.Seconds(bonusBannerTime), onClose);
        return true;
    }

    /// <summary>The five-moves warning.</summary>
    public void ShowMove5Popup() => ShowBanner("5 moves left", 1.5f);

    private void ShowBanner(string text, float seconds)
    {
        banner.Value = text;
        banner.Active = true;
        banner.LocalScale = Vector2.One;
        Context.Tweens.Kill(banner, complete: false);
        Context.Tweens.PunchScale(banner, new Vector2(0.2f, 0.2f), 0.4f);
        Context.Tweens.DelayedCall(seconds, () => banner.Active = false).SetTarget(banner);
    }

    // ---- level events ----

    public void OnLastPangBegin() { }

    public void OnStageClear(int moved, int remainMove)
    {
        IsClear = true;
        banner.Active = false;
        int starCount = GetStarCount();
        txtResult.Value = "Level clear";
        txtResultDetail.Value = $"Score {Puzzle.GameData.score}   Stars {starCount}";
        btnContinue.Active = false;
        resultPanel.Active = true;
    }

    public void OnStageFailed()
    {
        IsClear = false;
        banner.Active = false;
        txtResult.Value = "Level failed";
        txtResultDetail.Value = $"Score {Puzzle.GameData.score}";
        btnContinue.Active = true;
        resultPanel.Active = true;
    }

    /// <summary>Five more moves and play on (until the continue popup and coins exist, it is free).</summary>
    private void Continue()
    {
        if (IsClear != false) return;
        IsClear = null;
        resultPanel.Active = false;
        Puzzle.LevelManager.levelData.moveCount += 5;
        Puzzle.SetContinue();
    }

    // ---- building ----

    private static T Add<T>(SceneNode parent, T node) where T : SceneNode
    {
        parent.AddChild(node);
        return node;
    }

    private static Button AddButton(SceneNode parent, string name, string label, Vector2 pos)
    {
        var b = Add(parent, new Button(name, "button") { Size = new Vector2(220f, 90f), LocalPosition = pos });
        Add(b, new Text("Label", label) { Size = b.Size, FontSize = 34f });
        return b;
    }
}
