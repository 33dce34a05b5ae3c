using System.Collections;
using System.Globalization;
using Lodix.Engine.Networking;

/// <summary>
/// One group's download: its new manifest (regular host, else the master host), then its files strictly one after
/// another, each verified by MD5, skipping those already present. Serves updates and child-game installation.
/// </summary>
public sealed class ResourceLoader
{
    public const int RequestTimeout = 5;

    public string name;
    public string ver;
    public bool isUpdateMode;
    public List<string> updateList = new();
    public List<string> md5List = new();
    public List<object?> ramList = new();
    public string fileURL = "";
    public bool isUseMaster;
    public int totalCount;
    public float totalRam;
    public int currentCount;
    public float currentRam;
    public string dataPath;
    public string resPath;

    private bool _cleared;

    public ResourceLoader(string name, string ver, bool isUpdateMode)
    {
        this.name = name;
        this.ver = ver;
        this.isUpdateMode = isUpdateMode;
        dataPath = Util.DataPath;
        resPath = Util.AppContentPath();
    }

    /// <summary>The pending manifest file "Last" + name + ".txt".</summary>
    public string LastFlistPath => dataPath + "Last" + name + ".txt";

    /// <summary>The group's installed manifest file.</summary>
    public string FlistPath => dataPath + name + ".txt";

    /// <summary>Takes positions 1 to 4 of the manifest script's answer: paths, digests, base address, sizes.</summary>
    public void AddLoadInfo(object?[]? info)
    {
        updateList = Strings(At(info, 1));
        md5List = Strings(At(info, 2));
        fileURL = At(info, 3)?.ToString() ?? "";
        ramList = Values(At(info, 4));
        totalCount = updateList.Count;
        foreach (var size in ramList) totalRam += Size(size);
    }

    /// <summary>
    /// Resumes an interrupted update from its pending manifest, when it is signed by a trusted key and the scripts
    /// accept it for this version. A pending manifest that fails the signature check is removed.
    /// </summary>
    public bool TryResume()
    {
        if (!File.Exists(LastFlistPath) || !LastFlistIsSigned()) return false;
        var answer = Util.CallMethod("FlistManager", "GetNewFlist", name, ver, dataPath);
        if (At(answer, 0) is not true) return false;
        return TakeResumed(answer);
    }

    /// <summary>Takes a resumed manifest's answer; one with unsafe paths is removed and fetched afresh instead.</summary>
    public bool TakeResumed(object?[]? answer)
    {
        AddLoadInfo(answer);
        if (PathsSafe()) return true;
        try { File.Delete(LastFlistPath); } catch (IOException) { }
        totalRam = 0;
        totalCount = 0;
        return false;
    }

    /// <summary>True when the pending manifest carries a trusted signature; otherwise it is deleted.</summary>
    public bool LastFlistIsSigned()
    {
        try
        {
            if (ManifestSignature.Verify(File.ReadAllBytes(LastFlistPath))) return true;
            GameDebug.LogError("Last" + name + " signature is not trusted; refused", "Normal");
            File.Delete(LastFlistPath);
        }
        catch (IOException e)
        {
            GameDebug.LogError(e.Message + " Last" + name, "Normal");
        }
        return false;
    }

