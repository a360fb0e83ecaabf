/*
 * Checks the helpers for epoch milliseconds and component lookup, and the bookkeeping of script
 * routines. The last two tests create their own engine and step its frames, because destroyed
 * components and routines change state only as frames run. Routines are kept in static state, so
 * that test clears it first.
 */
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Shell.Tests.ScriptBridge;

public sealed class UtilTests
{
    /// <summary>
    /// A tick is 100 ns, so 10,000 make a millisecond. The second row is 1.9999 ms and gives 1; the
    /// third is -0.9999 ms and gives 0, where rounding down would give -1.
    /// </summary>
    public static TheoryData<DateTime, long> Times => new()
    {
        { new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), 86_400_000 },
        { new DateTime(1970, 1, 1, 0, 0, 0, 1, DateTimeKind.Utc).AddTicks(9_999), 1 }, // truncated toward zero
        { new DateTime(1969, 12, 31, 23, 59, 59, 999, DateTimeKind.Utc).AddTicks(1), 0 },
        { DateTime.MinValue, -62_135_596_800_000 },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void GetTime_counts_milliseconds_from_1970(DateTime utc, long expected) =>
        Assert.Equal(expected, Util.MillisecondsSinceEpoch(utc));

    [Fact]
    public void The_native_component_helpers_find_by_path_and_replace_on_add()
    {
        using var test = new TestEngine();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var first = child.AddComponent<AudioSource>();

        // The static type of the first argument picks the overload: object, transform or
        // component. The object form answers null for a null root or a missing path, while the
        // component form throws.
        Assert.Same(first, Util.Get<AudioSource>(root, "Child"));
        Assert.Same(first, Util.Get<AudioSource>(root.Transform, "Child"));
        Assert.Null(Util.Get<AudioSource>((SceneObject?)null, "Child"));
        Assert.Null(Util.Get<AudioSource>(root, "Missing"));
        Assert.Throws<InvalidOperationException>(() => Util.Get<AudioSource>(first, "Missing")); // the component form needs both

        // `Add` puts a new component in place of the old one. The old one counts as destroyed only
        // after a frame, so the lookup is checked after it.
        var second = Util.Add<AudioSource>(child);
        Assert.NotSame(first, second);
        test.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Same(second, child.GetComponent<AudioSource>());
        Assert.Null(Util.Add<AudioSource>((Transform?)null));
    }

    [Fact]
    public void Script_routines_stop_all_at_once_and_ended_ones_are_not_kept()
    {
        using var test = new TestEngine();
        // Routines left by other tests would be counted in `KeptCount` below.
        LuaRoutine.StopAll();
        var steps = 0;
        var survivor = new SceneObject("Survivor").AddComponent<AudioSource>();
        // The step returns null each time and so never ends by itself; only `StopAll` can finish
        // it.
        var kept = LuaRoutine.Start(survivor, () => { steps++; return null; });

        // Routines whose object goes never reach their end; starting more must not keep them all.
        for (var round = 0; round < 20; round++)
        {
            var doomed = new SceneObject("Doomed").AddComponent<AudioSource>();
            for (var i = 0; i < 10; i++)
            {
                LuaRoutine.Start(doomed, () => null);
            }

            EngineObject.Destroy(doomed.SceneObject);
            test.Frames(1);
        }

        // 200 routines lost their object in the loop. At least 1 must be kept, the survivor's, and
        // a limit of 40 fails if the dead ones pile up.
        Assert.InRange(LuaRoutine.KeptCount, 1, 40);
        Assert.False(kept.IsDone);

        LuaRoutine.StopAll();
        // Read after the stop, so any later step shows as a difference over the three frames.
        var before = steps;
        test.Frames(3);
        Assert.True(kept.IsDone);
        Assert.Equal(before, steps);
        Assert.Equal(0, LuaRoutine.KeptCount);
    }
}
