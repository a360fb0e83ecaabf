using Tessera.Platform.Engine;
using Tessera.Platform.Settings;

namespace Tessera.Services.Social;

/// <summary>
/// Stand-in for the device's social platform. Authentication is answered on the main thread a few frames later,
/// with the success flag of the build setting "SocialLoginSucceeds" (default true); the player is the desktop
/// user, with the device's id.
/// </summary>
public static class SocialPlatform
{
    /// <summary>Frames between a request and its answer.</summary>
    public const int AnswerDelayFrames = 3;

    private static LocalUser s_user = new();
    private static EngineLoop? s_engine;

    /// <summary>The local player of the running engine.</summary>
    public static LocalUser LocalUser
    {
        get
        {
            if (s_engine != EngineLoop.Current)
            {
                s_engine = EngineLoop.Current;
                s_user = new LocalUser();
            }

            return s_user;
        }
    }

    /// <summary>Asks the platform to sign the local player in; <paramref name="done"/> gets the success flag later, on the main thread.</summary>
    public static void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var user = LocalUser;
        var succeeds = ServiceSettingKeys.SocialLoginSucceeds.Switch(BuildSettings.Loaded);
        var host = new SceneObject("SocialPlatform");
        SceneObject.MarkSurviveSceneChange(host);
        host.AddComponent<AnswerAfterFrames>().Answer = () =>
        {
            EngineObject.Destroy(host);
            if (succeeds)
            {
                user.UserName = Environment.UserName;
                user.Id = "G:" + SystemInfo.DeviceUniqueIdentifier[..Math.Min(12, SystemInfo.DeviceUniqueIdentifier.Length)];
                user.Underage = false;
                user.Authenticated = true;
            }

            done(succeeds);
        };
    }

    private sealed class AnswerAfterFrames : Behaviour
    {
        private int _frames;

        public Action? Answer { get; set; }

        protected override void Update()
        {
            if (++_frames >= AnswerDelayFrames && Answer is { } answer)
            {
                Answer = null;
                answer();
            }
        }
    }
}
