using Lodix.Engine;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Scripting;
using Lodix.Scripting.Binding;

/// <summary>
/// Script-facing HTTP: merges requests for one URL into one transfer on the worker pool, calls every waiting
/// script function with the answer, and forgets a URL once answered or 40 seconds after it was requested.
/// </summary>
public sealed class LuaHttpMediator : Behaviour, IGameHttp
{
    /// <summary>Seconds after which an unanswered request is dropped without a callback.</summary>
    internal const float Expiry = 40f;

    private static LuaHttpMediator? instance;
    [ScriptHidden] public static readonly OrderedDictionary<string, LuaHttpRequestBox> requestDic = new();
    [ScriptHidden] public static readonly List<LuaHttpRequestFunc> formReqeustList = new();

    public static LuaHttpMediator? Instance => IsAlive(instance) ? instance : null;

    /// <summary>Whether the URL has a pending or answered box that has not been cleaned up yet.</summary>
    public bool isUrlRequesting(string url) => requestDic.ContainsKey(url);

    /// <summary>Calls <paramref name="func"/>(url, text, err, args…) with the answer.</summary>
    public void AddRequest(string url, LuaFunction func, object?[]? args) => Add<string>(url, func, args);

    /// <summary>Calls <paramref name="func"/>(url, texture, err, args…) with the answer.</summary>
    public void AddTexture2DRequest(string url, LuaFunction func, object?[]? args) => Add<Texture2D>(url, func, args);

    private void Add<T>(string url, LuaFunction func, object?[]? args)
    {
        if (requestDic.TryGetValue(url, out var box))
        {
            box.AddFunc(func, args);
            return;
        }
        box = new LuaHttpRequestBox(url);
        box.AddFunc(func, args);
        requestDic[url] = box;
        GameHttpRequest.Request<T>(url, this);
    }

    public void OnResponse(GameHttp sender, object resoult, string? err)
    {
        var url = sender.Url;
        if (requestDic.TryGetValue(url, out var box)) box.OnResponse(resoult, err);
        var form = formReqeustList.Find(f => f.url == url);
        form?.OnResponse(resoult, err);
    }

    protected override void Awake() => instance = this;

    protected override void Start() => instance = this;

    // After the frame's updates and stepped tasks, so answers of this frame are seen.
    protected override void LateUpdate()
    {
        var now = (float)Time.RealtimeSinceStartup;
        for (var i = 0; i < requestDic.Count; i++)
        {
            var box = requestDic.GetAt(i).Value;
            if (!box.isResponsed && now - box.RequestTime <= Expiry) continue;
            requestDic.RemoveAt(i);
            box.Dispose();
            break;
        }
        for (var i = 0; i < formReqeustList.Count; i++)
        {
            var f = formReqeustList[i];
            if (!f.isResponsed && now - f.RequestTime <= Expiry) continue;
            f.Dispose();
            formReqeustList.RemoveAt(i);
            break;
        }
    }

    // The waiting functions belong to this run's interpreter; a restart must not call or keep them.
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        foreach (var box in requestDic.Values) box.Dispose();
        requestDic.Clear();
        foreach (var f in formReqeustList) f.Dispose();
        formReqeustList.Clear();
    }
}
