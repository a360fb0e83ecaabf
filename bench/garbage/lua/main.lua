-- 1 MB of tables and strings a frame, all garbage by the next frame; the live heap stays small.
-- Each frame is timed from one frame call to the next in process CPU time (os.clock), the one clock that a
-- shell game and a plain lua5.4 loop share; pinned to one core that is the frame's wall time too.
local warmup, counted = 300, 3000
if os.getenv("GARBAGE_GC") == "generational" then collectgarbage("generational") end
local frames, keep, last = 0, nil, nil
local times, n = {}, 0
local peak = 0
for i = 1, counted do times[i] = 0 end

local function report()
  local sum = 0
  for i = 1, n do sum = sum + times[i] end
  local sorted = table.move(times, 1, n, 1, {})
  table.sort(sorted)
  print(string.format("frames %d  mean %.3f ms  p99 %.3f ms  worst %.3f ms  Lua heap peak %.1f MB",
    n, sum / n * 1e3, sorted[math.ceil(n * 0.99)] * 1e3, sorted[n] * 1e3, peak / 1024))
end

LuaEntry = {}
function LuaEntry.OnLuaGlobalCall(code)
  if code == 4 then report() return end
  if code ~= 1 then return end
  local now = os.clock()
  if last and frames > warmup and n < counted then
    n = n + 1
    times[n] = now - last
  end
  last = now
  frames = frames + 1
  local t = {}
  for i = 1, 8900 do t[i] = { i, tostring(i + frames) } end
  keep = t
  local kb = collectgarbage("count")
  if kb > peak then peak = kb end
end
