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
        Layer.Children.OfType<CanvasGroup>().Where(g => !g.IsDestroyed && g.Children.Count > 0).Select(g => (Text)g.Children[^1]);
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

    /// <summary>"+score" in the colour given, rising from the cell.</summary>
    public Text ShowAtCell(Vector2 cell, int score, Color colour)
    {
        // Piece colours are mid-tones: lift them so the number reads on the board.
        var tint = Color.Lerp(colour, Color.White, 0.35f).WithAlpha(1f);
        return Show(CellToCanvas(cell), $"+{LevelScreenUi.Number(score)}", tint, score >= 100 ? 46f : 40f);
    }

    /// <summary>A label at a canvas point that pops, rises and fades, then removes itself. Returns its text.</summary>
    public Text Show(Vector2 canvasPoint, string text, Color colour, float fontSize)
    {
        var at = Layer.InverseTransformPoint(_canvas.TransformPoint(canvasPoint));
        var root = new CanvasGroup("ScoreLabel") { Size = LabelSize, LocalPosition = at, LocalScale = new Vector2(0.5f, 0.5f) };
        // A dark rim (the text four times, offset) keeps the number readable over any piece.
        foreach (var d in RimOffsets)
            root.AddChild(new Text("Rim", text) { Size = LabelSize, FontSize = fontSize, Color = RimColor, LocalPosition = d * 2.5f });
        var label = new Text("Label", text) { Size = LabelSize, FontSize = fontSize, Color = colour };
        root.AddChild(label);
        Layer.AddChild(root);
        var tweens = _context.Tweens;
        tweens.Scale(root, Vector2.One, 0.18f).SetEase(Ease.OutBack);
        tweens.LocalMove(root, at + new Vector2(0f, Rise), LabelTime).SetEase(Ease.OutCubic);
        tweens.FadeGroup(root, 0f, LabelTime * 0.45f).SetDelay(LabelTime * 0.55f)
            .OnComplete(() => { if (!root.IsDestroyed) root.Destroy(); });
        return label;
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
