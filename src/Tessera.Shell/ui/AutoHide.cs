using Tessera.Platform.Content;
using Tessera.Platform.Engine;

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
