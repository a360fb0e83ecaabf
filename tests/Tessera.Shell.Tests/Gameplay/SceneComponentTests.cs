/*
 * Checks several scene components: a level camera, lighting settings, particle scaling, debug
 * switches, a camera that draws into a UI image, and a resolution report. The tests build their
 * objects in the headless engine, change a field or the window size, run a frame or two so the
 * component can react, and then read the engine state. Some of that state is static and outlives a
 * single object, so the texture tests compare with a count taken beforehand and the resolution
 * test resets the facade before and after its work.
 */
using System.Numerics;
using Lumo;
using Tessera.Platform.Backends;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;

namespace Tessera.Shell.Tests.Gameplay;

public sealed class SceneComponentTests : GameplayScene
{
    /// <summary>
    /// The expected sizes are the same for tall, wide and 3 : 4 screens, so the result must not
    /// depend on the aspect ratio.
    /// </summary>
    [Theory]
    [InlineData(540, 960)] // 9 : 16
    [InlineData(600, 1300)] // 6 : 13
    [InlineData(600, 800)] // 3 : 4
    [InlineData(1280, 720)]
    public void The_level_camera_keeps_its_standing_size_on_any_screen_and_changeSize_sets_it(int width, int height)
    {
        Test.Backend.Graphics.Width = width;
        Test.Backend.Graphics.Height = height;
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8;
        var level = obj.AddComponent<LevelCamera>();
        level.MaxCameraSize = 80;
        camera.OrthographicSize = 3; // the start computes it again from the size taken at creation
        Test.Frames(1);
        Assert.Equal(8f, camera.OrthographicSize);

        level.changeSize(10);
        Assert.Equal(10f, camera.OrthographicSize);

        // Written straight to the camera, past the level camera; the next computation goes back to
        // 10, the size from changeSize, not to the 8 taken at creation.
        camera.OrthographicSize = 4;
        Test.Backend.Graphics.Width = width + 1; // a changed window computes the size again
        Test.Frames(1);
        Assert.Equal(10f, camera.OrthographicSize);
    }

    [Fact]
    public void Lighting_fields_reach_the_renderer_only_when_applied_and_change_what_is_drawn()
    {
        var lights = new SceneObject("Lights").AddComponent<LightRender>();
        Test.Frames(1);
        Assert.Equal(new Color(1f, 0.745404f, 0.723055f, 1f), RenderSettings.AmbientEquatorColor);
        Assert.Equal(0.5f, RenderSettings.ReflectionIntensity);
        Assert.Equal(256, RenderSettings.DefaultReflectionResolution);

        // A white quad facing up, seen from above into a render texture: its colour is the sky colour.
        var quad = ShapeRenderer.CreatePrimitive(PrimitiveType.Quad);
        quad.Transform.Rotation = Transform.FromEuler(new Vector3(-90, 0, 0));
        quad.Transform.LocalScale = new Vector3(10, 10, 1);
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0, 5, 0);
        eye.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        var camera = eye.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(8, 8, 16);

        // Writing these fields changes nothing in RenderSettings, even after a frame, so the sky
        // stays white and the quad is drawn white.
        lights.ambientSkyColor = new Color(0, 0, 1, 1);
        lights.reflectionIntensity = 0.9f;
        Test.Frames(1);
        Assert.Equal(Color.White, RenderSettings.AmbientSkyColor);
        Assert.Equal(0.5f, RenderSettings.ReflectionIntensity);
        Assert.Equal(Color.White, camera.TargetTexture.ColorBuffer.GetPixel(4, 4));