    /// <summary>Fetches the new manifest: the regular host, then once the master host; only a trusted signature is stored.</summary>
    public IEnumerator DownLastFlist(string flistURL)
    {
        var stored = false;
        var versionOk = false;
        using (var request = WebRequest.Get(flistURL))
        {
            request.Timeout = RequestTimeout;
            yield return request.SendWebRequest();
            if (UpdateRequests.Failed(request)) GameDebug.Log("CDN Error=====" + flistURL + "---->" + request.Error, "Normal");
            else if (StoreSigned(request.Bytes!, flistURL))
            {
                stored = true;
                versionOk = At(Util.CallMethod("FlistManager", "CheckVersion", name, ver, dataPath), 0) is true;
                GameDebug.Log("New :Last" + name + " DownLoad Success", "Normal");
            }
        }
        if (_cleared) yield break;
        if (!stored || !versionOk)
        {
            var master = GetNewAddress(flistURL, Const.masterAddress);
            using var request = WebRequest.Get(master);
            request.Timeout = RequestTimeout;
            yield return request.SendWebRequest();
            if (_cleared) yield break;
            if (UpdateRequests.Failed(request) || !StoreSigned(request.Bytes!, master))
            {
                GameDebug.Log("Use Master Error====" + master + "-->" + (request.Error ?? "manifest signature refused"), "Normal");
                FailManifest();
                yield break;
            }
            isUseMaster = true;
        }
        if (isUpdateMode)
        {
            if (!Accept(Util.CallMethod("FlistManager", "GetNewFlist", name, ver, dataPath))) yield break;
            ResourceUpdateManager.Instance.StartDownLoad(this);
        }
        else
        {
            if (!Accept(Util.CallMethod("FlistManager", "GetInstallFlist", name, dataPath))) yield break;
            InstallGame.Instance.StartInstall();
        }
    }

