using System.Numerics;
using Orrivale.Engine.Input;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Tests.Input;

public class PointerRouterTests
{
    // A 540 × 960 window; the camera shows 10 world units of height (96 px per unit), the canvas is at 0.75.
    private sealed class Scene
    {
        public readonly Canvas Canvas = new("canvas", 540, 960);
        public readonly SceneNode World = new("world");
        public readonly Camera Camera = new() { Size = 5, ViewWidth = 540, ViewHeight = 960 };
        public readonly PointerRouter Router;
        public readonly SceneNode Cell, Piece;
        public static readonly Vector2 Centre = new(270, 480);

        public Scene()
        {
            Router = new PointerRouter(Canvas, World, Camera);
            Cell = World.AddChild(new SceneNode("cell") { Tag = "Tile", TouchArea = TouchArea.Box(1, 1), SortOrder = 0 });
            Piece = World.AddChild(new SceneNode("piece") { Tag = "Block", TouchArea = TouchArea.Circle(0.45f), SortOrder = 5 });
        }
    }

    [Fact]
    public void WorldTopMostBySortOrderWhenNoUiIsThere()
    {
        var s = new Scene();
        Assert.Same(s.Piece, s.Router.PickObject(Scene.Centre));
        // Corner of the cell lies outside the piece's circle.
        Assert.Same(s.Cell, s.Router.PickObject(Scene.Centre + new Vector2(46, -46)));
        Assert.Null(s.Router.PickObject(Scene.Centre + new Vector2(200, 0)));

        // Equal sort order: the later node in the tree is on top; an inactive one is skipped.
        var later = s.World.AddChild(new SceneNode("later") { TouchArea = TouchArea.Box(1, 1), SortOrder = 5 });
        Assert.Same(later, s.Router.PickObject(Scene.Centre));
        later.Active = false;
        Assert.Same(s.Piece, s.Router.PickObject(Scene.Centre));
        s.Piece.TouchArea = null;
        Assert.Same(s.Cell, s.Router.PickObject(Scene.Centre));
    }

    [Fact]
    public void UiCoversTheWorld()
    {
        var s = new Scene();
        var button = s.Canvas.AddChild(new Button("boost") { Size = new Vector2(100, 100) });
        var hit = s.Router.Pick(Scene.Centre);
        Assert.Same(button, hit.Ui);
        Assert.Null(hit.World);
        Assert.Same(button, hit.Object);
        // Just beside the button (37.5 px half-width) the board is reached: 44 px is outside the piece, inside the cell.
        Assert.Same(s.Cell, s.Router.PickObject(Scene.Centre + new Vector2(0, 44)));
    }

    public enum Blocker { Inactive, InactiveParent, GroupNotBlocking, NotRaycastTarget, ScaledToZero, Text }

    [Theory]
    [InlineData(Blocker.Inactive)]
    [InlineData(Blocker.InactiveParent)]
    [InlineData(Blocker.GroupNotBlocking)]
    [InlineData(Blocker.NotRaycastTarget)]
    [InlineData(Blocker.ScaledToZero)]
    [InlineData(Blocker.Text)]
    public void UiThatCannotBeHitLetsThePointerThrough(Blocker how)
    {
        var s = new Scene();
        var parent = s.Canvas.AddChild(new CanvasGroup("popup") { Size = new Vector2(720, 1280) });
        UiNode cover = how == Blocker.Text ? new Text("label", "hello") : new Image("dim");
        cover.Size = new Vector2(720, 1280);
        parent.AddChild(cover);
        Assert.Equal(how == Blocker.Text ? null : cover, s.Router.PickUi(Scene.Centre));
        switch (how)
        {
            case Blocker.Inactive: cover.Active = false; break;
            case Blocker.InactiveParent: parent.Active = false; break;
            case Blocker.GroupNotBlocking: parent.BlocksRaycasts = false; break;
            case Blocker.NotRaycastTarget: cover.RaycastTarget = false; break;
            case Blocker.ScaledToZero: parent.LocalScale = Vector2.Zero; break;
        }
        var hit = s.Router.Pick(Scene.Centre);
        Assert.Null(hit.Ui);
        Assert.Same(s.Piece, hit.World);
    }

    [Fact]
    public void TopMostUiWinsByTreeOrderThenSortOrder()
    {
        var s = new Scene();
        var first = s.Canvas.AddChild(new Image("first"));
        var second = s.Canvas.AddChild(new Image("second"));
        Assert.Same(second, s.Router.PickUi(Scene.Centre));

        first.SortOrder = 1;
        Assert.Same(first, s.Router.PickUi(Scene.Centre));

        // A child draws over its parent, and a later sibling's subtree over an earlier one's.
        var child = first.AddChild(new Image("child") { Size = new Vector2(20, 20) });
        Assert.Same(child, s.Router.PickUi(Scene.Centre));

        // A second canvas with a higher sort order (an overlay) comes before the first.
        var overlay = new Canvas("overlay", 540, 960) { SortOrder = 10 };
        var spinner = overlay.AddChild(new Image("spinner"));
        s.Router.AddCanvas(overlay);
        Assert.Same(spinner, s.Router.PickUi(Scene.Centre));
        overlay.Active = false;
        Assert.Same(child, s.Router.PickUi(Scene.Centre));
    }

    [Fact]
    public void RotatedAndScaledRectanglesAreHitInTheirOwnFrame()
    {
        var s = new Scene();
        var bar = s.Canvas.AddChild(new Image("bar") { Size = new Vector2(400, 40), LocalRotation = 90, LocalScale = new Vector2(0.5f, 1) });
        // Rotated a quarter turn the bar runs up the screen, 200 canvas units long (150 px at 0.75).
        Assert.Same(bar, s.Router.PickUi(Scene.Centre + new Vector2(0, -70)));
        Assert.Null(s.Router.PickUi(Scene.Centre + new Vector2(0, -80)));
        Assert.Null(s.Router.PickUi(Scene.Centre + new Vector2(40, 0)));
    }
}
