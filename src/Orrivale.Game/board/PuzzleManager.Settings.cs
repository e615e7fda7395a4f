using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Presentation and timing settings: the one place their values live. Values the level scene
/// would set without a stated default are ours, chosen to feel right in play.</summary>
public partial class PuzzleManager
{
    // Screen shock waves (bomb, big bomb, star): speed and the curves of radius, amplitude and size over the wave's life.
    public float bombWaveSpeed = 1.2f;
    public AnimationCurve bombWaveRadius = new(new AnimationCurve.Key(0, 0), new AnimationCurve.Key(1, 1));
    public AnimationCurve bombWaveAmplitude = new(new AnimationCurve.Key(0, 0.3f), new AnimationCurve.Key(1, 0));
    public AnimationCurve bombWaveSize = new(new AnimationCurve.Key(0, 0.1f), new AnimationCurve.Key(1, 0.25f));
    public float largeBombWaveSpeed = 1f;
    public AnimationCurve largeBombWaveRadius = new(new AnimationCurve.Key(0, 0), new AnimationCurve.Key(1, 1.5f));
    public AnimationCurve largeBombWaveAmplitude = new(new AnimationCurve.Key(0, 0.45f), new AnimationCurve.Key(1, 0));
    public AnimationCurve largeBombWaveSize = new(new AnimationCurve.Key(0, 0.15f), new AnimationCurve.Key(1, 0.35f));
    public float starBombWaveSpeed = 0.8f;
    public AnimationCurve starBombWaveRadius = new(new AnimationCurve.Key(0, 0), new AnimationCurve.Key(1, 2f));
    public AnimationCurve starBombWaveAmplitude = new(new AnimationCurve.Key(0, 0.5f), new AnimationCurve.Key(1, 0));
    public AnimationCurve starBombWaveSize = new(new AnimationCurve.Key(0, 0.2f), new AnimationCurve.Key(1, 0.4f));

    /// <summary>Camera size; replaced by the screen-ratio rule when a level starts.</summary>
    public float cameraSize = 7f;
    /// <summary>Camera offset from a map's camera target.</summary>
    public Vector3 cameraPos = Vector3.Zero;

    /// <summary>Easing of a fall and of its last step; null = the engine's default ease.</summary>
    public AnimationCurve? m_blockCurve;
    public AnimationCurve? m_blockEndCurve;
    public Vector2 m_endMovePos = new(0f, 0.1f);
    public Vector3 m_endPunchScale = Vector3.Zero;
    public float m_endMoveTime = 0.1f;

    /// <summary>The two checkerboard cell colours.</summary>
    public Color m_tileColor1 = Color.FromBytes(0x2b, 0x3a, 0x67, 0xe6);
    public Color m_tileColor2 = Color.FromBytes(0x35, 0x47, 0x7a, 0xe6);

    public float m_lineDuration = 0.06f;
    public float m_lineWaitTime = 0.1f;
    public float m_lineDelay = 0.05f;
    public float m_bombWaitTime = 0.2f;
    public float m_bombDelay = 0.1f;
    public float m_bigBombWaitTime = 0.3f;
    public float m_bigBombDelay = 0.15f;
    public float m_starDelay = 0.3f;
    public float m_bigStarDelay = 0.5f;
    // the triple line's sweep starts with its sound instead of a second later
    public float m_line3Delay = 0.25f;
    public float m_line3Duration = 0.6f;
    public float m_starSpreadDuration = 0.02f;
    public float m_starLineDuration = 0.2f;
    public float m_starLineWait = 0.7f;
    public float m_starItemDelay = 0.01f;
    /// <summary>Seconds of flight per scene unit of a fly's path (flights never take less than 0.7 s).</summary>
    public float flySpeed = 0.12f;
    public float m_makeItemDuration = 0.15f;
    public float m_starMakeItemDuration = 0.3f;
    public float m_addNewBlockDelay = 0.15f;

    /// <summary>Animation settings of the special looks.</summary>
    public ItemTween m_itemTween = new();
}
