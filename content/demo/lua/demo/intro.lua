-- The start panel's intro clip: an animated GIF played by a VideoPlayer onto a RawImage.
-- The clip ships with the other assets (ResAB/Video/intro.gif, so a content update can replace it), but
-- the player reads video files, not assets: the first showing writes the asset's bytes to the writable
-- folder and plays that file.
local KE = KorvaEngine
local V2 = KE.Vector2
local Controls = KE.UI.DefaultControls

local intro = {}
local ASSET = "Video/intro.gif"
local clipFile -- the file written this run

local function fileOf(asset)
  if clipFile then return clipFile end
  local path = KE.Application.PersistentDataPath .. "/intro.gif"
  local f, err = io.open(path, "wb")
  if not f then
    Tessera.Util.LogWarning("demo: cannot write the intro clip: " .. tostring(err))
    return nil
  end
  -- A full disk shows here, not later as a damaged clip. The file is written again each run, so one cut
  -- short by a killed game is mended at the next start.
  local written, writeErr = f:write(asset.Bytes)
  local closed, closeErr = f:close()
  if not (written and closed) then
    Tessera.Util.LogWarning("demo: cannot write the intro clip: " .. tostring(writeErr or closeErr))
    return nil
  end
  clipFile = path
  return path
end

-- Plays the clip once in a picture of the given size at pos (UI reference space) under parent;
-- without the clip the panel simply goes without it.
function intro.show(parent, size, pos)
  local raw = Controls.CreateUIObject("IntroClip", parent, V2.New(size[1], size[2]), V2.New(pos[1], pos[2])).SceneObject
    :AddComponent(typeof(KE.UI.RawImage))
  raw.Enabled = false -- nothing to show until the first frame is decoded
  local player = raw.SceneObject:AddComponent(typeof(KE.Video.VideoPlayer))
  player.IsLooping = false
  player.PrepareCompleted = function(p)
    raw.Texture = p.Texture
    raw.Enabled = true
  end
  player.LoopPointReached = function(p)
    print(string.format("demo: intro clip played, %d frames in %.1f s", p.FrameCount, p.Length))
  end
  player.ErrorReceived = function(_, message)
    Tessera.Util.LogWarning("demo: no intro clip: " .. message)
  end

  LuaHelper.GetResManager():LoadAsset(ASSET, typeof(KE.Object), function(asset)
    if IsNull(player) then return end -- the panel closed meanwhile
    local file = asset and fileOf(asset)
    if not file then
      Tessera.Util.LogWarning("demo: no intro clip: " .. ASSET .. " is missing")
      return
    end
    player.Url = file
    player:Play()
  end)
  return player
end

return intro
