/*
 * Carries a raycast hit as an immutable value; a default instance has no SceneObject, so IsValid
 * is false.
 */
using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Events;

/// <summary>One hit of a pointer raycast.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Canvas Canvas, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
}
