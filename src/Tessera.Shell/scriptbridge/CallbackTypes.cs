using System.Numerics;
using Tessera.Lua;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;
using Tessera.Platform.Video;
using Tessera.Services.Crash;

namespace Tessera;

// Callback types scripts may hand over beyond those the exported members already take: the binding generator
// writes each one's Lua function adapter, so a member that starts taking one needs no further edit.
// The language library's shapes.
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
// The engine's.
[LuaExport(typeof(Action<Scene>))]
[LuaExport(typeof(Action<Scene, LoadSceneMode>))]
[LuaExport(typeof(Action<Scene, Scene>))]
[LuaExport(typeof(Action<AsyncOperation>))]
[LuaExport(typeof(Action<RectTransform>))]
[LuaExport(typeof(Action<SceneObject>))]
[LuaExport(typeof(Action<Transform>))]
[LuaExport(typeof(Func<SceneObject, bool>))]
[LuaExport(typeof(Action<Collision>))]
[LuaExport(typeof(Action<Collider>))]
[LuaExport(typeof(Action<ControllerColliderHit>))]
[LuaExport(typeof(Action<Camera>))]
[LuaExport(typeof(Action<Touch>))]
[LuaExport(typeof(Action<Texture>))]
[LuaExport(typeof(VideoEventHandler))]
[LuaExport(typeof(VideoErrorHandler))]
[LuaExport(typeof(VideoFrameHandler))]
[LuaExport(typeof(VideoTimeHandler))]
// The tweening library's getters and setters, one pair per kind its value tweens drive.
[LuaExport(typeof(TweenGetter<float>))]
[LuaExport(typeof(TweenSetter<float>))]
[LuaExport(typeof(TweenGetter<double>))]
[LuaExport(typeof(TweenSetter<double>))]
[LuaExport(typeof(TweenGetter<int>))]
[LuaExport(typeof(TweenSetter<int>))]
[LuaExport(typeof(TweenGetter<uint>))]
[LuaExport(typeof(TweenSetter<uint>))]
[LuaExport(typeof(TweenGetter<long>))]
[LuaExport(typeof(TweenSetter<long>))]
[LuaExport(typeof(TweenGetter<ulong>))]
[LuaExport(typeof(TweenSetter<ulong>))]
[LuaExport(typeof(TweenGetter<short>))]
[LuaExport(typeof(TweenSetter<short>))]
[LuaExport(typeof(TweenGetter<ushort>))]
[LuaExport(typeof(TweenSetter<ushort>))]
[LuaExport(typeof(TweenGetter<byte>))]
[LuaExport(typeof(TweenSetter<byte>))]
[LuaExport(typeof(TweenGetter<string>))]
[LuaExport(typeof(TweenSetter<string>))]
[LuaExport(typeof(TweenGetter<Vector2>))]
[LuaExport(typeof(TweenSetter<Vector2>))]
[LuaExport(typeof(TweenGetter<Vector3>))]
[LuaExport(typeof(TweenSetter<Vector3>))]
[LuaExport(typeof(TweenGetter<Quaternion>))]
[LuaExport(typeof(TweenSetter<Quaternion>))]
[LuaExport(typeof(TweenGetter<Color>))]
[LuaExport(typeof(TweenSetter<Color>))]
[LuaExport(typeof(TweenGetter<sbyte>))]
[LuaExport(typeof(TweenSetter<sbyte>))]
// The crash agent's.
[LuaExport(typeof(CrashReportCallback))]
public static partial class EngineApi;
