using Lodix.Engine;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Networking;

/// <summary>
/// The pool of HTTP workers on the "GameComponent" object. A request takes the first idle worker; when all are
/// busy it waits in a queue (one entry per URL), and every fifth frame one queued request starts, texts first.
/// </summary>
public sealed class GameHttpRequest : Behaviour
{
    private static GameHttpRequest? instance;

    public int MaxRequestCount = 20;

    /// <summary>The workers, in creation order; start-up appends them.</summary>
    public List<GameHttp> mGameHttpList = new();

    private readonly OrderedDictionary<string, IGameHttp> mGameHttpPool_String = new();
    private readonly OrderedDictionary<string, IGameHttp> mGameHttpPool_Texture = new();

    /// <summary>The pool component, or null before it exists and after it is destroyed.</summary>
    public static GameHttpRequest? Instance => IsAlive(instance) ? instance : null;

    /// <summary>Text (T = string) or texture (T = Texture2D) request; false when refused (bad request, or the URL already queued).</summary>
    public static bool Request<T>(string url, IGameHttp? response)
    {
        var pool = Instance;
        if (pool == null || response == null || string.IsNullOrEmpty(url)) return false;
        if (pool.IdleWorker() is { } worker) return worker.Request<T>(url, response);
        var queue = pool.QueueFor<T>();
        if (queue == null) return false;
        return queue.TryAdd(url, response);
    }

    /// <summary>Posts a form on a worker made for this request alone.</summary>
    public static bool RequestForm(string url, WebForm form, IGameHttp? response)
    {
        var pool = Instance;
        if (pool == null) return false;
        return pool.GameObject.AddComponent<GameHttp>().Request(url, form, response);
    }

    /// <summary>Requests waiting for a worker, texts then textures, in the order they start.</summary>
    internal IEnumerable<string> QueuedUrls => mGameHttpPool_String.Keys.Concat(mGameHttpPool_Texture.Keys);

    private OrderedDictionary<string, IGameHttp>? QueueFor<T>() =>
        typeof(T) == typeof(string) ? mGameHttpPool_String : typeof(T) == typeof(Texture2D) ? mGameHttpPool_Texture : null;

    private GameHttp? IdleWorker()
    {
        foreach (var w in mGameHttpList)
            if (IsAlive(w) && !w.IsRequest) return w;
        return null;
    }

    protected override void Awake() => instance = this;

    protected override void Start() => instance = this;

    protected override void Update()
    {
        if (Time.FrameCount % 5 != 0) return;
        var worker = IdleWorker();
        if (worker == null) return;
        if (mGameHttpPool_String.Count > 0)
        {
            var (url, response) = mGameHttpPool_String.GetAt(0);
            mGameHttpPool_String.RemoveAt(0);
            worker.Request<string>(url, response);
        }
        else if (mGameHttpPool_Texture.Count > 0)
        {
            var (url, response) = mGameHttpPool_Texture.GetAt(0);
            mGameHttpPool_Texture.RemoveAt(0);
            worker.Request<Texture2D>(url, response);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
