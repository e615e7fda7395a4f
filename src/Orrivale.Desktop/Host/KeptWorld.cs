using Orrivale.Engine;

namespace Orrivale.Desktop.Host;

/// <summary>
/// The world's part of a frame, kept from the frame before and recorded again only when something it draws
/// changed: a node of its tree (the tree marks itself), the camera, the window's size, the board's masks, or
/// an effect in it (effects are drawn by the clock). An idle board is most of a frame's items, and recording
/// it walks and sorts the whole tree.
/// </summary>
internal sealed class KeptWorld
{
    private readonly List<DrawItem> _items = new();
    private SceneNode? _root;
    private (System.Numerics.Vector2 at, float size, int w, int h) _view;
    // the last recording drew something that moves by itself (an effect): the next one records again
    private bool _live = true;

    /// <summary>Puts the world's items into <paramref name="frame"/>: the kept ones when nothing changed, else
    /// those <paramref name="record"/> records (it returns whether it drew something that moves by itself).</summary>
    public void Record(DrawList frame, SceneNode root, Camera camera, bool othersChanged, Func<bool> record)
    {
        var view = (camera.Position, camera.Size, camera.ViewWidth, camera.ViewHeight);
        if (!_live && !othersChanged && ReferenceEquals(root, _root) && !root.DrawingChanged && view == _view)
        {
            frame.Append(_items);
            return;
        }
        int start = frame.Count;
        _live = record();
        frame.CopyTo(start, _items);
        root.DrawingSeen();
        (_root, _view) = (root, view);
    }
}
