using System.Numerics;

namespace Tessera.Platform.Backends;

/// <summary>One corner of a drawn triangle: screen position in pixels, texture coordinate and colour.</summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv, Color Color);
