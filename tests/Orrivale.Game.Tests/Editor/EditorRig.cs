/*
 * Gives the editor tests a running game shell with a level open in edit mode, and an in-memory
 * level store to save into. EditorRig builds the shell, puts the store in place, enters the level
 * and waits until its screen is ready; its helpers then turn board cells and widgets into screen
 * points and send pointer and key events there. Each event is followed by a frame, since the shell
 * advances only when updated. The folder is deleted on disposal only if the rig created it.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Shell;

namespace Orrivale.Game.Tests.Editor;

/// <summary>A level store in memory that can be told to fail its saves.</summary>
internal sealed class MemoryLevelStore : ILevelStore
{
    public readonly Dictionary<int, string> Documents = new();
    public bool FailSaves { get; set; }
    public int Saves;
    public string Name => "the test store";

    /// <summary>
    /// Answers at once through the callback, with null for a level that has no document. The text
    /// is parsed on each call.
    /// </summary>
    public void Load(int level, Action<LevelData?> done) =>
        done(Documents.TryGetValue(level, out var t) ? LevelReader.Read(t, $"level {level}", new List<string>()) : null);

    public void Save(int level, LevelData data, Action<SaveOutcome> done)
    {
        // Counted before the failure check, so refused saves count too. A refused save leaves the
        // earlier document untouched.
        Saves++;
        if (FailSaves) { done(new SaveOutcome(false, $"Level {level} was NOT saved: the store is down.")); return; }
        // Kept as text, so later edits to the same LevelData do not change what was saved.
        Documents[level] = data.ToJson();
        done(new SaveOutcome(true, $"Level {level} saved to the test store."));
    }
}

/// <summary>The shell on the real content with the level screen open in edit mode.</summary>
internal sealed class EditorRig : IDisposable
{
    public readonly GameShell Shell;
    public readonly MemoryLevelStore Store;
    public readonly string DataFolder;
    private readonly bool _ownsFolder;

    public EditorRig(int level = 1, MemoryLevelStore? store = null, string? dataFolder = null, bool withShipped = true)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("orrivale-editor-").FullName;
        var log = new MemoryLog();
        Shell = new GameShell(new ShellSetup
        {
            Log = log, Store = new MemoryKeyValueStore(), Text = ShellFixture.Content.Value, Native = new VxNative("US", "English", "test", log),
            StartScene = Define.SCENE_MAIN, Seed = 3, Analytics = new AnalyticsRecorder(log), DataFolder = DataFolder,
        });
        Store = store ?? new MemoryLevelStore();
        // The shipped level is filled in only when the store has none, so a level saved by an
        // earlier rig on the same store is what opens next.
        if (withShipped && !Store.Documents.ContainsKey(level) && ShellFixture.Content.Value.Load(LevelManager.LevelResourceName(level)) is { } text)
            Store.Documents[level] = text;
        // The store and the edit mode must be set before PlayLevel, which opens the level with
        // them.
        Shell.Managers.Adopt<ILevelStore>(Store);
        Shell.GameData.isEditMode = true;
        Shell.PlayLevel(level);
        // Settled is tested first, because Screen casts the current screen to GameScreen and would
        // throw while another scene is showing.
        Assert.True(Shell.RunUntil(() => Shell.Settled(Define.SCENE_GAME) && Screen.IsReady), "the editor did not open");
        Shell.Run(0.5);
    }

    public GameScreen Screen => (GameScreen)Shell.Screens.Current!;
    public MapEditor Editor => Screen.Editor!;
    public PuzzleManager Pm => Screen.Puzzle;
    public LevelData Level => Pm.LevelManager.levelData;

    public void Run(double seconds = 0.5) => Shell.Run(seconds);

    /// <summary>The screen point of a cell of the current map.</summary>
    public Vector2 CellPoint(int x, int y)
    {
        var tile = Pm.m_tiles[y][x]!;
        return Pm.m_mainCamera.WorldToScreen(tile.Node.WorldPosition);
    }

    /// <summary>
    /// Press and release each get their own frame, so the game sees the pointer down before it goes
    /// up.
    /// </summary>
    public void Tap(int x, int y)
    {
        var p = CellPoint(x, y);
        Shell.PointerDown(p);
        Shell.Update(1 / 60.0);
        Shell.PointerUp(p);
        Shell.Update(1 / 60.0);
    }

    /// <summary>A drag through the cells in order, a few moves per cell.</summary>
    public void Drag(params (int x, int y)[] cells)
    {
        var first = CellPoint(cells[0].x, cells[0].y);
        Shell.PointerDown(first);
        Shell.Update(1 / 60.0);
        var last = first;
        foreach (var (x, y) in cells.Skip(1))
        {
            var to = CellPoint(x, y);
            // Between neighbouring cells the pointer stops at a quarter, a half, three quarters
            // and the full way, so the last move lands on the cell's centre.
            for (int i = 1; i <= 4; i++)
            {
                Shell.PointerMove(Vector2.Lerp(last, to, i / 4f));
                Shell.Update(1 / 60.0);
            }
            last = to;
        }
        Shell.PointerUp(last);
        Shell.Update(1 / 60.0);
    }

    /// <summary>Clicks a widget where it is drawn, as the mouse would.</summary>
    public void Click(Engine.UI.UiNode node)
    {
        // The press goes to the place where the widget is drawn, so the tab that holds it has to
        // be shown first.
        var p = Shell.Canvas.CanvasToScreen(Shell.Canvas.InverseTransformPoint(node.WorldPosition));
        Shell.PointerDown(p);
        Shell.Update(1 / 60.0);
        Shell.PointerUp(p);
        Shell.Update(1 / 60.0);
    }

    /// <summary>Types into a number field where it is drawn and presses enter.</summary>
    public void Type(Engine.UI.InputField field, string text)
    {
        // The click gives the field the focus. The old text is then erased character by character,
        // and Submit hands the new text over to be accepted or refused.
        Click(field);
        while (field.Text.Length > 0) Shell.Backspace();
        foreach (var c in text) Shell.TextInput(c);
        Shell.Submit();
        Shell.Update(1 / 60.0);
    }

    public ObstacleButton ObstacleTool(int id, int hp = 1) => Editor.ObstacleButtons.First(b => b.m_obstacleId == id && b.m_obstacleHp == hp);
    public BlockButton PieceTool(int colour, BlockType kind = BlockType.None) => Editor.PieceButtons.First(b => b.m_blockIndex == colour && b.m_blockType == kind);

    public void Dispose()
    {
        // The shell goes before the folder it works in. A folder that cannot be deleted is left
        // behind, so that cleaning up does not fail a test.
        Shell.Dispose();
        if (_ownsFolder) try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
