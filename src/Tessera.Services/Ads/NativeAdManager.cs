using Tessera.Platform.Engine;
using Tessera.Services.Android;

namespace Tessera.Services.Ads;

/// <summary>Shows banner views at the bottom of the window, one above the other, and destroys them.</summary>
public sealed class NativeAdManager
{
    /// <summary>Above the game's canvases, below a rewarded video.</summary>
    public const int SortingOrder = 31000;

    private readonly AdSdkState _state;
    private readonly Dictionary<IntPtr, ExpressAd> _ads = [];
    private readonly List<BannerView> _shown = [];
    private long _nextHandle = 1L << 40;

    internal NativeAdManager(AdSdkState state) => _state = state;

    /// <summary>Code ids of the banners on screen, bottom first.</summary>
    public IReadOnlyList<string> ShownCodeIds => [.. _shown.Select(v => v.Ad.Slot.CodeId)];

    /// <summary>
    /// Puts a banner's view on screen with the activity it belongs to. Render and show are reported to
    /// <paramref name="listener"/>; the dislike button to <paramref name="dislike"/>.
    /// </summary>
    public void ShowExpressBannerAd(IntPtr activity, IntPtr adView, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(dislike);
        if (!JavaBridge.IsActivity(activity))
        {
            throw new AdSdkException("showExpressBannerAd: no activity", new JavaException("java.lang.NullPointerException: activity is null"));
        }

        if (_state.Options.Fails("show"))
        {
            throw new AdSdkException("showExpressBannerAd failed", new JavaException("java.lang.IllegalStateException: the activity is not attached to a window"));
        }

        if (!_ads.TryGetValue(adView, out var ad))
        {
            throw new AdSdkException("showExpressBannerAd: unknown ad view " + adView);
        }

        if (_shown.Any(v => v.Ad == ad))
        {
            return;
        }

        _state.Schedule(0, () =>
        {
            if (ad.IsDisposed)
            {
                return;
            }

            if (_state.Options.Fails("render"))
            {
                listener.OnRenderFail(AdSdk.RenderFailedCode, "render failed: the stand-in is set to fail rendering");
                return;
            }

            _shown.Add(new BannerView(this, ad, listener, dislike, _shown.Sum(v => v.Height)));
            listener.OnRenderSuccess(ad.Slot.ExpressViewAcceptedWidth, ad.Slot.ExpressViewAcceptedHeight);
            listener.OnAdShow();
        });
    }

    /// <summary>Takes a banner's view off the screen (reported as removed) and forgets the handle.</summary>
    public void DestroyExpressAd(IntPtr adView) => Forget(adView, silently: false);

    internal IntPtr Register(ExpressAd ad)
    {
        var handle = (IntPtr)_nextHandle++;
        _ads[handle] = ad;
        return handle;
    }

    internal void Forget(IntPtr handle, bool silently)
    {
        if (!_ads.Remove(handle, out var ad))
        {
            return;
        }

        var view = _shown.Find(v => v.Ad == ad);
        if (view is not null)
        {
            Remove(view, silently);
        }
    }

    internal void Advance(double deltaSeconds)
    {
        foreach (var view in _shown)
        {
            view.Advance(deltaSeconds);
        }
    }

    internal void Schedule(Action action) => _state.Schedule(0, action);

    internal void Remove(BannerView view, bool silently)
    {
        _shown.Remove(view);
        EngineObject.Destroy(view.Canvas.SceneObject);
        if (!silently)
        {
            Schedule(view.Listener.OnAdRemoved);
        }
    }
}
