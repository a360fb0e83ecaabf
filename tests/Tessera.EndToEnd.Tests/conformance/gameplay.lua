-- Gameplay components driven by scripts: physics contacts, controller hits and animation events reach a role
-- model's event function; ray casts, camera, lighting and particle settings, all through the script-visible API.
local check = require "check"
local KE = KorvaEngine
local V3 = KE.Vector3

local function object(name, parent, x, y, z)
  local o = KE.SceneObject.New(name)
  if parent then o.Transform:SetParent(parent.Transform, false) end
  o.Transform.Position = V3.New(x or 0, y or 0, z or 0)
  return o
end

local function box(o, sx, sy, sz, trigger)
  local b = o:AddComponent(typeof(KE.BoxCollider))
  b.Size = V3.New(sx, sy, sz)
  if trigger then b.IsTrigger = true end
  return b
end

-- Everything a role model's event function hears, as "event part other" lines.
local function recorder()
  local log = {}
  local luaObj = { kind = "hero" }
  local fn = function(event, contact, part)
    if event == "GetLuaObj" then return luaObj end
    local other = ""
    if type(contact) == "string" then
      part, other = contact, ""
    elseif contact ~= nil then
      -- a collision record has a collider; a trigger report is the collider itself
      other = contact.Collider and contact.Collider.Name or contact.Name
    end
    log[#log + 1] = event .. " " .. tostring(part or "") .. " " .. other
  end
  return log, fn, luaObj
end

local function count(log, line)
  local n = 0
  for _, l in ipairs(log) do if l == line then n = n + 1 end end
  return n
end

local level = object("Level")

-- A hero resting on the floor by a sub-collider "Foot"; its switch turns on while the contact goes on.
local floor = object("Floor", nil, 0, -0.5, 0)
box(floor, 20, 1, 20)
local hero = object("Hero", level, 0, 0.75, 0)
hero:AddComponent(typeof(KE.SphereCollider)).Radius = 0.25
hero:AddComponent(typeof(KE.Rigidbody))
local foot = object("Foot", hero, 0, 0.25, 0)
box(foot, 0.5, 0.5, 0.5)
foot.Transform.LocalPosition = V3.New(0, -0.5, 0)
local footEvents = foot:AddComponent(typeof(Lumo.EventCollider))
local role = hero:AddComponent(typeof(Lumo.RoleModel))
local heroLog, heroFn, heroObj = recorder()
role:SetLuaFunc(heroFn)

check.case("components are added and found by their type objects", function()
  check.truthy(hero:GetComponent(typeof(Lumo.RoleModel)) == role, "role model")
  check.truthy(foot:GetComponent(typeof(Lumo.EventCollider)) == footEvents, "event collider")
  check.truthy(foot:GetComponent(typeof(KE.BoxCollider)).AttachedRigidbody == hero:GetComponent(typeof(KE.Rigidbody)), "body above")
  check.near(footEvents.Radius, 0.25, "radius read from the box at creation")
end)

check.after(2, "with both switches off nothing reaches Lua", function()
  check.eq(#heroLog, 0, "reports")
  role:SetCanCollider(true)
end)

check.after(4, "a contact going on when the switch turns on begins as the model's, then continues as the part's", function()
  local contacts = {}
  for _, l in ipairs(heroLog) do
    if l:find("^OnCollision") then contacts[#contacts + 1] = l end
  end
  check.eq(contacts[1], "OnCollisionEnter Model Floor", "first report")
  check.eq(contacts[2], "OnCollisionStay Foot Floor", "second report")
  for i = 2, #contacts do check.eq(contacts[i], "OnCollisionStay Foot Floor", "report " .. i) end
end)

check.after(1, "GetLuaObj goes through the event function, also from an event collider once it started", function()
  check.truthy(role:GetLuaObj() == heroObj, "role model")
  check.truthy(footEvents:GetLuaObj() == heroObj, "event collider")
end)

-- A character controller with the trigger switch: hits become trigger beginnings on the model.
local wall = object("Wall", nil, 0, 1, 3)
box(wall, 10, 4, 1)
local player = object("Player", level, 20, 0, 0)
local controller = player:AddComponent(typeof(KE.CharacterController))
local playerRole = player:AddComponent(typeof(Lumo.RoleModel))
local playerLog, playerFn = recorder()
playerRole:SetLuaFunc(playerFn)

check.after(1, "controller hits reach the role model only with the trigger switch on", function()
  player.Transform.Position = V3.New(0, 0, 1)
  controller:Move(V3.New(0, 0, 3))
  check.eq(#playerLog, 0, "switch off")
  check.truthy(player.Transform.Position.z < 2.1, "stopped at the wall")
  playerRole:SetCanTrigger(true)
  controller:Move(V3.New(0, 0, 1))
  check.eq(playerLog[1], "OnTriggerEnter Model Wall", "hit report")
end)

check.case("a ray cast from a script reports the collider, point and normal", function()
  local hit = KE.Physics.RaycastFirst(V3.New(3, 1, -5), V3.New(0, 0, 1), 100)
  check.truthy(hit, "a hit")
  check.eq(hit.Collider.Name, "Wall", "collider")
  check.near(hit.Point.z, 2.5, "point")
  check.near(hit.Normal.z, -1, "normal")
  check.eq(KE.Physics.RaycastFirst(V3.New(3, 1, -5), V3.New(0, 0, -1), 100), nil, "a miss")
end)

-- An animation event of a clip on an animated sub-object, relayed to the model.
local body = object("Body", hero)
local clip = KE.AnimationClip.New("Attack", 0.1)
local event = KE.AnimationEvent.New()
event.Time = 0.05
event.FunctionName = "onAnimationEvent"
event.StringParameter = "swing"
clip:AddEvent(event)
local controllerAsset = KE.AnimatorController.New()
controllerAsset:AddClip(clip)
body:AddComponent(typeof(Lumo.AnimationEvent))
local animator = body:AddComponent(typeof(KE.Animator))
animator.Controller = controllerAsset

check.after(5, "an animation event reaches the model's event function with its parameter", function()
  check.eq(count(heroLog, "onAnimationEvent swing "), 1, "one relayed event")
  check.eq(animator.CurrentClip.Name, "Attack", "clip")
end)

-- Camera, lighting and particle scale.
local camObj = object("LevelCam", nil, 0, 0, -10)
local camera = camObj:AddComponent(typeof(KE.Camera))
camera.Orthographic = true
camera.OrthographicSize = 8
local levelCamera = camObj:AddComponent(typeof(Lumo.LevelCamera))
levelCamera.MaxCameraSize = 50

local lights = object("Lights"):AddComponent(typeof(LightRender))

local effect = object("Effect")
local ps = effect:AddComponent(typeof(Lumo.PSScale))
ps.psScaleFloat = 2
local spark = object("Spark", effect)
local system = spark:AddComponent(typeof(KE.ParticleSystem))
system.ScalingMode = KE.ParticleScalingMode.Hierarchy
spark.Transform.LocalScale = V3.New(5, 5, 5)

check.after(1, "the level camera keeps its size on this screen and changeSize sets it", function()
  check.near(camera.OrthographicSize, 8, "size at start")
  levelCamera:changeSize(10)
  check.near(camera.OrthographicSize, 10, "after changeSize")
end)

check.after(1, "lighting fields wait for a colour property before they reach the renderer", function()
  check.near(KE.RenderSettings.ReflectionIntensity, 0.5, "applied at start")
  lights.ambientSkyColor = KE.Color.New(1, 0, 0, 1)
  check.near(KE.RenderSettings.AmbientSkyColor.g, 1, "field alone changes nothing")
  lights.AmbientGroundColor = KE.Color.New(0, 0, 1, 1)
  check.near(KE.RenderSettings.AmbientSkyColor.g, 0, "a colour property applies everything")
  check.near(KE.RenderSettings.AmbientGroundColor.r, 0, "the new ground colour")
end)

check.after(2, "a particle system scaled in the scene is back at the effect's scale", function()
  check.near(spark.Transform.LocalScale.x, 2, "scale")
  check.eq(system.ScalingMode, KE.ParticleScalingMode.Local, "scaling mode")
end)

check.after(5, "destroying a model sends OnDestroy once", function()
  KE.Object.Destroy(hero)
end)

check.after(6, "the destroyed model said OnDestroy", function()
  check.eq(count(heroLog, "OnDestroy  "), 1, "OnDestroy")
end)

check.case("debug switches read the preference store; missing keys are false, 0 and empty", function()
  check.truthy(Lumo.DebugManager.Instance, "Instance")
  check.eq(Lumo.DebugManager.getBoolValue("Tessera_NoSuchSwitch"), false, "bool")
  check.eq(Lumo.DebugManager.getIntValue("Tessera_NoSuchSwitch"), 0, "int")
  check.eq(Lumo.DebugManager.getStringValue("Tessera_NoSuchSwitch"), "", "string")
end)

check.case("an event collider's radius turns its box into a cube", function()
  local part = object("Blade", level, 50, 0, 50)
  local b = box(part, 3, 1, 1)
  local ec = part:AddComponent(typeof(Lumo.EventCollider))
  check.near(ec.Radius, 1.5, "read from the box")
  ec.Radius = 0.5
  check.near(b.Size.x, 1, "x")
  check.near(b.Size.y, 1, "y")
  check.near(b.Size.z, 1, "z")
end)
