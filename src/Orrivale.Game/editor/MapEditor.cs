/*
 * Runs the level editor's panel: tools set the selection in Puzzle.Static, while the inputs and
 * mission toggles write to the level record. After construction Begin loads the level from the
 * host's store and keeps a baseline, against which unsaved changes are measured. Missions live in
 * the record, in candidate lists per map and in the toggles of one shown map, so the methods that
 * change one keep the others in step. A test play sets IsTesting, which locks saving, reloading
 * and resetting until EndTest restores the board. Saves end in Saved, whether confirmed, refused
 * or failed.
 */
using System.Globalization;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;
using static Orrivale.Game.EditorUi;

namespace Orrivale.Game;

/// <summary>What the editor works with on the level screen.</summary>
public sealed class EditorHost
{
    public required PuzzleManager Puzzle { get; init; }
    public required GameScene Scene { get; init; }
    /// <summary>Where levels are loaded from and saved to.</summary>
    public required ILevelStore Store { get; init; }
    /// <summary>Unconfirmed levels kept on the device; null keeps none.</summary>
    public EditorDrafts? Drafts { get; init; }
    /// <summary>The player state (its editor level list follows saves); null: none.</summary>
    public GameData? Data { get; init; }
    /// <summary>Whether the signed-in account may save levels (the server decides in the end); null: not asked.</summary>
    public Func<bool>? IsAdministrator { get; init; }
    /// <summary>Leaves the editor for the level map.</summary>
    public Action? OnClose { get; init; }
    /// <summary>Cores the difficulty estimate may use.</summary>
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);
}

/// <summary>
/// The editor's panel on the level screen: tool panels built from the obstacle catalogue (piece, piece
/// obstacle, base and tile layer, middle layer, cell tools), the level's numbers, colour ratios, the hard
/// flag, the mission toggles of the current map with their counts, test play, save, reload, reset, zoom,
/// shuffle and close, and the bot's difficulty estimate of the level as painted.
/// </summary>
public sealed class MapEditor
{
    public const float PanelHeight = 600f;
    public const float FadeTime = 0.3f;
    /// <summary>Tabs of the tool area, in order.</summary>
    public static readonly string[] TabNames = { "Pieces", "Obstacles", "Tiles", "Middle", "Cell", "Ratios", "Missions" };

    private readonly EditorHost _host;
    /// <summary>
    /// One list per tool panel. A toggle group excludes tools inside its own panel; exclusion
    /// between panels is done by running SwitchOff over these lists.
    /// </summary>
    private readonly List<ToolToggle> _midButtons = new(), _tileButtons = new(), _blockObsButtons = new(), _normalButtons = new(), _settingButtons = new();
    private readonly List<ObstacleToggle> _toggles = new();
    private readonly List<InputList> _ratioInputs = new();
    private readonly UiNode[] _tabPanels = new UiNode[7];
    private readonly Button[] _tabButtons = new Button[7];
    private readonly ToggleGroup _midGroup = new() { AllowSwitchOff = true }, _tileGroup = new() { AllowSwitchOff = true },
        _blockObsGroup = new() { AllowSwitchOff = true }, _normalGroup = new() { AllowSwitchOff = true }, _settingGroup = new() { AllowSwitchOff = true };
    /// <summary>
    /// The callback last given to SetMissionDetails; while it is null, Puzzle.OnMapCountChanged is
    /// used in its place.
    /// </summary>
    private Action? _mapCountChanged;
    /// <summary>
    /// The map whose missions _toggles shows. Other maps have candidates and mission records but no
    /// widgets.
    /// </summary>
    private int _toggleMap;
    /// <summary>
    /// The editor's own framing, kept apart from the puzzle's camera fields because a test play
    /// overwrites those; EndTest copies it back.
    /// </summary>
    private float _editorCameraSize;
    private Vector3 _editorCameraPos;
    private (LevelData level, DateTime savedUtc)? _offeredDraft;

