-- Tessera.Util as a game script calls it.
local check = require "check"
local Util, KE = Tessera.Util, KorvaEngine

check.case("conversions round as the standard conversion does", function()
  local cases = {
    { Util.Int(2.5), 2 }, { Util.Int(3.5), 4 }, { Util.Int(nil), 0 }, { Util.Int("42"), 42 }, { Util.Int(-2.5), -2 },
    { Util.Long(2 ^ 40 + 0.5), 1099511627776 }, { Util.Long("-7"), -7 },
  }
  for i, c in ipairs(cases) do check.eq(c[1], c[2], "case " .. i) end
  check.near(Util.Float(1.005), 1.0, "1.005")
  check.near(Util.Float(2.675), 2.67, "2.675")
  check.near(Util.Float(0.125), 0.12, "0.125 to even")
  check.raises(function() Util.Int(2 ^ 31) end, "Util.Int", "Overflow")
  check.raises(function() Util.Int("abc") end, "Util.Int", "Format")
end)

check.case("random ranges", function()
  KE.Random.InitState(7)
  local seenMax, seenMin = false, false
  for _ = 1, 2000 do
    local i = Util.Random(1, 4)
    check.truthy(i >= 1 and i < 4, "integer range is [min, max)")
    seenMin = seenMin or i == 1
    seenMax = seenMax or i == 4
    local f = Util.Random(0.5, 1.5)
    check.truthy(f >= 0.5 and f <= 1.5, "float range")
  end
  check.truthy(seenMin and not seenMax, "bounds")
  check.eq(math.type(Util.Random(1, 2)), "integer", "integer overload")
end)

check.case("Uid, GetTime, md5", function()
  check.eq(Util.Uid("role_12_345"), "345")
  check.eq(Util.Uid("345"), "345")
  check.eq(Util.Uid("abc_"), "")
  local t = Util.GetTime()
  check.truthy(math.abs(t - os.time() * 1000) < 5000, "GetTime near os.time")
  check.eq(Util.md5(""), "d41d8cd98f00b204e9800998ecf8427e")
  check.eq(Util.md5("abc"), "900150983cd24fb0d6963f7d28e17f72")
  check.eq(Util.md5("文"), "56b69ecf5143f36f8f772d49968d60f5", "UTF-8 bytes")
  local path = KE.Application.PersistentDataPath .. "/empty.txt"
  local f = io.open(path, "wb") f:close()
  check.eq(Util.md5file(path), "d41d8cd98f00b204e9800998ecf8427e", "md5file of an empty file")
  check.raises(function() Util.md5file(path .. ".none") end, "md5file() fail, error:")
  f = io.open(path, "wb") f:write("héllo") f:close()
  check.eq(Util.GetFileText(path), "héllo")
  check.raises(function() Util.GetFileText(path .. ".none") end, "FileNotFound")
end)

local parent
check.case("Child, Peer and ClearChild", function()
  parent = KE.SceneObject.New("P")
  for _, n in ipairs({ "a", "b", "c" }) do
    KE.SceneObject.New(n).Transform:SetParent(parent.Transform, false)
  end
  KE.SceneObject.New("deep").Transform:SetParent(Util.Child(parent, "b").Transform, false)
  check.eq(Util.Child(parent, "b/deep").Name, "deep", "path")
  check.eq(Util.Child(parent.Transform, "a").Name, "a", "transform form")
  check.eq(Util.Child(parent, "zz"), nil, "missing")
  local a = Util.Child(parent, "a")
  check.eq(Util.Peer(a, "b/deep").Name, "deep", "peer path")
  check.eq(Util.Peer(parent, "x"), nil, "no parent, no peer")
  Util.ClearChild(parent.Transform)
  Util.ClearChild(nil)
  check.eq(parent.Transform.ChildCount, 3, "children go when the frame ends")
end)

check.after(2, "ClearChild destroyed all three", function()
  check.eq(parent.Transform.ChildCount, 0)
end)

check.case("animator clip lengths and parameter names", function()
  local ctrl = KE.AnimatorController.New()
  ctrl:AddClip(KE.AnimationClip.New("idle", 1.5))
  ctrl:AddClip(KE.AnimationClip.New("run", 0.75))
  ctrl:AddClip(KE.AnimationClip.New("run", 9))
  ctrl:AddParameter("speed", KE.AnimatorControllerParameterType.Float)
  local animator = KE.SceneObject.New("Hero"):AddComponent(typeof(KE.Animator))
  check.eq(Util.GetAnimatorLengthByName(animator, "run"), 0, "no controller yet")
  animator.Controller = ctrl
  check.eq(Util.GetAnimatorLengthByName(animator, "run"), 0.75, "the first of two clips with one name")
  check.eq(Util.GetAnimatorLengthByName(animator, "idle"), 1.5)
  check.eq(Util.GetAnimatorLengthByName(animator, "Run"), 0, "names match exactly")
  check.eq(Util.GetAnimatorLengthByName(nil, "run"), 0, "no animator")
  check.eq(Util.getAnimatorControllerParameterName(animator.Parameters[1]), "speed")
end)

check.case("network state, log, memory, CallMethod", function()
  check.eq(Util.NetAvailable, true)
  check.eq(Util.IsWifi, true)
  Util.Log("util: info line")
  Util.LogWarning("util: warning line")
  Util.LogError("util: error line")
  Util.ClearMemory()
  Probe = { Add = function(a, b) return a + b, "two" end }
  local r = Util.CallMethod("Probe", "Add", { 2, 3 })
  check.eq(r[1], 5, "result")
  check.eq(r[2], "two", "second result")
  check.eq(Util.CallMethod("Probe", "Missing", {}), nil, "missing function")
  check.raises(function() Util.NetAvailable = false end, "read-only")
end)

local loaded, unloaded = 0, 0
check.case("scene loading with Lua completions", function()
  KE.SceneManagement.SceneManager.RegisterScene("Extra", function() KE.SceneObject.New("InExtra") end)
  Util.LoadSceneAsync("Extra", KE.SceneManagement.LoadSceneMode.Additive, function() loaded = loaded + 1 end)
  Util.LoadSceneAsync("Extra", KE.SceneManagement.LoadSceneMode.Additive, nil)
end)

-- Scene loads finish through the engine's worker thread, so their frame is not fixed.
check.when(function() return loaded > 0 end, "a loaded scene calls back once; an instance unloads it", function()
  check.eq(loaded, 1, "callback")
  check.truthy(KE.SceneObject.Find("InExtra"), "scene content")
  Util.New():UnloadSceneAsync("Extra", function() unloaded = unloaded + 1 end)
  check.when(function() return unloaded > 0 end, "unload completion", function()
    check.eq(unloaded, 1)
  end)
end)

return check
