/*
 * Holds a loaded banner and the view that draws it. The ad registers with the native manager when
 * constructed and is known there by its handle until it is disposed. The view is built from the ad
 * and its listeners, and goes back to the ad for the slide interval and download listener, so
 * changes made while it is shown take effect. Clicks do not call listeners directly but pass the
 * calls to the manager's Schedule.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;

namespace Tessera.Services.Ads;

/// <summary>A loaded banner. Its view is reached through a handle, which the native manager shows or destroys.</summary>
public sealed class ExpressAd : IDisposable
{
    private readonly AdSdkState _state;

    internal ExpressAd(AdSdkState state, AdSlot slot, int index)
    {
        _state = state;
        Slot = slot;
        Index = index;
        // Registered last, so the manager receives an ad whose slot and index are already set.
        Handle = state.NativeAdManager.Register(this);
    }

    public AdSlot Slot { get; }

    /// <summary>Position in the answer it came with.</summary>
    public int Index { get; }

    /// <summary>Milliseconds between the banner's creatives; 0 keeps the first.</summary>
    public int SlideIntervalMilliseconds { get; private set; }

    public IAppDownloadListener? DownloadListener { get; private set; }

    public bool IsDisposed { get; private set; }

    internal IntPtr Handle { get; }

    /// <summary>
    /// Negative values become 0, which stops the carousel.
    /// </summary>
    public void SetSlideIntervalTime(int milliseconds) => SlideIntervalMilliseconds = Math.Max(0, milliseconds);

    public void SetDownloadListener(IAppDownloadListener listener)
    {
        DownloadListener = listener;
        // Queued with no delay, so OnIdle arrives in a later step and not inside this call.
        _state.Schedule(0, () => listener.OnIdle());
    }

    /// <summary>The banner's view for the native manager.</summary>
    public IntPtr GetExpressAdView() => IsDisposed ? throw new ObjectDisposedException(nameof(ExpressAd)) : Handle;

    /// <summary>Releases the banner; its view, if shown, goes without events.</summary>
    public void Dispose()
    {
        if (!IsDisposed)
        {
            // Set before the handle is forgotten, so a repeated or nested Dispose does nothing.
            IsDisposed = true;
            _state.NativeAdManager.Forget(Handle, silently: true);
        }
    }
}

/// <summary>A banner on screen: creatives that change at the carousel interval, a click area and a dislike button.</summary>
internal sealed class BannerView
{
    /// <summary>
    /// The array's length drives both the wrap-around and the total in the label, so a colour can
    /// be added here alone.
    /// </summary>
    private static readonly Color[] s_creatives = [new(0.96f, 0.55f, 0.1f), new(0.1f, 0.65f, 0.6f), new(0.55f, 0.3f, 0.8f)];

    private readonly NativeAdManager _manager;
    private readonly Image _background;
    private readonly Text _label;
    private double _sinceSlide;
    private int _creative;

    public BannerView(NativeAdManager manager, ExpressAd ad, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike, float bottom)
    {
        _manager = manager;
        Ad = ad;
        Listener = listener;
        // Height and width fall back separately: a slot of 320 by 0 gives a banner of 320 by 150.
        Height = ad.Slot.ExpressViewAcceptedHeight > 0 ? ad.Slot.ExpressViewAcceptedHeight : 150;
        var width = ad.Slot.ExpressViewAcceptedWidth > 0 ? ad.Slot.ExpressViewAcceptedWidth : 600;
        DefaultControls.EnsureEventSystem();
        Canvas = AdViews.Canvas("AdBanner " + ad.Slot.CodeId, NativeAdManager.SortingOrder);
        var body = DefaultControls.CreateButton("Banner", Canvas.Transform, "", new Vector2(width, Height));
        var rt = (RectTransform)body.Transform;
        // Anchors and pivot sit at the bottom centre, so the bottom argument places the banner's
        // lower edge and its height grows upwards.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, bottom);
        _background = body.SceneObject.GetComponent<Image>()!;
        // Relies on the created button having an Image and a child named "Text"; without either,
        // this constructor throws.
        _label = body.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        _label.FontSize = 26;
        _label.Color = Color.White;
        body.OnClick.AddListener(Click);
        AdViews.Label("Tag", body.Transform, "广告", 16, Color.White, new Vector2(0, 0), new Vector2(0.15f, 0.3f), TextAnchor.MiddleCenter);
        var close = AdViews.Button("Dislike", body.Transform, "×", new Color(0, 0, 0, 0.4f), new Vector2(0.92f, 0.7f), new Vector2(1f, 1f), () =>
        {
            // Handed over before the view is removed, so these calls stay ahead of anything the
            // removal itself queues.
            _manager.Schedule(() =>
            {
                dislike.OnShow();
                dislike.OnSelected(0, "不感兴趣", false);
                Listener.OnAdDismiss();
            });
            _manager.Remove(this, silently: false);
        });
        close.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        ShowCreative();
    }

    public ExpressAd Ad { get; }

    public IExpressAdInteractionListener Listener { get; }

    public Canvas Canvas { get; }

    public float Height { get; }

    public void Advance(double deltaSeconds)
    {
        var interval = Ad.SlideIntervalMilliseconds / 1000.0;
        if (interval <= 0)
        {
            return;
        }

        _sinceSlide += deltaSeconds;
        if (_sinceSlide >= interval)
        {
            // Time beyond the interval is dropped and one call moves at most one creative: at 1000
            // ms, a step of 2.5 s advances once and restarts from 0.
            _sinceSlide = 0;
            _creative = (_creative + 1) % s_creatives.Length;
            ShowCreative();
        }
    }

    private void Click()
    {
        // Taken at the click, so replacing the listener before the queued call runs does not
        // redirect these events; when null, only OnAdClicked is raised.
        var download = Ad.DownloadListener;
        _manager.Schedule(() =>
        {
            Listener.OnAdClicked();
            // Nothing is downloaded: the listener hears 0 of 1,000,000 bytes and then completion
            // within the same queued call.
            download?.OnDownloadActive(1_000_000, 0, "test-ad.apk", "测试应用");
            download?.OnDownloadFinished(1_000_000, "test-ad.apk", "测试应用");
        });
    }

    private void ShowCreative()
    {
        _background.Color = s_creatives[_creative];
        // The index counts from 0 but the label from 1, so the first creative reads 1/3.
        _label.text = "测试横幅广告 " + (_creative + 1).ToString(CultureInfo.InvariantCulture) + "/" + s_creatives.Length.ToString(CultureInfo.InvariantCulture) + " · " + Ad.Slot.CodeId;
    }
}
