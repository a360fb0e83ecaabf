/*
 * Keeps a shared list of enabled lights and works out what one light adds to a surface.
 * SceneBatch.Lit walks AllLights and sums the results of Illuminate on top of the ambient light.
 * The static list changes through the enable, disable and destroy callbacks.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Rendering;

/// <summary>A light: directional lights shine along their object's forward axis everywhere; point and spot lights within <see cref="Range"/>.</summary>
[StoredName("Tessera.Engine.Light")]
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_enabled = [];

    [field: Serialized] public LightType Type { get; set; } = LightType.Directional;

    [field: Serialized] public Color Color { get; set; } = Color.White;

    [field: Serialized] public float Intensity { get; set; } = 1f;

    [field: Serialized] public float Range { get; set; } = 10f;

    public static IReadOnlyList<Light> AllLights => s_enabled;

    protected override void OnEnable()
    {
        s_enabled.RemoveAll(static l => l.IsDestroyed);
        s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>Light falling on a surface at <paramref name="point"/> with unit normal <paramref name="normal"/>.</summary>
    internal Color Illuminate(Vector3 point, Vector3 normal)
    {
        Vector3 toLight;
        var strength = Intensity;
        if (Type == LightType.Directional)
        {
            toLight = -Transform.Forward;
        }
        else
        {
            var offset = Transform.Position - point;
            var distance = offset.Length();
            // Nothing arrives from Range outwards, and the tiny lower bound keeps the division
            // below away from zero.
            if (distance >= Range || distance < 1e-6f)
            {
                return Color.Black;
            }

            toLight = offset / distance;
            // Linear falloff: with Range 10, a light 2.5 units away keeps 0.75 of its intensity.
            strength *= 1f - (distance / Range);
        }

        // A surface turned away gives a negative dot product, which counts as no light.
        var lambert = MathF.Max(0, Vector3.Dot(normal, toLight)) * strength;
        return new Color(Color.R * lambert, Color.G * lambert, Color.B * lambert, 0);
    }
}
