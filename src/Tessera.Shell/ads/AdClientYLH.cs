/*
 * Lets scripts use this network's client like any other, with the slots and single instance of
 * AdClientBase, while each operation returns at once without loading, showing or logging anything.
 */
using Tessera.Lua;

namespace Pallas;

/// <summary>Client of a second ad network that this build does not serve: every operation does nothing.</summary>
public sealed class AdClientYLH : AdClientBase<AdClientYLH>
{
    /// <summary>
    /// The callback is dropped uncalled, so a script that waits for initialisation to end gets no
    /// answer.
    /// </summary>
    public override void Init(string appId, string appName, LuaFunction? luafunc = null)
    {
    }

    public override void LoadRewardVideoAd(string adCode, string logicId)
    {
    }

    public override void ShowRewardVideoAd(string adCode, string logicId)
    {
    }

    public override void ReloadRewardVideoAd(string adCode, string logicId)
    {
    }

    public override void LoadBannerAd(string codeId, string logicId, int width = 600, int height = 150)
    {
    }

    public override void ShowBannerAd(string codeId, string logicId)
    {
    }

    public override void CloseBannerAd(string codeId)
    {
    }

    public override void ReloadBannerAd(string codeId, string logicId, int width = 600, int height = 150)
    {
    }
}
