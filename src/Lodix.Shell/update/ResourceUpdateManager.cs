using System.Globalization;
using Lodix.Engine;

/// <summary>
/// Downloads the outdated groups the update check found: one loader per group, side by side. Only when every
/// loader has verified all its files are the new versions recorded; then the check runs again.
/// </summary>
public sealed class ResourceUpdateManager : SingletonComponent<ResourceUpdateManager>
{
    public UpdateResourceDelegate? updateResourceDelegate;
    public List<ResourceLoader> loaderList = new();
    public int noticeCount;
    public int totalCount;
    public float totalRam;
    public int currentCount;
    public float currentRam;
    public string dataPath = "";
    public string resPath = "";

    protected override void Awake() => GameObject.Name = "ResourceUpdate";

    /// <summary>Starts a loader per group: group name → [new version text, manifest address].</summary>
    public void StartRun(Dictionary<string, string[]> urlDic)
    {
        loaderList.Clear();
        dataPath = Util.DataPath;
        GroupSwitch.RecoverAll(dataPath);
        resPath = Util.AppContentPath();
        noticeCount = 0;
        totalCount = 0;
        totalRam = 0;
        currentCount = 0;
        currentRam = 0;
        var started = new List<(ResourceLoader Loader, string Url)>();
        foreach (var (name, info) in urlDic)
        {
            GameDebug.Log(info[0], "Normal");
            var loader = new ResourceLoader(name, info[0], true);
            loaderList.Add(loader);
            started.Add((loader, info[1]));
        }
        // Started after the list is complete: a loader may report at once, and every loader must be counted.
        foreach (var (loader, url) in started)
        {
            if (!loaderList.Contains(loader)) break; // an earlier loader already failed the run
            if (loader.TryResume()) StartDownLoad(loader);
            else StartCoroutine(loader.DownLastFlist(url));
        }
    }

    /// <summary>A loader knows its files; once every loader has, all start fetching.</summary>
    public void StartDownLoad(ResourceLoader loader)
    {
        noticeCount++;
        totalRam += loader.totalRam;
        totalCount += loader.totalCount;
        if (noticeCount < loaderList.Count) return;
        noticeCount = 0;
        foreach (var l in loaderList.ToArray()) StartCoroutine(l.StartDown());
    }

    public void LoadFilePregress(ResourceLoader load, float pro) { }

    public void LoadTotlePregress(ResourceLoader loader)
    {
        currentRam += loader.currentRam;
        currentCount++;
        // Several files can finish before the dispatcher runs: each report carries the values of its own moment.
        Report(currentCount);
    }

    private void Report(int index)
    {
        if (updateResourceDelegate == null) return;
        int count = totalCount;
        float total = totalRam, ram = currentRam;
        EngineRuntime.Current.Dispatcher.Enqueue(() => updateResourceDelegate?.Invoke(count, total, index, ram));
    }

    public void UpdadeSuccess(ResourceLoader loader)
    {
        noticeCount++;
        if (noticeCount < loaderList.Count) return;
        foreach (var l in loaderList)
        {
            Const.verDic[l.name] = int.Parse(l.ver, CultureInfo.InvariantCulture);
            l.Clear();
        }
        Const.UpdateVesion();
        loaderList.Clear();
        CheckUpdate.Instance.Check();
    }

    public void UpdadeFail(ResourceLoader loader)
    {
        Report(-1);
        foreach (var l in loaderList) l.Clear();
        loader.Clear();
        loaderList.Clear();
    }
}
