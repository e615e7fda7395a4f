using System.CommandLine;
using System.Diagnostics;
using Orrivale.Engine.Services;
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Tools.Bench;

/// <summary>Cost of one frame of the scheduler with many tweens running (moves, scales, fades, sequences).</summary>
public static class TweenBench
{
    /// <summary>Most tweens a run keeps: each has its own scene node (100,000 take about 3 GB with a heap per core).</summary>
    public const int MaxTweens = 100_000;

    public static Command Command()
    {
        var tweens = Cli.Int("--tweens", "tweens running at once", 5000, min: 1, max: MaxTweens);
        var frames = Cli.Int("--frames", "timed frames per run (5 runs)", 600, min: 1, max: 100_000);
        var c = new Command("tween-bench", "Cost of one scheduler frame with many tweens running") { tweens, frames };
        c.SetAction(r => Run(r.GetValue(tweens), r.GetValue(frames)));
        return c;
    }

    public static int Run(int tweens, int frames)
    {
        var samples = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var s = new Scheduler();
            var root = new SceneNode("root");
            var nodes = new SceneNode[tweens];
            for (int i = 0; i < tweens; i++) nodes[i] = root.CreateChild("n" + i);
            void Start(int i)
            {
                var n = nodes[i];
                // a mix like a busy board: moves, scale pulses, fades and small sequences, restarted on completion
                Tween t = (i % 4) switch
                {
                    0 => s.Tweens.LocalMove(n, new Vector2(i % 9, i % 7), 0.5f + i % 5 * 0.1f),
                    1 => s.Tweens.Scale(n, 1.2f, 0.3f).SetLoops(2, LoopType.Yoyo),
                    2 => s.Tweens.Fade(n, (i & 8) == 0 ? 0f : 1f, 0.4f),
                    _ => s.Tweens.Sequence().Append(s.Tweens.LocalMove(n, new Vector2(1, 2), 0.2f)).Join(s.Tweens.Scale(n, 0.8f, 0.2f)).AppendInterval(0.1),
                };
                t.OnComplete(() => Start(i));
            }
            for (int i = 0; i < tweens; i++) Start(i);
            for (int f = 0; f < 600; f++) s.Advance(1 / 60.0); // warm up (lets the JIT settle)
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) s.Advance(1 / 60.0);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds / frames);
            if (s.Tweens.ActiveCount < tweens) throw new InvalidOperationException("tweens died");
        }
        samples.Sort();
        Console.WriteLine($"tween-bench: {tweens} running tweens, {frames} frames x 5 runs: median {samples[2]:0.000} ms/frame (min {samples[0]:0.000}, max {samples[^1]:0.000})");
        return 0;
    }
}
