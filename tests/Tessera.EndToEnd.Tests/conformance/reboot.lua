-- A script restarts the Lua host through the game manager it gets from LuaHelper.
local check = require "check"
local boots = Saves.SaveStore.KeyExists("boots") and ES3ToLua.LoadInt("boots") or 0
ES3ToLua.SaveInt("boots", boots + 1)
if boots == 0 then
  check.after(2, "a script asks the game manager to reboot", function()
    LuaHelper.GetGameManager():Reboot()
    -- The reboot closes this VM before the wait ends; the wait fails only if it never does.
    check.when(function() return false end, "the reboot closes the first VM", function() end)
  end)
else
  check.case("main.lua ran again in a fresh VM", function()
    check.eq(boots, 1, "second start")
    check.eq(rawget(_G, "leftover"), nil, "nothing of the old VM")
  end)
end
leftover = true
return check
