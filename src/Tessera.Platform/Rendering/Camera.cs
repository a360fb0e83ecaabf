using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Rendering;

/// <summary>
/// Looks along its object's forward axis and draws the scene's renderers, onto the screen or into its
/// <see cref="TargetTexture"/>. Orthographic cameras show <see cref="OrthographicSize"/> units from the centre to the top edge.
/// </summary>
[StoredName("Tessera.Engine.Camera")]
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = [];

    [field: Serialized] public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    [field: Serialized] public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    [field: Serialized] public float FieldOfView { get; set; } = 60f;

    [field: Serialized] public float NearClipPlane { get; set; } = 0.3f;

    [field: Serialized] public float FarClipPlane { get; set; } = 1000f;

    [field: Serialized] public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    [field: Serialized] public float Depth { get; set; }

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled screen camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var camera in s_enabled)
            {
                if (camera.Tag == "MainCamera")
                {
                    return camera;
                }

                if (camera.TargetTexture is null)
                {
                    first ??= camera;
                }
            }

            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    /// <summary>The pixel size the camera draws at: its target's, else the screen's.</summary>
    public (int Width, int Height) PixelSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    public float Aspect
    {
        get
        {
            var (w, h) = PixelSize;
            return h > 0 ? w / (float)h : 1f;
        }
    }

    /// <summary>A world point in camera space: x right, y up, z the distance along the view.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

    /// <summary>A world point in pixels from the top left of the camera's target, with z the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = PixelSize;
        return Project(WorldToCameraPoint(world), w, h);
    }

    internal Vector3 Project(Vector3 p, int width, int height)
    {
        var aspect = height > 0 ? width / (float)height : 1f;
        float sx, sy;
        if (Orthographic)
        {
            sx = p.X / (OrthographicSize * aspect);
            sy = p.Y / OrthographicSize;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(p.Z, 1e-6f);
            sx = p.X / (t * aspect);
            sy = p.Y / t;
        }

        return new Vector3(((sx * 0.5f) + 0.5f) * width, (0.5f - (sy * 0.5f)) * height, p.Z);
    }

    protected override void OnEnable()
    {
        s_enabled.RemoveAll(static c => c.IsDestroyed || !EngineLoop.IsRunning);
        s_enabled.Add(this);
        SceneRenderer.Ensure();
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => s_enabled.Remove(this);
}
