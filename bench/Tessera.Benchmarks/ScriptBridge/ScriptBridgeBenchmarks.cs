/*
 * Starts a headless engine with the facade, a Lua manager and a canvas of buttons, then measures
 * calls in both directions between C# and Lua. Setup works in dependency order: engine, host
 * setup, Lua manager, UI, and last the script that needs the bindings and the panel. The functions
 * that script returns are what the GetComponent and binding benchmarks call. Setup also binds the
 * buttons and clicks one, which checks the path from click to Lua and leaves the panel bound for
 * ClickOneOfThousand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Framework;
using Tessera.Framework.Lua;
using Tessera.Lua;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;

namespace Tessera.Benchmarks.ScriptBridge;

/// <summary>
/// The script bridge's hot paths, headless: the three per-frame Lua calls through the facade, "LuaCall",
/// <see cref="Util.CallMethod"/> and the Lua host; <c>GetComponent</c> from Lua by class table and by type
/// object (1,000 calls in one Lua loop per invocation); and 1,000 button bindings through a
/// <see cref="LuaBehaviour"/> followed by one click.
/// </summary>
[MemoryDiagnoser]
public class ScriptBridgeBenchmarks
{
    private const int Buttons = 1_000;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-bridge-" + Guid.NewGuid().ToString("N"));
    private Tessera.Platform.Engine.EngineLoop _engine = null!;
    private AppFacade _facade = null!;
    private LuaRuntime _lua = null!;
    private LuaFunction _byClass = null!;
    private LuaFunction _byType = null!;
    private LuaFunction _bindAll = null!;
    private LuaBehaviour _panel = null!;
    private Button _first = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, new HeadlessBackend());
        _ = new SceneObject(Facade.ManagerObjectName);
        // Assigned before AddManager, because the runtime is used right after that call and the
        // scripts below need the names bound here.
        LuaManager.Setup = new LuaHostSetup
        {
            BindApi = static runtime =>
            {
                EngineApi.Register(runtime);
                ScriptApi.Register(runtime);
            },
        };
        _facade = AppFacade.Instance;
        _facade.RegisterCommand<LuaCallCommand>(NotiConst.LUA_CALL);
        _lua = _facade.AddManager<LuaManager>(ManagerName.Lua).Runtime!;
        // An empty handler, so ThreePerFrameCalls measures the crossing and not script work.
        _lua.DoString("LuaEntry = {} function LuaEntry.OnLuaGlobalCall(code) end");
        _facade.SetUpdateLuaCall(true);
        _facade.SetFixedUpdateLuaCall(true);
        _facade.SetLateUpdateLuaCall(true);

        var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720));
        _panel = canvas.SceneObject.AddComponent<LuaBehaviour>();
        var buttons = _lua.NewTable();
        for (var i = 0; i < Buttons; i++)
        {
            var b = DefaultControls.CreateButton("B" + i, canvas.Transform, "b", new Vector2(10, 10));
            // Keeps B0, the button that Setup and ClickOneOfThousand click.
            _first ??= b;
            // Each button goes through the global b, and Lua appends it to its own buttons table,
            // which bindAll walks later.
            _lua.SetGlobal("b", b.SceneObject);
            _lua.DoString("buttons = buttons or {} buttons[#buttons + 1] = b");
        }

        buttons.Dispose();
        _lua.SetGlobal("panel", _panel);
        _lua.SetGlobal("holder", canvas.SceneObject);
        // cls and t are looked up once and captured, so the two loops differ only in the kind of
        // argument GetComponent receives. clicks is a global so that C# can read it back.
        var fns = _lua.DoString("""
            local KE = KorvaEngine
            local go, cls, t = holder, KE.Transform, typeof(KE.Transform)
            local function byClass() local c for _ = 1, 1000 do c = go:GetComponent(cls) end return c end
            local function byType() local c for _ = 1, 1000 do c = go:GetComponent(t) end return c end
            clicks = 0
            local function onClick(obj) clicks = clicks + 1 end
            local function bindAll()
              for i = 1, #buttons do panel:AddButtonEvent(buttons[i], onClick) end
            end
            return byClass, byType, bindAll
            """);
        _byClass = (LuaFunction)fns[0]!;
        _byType = (LuaFunction)fns[1]!;
        _bindAll = (LuaFunction)fns[2]!;
        _bindAll.Call();
        _first.OnClick.Invoke();
        // One binding and one click must give exactly 1; a count of 0 or 2 stops the run. The cast
        // unboxes a long, so the count has to come back as an integer.
        if ((long)_lua.DoString("return clicks")[0]! != 1)
        {
            throw new InvalidOperationException("the click did not reach Lua");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Update, fixed update and late update: codes 1, 3 and 5 into <c>LuaEntry.OnLuaGlobalCall</c>.</summary>
    [Benchmark]
    public void ThreePerFrameCalls()
    {
        _facade.Update();
        _facade.FixedUpdate();
        _facade.LateUpdate();
    }

    /// <summary>
    /// Must match the 1,000 iterations written into the Lua loop.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void GetComponentByClassTable() => _byClass.Call();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void GetComponentByTypeObject() => _byType.Call();

    /// <summary>1,000 bindings, then clearing them again (so every invocation starts from an unbound panel).</summary>
    [Benchmark]
    public void BindAndClearThousandButtons()
    {
        // Clearing is part of the measured time. Listeners are removed from each button too, so
        // they do not pile up from one invocation to the next.
        _bindAll.Call();
        _panel.ClearLuaFunc();
        foreach (var b in _panel.SceneObject.GetComponentsInChildren<Button>())
        {
            b.OnClick.RemoveAllListeners();
        }
    }

    /// <summary>One click on a panel whose 1,000 buttons are bound.</summary>
    [Benchmark]
    public void ClickOneOfThousand() => _first.OnClick.Invoke();
}
