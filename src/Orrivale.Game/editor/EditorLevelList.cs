using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>The level map's list in edit mode: the levels the game server holds ("/Editor/load_all_stage_info").</summary>
public static class EditorLevelList
{
    /// <summary>Asks the server for its levels; false when the run has no server (the map then lists the
    /// shipped levels). The reply goes to <paramref name="done"/> with the number of levels, after it is
    /// kept as the editor's level list; a failure leaves the list empty and says why.</summary>
    public static bool Request(MainScene map, Action<int> done)
    {
        var shell = map.Shell;
        if (shell.Managers.Find<VxWWW>() is not { BaseUrl: { Length: > 0 } } www) return false;
        shell.Indicator.ShowNetwork();
        www.SendPost(Routes.EditorLoadAllStageInfo, new { }, text =>
        {
            shell.Indicator.HideNetwork();
            if (map.IsDestroyed || !map.Data.isEditMode) return;
            var list = Parse(text);
            if (list == null)
            {
                shell.Log.Error("editor: the game server did not give its level list");
                map.ShowNotice("The editor's level list could not be loaded from the game server.");
                return;
            }
            map.Data.editorLevelList = list;
            done(list.Count);
        });
        return true;
    }

    /// <summary>The rows of an accepted reply, or null.</summary>
    public static List<LevelDataSimple>? Parse(string? text)
    {
        if (!VxWWW.TryAccept(text, out var root, "levels") || root.GetProperty("levels").ValueKind != JsonValueKind.Array) return null;
        try
        {
            return LevelDataSimple.ParseList(root.GetProperty("levels").GetRawText());
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
