using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Lumo;

/// <summary>Relays animation events of an animated sub-object to the model's role model.</summary>
[StoredName("Lumo.AnimationEvent")]
public class AnimationEvent : Behaviour
{
    private RoleModel? roleModel;

    internal RoleModel? FoundRoleModel => roleModel;

#pragma warning disable IDE1006 // animation events and scripts call it by this name
    public void onAnimationEvent(string eventName) => roleModel?.onAnimationEvent(eventName);
#pragma warning restore IDE1006

    protected override void Start() => roleModel = RoleModel.SearchFrom(SceneObject);
}
