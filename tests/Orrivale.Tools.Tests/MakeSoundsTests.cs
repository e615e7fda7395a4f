/*
 * Runs make-sounds into a temporary folder and examines the written clips as raw samples. Pcm
 * checks the header fields and unpacks the samples, and the tests then measure length, loudness,
 * the loop seam and the ending. A second test covers a clip name the command doesn't know.
 */
using Orrivale.Tools;

namespace Orrivale.Tools.Tests;

/// <summary>The synthesised clips the command writes.</summary>
public class MakeSoundsTests
{
    /// <summary>
    /// Reads the samples as 16-bit numbers starting right after a 44-byte header. BlockCopy counts
    /// in bytes, hence the factor 2.
    /// </summary>
    private static short[] Pcm(byte[] wav)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22)); // mono
        var pcm = new short[(wav.Length - 44) / 2];
        Buffer.BlockCopy(wav, 44, pcm, 0, pcm.Length * 2);
        return pcm;
    }

    [Fact]
    public void Writes_loopable_music_and_keeps_a_designers_file()
    {
        var dir = Directory.CreateTempSubdirectory("sounds").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "SFX"));
            // The designer's file has another extension than the clip the command would write.
            // With --keep the name alone must be enough to leave Button out, so no Button.wav may
            // appear beside it.
            File.WriteAllText(Path.Combine(dir, "SFX", "Button.ogg"), "a designer's clip");
            var (code, stdout, _) = Run("make-sounds", "--out", dir, "--keep");
            Assert.Equal(0, code);
            Assert.Contains("1 kept", stdout);
            Assert.False(File.Exists(Path.Combine(dir, "SFX", "Button.wav")));

            var music = Pcm(File.ReadAllBytes(Path.Combine(dir, "Music", "Bgm1.wav")));
            // Samples divided by the sample rate give seconds.
            Assert.InRange(music.Length / 22050.0, 10, 40);
            // the loop's seam is no bigger a step than the music takes anywhere else
            int seam = Math.Abs(music[^1] - music[0]);
            // The largest step between two neighbouring samples is the yardstick for the seam.
            int typical = Enumerable.Range(0, music.Length - 1).Max(i => Math.Abs(music[i + 1] - music[i]));
            // The jump from the last sample back to the first may be a quarter of that step plus
            // 200. With a largest step of 4000 the limit is 1200.
            Assert.True(seam <= typical / 4 + 200, $"seam step {seam} against {typical}");

            foreach (var file in Directory.EnumerateFiles(Path.Combine(dir, "SFX"), "*.wav"))
            {
                var fx = Pcm(File.ReadAllBytes(file));
                Assert.InRange(fx.Length / 22050.0, 0.05, 1.5);
                // The cast to int comes first because Math.Abs on a short throws for -32768.
                Assert.InRange(fx.Max(s => Math.Abs((int)s)), 8000, 32000); // audible, not clipped
                Assert.InRange(Math.Abs((int)fx[^1]), 0, 200); // ends in silence: no click
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unknown_clip_is_a_usage_error()
    {
        var (code, _, stderr) = Run("make-sounds", "--out", Path.GetTempPath(), "--only", "Bgm7");
        Assert.Equal(2, code);
        Assert.Contains("no clip named 'Bgm7'", stderr);
    }
}
