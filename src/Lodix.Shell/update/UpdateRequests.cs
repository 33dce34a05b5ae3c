using System.Globalization;
using System.Text.Json;
using Lodix.Engine;
using Lodix.Engine.Networking;
using Lodix.Engine.Platform;

/// <summary>Addresses of the version service and the shared pieces of its answers.</summary>
public static class UpdateRequests
{
    /// <summary>"ios" on iOS, "android" on every other platform.</summary>
    public static string GetOS() => Application.Platform == RuntimePlatform.IPhonePlayer ? "ios" : "android";

    /// <summary>The version-list address: the test channel is "ResourceType" itself when it reads "test" in any case.</summary>
    public static string VersionListUrl()
    {
        var type = Prefs.GetString("ResourceType", "default");
        var source = type.ToLowerInvariant() == "test" ? type : "default";
        return string.Format(CultureInfo.InvariantCulture, Const.WebVerUrl, Const.AppID, GetOS(), source);
    }

    /// <summary>The download-information address of one group at a local version (0 when there is no local manifest).</summary>
    public static string DownloadInfoUrl(string flist, double localVersion)
    {
        var source = Prefs.GetString("ResourceType", "Release") == "Test" ? "test" : CrossPlatformInterface.platform.OnAchivePlatformSource();
        var data = "{\"" + flist + "\":" + localVersion.ToString("G15", CultureInfo.InvariantCulture) + "}";
        return Const.WebUrl + "appid=" + Const.AppID + "&" + "os=" + GetOS() + "&" + "source=" + source + "&" + "data=" + System.Web.HttpUtility.UrlEncode(data);
    }

    public static bool Failed(WebRequest request) => request.Result != WebRequestResult.Success;

    /// <summary>The "ver" (as decimal text) and "url" of a group in a download-information answer; throws on any other shape.</summary>
    public static (string Ver, string Url) GroupInfo(JsonElement answer, string flist)
    {
        var entry = answer.GetProperty("data").GetProperty(flist);
        // Versions are kept as int (the version store); a larger one cannot be recorded, so the answer is refused.
        var number = entry.GetProperty("ver").GetInt64();
        if (number is < int.MinValue or > int.MaxValue) throw new FormatException("\"ver\" " + number + " is out of range");
        var ver = number.ToString(CultureInfo.InvariantCulture);
        var url = entry.GetProperty("url").GetString() ?? throw new InvalidDataException("\"url\" is null");
        return (ver, url);
    }

    /// <summary>The answer's "isSuccess"; an answer that is not an object with a boolean "isSuccess" is malformed.</summary>
    public static bool IsSuccess(JsonElement answer) => answer.GetProperty("isSuccess").GetBoolean();

    /// <summary>The script's local version of a manifest, stored truncated in <see cref="Const.verDic"/>; null when absent.</summary>
    public static double? LocalVersion(string flist)
    {
        var result = Util.CallMethod("FlistManager", "GetVersion", flist, Util.DataPath);
        if (result is not { Length: > 0 } || result[0] is null) return null;
        var local = Convert.ToDouble(result[0], CultureInfo.InvariantCulture);
        Const.verDic[flist] = (int)Math.Truncate(local);
        return local;
    }

    /// <summary>A group name becomes file names in the data directory: only plain names are accepted.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && name != "." && name != "..";
}
