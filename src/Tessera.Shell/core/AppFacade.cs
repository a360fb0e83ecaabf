using Tessera.Framework;
using Tessera.Framework.Messaging;

namespace Tessera;

/// <summary>
/// The process-wide facade: registers "StartUp" when created, forwards the engine's frame events as "LuaCall"
/// codes once the per-frame flags are on, and always forwards the quit as code 4.
/// </summary>
public sealed class AppFacade : Facade
{
    private static AppFacade? _instance;
    private bool _updateLuaCall;
    private bool _updateFixLuaCall;
    private bool _updateLateLuaCall;

    private AppFacade()
    {
        InitFramework();
    }

    public static AppFacade Instance => _instance ??= new AppFacade();

    public bool UpdateLuaCall => _updateLuaCall;

    public bool FixedUpdateLuaCall => _updateFixLuaCall;

    public bool LateUpdateLuaCall => _updateLateLuaCall;

    /// <summary>Runs the start-up command once; later calls find no "StartUp" registration and do nothing.</summary>
    public void StartUp()
    {
        SendMessage(NotiConst.START_UP);
        RemoveCommand(NotiConst.START_UP);
    }

    public void SetUpdateLuaCall(bool value) => _updateLuaCall = value;

    public void SetFixedUpdateLuaCall(bool value) => _updateFixLuaCall = value;

    public void SetLateUpdateLuaCall(bool value) => _updateLateLuaCall = value;

    public void Update()
    {
        if (_updateLuaCall)
        {
            SendMessage(FrameMessages.Update);
        }
    }

    public void FixedUpdate()
    {
        if (_updateFixLuaCall)
        {
            SendMessage(FrameMessages.FixedUpdate);
        }
    }

    public void LateUpdate()
    {
        if (_updateLateLuaCall)
        {
            SendMessage(FrameMessages.LateUpdate);
        }
    }

    public void OnApplicationQuit() => SendMessage(NotiConst.LUA_CALL, NotiConst.LUA_CALL_ONAPPQUIT);

    /// <summary>Forgets the process-wide instance, so the next use starts afresh (a new engine in the same process).</summary>
    internal static void ResetForNewRun() => _instance = null;

    private void InitFramework() => RegisterCommand<StartUpCommand>(NotiConst.START_UP);

    // Built once: the per-frame sends box no code and build no message. Kept apart so the facade itself has no
    // static initialisation, which every read of Instance would otherwise check.
    private static class FrameMessages
    {
        public static readonly Message Update = new(NotiConst.LUA_CALL, NotiConst.LUA_CALL_UPDATE);
        public static readonly Message FixedUpdate = new(NotiConst.LUA_CALL, NotiConst.LUA_CALL_FIXEDUPDATE);
        public static readonly Message LateUpdate = new(NotiConst.LUA_CALL, NotiConst.LUA_CALL_LATEUPDATE);
    }
}
