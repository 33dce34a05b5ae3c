using Lodix.Engine;

/// <summary>
/// Callbacks without arguments, called in the order they were added. A failing callback is logged and the
/// others still run. Scripts add functions with <c>list + f</c> or <c>list:Add(f)</c>.
/// </summary>
public abstract class ConsoleCallbackList
{
    private readonly List<Action> _callbacks = new();
    private Action[] _running = [];

    public int Count => _callbacks.Count;

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add(callback);
    }

    public bool Remove(Action callback) => _callbacks.Remove(callback);

    protected static T Append<T>(T list, Action callback) where T : ConsoleCallbackList
    {
        list.Add(callback);
        return list;
    }

    public void Invoke()
    {
        // Callbacks may add callbacks: run the ones there at the start.
        var n = _callbacks.Count;
        if (n == 0) return;
        if (_running.Length < n) _running = new Action[n];
        _callbacks.CopyTo(_running);
        for (var i = 0; i < n; i++)
        {
            try
            {
                _running[i]();
            }
            catch (Exception e)
            {
                EngineRuntime.Current.Log.Error("console callback failed: " + e);
            }
        }
    }
}
