using Tessera.Lua;

namespace Pallas;

/// <summary>The account SDK as the scripts use it: four callbacks a real SDK calls, and its operations.</summary>
public abstract class Base
{
    public LuaFunction? LuaInitCallback { get; set; }

    public LuaFunction? LuaLoginSuccCallback { get; set; }

    public LuaFunction? LuaLoginFailCallback { get; set; }

    public LuaFunction? LuaLogoutCallback { get; set; }

    public abstract void Init();

    public abstract void Login();

    public abstract void Logout();

    public abstract void SwitchAccount();

    public abstract void Exit();

    public abstract string GetDeviceId();
}
