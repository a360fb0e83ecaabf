-- Platform classes beside the engine: the UDP socket, the profiler and the crash agent, with Lua functions
-- handed over as callbacks that take and return values.
local check = require "check"

local a, b = UdpUtil.New(), UdpUtil.New()
local got = {}

check.case("UdpUtil over loopback", function()
  local port = a:Bind(0)
  check.truthy(port > 0 and a.IsBound and a.LocalPort == port, "bound to a free port")
  a.Filter = function(text) return text ~= "drop" end
  a.OnReceive = function(text, host, from) got[#got + 1] = { text, host, from } end
  check.eq(b:Send("127.0.0.1", port, "drop"), 4, "bytes sent")
  b:Send("127.0.0.1", port, "hé")
  check.truthy(b.IsBound, "a send binds the sender")
  check.raises(function() a:Bind(0) end, "already bound")
  check.raises(function() a.LocalPort = 1 end, "UdpUtil.LocalPort")
end)

check.when(function() a:Poll() return #got > 0 end, "UdpUtil hands datagrams to OnReceive in Poll", function()
  check.eq(#got, 1, "the filtered datagram was dropped")
  check.eq(got[1][1], "hé", "text")
  check.eq(got[1][2], "127.0.0.1", "sender address")
  check.eq(got[1][3], b.LocalPort, "sender port")
  a:Close()
  b:Close()
  check.eq(a.IsBound, false, "closed")
  check.eq(a:Poll(), 0, "a closed socket has nothing")
end)

check.case("LuaProfiler samples and callbacks with results", function()
  LuaProfiler.Reset()
  LuaProfiler.BeginSample("outer")
  LuaProfiler.BeginSample("inner")
  check.eq(LuaProfiler.OpenSamples, 2, "nested samples")
  check.truthy(LuaProfiler.EndSample() >= 0, "inner length")
  LuaProfiler.EndSample()
  check.raises(function() LuaProfiler.EndSample() end, "without an open sample")
  check.eq(LuaProfiler.Sample("work", function() return 41 + 1 end), 42, "Sample returns the function's result")
  check.raises(function() LuaProfiler.Sample("work", function() error("boom") end) end, "boom")
  check.eq(LuaProfiler.Count("work"), 2, "a failing body still counts")
  check.eq(LuaProfiler.Count("inner"), 1, "inner count")
  check.truthy(LuaProfiler.Report():find("outer 1 ", 1, true), "report line")
end)

check.case("CrashAgent", function()
  check.eq(type(CrashAgent.IsInitialized), "boolean", "IsInitialized")
  CrashAgent.SetUserId("player-1")
  CrashAgent.EnableDebugLog(false)
end)

local crashAsked = {}
check.case("CrashAgent takes a Lua report callback", function()
  BuglyHelper.Instance:Init()
  check.truthy(CrashAgent.IsInitialized, "started")
  CrashAgent.SetReportCallback(function(kind, typeName, message)
    crashAsked[#crashAsked + 1] = kind .. "|" .. message
    if message:find("second", 1, true) then error("callback broke") end
    return "level=3;coins=" .. 42
  end)
  -- The engine catches and logs a failing tween setter, which the agent reports.
  Tweening.Tween.To(function() return 0 end, function() error("first fault") end, 1, 1)
  Tweening.Tween.To(function() return 0 end, function() error("second fault") end, 1, 1)
end)

local function readReport(piece)
  for _, path in ipairs(CrashAgent.Pending(CrashAgent.ReportFolder)) do
    local f = assert(io.open(path, "rb"))
    local text = f:read("a")
    f:close()
    if text:find(piece, 1, true) then return text end
  end
end

check.after(3, "CrashAgent stores what the callback returned, and a failing callback's error", function()
  check.eq(#crashAsked, 2, "asked once per report")
  check.truthy(crashAsked[1]:find("^caught|"), "kind handed over: " .. crashAsked[1])
  check.truthy(crashAsked[1]:find("first fault", 1, true), "message handed over")
  local first = readReport("first fault")
  check.truthy(first and first:find('"extra": "level=3;coins=42"', 1, true), "extra stored: " .. tostring(first))
  local second = readReport("second fault")
  check.truthy(second and second:find('"extra": "report callback failed:', 1, true), "callback fault stored")
  CrashAgent.SetReportCallback(nil)
end)

-- A Lua coroutine run as an engine routine, through the wait classes.
local KE = KorvaEngine
local owner = KE.SceneObject.New("Runner"):AddComponent(typeof(Tessera.LuaBehaviour))
local steps, flag = {}, false
local routine = Tessera.LuaRoutine.Start(owner, coroutine.wrap(function()
  steps[#steps + 1] = "first"
  coroutine.yield()
  steps[#steps + 1] = "second"
  coroutine.yield(KE.WaitUntil.New(function() return flag end))
  steps[#steps + 1] = "flag"
  coroutine.yield(KE.WaitForSeconds.New(0.01))
  steps[#steps + 1] = "done"
  return false
end))
local stopped = Tessera.LuaRoutine.Start(owner, coroutine.wrap(function()
  coroutine.yield(KE.WaitWhile.New(function() return true end))
  steps[#steps + 1] = "never"
  return false
end))

check.case("LuaRoutine runs a coroutine up to its first wait", function()
  check.eq(table.concat(steps, ","), "first", "steps")
  check.eq(routine.IsDone, false, "still running")
  Tessera.LuaRoutine.Stop(owner, stopped)
  check.eq(stopped.IsStopped, true, "stopped")
end)

check.after(4, "LuaRoutine waits on a condition", function()
  check.eq(table.concat(steps, ","), "first,second", "steps")
  flag = true
end)

check.within(40, function() return routine.IsDone end, "LuaRoutine resumes after each wait and ends on false", function()
  check.eq(table.concat(steps, ","), "first,second,flag,done", "steps")
  check.eq(routine.IsStopped, false, "ended, not stopped")
end)

local canvas = KE.UI.DefaultControls.CreateCanvas("ParticleCanvas", KE.Vector2.New(200, 200))
local sparks = KE.SceneObject.New("Sparks", typeof(KE.RectTransform))
sparks.Transform:SetParent(canvas.Transform, false)
local ps = sparks:AddComponent(typeof(KE.UI.UIParticle))

check.case("UIParticle emits, ages and stops", function()
  ps.MaxParticles = 5
  ps:Emit(10)
  check.eq(ps.ParticleCount, 5, "capped at MaxParticles")
  ps:Simulate(1.5)
  check.eq(ps.ParticleCount, 0, "gone after their lifetime")
  ps.RateOverTime = 4
  ps:Play()
  ps:Simulate(0.5)
  check.eq(ps.ParticleCount, 2, "rate over time")
  ps:Stop()
  ps:Simulate(0.5)
  check.eq(ps.ParticleCount, 2, "stopping keeps the live ones")
  ps:Simulate(0.6)
  check.eq(ps.ParticleCount, 0, "and lets them die")
  check.raises(function() ps:Simulate(-1) end, "forwards")
  check.raises(function() ps.ParticleCount = 3 end, "ParticleCount")
  ps.RateOverTime = 200
  ps:Play()
end)

check.within(30, function() return ps.ParticleCount > 0 end, "UIParticle plays on the frame tick", function()
  check.truthy(ps.IsPlaying, "playing")
  ps:Clear()
  check.eq(ps.ParticleCount, 0, "cleared")
end)

check.case("LuaDebug sees the objects a script holds and lets go of", function()
  LuaDebug.Collect()
  local base = LuaDebug.HeldObjects
  local held = {}
  for i = 1, 50 do held[i] = UdpUtil.New() end
  check.eq(LuaDebug.HeldObjects, base + 50, "held while referenced")
  check.truthy(LuaDebug.LuaMemoryBytes > 0 and LuaDebug.ManagedMemoryBytes > 0, "memory figures")
  held = nil
  check.truthy(LuaDebug.Collect() > 0, "bytes freed")
  check.eq(LuaDebug.HeldObjects, base, "released once collected")
  check.raises(function() LuaDebug.HeldObjects = 0 end, "LuaDebug.HeldObjects")
end)
