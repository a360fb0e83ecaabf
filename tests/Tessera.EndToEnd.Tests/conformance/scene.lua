-- Scene objects, components and type objects, reached only through the script-visible API.
local check = require "check"
local KE = KorvaEngine

check.case("typeof gives one type object per class", function()
  local t = typeof(KE.SceneObject)
  check.eq(t.Name, "SceneObject", "Name")
  check.truthy(typeof(KE.SceneObject) == t, "same type object")
  check.truthy(typeof(t) == t, "typeof of a type object")
  check.eq(typeof(Tessera.LuaBehaviour).Name, "LuaBehaviour")
  check.raises(function() typeof({}) end, "typeof", "registered class expected, got table")
  check.raises(function() typeof(nil) end, "typeof", "got nil")
end)

check.case("Find and GetComponent by type on the start scene", function()
  local gm = KE.SceneObject.Find("GameManager")
  check.truthy(gm, "GameManager object")
  local game = gm:GetComponent(typeof(Tessera.GameManager))
  check.truthy(game, "GameManager component")
  check.truthy(gm:GetComponent(KE.Transform) == gm.Transform, "a class table works as the kind")
  check.eq(gm:GetComponent(typeof(Tessera.PanelManager)), LuaHelper.GetPanelManager(), "PanelManager")
  check.truthy(KE.SceneObject.FindWithTag("GuiCamera"), "GuiCamera")
  check.eq(KE.SceneObject.Find("NoSuchObject"), nil, "missing object")
end)

-- main.lua runs while the game manager starts, before the facade has registered it.
check.after(1, "LuaHelper hands out every manager", function()
  local game = KE.SceneObject.Find("GameManager"):GetComponent(typeof(Tessera.GameManager))
  check.truthy(game == LuaHelper.GetGameManager(), "the same component through LuaHelper")
  check.truthy(LuaHelper.GetResManager(), "resource")
  check.truthy(LuaHelper.GetPanelManager(), "panel")
  check.truthy(LuaHelper.GetSoundManager(), "sound")
  check.truthy(LuaHelper.GetNetManager(), "network")
  check.truthy(LuaHelper.GetTimerManager(), "timer")
  check.truthy(LuaHelper.GetThreadManager(), "thread")
  check.truthy(LuaHelper.GetLuaManager(), "lua")
  check.truthy(LuaHelper.GetObjectPoolManager(), "object pool")
end)

local spawned
check.case("AddComponent, GetComponentInChildren and Instantiate", function()
  local root = KE.SceneObject.New("Root")
  local child = KE.SceneObject.New("Child")
  child.Transform:SetParent(root.Transform, false)
  check.eq(root:GetComponentInChildren(typeof(Tessera.LuaBehaviour)), nil, "nothing yet")
  local lb = child:AddComponent(typeof(Tessera.LuaBehaviour))
  check.truthy(lb, "added")
  check.truthy(root:GetComponentInChildren(typeof(Tessera.LuaBehaviour)) == lb, "found below")
  check.eq(#root:GetComponentsInChildren(typeof(KE.Transform)), 2, "two transforms")
  check.truthy(child.Transform:GetComponentInParent(typeof(KE.Transform)) == child.Transform, "self first")
  check.raises(function() root:AddComponent(typeof(KE.Transform)) end, "exactly one transform")
  check.raises(function() root:GetComponent("Transform") end, "GetComponent")
  local copy = KE.Object.Instantiate(root)
  check.eq(copy.Name, "Root", "copy name")
  check.truthy(copy ~= root, "a new object")
  check.truthy(copy.Transform:Find("Child"):GetComponent(typeof(Tessera.LuaBehaviour)) ~= lb, "copied component")
  local placed = KE.Object.Instantiate(child, KE.Vector3.New(1, 2, 3), KE.Quaternion.identity)
  check.eq(placed.Transform.Position.y, 2, "placed at the position")
  spawned = root
  KE.Object.Destroy(root)
  check.truthy(not IsNull(root), "alive until the frame ends")
end)

check.after(2, "Destroy takes effect when the frame ends", function()
  check.truthy(IsNull(spawned), "destroyed")
  check.raises(function() return spawned.Name end, "has been destroyed")
end)

return check
