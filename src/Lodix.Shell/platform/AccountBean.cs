using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>One stored account of the native layer: id, user name, nickname and avatar.</summary>
public class AccountBean
{
    public const string SPLITETAG = "@SPLITE@";

    private static readonly Regex s_split = new(Regex.Escape(SPLITETAG), RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    public int mUserID;
    public string mUserName = "";
    public string mNickName = "";
    public string mAvatar = "";

    /// <summary>Fills the fields from the native text "id@SPLITE@name@SPLITE@nick@SPLITE@avatar"; fewer than four parts change nothing.</summary>
    public void Inter(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            GameDebug.LogError("Message Is Error !", "Normal");
            return;
        }
        var parts = s_split.Split(message);
        if (parts.Length < 4) return;
        mUserID = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        mUserName = parts[1];
        mNickName = parts[2];
        mAvatar = parts[3];
    }
}
