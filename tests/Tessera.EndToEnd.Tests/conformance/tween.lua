-- Tweens, sequences and timers with Lua callbacks.
local check = require "check"
local KE, Tw = KorvaEngine, Tweening

local box, log = KE.SceneObject.New("Box"), {}
local canvas = KE.UI.DefaultControls.CreateCanvas("TweenCanvas", KE.Vector2.New(100, 100))
local img = KE.UI.DefaultControls.CreateImage("Img", canvas.Transform, KE.Vector2.New(10, 10), KE.Vector2.New(0, 0), KE.Color.white)

check.case("a sequence of moves, a pause, a fade and callbacks", function()
  local seq = Tw.Tween.Sequence()
  seq:Append(Tw.Tween.MoveLocalX(box.Transform, 3, 0.1):SetEase(Tw.Ease.Linear))
  seq:AppendCallback(function() log[#log + 1] = "x" .. box.Transform.LocalPosition.x end)
  seq:AppendInterval(0.1)
  seq:Append(Tw.Tween.MoveLocal(box.Transform, KE.Vector3.New(0, 5, 0), 0.1))
  seq:Join(Tw.Tween.Fade(img, 0, 0.1))
  seq:OnComplete(function() log[#log + 1] = "done" end)
  check.eq(box.Transform.LocalPosition.x, 0, "nothing moves before the sequence runs")
  local scaled = Tw.Tween.Scale(box.Transform, KE.Vector3.New(2, 2, 2), 0):OnComplete(function() log[#log + 1] = "scaled" end)
  check.truthy(scaled.IsComplete, "zero duration lands at once")
  check.eq(log[1], "scaled")
end)

check.after(25, "the steps ran in order and landed exactly", function()
  check.eq(table.concat(log, ","), "scaled,x3.0,done")
  local p = box.Transform.LocalPosition
  check.eq(p.x, 0, "the second move starts from where the first ended and goes to 0")
  check.eq(p.y, 5)
  check.eq(img.Color.a, 0, "faded")
end)

local ticks, tableTicks = 0, 0
check.case("timers tick Lua functions and tables", function()
  local tm = LuaHelper.GetTimerManager()
  tm:AddTimerEvent(TimerInfo.New("fn", function() ticks = ticks + 1 end))
  local target = { TimerUpdate = function(self) tableTicks = tableTicks + 1; self.seen = true end }
  local info = TimerInfo.New("tbl", target)
  tm:AddTimerEvent(info)
  check.truthy(info.tick == 0)
end)

check.after(40, "both kinds of target ticked", function()
  check.truthy(ticks >= 1, "function target ticked " .. ticks)
  check.eq(tableTicks, ticks, "table target")
end)

-- Value tweens: a Lua getter read once at the start, a Lua setter called every frame and last with the end value.
local values = { f = 1, i = 0, big = 0, text = "-----", v = KE.Vector3.New(0, 0, 0), c = KE.Color.New(0, 0, 0, 1), seen = {} }
local function watch(key)
  return function() return values[key] end, function(v)
    values[key] = v
    local s = values.seen[key] or {}
    s[#s + 1] = v
    values.seen[key] = s
  end
end
local failing = 0
check.case("value tweens take Lua getters and setters of each kind", function()
  local g, s = watch("f")
  Tw.Tween.To(g, s, 3, 0.2):SetEase(Tw.Ease.Linear)
  g, s = watch("i")
  Tw.Tween.ToInt(g, s, 7, 0.2)
  g, s = watch("big")
  Tw.Tween.ToULong(g, s, 9007199254740992, 0.2)
  g, s = watch("text")
  Tw.Tween.ToText(g, s, "hello", 0.2)
  g, s = watch("v")
  Tw.Tween.ToVector3(g, s, KE.Vector3.New(1, 2, 3), 0.2)
  g, s = watch("c")
  Tw.Tween.ToColor(g, s, KE.Color.New(1, 0.5, 0, 0), 0.2)
  local q
  Tw.Tween.ToQuaternion(function() return KE.Quaternion.identity end, function(v) q = v end, KE.Quaternion.identity, 0)
  check.truthy(q ~= nil, "a zero-length value tween sets at once")
  check.eq(values.seen.f, nil, "nothing set before the first frame")
  check.raises(function() Tw.Tween.ToInt(nil, s, 1, 1) end)
  Tw.Tween.To(function() return 0 end, function(v) failing = failing + 1; error("setter broke") end, 1, 1)
end)

check.after(25, "value tweens land exactly and pass through the middle", function()
  check.eq(values.f, 3, "float end")
  check.truthy(#values.seen.f >= 3 and values.seen.f[2] > 1 and values.seen.f[2] < 3, "float passed between")
  check.eq(values.i, 7, "int end")
  for k, v in ipairs(values.seen.i) do
    check.eq(math.type(v), "integer", "int tween hands whole numbers")
    if k > 1 then check.truthy(v >= values.seen.i[k - 1], "int rises") end
  end
  check.eq(values.big, 9007199254740992, "ulong end")
  check.eq(values.text, "hello", "text end")
  check.truthy(values.seen.text[1]:sub(-1) == "-", "text is typed over the start")
  check.eq(values.v.z, 3, "vector end")
  check.eq(values.c.g, 0.5, "colour end")
  check.eq(values.c.a, 0, "colour alpha end")
  check.eq(failing, 1, "a failing setter stops its tween after one call")
end)

-- Every other value kind, from a table: each must land on its end value with the Lua type scripts expect.
local kinds = {
  { "ToDouble", 0.5, 2.25, "float" }, { "ToUInt", 1, 4000000000, "integer" }, { "ToLong", -5, -9007199254740993, "integer" },
  { "ToShort", -3, 300, "integer" }, { "ToUShort", 0, 65535, "integer" }, { "ToByte", 200, 10, "integer" },
  { "ToSByte", 5, -128, "integer" },
}
local landed = {}
check.case("each typed value tween takes its getter and setter", function()
  for _, k in ipairs(kinds) do
    local name, from, to = k[1], k[2], k[3]
    Tw.Tween[name](function() return from end, function(v) landed[name] = v end, to, 0.1)
  end
  Tw.Tween.ToVector2(function() return KE.Vector2.New(0, 0) end, function(v) landed.v2 = v end, KE.Vector2.New(3, -4), 0.1)
end)

check.after(15, "each typed value tween landed", function()
  for _, k in ipairs(kinds) do
    check.eq(landed[k[1]], k[3], k[1])
    check.eq(math.type(landed[k[1]]), k[4], k[1] .. " type")
  end
  check.eq(landed.v2.y, -4, "ToVector2")
end)

return check
