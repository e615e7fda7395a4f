using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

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
/// The level screen: level number, moves left, the mission panel, score and star bar around the board,
/// floating score labels, the bonus and five-moves banners and the level-end panel. It reacts to the
/// board's events, lays itself out for the window (<see cref="LevelLayout"/>) and places the camera so the
/// board sits in the space the HUD leaves.
/// </summary>
public sealed partial class GameScene
{
    /// <summary>Colour of the move counter when exactly five moves are left.</summary>
    public static readonly Color MoveCountWarningColor = new(1f, 0.6901961f, 0.36078432f, 1f);

    public const float StarBarWidth = 500f;
    public const float StarBarHeight = 26f;
    /// <summary>The goals frame (the mission panel's room) in the top card.</summary>
    public static readonly Vector2 GoalFrameSize = new(510f, 180f);
    /// <summary>Space the board's outline takes around its cells, in world units.</summary>
    public const float BoardOutline = 0.08f;

    private readonly Color _moveCountColor = Color.White;
    private readonly float _setCameraSize;
    private readonly Image _topBg;
    private readonly Image _levelPill;
    private readonly Text _movesCaption;
    private readonly Image _bottomBg;
    private readonly Image _starBarGloss;
    private bool _enabled;
    private bool _isZooming;
    private int _shownScore;

