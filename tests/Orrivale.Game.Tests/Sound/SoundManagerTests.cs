/*
 * Checks the music and effect managers against a recording audio device, an in-memory store and a
 * clock that moves only when a test advances it. Make wires one Rig; a test plays through a
 * manager, moves the clock with Run or Advance, then reads what reached the device or the log.
 * Gaps, delays and fades follow that clock, so calls made without advancing it count as
 * simultaneous. Two further tests check that a GameShell routes its sound through the managers and
 * that the clip names in the sources have sound files.
 */
using System.Text.RegularExpressions;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game.Tests.Sound;

public class SoundManagerTests
{
    /// <summary>A device that knows only some clips and records what it was asked.</summary>
    private sealed class Device(params string[] clips) : IAudio
    {
        public readonly SilentAudio Calls = new();
        public bool MusicOn { get; set; } = true;
        public bool EffectOn { get; set; } = true;
        public void PlayMusic(string name, bool loop = true) => Calls.PlayMusic(name, loop);
        public void StopMusic(float fadeSeconds = 0f) => Calls.StopMusic(fadeSeconds);
        public void PlayEffect(string name) => Calls.PlayEffect(name);
        public void SetMusicVolume(float volume) => Calls.SetMusicVolume(volume);
        public void SetEffectVolume(float volume) => Calls.SetEffectVolume(volume);
        public void PauseMusic() => Calls.PauseMusic();
        public void ResumeMusic() => Calls.ResumeMusic();
        /// <summary>
        /// An empty clip list means that the device knows any name, so Make() never runs into a
        /// missing clip, while Make("Bgm1", "Button") knows just those two.
        /// </summary>
        public bool HasMusic(string name) => clips.Length == 0 || clips.Contains(name);
        public bool HasEffect(string name) => clips.Length == 0 || clips.Contains(name);
        public List<string> Effects => Calls.HeardEffects.ToList();
    }

    private sealed record Rig(Scheduler Clock, GameData Data, Device Device, MemoryLog Log, MusicManager Music, SFXManager Sfx)
    {
        /// <summary>
        /// Steps the clock by 1/60 s and rounds up to a whole step: Run(0.52) takes 32 steps, about
        /// 0.533 s. The 1e-9 keeps rounding error in t from adding a step to exact values such as
        /// 0.2, which should take 12.
        /// </summary>
        public void Run(double seconds)
        {
            for (double t = 0; t < seconds - 1e-9; t += 1 / 60.0) Clock.Advance(1 / 60.0);
        }
    }

    /// <summary>
    /// The managers share one device, clock, settings object and log, so a switch changed through
    /// Data or a step of Clock reaches both.
    /// </summary>
    private static Rig Make(params string[] clips)
    {
        var clock = new Scheduler();
        var log = new MemoryLog();
        var data = new GameData(new MemoryKeyValueStore(), "US", log);
        var device = new Device(clips);
        return new Rig(clock, data, device, log, new MusicManager(device, clock, data, log), new SFXManager(device, clock, data, log));
    }

    [Fact]
    public void Repeats_within_the_gap_are_dropped_and_chainable_plays_pass()
    {
        var r = Make();
        for (int i = 0; i < 20; i++) r.Sfx.PlayEffect("Break-Block", 0f, false);
        Assert.Single(r.Device.Effects);
        r.Run(0.2);
        r.Sfx.PlayEffect("Break-Block", 0f, false);
        Assert.Equal(2, r.Device.Effects.Count);

        // a chainable play is skipped while a plain one holds the clip, and never holds it itself
        r.Sfx.PlayEffect("Break-Block", 0f, true);
        Assert.Equal(2, r.Device.Effects.Count);
        r.Run(0.2);
        // The last plain play is 0.2 s old and no longer holds the clip, so three chainable plays
        // at one instant pass: 2 + 3 = 5.
        for (int i = 0; i < 3; i++) r.Sfx.PlayEffect("Break-Block", 0f, true);
        Assert.Equal(5, r.Device.Effects.Count);

        // a delayed effect waits, and other clips are held independently
        r.Sfx.PlayEffect("Fly", 0.5f, false);
        r.Sfx.PlayEffect("Swap-Block", 0f, false);
        Assert.Equal(6, r.Device.Effects.Count);
        r.Run(0.52);
        Assert.Equal("Fly", r.Device.Effects[^1]);
    }

