/*
 * Compiles small Lua functions, converts them into C# delegate types and calls the delegates, so
 * arguments and results cross the language border in both directions. The constructor registers
 * the engine and shell classes on a fresh runtime; after that `Call` does the work for the
 * individual cases. Where a callback returns nothing, its chunk writes a global such as `seen`,
 * which the test reads back with `GetGlobal`. The first test checks the list of exported delegate
 * types against the runtime's registrations; the others exercise samples of it.
 */
using System.Numerics;
using System.Reflection;
using Tessera.Lua;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Services.Crash;
using Tessera.Testing;

namespace Tessera.Shell.Tests.ScriptBridge;

/// <summary>
/// The listed callback types that no exported member takes yet: a Lua function converted into each must see the
/// arguments as Lua values and hand back its result converted to the callback's result type.
/// </summary>
public sealed class CallbackTypesTests : IDisposable
{
    /// <summary>
    /// Found by name, so renaming the method leaves null here and every test that goes through
    /// `Call` fails, though the code still compiles.
    /// </summary>
    private static readonly MethodInfo s_make = typeof(LuaRuntime).GetMethod("MakeDelegate", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private readonly TestEngine _test = new();
    private readonly LuaRuntime _lua = new();

    public CallbackTypesTests()
    {
        EngineApi.Register(_lua);
        ScriptApi.Register(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void Every_listed_callback_type_is_registered()
    {
        var listed = typeof(EngineApi).GetCustomAttributes<LuaExportAttribute>().Select(e => e.Type).Where(t => typeof(Delegate).IsAssignableFrom(t)).ToList();
        // The sum is 65; exporting or dropping a delegate type must change it along with the
        // attributes.
        Assert.Equal(16 + 18 + 30 + 1, listed.Count);
        Assert.All(listed, t => Assert.True(_lua.IsDelegateRegistered(t), t.ToString()));
    }

    [Fact]
    public void Engine_callbacks_hand_engine_objects_to_Lua()
    {
        var scene = SceneManager.GetActiveScene();
        var obj = new SceneObject("Hero");
        Call<Action<Scene, Scene>>("function(a, b) seen = a.Name .. '>' .. b.Name end")(scene, scene);
        Assert.Equal(scene.Name + ">" + scene.Name, _lua.GetGlobal("seen"));
        var isHero = Call<Func<SceneObject, bool>>("function(o) return o.Name == 'Hero' end");
        Assert.True(isHero(obj));
        Assert.False(isHero(new SceneObject("Other")));
        // The function writes through its argument, so this shows that Lua got the object's own
        // transform, not a copy of it.
        Call<Action<Transform>>("function(t) t.LocalPosition = KorvaEngine.Vector3.New(1, 2, 3) end")(obj.Transform);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Call<Action<Touch>>("function(t) seen = t.FingerId end")(new Touch(4, Vector2.One));
        Assert.Equal(4L, _lua.GetGlobal("seen"));
    }

    [Fact]
    public void Tween_getters_convert_their_result_and_setters_their_argument()
    {
        // 64 one-bits shifted right by 11 leave 53, and 2^53 - 1 is the literal in the Lua text.
        Assert.Equal(ulong.MaxValue >> 11, Call<TweenGetter<ulong>>("function() return 9007199254740991 end")());
        Assert.Equal((sbyte)-5, Call<TweenGetter<sbyte>>("function() return -5 end")());
        Assert.Equal(2.5, Call<TweenGetter<double>>("function() return 2.5 end")());
        Assert.Equal("ab", Call<TweenGetter<string>>("function() return 'a' .. 'b' end")());
        Assert.Equal(new Color(1, 0, 0, 1), Call<TweenGetter<Color>>("function() return KorvaEngine.Color.red end")());
        Assert.Equal(0f, Call<TweenGetter<float>>("function() end")()); // no result reads as the default
        Call<TweenSetter<Quaternion>>("function(q) seen = q.w end")(Quaternion.Identity);
        Assert.Equal(1.0, _lua.GetGlobal("seen"));
        // `math.type` tells Lua's integer and float subtypes apart: a value passed as a float
        // would give "float65535.0".
        Call<TweenSetter<ushort>>("function(v) seen = math.type(v) .. v end")(65535);
        Assert.Equal("integer65535", _lua.GetGlobal("seen"));
        // The lambda covers both the conversion and the call, and `ThrowsAny` leaves the exception
        // type open; what matters is that text does not pass as a number.
        Assert.ThrowsAny<Exception>(() => Call<TweenGetter<int>>("function() return 'many' end")());
    }

    [Fact]
    public void The_crash_report_callback_returns_text()
    {
        var callback = Call<CrashReportCallback>("function(kind, t, m) return kind .. ':' .. t .. ':' .. m end");
        Assert.Equal("caught:System.IO.IOException:disk", callback("caught", "System.IO.IOException", "disk"));
        Assert.Null(Call<CrashReportCallback>("function() end")("a", "b", "c"));
    }

    private T Call<T>(string function)
        where T : Delegate
    {
        // The added "return " makes the function expression the chunk's first result, hence `[0]`.
        var fn = (LuaFunction)_lua.DoString("return " + function)[0]!;
        // Reflection wraps an exception thrown while the delegate is made in a
        // `TargetInvocationException`; one thrown when the finished delegate is called arrives
        // unwrapped.
        return (T)s_make.Invoke(_lua, [typeof(T), fn])!;
    }
}
