/*
 * Pins the text StringHelper makes of scores and nicknames, and its conversions between strings
 * and bytes. The score tables run through InEnglish because their expected separators are those of
 * en-US; the nickname and byte tests call the helper directly.
 */
using System.Globalization;

namespace Lodix.Shell.Tests.Platform;

public sealed class StringHelperTests
{
    /// <summary>
    /// The unit and the number of decimals follow the unrounded score: 99999 is 9.9999万, so it
    /// keeps two decimals and rounds up to 10.00万, and 99999999 stays in 万 as 10,000万.
    /// </summary>
    [Theory]
    [InlineData(9999UL, "9999")]
    [InlineData(10000UL, "1.00万")]
    [InlineData(99999UL, "10.00万")]
    [InlineData(123456UL, "12.3万")]
    [InlineData(1234567UL, "123万")]
    [InlineData(99999999UL, "10,000万")]
    [InlineData(123456789UL, "1.235亿")]
    [InlineData(1234567890UL, "12.35亿")]
    [InlineData(123456789012UL, "1,234.6亿")]
    public void FormatScore_table(ulong score, string expected) => Assert.Equal(expected, InEnglish(() => StringHelper.FormatScore(score)));

    // Each row at a half of its last decimal: halves go away from zero (banker's rounding and binary doubles gave the lower one).
    [Theory]
    [InlineData(10050UL, "1.01万")]
    [InlineData(11250UL, "1.13万")]
    [InlineData(122500UL, "12.3万")]
    [InlineData(1025000UL, "103万")]
    [InlineData(12345000UL, "1,235万")]
    [InlineData(112450000UL, "1.125亿")]
    [InlineData(1124500000UL, "11.25亿")]
    [InlineData(10225000000UL, "102.3亿")]
    [InlineData(99999950000UL, "1,000.0亿")]
    public void FormatScore_rounds_halves_away_from_zero_in_every_row(ulong score, string expected) =>
        Assert.Equal(expected, InEnglish(() => StringHelper.FormatScore(score)));

    /// <summary>
    /// Nothing is rounded here and trailing zeros drop out: 12345 keeps four decimals as 1.2345万,
    /// while 150000 is just 15万.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0")]
    [InlineData(150000UL, "15万")]
    [InlineData(12345UL, "1.2345万")]
    [InlineData(250000000UL, "2.5亿")]
    [InlineData(100000000UL, "1亿")]
    public void FormatIntegerScore_table(ulong score, string expected) => Assert.Equal(expected, InEnglish(() => StringHelper.FormatIntegerScore(score)));

    /// <summary>
    /// Six characters still fit; a seventh leaves the first five plus three dots. Null comes back
    /// as null, not as an empty string.
    /// </summary>
    [Theory]
    [InlineData("六个字的名字", "六个字的名字")]
    [InlineData("abcdefg", "abcde...")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void FormatNickname_cuts_names_over_six_characters(string? name, string? expected) => Assert.Equal(expected, StringHelper.FormatNickname(name));

    [Fact]
    public void Gbk_conversions_are_utf8_and_stop_at_the_first_zero_byte()
    {
        Assert.Equal("ab", StringHelper.ByteArray2GBKString([(byte)'a', (byte)'b', 0, (byte)'c']));
        var bytes = StringHelper.Strint2GBKByteArray("麻将");
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("麻将"), bytes);
        Assert.Equal("麻将", StringHelper.ByteArray2GBKString(bytes));
        Assert.Equal("麻将", StringHelper.ByteArray2UTF8String(StringHelper.Strint2UTF8ByteArray("麻将")));
    }

    /// <summary>
    /// The culture is ambient state, so the finally block puts it back even when f throws;
    /// otherwise later code on this thread would format as en-US.
    /// </summary>
    private static string InEnglish(Func<string> f)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { return f(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
