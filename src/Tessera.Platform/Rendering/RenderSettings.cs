using System.Numerics;
using Tessera.Platform.Backends;

namespace Tessera.Platform.Rendering;

/// <summary>The scene's global lighting: ambient light, reflections and the sun.</summary>
public static class RenderSettings
{
    static RenderSettings() => Reset();

    public static AmbientMode AmbientMode { get; set; }

    public static Color AmbientSkyColor { get; set; }

    public static Color AmbientEquatorColor { get; set; }

    public static Color AmbientGroundColor { get; set; }

    public static DefaultReflectionMode DefaultReflectionMode { get; set; }

    /// <summary>Pixel size of the default reflection cube's faces.</summary>
    public static int DefaultReflectionResolution { get; set; }

    public static float ReflectionIntensity { get; set; }

    public static int ReflectionBounces { get; set; }

    /// <summary>The light that stands for the sun; every enabled light shines either way.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Back to the defaults: a new engine starts with a fresh scene.</summary>
    internal static void Reset()
    {
        AmbientMode = AmbientMode.Skybox;
        AmbientSkyColor = new(0.212f, 0.227f, 0.259f);
        AmbientEquatorColor = new(0.114f, 0.125f, 0.133f);
        AmbientGroundColor = new(0.047f, 0.043f, 0.035f);
        DefaultReflectionMode = DefaultReflectionMode.Skybox;
        DefaultReflectionResolution = 128;
        ReflectionIntensity = 1f;
        ReflectionBounces = 1;
        Sun = null;
    }

    /// <summary>The ambient light reaching a surface with unit normal <paramref name="normal"/>.</summary>
    public static Color Ambient(Vector3 normal)
    {
        if (AmbientMode == AmbientMode.Flat)
        {
            return AmbientSkyColor;
        }

        var y = Math.Clamp(normal.Y, -1f, 1f);
        return y >= 0
            ? Lerp(AmbientEquatorColor, AmbientSkyColor, y)
            : Lerp(AmbientEquatorColor, AmbientGroundColor, -y);
    }

    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
