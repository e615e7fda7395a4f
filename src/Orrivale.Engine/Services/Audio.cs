namespace Orrivale.Engine.Services;

/// <summary>Named clips: one music channel and fire-and-forget effects.</summary>
public interface IAudio
{
    void PlayMusic(string name, bool loop = true);
    void StopMusic(float fadeSeconds = 0f);
    void PlayEffect(string name);

    /// <summary>0..1.</summary>
    void SetMusicVolume(float volume);

    /// <summary>0..1.</summary>
    void SetEffectVolume(float volume);

    bool MusicOn { get; set; }
    bool EffectOn { get; set; }

    /// <summary>Holds the music where it is; <see cref="ResumeMusic"/> goes on from there.</summary>
    void PauseMusic() { }
    void ResumeMusic() { }

    /// <summary>Lowers (or raises) the music to a volume while it keeps playing.</summary>
    void FadeMusic(float volume) => SetMusicVolume(volume);

    /// <summary>Whether a music clip of that name exists; a host that cannot tell says yes.</summary>
    bool HasMusic(string name) => true;

    /// <summary>Whether an effect clip of that name exists; a host that cannot tell says yes.</summary>
    bool HasEffect(string name) => true;
}

public enum AudioRequestKind
{
    PlayMusic,
    StopMusic,
    PlayEffect,
    MusicVolume,
    EffectVolume,
    PauseMusic,
    ResumeMusic,
}

/// <summary>One call made on the audio. Value is the fade time or the volume; Muted says the matching
/// On flag was off when a clip was asked for.</summary>
public readonly record struct AudioRequest(AudioRequestKind Kind, string? Name = null, float Value = 0f, bool Loop = false, bool Muted = false);

/// <summary>Plays nothing and remembers what it was asked: for headless runs, tests and machines without sound.</summary>
public sealed class SilentAudio : IAudio
{
    private readonly List<AudioRequest> _requests = new();

    public IReadOnlyList<AudioRequest> Requests => _requests;

    /// <summary>Effects that would have been heard (asked for while effects were on).</summary>
    public IEnumerable<string> HeardEffects =>
        _requests.Where(r => r.Kind == AudioRequestKind.PlayEffect && !r.Muted).Select(r => r.Name!);

    public string? CurrentMusic { get; private set; }
    public bool MusicLooping { get; private set; }
    public float MusicVolume { get; private set; } = 1f;
    public float EffectVolume { get; private set; } = 1f;
    public bool MusicOn { get; set; } = true;
    public bool EffectOn { get; set; } = true;

    public void PlayMusic(string name, bool loop = true)
    {
        _requests.Add(new AudioRequest(AudioRequestKind.PlayMusic, name, Loop: loop, Muted: !MusicOn));
        CurrentMusic = name;
        MusicLooping = loop;
        MusicPaused = false;
    }

    public void StopMusic(float fadeSeconds = 0f)
    {
        _requests.Add(new AudioRequest(AudioRequestKind.StopMusic, CurrentMusic, Math.Max(0f, fadeSeconds)));
        CurrentMusic = null;
    }

    public void PlayEffect(string name) =>
        _requests.Add(new AudioRequest(AudioRequestKind.PlayEffect, name, Muted: !EffectOn));

    public void SetMusicVolume(float volume)
    {
        MusicVolume = Volume(volume);
        _requests.Add(new AudioRequest(AudioRequestKind.MusicVolume, Value: MusicVolume));
    }

    public void SetEffectVolume(float volume)
    {
        EffectVolume = Volume(volume);
        _requests.Add(new AudioRequest(AudioRequestKind.EffectVolume, Value: EffectVolume));
    }

    public bool MusicPaused { get; private set; }

    public void PauseMusic()
    {
        MusicPaused = true;
        _requests.Add(new AudioRequest(AudioRequestKind.PauseMusic, CurrentMusic));
    }

    public void ResumeMusic()
    {
        MusicPaused = false;
        _requests.Add(new AudioRequest(AudioRequestKind.ResumeMusic, CurrentMusic));
    }

    public void Clear() => _requests.Clear();

    private static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
