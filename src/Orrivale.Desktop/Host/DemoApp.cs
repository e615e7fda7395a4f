/*
 * Draws a 9 by 9 board of sample pieces under a title and a progress bar, and keeps it moving
 * without any game logic. The constructor builds the scene and canvas, then starts the Motion
 * coroutine, which runs on the Scheduler that Update advances. Motion and PointerDown both find
 * pieces through _pieces, whose indexes are a piece's home cell; swaps are only animated and leave
 * the array unchanged.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Desktop.Host;

/// <summary>A board of every piece look with a little motion: what the window shows before the game has screens.</summary>
public sealed class DemoApp : IApp
{
    /// <summary>
    /// The fixed seed makes the motion repeat the same choices on each run.
    /// </summary>
    private readonly Random _rnd = new(5);
    private readonly Image _fill;
    /// <summary>
    /// Indexed [x, y]; the piece at [x, y] rests at (x - 4, y - 4), which centres the board on the
    /// origin.
    /// </summary>
    private readonly SceneNode[,] _pieces = new SceneNode[9, 9];

    public DemoApp()
    {
        Camera.Size = 7.5f;
        var board = World.CreateChild("board");
        string[] looks = { "block_{0}", "block_{0}", "block_{0}", "block_{0}_1", "block_{0}_2", "block_{0}_3", "block_{0}_Fly", "block_{0}", "block_{0}_FlyFly" };
        for (int y = 0; y < 9; y++)
        for (int x = 0; x < 9; x++)
        {
            var pos = new Vector2(x - 4, y - 4);
            var cell = board.CreateChild($"cell {x},{y}");
            cell.Sprite = "tile";
            cell.Tint = (x + y) % 2 == 0 ? new Color(0.32f, 0.36f, 0.62f, 0.9f) : new Color(0.27f, 0.30f, 0.55f, 0.9f);
            cell.LocalPosition = pos;
            var piece = board.CreateChild($"piece {x},{y}");
            int colour = (x * 7 + y * 3) % 6;
            // The multipliers scatter looks and colours without randomness: cell 2,1 has colour 17
            // % 6 = 5 and look 12 % 9 = 3, giving "block_5_1". The middle cell is the star.
            string look = x == 4 && y == 4 ? "block_star" : string.Format(looks[(x * 5 + y * 2) % looks.Length], colour);
            piece.Sprite = look;
            piece.SortOrder = 10;
            piece.LocalPosition = pos;
            piece.Size = new Vector2(0.9f, 0.9f);
            _pieces[x, y] = piece;
        }
        var title = _canvas.AddChild(new Text("title", "<color=#ffd75e>Orri</color>vale") { RichText = true, FontSize = 72 });
        title.LocalPosition = new Vector2(0, 520);
        title.SetSize(new Vector2(700, 100));
        var bar = _canvas.AddChild(new Image("bar", "panel") { Color = new Color(0.2f, 0.2f, 0.4f) });
        bar.LocalPosition = new Vector2(0, 420);
        bar.SetSize(new Vector2(520, 40));
        var fill = _canvas.AddChild(new Image("fill", "white") { Color = new Color(1f, 0.8f, 0.3f), FillMethod = FillMethod.Horizontal, FillAmount = 0 });
        fill.LocalPosition = bar.LocalPosition;
        fill.SetSize(new Vector2(500, 24));
        _fill = fill;
        for (int i = 0; i < 3; i++)
        {
            var star = _canvas.AddChild(new Image("star" + i, "star_full"));
            // Stars stand at 30, 60 and 90 percent of the 500-wide fill, whose left end is at
            // -250: x = -100, 50 and 200.
            star.LocalPosition = new Vector2(-250 + 500 * (0.3f + 0.3f * i), 420);
            star.SetSize(new Vector2(56, 56));
        }
        Scheduler.StartCoroutine(this, "demo", Motion());
    }

    public Scheduler Scheduler { get; } = new();
    public SceneNode World { get; } = new("world");
    public Camera Camera { get; } = new();
    public SceneNode? Ui => _canvas;
    private readonly Canvas _canvas = new();
    public Color Background => new(0.13f, 0.12f, 0.25f);

    private System.Collections.IEnumerator Motion()
    {
        var tw = Scheduler.Tweens;
        while (true)
        {
            // a random neighbour pair swaps and swaps back, and a random piece pulses
            int x = _rnd.Next(8), y = _rnd.Next(9);
            // x stops at 7 so that the neighbour at x + 1 stays on the board.
            var a = _pieces[x, y];
            var b = _pieces[x + 1, y];
            var pa = a.LocalPosition;
            var pb = b.LocalPosition;
            // Out and back takes 2 × 0.15 = 0.3 s, inside the 0.45 s wait below. With a shorter
            // wait, the next round could read a position in mid-swap as a piece's home and leave
            // it displaced.
            tw.LocalMove(a, pb, 0.15f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
            tw.LocalMove(b, pa, 0.15f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
            var p = _pieces[_rnd.Next(9), _rnd.Next(9)];
            tw.PunchScale(p, new Vector2(0.25f, 0.25f), 0.4f, 6);
            // Wraps past full: 0.98 + 0.07 becomes 0.05.
            _fill.FillAmount = (_fill.FillAmount + 0.07f) % 1f;
            yield return new WaitForSeconds(0.45);
        }
    }

    public void Update(double dt) => Scheduler.Advance(dt);

    public void Resize(int width, int height)
    {
        // The view size must be set before Aspect is read below; an aspect of 0.5 gives a size of
        // 10.4, while from about 0.69 up it stays 7.5.
        Camera.ViewWidth = width;
        Camera.ViewHeight = height;
        _canvas.SetWindowSize(width, height);
        // keep the 9 columns in view on narrow windows
        Camera.Size = MathF.Max(7.5f, 5.2f / Camera.Aspect);
    }

    public void PointerDown(Vector2 screen)
    {
        var w = Camera.ScreenToWorld(screen);
        // Undoes the centring and rounds to the nearest cell: a world x of 1.3 gives 5. Presses
        // off the board fall outside 0 to 8 and are ignored.
        int x = (int)MathF.Round(w.X + 4), y = (int)MathF.Round(w.Y + 4);
        if (x is >= 0 and < 9 && y is >= 0 and < 9)
            Scheduler.Tweens.PunchScale(_pieces[x, y], new Vector2(0.3f, 0.3f), 0.35f, 5);
    }

    public void PointerMove(Vector2 screen) { }
    public void PointerUp(Vector2 screen) { }
    public void Back() { }
}