    [Fact]
    public void Effect_loops_play_interval_plus_delay_apart()
    {
        var r = Make();
        var times = new List<double>();
        int heard = 0;
        // The delay comes before each play: with interval 0.1 and delay 0.05 the plays fall near
        // 0.05, 0.20 and 0.35 s, inside the 0.5 s that the loop below covers.
        r.Sfx.PlayEffectLoops("Fly", 3, 0.1f, 0.05f);
        for (int i = 0; i < 100; i++)
        {
            r.Clock.Advance(0.005);
            if (r.Device.Effects.Count > heard) { heard++; times.Add(r.Clock.Time); }
        }
        Assert.Equal(3, times.Count);
        Assert.Equal(0.05, times[0], 2);
        Assert.Equal(0.15, times[1] - times[0], 2);
        Assert.Equal(0.15, times[2] - times[1], 2);
    }

    [Fact]
    public void Switches_and_missing_clips_silence_without_error()
    {
        var r = Make("Bgm1", "Button");
        r.Data.IsSFXOn = false;
        r.Sfx.PlayEffect("Button");
        r.Sfx.PlayButtonEffect();
        r.Sfx.PlayEffectLoops("Button", 2, 0f);
        r.Run(0.1);
        Assert.Empty(r.Device.Effects);

        r.Data.IsSFXOn = true;
        r.Sfx.PlayEffect("Nope");
        Assert.True(r.Log.Contains("No audio clip : Nope"));
        r.Sfx.PlayButtonEffect();
        r.Sfx.PlayButtonEffect(); // the click is never held off
        Assert.Equal(2, r.Device.Effects.Count);

        r.Data.IsMusicOn = false;
        r.Music.Play("Bgm1");
        // The switched-off manager logs this message although the device has Bgm1, so the text in
        // the log doesn't prove that a file is missing.
        Assert.True(r.Log.Contains("No audio clip : Bgm1"));
        r.Data.IsMusicOn = true;
        r.Music.Play("Bgm9");
        Assert.True(r.Log.Contains("No audio clip : Bgm9"));
        Assert.DoesNotContain(r.Device.Calls.Requests, q => q.Kind == AudioRequestKind.PlayMusic);
    }

    [Fact]
    public void Music_fades_out_on_stop_and_back_in_on_play()
    {
        var r = Make();
        r.Music.Play("Bgm1");
        Assert.Equal("Bgm1", r.Device.Calls.CurrentMusic);
        // The fade-in takes about 0.3 s: 0.35 s reaches full volume here, and 0.15 s gives about
        // half for Bgm2 below.
        r.Run(0.35);
        Assert.Equal(1f, r.Music.CurrentVolume);

        r.Music.Stop(withFade: true);
        r.Run(0.5);
        Assert.InRange(r.Music.CurrentVolume, 0.4f, 0.6f);
        r.Run(0.55);
        Assert.Equal(0f, r.Music.CurrentVolume);
        Assert.Equal("Bgm1", r.Device.Calls.CurrentMusic); // still running, silently

        r.Music.Play("Bgm2");
        Assert.Equal("Bgm2", r.Device.Calls.CurrentMusic);
        r.Run(0.15);
        Assert.InRange(r.Music.CurrentVolume, 0.35f, 0.65f);
        r.Run(0.2);
        Assert.Equal(1f, r.Music.CurrentVolume);
        Assert.False(r.Music.IsFading);

        // the bonus lowers it; a stop without fade ends it at once
        r.Music.FadeOut(0.2f);
        r.Run(1.05);
        Assert.Equal(0.2f, r.Music.CurrentVolume, 3);
        r.Music.Pause();
        Assert.True(r.Device.Calls.MusicPaused);
        r.Music.Resume();
        Assert.False(r.Device.Calls.MusicPaused);
        r.Music.Stop(withFade: false);
        Assert.Null(r.Device.Calls.CurrentMusic);
    }

    [Fact]
    public void The_switch_fades_out_and_plays_the_screens_track()
    {
        var r = Make();
        r.Music.Play("Bgm1");
        r.Run(0.4);
        // Switch stores the setting and moves the music in one call: false fades the running track
        // to 0, true starts the named track, here Bgm2 instead of the earlier Bgm1.
        r.Music.Switch(false, "Bgm1");
        Assert.False(r.Data.IsMusicOn);
        r.Run(1.05);
        Assert.Equal(0f, r.Music.CurrentVolume);
        r.Music.Switch(true, "Bgm2");
        Assert.True(r.Data.IsMusicOn);
        r.Run(0.35);
        Assert.Equal(("Bgm2", 1f), (r.Device.Calls.CurrentMusic, r.Music.CurrentVolume));
    }

