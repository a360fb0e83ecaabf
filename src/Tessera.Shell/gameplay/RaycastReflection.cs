using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;

namespace Tessera;

/// <summary>
/// Every frame, follows a ray from the object along its forward axis as it bounces off colliders and puts the
/// hit points, flattened to the ground plane, into the line renderer on the same object.
/// </summary>
[StoredName("Tessera.RaycastReflection")]
public class RaycastReflection : Behaviour
{
    /// <summary>How far each cast reaches.</summary>
    public const float MaxDistance = 100f;

    /// <summary>Reflections to follow after the first cast; raised to 1 when below.</summary>
    public int nReflections = 2;

    private Transform? goTransform;
    private LineRenderer? lineRenderer;
    private Ray ray;
    private RaycastHit? hit;
    private Vector3 inDirection;
    private int nPoints;

    /// <summary>Vertices given to the line in the last frame.</summary>
    internal int PointCount => nPoints;

    /// <summary>d − 2 (d · n) n.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - (2 * Vector3.Dot(direction, normal) * normal);

    protected override void OnCreate()
    {
        goTransform = Transform;
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is null)
        {
            Log.Warning("RaycastReflection on '" + SceneObject.Name + "' has no LineRenderer; the path is computed but not drawn.");
        }
    }

    protected override void Update() => Trace();

    /// <summary>One frame's path; public so a benchmark can run it without a frame.</summary>
    public void Trace()
    {
        if (nReflections < 1)
        {
            nReflections = 1;
        }

        var origin = goTransform!.Position;
        ray = new Ray(origin, goTransform.Forward);
        var line = lineRenderer ??= GetComponent<LineRenderer>();
        line?.PositionCount = nReflections + 2;
        line?.SetPosition(0, origin);
        nPoints = 1;
        for (var i = 0; i <= nReflections; i++)
        {
            if (!Physics.Raycast(ray, out hit, MaxDistance))
            {
                continue; // the ray is unchanged, so every later cast of this frame misses as well
            }

            inDirection = Reflect(i == 0 ? ray.Direction : inDirection, hit.Normal);
            ray = new Ray(hit.Point, inDirection);
            Log.Info("Object name: " + i + " " + hit.Transform.Name);
            line?.SetPosition(nPoints, new Vector3(hit.Point.X, 0, hit.Point.Z));
            nPoints++;
        }

        line?.PositionCount = nPoints;
    }
}
