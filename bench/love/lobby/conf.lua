function love.conf(t)
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.window.resizable = true
  t.modules.joystick = false
  t.modules.physics = false
end
