-- No window, graphics, audio or timer: the loop and one Lua call per frame are all that is left.
function love.conf(t)
  t.window = false
  t.modules.window = false
  t.modules.graphics = false
  t.modules.audio = false
  t.modules.sound = false
  t.modules.timer = false
end
