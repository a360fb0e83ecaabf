-- Error paths through a C function that raises ('raise') and one that calls back into Lua ('call').
local function show(v)
  if type(v) == "table" then
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = tostring(k) end
    table.sort(keys)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = k .. "=" .. show(v[k] or v[tonumber(k)]) end
    return "{" .. table.concat(parts, ",") .. "}"
  elseif type(v) == "number" then
    return math.type(v) .. ":" .. tostring(v)
  end
  return type(v) .. ":" .. tostring(v)
end

local function case(name, ...)
  local r = table.pack(...)
  local parts = {}
  for i = 1, r.n do parts[i] = show(r[i]) end
  print(name, table.concat(parts, " "))
end

-- error values of every type keep their type and identity through the C function
local t = { code = 7 }
for _, v in ipairs({ "text", 42, 4.5, true, t }) do
  local ok, e = pcall(raise, v)
  case("raise " .. type(v), ok, e, rawequal(e, v))
end
case("raise nil", pcall(raise, nil))
case("raise none", pcall(raise))
local mt = setmetatable({}, { __tostring = function() return "custom" end })
local ok, e = pcall(raise, mt)
case("raise with __tostring", ok, rawequal(e, mt), tostring(e))

-- a Lua error raised below the C function comes back unchanged
case("error string through call", pcall(call, error, "plain", 0))
case("error with position through call", pcall(call, function() error("where") end))
case("error table through call", pcall(call, error, t))
ok, e = pcall(call, error, t)
case("same table through call", rawequal(e, t))
case("error nil through call", pcall(call, error, nil))
case("error number through call", pcall(call, error, 42))
case("results through call", pcall(call, function(a, b) return b, a, nil end, 1, 2.5))
case("nested call", pcall(call, call, call, raise, { depth = 3 }))
case("runtime error through call", pcall(call, function() local x = nil; return x.y end))

-- message handlers
case("xpcall handler sees the value", xpcall(raise, function(m) return { handled = m } end, { code = 1 }))
case("xpcall handler through call", xpcall(call, function(m) return "h:" .. show(m) end, error, "x", 0))
case("xpcall failing handler", xpcall(raise, function(m) raise("again") end, "first"))
case("xpcall handler raising a table", xpcall(error, function(m) raise({ inner = m }) end, "first", 0))

-- coroutines
local co = coroutine.create(function(a) local b = coroutine.yield(a + 1); raise({ at = b }) end)
case("resume 1", coroutine.resume(co, 1))
case("resume 2", coroutine.resume(co, 5))
case("resume dead", coroutine.resume(co))
case("status", coroutine.status(co))
case("wrap raises through", pcall(coroutine.wrap(function() call(raise, "in wrap") end)))
-- (only the outcome: C# calls back into Lua on the main thread, so the message names that instead)
case("yield across call", (pcall(coroutine.wrap(function() call(coroutine.yield, 1) end))))
co = coroutine.create(function() raise("fresh") end)
case("resume after error", coroutine.resume(co))
case("next resume is unaffected", coroutine.resume(coroutine.create(function() return "fine" end)))

-- to-be-closed variables see the error value
case("close sees error", pcall(function()
  local c <close> = setmetatable({}, { __close = function(_, err) print("closing", show(err)) end })
  raise({ closing = true })
end))
case("close raising replaces error", pcall(function()
  local c <close> = setmetatable({}, { __close = function() raise("from close") end })
  error("body", 0)
end))
co = coroutine.create(function()
  local c <close> = setmetatable({}, { __close = function(_, err) print("coroutine closing", show(err)) end })
  coroutine.yield(1)
end)
coroutine.resume(co)
case("coroutine.close", coroutine.close(co))

-- finalisers: an error there is never raised into the running code
setmetatable({}, { __gc = function() raise("in gc") end })
collectgarbage()
collectgarbage()
case("after failing __gc", "still running")
case("pcall after __gc", pcall(raise, "later"))

-- debug hooks
local calls = 0
debug.sethook(function() calls = calls + 1 end, "c")
pcall(raise, "hooked")
local h = debug.gethook()
debug.sethook()
case("own hook survives a caught error", h ~= nil, calls > 0)
case("error in hook", pcall(function()
  debug.sethook(function() debug.sethook(); raise("from hook") end, "l")
  local x = 1
  return x
end))
debug.sethook()

-- recursion through the C function ends in an error, not a crash
local function deep(n) return call(deep, n + 1) end
ok, e = pcall(deep, 1)
case("deep recursion", ok, type(e) == "string" and (e:find("stack overflow", 1, true) ~= nil or e:find("error in error handling", 1, true) ~= nil))
case("state after recursion", pcall(call, function() return "ok" end))

-- error levels
local function lvl2() error("two", 2) end
case("error level 2", pcall(function() lvl2() end))
case("error level through call", pcall(call, lvl2))
case("assert with table", pcall(call, assert, false, { a = 1 }))
case("assert message", pcall(call, assert, nil, "assert text"))
