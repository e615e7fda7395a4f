using System.Collections;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

public static partial class Define
{
    public const string BGM_MAIN = "Bgm1";
    public const string BGM_GAME = "Bgm2";

    public const string SFX_BUTTON = "Button";
    public const string SFX_GAME_BREAK_BLOCK = "Break-Block";
    public const string SFX_GAME_BREAK_LINE = "Break-Line";
    public const string SFX_GAME_BREAK_BOMB = "Break-Bomb";
    public const string SFX_GAME_FIRE_RAINBOW = "Fire Rainbow";
    public const string SFX_GAME_BREAK_LINE_3 = "Break-Line3";
    public const string SFX_GAME_SHOW_STAR = "Show-Star";
    public const string SFX_GAME_BREAK_BIG_STAR = "Break-BigStar";
    public const string SFX_GAME_CHANGE_ITEM = "Change-Item";
    public const string SFX_GAME_CHANGE_STAR = "Change-Star";
    public const string SFX_GAME_END_MOVE_BLOCK = "EndMove-Block";
    public const string SFX_GAME_SWAP_BLOCK = "Swap-Block";
    public const string SFX_GAME_MISSION_GET = "Mission-Get";
    public const string SFX_GAME_MISSION_POP = "Mission-Pop";
    public const string SFX_GAME_MISSION_DROP = "Mission-Drop";
    public const string SFX_GAME_FLY = "Fly";
}

/// <summary>
/// The one music channel: a looping track at a time, faded in on play and out on stop, under the
/// player's music switch. Fades run on real time, so the bonus's faster clock does not hurry them.
/// </summary>
public sealed class MusicManager : VxSingleton
{
    public const float PlayFadeSeconds = 0.3f;
    public const float StopFadeSeconds = 1f;
    private const string FadeRoutine = "Fade";

    private readonly Scheduler _scheduler;
    private readonly GameData _data;
    private readonly ILog _log;

    public MusicManager(IAudio audioSource, Scheduler scheduler, GameData data, ILog log, float volume = 1f)
    {
        this.audioSource = audioSource;
        _scheduler = scheduler;
        _data = data;
        _log = log;
        this.volume = Math.Clamp(volume, 0f, 1f);
        CurrentVolume = this.volume;
    }

    /// <summary>The device channel the music plays on.</summary>
    public readonly IAudio audioSource;

    /// <summary>The full music volume: the channel's volume when the manager was made.</summary>
    public readonly float volume;

    /// <summary>The channel's volume now (it moves during fades).</summary>
    public float CurrentVolume { get; private set; }

    /// <summary>The track set on the channel; it may be playing silently after a faded stop.</summary>
    public string? Clip { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFading => _scheduler.IsRunning(this, FadeRoutine);

    public void Play(string name)
    {
        if (!_data.IsMusicOn || !audioSource.HasMusic(name))
        {
            _log.Info("No audio clip : " + name);
            return;
        }
        _scheduler.StopCoroutine(this, FadeRoutine);
        Clip = name;
        audioSource.SetMusicVolume(CurrentVolume);
        audioSource.PlayMusic(name, loop: true);
        IsPlaying = true;
        IsPaused = false;
        FadeTo(volume, PlayFadeSeconds);
    }

    /// <summary>Without fade the music stops now; with fade it goes silent over a second and keeps
    /// running until the next <see cref="Play"/>.</summary>
    public void Stop(bool withFade)
    {
        if (!withFade)
        {
            _scheduler.StopCoroutine(this, FadeRoutine);
            if (IsPlaying) audioSource.StopMusic();
            IsPlaying = false;
            IsPaused = false;
            return;
        }
        if (CurrentVolume > 0f) FadeTo(0f, StopFadeSeconds);
    }

    /// <summary>Lowers the music to <paramref name="value"/> over a second (the bonus plays under it).</summary>
    public void FadeOut(float value)
    {
        if (_data.IsMusicOn) FadeTo(Math.Clamp(value, 0f, 1f), StopFadeSeconds);
    }

    public void Pause()
    {
        if (!IsPlaying || IsPaused) return;
        IsPaused = true;
        audioSource.PauseMusic();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        audioSource.ResumeMusic();
    }

    /// <summary>The settings' music switch: off fades the music out, on plays <paramref name="track"/>.</summary>
    public void Switch(bool on, string track)
    {
        _data.IsMusicOn = on;
        if (on) Play(track);
        else Stop(withFade: true);
    }

    private void FadeTo(float target, float seconds)
    {
        _scheduler.StopCoroutine(this, FadeRoutine);
        _scheduler.StartCoroutine(this, FadeRoutine, Fade(target, seconds));
    }

    private IEnumerator Fade(float target, float seconds)
    {
        float from = CurrentVolume;
        double start = _scheduler.RealTime;
        while (true)
        {
            yield return null;
            float k = seconds <= 0f ? 1f : (float)Math.Clamp((_scheduler.RealTime - start) / seconds, 0.0, 1.0);
            SetVolume(from + (target - from) * k);
            if (k >= 1f) yield break;
        }
    }

    private void SetVolume(float v)
    {
        CurrentVolume = v;
        audioSource.SetMusicVolume(v);
    }
}

/// <summary>
/// Short effects by name under the player's sound switch. The same effect asked for again within
/// <see cref="RepeatGap"/> of its last start is dropped, so twenty pieces breaking at once make one sound.
/// </summary>
public sealed class SFXManager : VxSingleton
{
    public const float RepeatGap = 0.18f;

