using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// Points that float up from where they were scored and fade: the board's score labels over their cells,
/// and the running gain beside the score counter. They live on the screen's canvas (they must stay sharp
/// and on top of the pieces), placed over the board through the camera.
/// </summary>
public sealed class ScoreLabels
{
    /// <summary>Seconds a board label lives.</summary>
    public const float LabelTime = 0.9f;
    /// <summary>How far (canvas units) a board label rises.</summary>
    public const float Rise = 70f;
    /// <summary>Gains less than this apart add up in one label beside the score.</summary>
    public const float GainMergeTime = 0.45f;

    private static readonly Vector2 LabelSize = new(240f, 60f);
    private static readonly Color RimColor = new(0.08f, 0.04f, 0.16f, 0.85f);
    private static readonly Vector2[] RimOffsets = { new(-1f, -1f), new(1f, -1f), new(-1f, 1f), new(1f, 1f) };

    private readonly GameContext _context;
    private readonly Canvas _canvas;
    private readonly PuzzleManager _puzzle;
    private readonly Text _gain;
    private readonly Vector2 _gainHome;
    private int _gainTotal;
    private double _lastGain = double.NegativeInfinity;
    private bool _attached;

    /// <param name="layer">Parent of the board labels (a full-screen node of the canvas).</param>
    /// <param name="gain">The label beside the score that shows the running gain.</param>
    public ScoreLabels(GameContext context, Canvas canvas, UiNode layer, PuzzleManager puzzle, Text gain)
    {
        _context = context;
        _canvas = canvas;
        _puzzle = puzzle;
        Layer = layer;
        _gain = gain;
        _gainHome = gain.LocalPosition;
        gain.Active = false;
    }

    public UiNode Layer { get; }
    /// <summary>The words of the labels on the board now (each label's top text).</summary>
    public IEnumerable<Text> Labels =>
        Layer.Children.OfType<CanvasGroup>().Where(g => !g.IsDestroyed && g.Children.Count > 0).Select(g => (Text)g.Children[0].Children[^1]);
    public Text Gain => _gain;

    public void Attach()
    {
        if (_attached) return;
        _attached = true;
        _puzzle.OnScoreLabel += OnScoreLabel;
    }

    public void Detach()
    {
        if (!_attached) return;
        _attached = false;
        _puzzle.OnScoreLabel -= OnScoreLabel;
    }

    private void OnScoreLabel(Vector2 cell, int score, Color colour) => ShowAtCell(cell, score, colour);

    /// <summary>The canvas point over a board cell of the current map.</summary>
    public Vector2 CellToCanvas(Vector2 cell)
    {
        var world = _puzzle.m_blockParent.TransformPoint(_puzzle.ExchangePos(cell));
        return _canvas.FromWorld(_puzzle.m_mainCamera, world);
    }

    /// <summary>The board's rectangle on the canvas (the screen sets it); labels stay inside it.</summary>
    public Func<RectF?>? BoardRect { get; set; }

    /// <summary>"+score" in the colour given, rising from the cell. A label that comes up next to one that has
    /// just appeared adds into it instead, so a big combination shows a few growing sums that stay readable
    /// rather than a pile of "+50"s.</summary>
    public Text ShowAtCell(Vector2 cell, int score, Color colour)
    {
        var at = CellToCanvas(cell);
        double now = _context.Scheduler.Time;
        _live.RemoveAll(l => l.Root.IsDestroyed);
        Live? near = null;
        float cellSize = CellCanvasSize();
        float best = float.MaxValue;
        foreach (var l in _live)
        {
            if (now - l.Born > MergeTime) continue;
            var d = l.From - at;
            float dist = d.Length();
            bool close = MathF.Abs(d.X) <= MergeCells * cellSize && MathF.Abs(d.Y) <= MergeCells * cellSize;
            // with many on the board every new one joins the nearest, so they never pile up
            if ((close || _live.Count >= MaxLabels) && dist < best)
            {
                best = dist;
                near = l;
            }
        }
        if (near != null)
        {
            near.Score += score;
            SetWords(near, $"+{LevelScreenUi.Number(near.Score)}", near.Score >= 100 ? 46f : 40f);
            var tweens = _context.Tweens;
            tweens.Kill(near.Words, complete: true);
            near.Words.LocalScale = Vector2.One;
            tweens.PunchScale(near.Words, new Vector2(0.25f, 0.25f), 0.2f).SetTarget(near.Words);
            return near.Label;
        }
        // Piece colours are mid-tones: lift them so the number reads on the board.
        var tint = Color.Lerp(colour, Color.White, 0.35f).WithAlpha(1f);
        var label = Show(at, $"+{LevelScreenUi.Number(score)}", tint, score >= 100 ? 46f : 40f);
        var root = (CanvasGroup)label.Parent!.Parent!;
        _live.Add(new Live(root, (UiNode)root.Children[0], label, at, now) { Score = score });
        return label;
    }

    /// <summary>Board labels that join a new one close by, for this long after they appeared.</summary>
    public const float MergeTime = 0.35f;
    /// <summary>How close (in cells, either way) a new label must be to join one.</summary>
    public const float MergeCells = 1.5f;
    /// <summary>At most this many board labels at once.</summary>
    public const int MaxLabels = 8;

