using Tessera.Lua;

namespace Tessera.Framework.Lua;

/// <summary>The application's part of every Lua host: its loader, the API it binds, what it does before the start script.</summary>
public sealed class LuaHostSetup
{
    /// <summary>Makes the script loader (default: a plain loader).</summary>
    public Func<LuaFileLoader>? CreateLoader { get; init; }

    /// <summary>Registers the script-visible classes in a new VM.</summary>
    public Action<LuaRuntime>? BindApi { get; init; }

    /// <summary>Runs at start, before the start script: read the index, add search paths or bundles.</summary>
    public Action<LuaFileLoader>? PrepareLoader { get; init; }
}
