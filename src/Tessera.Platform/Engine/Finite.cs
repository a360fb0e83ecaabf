using System.Numerics;

namespace Tessera.Platform.Engine;

/// <summary>
/// Checks for values that feed transforms, physics, particles and time: a NaN or an infinity there spreads to
/// every pose it touches and ends in a failure far from the call that set it, so setters refuse it at once.
/// </summary>
internal static class Finite
{
    public static bool Is(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static float Check(float value, string member) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(member, value, member + " must be a finite number");

    public static float CheckNotNegative(float value, string member) =>
        float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(member, value, member + " must be a finite number of at least 0");

    public static Vector2 Check(Vector2 value, string member) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : throw new ArgumentOutOfRangeException(member, value, member + " must have finite components");

    public static Vector3 Check(Vector3 value, string member) =>
        Is(value) ? value : throw new ArgumentOutOfRangeException(member, value, member + " must have finite components");

    /// <summary>A rotation must be finite and not zero: a zero quaternion normalizes to NaN.</summary>
    public static Quaternion CheckRotation(Quaternion value, string member)
    {
        var lengthSquared = value.LengthSquared();
        return float.IsFinite(lengthSquared) && lengthSquared > 1e-12f
            ? value
            : throw new ArgumentOutOfRangeException(member, value, member + " must be a finite rotation of non-zero length");
    }

    /// <summary>A direction must be finite and not zero.</summary>
    public static Vector3 CheckDirection(Vector3 value, string member)
    {
        var lengthSquared = value.LengthSquared();
        return float.IsFinite(lengthSquared) && lengthSquared > 1e-12f
            ? value
            : throw new ArgumentOutOfRangeException(member, value, member + " must be a finite direction of non-zero length");
    }
}
