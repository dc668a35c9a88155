-- Entry of the game's scripts. The host runs this file, then calls Main() once.
-- The host's looper calls Update(deltaTime, unscaledDeltaTime) every frame and
-- FixedUpdate(fixedDeltaTime) every fixed step; LateUpdate(deltaTime) is not needed here.

GameClock = {
  time = 0,         -- scaled game time since Main, in seconds
  frames = 0,       -- frames seen by Update
  fixedSteps = 0,   -- fixed steps seen by FixedUpdate
  handlers = {},    -- per-frame handlers added by the game's modules
}

function GameClock.AddHandler(name, fn)
  GameClock.handlers[name] = fn
end

function GameClock.RemoveHandler(name)
  GameClock.handlers[name] = nil
end

function Update(deltaTime, unscaledDeltaTime)
  GameClock.time = GameClock.time + deltaTime
  GameClock.frames = GameClock.frames + 1
  for _, fn in pairs(GameClock.handlers) do
    fn(deltaTime)
  end
end

function FixedUpdate(fixedDeltaTime)
  GameClock.fixedSteps = GameClock.fixedSteps + 1
end

function Main()
  print("Main.lua running")
  Util.Log("Main: scripts started, version " .. AppConst.Version)
end
