-- Each shader effect running: the band over the button (restarted from here with a callback that
-- counts sweeps), the texture sliding over the banner, sparks inside a panel that scrolls up and
-- down so they are cut at its edge, and grid cells hidden one by one, then shown again.
EffectsView = EffectsView or {}

local T = Extension.XTween
local U = Extension.XUtils
local O = Extension.XObject

EffectsView.sweeps = 0

function EffectsView.Awake(obj)
  EffectsView.obj = obj
end

function EffectsView.Start()
  local root = EffectsView.obj.Transform
  T.PlayFlowLightEff(root:Find("Shine").SceneObject, function()
    EffectsView.sweeps = EffectsView.sweeps + 1
  end)

  local sparks = root:Find("Scroller/Sparks"):GetComponent("ParticleSystem")
  local e = sparks.Emitter
  e.Shape = Felt.EmitterShape.Box
  e.BoxSize = Vector2.New(200, 10)
  e.Rate = 120
  e.LifetimeMin = 1.2
  e.LifetimeMax = 1.6
  e.SpeedMin = 120
  e.SpeedMax = 200
  e.Direction = 90
  e.Spread = 10
  e.StartSize = 18
  e.EndSize = 10
  e.StartColor = Color.New(1, 0.85, 0.3, 1)
  e.EndColor = Color.New(1, 0.4, 0.2, 0.8)
  e.MaxParticles = 400
  T.PlayParticle(root:Find("Scroller/Sparks").SceneObject)

  coroutine.start(EffectsView.Scroll)
  coroutine.start(EffectsView.Mask)
end

-- The panel scrolls its content up and back every second and a half.
function EffectsView.Scroll()
  local scroller = EffectsView.obj.Transform:Find("Scroller").SceneObject
  local home = O.GetLocalPosition(scroller)
  local up = true
  while true do
    coroutine.wait(1.5)
    if up then
      O.PlayScroll(scroller, Vector3.New(home.x, home.y + 70, home.z))
    else
      O.PlayScroll(scroller, home)
    end
    up = not up
  end
end

-- The cells on the diagonal and then the rest hide one at a time, then all come back.
function EffectsView.Mask()
  local masked = EffectsView.obj.Transform:Find("Masked").SceneObject
  local order = { {1, 1}, {2, 2}, {3, 3}, {4, 4}, {1, 4}, {4, 1}, {2, 3}, {3, 2} }
  while true do
    coroutine.wait(0.5)
    for _, cell in ipairs(order) do
      U.SetCustomTextureMask(masked, cell[1], cell[2], false)
      coroutine.wait(0.25)
    end
    coroutine.wait(1)
    U.ResetCustomTextureMask(masked)
  end
end
