-- The window, graphics and audio stay, as in the shell's window; the joystick, which the shell lacks, is off.
function love.conf(t)
  t.modules.joystick = false
end
