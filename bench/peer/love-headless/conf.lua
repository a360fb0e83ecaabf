-- Only what the shell's headless run also has: no window, graphics, audio, sound or timer (its headless frames
-- have a fixed length), and no joystick, which the shell lacks altogether and whose polling would otherwise
-- be part of every event pump. The loop and one Lua call per frame are what is left.
function love.conf(t)
  t.window = false
  t.modules.window = false
  t.modules.graphics = false
  t.modules.audio = false
  t.modules.sound = false
  t.modules.timer = false
  t.modules.joystick = false
end
