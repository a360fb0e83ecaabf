---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

Tweening = {}

--- Starts tweens; they advance once per frame, after the per-frame ticks of the behaviours made before the first tween.
---@class Tweening.Tween
---@field DefaultEase Tweening.Ease (constant) The ease a new tween starts with.
---@field ActiveCount integer (read-only) Running tweens.
Tweening.Tween = {}
--- Moves the local x position to to over duration seconds; 0 lands at once.
---@param target KorvaEngine.Transform
---@param to number
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.MoveLocalX(target, to, duration) end
--- Moves the local y position to to over duration seconds; 0 lands at once.
---@param target KorvaEngine.Transform
---@param to number
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.MoveLocalY(target, to, duration) end
--- Moves target's local position on one axis to to over duration seconds.
---@param target KorvaEngine.Transform
---@param axis Tweening.TweenAxis
---@param to number
---@param duration number
---@return Tweening.Tweener
---@overload fun(target: KorvaEngine.Transform, to: KorvaEngine.Vector3, duration: number): Tweening.Tweener
function Tweening.Tween.Move(target, axis, to, duration) end
--- Moves the local position to to.
---@param target KorvaEngine.Transform
---@param to KorvaEngine.Vector3
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.MoveLocal(target, to, duration) end
--- Scales target's local scale to to over duration seconds.
---@param target KorvaEngine.Transform
---@param to KorvaEngine.Vector3
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.Scale(target, to, duration) end
--- Fades a graphic's colour alpha to to.
---@param target KorvaEngine.UI.Graphic
---@param to number
---@param duration number
---@return Tweening.Tweener
---@overload fun(target: KorvaEngine.UI.CanvasGroup, to: number, duration: number): Tweening.Tweener
function Tweening.Tween.Fade(target, to, duration) end
--- Drives any value from what getter reads when the tween begins to end, handing each frame's value to setter; the typed forms below do the same for their kinds.
---@param getter function
---@param setter function
---@param end_ number
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.To(getter, setter, end_, duration) end
--- Drives a double from getter's value to end over duration seconds, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ number
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToDouble(getter, setter, end_, duration) end
--- Integral kinds step to the nearest whole value (midpoints away from zero).
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToInt(getter, setter, end_, duration) end
--- Drives an unsigned whole number to end, rounded, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToUInt(getter, setter, end_, duration) end
--- Drives a 64-bit whole number to end, rounded, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToLong(getter, setter, end_, duration) end
--- Drives an unsigned 64-bit whole number to end, rounded, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToULong(getter, setter, end_, duration) end
--- Drives a 16-bit whole number to end, rounded, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToShort(getter, setter, end_, duration) end
--- Drives an unsigned 16-bit whole number to end, rounded, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToUShort(getter, setter, end_, duration) end
--- Drives a byte to end, rounded, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToByte(getter, setter, end_, duration) end
--- Types end over the start text: the first characters are the end's, the rest the start's.
---@param getter function
---@param setter function
---@param end_ string
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToText(getter, setter, end_, duration) end
--- Drives a Vector2 to end over duration seconds, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ KorvaEngine.Vector2
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToVector2(getter, setter, end_, duration) end
--- Drives a Vector3 to end over duration seconds, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ KorvaEngine.Vector3
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToVector3(getter, setter, end_, duration) end
--- Turns along the shorter arc.
---@param getter function
---@param setter function
---@param end_ KorvaEngine.Quaternion
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToQuaternion(getter, setter, end_, duration) end
--- Drives a Color to end over duration seconds, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ KorvaEngine.Color
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToColor(getter, setter, end_, duration) end
--- Drives a signed byte to end, rounded, calling setter every frame.
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Tweening.Tweener
function Tweening.Tween.ToSByte(getter, setter, end_, duration) end
--- An empty sequence; its steps run one after another.
---@return Tweening.Sequence
function Tweening.Tween.Sequence() end
--- Stops every running tween on target; returns how many.
---@param target KorvaEngine.Transform
---@param complete? boolean
---@return integer
function Tweening.Tween.Kill(target, complete) end
--- The eased fraction for a time fraction t from 0 to 1.
---@param ease Tweening.Ease
---@param t number
---@return number
function Tweening.Tween.Evaluate(ease, t) end

--- Drives one value over a duration: a target's local position axis, position, scale or alpha, or any value reached through a getter and a setter (then Target is null).
---@class Tweening.Tweener
---@field Target KorvaEngine.Transform? (read-only) The transform moved, or null for a getter/setter tween.
---@field Duration number (read-only) The tween's length in seconds.
---@field Ease Tweening.Ease (read-only) The default is DefaultEase (out-quad).
---@field IsActive boolean (read-only) True while the tween still moves its target.
---@field IsComplete boolean (read-only) True once the tween has reached its end.
Tweening.Tweener = {}
--- Sets how the tween speeds up and slows down; returns the tween.
---@param ease Tweening.Ease
---@return Tweening.Tweener
function Tweening.Tweener:SetEase(ease) end
--- With true the tween runs on unscaled time (on while the game is paused); returns the tween.
---@param ignoreTimeScale boolean
---@return Tweening.Tweener
function Tweening.Tweener:SetUpdate(ignoreTimeScale) end
--- Adds a completion callback; on a tween that already completed, it runs at once.
---@param callback function
---@return Tweening.Tweener
function Tweening.Tweener:OnComplete(callback) end
--- Stops the tween where it is; with complete it first jumps to the end and completes.
---@param complete? boolean
function Tweening.Tweener:Kill(complete) end

--- Steps that run one after another: tweens (joined ones run beside the step before), pauses and callbacks.
---@class Tweening.Sequence
---@field IsActive boolean (read-only) True until the sequence completes or is killed.
---@field IsComplete boolean (read-only) True once every step has run.
Tweening.Sequence = {}
--- Adds a tween that starts when the steps before it end; returns the sequence.
---@param tweener Tweening.Tweener
---@return Tweening.Sequence
function Tweening.Sequence:Append(tweener) end
--- Runs tweener together with the last appended step.
---@param tweener Tweening.Tweener
---@return Tweening.Sequence
function Tweening.Sequence:Join(tweener) end
--- Adds a pause of seconds; returns the sequence.
---@param seconds number
---@return Tweening.Sequence
function Tweening.Sequence:AppendInterval(seconds) end
--- Adds a function called when the steps before it end; returns the sequence.
---@param callback function
---@return Tweening.Sequence
function Tweening.Sequence:AppendCallback(callback) end
--- Sets a function called when the whole sequence ends; returns the sequence.
---@param callback function
---@return Tweening.Sequence
function Tweening.Sequence:OnComplete(callback) end
--- Stops here; with complete every remaining step runs to its end first.
---@param complete? boolean
function Tweening.Sequence:Kill(complete) end

--- Easing curves: map elapsed fraction t (0 to 1) to progress.
---@enum Tweening.Ease
Tweening.Ease = {
  Linear = 0,
  InQuad = 1,
  OutQuad = 2,
  InOutQuad = 3,
  OutCubic = 4,
  InOutSine = 5,
}

--- Which local axis a move tween drives.
---@enum Tweening.TweenAxis
Tweening.TweenAxis = {
  X = 0,
  Y = 1,
  Z = 2,
}
