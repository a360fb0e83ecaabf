using System.Collections;
using System.Runtime.ExceptionServices;
using Tessera.Framework.Jobs;

namespace Tessera;

/// <summary>
/// A heavy step of the update (verifying, unpacking, installing) run as a job on the job worker while the update's
/// routine waits frame by frame, so the window keeps drawing. Without a worker it runs at once. An exception of the
/// step is raised again on the main thread when its result is read, so it ends the update as any fault of the chain.
/// </summary>
internal sealed class WorkerStep<T>
{
    private readonly Func<T> _work;
    private T? _result;
    private ExceptionDispatchInfo? _error;
    private volatile bool _done;

    private WorkerStep(Func<T> work) => _work = work;

    public bool Done => _done;

    /// <summary>The step's result; raises its exception again if it threw.</summary>
    public T Result
    {
        get
        {
            if (!_done)
            {
                throw new InvalidOperationException("the update step has not finished");
            }

            _error?.Throw();
            return _result!;
        }
    }

    /// <summary>A routine that waits, a frame at a time, until the step has finished.</summary>
    public IEnumerator Wait()
    {
        while (!_done)
        {
            yield return null;
        }
    }

    public static WorkerStep<T> Start(ThreadManager? worker, Func<T> work)
    {
        var step = new WorkerStep<T>(work);
        if (worker is null)
        {
            step.Run();
        }
        else
        {
            worker.AddEvent(new ThreadEvent { Key = UpdateJobs.StepJob, evParams = [new Action(step.Run)] }, static _ => { });
        }

        return step;
    }

    private void Run()
    {
        try
        {
            _result = _work();
        }
        catch (Exception e)
        {
            _error = ExceptionDispatchInfo.Capture(e);
        }

        _done = true;
    }
}