    public MapEditor(EditorHost host, UiNode parent)
    {
        _host = host;
        host.Puzzle.m_canvasEditor = this;
        Root = parent.AddChild(new UiNode("MapEditor") { Size = new Vector2(720f, PanelHeight), SortOrder = 60 });
        canvasGroup = Root.AddChild(new CanvasGroup("CanvasGroup") { Size = Root.Size });
        rtPopup = canvasGroup.AddChild(new Image("Panel", "panel") { Size = new Vector2(760f, PanelHeight + 30f), Color = PanelColor, LocalPosition = new Vector2(0f, -15f) });
        var top = PanelHeight / 2f;

        // actions
        string[] actions = { "Test", "Difficulty", "Save", "Reload", "Reset", "Zoom", "Close" };
        // Paired with the captions by index, and the colours below count on Test being first and
        // Close being last. The captions are also the keys of ActionButtons.
        Action[] handlers = { OnClickTest, OnClickDifficulty, OnClickSaveMap, OnClickReload, OnClickReset, OnClickMapZoom, OnClickClose };
        for (int i = 0; i < actions.Length; i++)
        {
            var color = i == 0 ? TestColor : i == 6 ? WarnColor : ButtonColor;
            var b = Button(canvasGroup, "Btn" + actions[i], actions[i], new Vector2(-309f + i * 103f, top - 38f), new Vector2(98f, 54f), color, handlers[i]);
            ActionButtons[actions[i]] = b;
        }

        // the level's numbers
        string[] captions = { "Moves", "Colours", "Maps", "Score 1", "Score 2", "Score 3" };
        // Filled in the order of the captions; the assignment after the loop takes the fields out
        // by the same positions, so a new caption has to be added in both places.
        var inputs = new InputField[6];
        for (int i = 0; i < 6; i++)
        {
            float x = -306f + i * 102f;
            Label(canvasGroup, "Caption" + i, captions[i], new Vector2(100f, 24f), new Vector2(x, top - 82f), 18f, Caption);
            inputs[i] = NumberField(canvasGroup, "Input" + captions[i].Replace(" ", ""), new Vector2(x, top - 110f), new Vector2(96f, 40f));
        }
        (m_inputMoveCount, m_inputBlockCount, m_inputMapCount, m_inputScore1, m_inputScore2, m_inputScore3) =
            (inputs[0], inputs[1], inputs[2], inputs[3], inputs[4], inputs[5]);
        m_inputMoveCount.OnEndEdit.AddListener(OnEditMoveCount);
        m_inputBlockCount.OnEndEdit.AddListener(OnEditBlockCount);
        m_inputMapCount.OnEndEdit.AddListener(OnEditMapCount);
        m_inputScore1.OnEndEdit.AddListener(t => OnEditScore(0, t));
        m_inputScore2.OnEndEdit.AddListener(t => OnEditScore(1, t));
        m_inputScore3.OnEndEdit.AddListener(t => OnEditScore(2, t));
        tgHardLevel = Switch(canvasGroup, "TgHardLevel", "Hard", new Vector2(306f, top - 100f), new Vector2(96f, 48f), false);
        tgHardLevel.OnValueChanged.AddListener(ToggleHardLevel);

        // what happened last, and the estimate's progress
        txtStatus = Label(canvasGroup, "TxtStatus", "", new Vector2(590f, 28f), new Vector2(-58f, top - 146f), 20f, Color.White);
        txtDifficulty = Label(canvasGroup, "TxtDifficulty", "", new Vector2(600f, 28f), new Vector2(-52f, top - 174f), 17f, Gold);
        imgProgress = canvasGroup.AddChild(new Image("ImgProgress", "white")
        {
            Size = new Vector2(590f, 6f), LocalPosition = new Vector2(-58f, top - 193f), FillMethod = FillMethod.Horizontal, FillAmount = 0f,
            Color = Gold, RaycastTarget = false, SortOrder = 2,
        });
        imgProgress.Active = false;
        tgNoParticle = Switch(canvasGroup, "TgNoParticle", "No FX", new Vector2(306f, top - 160f), new Vector2(96f, 48f), false);
        tgNoParticle.OnValueChanged.AddListener(SetNoParticle);

        // tabs and tool areas
        var area = new Vector2(700f, PanelHeight - 262f);
        float areaY = top - 248f - area.Y / 2f;
        for (int i = 0; i < TabNames.Length; i++)
        {
            // A copy for the lambda: the loop variable is shared by all the closures and would be
            // 7 by the time a tab is tapped.
            int tab = i;
            _tabButtons[i] = Button(canvasGroup, "Tab" + TabNames[i], TabNames[i], new Vector2(-309f + i * 103f, top - 224f), new Vector2(98f, 42f), ToolColor, () => ShowTab(tab));
            _tabPanels[i] = canvasGroup.AddChild(new UiNode("Panel" + TabNames[i]) { Size = area, LocalPosition = new Vector2(0f, areaY) });
        }
        m_normalBlockParents = _tabPanels[0].AddChild(new ScrollList("NormalBlocks", area, ToolSize));
        m_blockObsParents = _tabPanels[1].AddChild(new ScrollList("BlockObstacles", area, ToolSize));
        m_tileObsParents = _tabPanels[2].AddChild(new ScrollList("TileObstacles", area, ToolSize));
        m_midTileObsParents = _tabPanels[3].AddChild(new ScrollList("MidTileObstacles", area, ToolSize));
        m_tileSettingParent = _tabPanels[4].AddChild(new ScrollList("TileSettings", area, new Vector2(160f, 72f)));
        m_blockRatioParents = _tabPanels[5].AddChild(new ScrollList("BlockRatios", area, new Vector2(340f, 52f)));
        m_toggleParent = _tabPanels[6].AddChild(new ScrollList("MissionToggles", new Vector2(400f, area.Y), MissionSize));
        m_toggleParent.LocalPosition = new Vector2(-148f, 0f);
        m_obstacleQuantityParent = _tabPanels[6].AddChild(new ScrollList("MissionCounts", new Vector2(292f, area.Y), new Vector2(286f, 52f)));
        m_obstacleQuantityParent.LocalPosition = new Vector2(202f, 0f);

        // The cell tools need no catalogue, so they are built here; the obstacle tools wait for
        // Init and the pieces for SetBlockType.
        BuildTileSettings();
        ShowTab(0);

        // draft offer, over the panel
        draftPrompt = canvasGroup.AddChild(new Image("DraftPrompt", "panel") { Size = new Vector2(640f, 220f), Color = new Color(0.3f, 0.18f, 0.36f, 0.99f), SortOrder = 20 });
        txtDraft = Label(draftPrompt, "TxtDraft", "", new Vector2(600f, 110f), new Vector2(0f, 40f), 22f, Color.White, 1);
        Button(draftPrompt, "BtnOpenDraft", "Open draft", new Vector2(-120f, -60f), new Vector2(200f, 56f), TestColor, OnClickOpenDraft);
        Button(draftPrompt, "BtnDiscardDraft", "Discard", new Vector2(120f, -60f), new Vector2(200f, 56f), WarnColor, OnClickDiscardDraft);
        draftPrompt.Active = false;

        // the two buttons of a test play stay outside the fading group
        btnEndTest = Button(parent, "BtnEndTest", "End test", Vector2.Zero, new Vector2(150f, 52f), WarnColor, OnClickEndTest);
        btnShuffle = Button(parent, "BtnShuffle", "Shuffle", Vector2.Zero, new Vector2(150f, 52f), ButtonColor, OnClickShuffle);
        btnEndTest.SortOrder = btnShuffle.SortOrder = 160;
        btnEndTest.Active = btnShuffle.Active = false;

        Difficulty = new EditorDifficulty(this);
        Layout();
    }

    public PuzzleManager Puzzle => _host.Puzzle;
    public GameScene Scene => _host.Scene;
    /// <summary>
    /// Read through the level manager at each use, because Blank puts a new record there. Do not
    /// hold on to the result across a load.
    /// </summary>
    public LevelData Level => Puzzle.LevelManager.levelData;
    public int CurrentLevel => Puzzle.LevelManager.currentLevel;

    public UiNode Root { get; }
    public Image rtPopup;
    public CanvasGroup canvasGroup;
    public ScrollList m_midTileObsParents, m_tileObsParents, m_blockObsParents, m_normalBlockParents, m_tileSettingParent,
        m_blockRatioParents, m_toggleParent, m_obstacleQuantityParent;
    public InputField m_inputMoveCount, m_inputBlockCount, m_inputMapCount, m_inputScore1, m_inputScore2, m_inputScore3;
    public Button btnShuffle, btnEndTest;
    public Toggle tgHardLevel, tgNoParticle;
    public Toggle tgStartTile = null!, tgEndTile = null!, tgNothingTile = null!, tgGravity = null!;
    public Text txtStatus;
    public Text txtDifficulty;
    public Image imgProgress;
    public Image draftPrompt;
    public Text txtDraft;
    public Dictionary<string, Button> ActionButtons { get; } = new();

    /// <summary>
    /// The catalogue entries given to Init, kept because SetBlockType takes the goal pieces from
    /// them at each rebuild; empty until then.
    /// </summary>
    public List<BlockObstacle> m_blockObstacles = new();
    /// <summary>
    /// This list and the next two run in parallel, indexed by map and then by candidate: one
    /// position holds the id, the count and the picture of the same candidate, so entries are added
    /// and removed in all three at once. A count of 0 means that no mission is asked for.
    /// </summary>
    public List<List<int>> m_obstacleIds = new();
    public List<List<int>> m_obstacleCounts = new();
    public List<List<string?>> m_obstacleSprites = new();
    public bool m_isInit;

    /// <summary>A test play is running (the panel is hidden).</summary>
    public bool IsTesting { get; private set; }
    /// <summary>
    /// Follows the raycast flag, which Show and Hide switch at once, and not the alpha, which takes
    /// 0.3 s to arrive.
    /// </summary>
    public bool IsShown => canvasGroup.BlocksRaycasts;
    public int CurrentTab { get; private set; }
    public EditorDifficulty Difficulty { get; }

    public IReadOnlyList<ObstacleToggle> Toggles => _toggles;
    public IReadOnlyList<InputList> RatioInputs => _ratioInputs;
    public IEnumerable<BlockButton> PieceButtons => _normalButtons.OfType<BlockButton>();
    public IEnumerable<ObstacleButton> ObstacleButtons => _tileButtons.Concat(_midButtons).Concat(_blockObsButtons).OfType<ObstacleButton>();

    // ---- opening ----

    /// <summary>Loads the level from the store, builds the editor's board and says how it went; a draft
    /// kept on this device is offered.</summary>
    public void Begin(Action<LevelLoadReport> ready)
    {
        var pm = Puzzle;
        var lm = pm.LevelManager;
        int level = lm.currentLevel;
        lm.editorLevelData = null;
        // Gives the level manager the same store, so a later load without a record, as in
        // OnClickReload, reads from where the editor was opened.
        lm.ServerLevelLoader = _host.Store.Load;
        _host.Store.Load(level, data =>
        {
            // the screen was left before the level came
            if (Root.IsDestroyed) return;
            Scene.SetLevelText(level);
            pm.SetEditor();
            LevelLoadReport report;
            if (data != null)
            {
                report = pm.LoadData(data);
                // The blank level's report is dropped on purpose of the result: the caller still
                // receives the failed one. A level missing from the store takes the other branch
                // and reports the success of Blank.
                if (!report.Success) Blank(level);
                Status(report.Success ? $"Level {level} opened from {_host.Store.Name}." : $"Level {level} from {_host.Store.Name} cannot be built: blank maps.", report.Success);
            }
            else
            {
                report = Blank(level);
                Status($"Level {level} is not in {_host.Store.Name}: blank maps to paint.", true);
            }
            // The loaded document may carry another number, so the id is set after loading and
            // before the baseline is taken.
            Level.id = level;
            Scene.uiParent.Active = false;
            // Taken before a draft can be opened, so the baseline is the stored level and a draft
            // that differs from it counts as unsaved.
            KeepBaseline();
            OfferDraft(level);
            ready(report);
        });
    }

