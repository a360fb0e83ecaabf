/*
 * Runs ModelLoader against small bundles written to disk for the test and checks what it places in
 * the scene and what it reports to Lua. The constructor builds the bundles and the resource
 * manager, puts a loader on a holder object, and defines Lua functions that append to a global
 * `calls` table. Tests hand those functions to the loader, run frames until an expected state
 * appears, then read the table through Calls. AppFacade is shared static state, so it is reset
 * both before and after a test.
 */
using System.Numerics;
using Lumo;
using Tessera.Platform.Engine;
using Tessera.Shell.Tests.Resources;

namespace Tessera.Shell.Tests.Gameplay;

public sealed class ModelLoaderTests : ResourceFixture
{
    private readonly ModelLoader _loader;

    public ModelLoaderTests()
    {
        AppFacade.ResetForNewRun();
        Bundle("models.korva3d", w =>
        {
            foreach (var name in (string[])["hero", "hat"])
            {
                var template = new SceneObject(name);
                // A scale other than the default of one, so the synchronous test can tell that the
                // instance kept its template's scale.
                template.Transform.LocalScale = new Vector3(2);
                w.AddTemplate(name + ".prefab", template);
                EngineObject.DestroyImmediate(template);
            }
        });
        ListEntry("Assets/ResAB/models/hero.prefab", "models.korva3d");
        ListEntry("Assets/ResAB/models/hat.prefab", "models.korva3d");
        // The list names this bundle for `ghost` but the bundle is empty, so the lookup succeeds
        // and the asset is missing. `models/none` fails earlier, having no list entry.
        Bundle("empty.korva3d", _ => { });
        ListEntry("Assets/ResAB/models/ghost.prefab", "empty.korva3d");
        WriteSpecialBundles();
        SceneObject.MarkSurviveSceneChange(new SceneObject(ManagerName.Game));
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize((Action?)null);
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(5, 0, 0);
        _loader = holder.AddComponent<ModelLoader>();
        // `other` writes a different prefix from `events`, so a call to a replaced function would
        // show in the joined text.
        Lua.DoString("""
            calls = {}
            function events(event, obj) calls[#calls + 1] = event .. (obj and (':' .. obj.Name) or '') end
            function other(event, obj) calls[#calls + 1] = 'other ' .. event end
            function once(obj) calls[#calls + 1] = 'once:' .. obj.Name end
            """);
        EngineApi.Register(Lua);
    }

    public override void Dispose()
    {
        base.Dispose();
        AppFacade.ResetForNewRun();
    }

    /// <summary>
    /// Reading empties the table, so a second read reports only calls made since the first.
    /// </summary>
    private string Calls => (string)Lua.DoString("local s = table.concat(calls, ';') calls = {} return s")[0]!;

    [Fact]
    public void A_synchronous_load_places_an_instance_named_Model_and_calls_nothing()
    {
        _loader.SetLuaFunc(Function("events"));
        var model = _loader.LoadAsset("models/hero")!;
        Assert.Equal("Model", model.Name);
        Assert.Same(_loader.Transform, model.Transform.Parent);
        Assert.Equal(new Vector3(2), model.Transform.LossyScale); // world scale kept
        Assert.Equal("", Calls);

        Assert.Null(_loader.LoadAsset("models/none"));
        Assert.Contains("LoadAsset failed:models/none", Errors);
    }

    [Fact]
    public void Asynchronous_loads_call_the_function_held_at_completion_then_the_one_shot()
    {
        _loader.SetLuaFunc(Function("other"));
        _loader.LoadAssetAsync("models/hero", Function("once"));
        _loader.changeSubModel("models/hat", null);
        _loader.SetLuaFunc(Function("events")); // replaced before completion: the new one hears it
        RunUntil(() => _loader.Transform.ChildCount == 2);

        Assert.Equal("OnAssetLoaded:Model;once:Model;OnSubModelChanged:Model", Calls);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal("Model", _loader.Transform.GetChild(i).Name));
    }

    [Fact]
    public void A_name_the_bundle_lacks_logs_and_calls_nothing()
    {
        _loader.SetLuaFunc(Function("events"));
        var once = Function("once");
        _loader.LoadAssetAsync("models/ghost", once);
        // No call is expected, so the wait is on the logged error; the extra frames give a late
        // call time to show up.
        RunUntil(() => Errors.Contains("LoadAssetAsync failed:models/ghost"));
        Settle(3);

        Assert.Equal("", Calls);
        Assert.True(once.IsValid); // not called, so not released
    }

    [Fact]
    public void Destroying_the_loader_says_OnDestroy_once_unless_cleared()
    {
        _loader.SetLuaFunc(Function("events"));
        EngineObject.Destroy(_loader.SceneObject);
        Test.Frames(1);
        Assert.Equal("OnDestroy", Calls);

        // The read above emptied the table, so the empty result below speaks for this second
        // loader alone.
        var quiet = new SceneObject("Quiet").AddComponent<ModelLoader>();
        quiet.SetLuaFunc(Function("events"));
        quiet.ClearLuaFunc();
        EngineObject.Destroy(quiet.SceneObject);
        Test.Frames(1);
        Assert.Equal("", Calls);
    }

    [Fact]
    public void A_request_finishing_after_its_loader_is_gone_places_nothing_and_releases_its_function()
    {
        _loader.SetLuaFunc(Function("events"));
        var once = Function("once");
        _loader.LoadAssetAsync("models/hero", once);
        var holder = _loader.SceneObject;
        EngineObject.Destroy(holder);
        // The one-shot turning invalid is the sign that the request has finished. Had it run,
        // `once:Model` would stand beside `OnDestroy`.
        RunUntil(() => !once.IsValid);
        Assert.Equal("OnDestroy", Calls);
        Assert.DoesNotContain(Test.Engine.AllObjects(), o => o.Name == "Model");
    }
}
