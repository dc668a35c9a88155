-- The ride button of the main view: asks the server to mount or dismount the local player.
MainCtrl = MainCtrl or {}

function MainCtrl.RequestRide()
  local buffer = Login.Build(Login.CS_RIDE, "RideRequest", {})
  if buffer ~= nil then LuaManager.Network:SendMessage(buffer) end
end

function MainCtrl.BindRide(view)
  local btn = view:GetChild("btnRide")
  if btn ~= nil then UIClick.Set(btn, MainCtrl.RequestRide) end
end

return MainCtrl
