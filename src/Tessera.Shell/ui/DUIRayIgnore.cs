using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Lumo;

/// <summary>Makes its object (and what lies below it) invisible to pointer raycasts.</summary>
[StoredName("Lumo.DUIRayIgnore")]
public sealed class DUIRayIgnore : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera) => false;
}
