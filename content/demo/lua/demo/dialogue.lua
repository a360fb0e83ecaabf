-- A dialogue box whose line types itself out. The first press shows the whole line, the next one closes
-- the box and calls onClose.
local V2, Color = KorvaEngine.Vector2, KorvaEngine.Color
local Controls = KorvaEngine.UI.DefaultControls
local ui = require("demo.ui")

local dialogue = {}

function dialogue.open(parent, line, onClose)
  local box = Controls.CreateImage("Dialogue", parent, V2.New(1000, 150), V2.New(0, -260), Color.New(0, 0, 0, 0.75))
  local text = ui.text(box.SceneObject, "Line", line, { 960, 130 }, { 0, 0 }, 24, Color.white)
  text.Alignment = KorvaEngine.UI.TextAnchor.UpperLeft
  local hint = ui.text(box.SceneObject, "Hint", "", { 300, 24 }, { 330, -60 }, 18, ui.pale)

  local typer = text.SceneObject:AddComponent(typeof(Lumo.TypewriterEffect))
  typer.charsPerSecond = 0.02 -- seconds between characters, despite its name
  local d = { box = box.SceneObject, typing = true }
  typer:SetLuaFunc(function(event)
    if event == "OnFinish" then
      d.typing = false
      hint.text = "点击继续 · click to go on ▸"
      print("demo: dialogue line shown")
    end
  end)
  typer:StartEffect()

  -- Returns true when the press was used by the dialogue.
  function d.press()
    if d.closed then return false end
    if d.typing then
      typer:FinishEffect()
    else
      d.closed = true
      typer:ClearLuaFunc()
      KorvaEngine.Object.Destroy(d.box)
      print("demo: dialogue closed")
      onClose()
    end
    return true
  end

  return d
end

return dialogue
