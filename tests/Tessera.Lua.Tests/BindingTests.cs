/*
 * Exercises the Lua bindings from the script's side: a LuaRuntime that holds the members
 * registered by TestBindings runs short chunks, and the tests compare results or error texts. Eval
 * and Error name their chunk "test", which is why messages begin with "test:1:". xUnit builds a
 * new instance for each test, so each gets its own runtime and Dispose closes it, while static C#
 * members stay shared between them. Tests that need living engine objects start an EngineLoop on a
 * headless backend and dispose it in a finally block.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public BindingTests()
    {
        // Has to precede the scripts, which name the registered classes.
        TestBindings.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Puts "return" in front, so it takes an expression and not a statement, and hands back the
    /// first result only.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression, "test")[0];

    /// <summary>
    /// Fails the test when the code runs without an error; otherwise gives the message with its
    /// position in front.
    /// </summary>
    private string Error(string code) => Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "test")).LuaMessage;

    /// <summary>
    /// Lua keeps 3 and 3.0 apart, so Pick(3) takes the integer overload and Pick(3.0) the double
    /// one. Integers come back as long, hence 42L and 6L. A nil in an optional place counts as left
    /// out: Later('a') and Later('a', nil) both end with the defaults 2 and 0.5. The Counter row
    /// gives 2 * 3 = 6.
    /// </summary>
    [Theory]
    [InlineData("Tessera.Calc.Add(1, 2.5)", 3.5)]
    [InlineData("Tessera.Calc.Answer", 42L)]
    [InlineData("Tessera.Calc.Pick(3)", "int:3")]
    [InlineData("Tessera.Calc.Pick(3.0)", "double:3")]
    [InlineData("Tessera.Calc.Pick(3.5)", "double:3.5")]
    [InlineData("Tessera.Calc.Pick('x')", "string:x")]
    [InlineData("Tessera.Calc.Pick(Tessera.Util.Counter.New(2), 3)", "counter:6")]
    [InlineData("Tessera.Calc.Greet('ann')", "hello ann")]
    [InlineData("Tessera.Calc.Greet('ann', 'hi')", "hi ann")]
    [InlineData("Tessera.Calc.Greet('ann', nil)", "hello ann")]
    [InlineData("Tessera.Calc.Later('a')", "a alone 2 0.5")]
    [InlineData("Tessera.Calc.Later('a', nil)", "a alone 2 0.5")]
    [InlineData("Tessera.Calc.Later('a', print, nil, 3)", "a with a function 2 3")]
    [InlineData("Tessera.Calc.Later('a', nil, 5, nil)", "a alone 5 0.5")]
    [InlineData("Tessera.Calc.Spaced(1, nil, 'q')", "1,7,q")]
    [InlineData("Tessera.Calc.Spaced(1, nil, nil)", "1,7,z")]
    [InlineData("Tessera.Calc.Sum({1, 2, 3})", 6L)]
    [InlineData("table.concat(Tessera.Calc.Words('a b c'), ',')", "a,b,c")]
    [InlineData("Tessera.Calc.Next(Lumo.Mode.Horizontal) == Lumo.Mode.Vertical", true)]
    [InlineData("Tessera.Calc.Bytes('abc')", "cba")]
    public void Static_functions_and_overloads_resolve_by_count_and_type(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    /// <summary>
    /// When exactly one overload takes the given number of arguments, the message points at the
    /// first bad one, as for Pick({}, 1). When none or several do, as for Add(1) and Pick(true), it
    /// lists what is accepted. Calling with a dot shifts the arguments, so 5 lands in the place of
    /// self. The ^ operator yields a float, so 2^53 * 4 is reported as number.
    /// </summary>
    [Theory]
    [InlineData("Tessera.Calc.Add('a', 1)", "test:1: Tessera.Calc.Add: bad argument #1 (number expected, got string)")]
    [InlineData("Tessera.Calc.Add(1)", "test:1: Tessera.Calc.Add: no overload takes (integer); expected (number, number)")]
    [InlineData("Tessera.Calc.Pick(true)", "test:1: Tessera.Calc.Pick: no overload takes (boolean); expected (integer) or (number) or (string) or (Counter, integer)")]
    [InlineData("Tessera.Calc.Pick({}, 1)", "test:1: Tessera.Calc.Pick: bad argument #1 (Counter expected, got table)")]
    [InlineData("Tessera.Calc.Sum({1, 'x'})", "test:1: Tessera.Calc.Sum: bad argument #1 (table of integer expected, item 2 is string)")]
    [InlineData("Tessera.Calc.Pick(2^53 * 4, 1)", "test:1: Tessera.Calc.Pick: bad argument #1 (Counter expected, got number)")]
    [InlineData("Tessera.Calc.Fail('broken')", "test:1: Tessera.Calc.Fail: InvalidOperationException: broken")]
    [InlineData("Tessera.Util.Counter.New(1).Add(5)", "test:1: Tessera.Util.Counter.Add: no overload takes (integer); expected (self, integer)")]
    [InlineData("local c = Tessera.Util.Counter.New(1) c.Add(5, 1)", "test:1: Tessera.Util.Counter.Add: bad self (Counter expected, got integer); call it as obj:Member(...)")]
    public void Wrong_arguments_name_the_member_the_expected_and_the_given_types(string code, string message)
    {
        Assert.Equal(message, Error(code));
    }

    [Fact]
    public void Errors_from_bound_members_are_caught_by_pcall_in_any_calling_position()
    {
        // The positions differ in what surrounds the failing call: pcall calls it directly, a tail
        // call has already given up its Lua frame, a local assignment keeps that frame, and in a
        // coroutine resume returns the error.
        var r = _lua.DoString("""
            local a = { pcall(Tessera.Calc.Fail, "direct") }
            local b = { pcall(function() return Tessera.Calc.Fail("tail") end) }
            local c = { pcall(function() local x = Tessera.Calc.Fail("local") return x end) }
            local co = coroutine.create(function() Tessera.Calc.Fail("coroutine") end)
            local d = { coroutine.resume(co) }
            return a[1], b[1], c[1], d[1], a[2], b[2], d[2]
            """, "t");
        // The first four results are the status flags; the messages of a, b and d follow from
        // index 4.
        Assert.Equal(new object?[] { false, false, false, false }, r[..4]);
        Assert.Contains("direct", (string)r[4]!);
        Assert.Contains("tail", (string)r[5]!);
        Assert.Contains("coroutine", (string)r[6]!);
    }

    [Fact]
    public void A_bound_function_called_straight_from_CSharp_reports_its_error()
    {
        using var fail = _lua.GetFunction("Tessera.Calc.Fail")!;
        // No script encloses this call, so Call itself has to catch the Lua error and throw it as
        // an exception.
        var e = Assert.Throws<LuaScriptException>(() => fail.Call("from C#"));
        Assert.Contains("Tessera.Calc.Fail: InvalidOperationException: from C#", e.LuaMessage);
        // Shows that the state still works after the failure. Add returns a double, so the result
        // is 3.0 and not 3L.
        Assert.Equal(3.0, Eval("Tessera.Calc.Add(1, 2)"));
    }

    [Fact]
    public void An_error_raised_for_a_failing_bound_function_keeps_its_exception_and_no_later_error_takes_it()
    {
        // Through a Lua frame and a rethrow with more text: the C# frames of the failure still come along.
        var failed = Assert.Throws<LuaScriptException>(() => _lua.DoString("local ok, e = pcall(Tessera.Calc.Fail, 'deep') error('wrapped: ' .. e, 0)", "t"));
        var cause = Assert.IsType<InvalidOperationException>(failed.InnerException);
        Assert.Equal("deep", cause.Message);
        // The trace must still name the method that threw, which a new exception made from the
        // message text could not do.
        Assert.Contains(nameof(Calc.Fail), cause.StackTrace, StringComparison.Ordinal);
        // coroutine.wrap raises the error again in its caller, so the exception has to follow it
        // from one Lua thread to another.
        var inRoutine = Assert.Throws<LuaScriptException>(() => _lua.DoString("coroutine.wrap(function() Tessera.Calc.Fail('in a coroutine') end)()", "t"));
        Assert.Equal("in a coroutine", Assert.IsType<InvalidOperationException>(inRoutine.InnerException).Message);

        // A rejected argument is the script's doing; a failure caught inside Lua is not pinned on the next error.
        Assert.Null(Assert.Throws<LuaScriptException>(() => _lua.DoString("Tessera.Calc.Add('a', 1)", "t")).InnerException);
        // pcall has dealt with 'quiet', so the unrelated error after it must carry no inner
        // exception.
        Assert.Null(Assert.Throws<LuaScriptException>(() => _lua.DoString("pcall(Tessera.Calc.Fail, 'quiet') error('mine')", "t")).InnerException);
    }

    [Fact]
    public void Instance_members_work_with_colon_calls_and_class_calls()
    {
        // Both call forms reach the same object: 5 + 2 + 3 = 10. Value is read before add_twice
        // runs, since Lua evaluates this list from left to right. Secret reads as nil and raises
        // nothing.
        var r = _lua.DoString("""
            local C = Tessera.Util.Counter
            local c = C.New(5)
            c:Add(2)
            C.Add(c, 3)
            return c.Value, c:add_twice(1), c.Secret, c.Label, c.Fixed
            """);
        Assert.Equal(new object?[] { 10L, 11L, null, "counter", 7L }, r);
    }

    [Fact]
    public void Variables_honour_their_access_modes()
    {
        // c is copied to the global counter because a local ends with its chunk and the later
        // calls run chunks of their own.
        _lua.DoString("local c = Tessera.Util.Counter.New() c.Value = 9 counter = c Tessera.Util.Counter.Kind = 'fancy'");
        Assert.Equal(9L, Eval("counter.Value"));
        // Kind is static in C#, so the value set by the script is visible here without going
        // through the runtime.
        Assert.Equal("fancy", Counter.Kind);
        Assert.Equal("fancy", Eval("Tessera.Util.Counter.Kind"));
        Assert.Equal(100L, Eval("Tessera.Util.Counter.Shared.Value"));

        Assert.Equal("test:1: Tessera.Util.Counter.Label is read-only", Error("counter.Label = 'x'"));
        Assert.Equal("test:1: Tessera.Util.Counter.Fixed is read-only", Error("counter.Fixed = 1"));
        Assert.Equal("test:1: Tessera.Util.Counter.Shared is read-only", Error("Tessera.Util.Counter.Shared = nil"));
        // Writing a name the class lacks raises an error, so a misspelt assignment is not lost in
        // silence.
        Assert.Equal("test:1: Tessera.Util.Counter has no member 'Nope'", Error("counter.Nope = 1"));
        // The object counts as argument #1 of an assignment, which makes the assigned value #2.
        Assert.Equal("test:1: Tessera.Util.Counter.Value: bad argument #2 (integer expected, got string)", Error("counter.Value = 'x'"));
    }

    [Fact]
    public void Derived_classes_carry_inherited_members_and_pass_where_the_base_is_expected()
    {
        // The new object ends at 4, and Pick takes it through its Counter overload: 4 * 2 = 8.
        var r = _lua.DoString("local s = SpecialCounter.New() s:Add(4) return s:Special(), s.Value, Tessera.Calc.Pick(s, 2)");
        Assert.Equal(new object?[] { "special", 4L, "counter:8" }, r);
    }

    [Fact]
    public void The_same_object_is_the_same_Lua_value()
    {
        // rawequal skips any __eq handler, so true here means one userdata and not two that
        // compare as equal.
        var r = _lua.DoString("local c = Tessera.Util.Counter.New() local d = Tessera.Util.Counter.New() return c == c:Self(), c == d, rawequal(c, c:Self())");
        Assert.Equal(new object?[] { true, false, true }, r);
    }

    [Fact]
    public void Objects_Lua_drops_are_released_from_the_handle_table()
    {
        // Measured instead of taken as zero, since the runtime may hold objects from its setup.
        var before = _lua.HeldObjectCount;
        _lua.DoString("for i = 1, 1000 do local c = Tessera.Util.Counter.New(i) end");
        // Dropped objects keep their handles until Lua collects them, so the count means nothing
        // before this.
        _lua.Collect();
        Assert.Equal(before, _lua.HeldObjectCount);
    }

    [Fact]
    public void An_object_resurrected_by_a_finaliser_never_turns_into_another_object()
    {
        // The do block ends the life of holder, so the collection finds it and its Counter
        // unreachable. The __gc handler then stores holder in the global kept, which makes the
        // Counter reachable again after its handle was given up.
        _lua.DoString("""
            do
              local holder = { c = Tessera.Util.Counter.New(5) }
              setmetatable(holder, { __gc = function(t) kept = t end })
            end
            collectgarbage() collectgarbage()
            """);
        _lua.Collect();
        // These ten objects can take over any handle that became free. If the old userdata still
        // used its handle, kept.c.Value could read 101 or another of their values instead of
        // failing.
        _lua.DoString("others = {} for i = 1, 10 do others[i] = Tessera.Util.Counter.New(100 + i) end");
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return kept.c.Value", "test"));
        Assert.Contains("Tessera.Util.Counter.Value: bad self (Counter expected, got userdata)", e.LuaMessage);
    }

    [Fact]
    public void Closed_generics_are_registered_under_their_given_name()
    {
        Assert.Equal("PangleClient", Eval("Pallas.AdClientBase_Pallas_AdClientPangle.Instance.ClientName"));
        _lua.DoString("Pallas.AdClientBase_Pallas_AdClientPangle.Instance.OnLoaded = function(x) loaded = x end");
        // Calls through the C# type, which shows that the name used in Lua leads to the same
        // Instance and that the stored function can be called from here.
        ClientBase<PangleClient>.Instance.OnLoaded!.Call("ad");
        Assert.Equal("ad", _lua.GetGlobal("loaded"));
    }

    [Fact]
    public void Vectors_and_colours_are_values_with_fields_and_operators()
    {
        // Assigning v to w copies nothing inside Lua, so w.x = 10 shows up in v.x. On the way into
        // C#, a plain table with x, y and z also passes as a vector: ones scaled by 3 give (3, 3,
        // 3).
        var r = _lua.DoString("""
            local V = KorvaEngine.Vector3
            local v = V.New(1, 2, 3)
            local w = v
            w.x = 10
            local s = Tessera.Calc.Scale(V.New(1, 2, 3), 2)
            local c = KorvaEngine.Color.New(1, 0.5, 0)
            c.a = 0.25
            return v.x, s, (V.up + V.right) == V.New(1, 1, 0), tostring(V.one), c, Tessera.Calc.Scale({x = 1, y = 1, z = 1}, 3)
            """);
        Assert.Equal(10.0, r[0]);
        Assert.Equal(new Vector3(2, 4, 6), r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal("(1.00, 1.00, 1.00)", r[3]);
        // Only the a field was changed after New, so the other three keep their values.
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), r[4]);
        Assert.Equal(new Vector3(3, 3, 3), r[5]);
    }

    [Fact]
    public void Function_references_and_registered_callback_types_reach_Lua()
    {
        // Tells the runtime how to wrap a Lua function as an Action<int>, for the call to
        // Subscribe below.
        _lua.RegisterDelegate<Action<int>>(f => v => f.Call(v));
        var cb = new Callbacks();
        _lua.SetGlobal("cb", cb);
        _lua.DoString("total = 0 cb:SetHandler(function(v) total = total + v end) cb:Subscribe(function(v) total = total + 10 * v end)");
        cb.Fire(2);
        // Fire(2) runs the handler and adds 2; this call runs the subscriber and adds 10 * 3, for
        // a total of 32.
        cb.OnValue!(3);
        Assert.Equal(32L, _lua.GetGlobal("total"));
    }

    [Fact]
    public void Generated_bindings_bring_the_callback_types_their_members_take()
    {
        using var other = new LuaRuntime();
        TestBindings.Register(other);
        // Nothing here calls RegisterDelegate, so the type must have come with
        // TestBindings.Register for Subscribe to accept a Lua function.
        Assert.True(other.IsDelegateRegistered(typeof(Action<int>)));
        var cb = new Callbacks();
        other.SetGlobal("cb", cb);
        other.DoString("cb:Subscribe(function(v) seen = v * 2 end)", "test");
        cb.OnValue!(21);
        Assert.Equal(42L, other.GetGlobal("seen"));
    }

    [Fact]
    public void A_Lua_error_in_a_callback_reaches_the_CSharp_caller_and_the_state_goes_on()
    {
        var cb = new Callbacks();
        _lua.SetGlobal("cb", cb);
        _lua.DoString("cb:SetHandler(function(v) if v < 0 then error('negative ' .. v) end last = v end)");
        // The error crosses from Lua into the C# method that made the callback and reaches its
        // caller as an exception.
        var e = Assert.Throws<LuaScriptException>(() => cb.Fire(-1));
        Assert.Contains("negative -1", e.LuaMessage);
        Assert.Contains("stack traceback", e.LuaTraceback);
        // The same handler runs again, so the failed call left neither it nor the state unusable.
        cb.Fire(5);
        Assert.Equal(5L, _lua.GetGlobal("last"));
    }

    [Fact]
    public void A_Lua_error_in_a_callback_run_by_the_engine_is_logged_and_the_frames_go_on()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-lua-");
        var engine = EngineLoop.Start(new EngineOptions { DataPath = dir.FullName, PersistentDataPath = dir.FullName }, new HeadlessBackend());
        try
        {
            var cb = new Callbacks();
            _lua.SetGlobal("cb", cb);
            _lua.DoString("ticks = 0 cb:SetHandler(function() ticks = ticks + 1 error('tick failed') end)");
            var ticker = new SceneObject("ticker").AddComponent<Ticker>();
            ticker.Callbacks = cb;
            var errors = new List<LogEntry>();
            // Listens only while the two frames run, so log entries from start-up and shutdown are
            // not counted.
            using (Log.Listen(e => { if (e.Level == LogLevel.Error) errors.Add(e); }))
            {
                engine.RunFrame();
                engine.RunFrame();
            }

            // The handler counts before it raises, so 2 means that the second frame still called
            // it after the first had failed.
            Assert.Equal(2L, _lua.GetGlobal("ticks"));
            Assert.Equal(2, errors.Count);
            Assert.Contains("tick failed", errors[0].Text);
        }
        finally
        {
            // The engine goes before the directory, which it uses as its data path.
            engine.Dispose();
            dir.Delete(true);
        }
    }

    [Fact]
    public void Recursion_through_CSharp_ends_in_a_Lua_error()
    {
        // f passes itself to Callbacks.Bounce, which leads back into f, so each level adds frames
        // of both languages. The depth has to end as a Lua error, because a real stack overflow
        // ends a .NET process and cannot be caught.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("""
            local function f(self) return Callbacks.Bounce(self, self) end
            f(f)
            """));
        Assert.Contains("overflow", e.LuaMessage);
        // The state has unwound and still runs code.
        Assert.Equal(1L, Eval("1"));
    }

    [Fact]
    public void Destroyed_engine_objects_raise_on_access_and_count_as_null()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-lua-");
        var engine = EngineLoop.Start(new EngineOptions { DataPath = dir.FullName, PersistentDataPath = dir.FullName }, new HeadlessBackend());
        try
        {
            var go = new SceneObject("Cube");
            var marker = go.AddComponent<Marker>();
            _lua.SetGlobal("m", marker);
            _lua.SetGlobal("go", go);
            // The baseline with both objects alive; the last value shows that going back from the
            // component gives the same Lua value as the global.
            Assert.Equal(new object?[] { false, false, "Cube", true }, _lua.DoString("return IsNull(m), IsNull(go), m.SceneObject.Name, m.SceneObject == go"));
            Assert.Equal("marker", Eval("Lumo.ILabelled.Label(m)"));

            // Destroying the scene object takes its Marker along, so both globals now refer to
            // dead objects.
            EngineObject.DestroyImmediate(go);
            // IsNull treats dead objects like nil, yet m is still a Lua value of its own and
            // equals itself.
            Assert.Equal(new object?[] { true, true, true, true }, _lua.DoString("return IsNull(m), IsNull(go), IsNull(nil), m == m"));
            // The object's name can still be told after its destruction, which lets the message
            // say which one it was.
            Assert.Equal("test:1: Lumo.Marker.Enabled: the Marker 'Cube' has been destroyed", Error("return m.Enabled"));
            Assert.Equal("test:1: Lumo.Marker.Enabled: the Marker 'Cube' has been destroyed", Error("m.Enabled = false"));
            Assert.Equal("test:1: KorvaEngine.SceneObject.SetActive: the SceneObject 'Cube' has been destroyed", Error("go:SetActive(true)"));
            // Through an interface's function too: an engine type may implement any interface.
            Assert.Equal("test:1: Lumo.ILabelled.Label: the Marker 'Cube' has been destroyed", Error("Lumo.ILabelled.Label(m)"));
            // Even a name that is not a member raises on a destroyed object, unlike on a living
            // Counter, where reading Secret gives nil.
            Assert.StartsWith("test:1: the SceneObject 'Cube' has been destroyed (reading 'Whatever')", Error("return go.Whatever"));
        }
        finally
        {
            engine.Dispose();
            dir.Delete(true);
        }
    }

    [Fact]
    public void Byte_buffers_carry_length_prefixed_messages_between_Lua_and_CSharp()
    {
        // The reads must follow the order of the writes, since the script picks the type for each
        // read. Remaining reaches 0 only if each read took as many bytes as its write had put in.
        var r = _lua.DoString("""
            local b = ByteBuffer.New()
            b:WriteInt(7) b:WriteShort(-2) b:WriteFloat(1.5) b:WriteString("héllo") b:WriteBytes("\0\1\2")
            local copy = ByteBuffer.New(b:ToBytes())
            return copy:ReadInt(), copy:ReadShort(), copy:ReadFloat(), copy:ReadString(), copy:ReadBytes(), copy.Remaining, b
            """);
        Assert.Equal(new object?[] { 7L, -2L, 1.5, "héllo", "\0\u0001\u0002", 0L }, r[..6]);
        var buffer = Assert.IsType<LuaByteBuffer>(r[6]);
        // The int takes 4 bytes, the short 2 and the float 4. The string has a 2-byte length and 6
        // bytes of UTF-8, as é needs two, and the byte block has a 4-byte length and 3 bytes: 25
        // in all.
        Assert.Equal(4 + 2 + 4 + 2 + 6 + 4 + 3, buffer.Length);
        // Reading from an empty buffer raises an error in Lua instead of returning a zero.
        Assert.Contains("EndOfStreamException", Error("ByteBuffer.New():ReadInt()"));
    }

    /// <summary>
    /// Lets the engine itself make the callback: each frame's Update fires 1, so an error in the
    /// Lua handler comes up inside the frame loop and not in a test's own call. Without Callbacks
    /// set it does nothing.
    /// </summary>
    public sealed class Ticker : Behaviour
    {
        public Callbacks? Callbacks { get; set; }

        protected override void Update() => Callbacks?.Fire(1);
    }
}
