-- Messages of the game server that the host does not handle itself.
Network = Network or {}

Network.handlers = Network.handlers or {}
require "Net/Network_Walk"

require "Net/NetworkScene"

-- Registers the handler of one message id: handler(buffer).
function Network.AddHandler(id, handler)
  Network.handlers[id] = handler
end

function Network.OnSocket(id, buffer)
  local handler = Network.handlers[id]
  if handler then
    handler(buffer)
  else
    Util.Log("Network: no handler for message " .. tostring(id))
  end
end

-- The host has set the new scene up for play (camera, weather, music).
function Network.OnLoadSceneEnd()
  LuaManager.Scene:HideMonsterOrPlayerOrEffect(false, false, false)
  require "UI/Main/MainCtrl"
  MainCtrl.Open()
  -- a new scene brings a new local player: the skill sticks aim around it
  MainCtrl.SetUpSkills()
  -- the channel hears which role entered which map
  if LoginCtrl ~= nil and LoginCtrl.uid ~= nil then
    LuaManager.SdkMgr:SubmitExtraData({
      dataType = 3, serverID = 1, serverName = "local", roleID = LoginCtrl.uid,
      roleName = LoginCtrl.name, roleLevel = 1, vip = 0, moneyNum = 0,
      platformUserID = LoginCtrl.userId,
    })
  end
end

return Network
