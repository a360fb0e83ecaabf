/*
 * Tests that bad input and misuse from scripts or from C# surface as errors and leave the runtime
 * working. The constructor installs TestBindings in a fresh runtime, and most tests then run a
 * statement through CaughtError, which wraps it in pcall and returns the error text. Calc.Hook
 * lets a test run C# code in the middle of a bound call, to try disposal, calls from another
 * thread and errors that cross both languages. Other tests watch HeldObjectCount fall while Step
 * is called as a frame loop would.
 */
namespace Tessera.Lua.Tests;

/// <summary>What a hostile or careless caller does to the runtime: each ends in an error, never a crash.</summary>
public sealed class HardeningTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public HardeningTests()
    {
        TestBindings.Register(_lua);
        // The hook is static and may capture an earlier test's runtime, so it is cleared before
        // and after each test.
        Calc.Hook = null;
    }

    public void Dispose()
    {
        Calc.Hook = null;
        _lua.Dispose();
    }

    /// <summary>
    /// Most rows are refused by the binding itself. The Lookup row gets through to C#, where the
    /// null key makes the table's indexer throw, and the exception's type name reaches the script.
    /// Answer is read afterwards to show that the constant is untouched and the runtime still
    /// answers.
    /// </summary>
    [Theory]
    [InlineData("KorvaEngine.Vector3[nil] = 1", "KorvaEngine.Vector3: index is nil")]
    [InlineData("KorvaEngine.Vector3[0/0] = 1", "KorvaEngine.Vector3: index is NaN")]
    [InlineData("Tessera.Calc[nil] = 1", "Tessera.Calc: index is nil")]
    [InlineData("Tessera.Calc.Extra = 1", "Tessera.Calc has no member 'Extra'")]
    [InlineData("Tessera.Calc.Answer = 1", "Tessera.Calc.Answer is read-only")]
    [InlineData("Tessera.Util.Counter.Shared = 1", "Tessera.Util.Counter.Shared is read-only")]
    [InlineData("Tessera.Calc.Lookup({}, nil)", "ArgumentNullException")]
    public void Bad_writes_and_keys_are_caught_errors(string statement, string message)
    {
        Assert.Contains(message, CaughtError(statement));
        Assert.Equal(42L, _lua.DoString("return Tessera.Calc.Answer")[0]);
    }

    /// <summary>
    /// Plain casts would hide these mistakes: 257 as a byte is 1 and -1 is 255, both named members
    /// of Small, and 4294967298 cut to 32 bits is 2. The value 1e300 would turn into infinity as a
    /// float.
    /// </summary>
    [Theory]
    [InlineData("Tessera.Calc.Small(257)", "number out of range: 257 is not within 0..255")]
    [InlineData("Tessera.Calc.Small(-1)", "number out of range: -1 is not within 0..255")]
    [InlineData("Tessera.Calc.Plain(2^32 // 1 + 2)", "number out of range: 4294967298")]
    [InlineData("Tessera.Calc.Unsigned(-1)", "number out of range: -1")]
    [InlineData("Tessera.Calc.Half(1e300)", "number out of range for Single")]
    [InlineData("KorvaEngine.Vector3.New(1e300, 0, 0)", "number out of range for Single")]
    [InlineData("Tessera.Calc.Scale({ x = 1e300 }, 1)", "field 'x' out of range for Single")]
    public void Numbers_a_parameter_cannot_hold_are_errors(string call, string message) =>
        Assert.Contains(message, CaughtError("return " + call));

    /// <summary>
    /// The counterpart of the range errors. 1 &lt;&lt; 40 does not fit an int and moves on to long;
    /// Single prefers double, so 1e300 keeps its value; infinity is accepted by Half because a
    /// float can represent it, unlike 1e300. A whole float such as 2^62 // 1 may fill a ulong.
    /// </summary>
    [Theory]
    [InlineData("Tessera.Calc.Width(5)", "int:5")]
    [InlineData("Tessera.Calc.Width(1 << 40)", "long:1099511627776")]
    [InlineData("Tessera.Calc.Width(1.5)", "double:1.5")]
    [InlineData("Tessera.Calc.Single(1.5)", "double:1.5")]
    [InlineData("Tessera.Calc.Single(1e300)", "double:1E+300")]
    [InlineData("Tessera.Calc.Half(1/0)", "inf")]
    [InlineData("Tessera.Calc.Small(255)", "255")]
    [InlineData("Tessera.Calc.Unsigned(2^62 // 1)", "4611686018427387904")]
    [InlineData("Tessera.Calc.Largest()", "1.844674407371e+19")]
    public void Overloads_and_conversions_take_what_fits(string call, string expected)
    {
        Assert.Equal(expected, _lua.DoString("return tostring(" + call + ")", "test")[0]);
    }

    // Lua 5.4 tells 1 from 1.0: an integer takes int, then long, then double; a float takes double, and fills an
    // integer parameter only when nothing else of that arity does.
    [Theory]
    [InlineData("1", "int:1")]
    [InlineData("1.0", "double:1")]
    [InlineData("1.5", "double:1.5")]
    [InlineData("2^53", "double:9007199254740992")]
    [InlineData("1 << 53", "long:9007199254740992")]
    [InlineData("-0.0", "double:-0")]
    [InlineData("math.maxinteger", "long:9223372036854775807")]
    [InlineData("math.mininteger", "long:-9223372036854775808")]
    [InlineData("-2147483648", "int:-2147483648")]
    public void Number_subtypes_choose_the_overload(string argument, string expected) =>
        Assert.Equal(expected, _lua.DoString("return Tessera.Calc.Width(" + argument + ")", "test")[0]);

    /// <summary>
    /// Whole has only int and string overloads, so 3.0 is converted, and -0.0 loses its sign on the
    /// way. The Vector2 row goes in the other direction: the integer 1 fills a float and reads back
    /// as 1.0.
    /// </summary>
    [Theory]
    [InlineData("Tessera.Calc.Whole(3.0)", "int:3")]
    [InlineData("Tessera.Calc.Whole(-0.0)", "int:0")]
    [InlineData("Tessera.Calc.Whole('x')", "string:x")]
    [InlineData("KorvaEngine.Vector2.New(1, 2).x", "1.0")]
    public void A_whole_float_still_fills_an_integer_parameter_no_float_overload_takes(string call, string expected) =>
        Assert.Equal(expected, _lua.DoString("return tostring(" + call + ")", "test")[0]);

    /// <summary>
    /// 3.5 has a fraction, and the other three are whole but too large for an int. The pattern
    /// accepts either number or integer as the name of the argument's type, since the rows mix
    /// floats and integers.
    /// </summary>
    [Theory]
    [InlineData("3.5")]
    [InlineData("2^53")]
    [InlineData("1 << 53")]
    [InlineData("math.maxinteger")]
    public void A_number_no_overload_holds_is_an_error_naming_the_shapes(string argument) =>
        Assert.Matches(@"no overload takes \((number|integer)\); expected \(integer\) or \(string\)", CaughtError("return Tessera.Calc.Whole(" + argument + ")"));

    [Fact]
    public void Objects_dropped_after_a_peak_are_released_as_frames_pass()
    {
        _lua.DoString("keep = Tessera.Util.Counter.New(1) peak = {} for i = 1, 200000 do peak[i] = Tessera.Util.Counter.New(i) end");
        Assert.True(_lua.HeldObjectCount > 200_000, _lua.HeldObjectCount + " held at the peak");
        // The full collection finds the dead objects, but the C# references are let go by the Step
        // calls that follow, so the count is checked only after the loop.
        _lua.DoString("peak = nil collectgarbage()");
        for (var frame = 0; frame < 1000; frame++)
        {
            _lua.Step();
        }

        Assert.True(_lua.HeldObjectCount < 10, _lua.HeldObjectCount + " still held");
        // Releasing slots must not disturb a survivor: keep still has its value, and Self,
        // returning the same C# object, still compares equal to it.
        Assert.True(_lua.DoString("return keep == keep:Self() and keep.Value == 1")[0] is true);
    }

    // Frames sweep the slots only after a collection cycle: the collector's own cycles, driven by a script's
    // garbage in either mode, must start those sweeps as a full collection does.
    [Theory]
    [InlineData("incremental")]
    [InlineData("generational")]
    public void Objects_the_running_collector_takes_are_released_as_frames_pass(string mode)
    {
        _lua.DoString("collectgarbage('" + mode + "') keep = Tessera.Util.Counter.New(1) peak = {} for i = 1, 5000 do peak[i] = Tessera.Util.Counter.New(i) end");
        Assert.True(_lua.HeldObjectCount > 5000, _lua.HeldObjectCount + " held at the peak");
        // There is no collectgarbage() here, unlike in the full collection test, so only the
        // garbage made by the loop can drive the collector.
        _lua.DoString("peak = nil");
        var garbage = _lua.EntryPoint("Garbage");
        _lua.DoString("function Garbage() local t = {} for i = 1, 2000 do t[i] = { i } end end");
        // Stops as soon as the objects are gone. The frame limit only ensures that a failure ends
        // in the assertion below instead of an endless loop.
        for (var frame = 0; frame < 20_000 && _lua.HeldObjectCount >= 10; frame++)
        {
            garbage.Call(0);
            _lua.Step();
        }

        Assert.True(_lua.HeldObjectCount < 10, _lua.HeldObjectCount + " still held");
        Assert.True(_lua.DoString("return keep.Value == 1")[0] is true);
    }

    [Fact]
    public void Read_write_static_members_keep_working()
    {
        _lua.DoString("Tessera.Util.Counter.Kind = 'set from Lua'");
        Assert.Equal("set from Lua", Counter.Kind);
        // Kind is static and outlives this runtime, so its starting value is put back.
        Counter.Kind = "plain";
    }

    [Fact]
    public void Calls_from_another_thread_fail_at_once()
    {
        var f = (LuaFunction)_lua.DoString("calls = 0 return function() calls = calls + 1 end")[0]!;

        // While the owner thread is idle.
        var idle = Assert.Throws<InvalidOperationException>(() => RunOnOtherThread(f.Call));
        Assert.Contains("belongs to thread", idle.Message);

        // While the owner thread is inside Lua (a bound call that waits for the other thread).
        Exception? busy = null;
        // Runs on the owner thread inside RunHook, and the Join in RunOnOtherThread keeps that
        // thread there. The other thread therefore makes its attempt while Lua is in the middle of
        // a call.
        Calc.Hook = () =>
        {
            try
            {
                RunOnOtherThread(() => _lua.DoString("calls = calls + 100"));
            }
            catch (InvalidOperationException e)
            {
                busy = e;
            }
        };
        _lua.DoString("Tessera.Calc.RunHook()");
        Assert.IsType<InvalidOperationException>(busy);
        f.Call();
        // Only the owner's call counted: the idle attempt would have added 1 and the busy one 100.
        Assert.Equal(1L, _lua.GetGlobal("calls"));
    }

    [Fact]
    public void Dispose_during_a_call_is_refused_and_the_runtime_goes_on()
    {
        // The hook calls Dispose while the bound call is still on the Lua stack. The refusal is an
        // exception, which pcall turns into false and a message, and the script then finishes
        // normally.
        Calc.Hook = _lua.Dispose;
        var r = _lua.DoString("return pcall(Tessera.Calc.RunHook)");
        Assert.Equal(false, r[0]);
        Assert.Contains("InvalidOperationException", (string)r[1]!);
        Assert.False(_lua.IsClosed);
        Assert.Equal(2L, _lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Error_values_reach_CSharp_with_their_type()
    {
        var table = Assert.Throws<LuaScriptException>(() => _lua.DoString("error({ code = 7 })")).Value;
        Assert.Equal(7L, Assert.IsType<LuaTable>(table)["code"]);
        // A nil error value still throws; it just leaves Value null.
        Assert.Null(Assert.Throws<LuaScriptException>(() => _lua.DoString("error(nil)")).Value);
        Assert.Equal(42L, Assert.Throws<LuaScriptException>(() => _lua.DoString("error(42)")).Value);

        // Thrown through a C# callback and caught again in Lua: the same table.
        var r = _lua.DoString("""
            local t = { code = 7 }
            local ok, e = pcall(Callbacks.Bounce, function(f) error(t) end, function() end)
            return ok, rawequal(e, t)
            """);
        Assert.Equal([false, true], r);
    }

    // The error a script's pcall caught around the statement.
    [Fact]
    public void A_huge_error_string_is_cut_as_text_and_kept_whole_as_the_value()
    {
        // 8388608 bytes. The letter é takes two bytes in UTF-8, hence half as many repeats, and a
        // cut in the middle of one would show up as U+FFFD. Level 0 keeps error from adding a
        // position, so the error value is exactly big.
        const int size = 8 << 20;
        _lua.DoString("big = string.rep('é', " + (size / 2) + ") function Fail() error(big, 0) end");

        var e = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("Fail"));
        Assert.True(e.LuaMessage.Length < 2 * LuaStack.DisplayLimit);
        Assert.EndsWith("... (" + size + " bytes)", e.LuaMessage);
        Assert.StartsWith("ééé", e.LuaMessage);
        Assert.DoesNotContain('\uFFFD', e.LuaMessage);
        Assert.True(e.Message.Length < 3 * LuaStack.DisplayLimit);
        // Must be read before the next Step, while the whole string can still be fetched: 4194304
        // characters, against the shortened text in LuaMessage.
        Assert.Equal(size / 2, Assert.IsType<string>(e.Value).Length);

        // Passed back through a bound call, the script gets the very string again.
        using var fail = _lua.GetFunction("Fail")!;
        Calc.Hook = fail.Call;
        Assert.Equal([false, true], _lua.DoString("local ok, e = pcall(Tessera.Calc.RunHook) return ok, e == big"));

        // Not asked for by the next frame, it is let go: the value then reads as the text.
        var late = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("Fail"));
        _lua.Step();
        Assert.Equal(late.LuaMessage, late.Value);
    }

    [Fact]
    public void A_huge_key_in_an_error_text_is_cut()
    {
        // The key is 1 << 22, or 4194304, single-byte characters, which is the size that the
        // shortened text reports.
        var message = CaughtError("Tessera.Calc[string.rep('k', 1 << 22)] = 1");
        Assert.Contains("... (4194304 bytes)", message);
        Assert.True(message.Length < 2 * LuaStack.DisplayLimit);
    }

    // A hand-written getter may throw: the native __index calls it directly, and the exception must end as a
    // Lua error there too. A method of the same name comes before the getter, as in the managed lookup.
    [Fact]
    public unsafe void A_throwing_hand_written_getter_is_a_caught_error()
    {
        _lua.RegisterClass(typeof(Gauge), "Test", "Gauge")
            .Property("Level", &ThrowingGetter, null)
            .Property("Read", &ThrowingGetter, null)
            .Function("Read", &ReadFn)
            .Register();
        _lua.SetGlobal("gauge", new Gauge());
        Assert.Contains("index: InvalidOperationException: no level", CaughtError("return gauge.Level"));
        Assert.Equal(7L, _lua.DoString("return gauge:Read()")[0]);
    }

    private sealed class Gauge;

    /// <summary>
    /// An ordinary managed method, without UnmanagedCallersOnly, so its exception can unwind into
    /// the C# code that called it and be turned into the "index:" error there.
    /// </summary>
    private static int ThrowingGetter(nint L) => throw new InvalidOperationException("no level");

    /// <summary>
    /// Lua calls this directly through a cdecl pointer. It pushes one value and returns 1, the
    /// number of results; no exception may leave a method of this kind.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int ReadFn(nint L)
    {
        Native.LuaNative.lua_pushinteger(L, 7);
        return 1;
    }

    /// <summary>
    /// Runs the statement in a function under pcall and returns the error text. It fails the test
    /// if the statement succeeds or raises something other than a string. A syntax error is not
    /// caught by the pcall, because the whole chunk then fails to compile and DoString throws.
    /// </summary>
    private string CaughtError(string statement)
    {
        var r = _lua.DoString("return pcall(function() " + statement + " end)", "test");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    /// <summary>
    /// Runs the action on a new thread, waits for it and rethrows its exception on the caller's
    /// thread, where Assert.Throws can see it. Left uncaught on the new thread, the exception would
    /// end the test process. Join comes before the read of error, so the other thread's write is
    /// visible.
    /// </summary>
    private static void RunOnOtherThread(Action action)
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        t.Start();
        t.Join();
        if (error is not null)
        {
            throw error;
        }
    }
}
