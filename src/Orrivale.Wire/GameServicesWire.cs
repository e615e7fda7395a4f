namespace Orrivale.Wire;

/// <summary>
/// The game services on our server: one leaderboard of the level reached and twenty level achievements,
/// for players signed in with their game-server session. The identifiers are 18 letters, digits or "-",
/// settings of the build that the game and the server share.
/// </summary>
public static class GameServiceIds
{
    public const string LEADER_BOARD_LEVEL = "orrivale-board-lvl";
    public const int AchievementStep = 100;
    public const int AchievementCount = 20;

    /// <summary>ACHIEVEMENT_LEVEL_100 … ACHIEVEMENT_LEVEL_2000, in ladder order.</summary>
    public static readonly IReadOnlyList<(int Level, string Id)> Achievements =
        Enumerable.Range(1, AchievementCount).Select(i => (i * AchievementStep, $"orrivale-lvl-{i * AchievementStep:D5}")).ToArray();

    public static bool IsId(string? id) => id is { Length: 18 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    public static int? AchievementLevel(string id) => Achievements.FirstOrDefault(a => a.Id == id) is { Id: not null } a ? a.Level : null;
}

public static class GameServiceRoutes
{
    public const string SignIn = "/services/sign_in";
    public const string ReportScore = "/services/report_score";
    public const string ReportAchievement = "/services/report_achievement";
    public const string Leaderboard = "/services/leaderboard";
    public const string Achievements = "/services/achievements";
}

public sealed class ServiceSignInRequest
{
    public required int userID { get; set; }
}

public sealed class ScoreReportRequest
{
    public required int userID { get; set; }
    public required string leaderboard { get; set; }
    public required long score { get; set; }
}

public sealed class AchievementReportRequest
{
    public required int userID { get; set; }
    public required string achievement { get; set; }
    /// <summary>Percent done, 0 to 100; 100 unlocks it.</summary>
    public required double progress { get; set; }
}

public sealed class LeaderboardRequest
{
    public required int userID { get; set; }
    public required string leaderboard { get; set; }
}

public sealed class AchievementsRequest
{
    public required int userID { get; set; }
}

public sealed class LeaderboardEntry
{
    public int rank { get; set; }
    public string name { get; set; } = "";
    public long score { get; set; }
    public bool isMe { get; set; }
}

public sealed class LeaderboardReply : Reply
{
    /// <summary>The best players, best first.</summary>
    public List<LeaderboardEntry> entries { get; set; } = new();
    /// <summary>The asking player's own entry; null before they have a score.</summary>
    public LeaderboardEntry? me { get; set; }
}

public sealed class AchievementState
{
    public string id { get; set; } = "";
    public int level { get; set; }
    public double progress { get; set; }
    /// <summary>Unix seconds when it was unlocked; 0 while it is not.</summary>
    public long unlockedAt { get; set; }
}

public sealed class AchievementsReply : Reply
{
    public List<AchievementState> achievements { get; set; } = new();
}
