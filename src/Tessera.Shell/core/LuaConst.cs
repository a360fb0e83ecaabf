/*
 * Builds the Lua host's paths and switches in static initialisers, which run from top to bottom:
 * luaResDir needs osDir set above it, and zbsDir needs luaResDir.
 */
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>Settings of the Lua host, fixed when the class is first used.</summary>
public static class LuaConst
{
    public static string luaDir = Application.DataPath + "/Tessera/Lua";
    public static string bindingLuaDir = Application.DataPath + "/Tessera/LuaRuntime/Lua";
    public static string osDir = "Android";
    /// <summary>
    /// Composed once, so a later change of osDir leaves this path as it was.
    /// </summary>
    public static string luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Application.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
