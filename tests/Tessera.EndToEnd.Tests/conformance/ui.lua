-- UI controls and their events, bound directly and through a panel's LuaBehaviour.
local check = require "check"
local KE, UI = KorvaEngine, KorvaEngine.UI
local C = UI.DefaultControls

check.case("value events reach Lua listeners", function()
  local canvas = C.CreateCanvas("UiCanvas", KE.Vector2.New(400, 300))
  local root = canvas.Transform
  local seen = {}
  local toggle = C.CreateToggle("T", root, "t", KE.Vector2.New(50, 20))
  toggle.OnValueChanged:AddListener(function(on) seen[#seen + 1] = "toggle " .. tostring(on) end)
  toggle.IsOn = not toggle.IsOn
  local slider = C.CreateSlider("S", root, KE.Vector2.New(100, 20))
  slider.OnValueChanged:AddListener(function(v) seen[#seen + 1] = string.format("slider %.2f", v) end)
  slider.Value = 0.25
  local input = C.CreateInputField("I", root, KE.Vector2.New(100, 20))
  input.OnValueChanged:AddListener(function(s) seen[#seen + 1] = "input " .. s end)
  input.text = "abc"
  local dd = C.CreateDropdown("D", root, KE.Vector2.New(100, 20), { "a", "b", "c" })
  dd.OnValueChanged:AddListener(function(i) seen[#seen + 1] = "dropdown " .. i end)
  dd.Value = 2
  check.eq(table.concat(seen, ","), "toggle " .. tostring(toggle.IsOn) .. ",slider 0.25,input abc,dropdown 2")
  check.raises(function() toggle.OnValueChanged:AddListener(42) end, "AddListener")
end)

check.case("a panel binds its controls by object", function()
  local canvas = C.CreateCanvas("PanelCanvas", KE.Vector2.New(400, 300))
  local lb = canvas.SceneObject:AddComponent(typeof(Tessera.LuaBehaviour))
  local button = C.CreateButton("B", canvas.Transform, "b", KE.Vector2.New(50, 20))
  local toggle = C.CreateToggle("T", canvas.Transform, "t", KE.Vector2.New(50, 20))
  local got = {}
  lb:AddButtonEvent(button.SceneObject, function(go) got[#got + 1] = go.Name end)
  lb:AddToggleEvent(toggle.SceneObject, function(go, on) got[#got + 1] = go.Name .. tostring(on) end)
  button.OnClick:Invoke()
  local start = toggle.IsOn
  toggle.IsOn = not start
  toggle.IsOn = start
  check.eq(table.concat(got, ","), "B,T" .. tostring(not start) .. ",T" .. tostring(start))
  lb:ClearLuaFunc()
  button.OnClick:Invoke()
  check.eq(#got, 3, "cleared bindings call nothing")
end)

return check