    /// <summary>A blank level of one map to paint.</summary>
    private LevelLoadReport Blank(int level)
    {
        var pm = Puzzle;
        // The count of 5 has to match the SetBlockTypeCount call below. Blank leaves the baseline
        // alone; callers that replace the opened level renew it themselves.
        pm.LevelManager.levelData = new LevelData { id = level, mapCount = 1, moveCount = 20, blockCount = 5 };
        pm.LevelManager.SetBlockTypeCount(5);
        pm.Reset();
        return new LevelLoadReport(level) { Success = true };
    }

    private void OfferDraft(int level)
    {
        // Null when drafts are not kept, when this level has none or when its file does not read;
        // in these cases the prompt stays hidden.
        _offeredDraft = _host.Drafts?.Read(level);
        draftPrompt.Active = _offeredDraft != null;
        if (_offeredDraft is { } d)
            txtDraft.Value = $"This device keeps a draft of level {level} that was not saved\n(from {d.savedUtc.ToLocalTime():yyyy-MM-dd HH:mm}). Open it?";
    }

    public void OnClickOpenDraft()
    {
        draftPrompt.Active = false;
        // The draft read by OfferDraft is used up here, so a repeated press does nothing. Its file
        // stays on the device until a save is confirmed or the draft is discarded.
        if (_offeredDraft is not { } d) return;
        _offeredDraft = null;
        Puzzle.LoadData(d.level);
        Level.id = CurrentLevel;
        Status($"The draft of level {CurrentLevel} is open; save it to keep it.", true);
    }

    public void OnClickDiscardDraft()
    {
        draftPrompt.Active = false;
        _offeredDraft = null;
        _host.Drafts?.Delete(CurrentLevel);
        Status("The draft was discarded.", true);
    }

    // ---- layout ----

    /// <summary>The panel along the bottom of a tall screen, or down the right side of a wide one; the board
    /// in the space it leaves.</summary>
    public void Layout()
    {
        var canvas = Scene.canvas.Size;
        var pm = Puzzle;
        // The longer side of the board in world units, with half a unit to spare.
        float board = pm.m_viewSize * Math.Max(pm.m_boardSizeH, pm.m_boardSizeV) + 0.5f;
        // beside the board when a board as tall as the screen still leaves the panel its width
        IsBeside = canvas.X >= PanelWidth + canvas.Y * 0.85f;
        float size;
        Vector3 offset;
        if (IsBeside)
        {
            float scale = MathF.Min((canvas.Y - 40f) / PanelHeight, canvas.X * 0.42f / PanelWidth);
            Root.LocalScale = new Vector2(scale, scale);
            Root.LocalPosition = new Vector2(canvas.X / 2f - PanelWidth * scale / 2f - 20f, 0f);
            float width = canvas.X - PanelWidth * scale - 40f, height = canvas.Y - 80f;
            // Half of the world height in view. The board must fit both the free height and the
            // free width, and the tighter one wins. On a 1600 by 900 canvas the scale is 0.933,
            // which leaves 888 by 820; a board of 9.5 then needs 9.5 * 900 / 820 = 10.43, so size
            // is about 5.21.
            size = MathF.Max(board * canvas.Y / height, board * canvas.Y / width) / 2f;
            // the board in the middle of the space left of the panel: the camera looks right of it
            offset = new Vector3((PanelWidth * scale + 40f) / 2f / canvas.Y * 2f * size, 0f, 0f);
        }
        else
        {
            // The panel takes at most 55 percent of the height. On a 720 by 1280 canvas it keeps
            // its 600 and leaves an area of 600; a board of 9.5 gives a size of about 10.13 and a
            // camera offset of -4.75.
            float panel = MathF.Min(PanelHeight, canvas.Y * 0.55f);
            float scale = panel / PanelHeight;
            Root.LocalScale = new Vector2(scale, scale);
            Root.LocalPosition = new Vector2(0f, -canvas.Y / 2f + panel / 2f);
            // The floor of 100 keeps the division below away from zero or negative heights on a
            // very low canvas.
            float area = MathF.Max(100f, canvas.Y - panel - 80f);
            size = MathF.Max(board * canvas.Y / area, board * canvas.Y / MathF.Max(1f, canvas.X)) / 2f;
            // the board in the middle of the space above the panel: the camera looks below it
            offset = new Vector3(0f, -(canvas.Y / 2f - 40f - area / 2f) / canvas.Y * 2f * size, 0f);
        }
        // These two hang on the parent and not on Root, so they take no part in its scale and are
        // placed from the canvas corner.
        btnEndTest.LocalPosition = new Vector2(canvas.X / 2f - 90f, canvas.Y / 2f - 36f);
        btnShuffle.LocalPosition = new Vector2(canvas.X / 2f - 250f, canvas.Y / 2f - 36f);
        // Stored during a test as well, so a resize in the middle of one still gives EndTest the
        // right framing.
        _editorCameraSize = size;
        _editorCameraPos = offset;
        if (!IsTesting)
        {
            // The camera is framed again only if its values changed, a map is selected and the
            // selector of the first map is not showing; otherwise a plain layout pass would throw
            // away the current view.
            bool moved = pm.cameraSize != size || pm.cameraPos != offset;
            pm.cameraSize = size;
            pm.cameraPos = offset;
            if (moved && pm.Static.s_selectedMapIds.Count > 0 && !pm.m_mapObjects[0].m_mapSelector.Node.Active) FrameCurrentMap();
        }
        else if (pm.IsStarted) FrameTest();
    }

    public const float PanelWidth = 720f;

    /// <summary>The panel is beside the board (a wide screen), not under it.</summary>
    public bool IsBeside { get; private set; }

    /// <summary>The camera on the current map, as the editor frames it.</summary>
    private void FrameCurrentMap()
    {
        var pm = Puzzle;
        // The index can be negative when no map is current; map 0 is framed then.
        int k = Math.Max(0, pm.CurrentMapIndex);
        pm.EditorZoomImmediate?.Invoke(pm.m_mapPos[k], pm.cameraSize, null);
    }

    // ---- tool panels ----

