-- Small helpers over the UI controls, so the screens read as layout rather than plumbing.
-- Positions are in the 1280×720 reference space, from the centre, y up.
local V2, Color = KorvaEngine.Vector2, KorvaEngine.Color
local Controls = KorvaEngine.UI.DefaultControls

local ui = {}

ui.gold = Color.New(0.95, 0.85, 0.45, 1)
ui.pale = Color.New(0.80, 0.84, 0.92, 1)
ui.ink = Color.New(0.10, 0.12, 0.18, 1)

function ui.canvas()
  if not ui.root then
    local canvas = Controls.CreateCanvas("DemoCanvas", V2.New(1280, 720))
    Controls.EnsureEventSystem()
    ui.root = canvas.Transform
  end
  return ui.root
end

-- A full-screen panel with its own Lua behaviour: the behaviour holds every function bound to the panel's
-- controls and lets them go when the panel is destroyed.
function ui.panel(name, color)
  local image = Controls.CreateImage(name .. "Panel", ui.canvas(), V2.New(1280, 720), V2.New(0, 0), color)
  local go = image.SceneObject
  LuaHelper.GetPanelManager():AddLuaBehaviour(name, go)
  return go, go:GetComponent(typeof(Tessera.LuaBehaviour))
end

function ui.text(parent, name, text, size, pos, fontSize, color)
  local label = Controls.CreateText(name, parent.Transform or parent, text, V2.New(size[1], size[2]),
    V2.New(pos[1], pos[2]), fontSize or 28)
  label.Alignment = KorvaEngine.UI.TextAnchor.MiddleCenter
  label.Color = color or Color.white
  return label
end

-- A button whose click goes through the panel's behaviour; a click sound plays first.
function ui.button(behaviour, parent, name, label, size, pos, onClick)
  local button = Controls.CreateButton(name, parent.Transform or parent, label, V2.New(size[1], size[2]), V2.New(pos[1], pos[2]))
  behaviour:AddButtonEvent(button.SceneObject, function()
    require("demo.audio").effect("click")
    onClick()
  end)
  return button
end

-- Grows from nothing: a short pop for panels that appear over the game.
function ui.popIn(transform)
  transform.LocalScale = KorvaEngine.Vector3.New(0.6, 0.6, 1)
  Tweening.Tween.Scale(transform, KorvaEngine.Vector3.one, 0.25):SetEase(Tweening.Ease.OutCubic)
end

return ui
