using System.Reflection;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>
/// Every effect name the board can ask the window to show: the pieces' break, look and creation effects,
/// the cells' hit and the rays' ends, the specials' firing effects, and the break effects of the obstacles
/// the catalogue holds. The window must have a look for each.
/// </summary>
public static class EffectNames
{
    /// <summary>Clouds a boulder leaves, one picked at random.</summary>
    public const int DustClouds = 5;

    public static SortedSet<string> AskedFor(PuzzleManager pm)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        void Add(string? name)
        {
            if (!string.IsNullOrEmpty(name)) names.Add(name);
        }

        // a piece as the board makes it carries the names of its effects
        var piece = new Block(pm, new SceneNode("EffectNames"));
        for (int c = 0; c < Define.BLOCK_COUNT_MAX; c++) Add(string.Format(piece.m_breakEffectName, c));
        foreach (var n in new[]
                 {
                     piece.m_lineVEffectName, piece.m_lineHEffectName, piece.m_bombEffectName, piece.m_flyEffectName,
                     piece.m_starEffectName, piece.m_makeLineEffectName, piece.m_makeBombEffectName,
                     piece.m_makeFlyEffectName, piece.m_makeStarEffectName, Block.RuneEffectName,
                 })
            Add(n);
        Add(pm.m_cellBreakEffectName);
        Add(pm.m_lineEndEffectName);

        // the specials' firing effects
        foreach (var f in typeof(PuzzleManager).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.IsLiteral && f.FieldType == typeof(string) && f.Name.StartsWith("GAME_EFFECT_", StringComparison.Ordinal))
                Add((string?)f.GetRawConstantValue());

        foreach (var o in pm.m_blockObstacles) AddAll(o.m_parBreaks);
        foreach (var o in pm.m_tileObstacles) AddAll(o.m_parBreaks);
        foreach (var o in pm.m_baseTileObstacles) AddAll(o.m_parBreaks);
        foreach (var o in pm.m_midTileObstacles) AddAll(o.m_parBreaks);
        for (int i = 1; i <= DustClouds; i++) Add(DustCloud(i));
        return names;

        void AddAll(IEnumerable<string> list)
        {
            foreach (var n in list) Add(n);
        }
    }

    public static string DustCloud(int i) => $"Dust Ani {i:00}";
}
