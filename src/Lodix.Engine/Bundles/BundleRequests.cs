using Lodix.Engine.Core;

namespace Lodix.Engine.Bundles;

/// <summary>
/// Bundle work done on the main thread at the dispatcher point of the frame it was asked in; a stepped task
/// that yields the request resumes in the next frame. Reading the result early does the work at once.
/// </summary>
public abstract class BundleOperation : AsyncOperation
{
    private bool _done;

    private protected BundleOperation() => EngineRuntime.Current.Dispatcher.Enqueue(Complete);

    public override bool IsDone => _done;

    public override float Progress => _done ? 1f : 0f;

    /// <summary>Why the work failed, or null.</summary>
    public string? Error { get; private set; }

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
    }

    private protected abstract void Run();
}

/// <summary>A bundle being loaded; <see cref="AssetBundle"/> is null when it failed (see <see cref="BundleOperation.Error"/>).</summary>
public sealed class AssetBundleCreateRequest : BundleOperation
{
    private readonly Func<AssetBundle> _load;

    internal AssetBundleCreateRequest(Func<AssetBundle> load) => _load = load;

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
}
