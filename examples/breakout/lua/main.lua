-- Breakout: a paddle, a ball, bricks cut from one sprite sheet, the score and the best score (saved), sounds
-- and a pause panel. The mouse or the arrow keys move the paddle, Space or a click launches, P or Escape pauses.
local KE, UI = KorvaEngine, KorvaEngine.UI
local C, V2, V3, Input, Key = UI.DefaultControls, KE.Vector2, KE.Vector3, KE.Input, KE.KeyCode
local W, H = 1280, 720 -- the reference area: the canvas keeps all of it on screen, whatever the window's shape
local COLS, ROWS, BW, BH, GAP = 8, 4, 120, 36, 12
local PADDLE_Y, PW, PH, BALL, SPEED, TOP = -300, 170, 26, 22, 560, 300
local sound = LuaHelper.GetSoundManager()

local canvas = C.CreateCanvas("Breakout", V2.New(W, H))
C.EnsureEventSystem()
C.Stretch(C.CreateImage("Back", canvas.Transform, V2.New(0, 0), V2.New(0, 0), KE.Color.New(0.06, 0.07, 0.14, 1)).Transform)

local function text(name, parent, s, w, x, y, size)
  local t = C.CreateText(name, parent, s, V2.New(w, 60), V2.New(x, y), size)
  t.Color = KE.Color.white
  t.Alignment = UI.TextAnchor.MiddleCenter
  return t
end
local scoreText = text("Score", canvas.Transform, "", 500, -360, 330, 30)
local bestText = text("Best", canvas.Transform, "", 400, 420, 330, 30)
local message = text("Message", canvas.Transform, "", 900, 0, -120, 36)

-- One texture, many pictures: the top row holds the four brick colours, the row below the paddle and the ball.
local sheet
LuaHelper.GetResManager():LoadAsset("Textures/sheet.png", typeof(KE.Object), function(t) sheet = t end)
local cells = KE.Sprite.Grid(sheet, 32, 16)
local ballSprite = KE.Sprite.Create(sheet, KE.Rect.New(32, 16, 16, 16))

local function image(name, w, h, sprite)
  local img = C.CreateImage(name, canvas.Transform, V2.New(w, h))
  img.Sprite = sprite
  return img
end
local function place(img, x, y) img.Transform.LocalPosition = V3.New(x, y, 0) end
local function effect(name)
  if sound:CanPlaySoundEffect() then sound:PlayEffect("Sound/" .. name .. ".wav") end
end

local best = Saves.SaveStore.KeyExists("best") and ES3ToLua.LoadInt("best") or 0
local score, lives, paused, state, left = 0, 3, false, "ready", 0 -- state: ready, play, won, over
local bricks, ball, paddle = {}, { x = 0, y = 0, vx = 0, vy = 0 }, { x = 0 }
paddle.img = image("Paddle", PW, PH, cells[5])
ball.img = image("Ball", BALL, BALL, ballSprite)

local function showScore()
  scoreText.text = "Score " .. score .. "    Lives " .. lives
  bestText.text = "Best " .. best
end

