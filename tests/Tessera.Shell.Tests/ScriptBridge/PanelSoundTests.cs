/*
 * Drives the panel and sound managers from Lua against bundles written for each test. The
 * constructor writes the bundles and their asset list, then sets up the facade with its managers,
 * then registers the script classes and stores the managers and the music source in Lua globals.
 * The tests run chunks whose `assert` calls do much of the checking, and step frames in between,
 * because destruction and clip ends need frames to pass. The facade is static, so it is reset both
 * before and after a test.
 */
using Tessera.Platform.Engine;
using Tessera.Shell.Tests.Resources;

namespace Tessera.Shell.Tests.ScriptBridge;

/// <summary>
/// The panel and sound managers as scripts reach them (LuaHelper, typeof, KorvaEngine), over real bundles: a
/// panel template, a one-second music clip and a 0.1 s effect.
/// </summary>
public sealed class PanelSoundTests : ResourceFixture
{
    public PanelSoundTests()
    {
        Bundle("views.korva3d", w =>
        {
            var template = new SceneObject("LoginTemplate");
            // The child lets a test tell a copy of the whole tree from a copy of the root alone.
            new SceneObject("Ok").Transform.SetParent(template.Transform, false);
            w.AddTemplate("Login.prefab", template);
            // Destroyed at once, so that the bundle holds the only template and lookups by name
            // cannot meet this object.
            EngineObject.DestroyImmediate(template);
        });
        Bundle("sound.korva3d", w =>
        {
            // 8000 samples make the one-second clip and 800 the 0.1 s one, so the rate is 8000
            // samples a second; the frame counts below depend on these lengths.
            w.AddAudio("bgm.wav", Wav(8000));
            w.AddAudio("click.wav", Wav(800));
        });
        ListEntry("Assets/ResAB/Views/Login.prefab", "views.korva3d");
        ListEntry("Assets/ResAB/sound/bgm.wav", "sound.korva3d");
        ListEntry("Assets/ResAB/sound/click.wav", "sound.korva3d");
        WriteSpecialBundles();
        AppFacade.ResetForNewRun();
        // The setup chunk finds this object as "GameManager" and keeps its audio source as
        // `music`, so both must exist before that chunk runs.
        new SceneObject(ManagerName.Game).AddComponent<AudioSource>();
        // The resource manager is added and initialized before the panel and sound managers, whose
        // assets come from the bundles.
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize((Action?)null);
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        EngineApi.Register(Lua);
        ScriptApi.Register(Lua);
        // These are globals on purpose: a `local` would end with this chunk, and the later chunks
        // of the tests use the same names.
        Lua.DoString("""
            KE = KorvaEngine
            pm, sm = LuaHelper.GetPanelManager(), LuaHelper.GetSoundManager()
            music = KE.SceneObject.Find("GameManager"):GetComponent(typeof(KE.AudioSource))
            """);
    }

    public override void Dispose()
    {
        // The facade outlives the test instance; without the reset its managers would still be
        // there for the next test.
        AppFacade.ResetForNewRun();
        base.Dispose();
    }

    [Fact]
    public void Panels_are_created_from_their_template_and_closed_under_the_ui_root()
    {
        // `ClosePanel("Login")` looks for an object named "LoginPanel" under the one tagged
        // "GuiCamera". `CreatePanel` names its copy "Login" and leaves it a root, so the chunk
        // renames and reparents it before the close that must work. The missing template must give
        // nil without calling the function.
        Lua.DoString("""
            pm:ClosePanel("Login") -- no UI root yet: nothing happens
            local got
            login = pm:CreatePanel("Login", function(p) got = p end)
            assert(login ~= nil and got == login, "handed to the function")
            assert(login.Name == "Login" and login.Layer == 0, "named and on the default layer")
            assert(login.Transform.Parent == nil and login.Transform:Find("Ok"), "a root copy of the template")
            assert(login:GetComponent(typeof(Tessera.LuaBehaviour)).assetName == "Views/Login.prefab")
            local called = false
            assert(pm:CreatePanel("Missing", function() called = true end) == nil and not called, "missing template")
            assert(pm:CreatePanel("Login", nil) ~= login, "a second instance")

            local plain = KE.SceneObject.New("Plain")
            pm:AddLuaBehaviour("Shop", plain)
            assert(plain:GetComponent(typeof(Tessera.LuaBehaviour)).assetName == "Views/Shop.prefab")

            local ui = KE.SceneObject.New("UiRoot")
            ui.Tag = "GuiCamera"
            login.Name = "LoginPanel"
            login.Transform:SetParent(ui.Transform, false)
            pm:ClosePanel("Login")
            """);
        // Destruction takes effect with the frame, so the panel is checked only after one has run.
        Test.Frames(1);
        Assert.Equal(true, Eval("IsNull(login)"));
        Assert.Contains("Sync LoadAsset failed:Views/Missing.prefab", Errors);
    }

