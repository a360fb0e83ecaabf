/*
 * Plays a loaded rewarded video as a drawn test screen and reports its course to a listener.
 * Showing the ad builds a player and puts it in the shared state's single video slot, which is
 * what keeps a second video from starting. The player is then driven by elapsed time until it
 * ends, fails or is closed, and a helper class builds its canvas, images, labels and buttons.
 * Listener calls go through the state's scheduler instead of being made directly, and removing the
 * player destroys the canvas and frees the slot.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Typography;

namespace Tessera.Services.Ads;

/// <summary>A loaded rewarded video. It can be shown once; a new one must be loaded for the next showing.</summary>
public sealed class RewardVideoAd : IDisposable
{
    private readonly AdSdkState _state;
    private IRewardAdInteractionListener? _listener;

    internal RewardVideoAd(AdSdkState state, AdSlot slot)
    {
        _state = state;
        Slot = slot;
    }

    public AdSlot Slot { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>True once it was put on screen.</summary>
    public bool WasShown { get; private set; }

    /// <summary>
    /// The listener is read when the video is shown, so it must be set before that. Setting another
    /// one later does not change who hears about a video already on screen.
    /// </summary>
    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener) => _listener = listener;

    /// <summary>Shows the video over the whole window. A used ad, or a second video at once, reports a video error.</summary>
    public void ShowRewardVideoAd()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var listener = _listener;
        // Both refusals leave WasShown as it was, so an ad refused only because another video
        // holds the slot can still be shown once that slot is free.
        if (WasShown || _state.Video is not null)
        {
            _state.Schedule(0, () => listener?.OnVideoError());
            return;
        }

        WasShown = true;
        _state.Video = new VideoPlayer(_state, this, listener);
        _state.Schedule(0, () => listener?.OnAdShow());
    }

    /// <summary>Releases the ad; a video of it still on screen goes without further events.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        // The slot may hold another ad's video, which must stay on screen when this ad is
        // released.
        if (_state.Video?.Ad == this)
        {
            _state.Video.Remove();
        }
    }
}

/// <summary>The test video on screen: colour bars with a moving play head, a countdown, a skip/close button and a download bar.</summary>
internal sealed class VideoPlayer
{
    /// <summary>Above every canvas a game makes.</summary>
    public const int SortingOrder = 32000;

    private static readonly Color[] s_bars =
    [
        new(0.75f, 0.75f, 0.75f), new(0.75f, 0.75f, 0f), new(0f, 0.75f, 0.75f), new(0f, 0.75f, 0f),
        new(0.75f, 0f, 0.75f), new(0.75f, 0f, 0f), new(0f, 0f, 0.75f),
    ];

    private readonly AdSdkState _state;
    private readonly IRewardAdInteractionListener? _listener;
    private readonly Canvas _canvas;
    private readonly RectTransform _playHead;
    private readonly RectTransform _progress;
    private readonly Text _countdown;
    private readonly Text _closeLabel;
    private double _elapsed;
    /// <summary>
    /// Counts only after the end, and is compared with the AutoClose option.
    /// </summary>
    private double _sinceEnd;
    private bool _ended;

    public VideoPlayer(AdSdkState state, RewardVideoAd ad, IRewardAdInteractionListener? listener)
    {
        _state = state;
        _listener = listener;
        Ad = ad;
        state.EnsureRunnerForView();
        DefaultControls.EnsureEventSystem();
        _canvas = AdViews.Canvas("AdVideo", SortingOrder);
        var screen = AdViews.Image("Screen", _canvas.Transform, Color.Black, Vector2.Zero, Vector2.One);
        for (var i = 0; i < s_bars.Length; i++)
        {
            // Each bar takes a seventh of the width, so bar 2 spans about 0.286 to 0.429. The
            // divisor 7 must match the number of colours in s_bars.
            AdViews.Image("Bar" + i, screen.Transform, s_bars[i], new Vector2(i / 7f, 0.3f), new Vector2((i + 1) / 7f, 1f)).RaycastTarget = false;
        }

        _playHead = AdViews.Image("PlayHead", screen.Transform, Color.White, new Vector2(0, 0.3f), new Vector2(0, 1f)).RectTransform;
        // Both X anchors are equal, so the width comes from this 8 alone, while the Y anchors
        // stretch the height. It must follow the Image call, which sets the size to zero.
        _playHead.SizeDelta = new Vector2(8, 0);
        AdViews.Image("Track", screen.Transform, new Color(0.25f, 0.25f, 0.25f), new Vector2(0, 0.27f), new Vector2(1, 0.29f)).RaycastTarget = false;
        _progress = AdViews.Image("Progress", screen.Transform, new Color(1f, 0.6f, 0f), new Vector2(0, 0.27f), new Vector2(0, 0.29f)).RectTransform;
        _countdown = AdViews.Label("Countdown", screen.Transform, "", 28, Color.White, new Vector2(0.02f, 0.9f), new Vector2(0.6f, 0.98f), TextAnchor.MiddleLeft);
        AdViews.Label("Title", screen.Transform, "测试视频广告  " + ad.Slot.CodeId, 24, Color.White, new Vector2(0.02f, 0.16f), new Vector2(0.98f, 0.24f), TextAnchor.MiddleLeft);
        var close = AdViews.Button("Close", screen.Transform, "跳过", new Color(0f, 0f, 0f, 0.6f), new Vector2(0.86f, 0.9f), new Vector2(0.98f, 0.98f), Close);
        // The label is looked up by its child name "Text" and kept because End changes its wording
        // once closing no longer counts as skipping.
        _closeLabel = close.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        _closeLabel.Color = Color.White;
        AdViews.Button("DownloadBar", screen.Transform, "测试广告 · 立即下载", new Color(0.1f, 0.45f, 0.95f), new Vector2(0.1f, 0.03f), new Vector2(0.9f, 0.13f), () =>
        {
            var listener = _listener;
            _state.Schedule(0, () => listener?.OnAdVideoBarClick());
        }).SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        // Fills in the countdown, created empty above, before the first Advance.
        Show();
    }

    public RewardVideoAd Ad { get; }

    public void Advance(double deltaSeconds)
    {
        // Once ended, the video waits for the close button or, if AutoClose has a value, for that
        // many seconds. Without a value it does not close by itself.
        if (_ended)
        {
            _sinceEnd += deltaSeconds;
            if (_state.Options.AutoClose is { } after && _sinceEnd >= after)
            {
                Close();
            }

            return;
        }

        var length = _state.Options.VideoSeconds;
        // Capped at the length, so a long frame cannot overshoot: 14.9 + 0.5 with a length of 15
        // gives 15.
        _elapsed = Math.Min(length, _elapsed + deltaSeconds);
        var listener = _listener;
        // Tested before the normal end, so a single step that passes both points still reports the
        // error. With a length of 30 the failure comes at 15 seconds.
        if (_state.Options.Fails("video") && _elapsed >= length / 2)
        {
            End("视频播放出错");
            _state.Schedule(0, () => listener?.OnVideoError());
            return;
        }

        if (_elapsed >= length)
        {
            var verified = !_state.Options.Fails("verify");
            End(verified ? "已获得奖励：" + Ad.Slot.RewardName + " × " + Ad.Slot.RewardAmount.ToString(CultureInfo.InvariantCulture) : "奖励未通过校验");
            // One scheduled action holds both calls, so completion is reported before the reward
            // check. A failed check still passes the amount and name, with verified set to false.
            _state.Schedule(0, () =>
            {
                listener?.OnVideoComplete();
                listener?.OnRewardVerify(verified, Ad.Slot.RewardAmount, Ad.Slot.RewardName ?? "");
            });
            return;
        }

        Show();
    }

    /// <summary>The close button: before the end it skips the video.</summary>
    public void Close()
    {
        var listener = _listener;
        // Closing after a playback error also counts as not skipped, because End has set _ended by
        // then.
        var skipped = !_ended;
        // Runs before the events are scheduled, so the slot is already free when the listener
        // hears OnAdClose and may show another ad.
        Remove();
        _state.Schedule(0, () =>
        {
            if (skipped)
            {
                listener?.OnSkippedVideo();
            }

            listener?.OnAdClose();
        });
    }

    /// <summary>Takes the video off the screen without events.</summary>
    public void Remove()
    {
        // Clears the slot only if this player holds it, so a different player's entry is not lost.
        if (_state.Video == this)
        {
            _state.Video = null;
        }

        EngineObject.Destroy(_canvas.SceneObject);
    }

    private void End(string text)
    {
        // From here Advance no longer calls Show, so the closing text is not overwritten by the
        // countdown.
        _ended = true;
        _countdown.text = text;
        _closeLabel.text = "关闭 ×";
    }

    private void Show()
    {
        // Share of the video played, from 0 to 1: 5 of 20 seconds gives 0.25. The play head moves
        // both X anchors to it, while the progress bar moves only its right edge and so grows from
        // the left.
        var share = (float)(_elapsed / _state.Options.VideoSeconds);
        _playHead.AnchorMin = _playHead.AnchorMin with { X = share };
        _playHead.AnchorMax = _playHead.AnchorMax with { X = share };
        _progress.AnchorMax = _progress.AnchorMax with { X = share };
        // Rounded up, so 14.2 of 15 seconds still shows 1 and not 0.
        var left = (int)Math.Ceiling(_state.Options.VideoSeconds - _elapsed);
        _countdown.text = left.ToString(CultureInfo.InvariantCulture) + " 秒后获得奖励";
    }
}

/// <summary>The few UI pieces the ad views are made of, placed by anchors so they follow the window's size.</summary>
internal static class AdViews
{
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var canvas = DefaultControls.CreateCanvas(name, sortingOrder: sortingOrder);
        // Keeps the view through a scene change, so it stays until its owner destroys it.
        SceneObject.MarkSurviveSceneChange(canvas.SceneObject);
        return canvas;
    }

    public static Image Image(string name, Transform parent, Color color, Vector2 anchorMin, Vector2 anchorMax)
    {
        var image = DefaultControls.CreateImage(name, parent, Vector2.Zero, default, color);
        Place(image.RectTransform, anchorMin, anchorMax);
        return image;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 anchorMin, Vector2 anchorMax, TextAnchor alignment)
    {
        var label = DefaultControls.CreateText(name, parent, text, Vector2.Zero, default, size);
        Place(label.RectTransform, anchorMin, anchorMax);
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(string name, Transform parent, string text, Color color, Vector2 anchorMin, Vector2 anchorMax, Action onClick)
    {
        var button = DefaultControls.CreateButton(name, parent, text, Vector2.Zero);
        Place((RectTransform)button.Transform, anchorMin, anchorMax);
        button.SceneObject.GetComponent<Image>()!.Color = color;
        button.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.FontSize = 22;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// With size and offset at zero the rectangle is exactly the area between the anchors. In a
    /// parent 1000 by 800, anchors (0.1, 0.03) and (0.9, 0.13) give 800 by 80.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
