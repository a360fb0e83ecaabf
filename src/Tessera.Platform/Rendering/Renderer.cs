using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Rendering;

/// <summary>Something the scene renderer draws: it adds lit, coloured world-space triangles for a camera.</summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_enabled = [];

    internal static IReadOnlyList<Renderer> AllEnabled => s_enabled;

    /// <summary>Adds this renderer's triangles as seen from <paramref name="eye"/>.</summary>
    internal abstract void Collect(SceneBatch batch, Vector3 eye);

    protected override void OnEnable()
    {
        s_enabled.RemoveAll(static r => r.IsDestroyed);
        s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => s_enabled.Remove(this);
}