    [Fact]
    public void Button_click_sound_and_animator_player()
    {
        var r = Make();
        var button = new Button("b");
        var canvas = new Canvas("c", 720, 1280);
        canvas.AddChild(button);
        new ButtonClickSound(button, r.Sfx.PlayButtonEffect).OnPointerClick();
        button.Interactable = false;
        new ButtonClickSound(button, r.Sfx.PlayButtonEffect).OnPointerClick();
        Assert.Equal(new[] { "Button" }, r.Device.Effects);

        var animator = new SFXAnimatorPlayer(r.Sfx);
        animator.PlaySound("Show-Star");
        animator.PlaySound("Show-Star");
        // The clock hasn't moved, yet both stars sound: animator plays aren't dropped by the
        // repeat gap. With the one click that makes 1 + 2 = 3.
        Assert.Equal(3, r.Device.Effects.Count);
    }

    [Fact]
    public void The_shell_routes_the_games_sounds_through_the_managers()
    {
        var device = new SilentAudio();
        var log = new MemoryLog();
        using var routed = new GameShell(new ShellSetup
        {
            Log = log, Store = new MemoryKeyValueStore(), Text = Shell.ShellFixture.Content.Value, Audio = device,
            Native = new VxNative("US", "English", "test", log), StartScene = Define.SCENE_TITLE,
        });
        for (int i = 0; i < 5; i++) routed.Audio.PlayEffect("Break-Block");
        // Counting only this clip keeps any other sound of the shell out of the result. Five calls
        // at one instant giving one shows that the gap applies through routed.Audio.
        Assert.Single(device.HeardEffects, e => e == "Break-Block");
        routed.GameData.IsSFXOn = false;
        routed.Audio.PlayEffect("Show-Star");
        Assert.DoesNotContain("Show-Star", device.HeardEffects);
        Assert.Same(routed.Sfx, routed.Managers.Find<SFXManager>());
    }

    /// <summary>Every clip name the code plays, and every obstacle's break sound, has a file to load.</summary>
    [Fact]
    public void Every_clip_the_game_names_has_a_file()
    {
        var content = ContentFolder.Locate();
        var src = Path.Combine(Path.GetDirectoryName(content)!, "src");
        var names = new HashSet<string>();
        // Finds a quoted name that is the first argument of Play, PlayEffect, PlayMusic or
        // PlaySound, also after a condition: Play(hard ? "A" : "B") yields A but not B. An
        // interpolated string doesn't match, because its $ stands before the quote.
        var call = new Regex(@"Play(?:Effect|Music|Sound)?\(\s*(?:[A-Za-z_.]+\s*\?\s*)?""([^""{]+)""");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
            foreach (System.Text.RegularExpressions.Match m in call.Matches(File.ReadAllText(file))) names.Add(m.Groups[1].Value);
        foreach (System.Text.RegularExpressions.Match m in Regex.Matches(File.ReadAllText(Path.Combine(content, "Obstacles.json")), @"""m_audioClip"":\s*""([^""]+)""")) names.Add(m.Groups[1].Value);
        // Names built or chosen at run time can escape the pattern, so they are listed by hand
        // here and below; a new one must be added too, or its file goes unchecked.
        for (int s = 1; s <= 3; s++) { names.Add($"Popup - Complete Star {s}"); names.Add($"Popup - Complete Earn Chest Star {s}"); }
        names.UnionWith(new[] { PopupHost.OpenSound, PopupHost.CloseSound, "Popup - Goal", "Popup - Goal Hard", Define.BGM_MAIN, Define.BGM_GAME });
        Assert.True(names.Count > 40, $"only {names.Count} names found: the pattern no longer sees the calls");

        // Both folders go into one set, so a clip found in either passes; the comparison is
        // case-sensitive and ignores the extension.
        var files = new[] { "Music", "SFX" }
            .SelectMany(f => Directory.EnumerateFiles(Path.Combine(content, "Sounds", f)))
            .Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.Empty(names.Where(n => !files.Contains(n)).Order());
    }
}