    /// <summary>Builds the tool panels once from the catalogue, then the level inputs.</summary>
    public void Init(List<TileObstacle> baseTiles, List<TileObstacle> tiles, List<MidTileObstacle> mids, List<BlockObstacle> blocks)
    {
        // The tools are built on the first call alone, so their listeners are not attached twice.
        // The level inputs below are filled again at each call.
        if (!m_isInit)
        {
            m_isInit = true;
            m_blockObstacles = blocks;
            var pool = Puzzle.Context.SpritePool;
            foreach (var e in baseTiles.Concat(tiles))
                AddObstacleButton(m_tileObsParents, _tileButtons, _tileGroup, e, pool.GetSprite(e.LastSprite),
                    e2 => new[] { _midButtons, _normalButtons, _blockObsButtons, _settingButtons });
            // Goal pieces are left out because SetBlockType offers them in the piece palette.
            foreach (var e in blocks.Where(b => !b.m_isGoalBlock))
            {
                var picture = e.m_overSprites.Count > 0 ? e.LastOverSprite : e.LastSprite;
                // The last argument names the panels that choosing this tool switches off. An
                // obstacle drawn over a piece leaves the piece tool on, so both stay selected; one
                // that is no over-image clears the piece too.
                AddObstacleButton(m_blockObsParents, _blockObsButtons, _blockObsGroup, e, pool.GetSprite(picture),
                    e2 => ((BlockObstacle)e2).m_isOverImage
                        ? new[] { _tileButtons, _midButtons, _settingButtons }
                        : new[] { _tileButtons, _midButtons, _settingButtons, _normalButtons });
            }
            foreach (var e in mids)
                AddObstacleButton(m_midTileObsParents, _midButtons, _midGroup, e, pool.GetSprite(e.LastSprite),
                    e2 => new[] { _tileButtons, _normalButtons, _blockObsButtons, _settingButtons });
        }
        SetMissionDetails(_mapCountChanged ?? Puzzle.OnMapCountChanged);
        Scene.Services.Ads.HideBanner();
    }

    private void AddObstacleButton(ScrollList parent, List<ToolToggle> list, ToggleGroup group, Obstacle entry, string? picture,
        Func<Obstacle, List<ToolToggle>[]> others)
    {
        var b = new ObstacleButton(entry, picture, group);
        parent.Add(b.m_toggle);
        list.Add(b);
        b.m_toggle.OnValueChanged.AddListener(on =>
        {
            var st = Puzzle.Static;
            if (on)
            {
                // Must come before the two assignments: switching a cell tool off resets the
                // obstacle selection in its handler, which would wipe the new choice if it ran
                // later.
                foreach (var panel in others(entry)) SwitchOff(panel);
                st.s_selectedObstacleId = b.m_obstacleId;
                st.s_selectedObstacleHp = b.m_obstacleHp;
            }
            else if (st.s_selectedObstacleId == b.m_obstacleId && st.s_selectedObstacleHp == b.m_obstacleHp)
            {
                // Reached only while this tool is still the selected one. When a group moves from
                // tool A to tool B, a late "off" from A finds B selected and leaves it alone.
                st.s_selectedObstacleId = -1;
                st.s_selectedObstacleHp = 0;
            }
            st.s_selectedTileType = TileType.None;
        });
    }

    private static void SwitchOff(List<ToolToggle> panel)
    {
        // Set through IsOn and not SetIsOnWithoutNotify, because the handlers have to run to clear
        // what the tools had selected.
        foreach (var t in panel) t.m_toggle.IsOn = false;
    }

    private void BuildTileSettings()
    {
        // The cell tools share one group, so choosing one releases the others, and they show a
        // caption since they have no picture.
        ToolToggle Add(string name, string caption, Action<bool> handler)
        {
            var t = new ToolToggle(name, null, caption, new Vector2(160f, 72f), _settingGroup);
            m_tileSettingParent.Add(t.m_toggle);
            _settingButtons.Add(t);
            t.m_toggle.OnValueChanged.AddListener(handler);
            return t;
        }
        tgStartTile = Add("TgStartTile", "Start", ToggleStartTile).m_toggle;
        tgEndTile = Add("TgEndTile", "End", ToggleEndTile).m_toggle;
        tgNothingTile = Add("TgNothingTile", "Hole", ToggleNothingTile).m_toggle;
        tgGravity = Add("TgGravity", "Gravity", ToggleSetGravity).m_toggle;
    }

    /// <summary>Rebuilds the piece palette: goal pieces, then each kind in every colour, then the star.</summary>
    public void SetBlockType(int count)
    {
        // Done while the old toggles still exist, so that their handlers clear the selected piece;
        // otherwise a colour that has left the palette could stay selected.
        SwitchOff(_normalButtons);
        _normalButtons.Clear();
        m_normalBlockParents.Clear();
        var pool = Puzzle.Context.SpritePool;
        foreach (var e in m_blockObstacles.Where(b => b.m_isGoalBlock))
            AddPieceButton(e.m_obstacleId, BlockType.Escape, pool.GetSprite(e.LastSprite));
        // Each kind goes with the suffix of its sprite name: the bomb of colour 2 is "block_2_3"
        // and its plain piece is "block_2". With 5 colours this makes 25 buttons between the goal
        // pieces and the star.
        var kinds = new[] { (BlockType.None, ""), (BlockType.LineV, "_1"), (BlockType.LineH, "_2"), (BlockType.Bomb, "_3"), (BlockType.Fly, "_Fly") };
        foreach (var (kind, suffix) in kinds)
            for (int c = 0; c < count; c++)
                AddPieceButton(c, kind, pool.GetSprite($"block_{c}{suffix}"));
        AddPieceButton(Define.STAR_INDEX, BlockType.Star, pool.GetSprite("block_star"));
    }

    private void AddPieceButton(int index, BlockType kind, string? picture)
    {
        var b = new BlockButton(index, kind, picture, _normalGroup);
        m_normalBlockParents.Add(b.m_toggle);
        _normalButtons.Add(b);
        b.m_toggle.OnValueChanged.AddListener(on =>
        {
            var st = Puzzle.Static;
            if (on)
            {
                SwitchOff(_tileButtons);
                SwitchOff(_midButtons);
                // Piece obstacles are released here, although an over-image obstacle leaves the
                // piece on. To have both selected, the piece must be chosen first and the obstacle
                // second.
                SwitchOff(_blockObsButtons);
                st.s_selectedBlockIndex = b.m_blockIndex;
                st.s_selectedBlockType = b.m_blockType;
            }
            else if (st.s_selectedBlockIndex == b.m_blockIndex && st.s_selectedBlockType == b.m_blockType)
            {
                // As with the obstacle tools, a button clears the selection only if it is still
                // its own.
                st.s_selectedBlockIndex = -1;
                st.s_selectedBlockType = BlockType.None;
            }
        });
    }

    /// <summary>Switches off every tool of the middle, tile, piece-obstacle and piece panels.</summary>
    public void DeselectBlock()
    {
        SwitchOff(_midButtons);
        SwitchOff(_tileButtons);
        SwitchOff(_blockObsButtons);
        SwitchOff(_normalButtons);
    }

    public void ToggleStartTile(bool isOn) => TileTool(isOn, TileType.Start);
    public void ToggleEndTile(bool isOn) => TileTool(isOn, TileType.End);
    public void ToggleNothingTile(bool isOn) => TileTool(isOn, TileType.Nothing);

    private void TileTool(bool isOn, TileType type)
    {
        var st = Puzzle.Static;
        if (isOn) DeselectBlock();
        // Switching off counts only for the tool's own type. Going from Start to End, an "off"
        // from Start that arrives last finds End selected and leaves it.
        if (isOn || st.s_selectedTileType == type) st.s_selectedTileType = isOn ? type : TileType.None;
        st.s_selectedObstacleId = -1;
        st.s_selectedObstacleHp = 0;
    }

    public void ToggleSetGravity(bool isOn)
    {
        var st = Puzzle.Static;
        st.s_isSelectedGravity = isOn;
        // Painting tools and the gravity tool exclude each other; the obstacle and cell type
        // choices are cleared whichever way the switch goes.
        if (isOn) DeselectBlock();
        st.s_selectedObstacleId = -1;
        st.s_selectedObstacleHp = 0;
        st.s_selectedTileType = TileType.None;
    }

    public void ToggleHardLevel(bool isOn)
    {
        // Without this check, setting the flag to the value it already has would throw away a
        // difficulty estimate that still holds.
        if (Level.isHard == isOn) return;
        Level.isHard = isOn;
        LevelChanged();
    }

