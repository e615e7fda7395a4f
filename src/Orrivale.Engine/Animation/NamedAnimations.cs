using System.Numerics;

namespace Orrivale.Engine.Animation;

/// <summary>Builds the tween of a named animation on a node. The tween it returns must be a root tween
/// (a sequence or a single tween not placed in a sequence); its end is the animation's end.</summary>
public delegate Tween AnimationBuilder(TweenManager tweens, SceneNode node);

/// <summary>
/// Animations by name, built from tweens: what an animator with named states does for popups and effects.
/// <see cref="Play"/> sets the node's <see cref="SceneNode.AnimationState"/> and start time, replaces the
/// animation already playing on that node (its end callback is then not called), and calls the end callback
/// once, when the animation has played out or is killed with completion. A name nobody registered plays
/// nothing and ends on the next frame. A node destroyed mid-animation ends it silently.
/// </summary>
public sealed class NamedAnimations
{
    public const string PopupOpen = "Popup-Open";
    public const string PopupClose = "Popup-Close";
    public const string Hammer = "Hammer";

    /// <summary>The moment the hammer strikes, from the start of its animation.</summary>
    public const float HammerHitTime = 1.7f;

    private readonly Scheduler _scheduler;
    private readonly Dictionary<string, AnimationBuilder> _builders = new();

    public NamedAnimations(Scheduler scheduler, bool registerDefaults = true)
    {
        _scheduler = scheduler;
        if (!registerDefaults) return;
        Register(PopupOpen, BuildPopupOpen);
        Register(PopupClose, BuildPopupClose);
        Register(Hammer, BuildHammer);
    }

    public IEnumerable<string> Names => _builders.Keys;
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Adds or replaces an animation.</summary>
    public void Register(string name, AnimationBuilder builder) => _builders[name] = builder;

    /// <summary>Makes <paramref name="name"/> play what <paramref name="existing"/> plays (the several
    /// popups' close animations that look alike).</summary>
    public void Alias(string name, string existing)
    {
        if (!_builders.TryGetValue(existing, out var b)) throw new ArgumentException($"no animation named {existing}", nameof(existing));
        _builders[name] = b;
    }

    public Tween Play(SceneNode node, string name, Action? onEnd = null)
    {
        Stop(node);
        node.AnimationState = name;
        node.AnimationStart = _scheduler.Time;
        var key = new Key(node);
        Tween t = _builders.TryGetValue(name, out var build)
            ? build(_scheduler.Tweens, node)
            : _scheduler.Tweens.Interval(0);
        t.SetId(key).SetTarget(node);
        if (onEnd != null)
        {
            bool called = false;
            t.OnComplete(() =>
            {
                if (called) return;
                called = true;
                onEnd();
            });
        }
        return t;
    }

    /// <summary>Stops the node's named animation; with complete it jumps to the end and calls its end callback.</summary>
    public void Stop(SceneNode node, bool complete = false) => _scheduler.Tweens.Kill(new Key(node), complete);

    public bool IsPlaying(SceneNode node) => _scheduler.Tweens.IsTweening(new Key(node));

    private sealed record Key(SceneNode Node);

    // ---------------- the built-in animations ----------------

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneNode, Box> _rest = new();
    private sealed class Box { public Vector2 Scale; }

    /// <summary>The scale a node shows at rest: taken the first time a built-in animation plays on it, so an
    /// open that interrupts a close still ends at full size.</summary>
    private Vector2 RestScale(SceneNode n)
    {
        if (_rest.TryGetValue(n, out var b)) return b.Scale;
        var s = n.LocalScale.LengthSquared() < 1e-6f ? Vector2.One : n.LocalScale;
        _rest.Add(n, new Box { Scale = s });
        return s;
    }

    /// <summary>Pops in: scale from 0.8 with a back-out overshoot while fading in (0.3 s).
    /// Put popups on a canvas group so the fade takes the whole popup.</summary>
    private Tween BuildPopupOpen(TweenManager tw, SceneNode n)
    {
        var rest = RestScale(n);
        n.LocalScale = rest * 0.8f;
        n.Alpha = 0f;
        return tw.Sequence()
            .Append(tw.Scale(n, rest, 0.3f).SetEase(Ease.OutBack))
            .Join(tw.Fade(n, 1f, 0.2f).SetEase(Ease.Linear));
    }

    /// <summary>Shrinks to 0.8 with a back-in pull while fading out (0.25 s).</summary>
    private Tween BuildPopupClose(TweenManager tw, SceneNode n)
    {
        var rest = RestScale(n);
        return tw.Sequence()
            .Append(tw.Scale(n, rest * 0.8f, 0.25f).SetEase(Ease.InBack))
            .Join(tw.Fade(n, 0f, 0.25f).SetEase(Ease.InQuad));
    }

    /// <summary>
    /// The booster hammer: pops up, winds back, holds, swings down to strike at <see cref="HammerHitTime"/>
    /// (when the board breaks the piece), recoils and fades (2.2 s in all).
    /// </summary>
    private Tween BuildHammer(TweenManager tw, SceneNode n)
    {
        var rest = RestScale(n);
        n.LocalScale = Vector2.Zero;
        n.LocalRotation = 0f;
        n.Alpha = 1f;
        const float swing = 0.2f;
        return tw.Sequence()
            .Append(tw.Scale(n, rest, 0.25f).SetEase(Ease.OutBack))
            .Append(tw.Rotate(n, 35f, 0.5f).SetEase(Ease.OutQuad))
            .Insert(HammerHitTime - swing, tw.Rotate(n, -50f, swing).SetEase(Ease.InQuad))
            .Insert(HammerHitTime, tw.PunchScale(n, new Vector2(0.15f, -0.15f), 0.2f, 6, 0.5f))
            .Insert(HammerHitTime + 0.2f, tw.Rotate(n, -30f, 0.15f).SetEase(Ease.OutQuad))
            .Insert(HammerHitTime + 0.2f, tw.Fade(n, 0f, 0.3f).SetEase(Ease.Linear));
    }
}
