namespace Orrivale.Game;

public partial class PuzzleManager
{
    /// <summary>Raised when the star bar should show the running score (the level screen listens).</summary>
    public event Action<int>? OnScoreChanged;

    /// <summary>The player's state of this game; <c>GameData.score</c> is the one running level score.</summary>
    public GameData GameData => Context.GameData;

    /// <summary>Adds to the running level score.</summary>
    public void AddScore(int amount) => GameData.score += amount;

    /// <summary>Refreshes the level screen's star bar from the running score.</summary>
    public void SetScore() => OnScoreChanged?.Invoke(GameData.score);

    partial void ResetLevelScore()
    {
        GameData.score = 0;
        SetScore();
    }
}
