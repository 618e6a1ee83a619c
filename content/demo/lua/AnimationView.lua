-- Skeletons played by name (one flipped, one faster with a count of its own), particle systems
-- of each emitter shape, shaped here and started with the tween helpers, and an animator state.
AnimationView = AnimationView or {}

local X = Extension.XTween

function AnimationView.Awake(obj)
  AnimationView.obj = obj
end

local function Shape(name, settings)
  local system = AnimationView.obj.Transform:Find(name):GetComponent("ParticleSystem")
  local e = system.Emitter
  for key, value in pairs(settings) do
    e[key] = value
  end
  return system
end

function AnimationView.Start()
  local root = AnimationView.obj.Transform
  local walker = root:Find("Walker").SceneObject
  local waver = root:Find("Waver").SceneObject
  local jumper = root:Find("Jumper").SceneObject
  X.PlaySkeleton(walker, "walk")
  X.PlaySkeleton(waver, "wave")
  X.FlipSkeleton(waver, true, false)
  jumper:GetComponent("Skeleton").Speed = 2
  X.PlaySkeleton(jumper, "jump")

  Shape("Fountain", {
    Rate = 80, LifetimeMin = 1.2, LifetimeMax = 1.6, SpeedMin = 260, SpeedMax = 340,
    Direction = 90, Spread = 14, Gravity = Vector2.New(0, -420), StartSize = 16, EndSize = 6,
    StartColor = Color.New(0.4, 0.8, 1, 1), EndColor = Color.New(1, 1, 1, 0), MaxParticles = 300,
  })
  Shape("Ring", {
    Shape = Felt.EmitterShape.Ring, Radius = 50, Rate = 90, LifetimeMin = 0.8, LifetimeMax = 1,
    SpeedMin = 30, SpeedMax = 50, StartSize = 22, EndSize = 4,
    StartColor = Color.New(1, 0.8, 0.2, 1), EndColor = Color.New(1, 0.2, 0.4, 0),
  })
  root:Find("Ring"):GetComponent("ParticleSystem").Additive = true
  Shape("Snow", {
    Shape = Felt.EmitterShape.Box, BoxSize = Vector2.New(260, 10), Rate = 30, LifetimeMin = 2.5, LifetimeMax = 3,
    SpeedMin = 30, SpeedMax = 60, Direction = -90, Spread = 20, StartSize = 10, EndSize = 10,
    StartColor = Color.New(1, 1, 1, 0.9), EndColor = Color.New(0.8, 0.9, 1, 0), SpinMin = -90, SpinMax = 90,
  })
  Shape("Sparks", {
    Shape = Felt.EmitterShape.Circle, Radius = 40, Rate = 60, Burst = 40, LifetimeMin = 0.5, LifetimeMax = 1,
    SpeedMin = 20, SpeedMax = 120, StartSize = 14, EndSize = 2, SpinMin = 200, SpinMax = 400,
    StartColor = Color.New(0.9, 1, 0.4, 1), EndColor = Color.New(0.2, 1, 0.6, 0),
  })
  for _, name in ipairs({ "Fountain", "Ring", "Snow", "Sparks" }) do
    X.PlayParticle(root:Find(name).SceneObject)
  end
  X.PlayAnimation(root:Find("Badge").SceneObject, "pulse")
  coroutine.start(AnimationView.Blink)
end

-- The sparks stop for a second and start again every three seconds.
function AnimationView.Blink()
  local sparks = AnimationView.obj.Transform:Find("Sparks").SceneObject
  while true do
    coroutine.wait(2)
    X.StopParticle(sparks)
    coroutine.wait(1)
    sparks:GetComponent("ParticleSystem"):Clear()
    X.PlayParticle(sparks)
  end
end
