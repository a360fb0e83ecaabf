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

return check
