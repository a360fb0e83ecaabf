namespace Tessera.Platform.Rendering;

public enum AmbientMode
{
    /// <summary>Sky, equator and ground colours, blended by which way a surface faces.</summary>
    Trilight,
    /// <summary>One colour everywhere: the sky colour.</summary>
    Flat,
    /// <summary>Taken from the skybox; drawn here as the trilight blend.</summary>
    Skybox,
}
