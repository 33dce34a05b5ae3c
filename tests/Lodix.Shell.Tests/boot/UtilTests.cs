/*
 * Pins the results of the static helpers in Util with fixed inputs, from size formatting and
 * random ranges to hashing and list merging. Where a result depends on shared state, namely the
 * current culture or Util.s_random, the test sets it to a known value and restores it in a finally
 * block.
 */
using System.Globalization;

namespace Lodix.Shell.Tests.Boot;

public sealed class UtilTests
{
    /// <summary>
    /// Exactly 1024 is still shown in bytes; 1536 / 1024 gives 1.50KB and 2097152 / 1024 / 1024
    /// gives 2.00MB. 2147483648 would be 2048 MB and yields an empty string.
    /// </summary>
    [Theory]
    [InlineData(1000f, "1,000B")]
    [InlineData(1024f, "1,024B")]
    [InlineData(1536f, "1.50KB")]
    [InlineData(2097152f, "2.00MB")]
    [InlineData(2147483648f, "")]
    public void ByteConvert_formats_by_divisions(float size, string expected)
    {
        // The expected texts need a comma for thousands and a point for decimals, which depend on
        // the culture.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(expected, Util.ByteConvert(size)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>A random source stuck at the top (or bottom) of every range it is asked for.</summary>
    private sealed class EdgeRandom(bool top) : Random
    {
        /// <summary>
        /// NextDouble stays below 1, so its top is the largest double under 1. The integer methods
        /// exclude maxValue, hence maxValue - 1.
        /// </summary>
        public override double NextDouble() => top ? Math.BitDecrement(1.0f) : 0;
        public override long NextInt64(long minValue, long maxValue) => top ? maxValue - 1 : minValue;
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.1f, 0.7f)]
    public void Random_of_floats_includes_both_ends(float min, float max)
    {
        var saved = Util.s_random;
        try
        {
            Util.s_random = new EdgeRandom(top: true);
            Assert.Equal(max, Util.Random(min, max));
            Util.s_random = new EdgeRandom(top: false);
            Assert.Equal(min, Util.Random(min, max));
            // The edge sources prove that both ends can be reached; these seeded draws check that
            // rounding does not step past them.
            Util.s_random = new Random(7);
            for (var i = 0; i < 10_000; i++) Assert.InRange(Util.Random(min, max), min, max);
        }
        finally { Util.s_random = saved; }
    }

    /// <summary>
    /// Positions count from 1 at the highest bit of the low byte: 1 is 0x80, 8 is 0x01. For 0x1C0
    /// the bit above the byte is dropped, leaving 0xC0, and swapping positions 2 (0x40, set) and 3
    /// (0x20, clear) gives 0xA0.
    /// </summary>
    [Theory]
    [InlineData(0x80, 1, 8, 0x01)]
    [InlineData(0x81, 1, 8, 0x81)]
    [InlineData(0x40, 2, 2, 0x40)]
    [InlineData(0x1C0, 2, 3, 0xA0)]
    public void SwapByte_exchanges_two_bits_of_the_low_byte(int val, int p1, int p2, int expected) => Assert.Equal(expected, Util.SwapByte(val, p1, p2));

    [Theory]
    [InlineData("abc_def_123", "123")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid_keeps_what_follows_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Md5_of_texts_and_files_and_the_error_of_a_missing_file()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "abc");
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the
            // three bytes of "abc" and hashes like the text.
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        }
        finally { File.Delete(file); }
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(file + ".missing"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void MergeObjects_returns_the_other_list_itself_when_one_is_none()
    {
        var a = new List<string> { "a" };
        // The result can be the caller's own list, so changing it changes the input too. The casts
        // choose between the list and single item overloads.
        Assert.Same(a, Util.MergeObjects((List<string>?)null, a));
        Assert.Same(a, Util.MergeObjects(a, (List<string>?)null));
        Assert.Equal(["a", "b"], Util.MergeObjects(a, new List<string> { "b" })!);
        Assert.Same(a, Util.MergeObjects((string?)null, a));
        // No "b" follows, so the merge with the second list above left its input unchanged.
        Assert.Equal(["x", "a"], Util.MergeObjects("x", a)!);
    }

    [Fact]
    public void CallMethod_without_a_script_host_returns_none()
    {
        global::ScriptFramework.AppFacade.Instance.Clear();
        Assert.Null(Util.CallMethod("init", "Init"));
    }
}
