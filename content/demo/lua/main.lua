-- The demo game's entry script: the shell runs it once the content is in place and then calls
-- LuaEntry.OnLuaGlobalCall with 1 every frame, 3 every fixed step, 5 after each frame and 4 at quit.
local frames = 0

LuaEntry = {}

function LuaEntry.OnLuaGlobalCall(code)
  if code == 1 then
    frames = frames + 1
  elseif code == 4 then
    print(string.format("demo: quit after %d frames", frames))
  end
end

print("demo: main.lua running, content version " .. tostring(AppConfig.Version))
