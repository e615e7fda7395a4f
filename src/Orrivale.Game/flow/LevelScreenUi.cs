/*
 * Builds the pictures, labels and buttons that the level screen's popups are made of, and holds
 * the colours they share. The popups import it with a static using and call the builders by bare
 * name; each builder creates its node, attaches it to the given parent through Add and returns it,
 * so calls nest. Nothing is kept here between calls: the parent node holds what was built.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>The level screen's colours and the small builders its widgets share.</summary>
internal static class LevelScreenUi
{
    public static readonly Color BarColor = new(0.2f, 0.19f, 0.42f, 0.96f);
    public static readonly Color MovesColor = new(0.47f, 0.36f, 0.92f, 1f);
    public static readonly Color GoalsColor = new(0.1f, 0.1f, 0.27f, 0.9f);
    public static readonly Color LevelPillColor = new(1f, 0.78f, 0.28f, 1f);
    public static readonly Color LevelTextColor = new(0.36f, 0.17f, 0.03f, 1f);
    public static readonly Color CaptionColor = new(0.78f, 0.8f, 1f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.37f, 1f);
    public static readonly Color BarFill = new(1f, 0.76f, 0.2f, 1f);
    public static readonly Color BarTrack = new(0.07f, 0.07f, 0.18f, 1f);
    public static readonly Color PanelColor = new(0.3f, 0.27f, 0.62f, 1f);
    public static readonly Color ClearRibbon = new(0.22f, 0.72f, 0.36f, 1f);
    /// <summary>
    /// Also tints the goal popup's frame and marker on a hard level, so a change here shows outside
    /// the failed screens.
    /// </summary>
    public static readonly Color FailedRibbon = new(0.9f, 0.27f, 0.33f, 1f);
    public static readonly Color BlueButton = new(0.28f, 0.55f, 0.98f, 1f);
    public static readonly Color GreenButton = new(0.3f, 0.8f, 0.36f, 1f);
    public static readonly Color OrangeButton = new(1f, 0.56f, 0.16f, 1f);
    public static readonly Color WarningFlash = new(0.93f, 0.3f, 0.38f, 1f);

    /// <summary>A number with a space between thousands ("12 345").</summary>
    public static string Number(int value) => Define.Number(value);

    /// <summary>
    /// Returns the node as its own type T, not as SceneNode, so a caller can create, attach and
    /// store a typed widget in one expression.
    /// </summary>
    public static T Add<T>(SceneNode parent, T node) where T : SceneNode
    {
        parent.AddChild(node);
        return node;
    }

    /// <summary>A picture that only decorates: the pointer goes through it.</summary>
    public static Image Picture(SceneNode parent, string name, string sprite, Vector2 size, Vector2 pos, Color color, int order = 0) =>
        Add(parent, new Image(name, sprite) { Size = size, LocalPosition = pos, Color = color, RaycastTarget = false, SortOrder = order });

    /// <summary>
    /// Size comes before position here, but Button takes position first; both are Vector2, so
    /// swapped arguments still compile.
    /// </summary>
    public static Text Label(SceneNode parent, string name, string value, Vector2 size, Vector2 pos, float fontSize, Color color, int order = 0) =>
        Add(parent, new Text(name, value) { Size = size, LocalPosition = pos, FontSize = fontSize, Color = color, SortOrder = order });

    /// <summary>
    /// Attaches no click handler or sound; LevelPopup.AddButton adds both, and ignores clicks once
    /// its popup is closing. The caption is a child with a fixed font size of 40, so a long text
    /// does not shrink to fit. On a button 96 high it sits 3.84 above the centre.
    /// </summary>
    public static Button Button(SceneNode parent, string name, string label, Vector2 pos, Vector2 size, Color tint)
    {
        var b = Add(parent, new Button(name, "button") { Size = size, LocalPosition = pos, Tint = tint });
        // The label sits a little high: the button's lip takes the bottom of the picture.
        Label(b, "Label", label, size, new Vector2(0f, size.Y * 0.04f), 40f, Color.White);
        return b;
    }
}
