-- Walking on the main view: the movement stick, the task button and the short tips the host asks for.
MainCtrl = MainCtrl or {}

-- Where the sample's task sends the player (the NPC beside the crate).
MainCtrl.taskTarget = Vector3.New(5, 0, 8)

-- Hooks the stick and the task button of a freshly made main view.
function MainCtrl.InitWalk(view)
  local move = view:GetChild("move")
  if move ~= nil then Util.AddJoyjstick(move) end
  local btnTask = view:GetChild("btnTask")
  if btnTask ~= nil then
    UIClick.Set(btnTask, MainCtrl.OnClickTask)
  end
end

-- The task button: walk to the task's point behind the guide arrow.
function MainCtrl.OnClickTask()
  local scene = LuaManager.Scene
  scene:GoTargetPos(MainCtrl.taskTarget)
  scene:PointToTarget(0, MainCtrl.taskTarget)
end

-- Shows a short line on the main view for two seconds.
function MainCtrl.ShowTip(text)
  Util.Log("tip: " .. tostring(text))
  local view = MainCtrl.view
  if view == nil then return end
  local tip = view:GetChild("txtTip")
  if tip == nil then return end
  tip.text = text
  MainCtrl.tipSerial = (MainCtrl.tipSerial or 0) + 1
  local serial = MainCtrl.tipSerial
  Routine.Start(function()
    Routine.Wait(2)
    if MainCtrl.tipSerial == serial then tip.text = "" end
  end)
end

-- A tap on players or characters: their names.
function MainCtrl.ClickModel(count, ids, names)
  local shown = {}
  for i = 1, count do shown[#shown + 1] = tostring(names[i] or ids[i]) end
  MainCtrl.ShowTip("点击: " .. table.concat(shown, ", "))
end

-- A tap during a task walk: the second tap within 3 s walks.
function MainCtrl.ErrorMesssage()
  MainCtrl.ShowTip("正在寻路中，再次点击地面将中断寻路")
end

-- A ground tap where taps may not walk.
function MainCtrl.ErrorText(code)
  MainCtrl.ShowTip("此地图无法点击移动 (" .. tostring(code) .. ")")
end

return MainCtrl
