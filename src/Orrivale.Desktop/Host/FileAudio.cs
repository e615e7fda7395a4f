using Orrivale.Engine.Services;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>
/// Plays the clips of content/Sounds: Music/ holds the looping tracks (streamed), SFX/ the effects (loaded
/// whole, a few copies each so an effect can overlap itself). A clip's name is its file name without the
/// extension; a compressed file beats the .wav of the same name, so a sound designer's file wins over the
/// one we synthesised. Without an audio device nothing plays and nothing fails, and the names still tell
/// the game which clips exist.
/// </summary>
public sealed class FileAudio : IAudio, IDisposable
{
    public const string MusicFolder = "Music";
    public const string EffectFolder = "SFX";

    /// <summary>Copies of each effect that may sound at once.</summary>
    private const int Voices = 4;

    // preferred first
    private static readonly string[] Extensions = { ".ogg", ".mp3", ".flac", ".qoa", ".wav" };

    private readonly ILog _log;
    private readonly bool _device;
    private readonly Dictionary<string, string> _musicFiles, _effectFiles;
    private readonly Dictionary<string, Music> _music = new();
    private readonly Dictionary<string, Voice> _effects = new();
    private readonly HashSet<string> _failed = new();
    private Music? _current;
    private bool _paused;
    private float _musicVolume = 1f, _effectVolume = 1f, _fade, _fadeLeft;

    private FileAudio(ILog log, bool device, string? soundsFolder)
    {
        _log = log;
        _device = device;
        _musicFiles = Clips(soundsFolder, MusicFolder);
        _effectFiles = Clips(soundsFolder, EffectFolder);
    }

    public bool MusicOn { get; set; } = true;
    public bool EffectOn { get; set; } = true;
    public IReadOnlyCollection<string> MusicNames => _musicFiles.Keys;
    public IReadOnlyCollection<string> EffectNames => _effectFiles.Keys;

    /// <summary>Opens the audio device and the clips under <paramref name="soundsFolder"/> (default:
    /// content/Sounds). No device: the game runs silently.</summary>
    public static FileAudio Open(ILog log, string? soundsFolder = null)
    {
        soundsFolder ??= ContentFolder.Find() is { } content ? Path.Combine(content, "Sounds") : null;
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Info("no audio device: the game runs silently");
        var audio = new FileAudio(log, ready, soundsFolder);
        if (audio._musicFiles.Count + audio._effectFiles.Count == 0) log.Warning($"no sound clips found under {soundsFolder ?? "(no content folder)"}");
        if (ready) audio.LoadEffects();
        return audio;
    }

    /// <summary>Name → file of the clips in one folder, the preferred extension first.</summary>
    public static Dictionary<string, string> Clips(string? soundsFolder, string folder)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (soundsFolder == null) return found;
        var dir = Path.Combine(soundsFolder, folder);
        if (!Directory.Exists(dir)) return found;
        foreach (var file in Directory.EnumerateFiles(dir))
        {
            int rank = Array.IndexOf(Extensions, Path.GetExtension(file).ToLowerInvariant());
            if (rank < 0) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (!found.TryGetValue(name, out var had) || rank < Array.IndexOf(Extensions, Path.GetExtension(had).ToLowerInvariant()))
                found[name] = file;
        }
        return found;
    }

    public bool HasMusic(string name) => _musicFiles.ContainsKey(name);
    public bool HasEffect(string name) => _effectFiles.ContainsKey(name);

    public void PlayEffect(string name)
    {
        if (!_device || !EffectOn || !_effects.TryGetValue(name, out var voice)) return;
        var s = voice.Next();
        Raylib.SetSoundVolume(s, _effectVolume);
        Raylib.PlaySound(s);
    }

    public void PlayMusic(string name, bool loop = true)
    {
        StopMusic();
        if (!_device || !MusicOn || Track(name) is not { } m) return;
        m.Looping = loop;
        _music[name] = m;
        _current = m;
        _paused = false;
        Raylib.SetMusicVolume(m, _musicVolume);
        Raylib.PlayMusicStream(m);
    }

    public void StopMusic(float fadeSeconds = 0f)
    {
        if (_current is not { } m) return;
        if (fadeSeconds > 0f) { _fade = _fadeLeft = fadeSeconds; return; }
        Raylib.StopMusicStream(m);
        _current = null;
        _fadeLeft = 0f;
    }

    public void PauseMusic()
    {
        if (_current is not { } m || _paused) return;
        _paused = true;
        Raylib.PauseMusicStream(m);
    }

    public void ResumeMusic()
    {
        if (_current is not { } m || !_paused) return;
        _paused = false;
        Raylib.ResumeMusicStream(m);
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Volume(volume);
        if (_current is { } m) Raylib.SetMusicVolume(m, _musicVolume);
    }

    public void SetEffectVolume(float volume) => _effectVolume = Volume(volume);

    /// <summary>Once a frame: feeds the music stream and runs a fade asked of the device itself.</summary>
    public void Update(float dt)
    {
        if (_current is not { } m) return;
        if (_fadeLeft > 0f)
        {
            _fadeLeft -= dt;
            Raylib.SetMusicVolume(m, _musicVolume * Math.Max(0f, _fadeLeft / _fade));
            if (_fadeLeft <= 0f) { StopMusic(); return; }
        }
        Raylib.UpdateMusicStream(m);
    }

    private Music? Track(string name)
    {
        if (_music.TryGetValue(name, out var m)) return m;
        if (!_musicFiles.TryGetValue(name, out var file) || _failed.Contains(file)) return null;
        m = Raylib.LoadMusicStream(file);
        if (m.FrameCount == 0)
        {
            _failed.Add(file);
            _log.Warning($"music '{name}' could not be read from {file}");
            return null;
        }
        return m;
    }

    private void LoadEffects()
    {
        foreach (var (name, file) in _effectFiles)
        {
            var s = Raylib.LoadSound(file);
            if (s.FrameCount == 0)
            {
                _log.Warning($"effect '{name}' could not be read from {file}");
                continue;
            }
            _effects[name] = new Voice(s);
        }
    }

    private static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public void Dispose()
    {
        if (!_device) return;
        StopMusic();
        foreach (var m in _music.Values) Raylib.UnloadMusicStream(m);
        foreach (var v in _effects.Values) v.Unload();
        _music.Clear();
        _effects.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>One effect and its aliases, taken in turn so a repeat does not cut the one still sounding.</summary>
    private sealed class Voice
    {
        private readonly Sound[] _copies;
        private int _next;

        public Voice(Sound sound)
        {
            _copies = new Sound[Voices];
            _copies[0] = sound;
            for (int i = 1; i < Voices; i++) _copies[i] = Raylib.LoadSoundAlias(sound);
        }

        public Sound Next()
        {
            for (int i = 0; i < _copies.Length; i++)
                if (!Raylib.IsSoundPlaying(_copies[i])) return _copies[i];
            var s = _copies[_next];
            _next = (_next + 1) % _copies.Length;
            return s;
        }

        public void Unload()
        {
            for (int i = 1; i < _copies.Length; i++) Raylib.UnloadSoundAlias(_copies[i]);
            Raylib.UnloadSound(_copies[0]);
        }
    }
}
