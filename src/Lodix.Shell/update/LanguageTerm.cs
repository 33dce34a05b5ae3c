using Lodix.Engine;

/// <summary>Status and error texts of the boot screens, in Chinese (0) and English (1), usable before the scripts run.</summary>
public static class LanguageTerm
{
    public static Dictionary<string, string[]> terms = new();

    public static int curLanguageIndex;

    /// <summary>Reads the "Language" preference; absent (-1) means English.</summary>
    public static void InitLanguage()
    {
        curLanguageIndex = Prefs.GetInt("Language", -1);
        if (curLanguageIndex == -1) curLanguageIndex = 1;
    }

    public static void Init()
    {
        InitLanguage();
        SetTerm("LOADING_CONFIG", ["正在配置数据", "Loading config"]);
        SetTerm("ERROR_CHECK_STORAGE", ["文件更新失败,请检查存储空间与网络后重新检测更新", "File update failed,Please check the storage or internet"]);
        SetTerm("UPDATEING_FILES", ["正在更新文件", "Updating files"]);
        SetTerm("UNPACKING", ["正在解包文件(此过程不消耗流量)", "Unpacking(free Internet data)"]);
        SetTerm("CHECK_STORAGE", ["请检查存储空间后重试", "Please check the storage and try again"]);
        SetTerm("ERROR_NETWORK", ["网络异常,请检查网络后在重试!", "Please check the internet and try again"]);
        SetTerm("CHECKUPDATEING", ["检查更新", "Checking for updates"]);
    }

    public static void SetTerm(string key, string[] term) => terms[key] = term;

    /// <summary>The text of a key in the current language; a language the table lacks reads as English.</summary>
    public static string GetTerm(string key)
    {
        var term = terms[key];
        return curLanguageIndex >= 0 && curLanguageIndex < term.Length ? term[curLanguageIndex] : term[1];
    }
}
