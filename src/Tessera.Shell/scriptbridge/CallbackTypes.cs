using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;


namespace Tessera;

// Callback types scripts may hand over beyond those the exported members already take: the binding generator
// writes each one's Lua function adapter, so a member that starts taking one needs no further edit.
[LuaExport(typeof(Func<bool>))]
[LuaExport(typeof(Func<int>))]
[LuaExport(typeof(Func<float>))]
[LuaExport(typeof(Func<string>))]
[LuaExport(typeof(Func<object>))]
[LuaExport(typeof(Func<int, int>))]
[LuaExport(typeof(Func<float, float>))]
[LuaExport(typeof(Func<string, string>))]
[LuaExport(typeof(Func<object, bool>))]
[LuaExport(typeof(Predicate<object>))]
[LuaExport(typeof(Comparison<object>))]
[LuaExport(typeof(Action<object>))]
[LuaExport(typeof(Action<object, object>))]
[LuaExport(typeof(Action<int, int>))]
[LuaExport(typeof(Action<string, string>))]
[LuaExport(typeof(Action<float, float>))]
[LuaExport(typeof(Action<Scene>))]
[LuaExport(typeof(Action<Scene, LoadSceneMode>))]
[LuaExport(typeof(Action<AsyncOperation>))]
[LuaExport(typeof(Action<RectTransform>))]
public static partial class EngineApi;
