/*
 * Renders one small scene into a 64 by 64 texture and reads single pixels back to check clipping
 * and depth order. The floor, two cubes and a camera at height 1 are set up first, one frame draws
 * them, and the colour buffer is then compared with the shapes' plain colours.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Rendering;

public sealed class SceneRendererTests
{
    [Fact]
    public void A_floor_reaching_behind_the_camera_keeps_its_visible_part_and_nearer_shapes_cover_farther_ones()
    {
        using var engine = new TestEngine();
        // Flat white ambient light leaves the shapes' own colours unchanged, which the exact
        // comparisons below rely on.
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientSkyColor = Color.White;
        var floor = ShapeRenderer.CreatePrimitive(PrimitiveType.Quad, "Floor");
        floor.GetComponent<ShapeRenderer>()!.Color = new Color(1, 0, 0);
        floor.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        floor.Transform.LocalScale = new Vector3(100, 100, 1);
        var far = ShapeRenderer.CreatePrimitive(PrimitiveType.Cube, "Far");
        far.GetComponent<ShapeRenderer>()!.Color = new Color(0, 0, 1);
        far.Transform.Position = new Vector3(0, 1, 10);
        far.Transform.LocalScale = new Vector3(4, 4, 1);
        var near = ShapeRenderer.CreatePrimitive(PrimitiveType.Cube, "Near");
        near.GetComponent<ShapeRenderer>()!.Color = new Color(0, 1, 0);
        near.Transform.Position = new Vector3(0, 1, 5);
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0, 1, 0);
        var camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture(64, 64, 16);

        engine.Frames(1);

        var image = camera.TargetTexture.ColorBuffer;
        Assert.Equal(new Color(1, 0, 0), image.GetPixel(32, 62)); // floor just below the view's centre line, near the camera
        Assert.Equal(Color.Black, image.GetPixel(2, 2)); // sky
        Assert.Equal(new Color(0, 1, 0), image.GetPixel(32, 32)); // the near cube in front of the far one
        // The near cube's front edge lies at 0.5 / 4.5, about 0.11 of its depth, and the far one's
        // at 2 / 9.5, about 0.21. This pixel falls between them, so only the far cube covers it.
        Assert.Equal(new Color(0, 0, 1), image.GetPixel(32 + 9, 32)); // the far cube beside it
    }
}