    private readonly List<Live> _live = new();

    private sealed class Live(CanvasGroup root, UiNode words, Text label, Vector2 from, double born)
    {
        public CanvasGroup Root { get; } = root;
        /// <summary>What punches when a label joins: the text and its rim.</summary>
        public UiNode Words { get; } = words;
        public Text Label { get; } = label;
        public Vector2 From { get; } = from;
        public double Born { get; } = born;
        public int Score;
    }

    private static void SetWords(Live l, string text, float size)
    {
        foreach (var t in l.Words.Children.OfType<Text>())
        {
            t.Value = text;
            t.FontSize = size;
        }
    }

    /// <summary>A board cell's size in canvas units.</summary>
    private float CellCanvasSize()
    {
        var cam = _puzzle.m_mainCamera;
        float scale = _canvas.Scale > 0f ? _canvas.Scale : 1f;
        return _puzzle.m_viewSize * cam.PixelsPerUnit / scale;
    }

    /// <summary>A label at a canvas point that pops, rises and fades, then removes itself; kept on the board
    /// when the screen gives its rectangle. Returns its text.</summary>
    public Text Show(Vector2 canvasPoint, string text, Color colour, float fontSize)
    {
        canvasPoint = OnBoard(canvasPoint, text, fontSize);
        var at = Layer.InverseTransformPoint(_canvas.TransformPoint(canvasPoint));
        var root = new CanvasGroup("ScoreLabel") { Size = LabelSize, LocalPosition = at, LocalScale = new Vector2(0.5f, 0.5f) };
        var words = new UiNode("Words") { Size = LabelSize };
        root.AddChild(words);
        // A dark rim (the text four times, offset) keeps the number readable over any piece.
        foreach (var d in RimOffsets)
            words.AddChild(new Text("Rim", text) { Size = LabelSize, FontSize = fontSize, Color = RimColor, LocalPosition = d * 2.5f });
        var label = new Text("Label", text) { Size = LabelSize, FontSize = fontSize, Color = colour };
        words.AddChild(label);
        Layer.AddChild(root);
        var tweens = _context.Tweens;
        tweens.Scale(root, Vector2.One, 0.18f).SetEase(Ease.OutBack);
        tweens.LocalMove(root, at + new Vector2(0f, Rise), LabelTime).SetEase(Ease.OutCubic);
        tweens.FadeGroup(root, 0f, LabelTime * 0.45f).SetDelay(LabelTime * 0.55f)
            .OnComplete(() => { if (!root.IsDestroyed) root.Destroy(); });
        return label;
    }

    /// <summary>Moves a label's start so that, risen, it is still inside the board (room for a sum that grows).</summary>
    private Vector2 OnBoard(Vector2 p, string text, float fontSize)
    {
        if (BoardRect?.Invoke() is not { IsEmpty: false } board) return p;
        // room for a sum of a few more digits than the label starts with, at the larger size
        float halfW = MathF.Max(text.Length + 2, 5) * MathF.Max(fontSize, 46f) * 0.36f, halfH = fontSize * 0.6f;
        float x = board.Width > 2f * halfW ? Math.Clamp(p.X, board.XMin + halfW, board.XMax - halfW) : board.Center.X;
        float top = board.YMax - halfH - Rise, bottom = board.YMin + halfH;
        float y = top > bottom ? Math.Clamp(p.Y, bottom, top) : board.Center.Y;
        return new Vector2(x, y);
    }

    /// <summary>The score grew: the gain beside the counter shows it, adding up gains that come close together.</summary>
    public void AddGain(int amount)
    {
        if (amount <= 0) return;
        double now = _context.Scheduler.Time;
        // Gains keep adding up while they keep coming: a cascade shows as one growing total.
        if (now - _lastGain > GainMergeTime || !_gain.Active) _gainTotal = 0;
        _lastGain = now;
        _gainTotal += amount;
        _gain.Value = $"+{LevelScreenUi.Number(_gainTotal)}";
        _gain.Active = true;
        var tweens = _context.Tweens;
        tweens.Kill(_gain);
        _gain.LocalPosition = _gainHome;
        _gain.Color = _gain.Color.WithAlpha(1f);
        _gain.LocalScale = Vector2.One;
        tweens.PunchScale(_gain, new Vector2(0.15f, 0.15f), 0.2f);
        var seq = tweens.Sequence();
        seq.AppendInterval(GainMergeTime);
        seq.Append(tweens.LocalMove(_gain, _gainHome + new Vector2(0f, 36f), 0.5f).SetEase(Ease.OutCubic));
        seq.Join(tweens.FadeText(_gain, 0f, 0.5f));
        seq.AppendCallback(() => _gain.Active = false);
        seq.SetTarget(_gain);
    }

    /// <summary>Clears every label (a level starts).</summary>
    public void Clear()
    {
        _live.Clear();
        foreach (var g in Layer.Children.OfType<CanvasGroup>().ToList())
        {
            _context.Tweens.Kill(g);
            g.Destroy();
        }
        _context.Tweens.Kill(_gain);
        _gain.Active = false;
        _gainTotal = 0;
    }
}
