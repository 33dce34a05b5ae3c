using System.Collections;
using System.Globalization;
using Lodix.Shell.Boot;

/// <summary>
/// One group's download: its new manifest (regular host, else the master host), then its files, several at a time,
/// into the group's staging area, each verified by size and MD5, skipping those already present; then the switch
/// of the whole group to the new files and manifest. Serves updates and child-game installation.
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

    /// <summary>Bytes already arrived of the files still in flight (several are fetched at once).</summary>
    public float InFlightRam { get; private set; }

    private bool _cleared;
    private readonly CancellationTokenSource _cancel = new();
    private GroupDownload? _download;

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
    /// Resumes an interrupted update from its pending manifest, when it is signed by a trusted key for this group and
    /// version and the scripts accept it. A pending manifest that fails the signature check is removed.
    /// </summary>
    public bool TryResume()
    {
        // Not newer: the manifest fetch refuses it with the reason.
        if (isUpdateMode && NotNewer() != null) return false;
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
        ContentFetch.TryDelete(LastFlistPath);
        totalRam = 0;
        totalCount = 0;
        return false;
    }

    /// <summary>
    /// True when the pending manifest carries a trusted signature for this group (and, in update mode, for the
    /// version being installed); otherwise it is deleted.
    /// </summary>
    public bool LastFlistIsSigned()
    {
        try
        {
            var bytes = File.ReadAllBytes(LastFlistPath);
            // An interrupted installation learns its version from this very manifest: only the group can be checked.
            var refusal = isUpdateMode ? Refusal(bytes)
                : ManifestSignature.Verify(bytes) && ManifestSignature.TryReadRelease(bytes, out var group, out _) && group == name ? null : "not signed for " + name;
            if (refusal == null) return true;
            GameDebug.LogError("Last" + name + " refused: " + refusal, "Normal");
            File.Delete(LastFlistPath);
        }
        catch (IOException e)
        {
            GameDebug.LogError(e.Message + " Last" + name, "Normal");
        }
        return false;
    }

    /// <summary>
    /// Fetches the new manifest: the regular host, then once the master host. Only a manifest signed by a trusted
    /// key for this group and version is stored; in update mode a version not above the installed one is refused
    /// before anything is fetched.
    /// </summary>
    public IEnumerator DownLastFlist(string flistURL)
    {
        if (isUpdateMode && NotNewer() is { } stale)
        {
            GameDebug.LogError(name + " refused: " + stale, "Normal");
            FailManifest();
            yield break;
        }
        var stored = false;
        var versionOk = false;
        var task = ContentFetch.FetchBytesAsync(flistURL, ShellSettings.Current.ManifestMaxBytes, _cancel.Token);
        while (!task.IsCompleted) yield return null;
        if (_cleared) yield break;
        var r = task.GetAwaiter().GetResult();
        if (r.Status == FetchStatus.NetworkError) GameDebug.Log("CDN Error=====" + flistURL + "---->" + r.Error, "Normal");
        else if (!r.Ok) GameDebug.LogError("manifest refused: " + flistURL + ": " + r.Error, "Normal");
        else if (StoreSigned(r.Bytes!, flistURL))
        {
            stored = true;
            versionOk = At(Util.CallMethod("FlistManager", "CheckVersion", name, ver, dataPath), 0) is true;
            GameDebug.Log("New :Last" + name + " DownLoad Success", "Normal");
        }
        if (!stored || !versionOk)
        {
            var master = GetNewAddress(flistURL, Const.masterAddress);
            GameDebug.Log("Use Master URL------->" + master, "Normal");
            task = ContentFetch.FetchBytesAsync(master, ShellSettings.Current.ManifestMaxBytes, _cancel.Token);
            while (!task.IsCompleted) yield return null;
            if (_cleared) yield break;
            r = task.GetAwaiter().GetResult();
            if (!r.Ok || !StoreSigned(r.Bytes!, master))
            {
                GameDebug.Log("Use Master Error====" + master + "-->" + (r.Error ?? "manifest refused"), "Normal");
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

    /// <summary>Why an update to <see cref="ver"/> is no update: it is not above the installed version. Null when it is.</summary>
    private string? NotNewer()
    {
        if (!long.TryParse(ver, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var announced)) return "version \"" + ver + "\" is not a number";
        var installed = UpdateRequests.LocalVersion(name);
        return installed is { } local && announced <= local
            ? "the version service announces version " + ver + ", not above the installed " + local.ToString(CultureInfo.InvariantCulture)
            : null;
    }

    private string? Refusal(byte[] bytes) =>
        long.TryParse(ver, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? ManifestSignature.Refusal(bytes, name, v) : "version \"" + ver + "\" is not a number";

    /// <summary>Checks fetched manifest bytes (signature, group and version) and writes them as the pending manifest.</summary>
    private bool StoreSigned(byte[] bytes, string url)
    {
        var refusal = Refusal(bytes);
        if (refusal != null)
        {
            GameDebug.LogError(refusal + ": " + url, "Normal");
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
        ContentFetch.TryDelete(LastFlistPath);
        FailManifest();
        return false;
    }

    /// <summary>
    /// True when the lists agree in length and every path resolves inside the data directory, outside the staging
    /// area, and is listed once (files of a group are fetched side by side).
    /// </summary>
    private bool PathsSafe()
    {
        if (updateList.Count != md5List.Count || updateList.Count != ramList.Count)
        {
            GameDebug.LogError(name + " manifest refused: its lists differ in length", "Normal");
            return false;
        }
        var root = Path.GetFullPath(dataPath);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in updateList)
        {
            try
            {
                var full = Unpack.ResolveInside(root, path, root);
                if (full.StartsWith(root + GroupStaging.Folder, StringComparison.Ordinal) || full == root + GroupStaging.Folder.TrimEnd('/'))
                    throw new UnsafePathException(path + " lies in the staging area");
                if (!seen.Add(full)) throw new UnsafePathException(path + " is listed twice");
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

    /// <summary>
    /// Fetches the files into the group's staging area, several at a time, reporting each finished one; when every
    /// file is verified, switches the group to them and to the new manifest in one crash-safe step.
    /// </summary>
    public IEnumerator StartDown()
    {
        var success = 0;
        var masterBase = GetNewAddress(fileURL, Const.masterAddress);
        if (isUseMaster) GameDebug.Log("Use Maeter  URL.........................", "Normal");
        var files = new List<GroupFile>(totalCount);
        for (var i = 0; i < totalCount; i++) files.Add(new GroupFile(updateList[i], md5List[i], Bytes(ramList[i])));
        var staging = new GroupStaging(dataPath, name);
        staging.Prune(files);
        var download = _download = new GroupDownload(staging, files, fileURL, masterBase, isUseMaster, ShellSettings.Current.DownloadConcurrency);
        download.Start();
        var staged = new List<GroupFile>();
        var finished = 0;
        while (finished < totalCount)
        {
            while (!_cleared && download.TryTake(out var o))
            {
                finished++;
                currentCount = o.Index;
                currentRam = o.File.Size;
                if (o.End == FileEnd.Fatal)
                {
                    download.Stop();
                    if (isUpdateMode) ResourceUpdateManager.Instance.UpdadeFail(this);
                    else InstallGame.Instance.InstallFail(2);
                    yield break;
                }
                if (o.End != FileEnd.Failed) success++;
                if (o.Staged) staged.Add(o.File);
                InFlightRam = download.Active.Received;
                ReportFile();
            }
            if (_cleared)
            {
                download.Stop();
                yield break;
            }
            if (finished == totalCount) break;
            ReportProgress(download);
            yield return null;
        }
        if (success == totalCount)
        {
            GameDebug.Log(name + "_Loader Success------------Count=>" + totalCount, "Normal");
            if (!Switch(staging, staged))
            {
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

    /// <summary>The group's switch to its staged files; a failure part way is completed or undone at once.</summary>
    private bool Switch(GroupStaging staging, List<GroupFile> staged)
    {
        try
        {
            GroupSwitch.Run(staging, staged);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError(e.Message + "WriteAllBytes Exception->" + FlistPath, "Normal");
            try
            {
                GroupSwitch.Recover(staging);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError(name + ": the switch is finished at the next start: " + again.Message, "Normal");
            }
            return false;
        }
    }

    /// <summary>In install mode, the bytes of the files in flight, as a fraction of their sizes.</summary>
    private void ReportProgress(GroupDownload download)
    {
        if (isUpdateMode) return;
        var (size, received) = download.Active;
        if (received <= 0 || size <= 0) return;
        currentRam = size;
        InstallGame.Instance.LoadFileProgress((float)((double)received / size));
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
        _cancel.Cancel();
        _download?.Stop();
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

    /// <summary>A size exactly, in bytes (a float is off by some bytes past 16 MB); -1 when it is not a whole number.</summary>
    private static long Bytes(object? value) =>
        value != null && double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            && v >= 0 && v == Math.Floor(v) && v < 1e15 ? (long)v : -1;

    private static float Size(object? value) =>
        value != null && double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? (float)v : 0f;
}
