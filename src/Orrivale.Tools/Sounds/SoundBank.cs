/*
 * Holds the recipes for the game's sounds as named functions, each of which builds a fresh Synth
 * when called. MakeSoundsCommand walks both dictionaries, calls the recipes it needs and uses each
 * key as the file name, so changing a key changes the file. BuildEffects only assembles functions;
 * nothing is synthesised until one is called. Effects start from Fx and get their loudness from a
 * shared wrapper at the end of BuildEffects, while the two themes create looping Synths and
 * normalise themselves.
 */
using static Orrivale.Tools.Sounds.Synth;

namespace Orrivale.Tools.Sounds;

/// <summary>The game's clips as recipes for <see cref="Synth"/>: two looping tracks and one short effect
/// per name the game plays.</summary>
public static class SoundBank
{
    /// <summary>Name → recipe of every music track.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Synth>> Music = new Dictionary<string, Func<Synth>>
    {
        ["Bgm1"] = MapTheme,
        ["Bgm2"] = LevelTheme,
    };

    /// <summary>Name → recipe of every effect.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Synth>> Effects = BuildEffects();

    private static Dictionary<string, Func<Synth>> BuildEffects()
    {
        // Times are in seconds from the start of the clip. The argument order differs: Tone and
        // Hiss take start, length, two frequencies and gain, while Bell takes start, pitch, gain
        // and then length. A mix-up still compiles, as these are all numbers. The recipes keep
        // start plus length within the seconds given to Fx: in Show-Star the second bell ends at
        // 0.08 + 0.42 = 0.5.
        var e = new Dictionary<string, Func<Synth>>
        {
            // the board
            ["Button"] = () => Fx(0.09).Tone(0, 0.08, 900, 1250, 0.7, decay: 30).Hiss(0, 0.01, 5000, 3000, 0.3, decay: 200),
            ["Break-Block"] = () => Fx(0.14, 2).Tone(0, 0.12, 720, 330, 0.8, Wave.Soft, decay: 22).Hiss(0, 0.03, 4000, 1500, 0.35, decay: 90),
            ["Break-Line"] = () => Fx(0.38, 3).Tone(0, 0.36, 1400, 260, 0.5, Wave.Square, decay: 7).Hiss(0, 0.36, 8000, 900, 0.5, decay: 6, high: true),
            ["Break-Line3"] = () => Fx(0.5, 4).Tone(0, 0.48, 1600, 200, 0.45, Wave.Square, decay: 5).Tone(0.02, 0.46, 1070, 150, 0.35, Wave.Soft, decay: 5)
                .Hiss(0, 0.5, 9000, 700, 0.55, decay: 4.5, high: true),
            ["Break-Bomb"] = () => Fx(0.65, 5).Tone(0, 0.6, 120, 38, 1.0, decay: 6).Hiss(0, 0.6, 2500, 200, 0.9, decay: 7).Hiss(0, 0.05, 7000, 3000, 0.4, decay: 60),
            ["Fire Rainbow"] = () => Arp(0.7, new[] { 72, 76, 79, 84, 88, 91 }, 0.07, 0.5).Hiss(0, 0.7, 9000, 6000, 0.12, decay: 3, high: true),
            ["Rainbow Destroy"] = () => Arp(0.75, new[] { 96, 91, 88, 84, 79, 76 }, 0.06, 0.45).Hiss(0, 0.7, 6000, 1200, 0.35, decay: 4),
            ["Show-Star"] = () => Fx(0.5).Bell(0, Midi(88), 0.6, 0.45).Bell(0.08, Midi(95), 0.5, 0.42),
            ["Break-BigStar"] = () => Fx(1.0, 6).Bell(0, Midi(72), 0.5, 0.9).Bell(0, Midi(79), 0.4, 0.9).Bell(0.05, Midi(84), 0.4, 0.85)
                .Hiss(0, 0.9, 9000, 1500, 0.45, attack: 0.15, decay: 3, high: true).Tone(0, 0.5, 90, 40, 0.5, decay: 6),
            ["Change-Item"] = () => Fx(0.17).Tone(0, 0.16, 320, 950, 0.7, Wave.Triangle, decay: 10),
            ["Change-Star"] = () => Fx(0.35).Tone(0, 0.14, 500, 1500, 0.5, Wave.Triangle, decay: 10).Bell(0.1, Midi(93), 0.45, 0.25),
            ["EndMove-Block"] = () => Fx(0.08).Tone(0, 0.07, 240, 150, 0.8, Wave.Soft, decay: 40),
            ["Swap-Block"] = () => Fx(0.18, 7).Hiss(0, 0.17, 1200, 5000, 0.7, attack: 0.05, decay: 14).Tone(0, 0.12, 380, 560, 0.25, decay: 18),
            ["Mission-Get"] = () => Fx(0.3).Bell(0, Midi(83), 0.5, 0.15).Bell(0.07, Midi(88), 0.55, 0.22),
            ["Mission-Pop"] = () => Fx(0.09, 8).Tone(0, 0.08, 950, 480, 0.8, decay: 35).Hiss(0, 0.012, 6000, 3000, 0.3, decay: 150),
            ["Mission-Drop"] = () => Fx(0.24).Tone(0, 0.22, 760, 330, 0.7, Wave.Triangle, decay: 9).Tone(0.12, 0.1, 330, 250, 0.4, decay: 30),
            ["Fly"] = () => Fx(0.36, 9).Tone(0, 0.35, 520, 780, 0.5, Wave.Triangle, attack: 0.04, decay: 4, tremolo: 34).Hiss(0, 0.35, 3000, 6000, 0.15, attack: 0.05, decay: 5),
            ["WHOOSH_Air_Fast_Bright_RR3_mono"] = () => Fx(0.4, 10).Hiss(0, 0.38, 1500, 9000, 0.9, attack: 0.12, decay: 9, high: true),
            ["Mission Complete"] = () => Arp(0.9, new[] { 72, 76, 79, 84 }, 0.1, 0.6).Bell(0.4, Midi(88), 0.35, 0.5),

            // the popups
            ["Popup - Common"] = () => Fx(0.22).Tone(0, 0.1, 520, 700, 0.5, Wave.Triangle, decay: 18).Tone(0.08, 0.13, 780, 1040, 0.5, Wave.Triangle, decay: 16),
            ["Popup - Bye"] = () => Fx(0.22).Tone(0, 0.1, 780, 620, 0.5, Wave.Triangle, decay: 18).Tone(0.08, 0.13, 520, 390, 0.5, Wave.Triangle, decay: 16),
            ["Popup - Goal"] = () => Arp(0.7, new[] { 67, 72, 76 }, 0.12, 0.55),
            ["Popup - Goal Hard"] = () => Arp(0.85, new[] { 60, 63, 67, 72 }, 0.13, 0.5).Kick(0, 0.6).Kick(0.39, 0.5),
            ["Popup - 5Move"] = () => Fx(0.42).Tone(0, 0.12, 988, 988, 0.5, Wave.Square, decay: 12).Tone(0.2, 0.14, 988, 988, 0.5, Wave.Square, decay: 12),
            ["Popup - LastPang"] = () => Arp(0.9, new[] { 72, 74, 76, 79, 81, 84, 88 }, 0.06, 0.5).Hiss(0.3, 0.5, 3000, 9000, 0.25, attack: 0.2, decay: 3, high: true),
            ["Popup - Complete"] = () => Fanfare(),
            ["Popup - Revive"] = () => Arp(0.8, new[] { 65, 69, 72, 77 }, 0.11, 0.5).Tone(0, 0.7, Midi(53), Midi(53), 0.25, Wave.Soft, attack: 0.05, decay: 2),
            ["Popup - Revive Buy"] = () => Coins(0.6, 11),
            ["Popup - Failed"] = () => Fx(1.1).Tone(0, 0.3, Midi(67), Midi(66), 0.5, Wave.Soft, decay: 3).Tone(0.28, 0.3, Midi(64), Midi(63), 0.5, Wave.Soft, decay: 3)
                .Tone(0.56, 0.5, Midi(60), Midi(55), 0.55, Wave.Soft, decay: 2.5),
            ["Popup - Shuffling"] = () => Shuffle(),
        };
        // The keys are formatted at once, but the recipes run later. Stars 1, 2 and 3 ring at
        // notes 83, 87 and 91.
        for (int star = 1; star <= 3; star++)
        {
            // A for loop has one variable shared by its lambdas, and these run after the loop,
            // when star is 4; the copy gives each recipe its own number.
            int s = star;
            // each star rings higher than the one before it
            e[$"Popup - Complete Star {s}"] = () => Fx(0.55).Bell(0, Midi(79 + 4 * s), 0.6, 0.5).Hiss(0, 0.2, 9000, 6000, 0.1, decay: 12, high: true);
            // The second bell lies seven semitones above the first: for star 2, notes 87 and 94.
            // The seeds run from 21 to 23.
            e[$"Popup - Complete Earn Chest Star {s}"] = () => Fx(0.7, (uint)(20 + s)).Bell(0, Midi(79 + 4 * s), 0.55, 0.55).Bell(0.12, Midi(86 + 4 * s), 0.35, 0.5)
                .Hiss(0.05, 0.45, 4000, 9000, 0.18, attack: 0.1, decay: 5, high: true);
        }

        // the obstacles' own break sounds
        e["Obs-Chest"] = () => Fx(0.4, 30).Tone(0, 0.12, 330, 300, 0.6, Wave.Soft, decay: 25).Tone(0, 0.12, 690, 660, 0.3, decay: 30).Bell(0.12, Midi(90), 0.35, 0.25);
        e["Obs-Ice"] = () => Fx(0.4, 31).Hiss(0, 0.3, 9000, 5000, 0.6, decay: 14, high: true).Bell(0, Midi(96), 0.3, 0.3).Bell(0.04, Midi(101), 0.2, 0.25);
        // The three tones stand at about 1 : 2.64 : 4.38, not whole multiples, which makes the
        // ring metallic. The higher ones are softer, shorter and decay faster.
        e["Obs-Metal"] = () => Fx(0.6, 32).Tone(0, 0.55, 523, 520, 0.4, decay: 6).Tone(0, 0.5, 1380, 1375, 0.3, decay: 8).Tone(0, 0.4, 2290, 2290, 0.2, decay: 11)
            .Hiss(0, 0.02, 8000, 4000, 0.4, decay: 120);
        e["Obs-Paint"] = () => Fx(0.3, 33).Hiss(0, 0.28, 2200, 400, 0.9, decay: 11).Tone(0, 0.15, 300, 120, 0.4, decay: 20);
        e["Obs-Pop"] = () => Fx(0.12, 34).Tone(0, 0.1, 1100, 420, 0.8, decay: 30).Hiss(0, 0.015, 7000, 4000, 0.35, decay: 140);
        e["Obs-Squelch"] = () => Fx(0.32, 35).Tone(0, 0.3, 180, 90, 0.6, Wave.Soft, decay: 8, tremolo: 22).Hiss(0, 0.25, 1400, 500, 0.5, attack: 0.02, decay: 10);
        e["Obs-Stone"] = () => Crunch(0.38, 36);
        e["Obs-Wood"] = () => Fx(0.22, 37).Tone(0, 0.18, 310, 280, 0.7, Wave.Soft, decay: 24).Tone(0, 0.12, 640, 600, 0.35, decay: 34).Hiss(0, 0.03, 3000, 1500, 0.35, decay: 80);

        // one loudness for all, a little softer for the sounds a player hears at every move
        var quiet = new HashSet<string> { "Button", "Swap-Block", "EndMove-Block", "Break-Block", "Fly" };
        // Wraps each recipe instead of running it, so Normalise works on the finished mix. An
        // effect added to e after this line would miss the wrapper. The names in quiet must match
        // the keys exactly; one that matches none has no effect, and its sound gets 0.75.
        return e.ToDictionary(c => c.Key, c => (Func<Synth>)(() => c.Value().Normalise(quiet.Contains(c.Key) ? 0.5 : 0.75)));
    }

