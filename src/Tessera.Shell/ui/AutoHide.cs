/*
 * Hides a scene object from its own start hook; showing it again is left to other code.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Lumo;

/// <summary>Deactivates its object when it starts.</summary>
[StoredName("Lumo.AutoHide")]
public sealed class AutoHide : Behaviour
{
    /// <summary>
    /// Switches off the whole object, not just this behaviour.
    /// </summary>
    protected override void Start() => SceneObject.SetActive(false);
}
