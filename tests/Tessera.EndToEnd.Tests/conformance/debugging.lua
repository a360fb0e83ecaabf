-- The Lua debugging classes: value dumps and the console's evaluation, as a script uses them.
local check = require "check"
local KE = KorvaEngine

check.case("LuaInspector dumps nested values in a stable order", function()
  local t = { 10, "two", 3.5, zeta = true, alpha = { inner = "x\ny" }, [100] = false, ["not id"] = 1 }
  check.eq(LuaInspector.Dump(t),
    '{ 10, "two", 3.5, [100] = false, alpha = { inner = "x\\ny" }, ["not id"] = 1, zeta = true }')
  check.eq(LuaInspector.Dump(nil), "nil")
  check.eq(LuaInspector.Dump(3), "3")
  check.eq(LuaInspector.Dump(3.0), "3.0", "a float stays a float")
  check.eq(LuaInspector.Dump({}), "{}")
  check.eq(LuaInspector.Dump(print), "<function>")
end)

check.case("LuaInspector stops at cycles and at the depth", function()
  local a = { name = "a" }
  a.self = a
  a.list = { a, { a } }
  check.eq(LuaInspector.Dump(a, 5), '{ list = { <cycle>, { <cycle> } }, name = "a", self = <cycle> }')
  local deep = { l1 = { l2 = { l3 = { l4 = 1 } } } }
  check.eq(LuaInspector.Dump(deep), "{ l1 = { l2 = { l3 = {…} } } }", "default depth " .. LuaInspector.DefaultDepth)
  check.eq(LuaInspector.Dump(deep, 0), "{…}")
  local shared = { 1 }
  check.eq(LuaInspector.Dump({ shared, shared }), "{ { 1 }, { 1 } }", "a table seen twice but not on its own path is shown twice")
end)

check.case("LuaInspector names engine objects and cuts huge tables", function()
  local obj = KE.SceneObject.New("Hero")
  check.eq(LuaInspector.Dump({ hero = obj }), '{ hero = <SceneObject "Hero"> }')
  local big = {}
  for i = 1, LuaInspector.MaxEntries + 5 do big[i] = i end
  check.truthy(LuaInspector.Dump(big):find(", … 5 more }", 1, true), "rest counted")
end)

check.case("LuaConsole.Evaluate answers expressions, statements and faults", function()
  check.eq(LuaConsole.Evaluate("1 + 1"), "OK 2")
  check.eq(LuaConsole.Evaluate("consoleValue = { n = 4 }"), "OK")
  check.eq(LuaConsole.Evaluate("consoleValue.n * 2, 'x', nil"), 'OK 8\t"x"\tnil')
  check.eq(consoleValue.n, 4, "a statement ran in the game's globals")
  check.truthy(LuaConsole.Evaluate("error('boom')"):find("^ERR .*boom"), "runtime error")
  check.truthy(LuaConsole.Evaluate("if then"):find("^ERR console:1:"), "syntax error names the console chunk")
  check.eq(LuaConsole.Evaluate("'a\\nb'"), 'OK "a\\nb"', "one line per answer")
end)

check.case("LuaConsole starts once on loopback and stops", function()
  check.eq(LuaConsole.IsRunning, false)
  local token = LuaConsole.Start(0)
  check.eq(#token, 32, "token")
  check.truthy(LuaConsole.Port > 0, "a free port was picked")
  check.raises(function() LuaConsole.Start(0) end, "already listening")
  LuaConsole.Stop()
  check.eq(LuaConsole.IsRunning, false)
  check.eq(LuaConsole.Port, 0)
  check.raises(function() LuaConsole.Start(70000) end)
end)

return check