    /// <summary>
    /// Leaves out loop, which the two themes pass as true. Recipes that name no seed share seed 1.
    /// </summary>
    private static Synth Fx(double seconds, uint seed = 1) => new(seconds, seed: seed);

    /// <summary>Bell notes one after another.</summary>
    private static Synth Arp(double seconds, int[] notes, double step, double gain)
    {
        var s = Fx(seconds);
        // A note rings for 0.5 s or until the clip ends, whichever is shorter. In Fire Rainbow
        // (0.7 s, step 0.07) the first note gets 0.5 s and the sixth, starting at 0.35, gets 0.35.
        // The last note must start before the clip ends, or its length would drop to zero or
        // below.
        for (int i = 0; i < notes.Length; i++)
            s.Bell(i * step, Midi(notes[i]), gain, Math.Min(0.5, seconds - i * step));
        return s;
    }

    private static Synth Fanfare()
    {
        var s = Fx(1.4, 12);
        int[] run = { 67, 72, 76, 79 };
        // Four notes 0.11 s apart and 0.2 s long, so they overlap. The held chord enters at 4 *
        // 0.11 = 0.44, where a fifth note would fall; a change to the run's length or spacing must
        // move the 0.44 below too.
        for (int i = 0; i < run.Length; i++) s.Tone(i * 0.11, 0.2, Midi(run[i]), Midi(run[i]), 0.4, Wave.Soft, decay: 8);
        foreach (int n in new[] { 72, 76, 79, 84 }) s.Tone(0.44, 0.9, Midi(n), Midi(n), 0.25, Wave.Soft, attack: 0.02, decay: 2.5, vibrato: 5);
        return s.Bell(0.44, Midi(96), 0.3, 0.8).Kick(0.44, 0.5).Hiss(0.44, 0.8, 9000, 5000, 0.2, decay: 4, high: true);
    }

