-- The same game under plain lua5.4: its frame call in a loop, then the quit call that reports.
local dir = arg[0]:match("^(.*)/") or "."
dofile(dir .. "/lua/main.lua")
for _ = 1, 3301 do LuaEntry.OnLuaGlobalCall(1) end
LuaEntry.OnLuaGlobalCall(4)
