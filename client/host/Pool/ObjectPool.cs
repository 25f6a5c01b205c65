using VX.Core;

namespace LuaFramework;

/// <summary>
/// Stack of reusable objects with hooks run on get and on release. The pool makes nothing itself:
/// its owner creates elements, releases them into the pool and counts them in <see cref="countAll"/>.
/// Main thread only.
/// </summary>
public class ObjectPool<T>
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    // What the stack holds, for refusing an element that is already in the pool wherever it sits.
    private readonly HashSet<T> inPool = new(typeof(T).IsValueType
        ? EqualityComparer<T>.Default
        : (IEqualityComparer<T>)(object)ReferenceEqualityComparer.Instance);

    public int countAll { get; set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        if (m_Stack.Count == 0)
            throw new InvalidOperationException("pool of " + typeof(T).Name + " is empty: release elements into it before getting them");
        var element = m_Stack.Pop();
        inPool.Remove(element);
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Returns an element; one that is already in the pool is refused (false), so it can never be handed out twice.</summary>
    public bool Release(T element)
    {
        if (!inPool.Add(element))
        {
            CustomDebug.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return false;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        return true;
    }
}