    private readonly Scheduler _scheduler;
    private readonly GameData _data;
    private readonly ILog _log;

    public SFXManager(IAudio audioSource, Scheduler scheduler, GameData data, ILog log)
    {
        this.audioSource = audioSource;
        _scheduler = scheduler;
        _data = data;
        _log = log;
    }

    public readonly IAudio audioSource;

    /// <summary>Effects started within the last <see cref="RepeatGap"/> seconds.</summary>
    public readonly HashSet<string> playingClips = new();

    /// <summary>Plays an effect after <paramref name="delay"/> seconds unless it started just now; a chainable
    /// one never holds off the next.</summary>
    public void PlayEffect(string name, float delay = 0f, bool isChainable = false)
    {
        if (string.IsNullOrEmpty(name) || !audioSource.HasEffect(name))
        {
            _log.Info("No audio clip : " + name);
            return;
        }
        if (delay > 0f) _scheduler.Delay(delay, () => Effect(name, isChainable));
        else Effect(name, isChainable);
    }

    /// <summary>Plays an effect <paramref name="loops"/> times: <paramref name="delay"/> before each, and
    /// <paramref name="interval"/> more between them.</summary>
    public void PlayEffectLoops(string name, int loops, float interval, float delay = 0f)
    {
        if (string.IsNullOrEmpty(name) || !audioSource.HasEffect(name))
        {
            _log.Info("No audio clip : " + name);
            return;
        }
        _scheduler.StartCoroutine(this, "Loop:" + name, Loops(name, loops, interval, delay));
    }

    /// <summary>The click of a button: at once, never held off.</summary>
    public void PlayButtonEffect()
    {
        if (_data.IsSFXOn) audioSource.PlayEffect(Define.SFX_BUTTON);
    }

    private void Effect(string name, bool isChainable)
    {
        if (!_data.IsSFXOn || playingClips.Contains(name)) return;
        audioSource.PlayEffect(name);
        if (isChainable) return;
        playingClips.Add(name);
        _scheduler.Delay(RepeatGap, () => playingClips.Remove(name));
    }

    private IEnumerator Loops(string name, int loops, float interval, float delay)
    {
        for (int left = loops; ; left--)
        {
            if (delay > 0f) yield return new WaitForSeconds(delay);
            if (_data.IsSFXOn) audioSource.PlayEffect(name);
            if (left < 2) yield break;
            if (interval > 0f) yield return new WaitForSeconds(interval);
        }
    }
}

/// <summary>The click sound a button carries: it plays on every click the button takes.</summary>
public sealed class ButtonClickSound
{
    private readonly SceneNode _node;
    private readonly Action _play;

    public ButtonClickSound(SceneNode node, Action playButtonEffect)
    {
        _node = node;
        _play = playButtonEffect;
    }

    /// <summary>Gives <paramref name="button"/> its click sound.</summary>
    public static ButtonClickSound Attach(Button button, IAudio audio)
    {
        var sound = new ButtonClickSound(button, () => audio.PlayEffect(Define.SFX_BUTTON));
        button.OnClick.AddListener(() => sound.OnPointerClick());
        return sound;
    }

    public void OnPointerClick()
    {
        if (_node is Selectable s && !s.IsInteractable()) return;
        _play();
    }
}

/// <summary>Lets an animation play effects by name at its key frames.</summary>
public sealed class SFXAnimatorPlayer(SFXManager sfx)
{
    public void PlaySound(string filename) => sfx.PlayEffect(filename, 0f, true);
}

/// <summary>
/// The audio the game's screens and board talk to: music goes through <see cref="MusicManager"/> and effects
/// through <see cref="SFXManager"/>, so the switches, fades and repeat rule hold wherever a sound is asked for.
/// </summary>
public sealed class ManagedAudio(Managers managers, IAudio device) : IAudio
{
    private MusicManager Music => managers.Instance<MusicManager>();
    private SFXManager Sfx => managers.Instance<SFXManager>();
    private GameData Data => managers.Instance<GameData>();

    public IAudio Device => device;

    public void PlayMusic(string name, bool loop = true) => Music.Play(name);
    public void StopMusic(float fadeSeconds = 0f) => Music.Stop(fadeSeconds > 0f);

    public void PlayEffect(string name)
    {
        if (name == Define.SFX_BUTTON) Sfx.PlayButtonEffect();
        else Sfx.PlayEffect(name);
    }

    public void SetMusicVolume(float volume) => device.SetMusicVolume(volume);
    public void SetEffectVolume(float volume) => device.SetEffectVolume(volume);

    public bool MusicOn
    {
        get => Data.IsMusicOn;
        set => Data.IsMusicOn = value;
    }

    public bool EffectOn
    {
        get => Data.IsSFXOn;
        set => Data.IsSFXOn = value;
    }

    public void PauseMusic() => Music.Pause();
    public void ResumeMusic() => Music.Resume();
    public void FadeMusic(float volume) => Music.FadeOut(volume);
    public bool HasMusic(string name) => device.HasMusic(name);
    public bool HasEffect(string name) => device.HasEffect(name);
}
