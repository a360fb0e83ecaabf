/*
 * Checks contacts, triggers, ray casts and character movement by building small scenes and reading
 * back what the engine reports. Each test creates a TestEngine before its scene objects and
 * advances the simulation itself through engine.Frames, so the number of frames is part of what is
 * tested. A ContactLog on the object under test turns callbacks into strings, whose order and
 * count are then asserted. Floor and Ball supply the geometry for the contact tests with the
 * floor's top at y = 0, so expected heights follow from the shape sizes. The copy test runs no
 * frames and compares component settings only.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Dynamics;

public sealed class PhysicsTests
{
    /// <summary>
    /// Writes each callback as "kind:name", where the name is that of the other collider. With all
    /// kinds in one list, a test can check order, count and the absence of a kind, for example no
    /// "trigger" entry for a solid contact.
    /// </summary>
    private sealed class ContactLog : Behaviour, ICollisionHandler, ITriggerHandler, IControllerHitHandler
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// Set on enter only, so it holds the record from first touch and outlives both the stay
        /// reports and the exit.
        /// </summary>
        public Collision? LastCollision { get; private set; }

        public void OnCollisionEnter(Collision collision)
        {
            LastCollision = collision;
            Events.Add("collision-enter:" + collision.Collider.Name);
        }

        public void OnCollisionStay(Collision collision) => Events.Add("collision-stay:" + collision.Collider.Name);

        public void OnCollisionExit(Collision collision) => Events.Add("collision-exit:" + collision.Collider.Name);

        public void OnTriggerEnter(Collider other) => Events.Add("trigger-enter:" + other.Name);

        public void OnTriggerStay(Collider other) => Events.Add("trigger-stay:" + other.Name);

        public void OnTriggerExit(Collider other) => Events.Add("trigger-exit:" + other.Name);

        public void OnControllerColliderHit(ControllerColliderHit hit) => Events.Add("hit:" + hit.Collider.Name);
    }

    /// <summary>
    /// Builds a 20 by 20 slab without a Rigidbody, so it stays where it is put. With trigger set it
    /// reports overlaps but holds nothing up.
    /// </summary>
    private static BoxCollider Floor(bool trigger = false)
    {
        var floor = new SceneObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        box.IsTrigger = trigger;
        // The slab is 1 thick, so a centre at -0.5 puts its top face at y = 0 and a resting
        // object's height can be read directly.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        return box;
    }

    /// <summary>
    /// Builds a dynamic sphere whose centre starts at the given height. With radius 0.5 it touches
    /// the floor when the centre reaches y = 0.5, so a start at 3 leaves a fall of 2.5.
    /// </summary>
    private static (SceneObject Ball, ContactLog Log) Ball(float height)
    {
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, height, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        return (ball, ball.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Follows one contact through landing, rest, lifting away and a second landing, then destroys
    /// the floor. The log is cleared between phases so that each assertion sees only its own
    /// events.
    /// </summary>
    [Fact]
    public void A_falling_body_lands_once_rests_and_ends_the_contact_when_lifted_away()
    {
        using var engine = new TestEngine();
        var floor = Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var (ball, log) = Ball(3);

        engine.Frames(60);

        // Resting height is the radius, 0.5; the margin of 0.1 leaves room for solver sinking or
        // bounce.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(1, log.Events.Count(e => e == "collision-enter:Floor"));
        Assert.Contains("collision-stay:Floor", log.Events);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("trigger", StringComparison.Ordinal));
        // Both partners are told of the same contact, each with the other's name.
        Assert.Equal("collision-enter:Ball", floorLog.Events[0]);
        // The record's normal points from the other collider towards the receiver: up, for the ball on the floor.
        Assert.True(log.LastCollision!.Contact.Normal.Y > 0.9f);
        Assert.Same(floor, log.LastCollision.Collider);

        // Kinematic first, so gravity does not pull the ball down while the transform places it
        // out of reach.
        ball.GetComponent<Rigidbody>()!.IsKinematic = true;
        ball.Transform.Position = new Vector3(0, 10, 0);
        log.Events.Clear();
        engine.Frames(3);
        // Comparing the whole list also proves that no stay report follows the exit and that the
        // exit comes once in three frames.
        Assert.Equal(["collision-exit:Floor"], log.Events);

        // Back on the floor, then the floor goes away: a destroyed partner is not reported.
        ball.GetComponent<Rigidbody>()!.IsKinematic = false;
        // At 0.49 the sphere reaches 0.01 into the floor, so a new contact begins at once instead
        // of after a fall.
        ball.Transform.Position = new Vector3(0, 0.49f, 0);
        engine.Frames(2);
        Assert.Contains("collision-enter:Floor", log.Events);
        log.Events.Clear();
        EngineObject.Destroy(floor.SceneObject); // at the end of the next frame, after its step
        // The floor is gone after the first of these frames; the other two give a late exit report
        // the chance to show up.
        engine.Frames(3);
        Assert.DoesNotContain("collision-exit:Floor", log.Events);
    }

    /// <summary>
    /// Drops the ball through a trigger and expects a single enter, stays in between, and exit as
    /// the last event.
    /// </summary>
    [Fact]
    public void A_trigger_reports_overlap_begin_continue_and_end_and_pushes_nothing()
    {
        using var engine = new TestEngine();
        var zone = Floor(trigger: true);
        // The centre stays at -0.5, so the zone now spans y from -1.5 to 0.5. The ball overlaps it
        // while its centre is between 1.0 and -2.0, which leaves room for stay reports between
        // enter and exit.
        zone.Size = new Vector3(20, 2, 20);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var (ball, log) = Ball(3);

        engine.Frames(90);

        // Well below the -2.0 at which the overlap ends, so the exit must have been reported by
        // now.
        Assert.True(ball.Transform.Position.Y < -5, "the ball fell through the trigger");
        Assert.Equal("trigger-enter:Floor", log.Events[0]);
        Assert.Contains("trigger-stay:Floor", log.Events);
        Assert.Equal("trigger-exit:Floor", log.Events[^1]);
        Assert.Equal(1, log.Events.Count(e => e == "trigger-enter:Floor"));
        Assert.Equal("trigger-enter:Ball", zoneLog.Events[0]);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("collision", StringComparison.Ordinal));
    }

    /// <summary>
    /// The foot has a collider but no Rigidbody of its own, so it acts as a second shape of the
    /// ball's body. Contacts go to the object that holds the touching collider, not to the one that
    /// holds the body.
    /// </summary>
    [Fact]
    public void Colliders_under_a_body_move_with_it_and_report_on_their_own_object()
    {
        using var engine = new TestEngine();
        Floor();
        var (ball, ballLog) = Ball(3);
        var foot = new SceneObject("Foot");
        foot.Transform.SetParent(ball.Transform, false);
        // The foot's underside is at -1 - 0.25 = -1.25 from the ball's centre, while the sphere
        // reaches only to -0.5. The foot therefore lands first and holds the ball at y = 1.25,
        // with the sphere 0.75 clear of the floor.
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        foot.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var footLog = foot.AddComponent<ContactLog>();

        engine.Frames(60);

        Assert.Contains("collision-enter:Floor", footLog.Events);
        Assert.DoesNotContain("collision-enter:Floor", ballLog.Events); // the ball itself never touches
        Assert.InRange(ball.Transform.Position.Y, 1.1f, 1.4f); // resting on the foot box
    }

    /// <summary>
    /// No frame is run in this test, so each query has to see colliders and transforms as they are
    /// at the moment of the call.
    /// </summary>
    [Fact]
    public void Ray_casts_report_point_normal_and_collider_and_skip_ignored_layers_and_their_own_surface()
    {
        using var engine = new TestEngine();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        // The wall is 1 thick around z = 10, so its near face is at 9.5: that is the expected
        // point and distance, and its normal points back along the ray at -z.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);

        Assert.True(Tessera.Platform.Dynamics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit!.Collider);
        Assert.Equal(9.5f, hit.Point.Z, 3);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // The length limit of 9 ends half a unit before the face at 9.5.
        Assert.False(Tessera.Platform.Dynamics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9)); // too short
        Assert.False(Tessera.Platform.Dynamics.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100));
        Assert.False(Tessera.Platform.Dynamics.Physics.Raycast(hit.Point, -Vector3.UnitZ, out _, 100)); // leaving the surface it hit

        // The cast without a mask skips layer 2; passing AllLayers finds the wall again, which
        // shows that the mask decides and not the collider.
        wall.Layer = 2;
        Assert.False(Tessera.Platform.Dynamics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100));
        Assert.True(Tessera.Platform.Dynamics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100, Tessera.Platform.Dynamics.Physics.AllLayers));

        // Back on a layer the default cast sees, so the next result depends on the new position
        // alone: 20 - 0.5 = 19.5.
        wall.Layer = 0;
        wall.Transform.Position = new Vector3(0, 0, 20); // moved without a physics step in between
        Assert.True(Tessera.Platform.Dynamics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100));
        Assert.Equal(19.5f, hit!.Distance, 3);
    }

    /// <summary>
    /// No frame runs between Move and the assertions that follow it, so position, flags and hit
    /// report must be complete when Move returns.
    /// </summary>
    [Fact]
    public void A_character_controller_stops_at_a_wall_and_reports_the_hit()
    {
        using var engine = new TestEngine();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 4, 1);
        var player = new SceneObject("Player");
        var controller = player.AddComponent<CharacterController>();
        var log = player.AddComponent<ContactLog>();
        engine.Frames(1);

        // From z = 0 to 1 the front of the controller reaches 1.5, still short of the face at 2.5,
        // so nothing is reported and the full distance is covered.
        controller.Move(new Vector3(0, 0, 1));
        Assert.Empty(log.Events);
        Assert.Equal(1f, player.Transform.Position.Z, 3);

        // Unhindered this would end at z = 4, beyond the wall, so the step has to be cut short by
        // a sweep and not merely checked at its end point.
        var flags = controller.Move(new Vector3(0, 0, 3));
        Assert.Equal(["hit:Wall"], log.Events);
        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.InRange(player.Transform.Position.Z, 1.9f, 2.05f); // radius 0.5 short of the wall's face at 2.5
    }

    /// <summary>
    /// Puts one template through two routes, direct instantiation and a round trip through bundle
    /// bytes, and holds both copies to the same values. A setting added to one of these components
    /// should be set and checked here too.
    /// </summary>
    [Fact]
    public void Copies_and_stored_templates_keep_shape_body_camera_and_line_settings()
    {
        using var engine = new TestEngine();
        var template = SceneObject.CreateTemplate("Crate");
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 1, 1);
        box.Center = new Vector3(0, 0.5f, 0);
        box.IsTrigger = true;
        var body = template.AddComponent<Rigidbody>();
        body.Mass = 5;
        body.IsKinematic = true;
        body.UseGravity = false;
        var camera = template.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8;
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.One, Vector3.UnitY, Vector3.UnitZ]);
        line.StartColor = new Tessera.Platform.Backends.Color(1, 0, 0);
        var writer = new BundleWriter("crates.korva3d");
        writer.AddTemplate("crate.prefab", template);
        // The name passed to LoadAsset must be the one given to AddTemplate. What comes back is
        // itself a template, so the loop instantiates it like the first.
        var stored = AssetBundle.LoadFromStream(new MemoryStream(writer.ToArray()))!.LoadAsset<SceneObject>("crate.prefab")!;

        foreach (var copy in (SceneObject[])[EngineObject.Instantiate(template), EngineObject.Instantiate(stored)])
        {
            var b = copy.GetComponent<BoxCollider>()!;
            Assert.Equal((new Vector3(3, 1, 1), new Vector3(0, 0.5f, 0), true), (b.Size, b.Center, b.IsTrigger));
            var r = copy.GetComponent<Rigidbody>()!;
            Assert.Equal((5f, true, false), (r.Mass, r.IsKinematic, r.UseGravity));
            var c = copy.GetComponent<Camera>()!;
            Assert.Equal((true, 8f), (c.Orthographic, c.OrthographicSize));
            var l = copy.GetComponent<LineRenderer>()!;
            Assert.Equal(3, l.PositionCount);
            Assert.Equal(Vector3.UnitZ, l.GetPosition(2));
            Assert.Equal(new Tessera.Platform.Backends.Color(1, 0, 0), l.StartColor);
        }
    }

    /// <summary>
    /// Runs the same walk twice, once moved by a controller and once by setting the transform of a
    /// kinematic body, and expects the same first and last event from both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_character_controller_or_a_kinematic_body_walking_through_a_trigger_zone_enters_and_leaves_it(bool kinematicBody)
    {
        using var engine = new TestEngine();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 5);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 2);
        box.IsTrigger = true;
        var player = new SceneObject("Player");
        // Also serves as the switch in the loop below: null means that the transform is moved
        // directly.
        var controller = kinematicBody ? null : player.AddComponent<CharacterController>();
        if (kinematicBody)
        {
            // Lifts the sphere to y = 1, the middle height of the zone, while the player's origin
            // stays at y = 0.
            player.AddComponent<SphereCollider>().Center = new Vector3(0, 1, 0);
            player.AddComponent<Rigidbody>().IsKinematic = true;
        }

        var log = player.AddComponent<ContactLog>();
        engine.Frames(1);

        // Twenty steps of 0.5 lead from z = 0 to 10, past the zone, which spans z from 4 to 6. A
        // frame after each step lets the overlap be tested at several positions inside it.
        for (var i = 0; i < 20; i++)
        {
            // Through the zone: triggers never stop a controller.
            if (controller is null)
            {
                player.Transform.Position += new Vector3(0, 0, 0.5f);
            }
            else
            {
                controller.Move(new Vector3(0, 0, 0.5f));
            }

            engine.Frames(1);
        }

        Assert.True(player.Transform.Position.Z > 9);
        Assert.Equal("trigger-enter:Zone", log.Events[0]);
        Assert.Equal("trigger-exit:Zone", log.Events[^1]);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("hit", StringComparison.Ordinal));
    }
}
