-- The create-role scene: one role and its camera move, shown for a while before the first map.
CreateRole = CreateRole or {}

-- How long the role is shown, in seconds of game time.
CreateRole.seconds = 3

-- Shows role 0 in the create-role scene; after CreateRole.seconds it goes and mapId is entered.
function CreateRole.Show(mapId)
  local scene = LuaManager.Scene
  scene:LoadCreateScene(0)
  scene:showCreateRole(0)
  local left = CreateRole.seconds
  GameClock.AddHandler("CreateRole", function(dt)
    left = left - dt
    if left > 0 then return end
    GameClock.RemoveHandler("CreateRole")
    scene:destroyCreateRole()
    LuaManager.Network:SendChangeScene(mapId)
  end)
end

return CreateRole
