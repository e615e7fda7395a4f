using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// The burst shown where a special is made: the effect fades, turns and scales in two steps each (the second
/// step after the first), then removes itself after a random time between minTime and maxTime.
/// </summary>
public sealed class MakeItem
{
    public float m_fromFade = 1f;
    public float m_fromFadeTime = 0.1f;
    public float m_toFade;
    public float m_toFadeTime = 0.4f;
    public float m_fromRotation = 90f;
    public float m_fromRotationTime = 0.25f;
    public float m_toRotation = 90f;
    public float m_toRotationTime = 0.25f;
    public Vector2 m_fromScale = new(1.4f, 1.4f);
    public float m_fromScaleTime = 0.15f;
    public Vector2 m_toScale = new(0.6f, 0.6f);
    public float m_toScaleTime = 0.35f;
    public float minTime = 0.5f;
    public float maxTime = 1f;

    /// <summary>Starts the burst on an effect object that has just appeared.</summary>
    public void Play(SceneNode effect, Scheduler scheduler, IRandom random)
    {
        var tweens = scheduler.Tweens;
        // Each second step starts when its first step ends.
        tweens.Fade(effect, m_fromFade, m_fromFadeTime)
            .OnComplete(() => tweens.Fade(effect, m_toFade, m_toFadeTime));
        tweens.Rotate(effect, m_fromRotation, m_fromRotationTime).SetRelative()
            .OnComplete(() => tweens.Rotate(effect, m_toRotation, m_toRotationTime).SetRelative());
        tweens.Scale(effect, m_fromScale, m_fromScaleTime)
            .OnComplete(() => tweens.Scale(effect, m_toScale, m_toScaleTime));
        scheduler.Delay(random.Range(minTime, Math.Max(minTime, maxTime)), effect.DestroyCall());
    }
}

public partial class PuzzleManager
{
    /// <summary>How the four creation effects of the specials play.</summary>
    public MakeItem m_makeItem = new();

    // The bursts' lifetimes are looks, not rules: their draws stay off the game's random source so that
    // effects on or off never change how a seeded game plays.
    private readonly IRandom _effectRandom = new SeededRandom(7);

    /// <summary>Registers the creation effects of the specials ("Make Line", "Make Bomb", "Make Fly",
    /// "Make Star") with the template pool, leaving any the scene already registered.</summary>
    public void InstallMakeItemEffects()
    {
        var pool = Context.TemplatePool;
        foreach (var name in new[] { "Make Line", "Make Bomb", "Make Fly", "Make Star" })
        {
            if (pool.PARTICLES_DICTIONARY.ContainsKey(name)) continue;
            var scheduler = Context.Scheduler;
            pool.AddParticle(new NodeTemplate(name, null, SortOrders.Effect)
            {
                AnimationState = name,
                Build = node => m_makeItem.Play(node, scheduler, _effectRandom),
            });
        }
    }
}
