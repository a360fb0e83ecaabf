-- A dropdown stored in a template (Views/Picker.prefab, written by the test) comes back whole.
local check = require "check"
local KE = KorvaEngine

local canvas = KE.UI.DefaultControls.CreateCanvas("Picks", KE.Vector2.New(1280, 720))
local picker = LuaHelper.GetResManager():LoadPrefab("Views/Picker.prefab")
local dd

check.case("the template's dropdown has its options and caption", function()
  check.truthy(picker, "the template loads")
  local o = KE.Object.Instantiate(picker, canvas.Transform)
  dd = o:GetComponent(typeof(KE.UI.Dropdown))
  local options = dd.Options
  check.eq(#options, 3, "options")
  check.eq(options[1].Text .. options[2].Text .. options[3].Text, "RedGreenBlue", "texts")
  check.eq(dd.Value, 1, "stored value")
  dd:RefreshShownValue()
  check.eq(dd.CaptionText.text, "Green", "caption")
  dd.Value = 2
  check.eq(dd.CaptionText.text, "Blue", "Value = 2 shows the third")
  dd:AddOptions({ "Cyan" })
  check.eq(#dd.Options, 4, "AddOptions")
  local extra = KE.UI.OptionData.New("Magenta")
  check.eq(extra.Text, "Magenta", "OptionData.New")
end)

check.case("a click opens a list of every option", function()
  dd:Show()
  check.eq(dd.IsExpanded, true, "open")
  -- The open list sits on top of the canvas.
  local list = canvas.Transform:Find("Dropdown List")
  check.truthy(list, "the list is on the canvas")
  local texts = {}
  for _, t in ipairs(list.SceneObject:GetComponentsInChildren(typeof(KE.UI.Text), true)) do texts[#texts + 1] = t.text end
  local all = table.concat(texts, ",")
  for _, want in ipairs({ "Red", "Green", "Blue", "Cyan" }) do
    check.truthy(all:find(want, 1, true), "item " .. want .. " in " .. all)
  end
  dd:Hide()
end)
