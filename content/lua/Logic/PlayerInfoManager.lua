-- The local player's state as the scripts keep it.
PlayerInfoManager = PlayerInfoManager or {}

-- Whether the local player is gathering (nothing gathers yet).
function PlayerInfoManager.GetMainPlayerIsCollect()
  return false
end

return PlayerInfoManager
