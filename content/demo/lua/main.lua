-- The demo game's entry script: the shell runs it once the content is in place, then calls
-- LuaEntry.OnLuaGlobalCall with 1 every frame, 3 every fixed step, 5 after each frame and 4 at quit.
-- Each screen lives in its own module under demo/; this file only wires them together.
local progress = require("demo.progress")
local audio = require("demo.audio")
local ads = require("demo.ads")
local screens = require("demo.screens")
local overlay = require("demo.overlay")
local scores = require("demo.scores")

progress.load()
-- A crash report carries where the player was and what they had, which is most of what it takes to
-- make the fault happen again.
CrashAgent.SetReportCallback(function(kind, typeName, message)
  return string.format("screen=%s coins=%d cleared=%d", tostring(screens.name), progress.coins, progress.clearedCount())
end)
audio.start()
ads.start()
screens.show("start")

LuaEntry = {}

-- Timed by the profiler, so the debug overlay can show what a frame of the game's own scripts costs.
local function updateScreen() screens.update(KorvaEngine.Time.DeltaTime) end

function LuaEntry.OnLuaGlobalCall(code)
  if code == 1 then
    LuaProfiler.Sample(overlay.SAMPLE, updateScreen)
    overlay.update(KorvaEngine.Time.UnscaledDeltaTime)
  elseif code == 3 then
    screens.fixedUpdate(KorvaEngine.Time.DeltaTime)
  elseif code == 4 then
    scores.close()
    overlay.close()
    print(string.format("demo: quit with %d level(s) cleared, %d coins", progress.clearedCount(), progress.coins))
  end
end

print(string.format("demo: content %s, %d level(s) cleared, %d coins", tostring(AppConfig.Version),
  progress.clearedCount(), progress.coins))
