namespace Lodix.Engine.Threading;

/// <summary>
/// A value computed once on a pool thread as soon as it is created, so it is often ready when first asked for.
/// <see cref="Value"/> returns it, waits for a computation under way, or computes it on the spot when the pool has
/// not started it yet; a failure is thrown to whoever asks, as the computation itself would have thrown it.
/// </summary>
public sealed class Prefetched<T>
{
    private readonly Lazy<T> _value;

    public Prefetched(Func<T> compute)
    {
        ArgumentNullException.ThrowIfNull(compute);
        _value = new Lazy<T>(compute, LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.UnsafeQueueUserWorkItem(static lazy => Touch(lazy), _value, preferLocal: false);
    }

    public T Value => _value.Value;

    private static void Touch(Lazy<T> lazy)
    {
        try
        {
            _ = lazy.Value;
        }
        catch (Exception)
        {
            // Kept by the lazy value and thrown again to the first caller of Value.
        }
    }
}