    /// <summary>Break effects and their sounds off (on) or on.</summary>
    public void SetNoParticle(bool isOn) => Puzzle.s_isNoParticle = isOn;

    public void ShowTab(int tab)
    {
        // Changes what is visible and nothing else: a tool chosen on one tab stays selected while
        // another tab is shown.
        CurrentTab = tab;
        for (int i = 0; i < _tabPanels.Length; i++)
        {
            _tabPanels[i].Active = i == tab;
            _tabButtons[i].Tint = i == tab ? Gold : ToolColor;
        }
    }

    // ---- level inputs ----

    /// <summary>Fills the level inputs from the record; the map-count change runs when the maps input changes.</summary>
    public void SetMissionDetails(Action mapCountChanged)
    {
        _mapCountChanged = mapCountChanged;
        var l = Level;
        m_inputMoveCount.Text = Num(l.moveCount);
        m_inputBlockCount.Text = Num(l.blockCount);
        m_inputMapCount.Text = Num(l.mapCount);
        // A score missing from the record shows as an empty field; OnEditScore fills in the
        // defaults at the first edit.
        m_inputScore1.Text = l.scores.Count > 0 ? Num(l.scores[0]) : "";
        m_inputScore2.Text = l.scores.Count > 1 ? Num(l.scores[1]) : "";
        m_inputScore3.Text = l.scores.Count > 2 ? Num(l.scores[2]) : "";
        // Set without notifying, as this shows the record and is no edit by the designer.
        tgHardLevel.SetIsOnWithoutNotify(l.isHard);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes digits with an optional leading sign. Spaces, separators, decimals and numbers too
    /// large for an int fail, and so does a value outside the two inclusive bounds: "0" is refused
    /// where min is 1.
    /// </summary>
    private static bool Parse(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    public void OnEditMoveCount(string text)
    {
        // The edit handlers share this pattern: a valid number goes to the record, then the field
        // is rewritten from the record. Refused text thus jumps back to the old value, and "007"
        // becomes "7".
        if (Parse(text, 1, int.MaxValue, out int v))
        {
            Level.moveCount = v;
            Scene.RefreshMoveCount(false);
            LevelChanged();
        }
        m_inputMoveCount.Text = Num(Level.moveCount);
    }

    public void OnEditBlockCount(string text)
    {
        // Colours 7 and more have no pictures and the loader turns them back to 6: they are not taken.
        if (Parse(text, 1, Define.BLOCK_COUNT_MAX, out int v))
        {
            // The record comes first, since LoadObstacleToggles reads the colour count from it;
            // then the palette, the ratio inputs and the toggles are rebuilt to match.
            Level.blockCount = v;
            Puzzle.LevelManager.SetBlockTypeCount(v);
            SetBlockType(v);
            SetBlockRatioPanel(v);
            LoadObstacleToggles(Math.Max(0, Puzzle.CurrentMapIndex));
            LevelChanged();
        }
        m_inputBlockCount.Text = Num(Level.blockCount);
    }

    public void OnEditMapCount(string text)
    {
        // At most 4 maps, or fewer if the puzzle has fewer map objects. An unchanged count is
        // skipped because a change empties the candidates of all maps.
        if (Parse(text, 1, Math.Min(4, Puzzle.m_mapObjects.Length), out int v) && v != Level.mapCount)
        {
            Level.mapCount = v;
            // The lists are emptied but stay in place for each map. Candidates registered
            // afterwards take their counts from the missions in the record.
            for (int k = 0; k < m_obstacleIds.Count; k++)
            {
                m_obstacleIds[k].Clear();
                m_obstacleCounts[k].Clear();
                m_obstacleSprites[k].Clear();
            }
            (_mapCountChanged ?? Puzzle.OnMapCountChanged)();
            LevelChanged();
        }
        m_inputMapCount.Text = Num(Level.mapCount);
    }

    public void OnEditScore(int index, string text)
    {
        // Padded to three so that the index is valid, even if the text is then refused. Typing
        // Score 3 on a level without scores gives the first two their defaults.
        var scores = Level.scores;
        while (scores.Count < 3) scores.Add(scores.Count switch { 0 => Define.DEFAULT_SCORE_1, 1 => Define.DEFAULT_SCORE_2, _ => Define.DEFAULT_SCORE_3 });
        if (Parse(text, 1, int.MaxValue, out int v))
        {
            scores[index] = v;
            LevelChanged();
        }
        var field = index switch { 0 => m_inputScore1, 1 => m_inputScore2, _ => m_inputScore3 };
        field.Text = Num(scores[index]);
    }

    /// <summary>One ratio input per colour; an edit of 0 or more sets that colour's ratio.</summary>
    public void SetBlockRatioPanel(int count)
    {
        _ratioInputs.Clear();
        m_blockRatioParents.Clear();
        var ratios = Level.blockRatio;
        for (int c = 0; c < count; c++)
        {
            // A copy for the listener, since the loop variable will have moved on when the field
            // is edited.
            int colour = c;
            var input = new InputList($"Object Id : {c}", c < ratios.Count ? ratios[c] : 0, m_blockRatioParents.Cell, c);
            input.Node.AddChild(new Image("Colour", Puzzle.Context.SpritePool.GetSprite(SpritePool.BlockSprite(c))) { Size = new Vector2(40f, 40f), LocalPosition = new Vector2(20f, 0f), RaycastTarget = false });
            input.m_inputField.OnEndEdit.AddListener(t =>
            {
                if (Parse(t, 0, int.MaxValue, out int v))
                {
                    Puzzle.LevelManager.SetBlockRatio(colour, v);
                    LevelChanged();
                }
                // Read back from the record after the edit; a colour beyond the end of the ratio
                // list shows 0.
                var r = Level.blockRatio;
                input.m_inputField.Text = Num(colour < r.Count ? r[colour] : 0);
            });
            m_blockRatioParents.Add(input.Node);
            _ratioInputs.Add(input);
        }
    }

    // ---- mission toggles ----

    public void InitMissionDatas(int mapCount)
    {
        m_obstacleIds.Clear();
        m_obstacleCounts.Clear();
        m_obstacleSprites.Clear();
        for (int k = 0; k < mapCount; k++)
        {
            m_obstacleIds.Add(new List<int>());
            m_obstacleCounts.Add(new List<int>());
            m_obstacleSprites.Add(new List<string?>());
        }
    }

    private void EnsureMap(int k)
    {
        // Grows the three lists together until index k exists: with one map present and k = 2, two
        // empty ones are added.
        while (m_obstacleIds.Count <= k)
        {
            m_obstacleIds.Add(new List<int>());
            m_obstacleCounts.Add(new List<int>());
            m_obstacleSprites.Add(new List<string?>());
        }
    }

    /// <summary>
    /// Null for an index without map data; the callers take that as nothing to change.
    /// </summary>
    private MapData? MapOf(int k) => k >= 0 && k < Level.mapData.Count ? Level.mapData[k] : null;

    /// <summary>Adds a candidate unless it is there. Its count starts at the map's mission target for that id,
    /// so a map's missions survive a save even when its toggles were never shown.</summary>
    private int Candidate(int k, int id, string? sprite)
    {
        EnsureMap(k);
        int i = m_obstacleIds[k].IndexOf(id);
        // A known candidate keeps its count and picture; the arguments and the record's target
        // matter only when it is first added.
        if (i >= 0) return i;
        m_obstacleIds[k].Add(id);
        m_obstacleCounts[k].Add(MapOf(k)?.missions.Find(m => m.id == id)?.target ?? 0);
        m_obstacleSprites[k].Add(sprite);
        return m_obstacleIds[k].Count - 1;
    }

    private int CandidateCount(int k, int id)
    {
        // An unknown map or id counts as 0, the same as a candidate without a mission.
        if (k < 0 || k >= m_obstacleIds.Count) return 0;
        int i = m_obstacleIds[k].IndexOf(id);
        return i < 0 ? 0 : m_obstacleCounts[k][i];
    }

    private void SetCandidateCount(int k, int id, int count)
    {
        if (k < 0 || k >= m_obstacleIds.Count) return;
        int i = m_obstacleIds[k].IndexOf(id);
        if (i >= 0) m_obstacleCounts[k][i] = count;
    }

    /// <summary>The toggles of the colours in play and of lines, bombs and score, for map k.</summary>
    public void SetNormalBlockToggle(int count, int k, bool isLoad)
    {
        ResetObstacleToggles();
        // Has to be set before the toggles are made, because MakeToggle ties each one to this map.
        _toggleMap = k;
        var pool = Puzzle.Context.SpritePool;
        // Colours out of play are registered as well, so a mission on one of them keeps its count;
        // toggles are made only for the first `count` colours.
        for (int c = 0; c < Define.BLOCK_COUNT_MAX; c++) Candidate(k, c, pool.GetSprite(SpritePool.BlockSprite(c)));
        Candidate(k, Define.OBSTACLE_ID_LINE, pool.spObstacleLine);
        Candidate(k, Define.OBSTACLE_ID_BOMB, pool.spObstacleBomb);
        Candidate(k, Define.OBSTACLE_ID_SCORE, pool.spObstacleScore);
        for (int c = 0; c < count && c < Define.BLOCK_COUNT_MAX; c++) MakeToggle(c, pool.GetSprite(SpritePool.BlockSprite(c)), CandidateCount(k, c));
        MakeToggle(Define.OBSTACLE_ID_LINE, pool.spObstacleLine, CandidateCount(k, Define.OBSTACLE_ID_LINE));
        MakeToggle(Define.OBSTACLE_ID_BOMB, pool.spObstacleBomb, CandidateCount(k, Define.OBSTACLE_ID_BOMB));
        MakeToggle(Define.OBSTACLE_ID_SCORE, pool.spObstacleScore, CandidateCount(k, Define.OBSTACLE_ID_SCORE));
    }

    /// <summary>A mission toggle for an obstacle or goal id on map k (registered as a candidate unless loading).</summary>
    public void SetObstacleToggle(int id, string? picture, int k, bool isLoad, int count)
    {
        if (!isLoad) Candidate(k, id, picture);
        // Widgets exist for the shown map only, and one per id. For another map the work ends with
        // the candidate.
        if (k != _toggleMap || _toggles.Exists(t => t.m_obstacleId == id)) return;
        MakeToggle(id, picture, count);
    }

    private ObstacleToggle MakeToggle(int id, string? picture, int count)
    {
        var t = new ObstacleToggle(id, Puzzle.Context.SpritePool.GetSprite(picture));
        if (count > 0) t.SetCount(count);
        // Captured when the toggle is made, so its handler goes on editing the map it was made for
        // and does not follow _toggleMap.
        int k = _toggleMap;
        t.m_toggle.OnValueChanged.AddListener(on => OnMissionToggle(t, k, on, byDesigner: true));
        m_toggleParent.Add(t.m_toggle);
        _toggles.Add(t);
        return t;
    }

    private void OnMissionToggle(ObstacleToggle t, int k, bool on, bool byDesigner)
    {
        if (on)
        {
            var input = new InputList($"Object Id : {t.m_obstacleId}", t.m_missionCount, m_obstacleQuantityParent.Cell, t.m_obstacleId);
            t.m_inputField = input;
            input.m_inputField.OnEndEdit.AddListener(text =>
            {
                // The minimum is 1; a mission is removed by switching its toggle off and not by
                // typing 0.
                if (Parse(text, 1, int.MaxValue, out int v))
                {
                    t.SetCount(v);
                    SetCandidateCount(k, t.m_obstacleId, v);
                    SetMissionSetting(k);
                    LevelChanged();
                }
                input.m_inputField.Text = Num(t.m_missionCount);
            });
            m_obstacleQuantityParent.Add(input.Node);
            // The mission enters the record at once, with a target of 0 if no count is known yet.
            // Painted leaves such missions out.
            SetMissionSetting(k);
            input.m_inputField.Text = Num(t.m_missionCount);
        }
        else
        {
            DestroyInput(t);
            // The candidate stays with a count of 0, so the toggle can be switched on again; the
            // mission itself leaves the record.
            SetCandidateCount(k, t.m_obstacleId, 0);
            t.SetCount(0);
            MapOf(k)?.missions.RemoveAll(m => m.id == t.m_obstacleId);
        }
        // Showing a map's existing missions is no change to the level, so it must not clear the
        // difficulty estimate.
        if (byDesigner) LevelChanged();
    }

    private void DestroyInput(ObstacleToggle t)
    {
        if (t.m_inputField == null) return;
        t.m_inputField.Node.Destroy();
        t.m_inputField = null;
        // A destroyed node leaves a hole in the grid until the list is laid out again.
        m_obstacleQuantityParent.Relayout();
    }

    /// <summary>Sets the toggle's and the candidate's count; rewrites the missions when asked and the toggle is on.</summary>
    public void SetObstacleCount(int id, int count, int k, bool setMission)
    {
        // Stored for any map that has the candidate. The widget and the mission record follow only
        // when that map is the one shown.
        SetCandidateCount(k, id, count);
        if (k != _toggleMap) return;
        var t = _toggles.Find(x => x.m_obstacleId == id);
        if (t == null) return;
        t.SetCount(count);
        if (t.m_inputField == null) return;
        if (t.m_toggle.IsOn && setMission) SetMissionSetting(k);
        t.m_inputField.m_inputField.Text = Num(count);
    }

    public void RemoveObstacleToggle(int id, int k)
    {
        if (k == _toggleMap && _toggles.Find(x => x.m_obstacleId == id) is { } t)
        {
            // Switched off while it is still alive and listed: its handler removes the mission,
            // the count and the input. DestroyInput then finds nothing left, unless the handler
            // did not run.
            t.m_toggle.IsOn = false;
            DestroyInput(t);
            _toggles.Remove(t);
            t.m_toggle.Destroy();
            m_toggleParent.Relayout();
        }
        else
        {
            MapOf(k)?.missions.RemoveAll(m => m.id == id);
        }
        if (k >= 0 && k < m_obstacleIds.Count)
        {
            int i = m_obstacleIds[k].IndexOf(id);
            if (i >= 0)
            {
                // Removed at one position from all three lists to keep them parallel.
                m_obstacleIds[k].RemoveAt(i);
                m_obstacleCounts[k].RemoveAt(i);
                m_obstacleSprites[k].RemoveAt(i);
            }
        }
    }

    /// <summary>Every switched-on toggle becomes (or updates) the mission of its id on map k.</summary>
    public void SetMissionSetting(int k)
    {
        if (MapOf(k) is not { } map) return;
        foreach (var t in _toggles)
        {
            // Toggles that are off are skipped and not deleted from the record; OnMissionToggle
            // removes their missions. Since _toggles belongs to the shown map, k has to be that
            // map.
            if (!t.m_toggle.IsOn) continue;
            var m = map.missions.Find(x => x.id == t.m_obstacleId);
            if (m == null)
                map.missions.Add(new MissionData(t.m_obstacleId, t.m_missionCount, t.m_missionCount) { spMission = t.m_obstacleImage.Sprite });
            else
                m.target = m.creation = t.m_missionCount;
        }
    }

    /// <summary>The toggles of map k from its candidates, switched on where the map has the mission.</summary>
    public void LoadObstacleToggles(int k)
    {
        ResetObstacleToggles();
        // Makes the colour, line, bomb and score toggles and sets _toggleMap, which
        // SetObstacleToggle below compares with k. The loop then adds the candidates whose id is
        // 100 or more; an id that already has a toggle is passed over.
        SetNormalBlockToggle(Level.blockCount, k, true);
        if (k >= 0 && k < m_obstacleIds.Count)
            for (int i = 0; i < m_obstacleIds[k].Count; i++)
                if (m_obstacleIds[k][i] >= 100) SetObstacleToggle(m_obstacleIds[k][i], m_obstacleSprites[k][i], k, true, m_obstacleCounts[k][i]);
        if (MapOf(k) is not { } map) return;
        foreach (var t in _toggles.ToArray())
        {
            var m = map.missions.Find(x => x.id == t.m_obstacleId);
            if (m == null) continue;
            // Set before the handler call, because the new count input takes its first value from
            // the toggle.
            t.SetCount(m.target);
            SetCandidateCount(k, t.m_obstacleId, m.target);
            // Switched on silently and followed by a direct handler call: this builds the input as
            // a tap would, but with byDesigner false, so the estimate is kept.
            t.m_toggle.SetIsOnWithoutNotify(true);
            OnMissionToggle(t, k, true, byDesigner: false);
        }
    }

    /// <summary>Destroys every toggle and count input (the missions stay).</summary>
    public void ResetObstacleToggles()
    {
        _toggles.Clear();
        m_toggleParent.Clear();
        m_obstacleQuantityParent.Clear();
    }

    /// <summary>Missions whose candidate count is 0 are dropped from the maps played.</summary>
    public void SetVaildMission()
    {
        for (int k = 0; k < Level.mapCount && k < Level.mapData.Count && k < m_obstacleIds.Count; k++)
        {
            var missions = Level.mapData[k].missions;
            for (int i = 0; i < m_obstacleIds[k].Count; i++)
            {
                // Goes by the candidates: a mission whose id was never registered for the map is
                // not touched.
                if (m_obstacleCounts[k][i] != 0) continue;
                int at = missions.FindIndex(m => m.id == m_obstacleIds[k][i]);
                if (at >= 0) missions.RemoveAt(at);
            }
        }
    }

    // ---- show and hide ----

    public void Show()
    {
        var tweens = Puzzle.Context.Tweens;
        // A fade still running from Hide would otherwise compete with the new one for the alpha.
        tweens.Kill(canvasGroup);
        canvasGroup.BlocksRaycasts = true;
        canvasGroup.Interactable = true;
        tweens.Fade(canvasGroup, 1f, FadeTime);
        btnEndTest.Active = false;
        btnShuffle.Active = false;
    }

    public void Hide()
    {
        var tweens = Puzzle.Context.Tweens;
        tweens.Kill(canvasGroup);
        // Off at once, so the vanishing panel takes no taps during its 0.3 s fade.
        canvasGroup.BlocksRaycasts = false;
        canvasGroup.Interactable = false;
        tweens.Fade(canvasGroup, 0f, FadeTime);
        btnEndTest.Active = true;
        btnShuffle.Active = true;
    }

    // ---- buttons ----

    public void OnClickTest()
    {
        if (IsTesting) return;
        Difficulty.Cancel();
        // Set before StartGame, so a layout or a test end reported during the start already sees a
        // test. If the start fails, EndTest takes all of it back.
        IsTesting = true;
        Scene.uiParent.Active = true;
        // boosters would spend the account's own stock on a test
        Scene.itemBar.Root.Active = false;
        var pm = Puzzle;
        Level.id = CurrentLevel;
        var report = pm.StartGame();
        if (!report.Success)
        {
            EndTest();
            return;
        }
        FrameTest();
        Status("Testing: play the level; End test goes back to the board as it was.", true);
    }

    /// <summary>A test plays as the level screen frames a level in play (its HUD around the board).</summary>
    private void FrameTest()
    {
        var pm = Puzzle;
        int k = Math.Max(0, pm.CurrentMapIndex);
        var target = Scene.CameraTarget(k);
        pm.cameraSize = Scene.CurrentLayout.CameraSize;
        // The puzzle's cameraPos is relative to the map, so the map's position is taken off: a
        // target of (20, -1) for a map at (20, 0) gives (0, -1).
        pm.cameraPos = new Vector3(target.X - pm.m_mapPos[k].X, target.Y - pm.m_mapPos[k].Y, 0f);
        // A camera tween still running would overwrite the size and position set below.
        pm.Context.Tweens.Kill(pm.m_mainCamera);
        pm.m_mainCamera.Size = pm.cameraSize;
        pm.m_mainCamera.Position = target;
    }

    /// <summary>The test play's level ended: back to the board as it was, once this turn has unwound.</summary>
    public void OnTestEnded()
    {
        if (!IsTesting) return;
        // The flag is checked again after the 0.8 s, because the designer may have pressed End
        // test in the meantime.
        Puzzle.Context.Scheduler.Delay(0.8, () => { if (IsTesting) EndTest(); });
    }

    public void OnClickEndTest()
    {
        if (IsTesting) EndTest();
    }

    private void EndTest()
    {
        var pm = Puzzle;
        // Cleared first, so the steps below already run as editing and not as a test.
        IsTesting = false;
        Scene.DismissPopups();
        Scene.bannerView.Close();
        pm.Context.Scheduler.TimeScale = 1f;
        pm.Context.Scheduler.StopCoroutine(pm, PuzzleManager.MatchingHintRoutine);
        Scene.hintLook.Clear();
        Scene.itemBar.Root.Active = true;
        // Put back before LoadData, so the board is rebuilt with the editor's framing and not with
        // that of the test.
        pm.cameraSize = _editorCameraSize;
        pm.cameraPos = _editorCameraPos;
        pm.LoadData();
        ClearSelection();
        Scene.uiParent.Active = false;
        pm.ShowEditedMaps(false);
        Show();
        Status("Back from the test: the board is as it was.", true);
    }

    /// <summary>No tool at all (a test play leaves the hole tool chosen).</summary>
    private void ClearSelection()
    {
        // Switching the toggles off clears what they had chosen. The fields are then set directly
        // too, since a value that came from no toggle has no handler to clear it.
        DeselectBlock();
        SwitchOff(_settingButtons);
        var st = Puzzle.Static;
        st.s_selectedTileType = TileType.None;
        st.s_selectedObstacleId = -1;
        st.s_selectedObstacleHp = 0;
        st.s_selectedBlockIndex = -1;
        st.s_selectedBlockType = BlockType.None;
        st.s_isSelectedGravity = false;
    }

    public void OnClickReload()
    {
        if (IsTesting) return;
        Difficulty.Cancel();
        var pm = Puzzle;
        // Drops the level manager's own copy, so that the load goes to the store and not to
        // earlier edits.
        pm.LevelManager.editorLevelData = null;
        // Captured now because the callback can run later, when a server answers.
        int level = CurrentLevel;
        pm.LoadData(null, r =>
        {
            if (!r.Success) Blank(level);
            Level.id = level;
            // The reloaded or blank level becomes the new reference for unsaved changes.
            KeepBaseline();
            Status(r.Success ? $"Level {level} reloaded from {_host.Store.Name}." : $"Level {level} could not be loaded from {_host.Store.Name}: blank maps.", r.Success);
        });
    }

    public void OnClickReset()
    {
        if (IsTesting) return;
        // The store and the baseline are left alone: the blank maps count as an unsaved change,
        // and Reload brings the stored level back.
        Puzzle.Reset();
        Level.id = CurrentLevel;
        Status("Every map is blank.", true);
    }

    public void OnClickMapZoom()
    {
        if (IsTesting) return;
        var pm = Puzzle;
        pm.ResetMapZoom();
        pm.ShowEditedMaps(true);
        // the whole scene, in the area above the panel
        var cam = pm.m_mainCamera;
        // At least 2.05 times the editor's size, or the current size if that is larger.
        float size = MathF.Max(cam.Size, _editorCameraSize * 2.05f);
        cam.Size = size;
        // The editor's offset grows with the zoom so that the scene stays clear of the panel: an
        // offset of -4.75 at size 10 becomes about -9.74 at size 20.5. The floor of 0.01 guards
        // against dividing by zero.
        cam.Position += new Vector2(_editorCameraPos.X, _editorCameraPos.Y) * (size / MathF.Max(0.01f, _editorCameraSize));
    }

    public void OnClickShuffle()
    {
        var pm = Puzzle;
        if (!IsTesting || pm.m_isDraging || pm.IsMovingBlockRunning || pm.m_isShuffling) return;
        // Set before the shuffle starts; while it stays set, the check above turns further presses
        // away.
        pm.m_isDraging = true;
        pm.ShuffleBlocks();
    }

    public void OnClickClose()
    {
        // The button can be pressed again while the screen is being left; a second pass would work
        // on a board that is already reset.
        if (_closed) return;
        _closed = true;
        Difficulty.Cancel();
        var pm = Puzzle;
        // leaving with changes that were never saved: they are kept as a draft, offered at the next open
        if (!IsTesting && HasUnsavedChanges && _host.Drafts is { } drafts)
        {
            // The board has to be read before the Reset below blanks it. A draft that cannot be
            // written is logged and does not stop the closing.
            var doc = Painted();
            if (drafts.Write(CurrentLevel, doc, out var error)) pm.Log.Info($"editor: level {CurrentLevel} closed unsaved; kept as a draft");
            else pm.Log.Warning($"editor: level {CurrentLevel} closed unsaved and its draft could not be kept ({error})");
        }
        pm.Context.Tweens.KillAll();
        pm.Reset();
        pm.ActiveMapObjects(false);
        _host.OnClose?.Invoke();
        Destroy();
    }

    private bool _closed;
    /// <summary>
    /// The JSON of the level as opened or last saved. It is null until Begin has loaded a level,
    /// and nothing counts as unsaved until then.
    /// </summary>
    private string? _baseline;

    /// <summary>The level as painted, without touching the record: missions of no count left out as a save would.</summary>
    public LevelData Painted()
    {
        var doc = BoardWriter.Write(Puzzle);
        doc.id = CurrentLevel;
        foreach (var map in doc.mapData) map.missions.RemoveAll(m => m.target <= 0);
        return doc;
    }

    /// <summary>
    /// Written by the same route as the text it is later compared with, so differences that come
    /// from rewriting the board do not look like edits.
    /// </summary>
    private void KeepBaseline() => _baseline = Painted().ToJson();

    /// <summary>The board or the level's numbers differ from what was opened or last saved.</summary>
    public bool HasUnsavedChanges => _baseline != null && _baseline != Painted().ToJson();

    public void Destroy()
    {
        Difficulty.Cancel();
        // Cleared only if it still points here, so a newer editor's registration survives.
        if (Puzzle.m_canvasEditor == this) Puzzle.m_canvasEditor = null;
        Root.Destroy();
        // The two test buttons are children of the parent and not of Root, so they need their own
        // Destroy.
        btnEndTest.Destroy();
        btnShuffle.Destroy();
    }

    // ---- saving ----

    /// <summary>The last save's outcome (null before the first).</summary>
    public SaveOutcome? LastSave { get; private set; }

    /// <summary>Writes the board into the level and saves it. The level is kept on the device until the store
    /// confirms the save; a failure says so and keeps the work, here and in the draft.</summary>
    public void OnClickSaveMap()
    {
        if (IsTesting) return;
        var pm = Puzzle;
        int level = CurrentLevel;
        Level.id = level;
        pm.SaveData();
        // A copy, because the store may answer later while the designer goes on painting: the
        // save, the draft and the level list then use the same state.
        var doc = Level.Clone();
        if (_host.Store is ServerLevelStore && ServerLevelStore.Refusal(level, doc) is { } why)
        {
            // A refusal found here goes through Saved without a post, so the work is still kept as
            // a draft and LastSave is set.
            Saved(new SaveOutcome(false, $"Level {level} was NOT saved: {why}."), level, doc);
            return;
        }
        // Without a check from the host the account is not asked about; with one, false stops the
        // save before anything is sent.
        if (_host.IsAdministrator is { } admin && !admin())
        {
            Saved(new SaveOutcome(false, $"Level {level} was NOT saved: this account is not an administrator."), level, doc);
            return;
        }
        string? draftError = null;
        // Written before the store is called, so the work is on the device if the game ends during
        // the save. A failed draft is logged, but the save goes ahead.
        bool drafted = _host.Drafts?.Write(level, doc, out draftError) ?? false;
        if (_host.Drafts != null && !drafted) pm.Log.Warning($"editor: the draft of level {level} could not be kept ({draftError})");
        // Shown before Save because a store such as the file store calls back at once; in the
        // other order this text would cover the outcome.
        Status($"Saving level {level} to {_host.Store.Name}…", true);
        _host.Store.Save(level, doc, outcome => Saved(outcome, level, doc));
    }

    private void Saved(SaveOutcome outcome, int level, LevelData doc)
    {
        LastSave = outcome;
        var lm = Puzzle.LevelManager;
        if (outcome.Saved)
        {
            _host.Drafts?.Delete(level);
            // the next load fetches the stored copy
            lm.editorLevelData = null;
            _baseline = Painted().ToJson();
            UpdateLevelList(level, doc);
            Status(outcome.Message, true);
            return;
        }
        // the edited board stays, the saved copy too, and a draft on the device
        bool kept = _host.Drafts?.Write(level, doc, out _) ?? false;
        Status(outcome.Message + (kept ? " Your work is kept here and as a draft on this device." : " Your work is kept while the editor stays open."), false);
        Puzzle.Log.Error($"editor: {outcome.Message}");
    }

    private void UpdateLevelList(int level, LevelData doc)
    {
        if (_host.Data is not { } data) return;
        var list = data.editorLevelList;
        var row = new LevelDataSimple { id = level, mission = doc.mission, isHard = doc.isHard };
        // Level n is row n - 1. With 40 rows, level 40 updates its row, 41 is added at the end and
        // 43 changes nothing. An existing row keeps its mission when the first map has none.
        if (level >= 1 && level <= list.Count)
        {
            if (doc.mapData.Count > 0 && doc.mapData[0].missions.Count > 0) list[level - 1].mission = doc.mapData[0].missions[0].id;
            list[level - 1].isHard = doc.isHard;
        }
        else if (level == list.Count + 1) list.Add(row);
    }

    // ---- status and changes ----

    public void Status(string text, bool good)
    {
        txtStatus.Value = text;
        txtStatus.Color = good ? Color.White : new Color(1f, 0.6f, 0.6f, 1f);
    }

    /// <summary>The level was changed: a difficulty shown for it no longer holds.</summary>
    public void LevelChanged() => Difficulty?.Clear();

    /// <summary>Another map became current.</summary>
    public void MapChanged() { }

    public void OnClickDifficulty()
    {
        if (IsTesting) return;
        // The estimate gets the level as painted at this moment, including unsaved work, with the
        // missions of no count left out.
        Difficulty.Start(Painted(), Puzzle.Context.Catalog, _host.Jobs);
    }
}