    [Fact]
    public void Music_keeps_playing_for_the_same_track_and_stops_with_its_clip_dropped()
    {
        // The second `PlayBacksound` must leave the clip and the playing state alone, and loading
        // the same path must give the very same clip object. The volume is compared with a
        // tolerance because it may pass through single precision.
        Lua.DoString("""
            sm:PlayBacksound("sound/bgm.wav", true)
            assert(music.IsPlaying and music.Loop, "playing, looping")
            clip = music.Clip
            sm:PlayBacksound("sound/bgm.wav", true)
            assert(music.Clip == clip and music.IsPlaying, "the same track goes on")
            assert(sm:LoadAudioClip("sound/bgm.wav") == clip, "one cached clip")
            sm:SetBacksoundVolume(0.25)
            assert(math.abs(music.Volume - 0.25) < 1e-6)
            """);
        // 45 frames of 1/30 s are 1.5 s, so a source that did not loop would have stopped by now.
        Test.Frames(45); // past the clip's one second: it loops
        Assert.Equal(true, Eval("music.IsPlaying"));
        Lua.DoString("""
            sm:PlayBacksound("sound/bgm.wav", false)
            assert(not music.IsPlaying and music.Clip == nil, "stopped, clip dropped")
            sm:PlayBacksound("sound/none.wav", true)
            assert(music.Clip == nil and not music.IsPlaying, "a missing track is silence")
            """);
    }

    [Fact]
    public void The_effect_switch_stops_effects_but_not_music()
    {
        // The settings are written after the managers were created, so the checks hold only if the
        // values are read at the time of the call. With effects off, `Play` returns nil and
        // creates no object, while music follows its own key.
        Lua.DoString("""
            KE.Prefs.SetInt("Tessera_SoundEffect", 0)
            assert(not sm:CanPlaySoundEffect() and sm:CanPlayBackSound())
            sm:PlayEffect("sound/click.wav")
            assert(sm:Play(sm:LoadAudioClip("sound/click.wav"), KE.Vector3.zero) == nil)
            assert(KE.SceneObject.Find("One shot audio") == nil, "no sound object")
            assert(not sm:IsEffectPlaying("sound/click.wav"))
            sm:PlayBacksound("sound/bgm.wav", true)
            assert(music.IsPlaying, "music still plays")
            KE.Prefs.SetInt("Tessera_BackSound", 2)
            assert(not sm:CanPlayBackSound(), "any value but 1 is off")
            """);
    }

    [Fact]
    public void Effects_record_their_first_source_and_are_destroyed_after_the_clip()
    {
        // Both effects share one path, but only the first source is recorded under it, so
        // `StopEffect` silences that one and removes the entry. The order of the scene roots is
        // not relied on: `second` is whichever of the two is not `first`. The last call shows that
        // a removed entry can be recorded again.
        Lua.DoString("""
            sm:SetEffectVolume(0.5)
            sm:PlayEffect("sound/click.wav")
            first = KE.SceneObject.Find("One shot audio"):GetComponent(typeof(KE.AudioSource))
            sm:PlayEffect("sound/click.wav")
            assert(sm:IsEffectPlaying("sound/click.wav"))
            assert(first.SpatialBlend == 1 and math.abs(first.Volume - 0.5) < 1e-6)
            sources = {}
            for _, go in ipairs(KE.SceneManagement.SceneManager.GetActiveScene().Roots) do
              if go.Name == "One shot audio" then sources[#sources + 1] = go:GetComponent(typeof(KE.AudioSource)) end
            end
            assert(#sources == 2, "two sound objects")
            second = sources[1] == first and sources[2] or sources[1]
            sm:StopEffect("sound/click.wav")
            assert(not first.Enabled and not first.IsPlaying, "the recorded one is silenced")
            assert(second.IsPlaying, "the other goes on")
            assert(not sm:IsEffectPlaying("sound/click.wav"), "entry removed")
            sm:PlayEffect("sound/click.wav") -- recorded anew
            """);
        // Two frames are about 0.067 s, less than the 0.1 s clip, so the newly recorded effect is
        // still playing.
        Test.Frames(2);
        Assert.Equal(true, Eval("sm:IsEffectPlaying('sound/click.wav')"));
        Test.Frames(3); // 0.1 s clip at 1/30 s a frame
        // Five frames are about 0.167 s. The silenced source is gone as well, so an object's end
        // follows from the clip's length and not from whether it still plays.
        Assert.Equal((true, true), (Eval("IsNull(first)"), Eval("IsNull(second)")));
        Assert.Equal(false, Eval("sm:IsEffectPlaying('sound/click.wav')")); // its object is gone: entry dropped
    }

    [Fact]
    public void With_time_stopped_a_one_shot_object_still_lasts_its_whole_clip()
    {
        // With the time scale at 0 scaled time stands still, so the object can only end by
        // unscaled time. After 2 frames (0.067 s) it must be there, after 32 (1.067 s) the
        // one-second clip is over and it must be gone.
        Lua.DoString("""
            local clip = sm:LoadAudioClip("sound/bgm.wav")
            KE.Time.TimeScale = 0
            paused = sm:Play(clip, KE.Vector3.New(1, 2, 3))
            assert(paused.Transform.Position.y == 2, "at the position")
            """);
        Test.Frames(2);
        Assert.Equal(false, Eval("IsNull(paused)"));
        Test.Frames(30);
        Assert.Equal(true, Eval("IsNull(paused)"));
    }
}
