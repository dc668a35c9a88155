-- The game's start-up steps, called by the host while the loading bar climbs.
Game = Game or {}

function Game.OnInitOK2()
  Util.IsLoadEnd(1)
end

function Game.OnInitOK3()
  Util.IsLoadEnd(1)
end

function Game.InitPannel32()
  Util.IsLoadEnd(1)
end

function Game.InitPannel33_4()
  Util.Log("Game: start-up steps done")
end

return Game