    /// <summary>Verifies the signature of fetched manifest bytes and writes them as the pending manifest.</summary>
    private bool StoreSigned(byte[] bytes, string url)
    {
        if (!ManifestSignature.Verify(bytes))
        {
            GameDebug.LogError("manifest signature refused: " + url, "Normal");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(LastFlistPath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError(e.Message + "WriteAllBytes Exception->" + LastFlistPath, "Normal");
            return false;
        }
    }

    /// <summary>Takes the script's answer when every path stays inside the data directory; otherwise fails the loader.</summary>
    private bool Accept(object?[]? answer)
    {
        AddLoadInfo(answer);
        if (PathsSafe()) return true;
        // The pending manifest promises what cannot be installed: it goes, so a retry fetches a fresh one.
        try { File.Delete(LastFlistPath); } catch (IOException) { }
        FailManifest();
        return false;
    }

    /// <summary>True when the lists agree in length and every path resolves inside the data directory.</summary>
    private bool PathsSafe()
    {
        if (updateList.Count != md5List.Count || updateList.Count != ramList.Count)
        {
            GameDebug.LogError(name + " manifest refused: its lists differ in length", "Normal");
            return false;
        }
        var root = Path.GetFullPath(dataPath);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        foreach (var path in updateList)
        {
            try
            {
                Unpack.ResolveInside(root, path, root);
            }
            catch (UnsafePathException e)
            {
                GameDebug.LogError(name + " manifest refused: " + e.Message, "Normal");
                return false;
            }
        }
        return true;
    }

    private void FailManifest()
    {
        if (isUpdateMode) ResourceUpdateManager.Instance.UpdadeFail(this);
        else InstallGame.Instance.InstallFail(1);
    }

    /// <summary>Fetches the files one after another; polls each request once per frame.</summary>
    public IEnumerator StartDown()
    {
        var success = 0;
        var masterBase = GetNewAddress(fileURL, Const.masterAddress);
        if (isUseMaster) GameDebug.Log("Use Maeter  URL.........................", "Normal");
        for (var i = 0; i < totalCount; i++)
        {
            if (_cleared) yield break;
            currentCount = i;
            var relative = updateList[i];
            var path = dataPath + relative;
            var expected = md5List[i];
            currentRam = Size(ramList[i]);
            var matched = false;
            if (File.Exists(path) && SafeMd5(path) == expected)
            {
                success++;
                GameDebug.LogError(relative + " is Exist..........", "Normal");
                ReportFile();
                continue;
            }

            var url = (isUseMaster ? masterBase : fileURL) + relative;
            using (var request = WebRequest.Get(url))
            {
                request.Timeout = RequestTimeout;
                GameDebug.Log(url, "Normal");
                request.SendWebRequest();
                while (!request.IsDone)
                {
                    ReportProgress(request);
                    yield return null;
                }
                if (_cleared) yield break;
                if (UpdateRequests.Failed(request)) GameDebug.Log("downURL...Error......" + request.Error, "Normal");
                else
                {
                    matched = CheckFile(path, expected, request.Bytes!);
                    GameDebug.Log("downURL------->" + url, "Normal");
                }
            }
            if (matched) success++;
            else
            {
                var second = masterBase + relative;
                using var request = WebRequest.Get(second);
                request.Timeout = RequestTimeout;
                request.SendWebRequest();
                while (!request.IsDone)
                {
                    ReportProgress(request);
                    yield return null;
                }
                if (_cleared) yield break;
                if (UpdateRequests.Failed(request))
                {
                    GameDebug.Log("NewDownURL...Error......" + request.Error, "Normal");
                    if (isUpdateMode) ResourceUpdateManager.Instance.UpdadeFail(this);
                    else InstallGame.Instance.InstallFail(2);
                    yield break;
                }
                if (CheckFile(path, expected, request.Bytes!)) success++;
            }
            ReportFile();
        }
        if (_cleared) yield break;
        if (success == totalCount)
        {
            GameDebug.Log(name + "_Loader Success------------Count=>" + totalCount, "Normal");
            try
            {
                AtomicFile.Copy(LastFlistPath, FlistPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError(e.Message + "WriteAllBytes Exception->" + FlistPath, "Normal");
                if (isUpdateMode) ResourceUpdateManager.Instance.UpdadeFail(this);
                else InstallGame.Instance.InstallFail(3);
                yield break;
            }
            if (isUpdateMode) ResourceUpdateManager.Instance.UpdadeSuccess(this);
            else InstallGame.Instance.InstallSuccess();
        }
        else if (isUpdateMode)
        {
            GameDebug.LogError(name + "_Loader Fail->------------>", "Normal");
            ResourceUpdateManager.Instance.UpdadeFail(this);
        }
        else InstallGame.Instance.InstallFail(3);
    }

    private void ReportProgress(WebRequest request)
    {
        if (!isUpdateMode && request.DownloadProgress > 0) InstallGame.Instance.LoadFileProgress(request.DownloadProgress);
    }

    private void ReportFile()
    {
        if (isUpdateMode) ResourceUpdateManager.Instance.LoadTotlePregress(this);
        else InstallGame.Instance.LoadTotleProgress();
    }

    /// <summary>Stores one file (atomically: a crash never leaves half a file) and compares its MD5.</summary>
    public bool CheckFile(string filePath, string FileMd5, byte[] bs)
    {
        try
        {
            AtomicFile.WriteAllBytes(filePath, bs);
            return Util.md5file(filePath) == FileMd5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameDebug.LogError(e.Message + "WriteAllBytes Exception->" + filePath, "Normal");
            return false;
        }
    }

    /// <summary>Drops the lists; a running loader stops before its next file.</summary>
    public void Clear()
    {
        _cleared = true;
        updateList = new();
        md5List = new();
        ramList = new();
        fileURL = "";
    }

    /// <summary>The address with its host field (scheme://host/path: the third "/"-field) replaced; the host includes any port.</summary>
    public static string GetNewAddress(string str1, string str2)
    {
        var fields = str1.Split('/');
        if (fields.Length > 2) fields[2] = str2;
        return string.Join("/", fields);
    }

    private static string? SafeMd5(string path)
    {
        try
        {
            return Util.md5file(path);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static object? At(object?[]? values, int index) => values != null && index < values.Length ? values[index] : null;

    private static List<string> Strings(object? list) => Values(list).Select(v => v?.ToString() ?? "").ToList();

    private static List<object?> Values(object? list) => list switch
    {
        Lodix.Scripting.LuaTable t => t.ToArray().ToList(),
        IEnumerable<object?> e => e.ToList(),
        System.Collections.IEnumerable e when list is not string => e.Cast<object?>().ToList(),
        _ => new List<object?>(),
    };

    private static float Size(object? value) =>
        value != null && double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? (float)v : 0f;
}