    private static Synth Coins(double seconds, uint seed)
    {
        var s = Fx(seconds, seed);
        // Alternates notes 88 and 93. The last bell ends at 4 * 0.07 + 0.22 = 0.5 s, so the clip
        // must be at least that long.
        for (int i = 0; i < 5; i++) s.Bell(i * 0.07, Midi(88 + (i % 2) * 5), 0.35, 0.22);
        return s;
    }

    private static Synth Shuffle()
    {
        var s = Fx(0.65, 13);
        // Nine short bursts; the hiss cycles through starts of 3500, 3900 and 4300 while the
        // tone's start climbs from 600 to 920. The last burst ends at 0.52 + 0.05 = 0.57 s, within
        // the 0.65 s clip.
        for (int i = 0; i < 9; i++) s.Hiss(i * 0.065, 0.05, 3500 + 400 * (i % 3), 1500, 0.6, decay: 50).Tone(i * 0.065, 0.03, 600 + 40 * i, 500, 0.15, decay: 60);
        return s;
    }

    private static Synth Crunch(double seconds, uint seed)
    {
        var s = Fx(seconds, seed).Hiss(0, 0.3, 1800, 300, 0.8, decay: 10).Tone(0, 0.2, 110, 60, 0.5, decay: 16);
        // Four brief cracks at 0.03, 0.08, 0.13 and 0.18 s, laid over the longer hiss and low
        // tone.
        for (int i = 0; i < 4; i++) s.Hiss(0.03 + i * 0.05, 0.02, 5000, 2000, 0.35, decay: 100);
        return s;
    }

