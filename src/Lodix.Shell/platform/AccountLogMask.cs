/// <summary>
/// How account data reaches the log: passwords, session tokens and login codes are written as "******" whatever
/// their length, everything else as it stands. Shell code and scripts that log account data go through here.
/// </summary>
public static class AccountLogMask
{
    /// <summary>Stands in for any secret in log lines.</summary>
    public const string Masked = "******";

    /// <summary>Position of the session token among the fields of the native login text (account, token, …).</summary>
    public const int LoginTokenField = 1;

    /// <summary>A password, token or code as the log shows it.</summary>
    public static string Secret(object? value) => Masked;

    /// <summary>
    /// The native login text with its session token masked. A text without the field separator cannot be read,
    /// and may be a bare token, so it is masked whole.
    /// </summary>
    public static string LoginText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var fields = NativePlatformMessageManager.Split(text);
        if (fields.Length <= LoginTokenField) return Masked;
        fields[LoginTokenField] = Masked;
        return string.Join(NativePlatformMessageManager.Split_Tag, fields);
    }
}