local function buildBricks()
  for _, b in ipairs(bricks) do KE.Object.Destroy(b.img.SceneObject) end
  bricks, left = {}, ROWS * COLS
  local x0 = -(COLS - 1) * (BW + GAP) / 2
  for r = 1, ROWS do
    for c = 1, COLS do
      local b = { x = x0 + (c - 1) * (BW + GAP), y = 240 - (r - 1) * (BH + GAP), alive = true }
      b.img = image("Brick " .. r .. "," .. c, BW, BH, cells[r])
      place(b.img, b.x, b.y)
      bricks[#bricks + 1] = b
    end
  end
end

-- The pause panel is made before the bricks, so it moves to the top (the last sibling) each time it shows.
local panel = C.CreateImage("Pause", canvas.Transform, V2.New(560, 300), V2.New(0, 0), KE.Color.New(0, 0, 0, 0.85))
text("Paused", panel.Transform, "Paused", 500, 0, 60, 48)
local resume = C.CreateButton("Resume", panel.Transform, "Resume", V2.New(220, 64), V2.New(0, -60))
local function setPaused(on)
  paused = on
  panel.SceneObject:SetActive(on)
  if on then panel.Transform:SetAsLastSibling() end
end
resume.OnClick:AddListener(function() setPaused(false) end)
setPaused(false)

local function newGame()
  score, lives, state = 0, 3, "ready"
  buildBricks()
  showScore()
  message.text = "Space or click to launch"
end

-- How far the ball overlaps a box centred at bx, by: nil when it does not.
local function overlap(bx, by, hw, hh)
  local dx, dy = ball.x - bx, ball.y - by
  local px, py = hw + BALL / 2 - math.abs(dx), hh + BALL / 2 - math.abs(dy)
  if px > 0 and py > 0 then return px, py, dx, dy end
end

local function hitBrick(b, px, py, dx, dy)
  b.alive = false
  b.img.SceneObject:SetActive(false)
  if px < py then ball.vx = dx > 0 and math.abs(ball.vx) or -math.abs(ball.vx)
  else ball.vy = dy > 0 and math.abs(ball.vy) or -math.abs(ball.vy) end
  score, left = score + 10, left - 1
  if score > best then
    best = score
    ES3ToLua.SaveInt("best", best)
  end
  showScore()
  effect("bounce")
  if left == 0 then
    state, message.text = "won", "You win! Space for a new game"
    effect("win")
    print("breakout: level won, score " .. score)
  end
end

local function step(dt)
  ball.x, ball.y = ball.x + ball.vx * dt, ball.y + ball.vy * dt
  local r = BALL / 2
  if ball.x < -W / 2 + r or ball.x > W / 2 - r then
    ball.x = math.max(-W / 2 + r, math.min(W / 2 - r, ball.x))
    ball.vx = -ball.vx
    effect("click")
  end
  if ball.y > TOP - r then ball.y, ball.vy = TOP - r, -math.abs(ball.vy) effect("click") end
  if ball.vy < 0 and overlap(paddle.x, PADDLE_Y, PW / 2, PH / 2) then
    local t = math.max(-1, math.min(1, (ball.x - paddle.x) / (PW / 2))) -- where it met the paddle, -1 to 1
    ball.vx, ball.vy = SPEED * 0.75 * t, SPEED * math.sqrt(1 - 0.5625 * t * t)
    effect("bounce")
  end
  for _, b in ipairs(bricks) do
    if b.alive then
      local px, py, dx, dy = overlap(b.x, b.y, BW / 2, BH / 2)
      if px then hitBrick(b, px, py, dx, dy) break end
    end
  end
  if ball.y < -H / 2 - BALL then
    lives = lives - 1
    showScore()
    if lives == 0 then
      state, message.text = "over", "Game over. Space for a new game"
      print("breakout: game over, score " .. score)
    else
      state, message.text = "ready", "Space or click to launch"
    end
  end
end

local lastPointer
LuaEntry = {}
function LuaEntry.OnLuaGlobalCall(code)
  if code ~= 1 then return end
  if Input.GetKeyDown(Key.P) or Input.GetKeyDown(Key.Escape) then setPaused(not paused) end
  if paused then return end
  local dt = math.min(KE.Time.DeltaTime, 1 / 20)
  local pointer = Input.PointerPosition
  if lastPointer and (pointer.x ~= lastPointer.x or pointer.y ~= lastPointer.y) then
    paddle.x = KE.RectTransformUtility.PointerToLocalPoint(canvas.RectTransform, pointer).x
  end
  lastPointer = pointer
  local right = (Input.GetKey(Key.Right) or Input.GetKey(Key.D)) and 1 or 0
  local leftKey = (Input.GetKey(Key.Left) or Input.GetKey(Key.A)) and 1 or 0
  paddle.x = math.max(-W / 2 + PW / 2, math.min(W / 2 - PW / 2, paddle.x + (right - leftKey) * 900 * dt))
  place(paddle.img, paddle.x, PADDLE_Y)
  if Input.GetKeyDown(Key.Space) or Input.GetMouseButtonDown(0) then
    if state == "ready" then
      state, message.text = "play", ""
      ball.vx, ball.vy = SPEED * 0.6, SPEED * 0.8
    elseif state ~= "play" then
      newGame()
    end
  end
  if state == "play" then step(dt)
  elseif state == "ready" then ball.x, ball.y = paddle.x, PADDLE_Y + PH / 2 + BALL / 2 end
  place(ball.img, ball.x, ball.y)
end

newGame()
