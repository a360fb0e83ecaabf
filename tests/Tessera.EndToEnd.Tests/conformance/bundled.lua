-- Run from built bundles: panels, sounds and loads by kind, through the managers LuaHelper hands out.
local check = require "check"
local KE = KorvaEngine

local res, pm, sm
check.after(1, "loads by kind from the bundles", function()
  res, pm, sm = LuaHelper.GetResManager(), LuaHelper.GetPanelManager(), LuaHelper.GetSoundManager()
  check.truthy(res:IsAssetABExist("Views/Login.prefab"), "in the bundle list")
  local got
  res:LoadAsset("Views/Login.prefab", KE.Object, function(t) got = t end)
  check.eq(got.Name, "LoginTemplate", "a template through the general kind, passed as a class table")
  local none = "unset"
  res:LoadAsset("Views/Login.prefab", typeof(KE.TextAsset), function(t) none = t end)
  check.eq(none, nil, "a template asked for as text: called back with nil")
  check.raises(function() res:LoadAsset("Views/Login.prefab", typeof(KE.Transform), print) end,
    "cannot load the kind Transform; it loads Object, Sprite, TextAsset, Texture, SceneObject, AudioClip")
end)

check.after(2, "a panel from its template, closed by name", function()
  local ui = KE.SceneObject.FindWithTag("GuiCamera")
  local got
  local panel = pm:CreatePanel("Login", function(p) got = p end)
  check.truthy(panel and got == panel, "created and handed over")
  check.truthy(panel.Transform:Find("Ok"), "the template's child")
  check.eq(panel:GetComponent(typeof(Tessera.LuaBehaviour)).assetName, "Views/Login.prefab")
  panel.Name = "LoginPanel"
  panel.Transform:SetParent(ui.Transform, false)
  pm:ClosePanel("Login")
  closed = panel
end)

check.after(4, "the panel is gone; music plays from the bundle", function()
  check.truthy(IsNull(closed), "closed")
  sm:PlayBacksound("Sounds/bgm.wav", true)
  local music = KE.SceneObject.Find("GameManager"):GetComponent(typeof(KE.AudioSource))
  check.truthy(music.Clip and music.IsPlaying and music.Loop, "music")
  sm:PlayEffect("Sounds/bgm.wav")
  check.truthy(sm:IsEffectPlaying("Sounds/bgm.wav"), "effect")
end)

-- Extraction runs on worker threads, so the run is not counted in frames: the suite ends it.
check.after(5, "the game quits itself", function() KE.Application.Quit() end)

return check
