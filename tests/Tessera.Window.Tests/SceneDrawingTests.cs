/*
 * Runs the shell program end to end: it writes a Lua scene and a minimal data folder under a
 * temporary directory, starts the program as a child process with screenshot arguments, and waits
 * for it to exit. The saved PNG is then decoded and sampled at points worked out from the camera's
 * projection, so script binding, drawing and capture are checked together. The constructor makes
 * the directory before the test body runs and Dispose removes it afterwards.
 */
using System.Diagnostics;
using Tessera.Platform.Backends;
using Tessera.Testing.Shell;

namespace Tessera.Window.Tests;

/// <summary>A script builds a 3D scene (shapes, a line, particles); the real tessera window draws it and a screenshot shows it.</summary>
[Trait("Category", "Window")]
public sealed class SceneDrawingTests : WindowTest, IDisposable
{
    /// <summary>
    /// The asserted colours rest on these settings: white flat ambient light and no light object,
    /// so shapes show their own colour. The camera's field of view is left at its default, which
    /// the test's projection takes to be 60°. Zero speed and a 1000 lifetime hold the particles at
    /// (0, 2.5, 0) until the capture.
    /// </summary>
    private const string Scene = """
        local KE = KorvaEngine
        local V3 = KE.Vector3
        KE.RenderSettings.AmbientMode = KE.AmbientMode.Flat
        KE.RenderSettings.AmbientSkyColor = KE.Color.New(1, 1, 1, 1)
        local eye = KE.SceneObject.New("Eye")
        eye.Transform.Position = V3.New(0, 0, -10)
        local camera = eye:AddComponent(typeof(KE.Camera))
        camera.BackgroundColor = KE.Color.New(0.2, 0.2, 0.2, 1)
        local function shape(kind, x, color)
          local o = KE.ShapeRenderer.CreatePrimitive(kind, tostring(kind))
          o.Transform.Position = V3.New(x, 0, 0)
          o:GetComponent(typeof(KE.ShapeRenderer)).Color = color
        end
        shape(KE.PrimitiveType.Cube, -3, KE.Color.New(1, 0, 0, 1))
        shape(KE.PrimitiveType.Sphere, 0, KE.Color.New(0, 1, 0, 1))
        shape(KE.PrimitiveType.Capsule, 3, KE.Color.New(0, 0, 1, 1))
        local line = KE.SceneObject.New("Line"):AddComponent(typeof(KE.LineRenderer))
        line.PositionCount = 2
        line:SetPosition(0, V3.New(-4, -2.5, 0))
        line:SetPosition(1, V3.New(4, -2.5, 0))
        line.StartWidth = 0.3
        line.EndWidth = 0.3
        line.StartColor = KE.Color.New(1, 1, 0, 1)
        line.EndColor = KE.Color.New(1, 1, 0, 1)
        local sparks = KE.SceneObject.New("Sparks")
        sparks.Transform.Position = V3.New(0, 2.5, 0)
        local ps = sparks:AddComponent(typeof(KE.ParticleSystem))
        ps.StartSpeed = 0
        ps.StartSize = 0.6
        ps.StartLifetime = 1000
        ps.StartColor = KE.Color.New(1, 1, 1, 1)
        ps:Emit(5)
        LuaEntry = { OnLuaGlobalCall = function() end }
        """;

    /// <summary>
    /// The GUID gives every instance its own folder, so runs at the same time can't overwrite or
    /// delete each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-scene-" + Guid.NewGuid().ToString("N"));

    public SceneDrawingTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Shapes_a_line_and_particles_appear_where_the_camera_projects_them()
    {
        var data = Path.Combine(_dir, "data");
        var persistent = Path.Combine(_dir, "p");
        Directory.CreateDirectory(Path.Combine(data, "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "app_config"), "Pid: 1\n");
        var lua = Path.Combine(persistent, "unpack", "lua");
        Directory.CreateDirectory(lua);
        // Both bundle modes are switched off in the arguments below, so the script is laid down as
        // a plain file under the persistent folder's unpack/lua.
        File.WriteAllText(Path.Combine(lua, "main.lua"), Scene);
        var shot = Path.Combine(_dir, "scene.png");

        var start = ShellProcess.StartInfo();
        // The frame limit of 5 lies one past the captured frame 4, so the run ends by itself after
        // the shot, which the wait below depends on.
        foreach (var arg in (string[])["--data", data, "--persistent", persistent,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false", "--screenshot", shot, "--at-frame", "4", "--frames", "5"])
        {
            start.ArgumentList.Add(arg);
        }

        using (var process = Process.Start(start)!)
        {
            // Both pipes are drained before the wait, because a child that fills an unread pipe
            // blocks and would run into the timeout. The error text is kept as the message for a
            // failed exit code.
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "tessera did not finish");
            Assert.True(process.ExitCode == 0, await error);
        }

        // Copied before the pixel checks, so that a picture that fails them can still be looked
        // at.
        if (Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "scene.png"), true);
        }

        var pixels = PngReader.ReadRgba(shot, out var width, out var height);
        Assert.Equal((1280, 720), (width, height));
        // Perspective camera at z -10, 60° high: a world point (x, y, 0) lands at 640 + x·62.35, 360 − y·62.35.
        const float unit = 360f / 5.7735027f;
        // 5.7735 is 10·tan 30°, half the view's height in world units at distance 10, and it spans
        // 360 pixels. At(-3, 0) reads pixel (452, 360) and At(0, 2.5) reads (640, 204).
        Color At(float x, float y) => Pixel(pixels, width, (int)(640 + (x * unit)), (int)(360 - (y * unit)));
        AssertNear(new Color(1, 0, 0), At(-3, 0));
        AssertNear(new Color(0, 1, 0), At(0, 0));
        AssertNear(new Color(0, 0, 1), At(3, 0));
        AssertNear(new Color(1, 1, 0), At(-2, -2.5f));
        AssertNear(new Color(1, 1, 0), At(2, -2.5f));
        AssertNear(new Color(1, 1, 1), At(0, 2.5f));
        AssertNear(new Color(0.2f, 0.2f, 0.2f), At(-8, 4));
        AssertNear(new Color(0.2f, 0.2f, 0.2f), At(1.5f, 0)); // between the sphere and the capsule
    }

    private static Color Pixel(byte[] rgba, int width, int x, int y)
    {
        // Four bytes per pixel, rows from the top; the alpha byte is skipped.
        var i = ((y * width) + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // The worst channel decides. A limit of 0.03 lets a channel be off by 7 steps of 255 but
        // not by 8.
        var d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.03f, "expected " + expected + ", got " + actual);
    }
}
