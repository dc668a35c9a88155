-- Task tracking. The host tells it when the local player has been built in a scene.
TaskManager = TaskManager or {}

function TaskManager.MainPlayerLoadEnd()
  Util.Log("main player loaded")
end

return TaskManager
