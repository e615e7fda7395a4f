namespace Orrivale.Game;

public static partial class Define
{
    /// <summary>A count or score as the player sees it: <see cref="numFormat"/> with "N0" ("22 380").</summary>
    public static string Number(int value) => value.ToString("N0", numFormat);
}
