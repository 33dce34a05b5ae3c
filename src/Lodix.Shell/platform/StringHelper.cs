using System.Globalization;
using System.Text;

/// <summary>Text to bytes and back for protocol payloads, and display forms of nicknames and scores.</summary>
public static class StringHelper
{
    public const string Encoding_GB18030 = "gb18030";

    public static byte[] Strint2DefaultByteArray(string s) => Encoding.Default.GetBytes(s);

    public static string ByteArray2DefaultString(byte[] buffer) => Encoding.Default.GetString(buffer);

    public static byte[] Strint2UTF8ByteArray(string s) => Encoding.UTF8.GetBytes(s);

    public static string ByteArray2UTF8String(byte[] buffer) => Encoding.UTF8.GetString(buffer);

    /// <summary>UTF-8, whatever the name says: the servers speak UTF-8.</summary>
    public static byte[] Strint2GBKByteArray(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>UTF-8 of the bytes before the first zero byte (fixed-size protocol fields are zero-padded).</summary>
    public static string ByteArray2GBKString(byte[] buffer)
    {
        var end = Array.IndexOf(buffer, (byte)0);
        return Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
    }

    public static string? FormatNickname(string? nickname) =>
        nickname != null && nickname.Length > 6 ? nickname[..5] + "..." : nickname;

    /// <summary>Score with 万 (ten thousand) or 亿 (hundred million) and fewer decimals as it grows; halves round away from zero.</summary>
    public static string FormatScore(ulong score)
    {
        if (score < 10_000) return score.ToString(CultureInfo.CurrentCulture);
        if (score < 100_000) return Fixed(score, 10_000m, 2, "万");
        if (score < 1_000_000) return Fixed(score, 10_000m, 1, "万");
        if (score < 100_000_000) return Fixed(score, 10_000m, 0, "万");
        if (score < 1_000_000_000) return Fixed(score, 100_000_000m, 3, "亿");
        if (score < 10_000_000_000) return Fixed(score, 100_000_000m, 2, "亿");
        return Fixed(score, 100_000_000m, 1, "亿");
    }

    // In decimal the quotient of a whole score is exact, so a half really is a half (1.125 is not 1.12499… here).
    private static string Fixed(ulong score, decimal unit, int decimals, string suffix) =>
        Math.Round(score / unit, decimals, MidpointRounding.AwayFromZero).ToString("N" + decimals, CultureInfo.CurrentCulture) + suffix;

    /// <summary>Score with 万 or 亿 in the shortest general form, no fixed decimals.</summary>
    public static string FormatIntegerScore(ulong score)
    {
        if (score < 10_000) return score.ToString(CultureInfo.CurrentCulture);
        if (score < 100_000_000) return Units(score / 10_000.0, "{0:g}万");
        return Units(score / 100_000_000.0, "{0:g}亿");
    }

    private static string Units(double value, string format) => string.Format(CultureInfo.CurrentCulture, format, value);
}
