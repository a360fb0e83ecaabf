using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>Creates UI panels from their templates, gives each a <see cref="LuaBehaviour"/>, and closes panels by name.</summary>
[StoredName("Tessera.PanelManager")]
public sealed class PanelManager : Manager
{
    /// <summary>Layer number of the layer named "Default".</summary>
    public const int DefaultLayer = 0;

    private Transform? parent;

    /// <summary>The UI root: the transform of the object tagged "GuiCamera", found on first use.</summary>
    private Transform? Parent
    {
        get
        {
            if (parent is null || parent.IsDestroyed)
            {
                parent = SceneObject.FindWithTag(Boot.GuiCameraTag)?.Transform;
            }

            return parent;
        }
    }

    /// <summary>
    /// An instance of "Views/<paramref name="name"/>.prefab" named <paramref name="name"/>, with a Lua behaviour,
    /// handed to <paramref name="func"/>; null (and no call) when the template does not load.
    /// </summary>
    public SceneObject? CreatePanel(string name, LuaFunction? func)
    {
        var assetName = AssetNameOf(name);
        var template = ResManager?.LoadAsset<SceneObject>(assetName, null);
        if (template is null)
        {
            func?.Dispose();
            return null;
        }

        var go = Instantiate(template);
        go.Name = name;
        go.Layer = DefaultLayer;
        go.AddComponent<LuaBehaviour>().assetName = assetName;
        if (func is not null)
        {
            using (func)
            {
                func.Call(go);
            }
        }

        return go;
    }

    /// <summary>Gives an existing object a Lua behaviour for the panel <paramref name="name"/>; nothing is loaded.</summary>
    public void AddLuaBehaviour(string name, SceneObject go) => go.AddComponent<LuaBehaviour>().assetName = AssetNameOf(name);

    /// <summary>Destroys "<paramref name="name"/>Panel" under the UI root; nothing when it is not there.</summary>
    public void ClosePanel(string name)
    {
        var panel = Parent?.Find(name + "Panel");
        if (panel is not null)
        {
            Destroy(panel.SceneObject);
        }
    }

    private static string AssetNameOf(string name) => "Views/" + name + ".prefab";
}