    // ---- music ----

    /// <summary>The level map: an unhurried major loop, 96 beats a minute, eight bars.</summary>
    private static Synth MapTheme()
    {
        // A beat is 0.625 s, so a bar lasts 2.5 s and the loop 20 s.
        const double beat = 60.0 / 96;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] roots = { 48, 45, 41, 43 };
        // two four-bar phrases of melody, one note per beat (0: rest)
        int[] melody = { 76, 0, 79, 77, 76, 74, 72, 0, 74, 76, 77, 79, 76, 0, 74, 0, 79, 0, 81, 79, 77, 76, 74, 0, 72, 74, 76, 74, 72, 0, 0, 0 };
        // The length is exactly the eight bars written below, so the repeat falls on the beat;
        // changing the bar count means changing both.
        var s = new Synth(8 * 4 * beat, loop: true, seed: 96);
        for (int bar = 0; bar < 8; bar++)
        {
            double t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            s.Pad(t0, 4 * beat, chord, 0.05);
            s.Tone(t0, 2 * beat, Midi(roots[bar % 4]), Midi(roots[bar % 4]), 0.28, Wave.Soft, attack: 0.01, decay: 1.5);
            // The bass holds the root for two beats, then moves seven semitones up, a fifth: 48 to
            // 55 in the first bar.
            s.Tone(t0 + 2 * beat, 2 * beat, Midi(roots[bar % 4] + 7), Midi(roots[bar % 4] + 7), 0.2, Wave.Soft, attack: 0.01, decay: 1.5);
            for (int e = 0; e < 8; e++)
            {
                // Walks the chord in eighth notes and lifts the second half of the bar an octave:
                // 60, 64, 67 gives 60, 64, 67, 60, 76, 79, 72, 76.
                int note = chord[e % 3] + (e >= 4 ? 12 : 0);
                s.Tone(t0 + e * beat / 2, beat, Midi(note), Midi(note), 0.07, Wave.Triangle, decay: 5);
                // Odd eighths fall between the beats, so the hat sounds off the beat.
                if (e % 2 == 1) s.Hat(t0 + e * beat / 2, 0.05);
            }
            // The melody has 32 entries, one for each beat of the eight bars; a shorter one would
            // start over through the modulo. The pattern binds m and lets only notes above 0
            // sound.
            for (int b = 0; b < 4; b++)
                if (melody[(bar * 4 + b) % melody.Length] is var m and > 0) s.Bell(t0 + b * beat, Midi(m), 0.16, 1.1 * beat, bright: 0.6);
        }
        // Comes after the last layer, so the level applies to the whole mix.
        return s.Normalise(0.6);
    }

    /// <summary>The level: a brisk minor loop with a beat, 124 beats a minute, eight bars.</summary>
    private static Synth LevelTheme()
    {
        // A beat is about 0.484 s, which makes the eight bars about 15.5 s long.
        const double beat = 60.0 / 124;
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 60, 64, 67 }, new[] { 55, 59, 62 } };
        int[] roots = { 45, 41, 48, 43 };
        int[] melody = { 76, 0, 72, 76, 77, 76, 72, 0, 79, 0, 76, 79, 74, 0, 71, 74, 76, 0, 72, 76, 81, 79, 77, 76, 74, 72, 71, 72, 74, 0, 0, 0 };
        var s = new Synth(8 * 4 * beat, loop: true, seed: 124);
        for (int bar = 0; bar < 8; bar++)
        {
            double t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            s.Pad(t0, 4 * beat, chord, 0.035);
            for (int e = 0; e < 8; e++)
            {
                double t = t0 + e * beat / 2;
                s.Tone(t, beat / 2, Midi(roots[bar % 4]), Midi(roots[bar % 4]), 0.24, Wave.Soft, attack: 0.005, decay: 7);
                // The hat is twice as loud between the beats as on them.
                s.Hat(t, e % 2 == 1 ? 0.07 : 0.035);
                for (int x = 0; x < 2; x++)
                {
                    // e * 2 + x counts the bar's sixteenths from 0 to 15. The three chord notes
                    // cycle against four sixteenths to a beat, so each beat starts on a different
                    // one than the beat before; each new bar starts at the first again.
                    int note = chord[(e * 2 + x) % 3] + 12;
                    s.Tone(t + x * beat / 4, beat / 3, Midi(note), Midi(note), 0.05, Wave.Triangle, decay: 12);
                }
            }
            // Kick on beats one and three, snare on two and four.
            s.Kick(t0, 0.5).Kick(t0 + 2 * beat, 0.5).Snare(t0 + beat, 0.22).Snare(t0 + 3 * beat, 0.22);
            // Each note lasts 0.9 of a beat, leaving a small gap before the next.
            for (int b = 0; b < 4; b++)
                if (melody[(bar * 4 + b) % melody.Length] is var m and > 0) s.Tone(t0 + b * beat, 0.9 * beat, Midi(m), Midi(m), 0.11, Wave.Soft, attack: 0.01, decay: 3, vibrato: 5);
        }
        return s.Normalise(0.6);
    }
}
