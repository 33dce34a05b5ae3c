using Lodix.Engine;

// Manifest names on disk, the installed child games and the combined resource version.
public static partial class Const
{
    private const string ChildFlistsKey = "ChildFlists";

    /// <summary>Finds the child manifests in the data directory and rebuilds "ChildFlists" when it disagrees with them.</summary>
    public static void InitFlistFile()
    {
        verDic.Clear();
        flists = null;
        flistFiles.Clear();
        var dir = Util.DataPath;
        if (Directory.Exists(dir))
        {
            // Sorted so that the rebuilt list does not depend on the file system's listing order.
            var names = Directory.GetFiles(dir, "*flist.txt").Select(Path.GetFileNameWithoutExtension).OfType<string>().ToList();
            names.Sort(StringComparer.Ordinal);
            foreach (var name in names)
            {
                if (name is "loginflist" or "mainflist" || name.Contains("Last", StringComparison.Ordinal)) continue;
                flistFiles.Add(name);
            }
        }
        var parts = Prefs.GetString(ChildFlistsKey, "0").Split('_');
        if (parts.Length != flistFiles.Count || parts[0] == "0")
        {
            // With no child manifest left the stale names must go too, or they would read as installed.
            if (flistFiles.Count == 0) ClearChildFlists();
            foreach (var name in flistFiles) SetChildFlist(name);
        }
    }

    /// <summary>The installed child manifest names from "ChildFlists", or null when there are none.</summary>
    public static string[]? GetChildFlists()
    {
        var value = Prefs.GetString(ChildFlistsKey, "0");
        if (value != "0")
        {
            flists = value.Split('_');
            isChildGame = true;
        }
        return flists;
    }

    /// <summary>Appends a child manifest name to "ChildFlists" (a name already there is appended again).</summary>
    public static void SetChildFlist(string flist)
    {
        var value = flists != null ? string.Join("_", flists) + "_" + flist : flist;
        Prefs.SetString(ChildFlistsKey, value);
        flists = value.Split('_');
    }

    public static void ClearChildFlists() => Prefs.DeleteKey(ChildFlistsKey);

    public static bool isHasFlist(string flist) => flists != null && Array.IndexOf(flists, flist) >= 0;

    /// <summary>
    /// Joins the manifest versions with ".": "loginflist", "mainflist", then the others in insertion order;
    /// stores the text in <see cref="version"/> and the "Version" preference. A missing login or main entry is left out.
    /// </summary>
    public static string UpdateVesion()
    {
        var parts = new List<string>(verDic.Count);
        if (verDic.TryGetValue("loginflist", out var login)) parts.Add(login.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (verDic.TryGetValue("mainflist", out var main)) parts.Add(main.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (name, v) in verDic)
        {
            if (name is "loginflist" or "mainflist") continue;
            parts.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        version = string.Join(".", parts);
        Prefs.SetString("Version", version);
        return version;
    }
}
