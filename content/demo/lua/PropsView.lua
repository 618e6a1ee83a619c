-- Throws each prop in turn from one seat to the other, alternating the direction, with the
-- helpers a game's table screen uses: the plain props, the rocket's and the knife's two stages,
-- and the hand that carries the cock.
PropsView = PropsView or {}

local Props = require "game.Props"

PropsView.Order = Props.Names

-- Seconds from one throw to the next: the longest flight and its frames fit in it.
PropsView.Interval = 3

function PropsView.Awake(obj)
  PropsView.obj = obj
end

function PropsView.Start()
  local root = PropsView.obj.Transform
  PropsView.effect = root:Find("EffectLayer/Effect").SceneObject
  PropsView.seats = { root:Find("SeatLeft"), root:Find("SeatRight") }
  PropsView.caption = root:Find("Caption"):GetComponent("Label")
  PropsView.sources = root:Find("Sources")
  PropsView.thrown = 0

  -- The flower's petals: one burst that falls and fades.
  local e = root:Find("EffectLayer/Effect/Petals"):GetComponent("ParticleSystem").Emitter
  e.Shape = Felt.EmitterShape.Circle
  e.Radius = 30
  e.Rate = 0
  e.Burst = 60
  e.Duration = 0.1
  e.Looping = false
  e.LifetimeMin, e.LifetimeMax = 0.9, 1.5
  e.SpeedMin, e.SpeedMax = 80, 220
  e.Gravity = Vector2.New(0, -260)
  e.StartSize, e.EndSize = 18, 6
  e.StartColor = Color.New(1, 0.45, 0.65, 1)
  e.EndColor = Color.New(1, 0.9, 0.4, 0)
  e.SpinMin, e.SpinMax = -180, 180

  -- Nothing shows until the first throw dresses the effect.
  PropsView.effect:GetComponent("Sprite").Alpha = 0
  coroutine.start(PropsView.Run)
end

-- FELT_PROPS_START=name starts the round at that prop (to look at one prop without waiting).
function PropsView.Run()
  local first = 1
  for i, name in ipairs(PropsView.Order) do
    if name == os.getenv("FELT_PROPS_START") then
      first = i
    end
  end
  while true do
    for i = first, #PropsView.Order do
      PropsView.Throw(PropsView.Order[i])
      coroutine.wait(PropsView.Interval)
    end
    first = 1
  end
end

-- One throw: the prop flies from one seat to the other, the next one comes back.
function PropsView.Throw(name)
  PropsView.thrown = PropsView.thrown + 1
  local a, b = PropsView.seats[1].Position, PropsView.seats[2].Position
  if PropsView.thrown % 2 == 0 then
    a, b = b, a
  end
  PropsView.caption.Text = name
  Props.Throw(PropsView.effect, PropsView.sources:Find(name).SceneObject, name, a, b)
end
