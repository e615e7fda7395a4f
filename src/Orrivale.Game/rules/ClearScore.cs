namespace Orrivale.Game;

public partial class LevelManager
{
    /// <summary>Score of the level being played: 0 when a level starts, raised by every break.</summary>
    public int score;
}

public partial class PuzzleManager
{
    /// <summary>Raised when the star bar should show the running score (the level screen listens).</summary>
    public event Action<int>? OnScoreChanged;

    /// <summary>Adds to the running level score.</summary>
    public void AddScore(int amount) => LevelManager.score += amount;

    /// <summary>Refreshes the level screen's star bar from the running score.</summary>
    public void SetScore() => OnScoreChanged?.Invoke(LevelManager.score);

    partial void ResetLevelScore()
    {
        LevelManager.score = 0;
        SetScore();
    }
}
