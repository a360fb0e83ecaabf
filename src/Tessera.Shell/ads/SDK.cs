using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Pallas;

/// <summary>Stands in for an account SDK: every operation only logs, and no callback is ever called.</summary>
public sealed class SDK : Base
{
    private static SDK? s_instance;

    /// <summary>Made on first use; the main thread is the only user.</summary>
    public static SDK Instance => s_instance ??= new SDK();

    public override void Init() => Log.Info("Dummy SDK Init");

    public override void Login() => Log.Info("Dummy SDK Login");

    public override void Logout() => Log.Info("Dummy SDK Logout");

    public override void SwitchAccount() => Log.Info("Dummy SDK SwitchAccount");

    public override void Exit() => Log.Info("Dummy SDK Exit");

    /// <summary>The engine's identifier of this device.</summary>
    public override string GetDeviceId() => SystemInfo.DeviceUniqueIdentifier;
}
