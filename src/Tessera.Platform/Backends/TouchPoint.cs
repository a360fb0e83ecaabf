using System.Numerics;

namespace Tessera.Platform.Backends;

/// <summary>One touch on a touch screen.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