    public GameScene(PuzzleManager puzzle, Canvas canvas)
    {
        Puzzle = puzzle;
        this.canvas = canvas;
        Context = puzzle.Context;
        _setCameraSize = puzzle.cameraSize;

        uiParent = Add(canvas, new UiNode("UiParent") { Size = canvas.Size });
        uiEffects = Add(canvas, new UiNode("UiEffects") { Size = canvas.Size, SortOrder = 50 });
        uiPopup = Add(canvas, new UiNode("UiPopup") { Size = canvas.Size, SortOrder = 100 });
        // the advert banner's room along the bottom edge: nothing of the level is laid out there
        adsPivot = Add(canvas, new UiNode("AdsPivot") { Size = new Vector2(canvas.Size.X, 0f) });

        // ---- top card: level, moves, goals ----
        uiTop = Add(uiParent, new UiNode("UiTop") { Size = LevelLayout.StackedTop });
        _topBg = Picture(uiTop, "TopBg", "panel", uiTop.Size, Vector2.Zero, BarColor, -1);

        _levelPill = Picture(uiTop, "LevelPill", "button", new Vector2(200f, 58f), Vector2.Zero, LevelPillColor);
        txtLevel = Label(_levelPill, "TxtLevel", "", new Vector2(200f, 50f), new Vector2(0f, 3f), 30f, LevelTextColor);

        imgMovesFrame = Picture(uiTop, "ImgMovesFrame", "panel", new Vector2(170f, 180f), Vector2.Zero, MovesColor);
        _movesCaption = Label(imgMovesFrame, "TxtMovesLabel", Context.Say("MOVES", "Moves"), new Vector2(160f, 34f), Vector2.Zero, 26f, CaptionColor);
        txtMoveCount = Label(imgMovesFrame, "TxtMoveCount", "0", new Vector2(160f, 90f), Vector2.Zero, 76f, _moveCountColor);

        imgGoalFrame = Picture(uiTop, "ImgGoalFrame", "panel", GoalFrameSize, Vector2.Zero, GoalsColor);
        missionItemParent = Add(imgGoalFrame, new UiNode("MissionItemParent") { Size = GoalFrameSize - new Vector2(24f, 24f) });
        missionBoard = new MissionPanel(Context, missionItemParent) { txtLevel = txtLevel };
        // which map of a level of several is in play, on the goals frame's top edge
        imgMapIndicator = Picture(imgGoalFrame, "ImgMapIndicator", "button", new Vector2(150f, 44f),
            new Vector2(GoalFrameSize.X / 2f - 90f, GoalFrameSize.Y / 2f), LevelPillColor, 3);
        txtMapIndicator = Label(imgMapIndicator, "TxtMapIndicator", "", new Vector2(150f, 40f), new Vector2(0f, 2f), 26f, LevelTextColor);
        imgMapIndicator.Active = false;
        missionBoard.SetArea(missionItemParent.Size);

        // ---- bottom card: score and star bar ----
        uiBottom = Add(uiParent, new UiNode("UiBottom") { Size = LevelLayout.StackedBottom });
        _bottomBg = Picture(uiBottom, "BottomBg", "panel", uiBottom.Size, Vector2.Zero, BarColor, -1);
        Label(uiBottom, "TxtScoreLabel", Context.Say("SCORE", "Score"), new Vector2(160f, 30f), new Vector2(0f, 62f), 22f, CaptionColor);
        txtScore = Label(uiBottom, "TxtScore", "0", new Vector2(300f, 56f), new Vector2(0f, 26f), 46f, Color.White);
        var gain = Label(uiBottom, "TxtScoreGain", "", new Vector2(200f, 40f), new Vector2(190f, 28f), 32f, Gold, 1);

        imgStarBarFrame = Picture(uiBottom, "ImgStarBarFrame", "panel", new Vector2(StarBarWidth + 30f, StarBarHeight + 30f),
            new Vector2(0f, -40f), BarTrack);
        imgStarBar = Add(imgStarBarFrame, new Image("ImgStarBar", "white")
        {
            Size = new Vector2(StarBarWidth, StarBarHeight), FillMethod = FillMethod.Horizontal, FillAmount = 0f,
            Color = BarFill, RaycastTarget = false, SortOrder = 1,
        });
        // A lighter band along the top of the fill gives the bar some roundness.
        _starBarGloss = Add(imgStarBarFrame, new Image("ImgStarBarGloss", "white")
        {
            Size = new Vector2(StarBarWidth, StarBarHeight * 0.35f), LocalPosition = new Vector2(0f, StarBarHeight * 0.22f),
            FillMethod = FillMethod.Horizontal, FillAmount = 0f, Color = new Color(1f, 1f, 0.85f, 0.45f),
            RaycastTarget = false, SortOrder = 2,
        });
        scoreShine = Add(imgStarBarFrame, new Image("ScoreShine", "white")
        {
            Size = new Vector2(StarBarWidth, StarBarHeight), RaycastTarget = false, SortOrder = 3,
            Color = new Color(1f, 1f, 0.9f, 0f),
        });
        for (int i = 0; i < 3; i++)
        {
            var node = Add(imgStarBar, new UiNode($"Star{i}") { Size = new Vector2(60f, 60f), SortOrder = 4 });
            var off = Picture(node, "Off", "star_empty", node.Size, Vector2.Zero, Color.White);
            var on = Picture(node, "On", "star_full", node.Size, Vector2.Zero, Color.White);
            stars[i] = new ScoreStar(node, on, off);
        }

        scoreLabels = new ScoreLabels(Context, canvas, uiEffects, puzzle, gain) { BoardRect = () => MapCanvasRect(Puzzle.CurrentMapIndex) };

        hintLook = new HintLook(puzzle);
        bonusTip = Label(uiEffects, "TxtBonusTip", "", new Vector2(700f, 40f), Vector2.Zero, 28f, Gold, 2);
        bonusTip.Active = false;
        txtNotice = Label(uiEffects, "TxtNotice", "", new Vector2(700f, 40f), Vector2.Zero, 28f, Color.White, 3);
        txtNotice.Active = false;

        itemBar = new ItemBar(puzzle, uiParent);

        // A soft light behind the board lifts it off the background.
        boardGlow = new SceneNode("BoardGlow")
        {
            Sprite = "circle", Tint = new Color(0.5f, 0.42f, 1f, 0.28f), SortOrder = SortOrders.Tile - 20, Active = false,
        };
        Context.World.AddChild(boardGlow);

        // ---- popups ----
        bannerView = new LevelBanner(Context, uiPopup);
        banner = bannerView.Label;
        BuildButtons();

        Layout();
    }

    public PuzzleManager Puzzle { get; }
    public GameContext Context { get; }
    public Canvas canvas;

