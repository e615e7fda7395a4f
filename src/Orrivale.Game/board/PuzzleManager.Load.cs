namespace Orrivale.Game;

public partial class PuzzleManager
{
    /// <summary>Resets the board and loads the level (currentLevel from the resources in play, the editor's copy
    /// or the server in edit mode, or the given document), building its board.</summary>
    public LevelLoadReport LoadData(LevelData? document = null)
    {
        Reset();
        LevelLoadReport? result = null;
        if (document != null)
        {
            var report = new LevelLoadReport(document.id);
            LevelManager.levelData = document.Clone();
            report.Success = true;
            BuildBoard(report);
            return report;
        }
        LevelManager.LoadLevelData(LevelManager.currentLevel, !IsEditMode, (LevelLoadReport r) =>
        {
            if (r.Success) BuildBoard(r);
            result = r;
        });
        return result ?? new LevelLoadReport(LevelManager.currentLevel);
    }

    private void BuildBoard(LevelLoadReport report)
    {
    }
}
