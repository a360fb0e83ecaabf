/*
 * Checks the path a RaycastReflection draws: a ray starts at the object and bounces between box
 * walls, and each hit adds a line vertex and a log line. The tests build walls and a laser in the
 * headless scene, run one frame, and compare the LineRenderer's points and the captured log with
 * the expected path. The vertex count is one for the start plus one per hit, and the hits end at
 * the reflection count plus one or when nothing is in reach.
 */
using System.Numerics;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;

namespace Tessera.Shell.Tests.Gameplay;

public sealed class RaycastReflectionTests : GameplayScene
{
    private static void Wall(string name, float z)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(0, 0, z);
        // The wall is 1 deep, so one centred at z = 10 has its near face at 9.5, the value the
        // vertex checks use.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
    }

    private static (RaycastReflection Ray, LineRenderer Line) Laser(float height, int reflections)
    {
        var obj = new SceneObject("Laser");
        obj.Transform.Position = new Vector3(0, height, 0);
        var line = obj.AddComponent<LineRenderer>();
        var ray = obj.AddComponent<RaycastReflection>();
        ray.nReflections = reflections;
        return (ray, line);
    }

    private string[] HitLines() => [.. Log.Entries.Where(e => e.Text.StartsWith("Object name: ", StringComparison.Ordinal)).Select(e => e.Text)];

    [Theory]
    // walls (name at z), height, reflections → vertices and the frame's log lines
    [InlineData("Wall@10", 0f, 2, 2, "Object name: 0 Wall")]
    [InlineData("Front@10 Back@-10", 0f, 2, 4, "Object name: 0 Front|Object name: 1 Back|Object name: 2 Front")]
    [InlineData("", 0f, 2, 1, "")]
    [InlineData("Front@10 Back@-10", 0f, 0, 3, "Object name: 0 Front|Object name: 1 Back")]
    [InlineData("Front@10 Back@-10", 0f, -3, 3, "Object name: 0 Front|Object name: 1 Back")]
    [InlineData("Wall@10", 1.5f, 2, 2, "Object name: 0 Wall")]
    [InlineData("Far@120", 0f, 2, 1, "")]
    public void One_frame_of_the_path(string walls, float height, int reflections, int vertices, string logLines)
    {
        foreach (var wall in walls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = wall.Split('@');
            Wall(at[0], float.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        var (ray, line) = Laser(height, reflections);
        Test.Frames(1);

        // Counts below 1 are raised to 1: -3 gives one reflection, hence two hits and three
        // vertices between two walls.
        Assert.Equal(Math.Max(1, reflections), ray.nReflections);
        Assert.Equal(vertices, line.PositionCount);
        Assert.Equal(string.Join("|", HitLines()), logLines);
        Assert.Equal(new Vector3(0, height, 0), line.GetPosition(0));
        for (var i = 1; i < vertices; i++)
        {
            var p = line.GetPosition(i);
            Assert.Equal(0f, p.Y); // hit points lie on the ground plane whatever the height of the hit
            Assert.Equal(i % 2 == 1 ? 9.5f : -9.5f, p.Z, 3);
        }
    }

    [Fact]
    public void A_slanted_wall_turns_the_ray_by_the_mirror_rule()
    {
        var wall = new SceneObject("Mirror");
        wall.Transform.Position = new Vector3(0, 0, 10);
        // The ray (0, 0, 1) meets the normal (-0.71, 0, -0.71) and leaves as d - 2(d·n)n = (-1, 0,
        // 0), towards the side wall, whose near face is at x = -20 + 0.5 = -19.5.
        wall.Transform.Rotation = Transform.FromEuler(new Vector3(0, 45, 0));
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 0.2f);
        var side = new SceneObject("Side");
        side.Transform.Position = new Vector3(-20, 0, 10);
        side.AddComponent<BoxCollider>().Size = new Vector3(1, 20, 40);
        var (_, line) = Laser(0, 1);
        Test.Frames(1);

        Assert.Equal(3, line.PositionCount);
        Assert.Equal(["Object name: 0 Mirror", "Object name: 1 Side"], HitLines());
        var bounce = line.GetPosition(2);
        Assert.Equal(-19.5f, bounce.X, 2);
        Assert.Equal(line.GetPosition(1).Z, bounce.Z, 2); // a 45° mirror sends the ray straight along -x
        // With d·n = -1 the same formula gives x = -1 + 2 = 1.
        Assert.Equal(new Vector3(1, 0, 0), RaycastReflection.Reflect(new Vector3(-1, 0, 0), Vector3.UnitX));
    }
}
