-- The player screen: a name typed into an input field, a difficulty picked from a drop-down list and the
-- ball's colour from a group of toggles, all kept in the settings file with the volume.
local V2 = KorvaEngine.Vector2
local Controls = KorvaEngine.UI.DefaultControls
local ui = require("demo.ui")
local progress = require("demo.progress")

local profile = {}
local panel

local function back()
  require("demo.screens").show("start")
end

function profile.show()
  local behaviour
  panel, behaviour = ui.panel("Profile", ui.ink)
  ui.text(panel, "Heading", "玩家 Player", { 600, 70 }, { 0, 230 }, 48, ui.gold)

  ui.text(panel, "NameLabel", "名字 Name", { 200, 40 }, { -250, 100 }, 24, ui.pale)
  local name = Controls.CreateInputField("Name", panel.Transform, V2.New(360, 48), V2.New(60, 100), "你的名字 Your name")
  name.CharacterLimit = 16
  name.text = progress.playerName
  -- Saved when typing ends (Enter or a click elsewhere), not on every key.
  behaviour:AddInputFieldEvent(name.SceneObject, function(_, text) progress.setPlayerName(text) end, 2)

  ui.text(panel, "DifficultyLabel", "难度 Difficulty", { 200, 40 }, { -250, 20 }, 24, ui.pale)
  local labels = {}
  for i, d in ipairs(progress.difficulties) do
    labels[i] = string.format("%s · %d shots", d.name, d.shots)
  end
  local difficulty = Controls.CreateDropdown("Difficulty", panel.Transform, V2.New(360, 48), labels, V2.New(60, 20))
  -- The list counts from 0, the table from 1.
  difficulty.Value = progress.difficulty - 1
  behaviour:AddDropdownEvent(difficulty.SceneObject, function(_, index) progress.setDifficulty(index + 1) end)

  -- The ball's colour: toggles in one group, so switching one on switches the others off.
  ui.text(panel, "BallLabel", "球 Ball", { 200, 40 }, { -250, -70 }, 24, ui.pale)
  local row = Controls.CreateUIObject("BallColors", panel.Transform, V2.New(360, 40), V2.New(60, -70))
  local group = row.SceneObject:AddComponent(typeof(KorvaEngine.UI.ToggleGroup))
  group.AllowSwitchOff = false
  for i, ball in ipairs(progress.balls) do
    local toggle = Controls.CreateToggle("Ball" .. i, row, ball.name, V2.New(110, 40), V2.New((i - 2) * 120, 0))
    toggle.Transform:Find("Label"):GetComponent(typeof(KorvaEngine.UI.Text)).Color = ball.color
    toggle.IsOn = i == progress.ball
    toggle.Group = group
    behaviour:AddToggleEvent(toggle.SceneObject, function(_, on)
      if on then progress.setBall(i) end
    end)
  end

  ui.button(behaviour, panel, "Done", "完成 Done", { 220, 60 }, { 0, -150 }, back)
end

function profile.update()
  if KorvaEngine.Input.GetKeyDown(KorvaEngine.KeyCode.Escape) then back() end
end

function profile.hide()
  KorvaEngine.Object.Destroy(panel)
end

return profile
