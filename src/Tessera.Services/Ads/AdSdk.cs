using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;

namespace Tessera.Services.Ads;

/// <summary>
/// Stand-in for the ad network's SDK on the desktop. Loads are answered after a delay with a fill rate and
/// failures taken from the build settings; rewarded videos and banners are drawn in the window. Every load, show
/// and interaction event is queued and delivered on the main thread in the stand-in's per-frame step; only the
/// end of initialisation is reported on the SDK's own thread, as the device SDK does.
/// </summary>
public static class AdSdk
{
    /// <summary>Error code of an answer without an ad.</summary>
    public const int NoFillCode = 20001;

    /// <summary>Error code of a failed request (network, server).</summary>
    public const int RequestFailedCode = 40000;

    /// <summary>Error code of a request without a code id.</summary>
    public const int InvalidCodeIdCode = 40006;

    /// <summary>Error code of a banner that failed to render.</summary>
    public const int RenderFailedCode = 107;

    private static AdSdkState? s_state;

    /// <summary>The options the stand-in runs with (read from the build settings when first used by an engine).</summary>
    public static AdSdkOptions Options => State.Options;

    /// <summary>The banners' native manager, which shows and destroys banner views.</summary>
    public static NativeAdManager NativeAdManager => State.NativeAdManager;

    /// <summary>Load requests made so far by every loader of this run, oldest first.</summary>
    public static IReadOnlyList<AdSlot> Requests => State.Requests;

    /// <summary>The rewarded video on screen, or null.</summary>
    public static RewardVideoAd? ShowingVideo => State.Video?.Ad;

    internal static AdSdkState State
    {
        get
        {
            var engine = EngineLoop.Current;
            if (s_state is null || s_state.Engine != engine)
            {
                s_state = new AdSdkState(engine, AdSdkOptions.Read(BuildSettings.IsLoaded ? BuildSettings.Current : null));
            }

            return s_state;
        }
    }

    /// <summary>
    /// Starts the SDK. <paramref name="done"/> receives the success flag and a message on the SDK's own thread,
    /// never on the caller's: whoever touches the main thread's state from it must hand over first.
    /// </summary>
    public static void Init(AdConfig config, Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(done);
        var fail = State.Options.Fails("init");
        var thread = new Thread(() =>
        {
            if (fail)
            {
                done(false, "init failed: the stand-in is set to fail initialisation");
            }
            else if (string.IsNullOrEmpty(config.AppId))
            {
                done(false, "init failed: no app id");
            }
            else
            {
                done(true, "success");
            }
        })
        {
            Name = "Ad SDK UI thread",
            IsBackground = true,
        };
        thread.Start();
    }

    /// <summary>A new ad loader.</summary>
    public static AdNative CreateAdNative() => new(State);

    /// <summary>
    /// Forgets what the scripts' previous run loaded and showed (banners, the video, ad handles, answers still
    /// queued for its listeners), once a restart has destroyed its objects: the next run starts with none.
    /// </summary>
    public static void ResetForNewRun() => s_state = null;
}

/// <summary>Runs the stand-in's per-frame step on the main thread.</summary>
internal sealed class AdSdkRunner : Behaviour
{
    internal AdSdkState? State { get; set; }

    protected override void Update() => State?.Step(Time.UnscaledDeltaTime);
}

/// <summary>The stand-in's state for one engine run: options, the event queue, what is on screen.</summary>
internal sealed class AdSdkState
{
    private readonly List<(double Due, long Sequence, Action Action)> _queue = [];
    private readonly List<(double Due, long Sequence, Action Action)> _due = [];
    private long _sequence;
    private long _answers;
    private double _now;
    private AdSdkRunner? _runner;

    public AdSdkState(EngineLoop engine, AdSdkOptions options)
    {
        Engine = engine;
        Options = options;
        NativeAdManager = new NativeAdManager(this);
    }

    public EngineLoop Engine { get; }

    public AdSdkOptions Options { get; }

    public NativeAdManager NativeAdManager { get; }

    public List<AdSlot> Requests { get; } = [];

    public VideoPlayer? Video { get; set; }

    /// <summary>Queues <paramref name="action"/> for the step <paramref name="delay"/> seconds from now (at the earliest the next one).</summary>
    public void Schedule(double delay, Action action)
    {
        EnsureRunner();
        _queue.Add((_now + delay, _sequence++, action));
    }

    /// <summary>
    /// Decides a request's fate: an error code and message, or 0 for an ad. The fill rate is spread evenly over
    /// the requests (rate 0.5 fills every second one), so a run is reproducible.
    /// </summary>
    public (int Code, string Message) Answer(AdSlot slot)
    {
        if (string.IsNullOrEmpty(slot.CodeId))
        {
            return (AdSdk.InvalidCodeIdCode, "code id is empty");
        }

        if (Options.Fails("load"))
        {
            return (AdSdk.RequestFailedCode, "request failed: the stand-in is set to fail loads");
        }

        var n = _answers++;
        var fills = Math.Floor((n + 1) * Options.FillRate) > Math.Floor(n * Options.FillRate);
        return fills ? (0, "") : (AdSdk.NoFillCode, "no ad to show");
    }

    public void Step(double deltaSeconds)
    {
        _now += deltaSeconds;
        Video?.Advance(deltaSeconds);
        NativeAdManager.Advance(deltaSeconds);
        if (_queue.Count == 0)
        {
            return;
        }

        // Only what is due now runs; what it queues waits for a later step.
        _due.Clear();
        for (var i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].Due <= _now + 1e-9)
            {
                _due.Add(_queue[i]);
                _queue.RemoveAt(i--);
            }
        }

        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var (_, _, action) in _due)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Ad event handler failed");
            }
        }
    }

    private void EnsureRunner()
    {
        if (_runner is not null && !_runner.IsDestroyed)
        {
            return;
        }

        var host = new SceneObject("AdSdk");
        SceneObject.MarkSurviveSceneChange(host);
        _runner = host.AddComponent<AdSdkRunner>();
        _runner.State = this;
    }

    internal void EnsureRunnerForView() => EnsureRunner();
}
