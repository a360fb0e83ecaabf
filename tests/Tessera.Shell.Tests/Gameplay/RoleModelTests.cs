/*
 * Checks how a RoleModel filters contact events and passes them to Lua, and how EventCollider and
 * AnimationEvent components on its child objects find it. Two switches let collisions and triggers
 * through, and both share one first-contact flag: while it is set, the next continuing contact is
 * reported as a beginning for the part Model. Some tests call the contact methods directly, others
 * let real physics or a character controller produce the contacts. Both ways end in the recording
 * Lua function, whose entries TakeCalls returns and clears, so each read covers only what came
 * since the last.
 */
using System.Numerics;
using Lumo;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;

namespace Tessera.Shell.Tests.Gameplay;

public sealed class RoleModelTests : GameplayScene
{
    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// The model hangs below a Level object because the search for a role model skips scene roots;
    /// a RoleModel on a root would not be found by its parts.
    /// </summary>
    private (RoleModel Role, SceneObject Level) Model()
    {
        var level = new SceneObject("Level");
        var hero = Child("Hero", level);
        var role = hero.AddComponent<RoleModel>();
        role.SetLuaFunc(Events);
        return (role, level);
    }

    // Each step: "T+"/"T-"/"C+"/"C-" switch, or an operation with its part name; the reports that follow.
    public static TheoryData<string, string> Sequences => new()
    {
        // A contact already going on when the switch turns on: the next continue is the model's beginning.
        { "C+ CS:Sword CS:Sword", "OnCollisionEnter|Model;OnCollisionStay|Sword" },
        // The flag is shared: a collision beginning clears it, so the trigger goes on without a beginning.
        { "T+ C+ CE:Body TS:Sword", "OnCollisionEnter|Body;OnTriggerStay|Sword" },
        // Twice on sets the flag only once; off keeps it.
        { "T+ TS:A T+ TS:A T- TS:A", "OnTriggerEnter|Model;OnTriggerStay|A" },
        { "C+ CE:X T+ T- CS:B", "OnCollisionEnter|X;OnCollisionEnter|Model" },
        // Both off: nothing, and the flag waits for a switch.
        { "CE:A CS:A TE:A TX:A CX:A", "" },
        // Ends go out even for beginnings never reported, while the switch is on.
        { "C+ CX:Foot T+ TX:Foot", "OnCollisionExit|Foot;OnTriggerExit|Foot" },
    };

    /// <summary>
    /// The fourth row, traced: C+ sets the flag, CE:X is reported and clears it, T+ sets it again,
    /// T- leaves it set, so CS:B comes out as the beginning of Model.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Switches_and_the_first_contact_flag(string steps, string expected)
    {
        var (role, _) = Model();
        foreach (var step in steps.Split(' '))
        {
            // CE:Body splits into the code CE and the part Body; switch steps have no colon and
            // get an empty part.
            var part = step.Contains(':') ? step[(step.IndexOf(':') + 1)..] : "";
            switch (step[..2])
            {
                case "T+": role.SetCanTrigger(true); break;
                case "T-": role.SetCanTrigger(false); break;
                case "C+": role.SetCanCollider(true); break;
                case "C-": role.SetCanCollider(false); break;
                case "CE": role._OnCollisionEnter(null!, part); break;
                case "CS": role._OnCollisionStay(null!, part); break;
                case "CX": role._OnCollisionExit(null!, part); break;
                case "TE": role._OnTriggerEnter(null!, part); break;
                case "TS": role._OnTriggerStay(null!, part); break;
                case "TX": role._OnTriggerExit(null!, part); break;
                default: throw new ArgumentException(step);
            }
        }

        // The steps pass no contact, so the last field is empty and is cut off:
        // OnCollisionEnter|X| becomes OnCollisionEnter|X.
        Assert.Equal(expected, string.Join(";", TakeCalls().Select(c => c[..c.LastIndexOf('|')])));
    }

    [Fact]
    public void Sub_collider_contacts_through_real_physics_carry_the_part_name_and_the_other_collider()
    {
        var (role, _) = Model();
        var hero = role.SceneObject;
        // The foot's half height is 0.25, so its underside is at 0.23 - 0.25 = -0.02, just below
        // the floor's top at 0.
        hero.Transform.Position = new Vector3(0, 0.23f, 0); // the foot a little into the floor: touching from the first step
        hero.AddComponent<Rigidbody>();
        var sensor = Child("Sensor", hero);
        sensor.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        sensor.GetComponent<SphereCollider>()!.Radius = 0.3f;
        var sensorEvents = sensor.AddComponent<EventCollider>();
        var foot = Child("Foot", hero);
        foot.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        foot.AddComponent<EventCollider>();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var coin = new SceneObject("Coin");
        // The sensor's centre is at 0.23 + 0.5 = 0.73 with radius 0.3, so the coin at 0.75 lies
        // inside it from the start.
        coin.Transform.Position = new Vector3(0, 0.75f, 0);
        coin.AddComponent<SphereCollider>().Radius = 0.1f;
        coin.GetComponent<SphereCollider>()!.IsTrigger = true;
        // Both switches are still off in this frame, so the real beginnings pass unreported.
        Test.Frames(1); // event colliders start and find the role model
        Assert.Same(role, sensorEvents.FoundRoleModel);
        role.SetCanCollider(true);
        role.SetCanTrigger(true);
        Test.Frames(5);

        var calls = TakeCalls();
        // The foot rests on the floor and the sensor holds the coin, both since before the switches: the first
        // continue of either is the model's beginning, and that clears the shared flag for the other.
        Assert.Single(calls, c => c is "OnCollisionEnter|Model|Floor" or "OnTriggerEnter|Model|Coin");
        Assert.Contains("OnCollisionStay|Foot|Floor", calls);
        Assert.Contains("OnTriggerStay|Sensor|Coin", calls);
        // The parts' own beginnings happened before the switches, so none may appear, nor may the
        // hero's own name; the recorded calls serve as the failure message.
        Assert.True(!calls.Any(c => c.Contains("Enter|Foot") || c.Contains("Enter|Sensor") || c.Contains("|Hero")), string.Join("\n", calls));

        // Disabling the coin's collider ends the contact, and the exit must still name both sides.
        coin.GetComponent<SphereCollider>()!.Enabled = false;
        Test.Frames(2);
        Assert.Contains("OnTriggerExit|Sensor|Coin", TakeCalls());
    }

