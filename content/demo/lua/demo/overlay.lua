-- A developer's overlay over every screen: frame rate, the time the screen's script takes a frame (from
-- the profiler), script memory, the objects the scripts hold, the job worker's queue, the score server's
-- state and the progress. F3 turns it on and off. The switches are debug switches, read through
-- Lumo.DebugManager from the preference store, so they hold across runs and a tester can set them ahead:
--   "DebugOverlay" 1  shows the overlay
--   "DebugConsole" 1  also opens the Lua console on 127.0.0.1 and shows its port and token
--   "ScorePort"    N  sends scores to 127.0.0.1:N (see scores.lua)
local KE = KorvaEngine
local V2, Color = KE.Vector2, KE.Color
local Controls = KE.UI.DefaultControls
local scores = require("demo.scores")
local progress = require("demo.progress")

local overlay = { SAMPLE = "screen update" }
local OVERLAY, CONSOLE = "DebugOverlay", "DebugConsole"
local REFRESH = 0.5 -- seconds between two readings: numbers that change every frame cannot be read
local root, label, token
local frames, elapsed = 0, 0

local function build()
  -- A canvas of its own, sorted above the game's, so the overlay stays on top of every panel.
  local canvas = Controls.CreateCanvas("DebugCanvas", V2.New(1280, 720), 100)
  root = canvas.SceneObject
  local back = Controls.CreateImage("DebugOverlay", canvas.Transform, V2.New(360, 150), V2.New(-450, -275), Color.New(0, 0, 0, 0.6))
  -- The overlay must never take a click meant for the game below it.
  back.SceneObject:AddComponent(typeof(Lumo.DUIRayIgnore))
  label = Controls.CreateText("DebugText", back.Transform, "", V2.New(340, 140), V2.New(0, 0), 16)
  label.Alignment = KE.UI.TextAnchor.UpperLeft
  label.Color = Color.New(0.6, 1, 0.6, 1)
  if Lumo.DebugManager.getBoolValue(CONSOLE) and not LuaConsole.IsRunning then
    token = LuaConsole.Start(0)
  end
end

local function refresh(fps)
  local lines = {
    string.format("FPS %.0f · update %.2f ms", fps,
      LuaProfiler.Count(overlay.SAMPLE) > 0 and LuaProfiler.TotalMilliseconds(overlay.SAMPLE) / LuaProfiler.Count(overlay.SAMPLE) or 0),
    string.format("Lua %.0f KB · held objects %d · jobs %d", LuaDebug.LuaMemoryBytes / 1024, LuaDebug.HeldObjects,
      LuaHelper.GetThreadManager().Pending),
    "screen " .. tostring(require("demo.screens").name) .. " · scores " .. scores.state,
    -- The saved progress as the scripts hold it, one readable line.
    "stars " .. LuaInspector.Dump(progress.stars) .. " · coins " .. progress.coins,
  }
  if LuaConsole.IsRunning and token then
    lines[#lines + 1] = string.format("console 127.0.0.1:%d token %s", LuaConsole.Port, token)
  end
  label.text = table.concat(lines, "\n")
  LuaProfiler.Reset() -- each reading covers the frames since the last
end

function overlay.shown() return root ~= nil and root.ActiveSelf end

function overlay.update(dt)
  if KE.Input.GetKeyDown(KE.KeyCode.F3) then
    KE.Prefs.SetInt(OVERLAY, Lumo.DebugManager.getBoolValue(OVERLAY) and 0 or 1)
    KE.Prefs.Save()
  end
  local on = Lumo.DebugManager.getBoolValue(OVERLAY)
  if on ~= overlay.shown() then
    if on and not root then build() else root:SetActive(on) end
    print("demo: debug overlay " .. (on and "on" or "off"))
    frames, elapsed = 0, 0
  end
  if not on then return end

  frames, elapsed = frames + 1, elapsed + dt
  if elapsed >= REFRESH or label.text == "" then
    refresh(elapsed > 0 and frames / elapsed or 0)
    frames, elapsed = 0, 0
  end
end

-- At quit: the console's connections go with the game.
function overlay.close()
  if token and LuaConsole.IsRunning then LuaConsole.Stop() end
  token = nil
end

return overlay
