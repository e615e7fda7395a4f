using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Opens the editor on the level screen: the panel, its level store and the board in edit mode.</summary>
public static class LevelEditorScreen
{
    /// <summary>Folder of the data folder that keeps unsaved levels.</summary>
    public const string DraftFolder = "editor-drafts";

    /// <summary>Direction arrows in the editor: spawn cell, end cell, any other cell.</summary>
    public static readonly string[] EditorArrows = { "arrow_start", "arrow_end", "arrow" };

    /// <summary>The editor for this level screen when the run edits levels (edit mode, or a level file to
    /// edit); null in play.</summary>
    public static MapEditor? Open(GameScreen screen)
    {
        var shell = screen.Shell;
        var file = shell.Setup.EditFile;
        if (file == null && !shell.GameData.isEditMode) return null;
        if (file != null) shell.GameData.isEditMode = true;

        var pm = screen.Puzzle;
        pm.IsEditMode = true;
        // spawn and end cells get arrows of their own (play hides the arrows)
        pm.Context.SpritePool.spDirections = EditorArrows;
        ILevelStore store;
        Func<bool>? admin = null;
        // a store the run was given (a test's) comes first
        if (shell.Managers.Find<ILevelStore>() is { } given) store = given;
        else if (file != null) store = new FileLevelStore(file, shell.Log);
        else if (shell.Managers.Find<VxWWW>() is { BaseUrl: { Length: > 0 } } www)
        {
            store = new ServerLevelStore(www, shell.Log, busy => { if (busy) shell.Indicator.ShowNetwork(); else shell.Indicator.HideNetwork(); });
            admin = () => shell.FB.userPacket.isAdmin;
        }
        else store = new NoLevelStore();

        var scene = screen.Scene;
        pm.EditorZoom = scene.MapZoom;
        pm.EditorZoomImmediate = scene.MapZoomImmediate;
        screen.btnHome.Active = false;
        var editor = new MapEditor(new EditorHost
        {
            Puzzle = pm,
            Scene = scene,
            Store = store,
            Drafts = shell.Setup.DataFolder is { } folder ? new EditorDrafts(DraftsOf(folder, file)) : null,
            Data = shell.GameData,
            IsAdministrator = admin,
            OnClose = () => shell.FadeTo(Define.SCENE_MAIN),
        }, scene.uiPopup);
        return editor;
    }

    /// <summary>Where drafts are kept: the server's levels in the drafts folder, a level file's in a folder
    /// of its own (named by its full path), so one never offers the other's draft.</summary>
    public static string DraftsOf(string dataFolder, string? editFile)
    {
        var root = Path.Combine(dataFolder, DraftFolder);
        if (editFile == null) return root;
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(editFile)));
        return Path.Combine(root, "file-" + Convert.ToHexString(hash, 0, 6).ToLowerInvariant());
    }
}

/// <summary>No place to keep levels (no server, no file): the editor still paints and tests.</summary>
public sealed class NoLevelStore : ILevelStore
{
    public string Name => "no level store";
    public void Load(int level, Action<LevelData?> done) => done(null);
    public void Save(int level, LevelData data, Action<SaveOutcome> done) =>
        done(new SaveOutcome(false, $"Level {level} was NOT saved: the game runs without a server (start it with one, or edit a level file)."));
}
