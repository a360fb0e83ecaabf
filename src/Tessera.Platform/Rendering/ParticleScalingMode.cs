namespace Tessera.Platform.Rendering;

/// <summary>How a particle system's own transform scale reaches its particles.</summary>
public enum ParticleScalingMode
{
    /// <summary>The whole hierarchy's scale.</summary>
    Hierarchy,
    /// <summary>Only the system's own local scale; parents' scale is ignored.</summary>
    Local,
    /// <summary>Scale moves only where particles start, not their size.</summary>
    Shape,
}