        // Looks like a no-op, but the property's setter passes the waiting fields on, which is how
        // the sky colour and the intensity arrive although only the equator colour is assigned.
        lights.AmbientEquatorColor = lights.AmbientEquatorColor;
        Test.Frames(1);
        Assert.Equal(new Color(0, 0, 1, 1), RenderSettings.AmbientSkyColor);
        Assert.Equal(0.9f, RenderSettings.ReflectionIntensity);
        Assert.Equal(new Color(0, 0, 1, 1), camera.TargetTexture.ColorBuffer.GetPixel(4, 4));
    }

    [Fact]
    public void The_particle_scale_wins_over_the_scene_every_frame_for_active_systems()
    {
        var effect = new SceneObject("Effect");
        var scale = effect.AddComponent<PSScale>();
        scale.psScaleFloat = 2;
        var child = new SceneObject("Spark");
        child.Transform.SetParent(effect.Transform, false);
        var system = child.AddComponent<ParticleSystem>();
        system.ScalingMode = ParticleScalingMode.Hierarchy;
        child.Transform.LocalScale = new Vector3(5);
        var idle = new SceneObject("Idle");
        idle.Transform.SetParent(effect.Transform, false);
        idle.AddComponent<ParticleSystem>();
        idle.Transform.LocalScale = new Vector3(3);
        // Inactive systems are passed over, so this one keeps its scale of 3.
        idle.SetActive(false);

        Test.Frames(1);
        Assert.Equal(new Vector3(2), child.Transform.LocalScale);
        Assert.Equal(ParticleScalingMode.Local, system.ScalingMode);
        Assert.Equal(new Vector3(3), idle.Transform.LocalScale);

        // Changed again after the first pass: the scale is written every frame, not once at the
        // start.
        child.Transform.LocalScale = new Vector3(5);
        Test.Frames(1);
        Assert.Equal(new Vector3(2), child.Transform.LocalScale);
    }

    [Fact]
    public void Debug_switches_read_the_preference_store()
    {
        Prefs.SetInt("Debug_One", 1);
        // The 2 shows that a switch is true for 1 and not for any non-zero number.
        Prefs.SetInt("Debug_Two", 2);
        Prefs.SetString("Debug_Name", "dev");
        Assert.True(DebugManager.getBoolValue("Debug_One"));
        Assert.False(DebugManager.getBoolValue("Debug_Two"));
        Assert.False(DebugManager.getBoolValue("Debug_Missing"));
        Assert.Equal(2, DebugManager.getIntValue("Debug_Two"));
        Assert.Equal(0, DebugManager.getIntValue("Debug_Missing"));
        Assert.Equal("dev", DebugManager.getStringValue("Debug_Name"));
        Assert.Equal("", DebugManager.getStringValue("Debug_Missing"));
        Assert.Same(DebugManager.Instance, DebugManager.Instance);
    }

    /// <summary>
    /// The texture has one and a half times the image's size, with the fraction dropped: 401 × 1.5
    /// = 601.5 gives 601.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 600, 450)]
    [InlineData(401, 301, 601, 451)] // 601.5 and 451.5 truncated
    public void The_raw_image_camera_renders_into_a_temporary_texture_it_gives_back(int width, int height, int textureWidth, int textureHeight)
    {
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var image = DefaultControls.CreateUIObject("Screen", canvas.Transform, new Vector2(width, height)).SceneObject.AddComponent<RawImage>();
        var cube = ShapeRenderer.CreatePrimitive(PrimitiveType.Cube);
        cube.GetComponent<ShapeRenderer>()!.Color = new Color(1, 0, 0);
        cube.Transform.Position = new Vector3(0, 0, 5);
        var eye = new SceneObject("Eye");
        var camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        // The counter is static, so the test works with the difference from this starting value.
        var inUse = RenderTexture.TemporaryInUse;
        var rawCamera = eye.AddComponent<RawImageCamera>();
        rawCamera.rawImg = image;
        Test.Frames(1);

        var texture = rawCamera.Texture!;
        Assert.Equal((textureWidth, textureHeight, 16), (texture.Width, texture.Height, texture.DepthBits));
        Assert.Same(texture, camera.TargetTexture);
        Assert.Same(texture.ColorBuffer, image.Texture);
        Assert.Equal(inUse + 1, RenderTexture.TemporaryInUse);
        // The texture was handed out during the first frame; another full frame makes sure the
        // camera has drawn into it before pixels are read.
        Test.Frames(1);
        var centre = texture.ColorBuffer.GetPixel(textureWidth / 2, textureHeight / 2);
        var corner = texture.ColorBuffer.GetPixel(0, 0);
        // Shading may darken the red, so only a small amount is asked for, while green and blue
        // must be exactly zero.
        Assert.True(centre.R > 0.05f && centre.G == 0 && centre.B == 0, "the red cube in the middle: " + centre);
        Assert.Equal(Color.Black, corner);

        // Only the component is destroyed; the camera and the image live on and must have let go
        // of the texture.
        EngineObject.Destroy(rawCamera);
        Test.Frames(1);
        Assert.Equal(inUse, RenderTexture.TemporaryInUse);
        Assert.Null(camera.TargetTexture);
        Assert.Null(image.Texture);
    }

    [Fact]
    public void A_raw_image_camera_without_an_image_warns_and_takes_nothing()
    {
        var inUse = RenderTexture.TemporaryInUse;
        new SceneObject("Eye").AddComponent<Camera>().SceneObject.AddComponent<RawImageCamera>();
        Test.Frames(1);
        Assert.Equal(inUse, RenderTexture.TemporaryInUse);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("RawImageCamera", StringComparison.Ordinal));
    }

    [Fact]
    public void The_resolution_report_logs_the_display_size_and_tells_lua_of_a_changed_window()
    {
        AppFacade.ResetForNewRun();
        // The command is registered by type, so the test holds no instance; the codes are static
        // and must be emptied first.
        LuaCallRecorder.Codes.Clear();
        AppFacade.Instance.RegisterCommand<LuaCallRecorder>(NotiConst.LUA_CALL);
        try
        {
            new SceneObject("Report").AddComponent<MyResolution>();
            // Two frames run, yet each size line may appear only once, so the report is not
            // repeated per frame.
            Test.Frames(2);
            var lines = Log.Entries.Where(e => e.Text.StartsWith("Screen.", StringComparison.Ordinal)).Select(e => e.Text);
            Assert.Equal(["Screen.width:1280", "Screen.height:720"], lines);
            Assert.Empty(LuaCallRecorder.Codes); // the size at start counts as seen

            Test.Backend.Graphics.Height = 800;
            Test.Frames(2);
            Assert.Equal([NotiConst.LUA_CALL_WIN_SIZE_CHG], LuaCallRecorder.Codes);
        }
        finally
        {
            // Runs even after a failed assertion, as the static facade would otherwise keep the
            // recorder registered for later tests.
            AppFacade.ResetForNewRun();
        }
    }

    private sealed class LuaCallRecorder : Tessera.Framework.Messaging.ICommand
    {
        public static List<object?> Codes { get; } = [];

        public void Execute(Tessera.Framework.Messaging.IMessage message) => Codes.Add(message.Body);
    }
}
