namespace Orrivale.Tools.Sounds;

/// <summary>
/// A small additive synthesiser: tones with pitch sweeps, filtered noise, bells and drums mixed into a
/// mono buffer. Everything is deterministic (the noise has its own seed), so the same build writes the
/// same files byte for byte.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;

    public Synth(double seconds, bool loop = false, uint seed = 1)
    {
        Samples = new float[(int)Math.Round(seconds * Rate)];
        Loop = loop;
        _noise = seed == 0 ? 1 : seed;
    }

    public float[] Samples { get; }
    /// <summary>A looping buffer wraps sounds that run past its end round to its start, so the seam is silent.</summary>
    public bool Loop { get; }
    public double Seconds => Samples.Length / (double)Rate;

    private uint _noise;

    public float Noise()
    {
        // xorshift32: fixed across runtimes, unlike a library generator
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public enum Wave { Sine, Triangle, Soft, Square }

    private static double Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
            // a few odd harmonics: warmer than a sine, far from a harsh square
            Wave.Soft => Math.Sin(2 * Math.PI * p) + Math.Sin(6 * Math.PI * p) / 5 + Math.Sin(10 * Math.PI * p) / 12,
            Wave.Square => Math.Sin(2 * Math.PI * p) + Math.Sin(6 * Math.PI * p) / 3 + Math.Sin(10 * Math.PI * p) / 5 + Math.Sin(14 * Math.PI * p) / 7,
            _ => 0,
        };
    }

    private void Put(int i, double v)
    {
        if (Loop) i = ((i % Samples.Length) + Samples.Length) % Samples.Length;
        else if (i < 0 || i >= Samples.Length) return;
        Samples[i] += (float)v;
    }

    /// <summary>Envelope: linear attack, exponential decay, and a short fade at the end so nothing clicks.</summary>
    private static double Env(double t, double length, double attack, double decay)
    {
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double tail = Math.Min(1, (length - t) / 0.006);
        return a * Math.Exp(-t * decay) * Math.Max(0, tail);
    }

    /// <summary>A tone gliding from <paramref name="f0"/> to <paramref name="f1"/> (exponentially).</summary>
    public Synth Tone(double at, double length, double f0, double f1, double gain, Wave wave = Wave.Sine,
        double attack = 0.004, double decay = 6, double vibrato = 0, double tremolo = 0)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = f0 * Math.Pow(f1 / f0, t / length);
            if (vibrato > 0) f *= 1 + 0.01 * Math.Sin(2 * Math.PI * vibrato * t);
            phase += f / Rate;
            double amp = Env(t, length, attack, decay);
            if (tremolo > 0) amp *= 0.6 + 0.4 * Math.Sin(2 * Math.PI * tremolo * t);
            Put(start + i, gain * amp * Osc(wave, phase));
        }
        return this;
    }

    /// <summary>A bell: a few inharmonic partials that die away at their own rates.</summary>
    public Synth Bell(double at, double f, double gain, double length = 0.6, double bright = 1)
    {
        Tone(at, length, f, f, gain, decay: 4 / length);
        Tone(at, length * 0.7, f * 2.0, f * 2.0, gain * 0.35 * bright, decay: 7 / length);
        Tone(at, length * 0.4, f * 3.01, f * 3.01, gain * 0.18 * bright, decay: 10 / length);
        Tone(at, length * 0.2, f * 4.17, f * 4.17, gain * 0.08 * bright, decay: 14 / length);
        return this;
    }

    /// <summary>Noise through a one-pole low-pass whose cut-off glides; <paramref name="high"/> takes the
    /// low-passed part away again, leaving a band.</summary>
    public Synth Hiss(double at, double length, double cut0, double cut1, double gain, double attack = 0.002,
        double decay = 8, bool high = false)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        double low = 0, lower = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double cut = cut0 * Math.Pow(cut1 / cut0, t / length);
            double k = 1 - Math.Exp(-2 * Math.PI * cut / Rate);
            double x = Noise();
            low += k * (x - low);
            lower += k * 0.25 * (low - lower);
            double v = high ? low - lower : low;
            Put(start + i, gain * Env(t, length, attack, decay) * v);
        }
        return this;
    }

    public Synth Kick(double at, double gain) => Tone(at, 0.3, 130, 42, gain, decay: 11).Hiss(at, 0.02, 3000, 800, gain * 0.3, decay: 60);
    public Synth Snare(double at, double gain) => Hiss(at, 0.16, 6000, 2500, gain, decay: 22, high: true).Tone(at, 0.08, 210, 170, gain * 0.4, decay: 30);
    public Synth Hat(double at, double gain) => Hiss(at, 0.045, 9000, 9000, gain, decay: 70, high: true);

    /// <summary>A soft chord pad: two detuned voices per note, slow in and out.</summary>
    public Synth Pad(double at, double length, IEnumerable<int> notes, double gain)
    {
        foreach (var n in notes)
        {
            double f = Midi(n);
            Swell(at, length, f * 0.997, gain);
            Swell(at, length, f * 1.003, gain);
        }
        return this;
    }

    private void Swell(double at, double length, double f, double gain)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        double phase = 0, fade = Math.Min(0.25, length / 3);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            phase += f / Rate;
            double amp = Math.Min(1, t / fade) * Math.Min(1, (length - t) / fade);
            Put(start + i, gain * amp * Osc(Wave.Triangle, phase));
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public Synth Normalise(double peak)
    {
        float max = 0;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return this;
        float k = (float)(peak / max);
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= k;
        return this;
    }

    /// <summary>16-bit mono PCM in a RIFF/WAVE file.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = Samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in Samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }
}
