-- The game's start-up steps, called by the host while the loading bar climbs.
Game = Game or {}

function Game.OnInitOK1()
  AppConst.bFpsAndPing = true
end

function Game.OnInitOK2()
  Util.IsLoadEnd(1)
end

function Game.OnInitOK3()
  Util.IsLoadEnd(1)
end

function Game.InitPannel3_1() end

function Game.InitPannel32()
  Util.IsLoadEnd(1)
end

function Game.InitPannel32_1() end
function Game.InitPannel32_2() end
function Game.InitPannel33_1() end
function Game.InitPannel33_2() end
function Game.InitPannel33_3() end

function Game.OnInitOK4()
  -- the login module needs the network module, which the host runs one step after this file
  require "Logic/Login/LoginCtrl"
  require "Logic/TaskManager"
  require "Logic/PlayerInfoManager"
  require "Logic/Bag/InventoryManager"
  require "Logic/SkillManager"
end

function Game.OnInitOK5() end

-- The last step: the scripts take over, start the login music and log in through the channel;
-- its answer arrives in LoginCtrl.CS_ACCOUNT_LOGIN_TYPE.
function Game.InitPannel33_4()
  Util.Log("Game: start-up steps done")
  LuaManager.Sound:PlayBacksound("bg_login", true)
  LuaManager.SdkMgr:Login()
end

-- The player switched accounts in the channel: log in again with the new one.
function Game.ChangeAccount()
  Util.Log("Game: the channel account changed")
  LuaManager.SdkMgr:Login()
end

-- The screen size changed (also once at start): height and width as text.
function Game.ResolutionChange(height, width)
  Util.Log("Game: screen " .. tostring(width) .. "x" .. tostring(height))
end

return Game
