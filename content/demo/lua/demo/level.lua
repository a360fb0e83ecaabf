-- A level: a ball (a role model with a body) is shot along a reflected ray and must reach the gate.
-- Aim with the mouse, a touch, or the left and right keys; shoot with a click, by lifting the finger,
-- or with space. The difficulty sets the shots per level (three on Normal); the fewer used, the more stars.
local KE = KorvaEngine
local V2, V3, Color = KE.Vector2, KE.Vector3, KE.Color
local Input, Key = KE.Input, KE.KeyCode
local Controls = KE.UI.DefaultControls
local ui = require("demo.ui")
local audio = require("demo.audio")
local ads = require("demo.ads")
local levels = require("demo.levels")
local progress = require("demo.progress")
local dialogue = require("demo.dialogue")
local stage = require("demo.stage")
local scores = require("demo.scores")

local level = {}
local BALL_RADIUS, SPEED, MAX_BOUNCES = 0.4, 12, 3
local HUD_HEIGHT = 70 -- pixels at the top of the screen that belong to the buttons, not to aiming

local s -- the running level's state; nil between levels

local function screens() return require("demo.screens") end

-- Everything made for the level is remembered so that leaving it removes it all.
local function keep(obj)
  s.objects[#s.objects + 1] = obj
  return obj
end

local function primitive(kind, name, x, y, sx, sy, color)
  return stage.primitive(keep, kind, name, x, y, sx, sy, color)
end

local function buildWorld(data)
  s.camera = stage.camera(keep, Color.New(0.07, 0.09, 0.14, 1))
  stage.lights(keep)
  stage.border(keep)
  local Cube, Sphere = KE.PrimitiveType.Cube, KE.PrimitiveType.Sphere
  for _, w in ipairs(data.walls) do
    primitive(Cube, "Wall", w[1], w[2], w[3], w[4], Color.New(0.85, 0.45, 0.35, 1))
  end

  local gate = primitive(Sphere, "Gate", data.gate[1], data.gate[2], 1.4, 1.4, Color.New(0.3, 0.85, 0.55, 1))
  gate:GetComponent(typeof(KE.SphereCollider)).IsTrigger = true
  local burst = keep(KE.SceneObject.New("GateBurst"))
  burst.Transform.Position = V3.New(data.gate[1], data.gate[2], -0.5)
  burst.Transform.Rotation = KE.Quaternion.Euler(-90, 0, 0)
  local ps = burst:AddComponent(typeof(KE.ParticleSystem))
  ps.Loop, ps.PlayOnAwake, ps.ConeAngle = false, false, 80
  ps.StartLifetime, ps.StartSpeed, ps.StartSize = 0.8, 4, 0.25
  ps.StartColor = Color.New(1, 0.9, 0.4, 1)
  s.burst = ps
  -- The burst keeps one size however the gate is scaled.
  burst:AddComponent(typeof(Lumo.PSScale)).psScaleFloat = 1

  s.ball = primitive(Sphere, "Ball", data.ball[1], data.ball[2], 2 * BALL_RADIUS, 2 * BALL_RADIUS, progress.ballColor())
  s.ball.Layer = KE.Physics.IgnoreRaycastLayer -- the aim ray starts inside the ball and must not see it
  s.body = s.ball:AddComponent(typeof(KE.Rigidbody))
  s.body.UseGravity = false
  s.ballRenderer = s.ball:GetComponent(typeof(KE.ShapeRenderer))

  -- The role model hears the ball's contacts and its animation events through one Lua function.
  local model = s.ball:AddComponent(typeof(Lumo.RoleModel))
  model:SetCanCollider(true)
  model:SetCanTrigger(true)
  model:SetLuaFunc(function(event, other, part) level.onBallEvent(event, other, part) end)
  s.model = model

  -- A looping clip whose only job is an event that makes the resting ball blink.
  local clip = KE.AnimationClip.New("Blink", 0.6)
  clip.IsLooping = true
  local e = KE.AnimationEvent.New()
  e.Time, e.FunctionName, e.StringParameter = 0.3, "onAnimationEvent", "blink"
  clip:AddEvent(e)
  local controller = KE.AnimatorController.New()
  controller:AddClip(clip)
  s.ball:AddComponent(typeof(KE.Animator)).Controller = controller

  s.line = keep(KE.SceneObject.New("AimLine")):AddComponent(typeof(KE.LineRenderer))
  s.line.UseWorldSpace = true
  s.line.StartWidth, s.line.EndWidth = 0.08, 0.03
  s.line.StartColor, s.line.EndColor = Color.New(1, 1, 0.6, 1), Color.New(1, 1, 0.6, 0.2)

  -- Sparks at the bounce points come from a small pool: made once, lent out, given back.
  local pools = LuaHelper.GetObjectPoolManager()
  if not pools:HasPool("spark") then
    local template = KE.ShapeRenderer.CreatePrimitive(Cube, "Spark")
    template:GetComponent(typeof(KE.ShapeRenderer)).Color = Color.New(1, 0.95, 0.6, 1)
    KE.Object.Destroy(template:GetComponent(typeof(KE.BoxCollider)))
    template.Transform.LocalScale = V3.New(0.25, 0.25, 0.25)
    KE.Object.DontDestroyOnLoad(template)
    template:SetActive(false)
    pools:CreatePool("spark", 4, false, template)
  end
end

local function screenToWorld(p) return stage.screenToWorld(s.camera, p) end

-- The reflected ray: cast, stop a little short of the wall (so the ball touches it), mirror the
-- direction about the wall's normal, and cast again. Ends at the gate or after the last bounce.
function level.trace(origin, dir)
  local points, pos, d = { origin }, origin, dir
  for bounce = 0, MAX_BOUNCES do
    local hit = KE.Physics.RaycastFirst(pos, d, 40)
    if not hit then
      points[#points + 1] = pos + d * 40
      break
    end
    if hit.SceneObject.Name == "Gate" then
      points[#points + 1] = hit.Point + d * 0.7
      break
    end
    pos = hit.Point - d * (BALL_RADIUS * 0.8)
    points[#points + 1] = pos
    local n = hit.Normal
    d = (d - n * (2 * V3.Dot(d, n))).normalized
  end
  return points
end

local function drawAim()
  local points = level.trace(s.ball.Transform.Position, V3.New(math.cos(s.angle), math.sin(s.angle), 0))
  s.path = points
  s.line.PositionCount = #points
  for i, p in ipairs(points) do s.line:SetPosition(i - 1, p) end
end

local function aimAt(world)
  local d = world - s.ball.Transform.Position
  if d.magnitude > 0.01 then
    s.angle = math.atan(d.y, d.x)
  end
end

local function refreshHud()
  s.shotsLabel.text = string.format("剩余 %d 发 · shots left", progress.shots() - s.shots)
end

local function fire()
  s.shots = s.shots + 1
  refreshHud()
  s.flight = { index = 1 }
  s.line.PositionCount = 0
  audio.effect("click")
end

local function spark(at)
  local pools = LuaHelper.GetObjectPoolManager()
  local piece = pools:Get("spark")
  if not piece then return end
  piece.Transform.Position = at
  s.sparks[#s.sparks + 1] = piece
  Tweening.Tween.Sequence():AppendInterval(0.3):AppendCallback(function()
    for i, p in ipairs(s and s.sparks or {}) do
      if p == piece then
        table.remove(s.sparks, i)
        pools:Release("spark", piece)
        break
      end
    end
  end)
end

local function showResult(won, stars, coins)
  local panel = Controls.CreateImage("Result", s.hud, V2.New(560, 360), V2.New(0, 0), Color.New(0.08, 0.1, 0.16, 0.95))
  ui.popIn(panel.Transform)
  local go = panel.SceneObject
  -- The whole panel fades in as one, text and buttons included.
  local group = go:AddComponent(typeof(KE.UI.CanvasGroup))
  group.Alpha = 0
  Tweening.Tween.Fade(group, 1, 0.25)
  ui.text(go, "Headline", won and "过关！ Cleared" or "没打中 · Out of shots", { 500, 60 }, { 0, 130 }, 40, won and ui.gold or Color.white)
  if won then
    ui.text(go, "Stars", string.rep("★", stars) .. string.rep("☆", 3 - stars), { 300, 50 }, { 0, 75 }, 40, ui.gold)
    local reward = ui.text(go, "Reward", "+" .. coins .. " 金币 coins", { 400, 36 }, { 0, 30 }, 26, ui.pale)
    local doubled = false
    ui.button(s.behaviour, go, "Double", "看广告 金币翻倍 · Double", { 320, 56 }, { 0, -30 }, function()
      if doubled then return end
      if ads.showRewarded(function()
        doubled = true
        progress.addCoins(coins)
        reward.text = "+" .. (2 * coins) .. " 金币 coins"
      end) then return end
      reward.text = "广告加载中… Ad loading"
    end)
    if s.number < #levels then
      ui.button(s.behaviour, go, "NextLevel", "下一关 Next", { 200, 56 }, { 120, -110 }, function()
        screens().show("level", { number = s.number + 1 })
      end)
    end
  else
    ui.button(s.behaviour, go, "Retry", "再来 Retry", { 200, 56 }, { 120, -110 }, function()
      screens().show("level", { number = s.number })
    end)
  end
  ui.button(s.behaviour, go, "ToLevels", "关卡 Levels", { 200, 56 }, { -120, -110 }, function() screens().show("select") end)
  s.result = go
end

local function win()
  s.flight = nil
  s.body.Velocity = V3.zero
  s.won = true
  local stars = math.max(1, 4 - s.shots)
  local coins = 10 * stars
  progress.finishLevel(s.number, stars, coins)
  s.burst:Emit(40)
  audio.effect("win")
  print(string.format("demo: level %d cleared with %d star(s) in %d shot(s), %d bounce(s)", s.number, stars, s.shots, s.bounces))
  scores.report(s.number, stars, s.shots)
  showResult(true, stars, coins)
end

local function landed()
  s.flight = nil
  s.body.Velocity = V3.zero
  if s.shots >= progress.shots() then
    print(string.format("demo: level %d failed", s.number))
    showResult(false)
  else
    drawAim()
  end
end

function level.onBallEvent(event, other, part)
  if not s then return end
  if event == "OnCollisionEnter" then
    -- The body is pushed out of the wall it touches, so one bounce can begin a contact more than once:
    -- one sound per bounce is enough.
    local now = KE.Time.TimeSinceStart
    if now - (s.lastHit or -1) > 0.15 then
      s.lastHit = now
      audio.effect("bounce")
      spark(s.ball.Transform.Position)
      Tessera.Util.Log("demo: ball hit " .. other.SceneObject.Name)
    end
  elseif event == "OnTriggerEnter" and other.SceneObject.Name == "Gate" and not s.won then
    win()
  elseif event == "onAnimationEvent" and other == "blink" then
    -- Only a resting ball blinks: it is waiting for the player.
    local bright = not s.flight and s.blinkOn
    s.blinkOn = not s.blinkOn
    s.ballRenderer.Color = bright and Color.New(1, 1, 0.8, 1) or progress.ballColor()
  end
end

function level.show(args)
  local data = levels[args.number]
  s = { number = args.number, objects = {}, sparks = {}, shots = 0, bounces = 0, angle = 0, seconds = 0 }
  buildWorld(data)
  -- Aim roughly at the gate at first, so the line shows where the problem is.
  aimAt(V3.New(data.gate[1], data.gate[2], 0))

  local hud, behaviour = ui.panel("Level", Color.New(0, 0, 0, 0))
  s.hud, s.behaviour = hud.Transform, behaviour
  ui.text(hud, "LevelName", data.name, { 600, 50 }, { 0, 320 }, 30, ui.gold)
  s.shotsLabel = ui.text(hud, "Shots", "", { 300, 40 }, { 480, 320 }, 22, ui.pale)
  local clock = ui.text(hud, "Clock", "0 s", { 200, 40 }, { 300, 320 }, 22, ui.pale)
  ui.button(behaviour, hud, "Back", "返回 Back", { 160, 50 }, { -540, 320 }, function() screens().show("select") end)
  refreshHud()

  -- The clock ticks once a second from the timer manager, not from the frame loop.
  s.timer = TimerInfo.New("LevelClock", function()
    if s and not s.won then
      s.seconds = s.seconds + 1
      clock.text = s.seconds .. " s"
    end
  end)
  LuaHelper.GetTimerManager():AddTimerEvent(s.timer)

  s.lastPointer = Input.PointerPosition
  s.dialogue = dialogue.open(s.hud, data.dialogue, function()
    s.dialogue = nil
    drawAim()
  end)
end

local function pressed()
  return Input.GetKeyDown(Key.Space) or Input.GetKeyDown(Key.Enter) or Input.GetMouseButtonDown(0)
end

function level.update(dt)
  if s.dialogue then
    if pressed() then s.dialogue.press() end
    return
  end
  if Input.GetKeyDown(Key.Escape) then screens().show("select") return end
  if s.result or s.flight then return end

  local moved = false
  local turn = Input.GetAxis("Horizontal")
  if turn ~= 0 then
    s.angle = s.angle - turn * math.rad(60) * dt
    moved = true
  end

  if Input.TouchCount > 0 then
    -- A finger aims while it is down and shoots when it lifts.
    aimAt(screenToWorld(Input.GetTouch(0).Position))
    s.touching, moved = true, true
  elseif s.touching then
    s.touching = false
    fire()
    return
  else
    local p = Input.PointerPosition
    if p ~= s.lastPointer and p.y > HUD_HEIGHT then
      aimAt(screenToWorld(p))
      moved = true
    end
    s.lastPointer = p
    if Input.GetMouseButtonDown(0) and p.y > HUD_HEIGHT then s.pressInField = true end
    if Input.GetMouseButtonUp(0) and s.pressInField then
      s.pressInField = false
      fire()
      return
    end
  end
  if Input.GetKeyDown(Key.Space) then fire() return end
  if moved then drawAim() end
end

-- The ball follows the traced path one segment at a time; the body carries it, so its contacts are real.
-- A segment ends when the ball has covered it, or when a wall it touches holds it back for a few steps.
local function startSegment(f)
  f.index = f.index + 1
  -- Every waypoint after the first segment's end is a turn off a wall.
  if f.index > 2 then s.bounces = s.bounces + 1 end
  local target = s.path[f.index]
  if not target then return false end
  local from = s.ball.Transform.Position
  local to = target - from
  f.from, f.dir, f.length, f.progress, f.stalled = from, to.normalized, to.magnitude, 0, 0
  return true
end

function level.fixedUpdate(dt)
  local f = s and s.flight
  if not f then return end
  if f.dir then
    local progress = V3.Dot(s.ball.Transform.Position - f.from, f.dir)
    f.stalled = progress <= f.progress + 0.01 and f.stalled + 1 or 0
    f.progress = progress
  end
  if not f.dir or f.progress >= f.length - SPEED * dt * 0.5 or f.stalled >= 3 then
    if not startSegment(f) then
      landed()
      return
    end
  end
  s.body.Velocity = f.dir * SPEED
end

function level.hide()
  LuaHelper.GetTimerManager():RemoveTimerEvent(s.timer)
  s.model:ClearLuaFunc()
  local pools = LuaHelper.GetObjectPoolManager()
  for _, piece in ipairs(s.sparks) do pools:Release("spark", piece) end
  for _, obj in ipairs(s.objects) do KE.Object.Destroy(obj) end
  KE.Object.Destroy(s.hud.SceneObject)
  s = nil
end

return level
