using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>Fades, disables or lets clicks through a whole subtree of UI elements.</summary>
[StoredName("Tessera.Engine.UI.CanvasGroup")]
public sealed class CanvasGroup : Behaviour
{
    [Serialized] private float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, controls below take no input.</summary>
    public bool Interactable = true;

    /// <summary>When false, graphics below are not hit by pointer raycasts.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>When true, groups above do not affect this subtree.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether the groups on and above an object allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var component = components[ci];
                if (component is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
