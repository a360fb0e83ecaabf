-- Runs FRAMES iterations of the main loop (default 1), counting them, then quits. With EVENTS=0 an
-- iteration is the one Lua call alone, without pumping the event queue.
function love.run()
  local limit = tonumber(os.getenv("FRAMES")) or 1
  local events = os.getenv("EVENTS") ~= "0"
  local frames = 0
  return function()
    if events then
      love.event.pump()
      for name in love.event.poll() do
        if name == "quit" then return 0 end
      end
    end
    frames = frames + 1
    if frames >= limit then return 0 end
  end
end
