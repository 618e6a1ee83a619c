function love.conf(t)
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.window.resizable = true
  t.modules.joystick = false
  t.modules.physics = false
  -- Without a sound card OpenAL never comes back here (felt's device gives up at once): LÖVE
  -- runs without its audio modules, which spares it that start-up work.
  t.modules.audio = false
  t.modules.sound = false
end
