using Tessera;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Lumo;

/// <summary>
/// Fills its holder object with models loaded by asset name through the resource manager: each instance is named
/// "Model", hung under the holder and reported to the loader's Lua event function (and a request's own one-shot
/// function, for asynchronous loads).
/// </summary>
/// <remarks>A request that completes after the loader was destroyed places nothing and calls nothing; its one-shot function is released.</remarks>
[StoredName("Lumo.ModelLoader")]
public class ModelLoader : ManagedBehaviour
{
    public const string InstanceName = "Model";

    /// <summary>The event function; owned, released when replaced, cleared or at destruction.</summary>
    protected LuaFunction? _luafunc;

    public void SetLuaFunc(LuaFunction? luafunc) => LuaEventFunction.Replace(ref _luafunc, luafunc);

    public void ClearLuaFunc() => LuaEventFunction.Clear(ref _luafunc);

    /// <summary>Loads and places the template now; nil (and an error line) when it cannot be loaded.</summary>
    public SceneObject? LoadAsset(string assetName)
    {
        var template = ResManager?.LoadAsset<SceneObject>(assetName, null);
        if (template is null)
        {
            Log.Error("LoadAsset failed:" + assetName);
            return null;
        }

        return Place(template);
    }

    public void LoadAssetAsync(string assetName, LuaFunction? func) => LoadAsync(assetName, func, "OnAssetLoaded");

#pragma warning disable IDE1006 // scripts call it by this name
    public void changeSubModel(string assetName, LuaFunction? func) => LoadAsync(assetName, func, "OnSubModelChanged");
#pragma warning restore IDE1006

    protected override void OnDestroy()
    {
        LuaEventFunction.Destroyed(ref _luafunc);
    }

    private void LoadAsync(string assetName, LuaFunction? func, string eventName)
    {
        var resources = ResManager;
        if (resources is null)
        {
            Log.Error("LoadAssetAsync failed:" + assetName);
            return;
        }

        resources.LoadAssetAsync<SceneObject>(assetName, loaded => Completed(assetName, loaded as SceneObject, func, eventName), null);
    }

    private void Completed(string assetName, SceneObject? template, LuaFunction? func, string eventName)
    {
        if (template is null)
        {
            Log.Error("LoadAssetAsync failed:" + assetName);
            return;
        }

        if (IsDestroyed || IsDestroyPending)
        {
            func?.Dispose();
            return;
        }

        var instance = Place(template);
        try
        {
            // A failing event function still lets the request's own function hear of the instance.
            CallLogged(() => _luafunc?.Call(eventName, instance), eventName);
            CallLogged(() => func?.Call(instance), eventName);
        }
        finally
        {
            func?.Dispose();
        }
    }

    private static void CallLogged(Action call, string eventName)
    {
        try
        {
            call();
        }
        catch (LuaScriptException e)
        {
            Log.Exception(e, "ModelLoader " + eventName + " callback failed");
        }
    }

    private SceneObject Place(SceneObject template)
    {
        var instance = Instantiate(template);
        instance.Name = InstanceName;
        instance.Transform.SetParent(Transform, worldPositionStays: true);
        return instance;
    }
}
