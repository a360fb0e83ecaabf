using Tessera.Platform.Diagnostics;

namespace Tessera.Platform.Engine;

/// <summary>
/// An engine operation that finishes later (a bundle load, a scene load, a web request). A routine that
/// yields it resumes once it is done.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Runs on the main thread when the operation is done; added after that, it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers. Main thread only; a second call does nothing.</summary>
    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Completion handler of " + GetType().Name + " failed");
            }
        }
    }
}
