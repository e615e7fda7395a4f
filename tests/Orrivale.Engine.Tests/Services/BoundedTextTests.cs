/*
 * Checks that BoundedText.ReadFile returns a file's text up to a limit, which is itself still
 * allowed, and throws IOException beyond it.
 */
using Orrivale.Engine.Services;

namespace Orrivale.Engine.Tests.Services;

public class BoundedTextTests
{
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)]
    [InlineData(0, 100, true)]
    public void A_file_up_to_the_limit_is_read_and_a_longer_one_refused(int size, int limit, bool read)
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, new string('a', size));
        if (read) Assert.Equal(size, BoundedText.ReadFile(path, limit).Length);
        else Assert.Throws<IOException>(() => BoundedText.ReadFile(path, limit));
    }

    [Fact]
    public void A_device_that_never_ends_is_refused_at_the_limit()
    {
        // Passes without checking anything on systems that lack this device. Elsewhere the limit
        // must act during the read, since reading to the end first would never finish.
        if (!File.Exists("/dev/zero")) return;
        var e = Assert.Throws<IOException>(() => BoundedText.ReadFile("/dev/zero", 1 << 20));
        Assert.Contains("larger than", e.Message);
    }

    [Fact]
    public void Text_is_read_as_utf8_without_its_byte_order_mark()
    {
        var path = Path.GetTempFileName();
        // The true argument makes WriteAllText put a byte order mark in front.
        File.WriteAllText(path, "{\"naïve\": 1}", new System.Text.UTF8Encoding(true));
        Assert.Equal("{\"naïve\": 1}", BoundedText.ReadFile(path));
    }
}