    public UiNode uiParent;
    public UiNode uiTop;
    public UiNode uiBottom;
    /// <summary>Score labels over the board: above the HUD, below the popups.</summary>
    public UiNode uiEffects;
    /// <summary>Popup layer, also handed to the board.</summary>
    public UiNode uiPopup;
    /// <summary>The advert banner's room along the bottom (no height while there is no banner).</summary>
    public UiNode adsPivot;
    public Text txtLevel;
    public Text txtMoveCount;
    public Image imgMovesFrame;
    public Image imgGoalFrame;
    /// <summary>Where the mission panel sits.</summary>
    public UiNode missionItemParent;
    /// <summary>The mission panel: one entry per mission of the level.</summary>
    public MissionPanel missionBoard;
    /// <summary>"Map 1 / 3" on a level of several maps; hidden on a level of one.</summary>
    public Image imgMapIndicator;
    public Text txtMapIndicator;
    public Image imgStarBarFrame;
    public Image imgStarBar;
    public Image scoreShine;
    public Text txtScore;
    public ScoreStar[] stars = new ScoreStar[3];
    public int maxScore;
    public float[] scorePercentages = new float[3];
    public ScoreLabels scoreLabels;
    /// <summary>The booster buttons with their stocks.</summary>
    public ItemBar itemBar;
    /// <summary>The line under the board while the bonus runs.</summary>
    public Text bonusTip;
    /// <summary>A line over the board that says why something did not happen (no video).</summary>
    public Text txtNotice;
    /// <summary>The hint as the player sees it: the piece to move and where.</summary>
    public HintLook hintLook;
    /// <summary>The glow behind the map in play (a world node, under the board).</summary>
    public SceneNode boardGlow;

    /// <summary>The bonus-time and five-moves banners.</summary>
    public LevelBanner bannerView;
    /// <summary>The banner's words (active while a banner shows).</summary>
    public Text banner;
    /// <summary>Seconds the bonus banner shows before the bonus starts.</summary>
    public float bonusBannerTime = 1.2f;

    /// <summary>The player asked to play the level again.</summary>
    public event Action? OnRetry;
    /// <summary>Whether a level after the current one can be played; null: none is offered.</summary>
    public Func<int, bool>? HasNextLevel;

    /// <summary>How the level ended: null while it is being played.</summary>
    public bool? IsClear { get; private set; }

