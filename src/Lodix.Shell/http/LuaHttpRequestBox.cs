using Lodix.Engine;
using Lodix.Scripting;

/// <summary>One script function waiting for the answer to a URL, with its extra arguments.</summary>
public sealed class LuaHttpRequestFunc
{
    public float RequestTime;
    public LuaFunction? func;
    public object?[]? args;
    public string url;

    public LuaHttpRequestFunc(LuaFunction func, object?[]? args, string url)
    {
        this.func = func;
        this.args = args;
        this.url = url;
    }

    public bool isResponsed { get; private set; }

    /// <summary>Calls the function with the URL, the result, the error, then the extra arguments.</summary>
    public void OnResponse(object resoult, string? err)
    {
        isResponsed = true;
        if (func == null || func.IsDisposed) return;
        var extra = args ?? [];
        var call = new object?[3 + extra.Length];
        call[0] = url;
        call[1] = resoult;
        call[2] = err;
        extra.CopyTo(call, 3);
        func.Call(call);
    }

    public void Dispose()
    {
        args = null;
        func?.Dispose();
        func = null;
    }
}

/// <summary>All script functions waiting for one URL; one transfer serves them all.</summary>
public sealed class LuaHttpRequestBox
{
    public float RequestTime;
    public float LatestUpdateTime;
    public string url;
    public List<LuaHttpRequestFunc>? list = new();

    public LuaHttpRequestBox(string url)
    {
        this.url = url;
        RequestTime = LatestUpdateTime = (float)Time.RealtimeSinceStartup;
    }

    public bool isResponsed { get; private set; }

    /// <summary>Adds a waiting function; one already waiting keeps its place and takes the new arguments.</summary>
    public void AddFunc(LuaFunction func, object?[]? args)
    {
        if (list == null) return;
        foreach (var entry in list)
        {
            if (!Equals(entry.func, func)) continue;
            entry.args = args;
            // The caller's handle is a second one on the same function: the entry keeps its own.
            if (!ReferenceEquals(entry.func, func)) func.Dispose();
            return;
        }
        list.Add(new LuaHttpRequestFunc(func, args, url));
        LatestUpdateTime = (float)Time.RealtimeSinceStartup;
    }

    public void RemoveFunc(LuaFunction func)
    {
        if (list == null) return;
        var i = list.FindIndex(e => Equals(e.func, func));
        if (i < 0) return;
        list[i].Dispose();
        list.RemoveAt(i);
        LatestUpdateTime = (float)Time.RealtimeSinceStartup;
    }

    /// <summary>Answers every waiting function in the order they were added.</summary>
    public void OnResponse(object resoult, string? err)
    {
        if (list != null)
            foreach (var entry in list.ToArray()) entry.OnResponse(resoult, err);
        isResponsed = true;
    }

    public void Dispose()
    {
        if (list == null) return;
        for (var i = list.Count - 1; i >= 0; i--) list[i].Dispose();
        list = null;
    }
}
