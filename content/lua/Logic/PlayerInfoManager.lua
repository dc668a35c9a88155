-- The local player's state as the scripts keep it.
PlayerInfoManager = PlayerInfoManager or {}

-- Whether the local player is gathering (nothing gathers yet).
function PlayerInfoManager.GetMainPlayerIsCollect()
  return false
end

-- The local player's PK mode: 1, peace (attack searches then skip other players).
function PlayerInfoManager.GetMainPlayerPKstate()
  return 1
end

-- The local player's technique points (a full bar until the server sends them).
function PlayerInfoManager.GetMainPlayerTP()
  return 100
end

-- The local player's job (1 to 3) from its record; 1 before the player is built.
function PlayerInfoManager.GetMainPlayerJob()
  local objects = LuaManager.Object
  local job = 0
  if objects ~= nil and LoginCtrl ~= nil and LoginCtrl.uid ~= nil then job = objects:GetPlayerJob(LoginCtrl.uid) end
  if job == nil or job < 1 then return 1 end
  return job
end

return PlayerInfoManager
