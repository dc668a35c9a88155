-- What the scene's trigger volumes tell the scripts.
Network = Network or {}

-- A one-shot trigger was walked into: its id names a camera shot.
function Network.OnOnceTriggerEnter(id)
  LuaManager.Scene:StartCameraAni(id, nil)
end

return Network