    [Fact]
    public void Controller_hits_are_trigger_beginnings_of_the_model_and_need_the_trigger_switch()
    {
        var (role, _) = Model();
        var controller = role.SceneObject.AddComponent<CharacterController>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 2);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 4, 1);
        Test.Frames(1);

        // The wall's front face is at z = 1.5, so a move of 2 from the origin runs into it; with
        // the switch off nothing is reported.
        controller.Move(new Vector3(0, 0, 2));
        Assert.Empty(TakeCalls());

        role.SetCanTrigger(true);
        // The collision switch is on as well, which shows that a controller hit still comes out as
        // a trigger event.
        role.SetCanCollider(true);
        controller.Move(new Vector3(0, 0, 1));
        Assert.Equal(["OnTriggerEnter|Model|Wall"], TakeCalls());
        Assert.False(role.FirstContactPending); // the hit was a reported beginning
    }

    [Fact]
    public void Event_collider_size_capture_and_radius_setting()
    {
        var obj = new SceneObject("Part");
        obj.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 1);
        var boxOnly = obj.AddComponent<EventCollider>();
        Assert.Equal(1.5f, boxOnly.Radius);
        boxOnly.Radius = 0.5f;
        // A radius written back makes the box a cube with edges of twice the radius: 2 × 0.5 = 1.
        Assert.Equal(Vector3.One, obj.GetComponent<BoxCollider>()!.Size);

        var both = new SceneObject("Both");
        both.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        both.AddComponent<SphereCollider>().Radius = 0.7f;
        // With both colliders present the sphere's radius wins over the box's 4 / 2 = 2.
        Assert.Equal(0.7f, both.AddComponent<EventCollider>().Radius);

        var none = new SceneObject("None").AddComponent<EventCollider>();
        Assert.Equal(0f, none.Radius);
        // With no collider to resize, the value is simply kept.
        none.Radius = 2;
        Assert.Equal(2f, none.Radius);
    }

    [Fact]
    public void The_role_model_search_skips_scene_roots_and_a_failed_search_never_calls_lua()
    {
        var root = new SceneObject("Root");
        root.AddComponent<RoleModel>().SetLuaFunc(Events);
        var onRoot = root.AddComponent<EventCollider>();
        var below = Child("Arm", root).AddComponent<EventCollider>();
        var (role, level) = Model();
        var sword = Child("Sword", Child("Hand", role.SceneObject)).AddComponent<EventCollider>();
        var animated = Child("Body", role.SceneObject).AddComponent<Lumo.AnimationEvent>();
        Test.Frames(1);

        Assert.Null(onRoot.FoundRoleModel);
        Assert.Null(below.FoundRoleModel); // its model sits on a scene root
        Assert.Null(onRoot.GetLuaObj());
        Assert.Null(below.GetLuaObj());
        // A GetLuaObj call that reached Lua would have been recorded, so the empty list shows that
        // both nulls came without one.
        Assert.Empty(TakeCalls());
        Assert.Same(role, sword.FoundRoleModel);
        Assert.Same(role, animated.FoundRoleModel);

        var table = sword.GetLuaObj();
        Assert.NotNull(table);
        Assert.Equal("model", table["kind"]);
        animated.onAnimationEvent("land");
        Assert.Equal(["GetLuaObj", "onAnimationEvent|land|"], TakeCalls());
        _ = level;
    }

    [Fact]
    public void Event_functions_are_released_when_replaced_and_hear_OnDestroy_once()
    {
        var (role, level) = Model();
        // Each read of Events gives a separate reference to the same Lua function, so releasing
        // first leaves second usable.
        var first = Events;
        role.SetLuaFunc(first);
        var second = Events;
        role.SetLuaFunc(second);
        Assert.False(first.IsValid);

        EngineObject.Destroy(level);
        Test.Frames(1);
        Assert.Equal(["OnDestroy||"], TakeCalls());
        Assert.False(second.IsValid);

        var (quiet, quietLevel) = Model();
        quiet.ClearLuaFunc();
        EngineObject.Destroy(quietLevel);
        Test.Frames(1);
        Assert.Empty(TakeCalls());
        Assert.Null(quiet.GetLuaObj());
    }

    [Fact]
    public void AimTo_turns_the_forward_axis_to_the_position_with_world_up()
    {
        var (role, _) = Model();
        role.Transform.Position = new Vector3(1, 0, 1);
        role.AimTo(new Vector3(1, 0, 5));
        // Compared by distance, as a rotation computed in floats need not give exact axes.
        Assert.True(Vector3.Distance(Vector3.UnitZ, role.Transform.Forward) < 1e-4f);
        role.AimTo(new Vector3(-3, 0, 1));
        Assert.True(Vector3.Distance(-Vector3.UnitX, role.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, role.Transform.Up) < 1e-4f);
    }
}
