-- Cleared levels are reported to a score server over the shell's socket client. The demo only ever talks
-- to this machine (127.0.0.1), and the game never waits for the server: with nothing listening the
-- report is dropped with one warning and play goes on; the next cleared level tries again.
--
-- Message 1, "score": level, stars and shots (ints) and the player's name (a string). The server answers
-- with the same message, which is all the demo needs to know it arrived.
local progress = require("demo.progress")

local scores = { state = "idle" } -- idle, connecting, connected or offline
local ADDRESS, DEFAULT_PORT = "127.0.0.1", 7788
local SCORE = 1
local CONNECTED, EXCEPTION, DISCONNECTED = 101, 102, 103
local queue = {}

local function net() return LuaHelper.GetNetManager() end

-- A developer points the demo at another local port with the debug switch "ScorePort"; a value that is
-- no port is said once and the default used, so a typo cannot stop the level's result.
local warnedPort
function scores.port()
  local port = Lumo.DebugManager.getIntValue("ScorePort")
  if port == 0 then return DEFAULT_PORT end
  if port < 1 or port > 65535 then
    if warnedPort ~= port then
      warnedPort = port
      Tessera.Util.LogWarning(string.format("demo: the debug switch ScorePort=%d is no port, using %d", port, DEFAULT_PORT))
    end
    return DEFAULT_PORT
  end
  return port
end

local function send(report)
  local buffer = ByteBuffer.New()
  buffer:WriteInt(report.level)
  buffer:WriteInt(report.stars)
  buffer:WriteInt(report.shots)
  buffer:WriteString(report.name)
  net():SendMessage(SCORE, buffer)
end

function scores.report(level, stars, shots)
  local report = { level = level, stars = stars, shots = shots, name = progress.playerName }
  if scores.state == "connected" then
    send(report)
    return
  end
  queue[#queue + 1] = report
  if scores.state ~= "connecting" then
    scores.state = "connecting"
    Tessera.AppConst.SocketAddress = ADDRESS
    Tessera.AppConst.SocketPort = scores.port()
    net():SendConnect()
  end
end

function scores.close()
  if scores.state == "connected" or scores.state == "connecting" then net():Close() end
  scores.state = "idle"
end

-- The shell hands every socket event to this table on the main thread.
NetEntry = {}

function NetEntry.OnSocket(code, buffer)
  if code == CONNECTED then
    scores.state = "connected"
    for _, report in ipairs(queue) do send(report) end
    queue = {}
  elseif code == EXCEPTION or code == DISCONNECTED then
    if #queue > 0 then
      Tessera.Util.LogWarning(string.format("demo: no score server at %s:%d, %d score(s) kept on this device only",
        ADDRESS, scores.port(), #queue))
    end
    queue = {}
    scores.state = "offline"
  elseif code == SCORE then
    local level, stars = buffer:ReadInt(), buffer:ReadInt()
    print(string.format("demo: score server received level %d, %d star(s)", level, stars))
  end
end

function NetEntry.Unload()
  queue = {}
  scores.state = "idle"
end

return scores