    /// <summary>The layout of the last <see cref="Layout"/>.</summary>
    public LevelScreenLayout CurrentLayout { get; private set; }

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
        Puzzle.OnItemCountChanged += RefreshItemCount;
        Puzzle.OnItemArmed += itemBar.ShowArmed;
        missionBoard.Attach(Puzzle);
        scoreLabels.Attach();
        hintLook.Attach();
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
        Puzzle.OnItemCountChanged -= RefreshItemCount;
        Puzzle.OnItemArmed -= itemBar.ShowArmed;
        missionBoard.Detach();
        scoreLabels.Detach();
        hintLook.Detach();
    }

    // ---- layout ----

    /// <summary>The window changed size (or a level started): the HUD follows the canvas and the camera
    /// puts the board in the space left.</summary>
    public void Layout()
    {
        var size = canvas.Size;
        uiParent.SetSize(size);
        uiEffects.SetSize(size);
        uiPopup.SetSize(size);
        var l = LevelLayout.Compute(canvas.WindowWidth, canvas.WindowHeight, LargestBoardSize(),
            PuzzleManager.CameraSizeForScreen(canvas.WindowWidth, canvas.WindowHeight, _setCameraSize), BannerPixels());
        CurrentLayout = l;
        adsPivot.SetSize(new Vector2(size.X, l.BannerHeight));
        adsPivot.LocalPosition = new Vector2(0f, -size.Y / 2f + l.BannerHeight / 2f);

        ArrangeTopCard(l.Arrangement);
        uiBottom.SetSize(l.Arrangement == HudArrangement.Sides ? LevelLayout.SideBottom : LevelLayout.StackedBottom);
        ArrangeButtons(l.Arrangement);
        PlaceCard(uiTop, _topBg, l.TopHud, l, top: true);
        PlaceCard(uiBottom, _bottomBg, l.BottomHud, l, top: false);
        itemBar.Root.LocalPosition = l.ItemHud.Center;
        itemBar.Root.LocalScale = new Vector2(l.HudScale, l.HudScale);
        bannerView.ScreenWidth = size.X;
        PlaceCamera();
    }

    /// <summary>A row (level above moves and goals) in the top bar; a column (level, moves, goals) in the
    /// left card.</summary>
    private void ArrangeTopCard(HudArrangement arrangement)
    {
        if (arrangement == HudArrangement.Sides)
        {
            uiTop.SetSize(LevelLayout.SideTop);
            float h = LevelLayout.SideTop.Y / 2f;
            _levelPill.LocalPosition = new Vector2(0f, h - 42f);
            imgMovesFrame.SetSize(new Vector2(GoalFrameSize.X, 140f));
            imgMovesFrame.LocalPosition = new Vector2(0f, h - 158f);
            _movesCaption.LocalPosition = new Vector2(-130f, 0f);
            _movesCaption.FontSize = 34f;
            txtMoveCount.LocalPosition = new Vector2(110f, -2f);
            imgGoalFrame.LocalPosition = new Vector2(0f, -h + 14f + GoalFrameSize.Y / 2f);
        }
        else
        {
            uiTop.SetSize(LevelLayout.StackedTop);
            _levelPill.LocalPosition = new Vector2(0f, 98f);
            imgMovesFrame.SetSize(new Vector2(170f, 180f));
            imgMovesFrame.LocalPosition = new Vector2(-262f, -28f);
            _movesCaption.LocalPosition = new Vector2(0f, 56f);
            _movesCaption.FontSize = 26f;
            txtMoveCount.LocalPosition = new Vector2(0f, -16f);
            imgGoalFrame.LocalPosition = new Vector2(95f, -28f);
        }
    }

    private static void PlaceCard(UiNode card, Image bg, RectF rect, LevelScreenLayout l, bool top)
    {
        float s = l.HudScale;
        card.LocalScale = new Vector2(s, s);
        card.LocalPosition = rect.Center;
        var content = card.Size;
        if (l.Arrangement == HudArrangement.Stacked)
        {
            // A bar across the whole width whose outer edge runs off the screen: only its inner corners round.
            const float over = 40f;
            bg.SetSize(new Vector2(rect.Width / s + 2f * over, content.Y + over));
            bg.LocalPosition = new Vector2(0f, top ? over / 2f : -over / 2f);
        }
        else
        {
            bg.SetSize(content);
            bg.LocalPosition = Vector2.Zero;
        }
    }

    /// <summary>World rectangle (centre, size) of a built map's cells, outline included; null for a map
    /// without cells.</summary>
    public (Vector2 centre, Vector2 size)? MapRect(int k)
    {
        var pm = Puzzle;
        if (k < 0 || k >= pm.m_mapTiles.Count || k >= pm.m_mapObjects.Length) return null;
        var tiles = pm.m_mapTiles[k];
        var parent = pm.m_mapObjects[k].m_tileParent;
        float half = pm.m_viewSize / 2f + BoardOutline;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        for (int y = 0; y < tiles.Length; y++)
        for (int x = 0; x < tiles[y].Length; x++)
        {
            var t = tiles[y][x];
            if (t == null || !t.m_isActive) continue;
            var p = parent.TransformPoint(pm.ExchangePos(x, y));
            min = Vector2.Min(min, p - new Vector2(half));
            max = Vector2.Max(max, p + new Vector2(half));
            any = true;
        }
        return any ? ((min + max) / 2f, max - min) : null;
    }

    /// <summary>A map's rectangle on the canvas, as the camera shows it now; null for a map without cells.</summary>
    public RectF? MapCanvasRect(int k)
    {
        if (MapRect(Math.Max(0, k)) is not { } r) return null;
        var cam = Puzzle.m_mainCamera;
        var a = canvas.FromWorld(cam, r.centre - r.size / 2f);
        var b = canvas.FromWorld(cam, r.centre + r.size / 2f);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The largest map of the level, so the camera keeps one size from map to map; the whole
    /// grid before a level is built.</summary>
    private Vector2 LargestBoardSize()
    {
        var pm = Puzzle;
        var size = Vector2.Zero;
        if (pm.IsStarted)
            foreach (var k in pm.Static.s_selectedMapIds)
                if (MapRect(k) is { } r) size = Vector2.Max(size, r.size);
        if (size == Vector2.Zero)
            size = new Vector2(pm.m_boardSizeH, pm.m_boardSizeV) * pm.m_viewSize + new Vector2(2f * BoardOutline);
        return size;
    }

    /// <summary>Where the camera looks for a map: its cells centred in the board area.</summary>
    public Vector2 CameraTarget(int k)
    {
        var pm = Puzzle;
        Vector2 centre = MapRect(k)?.centre
            ?? (k >= 0 && k < pm.m_mapPos.Count ? new Vector2(pm.m_mapPos[k].X, pm.m_mapPos[k].Y) : Vector2.Zero);
        return CurrentLayout.CameraPositionFor(centre, pm.m_mainCamera.ViewHeight);
    }

    /// <summary>Puts the camera on the current map at once (not in the editor, which frames maps itself).</summary>
    private void PlaceCamera()
    {
        var pm = Puzzle;
        if (!pm.IsStarted || pm.IsEditMode) return;
        var cam = pm.m_mainCamera;
        int k = Math.Max(0, pm.CurrentMapIndex);
        Context.Tweens.Kill(cam);
        cam.Size = CurrentLayout.CameraSize;
        pm.cameraSize = cam.Size;
        cam.Position = CameraTarget(k);
        SyncCameraOffset(k, cam.Position);
        PlaceGlow(k, animate: false);
    }

    private void PlaceGlow(int k, bool animate)
    {
        Context.Tweens.Kill(boardGlow);
        if (MapRect(k) is not { } r || Puzzle.IsEditMode)
        {
            boardGlow.Active = false;
            return;
        }
        boardGlow.Active = true;
        float d = MathF.Max(r.size.X, r.size.Y) * 1.7f;
        if (!animate)
        {
            boardGlow.WorldPosition = r.centre;
            boardGlow.Size = new Vector2(d, d);
            return;
        }
        Context.Tweens.Move(boardGlow, r.centre, 0.5f);
        Context.Tweens.To(() => boardGlow.Size, v => boardGlow.Size = v, new Vector2(d, d), 0.5f).SetTarget(boardGlow);
    }

    /// <summary>Keeps the board's own camera offset in step, so its camera moves land where ours do.</summary>
    private void SyncCameraOffset(int k, Vector2 target)
    {
        var pm = Puzzle;
        if (k < 0 || k >= pm.m_mapPos.Count) return;
        var p = pm.m_mapPos[k];
        pm.cameraPos = new Vector3(target.X - p.X, target.Y - p.Y, 0f);
    }

    /// <summary>Only the map in play draws (a wide window would show its neighbours); the map being
    /// left stays until the camera has moved off it. The editor shows every map.</summary>
    private void ShowMaps(int current, int? leaving = null)
    {
        var pm = Puzzle;
        for (int k = 0; k < pm.m_mapObjects.Length; k++)
        {
            var map = pm.m_mapObjects[k];
            bool show = pm.IsEditMode || k == current || k == leaving;
            map.m_tileParent.Active = show;
            map.m_blockParent.Active = show;
        }
    }

    /// <summary>The advert banner's height in pixels (none without adverts).</summary>
    private float BannerPixels() => Services.Ads.GetBannerHeight() * Context.GameData.screenRate;

    // ---- level start ----

    private void OnGameStarting()
    {
        // The popups first: resetting the turn forgets which banner is up.
        Puzzle.CloseItemPopups();
        Puzzle.ResetTurnState();
        RefreshItemCount();
        IsClear = null;
        bannerView.Close();
        scoreLabels.Clear();
        hintLook.Clear();
        HideBonusTip();
        Context.Tweens.Kill(Puzzle.m_mainCamera);
        SetLevelText(Puzzle.LevelManager.currentLevel);
        RefreshMoveCount(false);
    }

    private void OnGameStarted()
    {
        ResetStarBar();
        InitStarBar(Puzzle.LevelManager.levelData.scores);
        ShowMaps(Math.Max(0, Puzzle.CurrentMapIndex));
        Layout();
        RefreshMapIndicator();
        OnLevelOpened();
    }

    public void SetLevelText(int level) => txtLevel.Value = $"Lv. {level}";

    // ---- boosters ----

    /// <summary>Shows the booster stocks again.</summary>
    public void RefreshItemCount() => itemBar.RefreshItemCount();

    public void OnClickItemHammer() => itemBar.OnClickItem(ItemType.Hammer);
    public void OnClickItemLine() => itemBar.OnClickItem(ItemType.Line);
    public void OnClickItemBomb() => itemBar.OnClickItem(ItemType.Bomb);
    public void OnClickItemRainbow() => itemBar.OnClickItem(ItemType.Star);
    public void OnClickItemShuffle() => itemBar.OnClickItem(ItemType.Shuffle);

    /// <summary>Shows which map is in play on a level of several.</summary>
    public void RefreshMapIndicator()
    {
        var pm = Puzzle;
        int maps = pm.IsStarted ? pm.Static.s_selectedMapIds.Count : 0;
        imgMapIndicator.Active = maps > 1 && !pm.IsEditMode;
        if (!imgMapIndicator.Active) return;
        int shown = Math.Clamp(pm.Static.s_selectedMapIds.IndexOf(pm.CurrentMapIndex), 0, maps - 1) + 1;
        txtMapIndicator.Value = $"Map {shown} / {maps}";
    }

    // ---- move counter ----

    /// <summary>Shows the moves left; orange at exactly five; with animate the counter punches.</summary>
    public void RefreshMoveCount(bool animate)
    {
        var level = Puzzle.LevelManager;
        int left = level.levelData.moveCount - level.userMovedCount;
        txtMoveCount.Value = Number(left);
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
        foreach (var s in stars) s.Node.Active = false;
        if (scores == null || scores.Count != 3) return;
        maxScore = (int)(scores[2] * 1.5f);
        for (int i = 0; i < 3; i++)
        {
            scorePercentages[i] = maxScore > 0 ? (float)scores[i] / maxScore : 0f;
            var star = stars[i].Node;
            star.Active = true;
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
        txtScore.Value = Number(score);
        if (score > _shownScore) scoreLabels.AddGain(score - _shownScore);
        _shownScore = score;
        if (maxScore <= 0) return;
        float fraction = (float)score / maxScore;
        imgStarBar.FillAmount = fraction;
        _starBarGloss.FillAmount = fraction;
        for (int i = 0; i < 3; i++)
        {
            if (stars[i].isStarOn || fraction < scorePercentages[i]) continue;
            stars[i].SetOn(true);
            var star = stars[i].Node;
            Context.Tweens.Kill(star, complete: true);
            star.LocalScale = Vector2.One;
            Context.Tweens.PunchScale(star, new Vector2(0.6f, 0.6f), 0.45f, 8);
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
        _starBarGloss.FillAmount = 0f;
        foreach (var s in stars) s.SetOn(false);
        txtScore.Value = "0";
        _shownScore = 0;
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

    /// <summary>Moves the camera to the next map over 0.5 s; the map left behind hides once it is off screen.</summary>
    public void MoveCameraNextMap(Vector3 position)
    {
        var pm = Puzzle;
        int k = pm.CurrentMapIndex;
        int? leaving = k > 0 ? k - 1 : null;
        ShowMaps(k, leaving);
        RefreshMapIndicator();
        Context.Tweens.Kill(imgMapIndicator, complete: true);
        imgMapIndicator.LocalScale = Vector2.One;
        Context.Tweens.PunchScale(imgMapIndicator, new Vector2(0.25f, 0.25f), 0.4f);
        var cam = pm.m_mainCamera;
        // The new map may be of another shape: its own centre, in the same board area.
        var target = pm.IsEditMode
            ? new Vector2(position.X + pm.cameraPos.X, position.Y + pm.cameraPos.Y)
            : CameraTarget(k);
        if (!pm.IsEditMode) SyncCameraOffset(k, target);
        PlaceGlow(k, animate: true);
        Context.Tweens.CameraMove(cam, target, 0.5f).OnComplete(() =>
        {
            if (pm.CurrentMapIndex == k) ShowMaps(k);
        });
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

    /// <summary>The whole scene: the camera zooms out to (3.2, −3.2) at size 12 over 0.3 s and no map is selected.</summary>
    public void ResetMapZoom(Action? done)
    {
        var cam = Puzzle.m_mainCamera;
        Puzzle.Static.s_selectedMapIndex = -1;
        _isZooming = true;
        Context.Tweens.Kill(cam);
        Context.Tweens.CameraSize(cam, 12f, 0.3f);
        Context.Tweens.CameraMove(cam, new Vector2(3.2f, -3.2f), 0.3f).OnComplete(() =>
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

    // ---- banners ----

    /// <summary>The bonus-time popup; the bonus starts when its banner has shown. Returns whether it opened.</summary>
    public bool ShowBonusTime(Action onClose)
    {
        new PopupBonusTime(this, onClose);
        return true;
    }

    /// <summary>Seconds the bonus ribbon stays once the bonus has begun.</summary>
    public const float BonusRibbonStay = 1f;
    public const string BonusHoldText = "Hold the pointer down to speed it up";
    public const string BonusFastText = "Speeding up";

    /// <summary>While the bonus runs, a line under the board says the pointer speeds it up (and that it is
    /// when it is held).</summary>
    private IEnumerator BonusTip()
    {
        var tweens = Context.Tweens;
        // the bonus begins as the ribbon's words are still up: the line comes once the ribbon has gone
        yield return new WaitForSeconds(BonusRibbonStay + 0.4f);
        bonusTip.Active = true;
        bonusTip.Color = bonusTip.Color.WithAlpha(0f);
        tweens.FadeText(bonusTip, 1f, 0.3f);
        while (Puzzle.m_isLastPang)
        {
            bool fast = Context.Scheduler.TimeScale > 1f;
            bonusTip.Value = fast ? $"{BonusFastText} ››" : BonusHoldText;
            if (MapCanvasRect(Puzzle.CurrentMapIndex) is { } board)
            {
                // just under the board when there is room above the bottom card, else over its lowest row
                float below = board.YMin - 26f;
                bool room = below - 20f > CurrentLayout.BottomHud.YMax || CurrentLayout.Arrangement == HudArrangement.Sides;
                bonusTip.LocalPosition = new Vector2(board.Center.X, room ? below : board.YMin + 30f);
            }
            yield return null;
        }
        HideBonusTip();
    }

    private void HideBonusTip()
    {
        Context.Scheduler.StopCoroutine(this, "BonusTip");
        Context.Tweens.Kill(bonusTip);
        bonusTip.Active = false;
    }

    /// <summary>The five-moves warning, over the board; the moves frame pulses with it.</summary>
    public void ShowMove5Popup()
    {
        new Popup5Move(this);
        Context.Tweens.Kill(imgMovesFrame, complete: true);
        imgMovesFrame.LocalScale = Vector2.One;
        Context.Tweens.PunchScale(imgMovesFrame, new Vector2(0.12f, 0.12f), 0.5f, 6);
        var seq = Context.Tweens.Sequence();
        seq.Append(Context.Tweens.Tint(imgMovesFrame, WarningFlash, 0.2f));
        seq.Append(Context.Tweens.Tint(imgMovesFrame, MovesColor, 0.6f));
        seq.SetTarget(imgMovesFrame);
    }

    // ---- level events ----

    public void OnLastPangBegin() => Context.Scheduler.StartCoroutine(this, "BonusTip", BonusTip());

    public void OnStageClear(int moved, int remainMove)
    {
        IsClear = true;
        bannerView.Close();
        HideBonusTip();
        HandleStageClear(moved, remainMove);
    }

    /// <summary>The level could not be opened (no such level, or its document is broken): the screen says so.</summary>
    public void ShowLevelUnavailable(int level, string reason)
    {
        IsClear = null;
        bannerView.Close();
        Popups.CloseAll();
        new PopupLevelUnavailable(this, level, reason);
    }

    public void OnStageFailed()
    {
        IsClear = false;
        bannerView.Close();
        HandleStageFailed();
    }
}
