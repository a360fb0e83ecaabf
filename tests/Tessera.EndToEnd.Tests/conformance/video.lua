-- The video player as a game uses it: a GIF beside the writable folder (written by the test), shown on a raw
-- image and a render texture, with Lua functions as its event handlers.
local check = require "check"
local KE = KorvaEngine
local V = KE.Video

local url = KE.Application.PersistentDataPath .. "/../clip.gif"
local canvas = KE.UI.DefaultControls.CreateCanvas("VideoCanvas", KE.Vector2.New(64, 64))
local screen = KE.SceneObject.New("Screen", typeof(KE.RectTransform))
screen.Transform:SetParent(canvas.Transform, false)
local raw = screen:AddComponent(typeof(KE.UI.RawImage))
local player = screen:AddComponent(typeof(V.VideoPlayer))
local target = KE.RenderTexture.New(8, 8, 0)
local events = {}

check.case("a player takes a url, a target and Lua event handlers", function()
  player.Url = url
  player.TargetTexture = target
  player.PrepareCompleted = function(p)
    events[#events + 1] = "prepared " .. p.FrameCount .. " " .. p.Width .. "x" .. p.Height
    raw.Texture = p.Texture
  end
  player.Started = function() events[#events + 1] = "started" end
  player.FrameReady = function(p, frame) events[#events + 1] = "frame " .. frame end
  player.LoopPointReached = function(p) events[#events + 1] = "loop " .. tostring(p.IsPlaying) end
  player:Play()
  check.eq(player.IsPrepared, false, "decoding is not done at once")
end)

check.when(function() return not player.IsPlaying and player.IsPrepared and #events > 2 end,
  "it decodes, plays each frame once and stops at the loop point", function()
  check.eq(table.concat(events, ","), "prepared 3 4x2,started,frame 0,frame 1,frame 2,loop false")
  check.near(player.Length, 0.6, "length")
  check.eq(raw.Texture, player.Texture, "the raw image shows the player's texture")
  local last = player.Texture:GetPixel(0, 0)
  check.eq(last.b, 1, "the last frame (blue) stays on the texture")
  check.eq(target.ColorBuffer:GetPixel(7, 7).b, 1, "and on the render texture")
  local seeked
  player.SeekCompleted = function(p, time) seeked = time end
  player:Seek(0.25)
  check.eq(player.Texture:GetPixel(0, 0).g, 1, "a seek shows that frame (green)")
  check.eq(events[#events], "frame 1")
  check.eq(seeked, 0.25, "the seek handler gets the time")
end)

local bad, badError = KE.SceneObject.New("Bad"):AddComponent(typeof(V.VideoPlayer)), nil
check.case("a missing file raises the error event", function()
  bad.Url = url .. ".missing"
  bad.ErrorReceived = function(p, message) badError = message end
  bad:Prepare()
end)

check.when(function() return badError ~= nil end, "the error names the file", function()
  check.truthy(badError:find("file not found", 1, true), badError)
  check.eq(bad.IsPrepared, false)
end)

return check
