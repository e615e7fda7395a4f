using System.Numerics;
using Orrivale.Desktop.Host;
using Raylib_cs;

namespace Orrivale.Desktop.Tests.Host;

/// <summary>Where a recorded frame differs from the one on screen (no window: nothing is drawn).</summary>
public class DrawListTests
{
    private static readonly Color Bg = new(20, 30, 60, 255);
    private static readonly Texture2D Piece = new() { Id = 7, Width = 64, Height = 64, Mipmaps = 1 };
    private static readonly Texture2D Cell = new() { Id = 8, Width = 64, Height = 64, Mipmaps = 1 };

    /// <summary>A sprite centred on (x, y), as the world renderer records one.</summary>
    private static void Sprite(DrawList l, Texture2D t, float x, float y, float size = 60, float rotation = 0, byte alpha = 255) =>
        l.Texture(t, new Rectangle(0, 0, 64, 64), new Rectangle(x, y, size, size), new Vector2(size / 2, size / 2), rotation, new Color((byte)255, (byte)255, (byte)255, alpha));

    /// <summary>A board of cells with a piece on each, and a score text.</summary>
    private static DrawList Board(Action<DrawList>? change = null, Color? background = null)
    {
        var l = new DrawList((_, text, size) => text.Length * size * 0.6f);
        l.Begin(background ?? Bg);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            Sprite(l, Cell, 100 + x * 60, 200 + y * 60);
        l.Scissor(70, 170, 240, 240);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            Sprite(l, Piece, 100 + x * 60, 200 + y * 60);
        l.EndScissor();
        change?.Invoke(l);
        l.Text(true, "Score 120", new Vector2(40, 20), 30, Color.White);
        return l;
    }

