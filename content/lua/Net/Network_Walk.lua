-- Navigation notices of the host.
Network = Network or {}

-- A walk ended (arrived, or interrupted): the guide arrow goes.
function Network.OnNavMeshEnd(interrupted)
  LuaManager.Scene:HideNavAni()
end

return Network
