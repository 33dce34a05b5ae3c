using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Networking;
using Lodix.Shell.Boot;

/// <summary>The server-list answer.</summary>
public sealed class MainJson
{
    public int better;
    public List<MutableServer> list = new();
}

/// <summary>One server set; <see cref="time"/> is its measured lag in milliseconds, 9999 until measured.</summary>
public sealed class MutableServer
{
    public const int Unmeasured = 9999;

    public int id;
    public string name = "";
    public string platformAddr = "";
    public string serverAddr = "";
    public int time = Unmeasured;
}

/// <summary>
/// Fetches the server list when it starts, measures every entry's platform address side by side, tells the
/// login script when results arrive, and offers the list and the lags to the scripts.
/// </summary>
public sealed class ServerCheck : Behaviour
{
    public const int ListTimeout = 30;
    public const int SpeedTimeout = 20;

    public MainJson? info;

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    protected override void Start() => StartCoroutine(RequestMutableServer());

    public void Refresh() => StartCoroutine(RequestMutableServer());

    public IEnumerator RequestMutableServer()
    {
        var language = Prefs.GetInt("Language", -1) == 1 ? "en" : "zh";
        using var request = WebRequest.Get(ShellSettings.Current.ServerListService.TrimEnd('/') + "/serverList.php?language=" + language);
        request.Timeout = ListTimeout;
        yield return request.SendWebRequest();
        if (UpdateRequests.Failed(request))
        {
            GameDebug.Log("RequestMutableServer Error..............." + request.Error, "Normal");
            TellListFailed();
            yield break;
        }
        GameDebug.Log("SendWebRequest", "Normal");
        var text = request.Text;
        if (string.IsNullOrEmpty(text))
        {
            TellListFailed();
            yield break;
        }
        MainJson? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<MainJson>(text, s_json);
        }
        catch (JsonException e)
        {
            GameDebug.LogError("RequestMutableServer Error...............malformed answer: " + e.Message, "Normal");
            TellListFailed();
            yield break;
        }
        if (parsed == null)
        {
            TellListFailed();
            yield break;
        }
        parsed.list ??= new();
        parsed.list.RemoveAll(s => s == null);
        info = parsed;
        if (info.better > 0)
            for (var i = 0; i < info.list.Count; i++) StartCoroutine(TestNetwordSpeed(info.list[i].platformAddr, i));
    }

    // Without this the login panel would wait for a list that never comes; it offers a retry instead.
    private static void TellListFailed() => Util.CallMethod("LoginScene", "ServerListFailed");

    public IEnumerator TestNetwordSpeed(string domain, int index)
    {
        var owner = info;
        var clock = Stopwatch.StartNew();
        using var request = WebRequest.Get("http://" + domain + "/service/sync/time");
        request.Timeout = SpeedTimeout;
        yield return request.SendWebRequest();
        // A refreshed list has other entries: this result belongs to the old one.
        if (owner == null || !ReferenceEquals(owner, info) || index >= owner.list.Count) yield break;
        var entry = owner.list[index];
        if (UpdateRequests.Failed(request))
        {
            GameDebug.Log("TestNetwordSpeed..............." + request.Error, "Normal");
            entry.time = request.Timeout * 100;
            GameDebug.Log(entry.name + ":" + entry.time + "ms", "Normal");
            yield break;
        }
        entry.time = (int)clock.Elapsed.TotalMilliseconds;
        if (TestFirst() || TestFinish()) Util.CallMethod("LoginScene", "TestFinish");
    }

    public int GetCount() => info?.list.Count ?? 0;

    public int GetBetter() => info?.better ?? 0;

    public List<int>? GetIDs() => info?.list.Select(s => s.id).ToList();

    public List<string>? GetNames() => info?.list.Select(s => s.name).ToList();

    public List<string>? GetPlatformAddresses() => info?.list.Select(s => s.platformAddr).ToList();

    public List<string>? GetServerAddresses() => info?.list.Select(s => s.serverAddr).ToList();

    public List<int>? GetLags() => info?.list.Select(s => s.time).ToList();

    /// <summary>Exactly one entry has been measured.</summary>
    public bool TestFirst() => info != null && info.list.Count(s => s.time != MutableServer.Unmeasured) == 1;

    /// <summary>No entry is left unmeasured.</summary>
    public bool TestFinish() => info == null || info.list.All(s => s.time != MutableServer.Unmeasured);
}
