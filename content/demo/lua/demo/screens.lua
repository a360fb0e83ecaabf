-- One screen at a time: "start", "profile", "select", "level" or "room". Each screen module has show(args), hide(),
-- and optionally update(dt) and fixedUpdate(dt).
local screens = { current = nil, name = nil }

function screens.show(name, args)
  if screens.current then screens.current.hide() end
  screens.name = name
  screens.current = require("demo." .. name)
  screens.current.show(args)
  print("demo: screen " .. name)
end

function screens.update(dt)
  local s = screens.current
  if s and s.update then s.update(dt) end
end

function screens.fixedUpdate(dt)
  local s = screens.current
  if s and s.fixedUpdate then s.fixedUpdate(dt) end
end

return screens
