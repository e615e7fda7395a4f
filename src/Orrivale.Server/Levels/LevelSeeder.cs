/*
 * Reads level documents from disk, leaves out those that LevelDocumentCheck rejects, and gives the
 * rest to the level store in level order. Seed drives it: FindContent picks the folder and
 * ReadShipped loads it. The schema must be in place first, since Seed starts by counting levels.
 */
using System.Text.RegularExpressions;
using Orrivale.Wire;

namespace Orrivale.Server.Levels;

/// <summary>Fills an empty level store from the shipped level documents (content/Levels/level_N.txt).</summary>
public static partial class LevelSeeder
{
    /// <summary>
    /// At most four digits, so the number parsed from a name stays within 9999.
    /// </summary>
    [GeneratedRegex(@"^level_(\d{1,4})\.txt$")]
    private static partial Regex LevelFile();

    public static string? FindContent(string? configured)
    {
        // A configured folder wins without a look inside; if it has no Levels folder, ReadShipped
        // returns an empty list.
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        // Each start is searched up to the root: from /srv/app, /srv/app/content is tried, then
        // /srv/content, then /content.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Levels"))) return candidate;
            }
        }
        return null;
    }

    public static List<(int level, string document)> ReadShipped(string contentDir, ILogger log)
    {
        var docs = new List<(int, string)>();
        var folder = Path.Combine(contentDir, "Levels");
        if (!Directory.Exists(folder)) return docs;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var m = LevelFile().Match(Path.GetFileName(path));
            if (!m.Success) continue;
            var level = int.Parse(m.Groups[1].Value);
            var text = File.ReadAllText(path).Trim();
            var problems = LevelDocumentCheck.Check(text, level);
            if (problems.Count > 0)
            {
                log.LogWarning("level {Level} is not seeded: {Problem}", level, problems[0]);
                continue;
            }
            docs.Add((level, text));
        }
        // Directory order is not guaranteed; sorting by number puts 2 before 10.
        docs.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return docs;
    }

    public static async Task Seed(ServerContext s, ILogger log)
    {
        if (await s.Levels.Count() > 0) return;
        var content = FindContent(s.Settings.ContentDir);
        if (content == null)
        {
            log.LogWarning("no content/Levels folder found: the level store starts empty");
            return;
        }
        var n = await s.Levels.SeedIfEmpty(ReadShipped(content, log));
        log.LogInformation("level store seeded with {Count} levels from {Folder}", n, content);
    }
}
