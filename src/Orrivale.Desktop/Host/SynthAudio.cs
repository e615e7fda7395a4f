/*
 * Computes sounds from their names and plays them through raylib. PlayEffect and PlayMusic ask
 * Clip for a sound; on the first request for a key it runs Chime or Arpeggio, passes the samples
 * through ToSound and keeps the handle until Dispose. Open comes first, since it opens the device
 * these calls need. The current tune sits in _music, and Update must be called with the elapsed
 * seconds every frame, because looping and fade-out advance there.
 */
using Orrivale.Engine.Services;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>
/// Plays named clips synthesised on first use: each name gets its own short chime (pitch and shape from
/// the name), music a soft looping arpeggio. Without an audio device the game runs silently.
/// </summary>
public sealed class SynthAudio : IAudio, IDisposable
{
    private const int Rate = 22050;
    /// <summary>
    /// Owns the loaded sounds. Keys carry an "fx:" or "music:" prefix, so a name used for both gets
    /// two clips.
    /// </summary>
    private readonly Dictionary<string, Sound> _clips = new();
    private readonly ILog _log;
    private Sound? _music;
    private bool _musicLoop;
    private float _musicVolume = 1f, _effectVolume = 1f, _fade, _fadeLeft;

    private SynthAudio(ILog log) { _log = log; }

    public bool MusicOn { get; set; } = true;
    public bool EffectOn { get; set; } = true;

    /// <summary>The real audio when a device opens, else a silent stand-in.</summary>
    public static IAudio Open(ILog log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new SynthAudio(log);
        log.Info("no audio device: the game runs silently");
        return new SilentAudio();
    }

    public void PlayEffect(string name)
    {
        if (!EffectOn || string.IsNullOrEmpty(name)) return;
        var s = Clip("fx:" + name, () => Chime(name));
        Raylib.SetSoundVolume(s, _effectVolume);
        Raylib.PlaySound(s);
    }

    public void PlayMusic(string name, bool loop = true)
    {
        StopMusic();
        if (!MusicOn) return;
        _music = Clip("music:" + name, () => Arpeggio(name));
        _musicLoop = loop;
        // An immediate stop leaves _fadeLeft as it was, so an interrupted fade would otherwise
        // carry on and silence the new tune.
        _fadeLeft = 0;
        Raylib.SetSoundVolume(_music.Value, _musicVolume * 0.5f);
        Raylib.PlaySound(_music.Value);
    }

    public void StopMusic(float fadeSeconds = 0f)
    {
        if (_music == null) return;
        if (fadeSeconds > 0) { _fade = _fadeLeft = fadeSeconds; return; }
        Raylib.StopSound(_music.Value);
        _music = null;
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0, 1);
        if (_music != null) Raylib.SetSoundVolume(_music.Value, _musicVolume * 0.5f);
    }

    public void SetEffectVolume(float volume) => _effectVolume = Math.Clamp(volume, 0, 1);

    /// <summary>Once a frame: loops the music and runs its fade.</summary>
    public void Update(float dt)
    {
        if (_music is not { } m) return;
        if (_fadeLeft > 0)
        {
            _fadeLeft -= dt;
            // With 0.5 s left of a 2 s fade and a volume of 0.8 this gives 0.8 * 0.5 * 0.25 = 0.1.
            // The last step can overshoot below zero, hence the Max.
            Raylib.SetSoundVolume(m, _musicVolume * 0.5f * Math.Max(0, _fadeLeft / _fade));
            if (_fadeLeft <= 0) { Raylib.StopSound(m); _music = null; }
            return;
        }
        if (_musicLoop && !Raylib.IsSoundPlaying(m)) Raylib.PlaySound(m);
    }

    private Sound Clip(string key, Func<float[]> make)
    {
        if (_clips.TryGetValue(key, out var s)) return s;
        s = ToSound(make());
        _clips[key] = s;
        return s;
    }

    private static unsafe Sound ToSound(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 30000);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Rate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static uint Hash(string s)
    {
        // FNV-1a with wrapping arithmetic: unlike string.GetHashCode, which .NET seeds per
        // process, it gives a name the same sound on every run.
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>A short bell: two partials with a quick attack and exponential decay.</summary>
    private static float[] Chime(string name)
    {
        uint h = Hash(name);
        // Between 0 and 23 semitones above 330 Hz: a remainder of 12 gives 660 Hz. The length
        // below comes out at 0.12 to 0.32 s.
        float f = 330f * MathF.Pow(2, (h % 24) / 12f);
        float len = 0.12f + (h >> 8) % 5 * 0.05f;
        bool sweep = ((h >> 16) & 1) == 1;
        var o = new float[(int)(Rate * len)];
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Rate;
            float ff = sweep ? f * (1 + t * 2) : f;
            // Reaches full level after 5 ms and has decayed by e^-9 at the end, whatever the
            // length, so neither end clicks.
            float env = MathF.Min(1, t * 200) * MathF.Exp(-t * 9 / len);
            o[i] = env * (0.6f * MathF.Sin(2 * MathF.PI * ff * t) + 0.25f * MathF.Sin(2 * MathF.PI * ff * 2.01f * t));
        }
        return o;
    }

    /// <summary>Eight bars of a gentle arpeggio over a chord loop chosen by the name.</summary>
    private static float[] Arpeggio(string name)
    {
        int[][] chords = { new[] { 0, 4, 7, 12 }, new[] { -3, 0, 4, 9 }, new[] { -7, -3, 0, 5 }, new[] { -5, -1, 2, 7 } };
        uint h = Hash(name);
        // The name picks just the key, 0 to 4 semitones above 220 Hz; the chords are the same for
        // every tune.
        float root = 220f * MathF.Pow(2, (h % 5) / 12f);
        const float note = 0.22f;
        int notes = 4 * 4 * 2;
        var o = new float[(int)(Rate * note * notes)];
        for (int n = 0; n < notes; n++)
        {
            var chord = chords[(n / 8) % 4];
            float f = root * MathF.Pow(2, chord[n % 4] / 12f);
            int start = (int)(n * note * Rate);
            // A note rings for two note lengths, so it is added onto the tail of the one before;
            // the buffer's end cuts the last one short.
            for (int i = 0; i < note * Rate * 2 && start + i < o.Length; i++)
            {
                float t = (float)i / Rate;
                o[start + i] += 0.18f * MathF.Exp(-t * 5) * MathF.Sin(2 * MathF.PI * f * t) * MathF.Min(1, t * 100);
            }
        }
        return o;
    }

    public void Dispose()
    {
        // Sounds are unloaded while the device is still open.
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
