using System.Runtime.CompilerServices;
using Tessera.Platform.Diagnostics;

namespace Tessera;

/// <summary>
/// A pool of reusable objects: released objects lie on a stack and are handed out again, most recently
/// released first. The pool never creates objects; only objects released into it can be handed out.
/// Not thread-safe: one thread at a time.
/// </summary>
public class ObjectPool<T>
    where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    // Objects this pool has held, weakly, so that the total counts each object once without keeping it alive.
    private readonly ConditionalWeakTable<T, object?> _known = [];

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>The number of distinct objects ever released into this pool.</summary>
    public int countAll { get; private set; }

    /// <summary>Objects of this pool that are handed out (or were dropped by their users).</summary>
    public int countActive => countAll - countInactive;

    /// <summary>The number of objects in the pool.</summary>
    public int countInactive => m_Stack.Count;

    /// <summary>Hands out the most recently released object.</summary>
    /// <exception cref="InvalidOperationException">The pool is empty.</exception>
    public T Get()
    {
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Takes an object back. Releasing the object that is already on top is logged as an error and
    /// still pushes it; a double release deeper in the stack is not detected.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        }

        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        if (element is not null && _known.TryAdd(element, null))
        {
            countAll++;
        }
    }
}
