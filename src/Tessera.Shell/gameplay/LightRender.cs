/*
 * Keeps a scene's lighting values in public fields and copies them into the static RenderSettings
 * through Apply. The three colour properties wrap the matching fields and call Apply after
 * storing. RenderSettings is shared, so with several of these components the last one to apply
 * decides the result.
 */
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;

namespace Tessera;

/// <summary>
/// The scene's ambient and reflection settings. Applying them pushes every one to the renderer; that happens
/// when the component starts and after each set of a colour property, never after a plain field set.
/// </summary>
[StoredName("Tessera.LightRender")]
public class LightRender : Behaviour
{
#pragma warning disable IDE1006 // scripts and scenes know these fields by their lower-case names
    /// <summary>
    /// Writing a field directly only stores the value; it reaches the renderer at the next Apply,
    /// whichever call causes it.
    /// </summary>
    public AmbientMode ambientMode = AmbientMode.Trilight;
    public Color ambientSkyColor = new(1f, 1f, 1f, 1f);
    public Color ambientEquatorColor = new(1f, 0.745404f, 0.723055f, 1f);
    public Color ambientGroundColor = new(0.527115f, 1f, 0.887923f, 1f);
    public DefaultReflectionMode defaultReflectionMode = DefaultReflectionMode.Skybox;
    public int defaultReflectionResolution = 256;
    public float reflectionIntensity = 0.5f;
    public int reflectionBounces = 1;
    public Light? sunSourc;
#pragma warning restore IDE1006

    /// <summary>
    /// Setting this also delivers pending field writes: after reflectionIntensity = 0.8f, a new sky
    /// colour sends both the colour and 0.8.
    /// </summary>
    public Color AmbientSkyColor
    {
        get => ambientSkyColor;
        set
        {
            ambientSkyColor = value;
            Apply();
        }
    }

    public Color AmbientEquatorColor
    {
        get => ambientEquatorColor;
        set
        {
            ambientEquatorColor = value;
            Apply();
        }
    }

    public Color AmbientGroundColor
    {
        get => ambientGroundColor;
        set
        {
            ambientGroundColor = value;
            Apply();
        }
    }

    protected override void Start() => Apply();

    /// <summary>
    /// Copies all nine fields without comparing them to the current settings, so values set
    /// elsewhere in RenderSettings are overwritten.
    /// </summary>
    private void Apply()
    {
        RenderSettings.AmbientMode = ambientMode;
        RenderSettings.AmbientSkyColor = ambientSkyColor;
        RenderSettings.AmbientEquatorColor = ambientEquatorColor;
        RenderSettings.AmbientGroundColor = ambientGroundColor;
        RenderSettings.DefaultReflectionMode = defaultReflectionMode;
        RenderSettings.DefaultReflectionResolution = defaultReflectionResolution;
        RenderSettings.ReflectionIntensity = reflectionIntensity;
        RenderSettings.ReflectionBounces = reflectionBounces;
        // A null light is passed on as well, replacing any sun set before.
        RenderSettings.Sun = sunSourc;
    }
}
