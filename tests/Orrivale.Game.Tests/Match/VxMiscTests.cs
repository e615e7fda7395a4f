using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Match;

public class VxMiscTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]       // UTF-8 bytes, not UTF-16
    [InlineData("日本", "4dbed2e657457884e67137d3514119b3")]
    public void Md5Sum_gives_32_lower_case_hex_digits_of_the_utf8_bytes(string text, string digest)
    {
        Assert.Equal(digest, VxMisc.Md5Sum(text));
    }

    /// <summary>
    /// The rows cover each padding case: 1 byte ("a") ends in two "=", 14 bytes ("message digest",
    /// remainder 2) in one, and 3 bytes ("abc") in none. "é" counts as 2 bytes, not as 1 character.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a", "YQ==")]
    [InlineData("abc", "YWJj")]
    [InlineData("message digest", "bWVzc2FnZSBkaWdlc3Q=")]
    [InlineData("é", "w6k=")]
    [InlineData("日本", "5pel5pys")]
    public void EncodeBase64_is_standard_base64_of_the_utf8_bytes(string text, string encoded)
    {
        Assert.Equal(encoded, VxMisc.EncodeBase64(text));
    }

    /// <summary>
    /// The verbatim strings pass the backslash on as text. Hex digits may be of either case, and a
    /// bad sequence does not stop later ones from being decoded.
    /// </summary>
    [Theory]
    [InlineData(@"\u00e9", "é")]
    [InlineData(@"Ren\u00E9e", "Renée")]
    [InlineData(@"\u65e5\u672c", "日本")]
    [InlineData("plain name", "plain name")]
    [InlineData(@"\uzzzz", @"\uzzzz")]                     // not hexadecimal: left as it is
    [InlineData(@"a\u0041\uzzzzb\u0042", @"aA\uzzzzbB")]
    [InlineData(@"\u00e", @"\u00e")]                        // too short to be a sequence
    public void DecodeEncodedNonAsciiCharacters_turns_escapes_into_characters(string text, string decoded)
    {
        Assert.Equal(decoded, VxMisc.DecodeEncodedNonAsciiCharacters(text));
    }

    /// <summary>Counts draws and replays a script of them.</summary>
    private sealed class ScriptedRandom : IRandom
    {
        /// <summary>
        /// Dequeue throws on an empty queue, so a shuffle that draws more often than scripted fails
        /// its test.
        /// </summary>
        private readonly Queue<int> _draws;
        public ScriptedRandom(params int[] draws) => _draws = new Queue<int>(draws);
        public List<int> Maxima { get; } = new();
        public int Next(int max) { Maxima.Add(max); return _draws.Dequeue(); }
        /// <summary>
        /// The other members throw, so a shuffle that drew through any of them would fail.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => throw new NotSupportedException();
        public float Range(float min, float max) => throw new NotSupportedException();
        public float Value => throw new NotSupportedException();
        public double NextDouble() => throw new NotSupportedException();
    }

    [Fact]
    public void Shuffle_is_fisher_yates_from_the_end()
    {
        // n = 4: draw in [0,4) → 1, swap 3 and 1; draw in [0,3) → 0, swap 2 and 0; draw in [0,2) → 1, swap 1 and 1.
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        var random = new ScriptedRandom(1, 0, 1);
        VxMisc.Shuffle(list, random);
        Assert.Equal(new[] { 4, 3, 2 }, random.Maxima);
        // Traced: abcd, then adcb after swapping 3 and 1, then cdab after swapping 2 and 0; the
        // last swap changes nothing.
        Assert.Equal("cdab", new string(list.ToArray()));

        var array = new[] { 'a', 'b', 'c', 'd' };
        VxMisc.Shuffle(array, new ScriptedRandom(1, 0, 1));
        Assert.Equal("cdab", new string(array));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_of_fewer_than_two_elements_draws_nothing(int count)
    {
        var list = Enumerable.Range(7, count).ToList();
        // The script is empty, so even one draw would throw.
        var random = new ScriptedRandom();
        VxMisc.Shuffle(list, random);
        Assert.Empty(random.Maxima);
        Assert.Equal(Enumerable.Range(7, count), list);
    }

    [Fact]
    public void Shuffle_with_the_same_seed_repeats_and_keeps_every_element()
    {
        var a = Enumerable.Range(0, 50).ToList();
        var b = Enumerable.Range(0, 50).ToList();
        VxMisc.Shuffle(a, new SeededRandom(42));
        VxMisc.Shuffle(b, new SeededRandom(42));
        Assert.Equal(a, b);
        // Sorting must give 0 to 49 back, which shows that nothing was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), a.Order());
        // A shuffle may return the starting order by chance; the fixed seed makes this check
        // repeatable.
        Assert.NotEqual(Enumerable.Range(0, 50), a);
    }
}
