namespace ScriptFramework;

/// <summary>A last-in-first-out pool of elements its owner creates; get and release callbacks are optional.</summary>
public class ObjectPool<T>
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Elements the owner has made for this pool; the owner keeps the count.</summary>
    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>The most recently released element; an empty pool is an error.</summary>
    public T Get()
    {
        if (m_Stack.Count == 0) throw new InvalidOperationException("The pool is empty.");
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && EqualityComparer<T>.Default.Equals(m_Stack.Peek(), element))
            GameDebug.LogError("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}

/// <summary>The pool scripts use: any values, with script functions as callbacks.</summary>
public sealed class ObjectPool : ObjectPool<object?>
{
    public ObjectPool(Action<object?>? actionOnGet, Action<object?>? actionOnRelease) : base(actionOnGet, actionOnRelease) { }
}
