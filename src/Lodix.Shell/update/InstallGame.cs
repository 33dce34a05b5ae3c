using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lodix.Engine.Networking;
using ScriptFramework;

/// <summary>
/// Installs a child game while the game runs: asks the version service for its manifest, downloads the manifest
/// and every file with the install-mode loader, records the group, and tells the scripts through "Install_*"
/// notifications.
/// </summary>
public sealed class InstallGame : SingletonComponent<InstallGame>
{
    public const int RequestTimeout = 3;

    public string flistName = "";
    public ResourceLoader? loader;
    public float totalRam;
    public float currentRam;
    public int totalCount;
    public int currentCount;
    public string dataPath = "";

    protected override void Awake() => GameObject.Name = "Install";

    public void StartRun(string flistName)
    {
        GameDebug.LogError("Install-------------------->" + flistName, "Normal");
        loader?.Clear();
        loader = null;
        this.flistName = flistName;
        totalRam = currentRam = 0;
        totalCount = currentCount = 0;
        dataPath = Util.DataPath;
        GroupSwitch.RecoverAll(dataPath);
        // The name becomes file names in the data directory.
        if (!UpdateRequests.IsPlainName(flistName))
        {
            GameDebug.LogError("Install refused, not a manifest name: " + flistName, "Normal");
            InstallFail(1);
            return;
        }
        if (File.Exists(dataPath + flistName + ".txt"))
        {
            GameDebug.LogError("Not Install Again--->" + flistName, "Normal");
            return;
        }
        var resumed = new ResourceLoader(flistName, "0", false);
        if (File.Exists(resumed.LastFlistPath) && resumed.LastFlistIsSigned())
        {
            var answer = Util.CallMethod("FlistManager", "GetInstallFlist", flistName, dataPath);
            var version = answer is { Length: > 5 } && answer[5] != null ? (int)Math.Truncate(Convert.ToDouble(answer[5], CultureInfo.InvariantCulture)) : 0;
            Const.verDic[flistName] = version;
            resumed.ver = version.ToString(CultureInfo.InvariantCulture);
            if (resumed.TakeResumed(answer))
            {
                loader = resumed;
                StartInstall();
                return;
            }
        }
        StartCoroutine(GetFlist());
    }

    /// <summary>The version request for the group at version 0; on success the loader fetches the manifest.</summary>
    public IEnumerator GetFlist()
    {
        var name = flistName;
        var url = UpdateRequests.DownloadInfoUrl(name, 0);
        GameDebug.Log(name + " URL---------------->" + url, "Normal");
        using var request = WebRequest.Get(url);
        request.Timeout = RequestTimeout;
        yield return request.SendWebRequest();
        if (name != flistName) yield break; // a newer installation took over
        if (UpdateRequests.Failed(request))
        {
            GameDebug.LogError(name + " Install Error..............." + request.Error, "Normal");
            InstallFail(1);
            yield break;
        }
        string ver, manifestUrl;
        try
        {
            using var doc = JsonDocument.Parse(request.Text ?? "");
            if (!UpdateRequests.IsSuccess(doc.RootElement))
            {
                InstallFail(1);
                yield break;
            }
            (ver, manifestUrl) = UpdateRequests.GroupInfo(doc.RootElement, name);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            GameDebug.LogError(name + " Install Error...............malformed answer: " + e.Message, "Normal");
            InstallFail(1);
            yield break;
        }
        Const.verDic[name] = int.Parse(ver, CultureInfo.InvariantCulture);
        loader = new ResourceLoader(name, ver, false);
        StartCoroutine(loader.DownLastFlist(manifestUrl));
    }

    public void StartInstall()
    {
        if (loader == null) return;
        totalRam += loader.totalRam;
        totalCount += loader.totalCount;
        CSFrameMessager.Notify("Install_Start", Util.ByteConvert(totalRam));
        StartCoroutine(loader.StartDown());
    }

    public void LoadFileProgress(float filePro)
    {
        if (loader == null) return;
        var done = currentRam + loader.currentRam * filePro;
        CSFrameMessager.Notify("Install_Progress", Fraction(done), Util.ByteConvert(done));
    }

    public void LoadTotleProgress()
    {
        if (loader == null) return;
        currentRam += loader.currentRam;
        currentCount++;
        // Files are fetched side by side: the bytes of those still in flight are done too.
        var done = currentRam + loader.InFlightRam;
        CSFrameMessager.Notify("Install_Progress", Fraction(done), Util.ByteConvert(done));
    }

    public void InstallSuccess()
    {
        loader?.Clear();
        loader = null;
        Const.SetChildFlist(flistName);
        Const.UpdateVesion();
        CSFrameMessager.Notify("Install_Success");
    }

    public void InstallFail(int errorType)
    {
        loader?.Clear();
        loader = null;
        CSFrameMessager.Notify("Install_Fail", errorType);
    }

    /// <summary>Bytes done over the total; with nothing to fetch the installation is complete (1), not a division by zero.</summary>
    private float Fraction(float done) => totalRam > 0 ? done / totalRam : 1f;
}
