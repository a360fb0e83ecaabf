using Tessera.Lua;

namespace Pallas;

/// <summary>
/// Base of every ad network client: one instance per client class, made on first use, fifteen Lua callback
/// slots that scripts set, and the eight ad operations. The base never calls the slots; each client decides
/// which events call which slot.
/// </summary>
public abstract class AdClientBase<T>
    where T : AdClientBase<T>, new()
{
    private static T? s_instance;

    protected AdClientBase()
    {
    }

    /// <summary>The client's single instance; it lives to the end of the process.</summary>
    public static T Instance => s_instance ??= new T();

    /// <summary>Forgets the instance, with the ads it loaded for the engine before, so a new engine starts afresh.</summary>
    internal static void ResetForNewRun() => s_instance = null;

    public LuaFunction? LuaOnRewardAdVideoLoaded { get; set; }

    public LuaFunction? LuaOnRewardAdVideoLoadError { get; set; }

    public LuaFunction? LuaOnRewardAdVideoShow { get; set; }

    public LuaFunction? LuaOnRewardAdVideoClose { get; set; }

    public LuaFunction? LuaOnRewardAdVideoComplete { get; set; }

    public LuaFunction? LuaOnRewardAdVideoShowError { get; set; }

    public LuaFunction? LuaOnRewardAdVideoVerify { get; set; }

    public LuaFunction? LuaOnRewardAdVideoVerifyFail { get; set; }

    public LuaFunction? LuaOnRewardAdVideoSkipped { get; set; }

    public LuaFunction? LuaOnRewardAdVideoBarClick { get; set; }

    public LuaFunction? LuaOnBannerAdLoaded { get; set; }

    public LuaFunction? LuaOnBannerAdLoadError { get; set; }

    public LuaFunction? LuaOnBannerAdShow { get; set; }

    public LuaFunction? LuaOnBannerAdClose { get; set; }

    public LuaFunction? LuaOnBannerAdRemoved { get; set; }

    /// <summary>Starts the network's SDK; <paramref name="luafunc"/> is called when the initialisation ends.</summary>
    public abstract void Init(string appId, string appName, LuaFunction? luafunc);

    public abstract void LoadRewardVideoAd(string adCode, string logicId);

    public abstract void ShowRewardVideoAd(string adCode, string logicId);

    public abstract void ReloadRewardVideoAd(string adCode, string logicId);

    public abstract void LoadBannerAd(string codeId, string logicId, int width, int height);

    public abstract void ShowBannerAd(string codeId, string logicId);

    public abstract void CloseBannerAd(string codeId);

    public abstract void ReloadBannerAd(string codeId, string logicId, int width, int height);

    /// <summary>
    /// Calls a slot with two texts when it is set and its Lua state is still open. An error in the slot is logged
    /// and goes no further: one event can call several slots (complete, then reward), and the next must still run.
    /// </summary>
    protected static void Call(LuaFunction? slot, string a, string b)
    {
        if (slot is { IsValid: true })
        {
            Isolated(() => slot.Call(a, b));
        }
    }

    /// <summary>Calls a slot with three texts, as <see cref="Call(LuaFunction?, string, string)"/>.</summary>
    protected static void Call(LuaFunction? slot, string a, string b, string c)
    {
        if (slot is { IsValid: true })
        {
            Isolated(() => slot.Call(a, b, c));
        }
    }

    /// <summary>Runs one call into Lua, logging its error instead of letting it end the event that made it.</summary>
    protected static void Isolated(Action call)
    {
        try
        {
            call();
        }
        catch (LuaScriptException e)
        {
            Tessera.Platform.Diagnostics.Log.Exception(e, "Ad callback of " + typeof(T).Name + " failed");
        }
    }
}
