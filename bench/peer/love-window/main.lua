-- Opens the window, draws one frame, then quits.
function love.run()
  return function()
    love.event.pump()
    for name in love.event.poll() do
      if name == "quit" then return 0 end
    end
    love.graphics.origin()
    love.graphics.clear(0.1, 0.1, 0.1)
    love.graphics.print("frame", 10, 10)
    love.graphics.present()
    return 0
  end
end
