/*
 * A choice that RenderSettings stores and resets to Skybox.
 */
namespace Tessera.Platform.Rendering;

public enum DefaultReflectionMode
{
    Skybox,
    Custom,
}
