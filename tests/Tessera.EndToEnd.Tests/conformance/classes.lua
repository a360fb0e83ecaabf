-- Every shell and framework class a game uses, reached by its script name and used once.
local check = require "check"
local KE = KorvaEngine

check.case("global module classes", function()
  local secret = AESCypher.Encrypt("hello 世界", "0123456789abcdefghij", "0123456789abcdef")
  check.eq(AESCypher.Decrypt(secret, "0123456789abcdefghij", "0123456789abcdef"), "hello 世界", "AESCypher")
  check.eq(AppConfig.Version, "1.0.0", "AppConfig.Version")
  check.raises(function() AppConfig.Version = "2" end, "AppConfig.Version is read-only")
  check.truthy(typeof(Base) and typeof(Manager) and typeof(View), "Base, Manager, View")
  check.eq(ES3ToLua.LoadBool == nil, false, "ES3ToLua")
end)

check.case("module Tessera", function()
  check.eq(Tessera.AppConst.AssetBundleMode, false, "AppConst switch")
  check.eq(type(Tessera.AppConst.GameFrameRate), "number", "AppConst constant")
  check.raises(function() Tessera.AppConst.WebUrl = "x" end, "Tessera.AppConst.WebUrl is read-only")
  check.truthy(Tessera.Util.UnpackPath:find("unpack", 1, true), "Util.UnpackPath")
  local res = LuaHelper.GetResManager()
  check.truthy(KE.SceneObject.Find("GameManager"):GetComponent(typeof(Tessera.ResourceManager)) == res, "ResourceManager")
  check.eq(res:IsAssetExist("lua/check.lua"), true, "IsAssetExist of a raw file")
  local got
  res:LoadFileBytes("lua/check.lua", function(bytes) got = bytes end)
  check.truthy(got and got:find("harness", 1, true), "LoadFileBytes")
  local lb = KE.SceneObject.New("Panel"):AddComponent(typeof(Tessera.LuaBehaviour))
  check.eq(lb.assetName, nil, "LuaBehaviour.assetName")
  check.truthy(LuaHelper.GetPanelManager() and LuaHelper.GetSoundManager(), "Panel and Sound managers")
  check.eq(LuaHelper.GetSoundManager():CanPlayBackSound(), true, "SoundManager switch")
end)

check.case("module Lumo", function()
  local canvas = KE.UI.DefaultControls.CreateCanvas("LumoCanvas", KE.Vector2.New(100, 100))
  local text = KE.UI.DefaultControls.CreateText("T", canvas.Transform, "abc", KE.Vector2.New(50, 20))
  local tw = text.SceneObject:AddComponent(typeof(Lumo.TypewriterEffect))
  tw.charsPerSecond = 0.5
  check.eq(tw.charsPerSecond, 0.5, "TypewriterEffect field")
  check.eq(tw:GetIsActive(), false, "TypewriterEffect")
  local page = KE.SceneObject.New("Pages", typeof(KE.RectTransform)):AddComponent(typeof(Lumo.ScrollPage))
  check.eq(type(page:GetPageCount()), "number", "ScrollPage")
  local ignore = KE.SceneObject.New("Ignore"):AddComponent(typeof(Lumo.DUIRayIgnore))
  check.eq(ignore:IsRaycastLocationValid(KE.Vector2.New(1, 1), nil), false, "DUIRayIgnore")
end)

check.case("framework classes", function()
  local buf = ByteBuffer.New()
  buf:WriteInt(7)
  buf:WriteString("hé")
  local copy = ByteBuffer.New(buf:ToBytes())
  check.eq(copy:ReadInt(), 7, "ByteBuffer int")
  check.eq(copy:ReadString(), "hé", "ByteBuffer string")
  check.eq(type(LuaHelper.GetThreadManager().ThreadCount), "number", "ThreadManager")
  LuaHelper.GetLuaManager():LuaGC()
  check.eq(LuaHelper.GetObjectPoolManager():HasPool("none"), false, "ObjectPoolManager")
  check.truthy(LuaHelper.GetNetManager(), "NetworkManager")
end)

check.after(1, "the game manager, once start-up is done", function()
  local game = LuaHelper.GetGameManager()
  check.truthy(game == KE.SceneObject.Find("GameManager"):GetComponent(typeof(Tessera.GameManager)), "GameManager")
end)

return check
