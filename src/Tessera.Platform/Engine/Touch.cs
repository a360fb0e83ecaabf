using System.Numerics;

namespace Tessera.Platform.Engine;

/// <summary>One touch as scripts see it.</summary>
public sealed class Touch(int fingerId, Vector2 position)
{
    public int FingerId { get; } = fingerId;

    public Vector2 Position { get; } = position;
}
