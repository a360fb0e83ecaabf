/*
 * Answers ad calls with a log line and fixed results, without loading or showing an ad. It keeps
 * no record of code ids, so the state queries do not depend on earlier calls.
 */
using Tessera.Lua;
using Tessera.Platform.Diagnostics;

namespace Pallas;

/// <summary>A placeholder ad manager that only logs its calls; nothing in the shell uses it.</summary>
public sealed class AdManager
{
    private static AdManager? s_instance;

    /// <summary>
    /// Separate from the AdClientBase instances, so ResetForNewRun does not replace it.
    /// </summary>
    public static AdManager Instance => s_instance ??= new AdManager();

    public LuaFunction? LuaOnRewardAdVideoShow { get; set; }

    public LuaFunction? LuaOnRewardAdVideoClose { get; set; }

    public LuaFunction? LuaOnRewardAdVideoComplete { get; set; }

    public LuaFunction? LuaOnRewardAdVideoError { get; set; }

    public LuaFunction? LuaOnRewardAdVideoVerify { get; set; }

    public LuaFunction? LuaOnRewardAdVideoVerifyFail { get; set; }

    public LuaFunction? LuaOnRewardAdVideoSkippedVideo { get; set; }

    public LuaFunction? LuaOnRewardAdVideoBarClick { get; set; }

    public void Init()
    {
    }

    public void LoadRewardVideoAd(string codeId) => Log.Info("Dummy AdManager LoadRewardVideoAd " + codeId);

    public void ReloadRewardVideoAd(string codeId) => Log.Info("Dummy AdManager ReloadRewardVideoAd " + codeId);

    /// <summary>
    /// True even for a code id never passed to a load, so a caller that checks first goes straight
    /// on to showing.
    /// </summary>
    public bool IsRewardVideoAdLoaded(string codeId)
    {
        Log.Info("Dummy AdManager IsRewardVideoAdLoaded " + codeId);
        return true;
    }

    /// <summary>
    /// Agrees with the fixed loaded answer: no unit is ever pending.
    /// </summary>
    public bool IsRewardVideoAdLoading(string codeId)
    {
        Log.Info("Dummy AdManager IsRewardVideoAdLoading " + codeId);
        return false;
    }

    /// <summary>
    /// No slot is called, so a caller gets no show, close or reward event.
    /// </summary>
    public void ShowRewardVideoAd(string codeId, string logicId) =>
        Log.Info("Dummy AdManager ShowRewardVideoAd codeId:" + codeId + " logicId:" + logicId);

    /// <summary>The load event of a network that was never connected; not visible to scripts.</summary>
    internal void OnRewardVideoAdLoaded(string codeId) => Log.Info("Dummy AdManager OnRewardVideoAdLoaded " + codeId);
}
