using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>The butterfly a flying fly carries: its wings, their flapping and its goodbye.</summary>
public sealed class ButterFly
{
    /// <summary>Animation state played as the butterfly reaches its target.</summary>
    public const string FlyByeState = "Fly Bye";

    /// <summary>Seconds of one wing beat at animation speed 1.</summary>
    public const float BeatSeconds = 0.14f;

    private readonly PuzzleManager _puzzle;
    private Tween? _flap;

    public ButterFly(PuzzleManager puzzle, SceneNode node)
    {
        _puzzle = puzzle;
        Node = node;
        anim = node;
        image = node;
        node.UserData = this;
    }

    public SceneNode Node { get; }
    /// <summary>The node whose animation state is played.</summary>
    public SceneNode? anim;
    /// <summary>The wing picture.</summary>
    public SceneNode? image;

    /// <summary>The animator's "speed": 1 / the flight's duration, so one take of the flight fits the flight.</summary>
    public float speed { get; private set; } = 1f;

    /// <summary>Wings of a colour: folded while idle, open while flying.</summary>
    public void ChangeWing(int index, bool isIdle) =>
        SetWing(isIdle ? $"block_{index}_Fly" : $"block_{index}_FlyFly");

    /// <summary>The rainbow wings of a fly made by a star or of a big fly.</summary>
    public void ChangeRainbowWing(bool isIdle) =>
        SetWing(isIdle ? "block_Fly Rainbow" : "block_Rainbow_FlyFly");

    private void SetWing(string name)
    {
        if (image == null) return;
        var sprite = _puzzle.Context.SpritePool.GetSprite(name);
        if (sprite == null) return;
        image.Sprite = sprite;
    }

    public void SetFlyDuration(float value)
    {
        speed = value > 0f ? 1f / value : 1f;
        if (anim != null)
        {
            anim.AnimatorEnabled = true;
            anim.AnimationState = "Fly";
            anim.AnimationStart = _puzzle.Context.Scheduler.Time;
        }
        StartFlapping();
    }

    /// <summary>Wing beats: the picture narrows and opens again. Short flights beat a little faster.</summary>
    private void StartFlapping()
    {
        if (image == null) return;
        _flap?.Kill();
        float beat = BeatSeconds / MathF.Min(2f, MathF.Max(1f, speed));
        var baseScale = image.LocalScale;
        _flap = _puzzle.Context.Tweens.Scale(image, new Vector2(baseScale.X * 0.45f, baseScale.Y), beat / 2f)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(image);
    }

    /// <summary>"Fly Bye" has played.</summary>
    public bool HasSaidBye { get; private set; }

    /// <summary>Plays a named state; "Fly Bye" shrinks and fades the butterfly away.</summary>
    public void PlayAnimation(string state)
    {
        if (anim == null || anim.IsDestroyed) return;
        if (state == FlyByeState)
        {
            if (HasSaidBye) return;
            HasSaidBye = true;
        }
        anim.AnimatorEnabled = true;
        anim.AnimationState = state;
        anim.AnimationStart = _puzzle.Context.Scheduler.Time;
        if (state != FlyByeState || image == null) return;
        _flap?.Kill();
        var tweens = _puzzle.Context.Tweens;
        tweens.Scale(image, 0.2f, 0.3f).SetEase(Ease.InBack);
        tweens.Fade(image, 0f, 0.3f);
    }
}
