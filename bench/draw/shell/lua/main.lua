-- The drawing benchmark's scene: 2,000 textured sprites that move every frame and 200 labels, half of them
-- Chinese. bench/draw/love/main.lua and bench/draw/raw draw the same scene.
local V2 = KorvaEngine.Vector2
local UI = KorvaEngine.UI
local Controls = UI.DefaultControls

local SPRITES = tonumber(os.getenv("SPRITES") or "2000")
local LABELS = tonumber(os.getenv("LABELS") or "200")
local W, H, SIZE = 1280, 720, 32

-- The same 32×32 ring every program makes for itself.
local texture = KorvaEngine.Texture.New(SIZE, SIZE)
for y = 0, SIZE - 1 do
  for x = 0, SIZE - 1 do
    local dx, dy = x - 15.5, y - 15.5
    local d = math.sqrt(dx * dx + dy * dy)
    local a = d < 15 and 1 or 0
    texture:SetPixel(x, y, KorvaEngine.Color.New(x / SIZE, y / SIZE, d < 8 and 1 or 0.4, a))
  end
end
texture:Apply()
local sprite = KorvaEngine.Sprite.Whole(texture)

local canvas = Controls.CreateCanvas("Bench")
local root = canvas.Transform

-- Positions and speeds come from one fixed sequence, so every program moves the same sprites the same way.
local seed = 1
local function random()
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed / 2147483648
end

local xs, ys, vxs, vys, rts = {}, {}, {}, {}, {}
for i = 1, SPRITES do
  xs[i], ys[i] = random() * (W - SIZE), random() * (H - SIZE)
  vxs[i], vys[i] = (random() - 0.5) * 240, (random() - 0.5) * 240
  local image = Controls.CreateImage("S" .. i, root, V2.New(SIZE, SIZE), V2.New(0, 0))
  image.Sprite = sprite
  rts[i] = image.Transform
end

for i = 1, LABELS do
  local text = i % 2 == 0 and ("中文标签 " .. i) or ("Label " .. i)
  local x, y = ((i - 1) % 10) * 128, math.floor((i - 1) / 10) * 36
  local label = Controls.CreateText("L" .. i, root, text, V2.New(128, 24), V2.New(x + 64 - W / 2, H / 2 - y - 12), 16)
  label.Color = KorvaEngine.Color.white
end

local dt, frame, start = 1 / 60, 0, nil
local Time = KorvaEngine.Time
LuaEntry = {}
function LuaEntry.OnLuaGlobalCall(code)
  if code == 5 then
    -- Frames are counted from the end of the first one, as the other programs count them.
    frame = frame + 1
    if frame == 1 then start = Time.RealtimeSinceStartup end
    return
  elseif code == 4 and start then
    local seconds = Time.RealtimeSinceStartup - start
    print(string.format("shell: %d frames in %.3f s, %.1f frames per second", frame - 1, seconds, (frame - 1) / seconds))
    return
  elseif code ~= 1 then
    return
  end
  -- A fixed step, so the same frame count moves every program's sprites alike.
  for i = 1, SPRITES do
    local x, y = xs[i] + vxs[i] * dt, ys[i] + vys[i] * dt
    if x < 0 or x > W - SIZE then vxs[i] = -vxs[i] end
    if y < 0 or y > H - SIZE then vys[i] = -vys[i] end
    xs[i], ys[i] = x, y
    -- Canvas positions are from the centre, y up.
    rts[i].AnchoredPosition = V2.New(x + SIZE / 2 - W / 2, H / 2 - y - SIZE / 2)
  end
end
