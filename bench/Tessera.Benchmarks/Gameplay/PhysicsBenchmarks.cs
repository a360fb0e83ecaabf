/*
 * Measures physics in two settings: a floor full of resting boxes, and a ray bouncing between two
 * walls. PhysicsBenchmarks lays out the same grid of boxes in the engine, with C# or Lua contact
 * handlers, and in a bare Jitter2 world, and lets each settle for 50 steps before timing one more.
 * RayPathBenchmarks compares the RaycastReflection component with a plain loop of casts over the
 * same scene. Both keep their engine and temp folder in fields that the global cleanup releases.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Lumo;
using Tessera.Lua;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;

namespace Tessera.Benchmarks.Gameplay;

/// <summary>
/// One 0.02 s frame (one fixed step) with 500 boxes resting on a floor, every box in contact: the engine's world
/// with C# contact handlers, the same with role models calling a Lua event function per contact, and the bare
/// physics library stepping the same boxes with no contact reporting as the peer.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Bodies = 500;
    private global::Tessera.Platform.Engine.EngineLoop? _engine;
    private LuaRuntime? _lua;
    private World? _bare;
    private string _dir = "";

    [GlobalSetup(Target = nameof(Engine_step_with_csharp_handlers))]
    public void SetupHandlers() => Scene(obj => obj.AddComponent<StayCounter>());

    [GlobalSetup(Target = nameof(Engine_step_with_role_models_calling_lua))]
    public void SetupRoleModels()
    {
        // The runtime must exist before Scene runs, because the callback fetches the Lua function
        // from it for each box.
        _lua = new LuaRuntime();
        _lua.DoString("stays = 0 function events(event) stays = stays + 1 end");
        Scene(obj =>
        {
            var role = obj.AddComponent<RoleModel>();
            role.SetLuaFunc(_lua.GetFunction("events"));
            role.SetCanCollider(true);
        });
    }

    [GlobalSetup(Target = nameof(Bare_library_step))]
    public void SetupBare()
    {
        // Resting bodies would otherwise be put to sleep and drop out of the step, and the
        // baseline would measure almost nothing.
        _bare = new World { AllowDeactivation = false };
        var floor = _bare.CreateRigidBody();
        floor.AddShape(new BoxShape(100, 1, 100));
        // The floor is 1 thick and centred at -0.5, so its top lies at y = 0.
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        foreach (var p in Grid())
        {
            var body = _bare.CreateRigidBody();
            body.AddShape(new BoxShape(1));
            body.Position = p;
        }

        for (var i = 0; i < 50; i++)
        {
            // Runs on one thread, as the timed step does, with the same step length.
            _bare.Step(0.02f, multiThread: false);
        }
    }

    [Benchmark]
    public void Engine_step_with_csharp_handlers() => _engine!.RunFrame();

    [Benchmark]
    public void Engine_step_with_role_models_calling_lua() => _engine!.RunFrame();

    [Benchmark(Baseline = true)]
    public void Bare_library_step() => _bare!.Step(0.02f, multiThread: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only the fields of the setup that ran are set, so each is checked; the bare world has no
        // folder. The engine goes before the Lua runtime because its role models hold a function
        // of that runtime.
        _engine?.Dispose();
        _lua?.Dispose();
        _bare?.Dispose();
        if (_dir.Length > 0)
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static IEnumerable<Vector3> Grid()
    {
        for (var i = 0; i < Bodies; i++)
        {
            // Lays out 25 columns by 20 rows, 2 apart: box 0 at x -25, z -20 and box 499 at x 23,
            // z 18. Unit boxes at that spacing leave gaps of 1, so they touch the floor but not
            // each other. The height 0.49 sinks them 0.01 into the floor, so contact exists from
            // the first step.
            yield return new Vector3(((i % 25) * 2f) - 25, 0.49f, ((i / 25) * 2f) - 20);
        }
    }

    private void Scene(Action<SceneObject> decorate)
    {
        _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        // The backend's 0.02 s frame matches the step length given to the bare world, so one
        // RunFrame compares with one Step.
        _engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = Path.Combine(_dir, "p") }, new HeadlessBackend(0.02));
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        foreach (var p in Grid())
        {
            var box = new SceneObject("Box");
            box.Transform.Position = p;
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
            // Runs last, so the handler is added to a box that already has its collider and body.
            decorate(box);
        }

        for (var i = 0; i < 50; i++)
        {
            _engine.RunFrame(); // settle: every box resting, every contact continuing
        }
    }

    public sealed class StayCounter : Behaviour, ICollisionHandler
    {
        public int Stays;

        /// <summary>
        /// Does the least a handler can, so the benchmark shows the cost of reporting contacts
        /// rather than handling them.
        /// </summary>
        public void OnCollisionStay(Collision collision) => Stays++;
    }
}

/// <summary>
/// One frame of a reflected ray path with 10 reflections between two walls, among 500 other colliders: the
/// component's whole trace (casts, line vertices, a log line per hit) against the same 11 casts alone, with the
/// log's console copy on (as the shell runs) and off (the log lines still go to the log's listeners).
/// </summary>
[MemoryDiagnoser]
public class RayPathBenchmarks
{
    [Params(true, false)]
    public bool ConsoleLog { get; set; }

    private global::Tessera.Platform.Engine.EngineLoop? _engine;
    private RaycastReflection? _reflection;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        _engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = Path.Combine(_dir, "p") }, new HeadlessBackend());
        // The walls are 1 thick, so their inner faces lie at z = 9.5 and -9.5, and a ray along Z
        // bounces straight back and forth.
        foreach (var z in (float[])[10, -10])
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, z);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        }

        for (var i = 0; i < 500; i++)
        {
            var clutter = new SceneObject("Clutter");
            // The clutter fills x from 30 to 87 and z from -40 to 32, clear of the ray at x = 0:
            // it enlarges the scene without being hit.
            clutter.Transform.Position = new Vector3(30 + (i % 20 * 3), 0, (i / 20 * 3) - 40);
            clutter.AddComponent<SphereCollider>();
        }

        var laser = new SceneObject("Laser");
        laser.AddComponent<LineRenderer>();
        _reflection = laser.AddComponent<RaycastReflection>();
        _reflection.nReflections = 10;
        _engine.RunFrame();
        // Set after the first frame, so the parameter governs the measured traces.
        Log.ConsoleEnabled = ConsoleLog;
    }

    [Benchmark]
    public int Trace_with_10_reflections()
    {
        _reflection!.Trace();
        return _reflection.PointCount;
    }

    [Benchmark(Baseline = true)]
    public float Eleven_casts_alone()
    {
        // The first cast travels 9.5 and the ten after it 19 each, so the sum comes to about
        // 199.5. A miss would end the loop early.
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var sum = 0f;
        for (var i = 0; i < 11 && Physics.Raycast(ray, out var hit, 100); i++)
        {
            sum += hit.Distance;
            // The next ray starts at the hit point with its direction mirrored about the normal:
            // (0, 0, 1) against (0, 0, -1) becomes (0, 0, -1).
            ray = new Ray(hit.Point, RaycastReflection.Reflect(ray.Direction, hit.Normal));
        }

        return sum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
