/*
 * Carries a finger id and a position, both fixed at construction, so a changed position needs a
 * new instance.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.UI;

namespace Tessera.Platform.Engine;

/// <summary>One touch as scripts see it.</summary>
public sealed class Touch(int fingerId, Vector2 position)
{
    public int FingerId { get; } = fingerId;

    public Vector2 Position { get; } = position;
}
