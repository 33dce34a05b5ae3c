using Lodix.Engine.Core;
using Lodix.Engine.Networking;

namespace Lodix.Engine.Bundles;

/// <summary>
/// Bundle work done on the main thread at the dispatcher point of the frame it was asked in; a stepped task
/// that yields the request goes on right there, and a bundle it asks for next is loaded at once, so a chain of
/// loads costs one frame, not one a step. Reading the result early does the work at once.
/// </summary>
public abstract class BundleOperation : AsyncOperation
{
    private bool _done;

    private protected BundleOperation() => EngineRuntime.Current.Dispatcher.Enqueue(Poll);

    /// <inheritdoc />
    public override bool IsDone => _done;

    public override float Progress => _done ? 1f : 0f;

    /// <summary>Why the work failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>False while the work waits on something else (a download); polled once a frame.</summary>
    private protected virtual bool Ready => true;

    internal override bool FinishNow()
    {
        if (Ready) Complete();
        return _done;
    }

    private void Poll()
    {
        if (_done) return;
        if (Ready) Complete();
        else EngineRuntime.Current.Dispatcher.Enqueue(Poll);
    }

    private protected void Complete()
    {
        if (_done) return;
        _done = true;
        try
        {
            Run();
        }
        catch (Exception e) when (e is AssetBundleLoadException or InvalidOperationException)
        {
            Error = e.Message;
            EngineRuntime.Current.Log.Error(e.Message);
        }
        RaiseFinished();
    }

    private protected abstract void Run();
}

/// <summary>A bundle being loaded; <see cref="AssetBundle"/> is null when it failed (see <see cref="BundleOperation.Error"/>).</summary>
public sealed class AssetBundleCreateRequest : BundleOperation
{
    private readonly Func<AssetBundle> _load;
    private readonly Func<bool>? _ready;

    internal AssetBundleCreateRequest(Func<AssetBundle> load, Func<bool>? ready = null)
    {
        _load = load;
        _ready = ready;
    }

    private protected override bool Ready => _ready?.Invoke() ?? true;

    /// <summary>The loaded bundle; reading it before the request is done loads it at once.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            Complete();
            return field;
        }
        private set;
    }

    private protected override void Run() => AssetBundle = _load();
}

/// <summary>Assets being taken out of a bundle; <see cref="Asset"/> is the first, null when none matched.</summary>
public sealed class AssetBundleRequest : BundleOperation
{
    private readonly Func<EngineObject[]> _load;
    private EngineObject[] _all = [];

    internal AssetBundleRequest(Func<EngineObject[]> load) => _load = load;

    public EngineObject? Asset => AllAssets.FirstOrDefault();

    /// <summary>Every asset that matched; reading it early does the work at once.</summary>
    public EngineObject[] AllAssets
    {
        get
        {
            Complete();
            return _all;
        }
    }

    private protected override void Run() => _all = _load();
}

public sealed partial class AssetBundle
{
    /// <summary>Loads a bundle file in a later step.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(() => LoadFromFile(path));

    /// <summary>Loads a bundle from bytes in a later step.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, string source = "memory") => new(() => LoadFromMemory(data, source));

    /// <summary>Downloads a bundle from a file://, http or https address, then loads it; a failed download fails the request naming the address.</summary>
    public static AssetBundleCreateRequest LoadFromWebRequestAsync(string url)
    {
        // A local file is read in the request's own step: bundles are small, and a trip through a worker costs frames.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            return new AssetBundleCreateRequest(() =>
            {
                byte[] data;
                try
                {
                    data = File.ReadAllBytes(uri.LocalPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new AssetBundleLoadException($"Asset bundle '{url}' cannot be downloaded: Cannot read file: {uri.LocalPath}", e);
                }
                return LoadFromMemory(data, url);
            });
        }
        var request = WebRequest.Get(url);
        request.SendWebRequest();
        return new AssetBundleCreateRequest(() =>
        {
            using (request)
            {
                if (request.Result != WebRequestResult.Success || request.Bytes is not { } data)
                    throw new AssetBundleLoadException($"Asset bundle '{url}' cannot be downloaded: {request.Error ?? request.Result.ToString()}");
                return LoadFromMemory(data, url);
            }
        }, () => request.IsDone);
    }
}
