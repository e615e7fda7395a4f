using System.Text.Json;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>One picture of a tutorial panel and the words under it.</summary>
public sealed record TutorialPicture(string Sprite, string Caption);

/// <summary>What a tutorial level teaches: a title, a line or two, and pictures of what is new.</summary>
public sealed record TutorialPanel(int Level, int Index, string Title, string Text, IReadOnlyList<TutorialPicture> Pictures);

/// <summary>
/// The tutorial panels of the levels the game ships. A level of the tutorial list gets a panel only when
/// its document exists. The panel says what the level brings that no earlier level had: its goal kind and
/// the obstacles first seen there, each with its picture. A "Levels/tutorials" resource, when present,
/// gives a level its own title and words (a JSON array of objects with "level" and "title", "text",
/// optionally "pictures": atlas names).
/// </summary>
public sealed class TutorialPanels
{
    public const string ResourceName = "Levels/tutorials";

    private readonly ITextResources _text;
    private readonly ObstacleCatalog _catalog;
    private readonly ILog _log;
    private readonly Dictionary<int, (string? title, string? text, List<string>? pictures)> _written = new();
    private readonly Dictionary<int, TutorialPanel?> _made = new();

    public TutorialPanels(ITextResources text, ObstacleCatalog catalog, ILog log)
    {
        _text = text;
        _catalog = catalog;
        _log = log;
        ReadWritten();
    }

    /// <summary>The panel for a level, or null when the level has no tutorial or no document.</summary>
    public TutorialPanel? For(int level)
    {
        int index = LevelTutorials.PanelIndex(level);
        if (index < 0) return null;
        if (_made.TryGetValue(level, out var made)) return made;
        var panel = Make(level, index);
        _made[level] = panel;
        return panel;
    }

    /// <summary>Every panel the shipped levels have, in panel order.</summary>
    public IEnumerable<TutorialPanel> All() =>
        LevelTutorials.Levels.Select(For).Where(p => p != null).Select(p => p!);

    private TutorialPanel? Make(int level, int index)
    {
        var doc = Load(level);
        if (doc == null) return null;
        var seen = new HashSet<int>();
        for (int l = 1; l < level; l++)
            if (Load(l) is { } earlier) seen.UnionWith(ObstacleIds(earlier));

        var pictures = new List<TutorialPicture>();
        foreach (var id in ObstacleIds(doc).Where(id => !seen.Contains(id)).Distinct())
            if (Describe(id) is { } p) pictures.Add(p);

        var (title, text) = GoalWords(doc, level);
        if (pictures.Count > 0 && level > 1)
        {
            title = pictures.Count == 1 ? $"New: {pictures[0].Caption}" : "Something new";
            text = ObstacleHint(pictures.Count);
        }
        if (_written.TryGetValue(level, out var w))
        {
            title = w.title ?? title;
            text = w.text ?? text;
            if (w.pictures is { Count: > 0 })
                pictures = w.pictures.Select(s => new TutorialPicture(s, "")).ToList();
        }
        if (pictures.Count == 0 && GoalPicture(doc) is { } goal) pictures.Add(goal);
        return new TutorialPanel(level, index, title, text, pictures.Take(4).ToList());
    }

    private LevelData? Load(int level)
    {
        var name = LevelManager.LevelResourceName(level);
        if (!_text.Exists(name) || _text.Load(name) is not { } text) return null;
        var problems = new List<string>();
        return LevelReader.Read(text, $"level {level}", problems);
    }

    /// <summary>Every obstacle id a document places, on any layer of any map.</summary>
    public static IEnumerable<int> ObstacleIds(LevelData doc)
    {
        foreach (var map in doc.mapData)
        foreach (var row in map.cells)
        foreach (var cell in row)
        {
            if (cell == null || cell.Length < Define.CELL_RECORD_LENGTH) continue;
            foreach (int i in new[] { 1, 6, 8, 11 })
                if (cell[i] > 0) yield return cell[i];
        }
    }

    private TutorialPicture? Describe(int id)
    {
        Obstacle? o = (Obstacle?)_catalog.blockObstacles.FirstOrDefault(x => x.m_obstacleId == id)
            ?? (Obstacle?)_catalog.tileObstacles.FirstOrDefault(x => x.m_obstacleId == id)
            ?? (Obstacle?)_catalog.midTileObstacles.FirstOrDefault(x => x.m_obstacleId == id)
            ?? _catalog.baseTileObstacles.FirstOrDefault(x => x.m_obstacleId == id);
        if (o == null) return null;
        var sprite = o.m_missionSprite is { Length: > 0 } m ? m : o.m_sprites.FirstOrDefault(s => !string.IsNullOrEmpty(s));
        if (sprite == null) return null;
        // "Crate 1", "Frost 2": the kind, not its strength
        var name = o.m_name.TrimEnd('1', '2', '3', ' ');
        return new TutorialPicture(sprite, name.Length > 0 ? name : $"#{id}");
    }

    private static string ObstacleHint(int count) => count == 1
        ? "Match pieces next to it, or hit it with a special, until it is gone."
        : "Match pieces next to them, or hit them with specials, until they are gone.";

    private static (string title, string text) GoalWords(LevelData doc, int level)
    {
        int id = doc.mapData.FirstOrDefault()?.missions.FirstOrDefault()?.id ?? -1;
        if (level == 1) return ("Swap and match", "Swap two neighbouring pieces to line up three of a colour.");
        return id switch
        {
            Define.OBSTACLE_ID_LINE => ("Line pieces", "Match four in a row to make a line piece, then swap it to fire."),
            Define.OBSTACLE_ID_BOMB => ("Bombs", "Match five in an L or a T to make a bomb."),
            Define.OBSTACLE_ID_SCORE => ("Score", "Reach the score before the moves run out."),
            >= 0 and <= 10 => ("Colours", "Break the pieces of the colour shown in the goals."),
            _ => ("Goals", "Meet every goal before the moves run out."),
        };
    }

    private static TutorialPicture? GoalPicture(LevelData doc)
    {
        int id = doc.mapData.FirstOrDefault()?.missions.FirstOrDefault()?.id ?? -1;
        return id switch
        {
            Define.OBSTACLE_ID_LINE => new TutorialPicture("icon_line", "Line"),
            Define.OBSTACLE_ID_BOMB => new TutorialPicture("icon_bomb", "Bomb"),
            Define.OBSTACLE_ID_SCORE => new TutorialPicture("icon_score", "Score"),
            >= 0 and <= 10 => new TutorialPicture(SpritePool.BlockSprite(id), ""),
            _ => null,
        };
    }

    private void ReadWritten()
    {
        if (!_text.Exists(ResourceName) || _text.Load(ResourceName) is not { } text) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var items = root.ValueKind == JsonValueKind.Array ? root
                : root.TryGetProperty("tutorials", out var t) && t.ValueKind == JsonValueKind.Array ? t : default;
            if (items.ValueKind != JsonValueKind.Array) return;
            foreach (var e in items.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("level", out var lv) || !lv.TryGetInt32(out int level)) continue;
                string? Str(params string[] names)
                {
                    foreach (var n in names)
                        if (e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString();
                    return null;
                }
                List<string>? pics = null;
                if (e.TryGetProperty("pictures", out var p) && p.ValueKind == JsonValueKind.Array)
                    pics = p.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList();
                _written[level] = (Str("title"), Str("text", "introduces", "description"), pics);
            }
        }
        catch (JsonException e)
        {
            _log.Warning($"{ResourceName}: not readable ({e.Message}); the panels say what the levels hold");
        }
    }
}
