/*
 * Checks what DeviceInfo reports and keeps on disk, and how SilentAudio records sound requests.
 * The device tests work in a temporary folder and build a second DeviceInfo over it to imitate a
 * later run. The audio test makes a series of calls and then compares the recorded requests with
 * what would have been heard.
 */
using System.Globalization;
using Orrivale.Engine.Services;

namespace Orrivale.Engine.Tests.Services;

public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own folder, which Dispose removes.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void DeviceIdIsMadeOnceAndKept()
    {
        var first = new DeviceInfo(_dir.Path, CultureInfo.InvariantCulture, new MemoryLog());
        var second = new DeviceInfo(_dir.Path, CultureInfo.InvariantCulture, new MemoryLog());
        Assert.True(Guid.TryParse(first.DeviceId, out _));
        Assert.Equal(first.DeviceId, second.DeviceId);
        // The id must also be what the file holds. Trim allows for a line break at its end.
        Assert.Equal(first.DeviceId, File.ReadAllText(_dir.File(DeviceInfo.IdFileName)).Trim());
        Assert.False(string.IsNullOrWhiteSpace(first.Model));
        // The model must not give away the machine's name. Short names and names beginning with
        // "Desktop" are left out, as they could appear in a model text by chance.
        if (Environment.MachineName.Length > 6 && !Environment.MachineName.StartsWith("Desktop", StringComparison.OrdinalIgnoreCase))
            Assert.DoesNotContain(Environment.MachineName, first.Model);
        Assert.False(string.IsNullOrWhiteSpace(first.OperatingSystem));
    }

    [Fact]
    public void DamagedIdFileIsReplaced()
    {
        File.WriteAllText(_dir.File(DeviceInfo.IdFileName), "not a guid");
        var info = new DeviceInfo(_dir.Path, CultureInfo.InvariantCulture, new MemoryLog());
        Assert.True(Guid.TryParse(info.DeviceId, out _));
        // The replacement must be written back too, or the next run would make yet another id.
        Assert.Equal(info.DeviceId, new DeviceInfo(_dir.Path, CultureInfo.InvariantCulture, new MemoryLog()).DeviceId);
    }

    [Theory]
    [InlineData("en-US", "US", "English")]
    [InlineData("de-DE", "DE", "German")]
    [InlineData("fr-CA", "CA", "French")]
    [InlineData("pt-BR", "BR", "Portuguese")]
    [InlineData("en", "US", "English")]
    [InlineData("", "US", "English")]
    public void CountryAndLanguageComeFromTheCulture(string culture, string country, string language)
    {
        // A culture without a region, such as "en", still has to give a country, and US is the
        // fallback.
        var info = new DeviceInfo(_dir.Path, CultureInfo.GetCultureInfo(culture), new MemoryLog());
        Assert.Equal(country, info.Country);
        Assert.Equal(language, info.Language);
    }
}

public class SilentAudioTests
{
    [Fact]
    public void RecordsRequestsAndHonoursTheSwitches()
    {
        var audio = new SilentAudio();
        audio.PlayMusic("map", loop: true);
        audio.PlayEffect("swap");
        // Switching effects off silences "match" but does not hide the request: it is missing from
        // HeardEffects, yet still counts among the five requests. Setting the switch records
        // nothing itself.
        audio.EffectOn = false;
        audio.PlayEffect("match");
        audio.SetMusicVolume(1.7f);
        audio.StopMusic(0.5f);

        Assert.Null(audio.CurrentMusic);
        // The requested 1.7 is limited to 1.
        Assert.Equal(1f, audio.MusicVolume);
        Assert.Equal(new[] { "swap" }, audio.HeardEffects);
        Assert.Equal(
            new[] { AudioRequestKind.PlayMusic, AudioRequestKind.PlayEffect, AudioRequestKind.PlayEffect, AudioRequestKind.MusicVolume, AudioRequestKind.StopMusic },
            audio.Requests.Select(r => r.Kind));
        // The stop request names the music it ended, although CurrentMusic is already null by now.
        Assert.Equal(new AudioRequest(AudioRequestKind.StopMusic, "map", 0.5f), audio.Requests[^1]);
    }
}
