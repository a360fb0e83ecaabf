-- The bonus room: walk a character around with the arrow keys or WASD (or hold a finger or the mouse
-- where it should go) and pick up the shrine's gem for coins. Shows what the level does not:
--   * a CharacterController, moved by calls rather than forces, stopped by the walls it runs into;
--   * a model loaded by asset name (ResAB/Models/shrine.prefab) through a Lumo.ModelLoader;
--   * a trigger on a sub-object of that model: the gem's Lumo.EventCollider reports to the shrine's
--     Lumo.RoleModel under the sub-object's name, "Gem";
--   * an animated sub-object: the orb's animation events reach the shrine's role model through a
--     Lumo.AnimationEvent on the orb, and make it pulse;
--   * a routine (a Lua coroutine run by Tessera.LuaRoutine, yielding WaitForSeconds and WaitUntil) that
--     brings the gem back after a while, once the walker has stepped away, with a chime from an
--     AudioSource on the shrine;
--   * UI particles bursting from the coins counter when the gem is taken;
--   * a second camera drawing the room in perspective into a render texture shown in the corner.
local KE = KorvaEngine
local V3, Color = KE.Vector3, KE.Color
local Input = KE.Input
local ui = require("demo.ui")
local audio = require("demo.audio")
local progress = require("demo.progress")
local stage = require("demo.stage")

local room = {}
local SPEED = 4 -- world units a second
local GEM_COINS, GEM_BACK_AFTER = 10, 5 -- coins, seconds
local VIEW_W, VIEW_H = 256, 144
local WALKER_START, SHRINE_AT = V3.New(-6, -1, 0), V3.New(4, 0.6, 0)
local HUD_HEIGHT = 70

local r -- the open room's state

local function screens() return require("demo.screens") end

local function keep(obj)
  r.objects[#r.objects + 1] = obj
  return obj
end

local function refreshCoins()
  r.coinsLabel.text = "金币 Coins: " .. progress.coins
end

local ORB_DIM, ORB_BRIGHT = Color.New(0.75, 0.45, 0.95, 1), Color.New(1, 0.8, 1, 1)

-- The shrine's role model hears every part: "Model" for its own colliders, "Gem" for the gem's trigger,
-- and the orb's animation events (the event's name comes second).
local function onShrineEvent(event, other, part)
  if not r then return end
  if event == "onAnimationEvent" and other == "pulse" then
    r.orbBright = not r.orbBright
    r.orb.Color = r.orbBright and ORB_BRIGHT or ORB_DIM
    return
  end
  if r.gemTaken then return end
  if event == "OnTriggerEnter" and part == "Gem" and other.SceneObject == r.walker then
    r.gemTaken = true
    local gem = Tessera.Util.Child(r.shrine, "Gem")
    gem:SetActive(false)
    progress.addCoins(GEM_COINS)
    refreshCoins()
    r.sparkle:Emit(24)
    audio.effect("win")
    print(string.format("demo: bonus gem collected, +%d coins", GEM_COINS))
    -- The routine runs on the room panel's behaviour, so leaving the room stops it.
    Tessera.LuaRoutine.Start(r.behaviour, coroutine.wrap(function()
      coroutine.yield(KE.WaitForSeconds.New(GEM_BACK_AFTER))
      -- Not back under the walker's feet: it would be taken again the moment it shows.
      coroutine.yield(KE.WaitUntil.New(function()
        return (r.walker.Transform.Position - gem.Transform.Position).magnitude > 1.5
      end))
      gem:SetActive(true)
      r.gemTaken = false
      if audio.effectsOn() and r.chime.Clip then r.chime:Play() end
      print("demo: the gem is back")
      return false -- the routine is over
    end))
  end
end

-- A perspective look at the room from the front, drawn into a render texture for a corner picture.
local function buildView()
  local camObj = keep(KE.SceneObject.New("ViewCamera"))
  camObj.Transform.Position = V3.New(0, -9.5, -6.5)
  camObj.Transform:LookAt(V3.zero)
  local cam = camObj:AddComponent(typeof(KE.Camera))
  cam.FieldOfView = 50
  cam.BackgroundColor = Color.New(0.05, 0.08, 0.07, 1)
  r.viewTexture = KE.RenderTexture.GetTemporary(VIEW_W, VIEW_H, 16)
  cam.TargetTexture = r.viewTexture
  local image = KE.UI.DefaultControls.CreateUIObject("RoomView", r.hud.Transform, KE.Vector2.New(VIEW_W, VIEW_H),
    KE.Vector2.New(640 - 20 - VIEW_W / 2, -360 + 60 + VIEW_H / 2)).SceneObject:AddComponent(typeof(KE.UI.RawImage))
  image.Texture = r.viewTexture.ColorBuffer
end

