using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Engine.Tests.Core;

/// <summary>A tree says when what it draws changed, so the window can keep the recording of a still one.</summary>
public class SceneNodeDrawingTests
{
    /// <summary>A root with a board and a piece on it, all seen.</summary>
    private static (SceneNode root, SceneNode board, SceneNode piece) Seen()
    {
        var root = new SceneNode("root");
        var board = root.CreateChild("board");
        var piece = board.CreateChild("piece");
        piece.Sprite = "block_1";
        root.DrawingSeen();
        return (root, board, piece);
    }

    public static TheoryData<string, Action<SceneNode>> Changes => new()
    {
        { "moved", n => n.LocalPosition = new Vector2(1, 2) },
        { "moved in the world", n => n.WorldPosition = new Vector2(3, 4) },
        { "scaled", n => n.LocalScale = new Vector2(2, 2) },
        { "turned", n => n.LocalRotation = 30 },
        { "another picture", n => n.Sprite = "block_2" },
        { "tinted", n => n.Tint = Color.Black },
        { "faded", n => n.Alpha = 0.5f },
        { "resized", n => n.Size = new Vector2(2, 1) },
        { "flipped", n => n.FlipX = true },
        { "hidden", n => n.RendererEnabled = false },
        { "put on top", n => n.SortOrder = 9 },
        { "made inactive", n => n.Active = false },
        { "animated", n => n.AnimationState = "Hammer" },
        { "animator on", n => n.AnimatorEnabled = true },
        { "animation restarted", n => n.AnimationStart = 2.5 },
        { "renamed", n => n.Name = "other" },
        { "tagged", n => n.Tag = "Obstacle" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_deep_in_a_seen_tree_marks_it_up_to_the_root_until_it_is_seen_again(string what, Action<SceneNode> change)
    {
        var (root, board, piece) = Seen();
        Assert.False(root.DrawingChanged);
        change(piece);
        Assert.True(root.DrawingChanged && board.DrawingChanged && piece.DrawingChanged, what);
        root.DrawingSeen();
        Assert.False(root.DrawingChanged || board.DrawingChanged || piece.DrawingChanged, what);
    }

    [Fact]
    public void Nodes_added_moved_or_destroyed_mark_the_trees_they_leave_and_join()
    {
        var (root, board, piece) = Seen();
        var other = new SceneNode("other");
        var loose = other.CreateChild("loose");
        other.DrawingSeen();

        // a new node is marked itself: its new parents must be marked all the same
        board.AddChild(new SceneNode("new"));
        Assert.True(root.DrawingChanged);
        root.DrawingSeen();

        loose.SetParent(board);
        Assert.True(root.DrawingChanged && other.DrawingChanged);
        root.DrawingSeen();
        other.DrawingSeen();

        loose.Destroy();
        Assert.True(root.DrawingChanged);
        Assert.False(other.DrawingChanged);
        root.DrawingSeen();

        // a change under a part made inactive still reaches the root, and so does showing the part again
        board.Active = false;
        root.DrawingSeen();
        piece.LocalPosition = new Vector2(0, 1);
        Assert.True(root.DrawingChanged);
        root.DrawingSeen();
        board.Active = true;
        Assert.True(root.DrawingChanged);
    }
}
