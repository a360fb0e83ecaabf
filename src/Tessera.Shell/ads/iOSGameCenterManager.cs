using Tessera.Lua;
using Tessera.Platform.Diagnostics;
using Tessera.Services.Social;

namespace Tessera;

/// <summary>Signs the local player in through the social platform and hands the result to a Lua function.</summary>
public sealed class iOSGameCenterManager
{
    private static readonly object _lock = new();
    private static volatile iOSGameCenterManager? instance;

    private string loginUserId = string.Empty;
    private LuaFunction? luaLoginHandle;

    private iOSGameCenterManager()
    {
    }

    /// <summary>The id of the last successful login; empty before one.</summary>
    internal string LoginUserId => loginUserId;

    /// <summary>The single instance; any thread may ask.</summary>
    public static iOSGameCenterManager GetInstance()
    {
        if (instance is null)
        {
            lock (_lock)
            {
                instance ??= new iOSGameCenterManager();
            }
        }

        return instance;
    }

    public void SetLuaLoginHandle(LuaFunction? f) => luaLoginHandle = f;

    /// <summary>Authenticates the local player; the stored function (or <paramref name="f"/>) gets (success, name, id).</summary>
    public void Start(LuaFunction? f = null)
    {
        if (f is not null)
        {
            luaLoginHandle = f;
        }

        SocialPlatform.Authenticate(success =>
        {
            var user = SocialPlatform.LocalUser;
            if (success)
            {
                Log.Info("UserName:" + user.UserName + "\nUser ID:" + user.Id + " \nIsUnderage: " + (user.Underage ? "True" : "False"));
                loginUserId = user.Id;
            }

            if (luaLoginHandle is { IsValid: true } handle)
            {
                handle.Call(success, user.UserName, user.Id);
            }
        });
    }
}
