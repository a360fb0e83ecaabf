using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;

namespace Lumo;

/// <summary>Keeps every active particle system of an effect at local scaling and one uniform scale, every frame.</summary>
[StoredName("Lumo.PSScale")]
public class PSScale : Behaviour
{
#pragma warning disable IDE1006 // scripts know it by this name
    public float psScaleFloat = 1f;
#pragma warning restore IDE1006

    protected override void Update()
    {
        foreach (var system in GetComponentsInChildren<ParticleSystem>())
        {
            system.ScalingMode = ParticleScalingMode.Local;
            system.Transform.LocalScale = new System.Numerics.Vector3(psScaleFloat);
        }
    }
}
