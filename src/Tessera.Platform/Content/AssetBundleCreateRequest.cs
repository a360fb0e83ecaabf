using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly object _lock = new();
    private Func<AssetBundle?, AssetBundle?>? _register;
    private bool _opened;
    private AssetBundle? _openedBundle;

    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>
    /// Finishes the open now, on the main thread: waits for the loader thread to read the bundle, then completes
    /// as the later completion would have. For a synchronous load that needs a bundle still opening.
    /// </summary>
    public AssetBundle? WaitForCompletion()
    {
        if (IsDone || _register is null)
        {
            return AssetBundle;
        }

        lock (_lock)
        {
            while (!_opened)
            {
                Monitor.Wait(_lock);
            }
        }

        Complete(_register(_openedBundle));
        return AssetBundle;
    }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Finish();
    }

    /// <summary>Opens on the loader thread; <paramref name="register"/> runs once, on the main thread.</summary>
    internal void Start(Func<AssetBundle?> open, Func<AssetBundle?, AssetBundle?> register)
    {
        _register = register;
        ContentWorker.Run(() =>
        {
            AssetBundle? bundle = null;
            try
            {
                bundle = open();
            }
            finally
            {
                lock (_lock)
                {
                    _openedBundle = bundle;
                    _opened = true;
                    Monitor.PulseAll(_lock);
                }
            }

            return bundle;
        }, (bundle, _) =>
        {
            // Already finished by WaitForCompletion: registering again would refuse the bundle's own name.
            if (!IsDone)
            {
                Complete(register(bundle));
            }
        });
    }
}
