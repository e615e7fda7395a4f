namespace Orrivale.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree. Its <see cref="SceneNode.Alpha"/> is the group alpha, multiplied into
/// everything below it (so the ordinary fade tween fades the group); a group draws no sprite of its own.
/// </summary>
public sealed class CanvasGroup : UiNode
{
    public CanvasGroup(string name = "group") : base(name) { }

    /// <summary>When false no widget below responds to the pointer (they still block it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false the pointer passes through the whole subtree to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Product of the alphas of the groups at and above the node.</summary>
    public static float GroupAlpha(SceneNode node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
            if (n is CanvasGroup g) a *= Math.Clamp(g.Alpha, 0f, 1f);
        return a;
    }

    /// <summary>False when a group at or above the node is not interactable.</summary>
    public static bool AllowsInteraction(SceneNode node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n is CanvasGroup { Interactable: false }) return false;
        return true;
    }
}
