namespace Orrivale.Game;

/// <summary>How a level cell's door and number look.</summary>
public enum LevelCellLook
{
    /// <summary>The promotion row or its empty companions.</summary>
    Empty,
    /// <summary>A level that may be played: open door, stars, "clear" colour.</summary>
    Unlocked,
    /// <summary>The level to play next: open door, no stars, "current" colour, the current-level effect.</summary>
    Current,
    /// <summary>Not reached yet: closed door, "lock" colour.</summary>
    Locked,
    /// <summary>No level document yet: closed door and "coming soon"; it cannot be opened.</summary>
    ComingSoon,
}

/// <summary>Everything one level cell shows, worked out from the player's progress and the level list.</summary>
public readonly record struct LevelCellState(
    int Item,
    LevelCellLook Look,
    int Stars,
    string? MissionSprite,
    bool HardRibbon,
    bool HardRibbonGrey,
    bool IsCurrent,
    bool IsPromotion)
{
    public bool CanOpen => Look is LevelCellLook.Unlocked or LevelCellLook.Current;
}

/// <summary>
/// The level map's grid: the item values of its cells (levels 1 to 1000, and one promotion row of four
/// placeholders at its place) and the look of each cell. Works on any level list, however short.
/// </summary>
public static class LevelMapModel
{
    public const int Columns = 4;
    /// <summary>The promotion row: its first cell holds the banner, the other three stay empty.</summary>
    public const int PromotionItem = -5;
    public static readonly int[] PromotionRow = { -5, -6, -7, -8 };

    /// <summary>The level the map centres on: the level reached, at most the last level.</summary>
    public static int LastClear(int levelReached) => Math.Clamp(levelReached, 1, Define.LEVEL_MAX);

    /// <summary>Item values of the normal map: levels 1 to <paramref name="levelCount"/> with the promotion
    /// row two rows below the row of the level reached, or at the end when that falls past the last level.</summary>
    public static List<int> Items(int levelReached, int levelCount = Define.LEVEL_MAX)
    {
        int lastClear = LastClear(levelReached);
        var items = new List<int>(levelCount + PromotionRow.Length);
        for (int i = 1; i <= levelCount; i++) items.Add(i);
        int x = Columns * (lastClear / Columns);
        if (x + 8 <= levelCount) items.InsertRange(x + 8, PromotionRow);
        else items.AddRange(PromotionRow);
        return items;
    }

    /// <summary>The item index the map scrolls to: two rows above the level reached.</summary>
    public static int ScrollIndex(int lastClear) => Math.Max(0, lastClear - 8);

    /// <param name="item">The cell's item value.</param>
    /// <param name="levelReached">The player's level reached (<c>GameData.Level</c>).</param>
    /// <param name="stars">Best stars of a level.</param>
    /// <param name="info">The level list's row of a level, or null when the list has none.</param>
    /// <param name="hasDocument">Whether a level can be loaded.</param>
    /// <param name="missionSprite">The map picture of a mission id.</param>
    /// <param name="editMode">The editor's map: every level is open and the current one is the last edited.</param>
    /// <param name="lastEditLevel">The level last opened in the editor.</param>
    public static LevelCellState Cell(int item, int levelReached, Func<int, int> stars, Func<int, LevelDataSimple?> info,
        Func<int, bool> hasDocument, Func<int, string?> missionSprite, bool editMode = false, int lastEditLevel = 1)
    {
        if (item <= 0)
            return new LevelCellState(item, LevelCellLook.Empty, 0, null, false, false, false, item == PromotionItem);
        var row = info(item);
        string? mission = row is { mission: >= 0 } ? missionSprite(row.mission) : null;
        bool hard = row?.isHard == true;
        bool current = editMode ? item == lastEditLevel : item == levelReached;
        bool unlocked = editMode || levelReached >= item;
        if (!editMode && !hasDocument(item))
            return new LevelCellState(item, LevelCellLook.ComingSoon, 0, null, false, false, false, false);
        if (unlocked)
            return new LevelCellState(item, current ? LevelCellLook.Current : LevelCellLook.Unlocked,
                current ? 0 : Math.Clamp(stars(item), 0, 3), mission, hard, false, current, false);
        return new LevelCellState(item, LevelCellLook.Locked, 0, mission, hard, hard, current, false);
    }
}
