using Tessera.Platform.Settings;
using Tessera.Services;
using Tessera.Services.Crash;

namespace Tessera;

/// <summary>Starts crash reporting at start-up and passes the player's id to it.</summary>
public sealed class BuglyHelper
{
    private static BuglyHelper? s_instance;

    /// <summary>Made on first use; the main thread is the only user.</summary>
    public static BuglyHelper Instance => s_instance ??= new BuglyHelper();

    /// <summary>True in a development build (the build setting "DevelopmentBuild").</summary>
    public static bool IsDevelopmentBuild => BuildSettingKeys.DevelopmentBuild.Switch(BuildSettings.Loaded);

    /// <summary>Configures the agent with the configured platform id and version, starts it and enables its exception handler.</summary>
    public void Init()
    {
        if (IsDevelopmentBuild)
        {
            Platform.Diagnostics.Log.Info("开发版本，开启Bugly的日志输出");
            CrashAgent.EnableDebugLog(true);
        }

        CrashAgent.ConfigDefault(AppConfig.Pid, AppConfig.Version ?? "", "StartUp", 0);
        CrashAgent.InitWithAppId(ServiceSettingKeys.CrashReporterAppId.Text(BuildSettings.Loaded));
        CrashAgent.EnableExceptionHandler();
    }

    /// <summary>Later reports carry <paramref name="userId"/>.</summary>
    public void SetUserId(string userId) => CrashAgent.SetUserId(userId);
}
