-- The drawing benchmark's scene for the peer engine: the same sprites, moves and labels as bench/draw/shell.
-- FRAMES frames, then one line: frames, seconds, frames per second, draw calls of the last frame.
local SPRITES = tonumber(os.getenv("SPRITES") or "2000")
local LABELS, W, H, SIZE = 200, 1280, 720, 32
local FRAMES = tonumber(os.getenv("FRAMES") or "600")

local texture, font
local xs, ys, vxs, vys, labels = {}, {}, {}, {}, {}
local seed = 1
local function random()
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed / 2147483648
end

function love.load()
  local data = love.image.newImageData(SIZE, SIZE)
  data:mapPixel(function(x, y)
    local dx, dy = x - 15.5, y - 15.5
    local d = math.sqrt(dx * dx + dy * dy)
    return x / SIZE, y / SIZE, d < 8 and 1 or 0.4, d < 15 and 1 or 0
  end)
  texture = love.graphics.newImage(data)
  texture:setFilter("linear", "linear")
  -- The shell's two faces: Latin from FONT, Chinese from FALLBACK_FONT, as the shell picks them.
  local function load(variable)
    local f = assert(io.open(assert(os.getenv(variable), variable .. " names a label font"), "rb"))
    local loaded = love.graphics.newFont(love.filesystem.newFileData(f:read("a"), variable .. ".ttf"), 16)
    f:close()
    return loaded
  end
  font = load("FONT")
  font:setFallbacks(load("FALLBACK_FONT"))
  for i = 1, SPRITES do
    xs[i], ys[i] = random() * (W - SIZE), random() * (H - SIZE)
    vxs[i], vys[i] = (random() - 0.5) * 240, (random() - 0.5) * 240
  end
  for i = 1, LABELS do
    labels[i] = i % 2 == 0 and ("中文标签 " .. i) or ("Label " .. i)
  end
end

function love.run()
  love.load()
  local dt, frame, start = 1 / 60, 0, nil
  return function()
    love.event.pump()
    for name in love.event.poll() do
      if name == "quit" then return 0 end
    end
    for i = 1, SPRITES do
      local x, y = xs[i] + vxs[i] * dt, ys[i] + vys[i] * dt
      if x < 0 or x > W - SIZE then vxs[i] = -vxs[i] end
      if y < 0 or y > H - SIZE then vys[i] = -vys[i] end
      xs[i], ys[i] = x, y
    end
    love.graphics.origin()
    love.graphics.clear(0, 0, 0)
    love.graphics.setColor(1, 1, 1, 1)
    for i = 1, SPRITES do
      love.graphics.draw(texture, xs[i], ys[i])
    end
    love.graphics.setFont(font)
    for i = 1, LABELS do
      love.graphics.print(labels[i], ((i - 1) % 10) * 128, math.floor((i - 1) / 10) * 36 + 2)
    end
    local stats = love.graphics.getStats()
    love.graphics.present()
    frame = frame + 1
    if frame == 1 then
      start = love.timer.getTime()
    elseif frame == FRAMES then
      local seconds = love.timer.getTime() - start
      print(string.format("love: %d frames in %.3f s, %.1f frames per second, %d draw calls in the last frame",
        FRAMES - 1, seconds, (FRAMES - 1) / seconds, stats.drawcalls))
      return 0
    end
  end
end
