using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Framework.Lua;

/// <summary>
/// The frame looper of a started Lua host: once per frame, after the late ticks, it lets the VM release
/// references that other threads dropped. The collector paces itself by what Lua allocates.
/// </summary>
[StoredName("Tessera.Framework.LuaLooper")]
public sealed class LuaLooper : Behaviour
{
    internal LuaManager? Host { get; set; }

    protected override void LateUpdate() => Host?.Runtime?.Step();
}
