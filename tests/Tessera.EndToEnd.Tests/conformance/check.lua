-- A small test harness for scripts run by the real shell: cases run at once, at a later frame or once
-- something happened, and the results are printed as lines the C# side reads ("PASS name", "FAIL name: why",
-- then "DONE pass fail"). The game quits itself on the first frame with nothing left to wait for.
local check = { pass = 0, fail = 0, pending = {} }

-- Work on another thread, a socket or a timer takes real time, not frames: headless frames run back to back.
local WAIT_SECONDS = 20
local function now() return KorvaEngine.Time.RealtimeSinceStartup end

local function report(name, ok, err)
  if ok then
    check.pass = check.pass + 1
    io.write("PASS ", name, "\n")
  else
    check.fail = check.fail + 1
    io.write("FAIL ", name, ": ", tostring(err), "\n")
  end
  io.flush()
end

function check.case(name, fn)
  local ok, err = xpcall(fn, debug.traceback)
  report(name, ok, err)
end

-- Runs fn at frame 'frames' after now (the shell calls code 1 once per frame).
function check.after(frames, name, fn)
  table.insert(check.pending, { at = frames, name = name, fn = fn })
end

-- Runs fn on the first frame at which ready() holds, for work done on another thread, a socket or a timer;
-- fails when that has not happened within WAIT_SECONDS of real time.
function check.when(ready, name, fn)
  table.insert(check.pending, { ready = ready, deadline = now() + WAIT_SECONDS, name = name, fn = fn })
end

-- The same for behaviour defined in frames: fails when ready() has not held by frame 'frames' after now.
function check.within(frames, ready, name, fn)
  table.insert(check.pending, { ready = ready, last = frames, name = name, fn = fn })
end

function check.eq(actual, expected, what)
  if actual ~= expected then
    error((what or "value") .. ": expected " .. tostring(expected) .. ", got " .. tostring(actual), 2)
  end
end

function check.near(actual, expected, what)
  if type(actual) ~= "number" or math.abs(actual - expected) > 1e-5 then
    error((what or "value") .. ": expected " .. tostring(expected) .. ", got " .. tostring(actual), 2)
  end
end

function check.truthy(v, what)
  if not v then error((what or "condition") .. " is not true", 2) end
end

-- The error raised by fn must contain every given piece of text.
function check.raises(fn, ...)
  local ok, err = pcall(fn)
  if ok then error("expected an error", 2) end
  for _, piece in ipairs({ ... }) do
    if not string.find(tostring(err), piece, 1, true) then
      error("error '" .. tostring(err) .. "' lacks '" .. piece .. "'", 2)
    end
  end
  return err
end

local frame = 0
local quitting = false
function check.tick()
  frame = frame + 1
  -- Cases added while these run wait for the next frame.
  local due = check.pending
  check.pending = {}
  for _, p in ipairs(due) do
    if p.ready then
      if p.ready() then
        check.case(p.name, p.fn)
      elseif p.last and frame >= p.last then
        report(p.name, false, "not ready within " .. p.last .. " frames")
      elseif p.deadline and now() >= p.deadline then
        report(p.name, false, "still waiting for it after " .. WAIT_SECONDS .. " s")
      else
        table.insert(check.pending, p)
      end
    elseif p.at <= frame then
      check.case(p.name, p.fn)
    else
      table.insert(check.pending, p)
    end
  end
  if #check.pending == 0 and not quitting then
    quitting = true
    KorvaEngine.Application.Quit()
  end
end

function check.finish()
  for _, p in ipairs(check.pending) do report(p.name, false, "never ran: the game quit first") end
  check.pending = {}
  io.write("DONE ", check.pass, " ", check.fail, "\n")
  io.flush()
end

-- The entry points the shell calls; a suite that needs its own adds to them.
LuaEntry = {}
function LuaEntry.OnLuaGlobalCall(code)
  if code == 1 then
    check.tick()
  elseif code == 4 then
    check.finish()
  end
end

return check
