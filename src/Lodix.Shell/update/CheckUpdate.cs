using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lodix.Engine.Networking;
using Lodix.Engine.Timing;
using ScriptFramework;

/// <summary>Progress of the update check: status text, progress (may exceed 1), whether the check failed.</summary>
public delegate void CheckDelegate(string str, float value, bool isError);

/// <summary>Progress of the download: files in total, their bytes, files finished (-1: failed), bytes finished.</summary>
public delegate void UpdateResourceDelegate(int count, float totalRam, int index, float ram);

/// <summary>
/// Asks the version service which resource groups are newer than the data directory's manifests and, for each
/// outdated group, where its new manifest lies; hands those to the download step, or lets the boot continue.
/// </summary>
public sealed class CheckUpdate : SingletonComponent<CheckUpdate>
{
    public const int RequestTimeout = 30;

    public CheckDelegate? check;
    public float pregressValue;
    public bool isUpdate;
    public bool stop;
    public bool isError;
    public Dictionary<string, string> versionDic = new();
    public int count;
    public bool hostUpdate;
    public string versionText = "";
    public string host = "";

    private Coroutine? _ticker;
    private Coroutine? _checking;

    protected override void Awake() => GameObject.Name = "CheckUpdate";

    /// <summary>Starts a run: the progress ticker and the checking task side by side.</summary>
    public void Check()
    {
        versionDic.Clear();
        stop = false;
        isError = false;
        isUpdate = false;
        StopCoroutine(_ticker);
        StopCoroutine(_checking);
        _ticker = StartCoroutine(Ticker());
        _checking = StartCoroutine(CheckResourceByPlatform());
    }

    private IEnumerator Ticker()
    {
        while (!stop && !isError)
        {
            pregressValue += 0.1f;
            check?.Invoke(LanguageTerm.GetTerm("CHECKUPDATEING") + ".....", pregressValue, false);
            yield return new WaitForSeconds(0.1f);
        }
    }

    public IEnumerator CheckResourceByPlatform()
    {
        var url = UpdateRequests.VersionListUrl();
        GameDebug.Log("CheckResourceByPlatform --> " + url, "Normal");
        using var request = WebRequest.Get(url);
        request.Timeout = RequestTimeout;
        yield return request.SendWebRequest();
        if (UpdateRequests.Failed(request))
        {
            Fail("CheckResourceByPlatform Error..............." + request.Error);
            yield break;
        }

        var groups = new List<(string Name, bool IsMain, double Remote)>();
        try
        {
            using var doc = JsonDocument.Parse(request.Text ?? "");
            var answer = doc.RootElement;
            if (!UpdateRequests.IsSuccess(answer))
            {
                if (!isError) Complete();
                yield break;
            }
            var data = answer.GetProperty("data");
            var names = new List<(string, bool)> { ("loginflist", true), ("mainflist", true) };
            foreach (var child in Const.flists ?? []) names.Add((child, false));
            foreach (var (name, isMain) in names)
            {
                // A group the service does not list has nothing newer to offer.
                if (!data.TryGetProperty(name, out var remote))
                {
                    GameDebug.LogWarning("version list has no entry for " + name, "Normal");
                    continue;
                }
                var text = remote.ValueKind == JsonValueKind.String ? remote.GetString()! : remote.GetRawText();
                groups.Add((name, isMain, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or OverflowException)
        {
            Fail("CheckResourceByPlatform Error...............malformed answer: " + e.Message);
            yield break;
        }

        foreach (var (name, isMain, remote) in groups)
        {
            if (isError) yield break;
            if (CheckFlistVersion(name, remote)) yield return StartCoroutine(CheckFlistUpdate(name, isMain));
        }
        if (!isError) Complete();
    }

    /// <summary>True when the local manifest (0 when absent) is older than the remote version.</summary>
    public bool CheckFlistVersion(string flist, double remoteVersion)
    {
        var local = UpdateRequests.LocalVersion(flist) ?? 0;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "CheckFlistVersion : {0} --> localVersion:{1} remoteVersion:{2}", flist, local, remoteVersion), "Normal");
        return local < remoteVersion;
    }

    /// <summary>One download-information request; an outdated group's answer is kept in <see cref="versionDic"/>.</summary>
    public IEnumerator CheckFlistUpdate(string flist, bool isMain)
    {
        if (isError) yield break;
        var local = UpdateRequests.LocalVersion(flist);
        if (local == null && isMain) GameDebug.LogError("main flist is not found:" + flist, "Normal");
        var url = UpdateRequests.DownloadInfoUrl(flist, local ?? 0);
        GameDebug.Log(flist + " URL-->" + url, "Normal");
        using var request = WebRequest.Get(url);
        request.Timeout = RequestTimeout;
        yield return request.SendWebRequest();
        if (UpdateRequests.Failed(request))
        {
            Fail("CheckUpdate Error..............." + request.Error);
            yield break;
        }
        var text = request.Text ?? "";
        bool needed;
        try
        {
            using var doc = JsonDocument.Parse(text);
            needed = UpdateRequests.IsSuccess(doc.RootElement);
            // Checked now, so that a malformed answer fails the check rather than the download step.
            if (needed) UpdateRequests.GroupInfo(doc.RootElement, flist);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Fail("CheckUpdate Error...............malformed answer for " + flist + ": " + e.Message);
            yield break;
        }
        if (needed)
        {
            versionDic[flist] = text;
            isUpdate = true;
            GameDebug.Log(flist + " Need Update", "Normal");
        }
        else GameDebug.Log(flist + " not Need Update", "Normal");
    }

    /// <summary>Ends a run: the outdated groups go to the download step, otherwise the boot continues.</summary>
    public void Complete()
    {
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "................................... resources update complete : {0} time,isUpdate is {1}", count, isUpdate ? "True" : "False"), "Normal");
        stop = true;
        count++;
        if (isUpdate)
        {
            var urlDic = new Dictionary<string, string[]>();
            foreach (var (name, text) in versionDic)
            {
                using var doc = JsonDocument.Parse(text);
                var (ver, url) = UpdateRequests.GroupInfo(doc.RootElement, name);
                urlDic[name] = [ver, url];
            }
            versionDic.Clear();
            ResourceUpdateManager.Instance.StartRun(urlDic);
            return;
        }
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.ResourceNoUpdade();
    }

    private void Fail(string line)
    {
        stop = true;
        isError = true;
        GameDebug.Log(line, "Normal");
        check?.Invoke(LanguageTerm.GetTerm("ERROR_NETWORK"), 1, true);
    }
}