    private static bool Inside(PixelRect inner, PixelRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    [Fact]
    public void The_same_frame_again_changes_nothing_even_with_a_picture_drawn_twice()
    {
        void Twice(DrawList l) { Sprite(l, Piece, 400, 600); Sprite(l, Piece, 400, 600); }
        var changes = new List<PixelRect>();
        Assert.True(Board(Twice).ChangesFrom(Board(Twice), changes));
        Assert.Empty(changes);
    }

    [Fact]
    public void A_moved_piece_changes_where_it_was_and_where_it_is_and_nothing_else()
    {
        var shown = Board();
        var now = Board(l => Sprite(l, Piece, 400, 700));
        var changes = new List<PixelRect>();
        Assert.True(now.ChangesFrom(Board(l => Sprite(l, Piece, 400, 600)), changes));
        Assert.Equal(2, changes.Count);
        Assert.Contains(changes, r => Inside(PixelRect.Around(370, 570, 430, 630), r) && r.Bottom < 640);
        Assert.Contains(changes, r => Inside(PixelRect.Around(370, 670, 430, 730), r) && r.Y > 660);

        // a piece added is one change; one taken away, one in the other direction
        Assert.True(now.ChangesFrom(shown, changes));
        Assert.Single(changes);
        Assert.True(shown.ChangesFrom(now, changes));
        Assert.Single(changes);
    }

    [Fact]
    public void A_piece_under_a_scissor_changes_only_within_it()
    {
        // the top-left piece slides up out of the board's scissor
        var changes = new List<PixelRect>();
        var now = new DrawList();
        now.Begin(Bg);
        now.Scissor(70, 170, 240, 240);
        Sprite(now, Piece, 100, 150);
        now.EndScissor();
        var shown = new DrawList();
        shown.Begin(Bg);
        shown.Scissor(70, 170, 240, 240);
        Sprite(shown, Piece, 100, 200);
        shown.EndScissor();
        Assert.True(now.ChangesFrom(shown, changes));
        var board = new PixelRect(70, 170, 240, 240);
        Assert.All(changes, r => Assert.True(Inside(r, board), $"{r} is outside the scissor"));
    }

    public static TheoryData<string, Func<DrawList>, Func<DrawList>> WholeRedraws => new()
    {
        { "another background", () => Board(), () => Board(background: new Color(0, 0, 0, 255)) },
        // the same two overlapping pictures, the other on top, while another came: every pixel where they overlap
        // changes, and no item tells where
        { "two pictures changed places in the order", () => Board(l => { Sprite(l, Piece, 400, 600); Sprite(l, Cell, 420, 600); }),
            () => Board(l => { Sprite(l, Cell, 420, 600); Sprite(l, Piece, 400, 600); Sprite(l, Piece, 100, 900); }) },
    };

    [Theory]
    [MemberData(nameof(WholeRedraws))]
    public void What_no_place_can_hold_asks_for_the_whole_frame(string why, Func<DrawList> shown, Func<DrawList> now)
    {
        Assert.False(now().ChangesFrom(shown(), new List<PixelRect>()), why);
    }

    [Fact]
    public void The_place_of_an_item_holds_every_pixel_it_can_touch()
    {
        var l = new DrawList((_, text, size) => text.Length * size * 0.5f);
        l.Begin(Bg);
        Sprite(l, Piece, 200, 300, size: 100, rotation: 45);
        l.Text(false, "1234", new Vector2(10, 10), 20, Color.White);
        l.Scissor(0, 0, 210, 1000);
        Sprite(l, Piece, 200, 300, size: 100);
        l.EndScissor();
        l.Ring(new Vector2(50, 50), 10, 30, 0, 360, 32, Color.White);
        l.Fan(Piece, [new(0, 0), new(5, 5), new(1, 0), new(25, 8), new(1, 1), new(12, 40)], Color.White);

        // turned a quarter, the square's corners reach its half-diagonal from the centre
        float half = 50 * MathF.Sqrt(2);
        Assert.True(Inside(PixelRect.Around(200 - half, 300 - half, 200 + half, 300 + half), l.Bounds(0)));
        Assert.True(Inside(PixelRect.Around(10, 10, 50, 30), l.Bounds(1)));
        Assert.Equal(210, l.Bounds(2).Right);
        Assert.True(Inside(PixelRect.Around(20, 20, 80, 80), l.Bounds(3)));
        Assert.True(Inside(PixelRect.Around(5, 5, 25, 40), l.Bounds(4)));
    }

    [Fact]
    public void Places_that_touch_are_joined_where_little_is_wasted_and_many_are_joined_down_to_a_few()
    {
        var into = new List<PixelRect>();
        // a piece falling down its column, one a little apart on a diagonal, one half off the screen
        long area = Presenter.Join([new(10, 10, 20, 20), new(10, 28, 20, 20), new(34, 50, 20, 20), new(-50, 900, 100, 100)], into, 540, 960);
        Assert.Equal([new(10, 10, 20, 38), new(34, 50, 20, 20), new(0, 900, 50, 60)], into);
        Assert.Equal(20 * 38 + 400 + 50 * 60, area);

        // two pieces a little apart on a diagonal, and a chain of them: a rectangle round each pair would
        // waste 144 of its 912 pixels, and joined one after another the waste would grow with every join
        Presenter.Join([new(0, 0, 20, 20), new(4, 18, 20, 20)], into, 540, 960);
        Assert.Equal(2, into.Count);
        var chain = Enumerable.Range(0, 6).Select(i => new PixelRect(100 + i * 4, 100 + i * 18, 20, 20)).ToList();
        area = Presenter.Join(chain, into, 540, 960);
        Assert.True(area <= chain.Sum(r => r.Area), $"{area} px for {chain.Sum(r => r.Area)}");

        // pieces each falling apart from the next: all still covered, in fewer places
        var apart = Enumerable.Range(0, 30).Select(i => new PixelRect(i * 17, i * 30, 10, 10)).ToList();
        Presenter.Join(apart, into, 540, 960);
        Assert.True(into.Count <= 12, $"{into.Count} places");
        Assert.All(apart, r => Assert.Contains(into, p => Inside(r, p)));
    }

    [Fact]
    public void Places_close_together_are_drawn_in_one_pass_and_those_far_apart_each_on_its_own()
    {
        var passes = new List<List<PixelRect>>();
        // a column falling beside another, the glow of a button at the bottom, and a piece near the first two
        List<PixelRect> places = [new(100, 200, 60, 300), new(160, 200, 60, 300), new(450, 850, 90, 90), new(220, 240, 60, 60)];
        Assert.Equal(2, Presenter.Passes(places, passes));
        Assert.Equal([places[0], places[1], places[3]], passes[0]);
        Assert.Equal([places[2]], passes[1]);
        // the lists are reused, and one place is one pass
        Assert.Equal(1, Presenter.Passes([new(0, 0, 10, 10)], passes));
        Assert.Equal([new(0, 0, 10, 10)], passes[0]);
    }

    [Fact]
    public void With_as_many_items_as_before_only_those_that_differ_in_their_turn_change()
    {
        // the same count: a glow fading is its place alone, however many items are around it
        var shown = Board(l => Sprite(l, Piece, 400, 600, alpha: 100));
        var now = Board(l => Sprite(l, Piece, 400, 600, alpha: 120));
        var changes = new List<PixelRect>();
        Assert.True(now.ChangesFrom(shown, changes));
        Assert.Equal([PixelRect.Around(370, 570, 430, 630), PixelRect.Around(370, 570, 430, 630)], changes);

        // two overlapping pictures that changed turns are each a change in its turn
        shown = Board(l => { Sprite(l, Piece, 400, 600); Sprite(l, Cell, 420, 600); });
        now = Board(l => { Sprite(l, Cell, 420, 600); Sprite(l, Piece, 400, 600); });
        Assert.True(now.ChangesFrom(shown, changes));
        Assert.Contains(changes, r => Inside(PixelRect.Around(370, 570, 430, 630), r));
        Assert.Contains(changes, r => Inside(PixelRect.Around(390, 570, 450, 630), r));
    }

    private static readonly Texture2D Glow = new() { Id = 9, Width = 64, Height = 64, Mipmaps = 1 };

    [Fact]
    public void Pictures_that_share_no_pixel_are_drawn_together_and_those_that_overlap_keep_their_turn()
    {
        var l = new DrawList();
        l.Begin(Bg);
        Sprite(l, Piece, 100, 100);                 // 0
        Sprite(l, Cell, 160, 100);                  // 1: meets 0 at an edge only
        Sprite(l, Piece, 220, 100);                 // 2: meets 1 at an edge: drawn with 0
        Sprite(l, Cell, 220, 100);                  // 3: over 2: after it, with 1
        Sprite(l, Piece, 220, 100);                 // 4: over 3: after it, so not with 0 and 2
        l.Scissor(0, 0, 130, 200);
        Sprite(l, Piece, 100, 160);                 // 5: the same picture under a scissor is drawn apart
        l.EndScissor();
        var (order, runs) = l.PlayOrder();
        Assert.Equal([0, 2, 1, 3, 4, 5], order);
        Assert.Equal(4, runs);

        // within two places only what touches one of them is drawn, though the rest is within their bounds
        (order, runs) = l.PlayOrder(new PixelRect(80, 80, 60, 110), [new(80, 80, 20, 20), new(100, 170, 30, 20)]);
        Assert.Equal([0, 5], order);
        Assert.Equal(2, runs);
    }

    private static PixelRect Within(PixelRect r, PixelRect? limit) => limit is { } l ? r.Intersect(l) : r;

    [Fact]
    public void However_the_pictures_lie_every_pair_that_shares_a_pixel_is_drawn_in_the_order_recorded()
    {
        var random = new Random(20);
        Texture2D[] pictures = [Piece, Cell, Glow];
        for (int round = 0; round < 40; round++)
        {
            var l = new DrawList((_, text, size) => text.Length * size * 0.6f);
            l.Begin(Bg);
            for (int i = 0; i < 60; i++)
            {
                if (random.Next(8) == 0) l.Scissor(random.Next(200), random.Next(200), 100 + random.Next(200), 100 + random.Next(200));
                if (random.Next(10) == 0) l.BeginBlend(BlendMode.Additive);
                if (random.Next(12) == 0) l.Text(false, "+30", new Vector2(random.Next(300), random.Next(300)), 20, Color.White);
                else Sprite(l, pictures[random.Next(3)], random.Next(300) + random.NextSingle(), random.Next(300) + random.NextSingle(),
                    size: 20 + random.Next(50) + random.NextSingle(), rotation: random.Next(4) == 0 ? random.Next(360) : 0);
                l.EndBlend();
                if (random.Next(3) == 0) l.EndScissor();
            }
            var limit = round % 2 == 0 ? (PixelRect?)null : new PixelRect(50, 50, 200, 200);
            var (order, runs) = l.PlayOrder(limit);
            var expected = Enumerable.Range(0, l.Count).Where(i => (limit is not { } r || l.Bounds(i).Overlaps(r)) && !(l[i].Clipped && l[i].ClipRect.IsEmpty)).ToList();
            Assert.Equal(expected, order.Order().ToList());
            Assert.True(runs < order.Count, $"{runs} runs for {order.Count} items");
            var turn = new int[l.Count];
            for (int k = 0; k < order.Count; k++) turn[order[k]] = k;
            foreach (int a in order)
            foreach (int b in order)
                if (a < b && Within(l.CoveredBy(a), limit).Overlaps(Within(l.CoveredBy(b), limit)))
                    Assert.True(turn[a] < turn[b], $"round {round}: items {a} and {b} overlap but {b} is drawn first");
        }
    }

    [Fact]
    public void The_pixels_a_picture_covers_are_those_whose_centres_its_corners_hold_and_lie_within_its_place()
    {
        var random = new Random(7);
        for (int round = 0; round < 200; round++)
        {
            var l = new DrawList();
            l.Begin(Bg);
            float x = 100 + random.Next(50) + random.NextSingle(), y = 100 + random.Next(50) + random.NextSingle(), size = 5 + random.Next(60) + random.NextSingle();
            float rotation = random.Next(3) == 0 ? 0 : random.Next(360) + random.NextSingle();
            Sprite(l, Piece, x, y, size, rotation);
            var covered = l.CoveredBy(0);
            Assert.True(Inside(covered, l.Bounds(0)), $"{covered} not within {l.Bounds(0)}");
            // every pixel whose centre is inside the turned square
            float rad = -rotation * MathF.PI / 180f, c = MathF.Cos(rad), s = MathF.Sin(rad);
            for (int py = 0; py < 300; py++)
            for (int px = 0; px < 300; px++)
            {
                float dx = px + 0.5f - x, dy = py + 0.5f - y;
                float u = dx * c - dy * s, v = dx * s + dy * c;
                if (MathF.Abs(u) < size / 2 && MathF.Abs(v) < size / 2)
                    Assert.True(px >= covered.X && px < covered.Right && py >= covered.Y && py < covered.Bottom, $"round {round}: pixel {px},{py} outside {covered}");
            }
        }
    }

    [Fact]
    public void The_world_is_recorded_again_only_when_something_it_draws_changed()
    {
        var root = new Orrivale.Engine.SceneNode("world");
        var piece = root.CreateChild("piece");
        var camera = new Orrivale.Engine.Camera();
        var kept = new KeptWorld();
        int recorded = 0;
        bool live = false;
        DrawList Frame(bool masksChanged = false)
        {
            var l = new DrawList();
            l.Begin(Bg);
            kept.Record(l, root, camera, masksChanged, () =>
            {
                recorded++;
                Sprite(l, Piece, piece.LocalPosition.X, 100);
                return live;
            });
            l.Text(false, "after", new Vector2(5, 5), 10, Color.White);
            return l;
        }

        var first = Frame();
        var again = Frame();
        Assert.Equal(1, recorded);
        Assert.True(again.ChangesFrom(first, new List<PixelRect>()));
        Assert.Equal(2, again.Count);
        Assert.True(again[0].Equals(first[0]));

        piece.LocalPosition = new System.Numerics.Vector2(200, 0);
        var moved = Frame();
        Assert.Equal(2, recorded);
        Assert.Equal(200 - 30, moved.Bounds(0).X + 1);
        Frame();
        Assert.Equal(2, recorded);

        // the camera and the board's masks record it again; so does an effect drawn by the clock, while it is there
        camera.Size = 6;
        Frame();
        Frame(masksChanged: true);
        Assert.Equal(4, recorded);
        live = true;
        piece.Tint = Orrivale.Engine.Color.Black;
        Frame();
        Frame();
        live = false;
        Frame();
        Frame();
        Assert.Equal(7, recorded);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49, 6.1.0)", false)]
    [InlineData(null, false)]
    public void Only_a_software_rasteriser_has_its_changed_places_copied_to_the_window(string? renderer, bool software) =>
        Assert.Equal(software, WindowCopy.IsSoftware(renderer));

    [Fact]
    public void A_text_run_is_measured_once_for_its_font_weight_and_size()
    {
        var asked = new List<(bool, string, float)>();
        var widths = new TextWidths((bold, text, size) => { asked.Add((bold, text, size)); return text.Length * size * (bold ? 0.7f : 0.5f); });
        Assert.Equal(30f, widths.Of(false, "Score", 12));
        Assert.Equal(30f, widths.Of(false, "Score", 12));
        Assert.Equal(42f, widths.Of(true, "Score", 12));
        Assert.Equal(40f, widths.Of(false, "Score", 16));
        Assert.Equal([(false, "Score", 12f), (true, "Score", 12f), (false, "Score", 16f)], asked);
    }

    [Fact]
    public void The_rehearsal_for_a_levels_first_frame_runs_on_a_worker_thread_without_a_window() =>
        // recording, comparing and placing call no GL: the window's warm-up runs them before any context exists
        Task.Run(DrawList.Rehearse).Wait();
}
