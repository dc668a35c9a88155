-- The local player's state as the scripts keep it.
PlayerInfoManager = PlayerInfoManager or {}

-- Whether the local player is gathering (nothing gathers yet).
function PlayerInfoManager.GetMainPlayerIsCollect()
  return false
end

-- The local player's technique points (a full bar until the server sends them).
function PlayerInfoManager.GetMainPlayerTP()
  return 100
end

-- The local player's job (1 to 3), as the login chose it.
function PlayerInfoManager.GetMainPlayerJob()
  return PlayerInfoManager.job or 1
end

return PlayerInfoManager
