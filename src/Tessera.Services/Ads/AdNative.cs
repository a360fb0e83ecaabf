/*
 * Turns an ad slot into ad objects and queues the listener calls on the shared state, so a load
 * method returns before its listener hears anything. Each load first goes through Refused, which
 * records the slot and gets the state's verdict; a refusal queues only the error. Otherwise the
 * ads are built at once and handed over after the load delay.
 */
namespace Tessera.Services.Ads;

/// <summary>Loads ads. Each request is answered once, through the listener it was made with.</summary>
public sealed class AdNative
{
    private readonly AdSdkState _state;

    internal AdNative(AdSdkState state) => _state = state;

    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (Refused(slot, listener.OnError))
        {
            return;
        }

        var ad = new RewardVideoAd(_state, slot);
        _state.Schedule(_state.Options.LoadDelay, () =>
        {
            listener.OnRewardVideoAdLoad(ad);
            listener.OnExpressRewardVideoAdLoad(new RewardVideoAd(_state, slot));
        });
        // The extra 0.1 s keeps this event behind the load events even if one long frame makes
        // both due, since a step sorts by due time.
        _state.Schedule(_state.Options.LoadDelay + 0.1, listener.OnRewardVideoCached);
    }

    public void LoadExpressBannerAd(AdSlot slot, IExpressAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (Refused(slot, listener.OnError))
        {
            return;
        }

        // A configured count wins, even 0, which answers with an empty array; without one, a slot
        // asking for 0 ads still gets one.
        var count = _state.Options.BannerCount ?? Math.Max(1, slot.AdCount);
        var ads = new ExpressAd[count];
        for (var i = 0; i < count; i++)
        {
            ads[i] = new ExpressAd(_state, slot, i);
        }

        _state.Schedule(_state.Options.LoadDelay, () => listener.OnExpressAdLoad(ads));
    }

    /// <summary>Records the request and decides it; a refused one has its error queued for <paramref name="onError"/>.</summary>
    private bool Refused(AdSlot slot, Action<int, string> onError)
    {
        ArgumentNullException.ThrowIfNull(slot);
        _state.Requests.Add(slot);
        // Ask once per request: an answer that reaches the fill rate advances its counter, so a
        // second call would shift which later requests are filled.
        var (code, message) = _state.Answer(slot);
        if (code != 0)
        {
            _state.Schedule(_state.Options.LoadDelay, () => onError(code, message));
        }

        return code != 0;
    }
}