local function buildRoom()
  r.camera = stage.camera(keep, Color.New(0.08, 0.12, 0.1, 1))
  stage.lights(keep)
  stage.border(keep)
  stage.primitive(keep, KE.PrimitiveType.Cube, "Pillar", -2, 2.25, 0.8, 3.5, Color.New(0.5, 0.55, 0.45, 1))

  -- The character: a drawn capsule with a controller of the same size (local units, scaled with it).
  r.walker = keep(KE.SceneObject.New("Walker"))
  r.walker:AddComponent(typeof(KE.ShapeRenderer)).Shape = KE.PrimitiveType.Capsule
  r.walker:GetComponent(typeof(KE.ShapeRenderer)).Color = Color.New(0.35, 0.6, 1, 1)
  r.walker.Transform.Position = WALKER_START
  r.walker.Transform.LocalScale = V3.New(0.6, 0.6, 0.6)
  r.controller = r.walker:AddComponent(typeof(KE.CharacterController))
  r.controller.Radius, r.controller.Height, r.controller.Center = 0.5, 2, V3.zero

  -- The shrine is a template made outside the scripts; the loader hangs each copy under its holder.
  local holder = keep(KE.SceneObject.New("Shrines"))
  local loader = holder:AddComponent(typeof(Lumo.ModelLoader))
  loader:LoadAssetAsync("Models/shrine.prefab", function(model)
    if not r then return end
    model.Transform.Position = SHRINE_AT
    local role = model:GetComponent(typeof(Lumo.RoleModel))
    role:SetCanTrigger(true)
    role:SetLuaFunc(onShrineEvent)
    r.shrine, r.role = model, role

    -- A looping clip on the orb with an event at each half; the relay passes them up to the role model.
    local orb = Tessera.Util.Child(model, "Orb")
    local clip = KE.AnimationClip.New("Pulse", 1)
    clip.IsLooping = true
    for _, t in ipairs({ 0.25, 0.75 }) do
      local e = KE.AnimationEvent.New()
      e.Time, e.FunctionName, e.StringParameter = t, "onAnimationEvent", "pulse"
      clip:AddEvent(e)
    end
    local controller = KE.AnimatorController.New()
    controller:AddClip(clip)
    orb:AddComponent(typeof(Lumo.AnimationEvent))
    orb:AddComponent(typeof(KE.Animator)).Controller = controller
    r.orb = orb:GetComponent(typeof(KE.ShapeRenderer))

    -- The shrine's own sound source, for the chime when the gem returns.
    r.chime = model:AddComponent(typeof(KE.AudioSource))
    LuaHelper.GetResManager():LoadAsset("Sound/bounce.wav", typeof(KE.Object), function(clip)
      if r and not IsNull(r.chime) then r.chime.Clip = clip end
    end)
  end)
end

function room.show()
  r = { objects = {} }
  buildRoom()
  local hud, behaviour = ui.panel("Room", Color.New(0, 0, 0, 0))
  r.hud, r.behaviour = hud, behaviour
  buildView()
  ui.text(hud, "RoomTitle", "奖励房间 · Bonus room", { 600, 50 }, { 0, 320 }, 30, ui.gold)
  r.coinsLabel = ui.text(hud, "Coins", "", { 300, 40 }, { 460, 320 }, 22, ui.gold)
  -- Stars that burst from the counter: particles drawn by the canvas, so they sit in the UI's order.
  r.sparkle = KE.UI.DefaultControls.CreateUIObject("Sparkle", r.coinsLabel.Transform, KE.Vector2.New(40, 40)).SceneObject
    :AddComponent(typeof(KE.UI.UIParticle))
  r.sparkle.RateOverTime, r.sparkle.StartLifetime, r.sparkle.StartSpeed = 0, 0.8, 160
  r.sparkle.StartSize, r.sparkle.Spread, r.sparkle.Gravity = 18, 180, KE.Vector2.New(0, -300)
  r.sparkle.Color = ui.gold
  LuaHelper.GetResManager():LoadAsset("Textures/star.png", typeof(KE.Object), function(texture)
    if texture and r then r.sparkle.Texture = texture end
  end)
  ui.text(hud, "RoomHint", "方向键或 WASD 走动，拿到宝石 · walk with the arrows or WASD to the gem", { 1000, 30 }, { 0, 285 }, 18, ui.pale)
  ui.button(behaviour, hud, "Back", "返回 Back", { 160, 50 }, { -540, 320 }, function() screens().show("select") end)
  refreshCoins()
end

-- Where the player wants to go this frame, as a direction of length up to 1.
local function wanted()
  local dir = V3.New(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), 0)
  local target
  if Input.TouchCount > 0 then
    target = Input.GetTouch(0).Position
  elseif Input.GetMouseButton(0) and Input.PointerPosition.y > HUD_HEIGHT then
    target = Input.PointerPosition
  end
  if target then
    local d = stage.screenToWorld(r.camera, target) - r.walker.Transform.Position
    d.z = 0
    if d.magnitude > 0.1 then dir = d.normalized end
  end
  return dir.magnitude > 1 and dir.normalized or dir
end

function room.update(dt)
  if Input.GetKeyDown(KE.KeyCode.Escape) then screens().show("select") return end
  local dir = wanted()
  if dir.magnitude > 0 then r.controller:Move(dir * (SPEED * dt)) end
end

function room.hide()
  if r.role then r.role:ClearLuaFunc() end
  for _, obj in ipairs(r.objects) do KE.Object.Destroy(obj) end
  KE.RenderTexture.ReleaseTemporary(r.viewTexture) -- back to the pool for the next visit
  KE.Object.Destroy(r.hud)
  r = nil
end

return room
