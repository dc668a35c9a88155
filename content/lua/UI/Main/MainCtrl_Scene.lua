-- What the scene's objects start in the main view: the herb's collecting and the boss's entrance.
MainCtrl = MainCtrl or {}

-- The herb of the scene table (biology row); tapping it makes the player collect.
MainCtrl.HerbTempID = 400201
-- The boss whose entrance is shown the first time it is selected.
MainCtrl.BossModelID = 121031

local function HerbName()
  local row = DataTableManager.GetData(MainCtrl.HerbTempID, "biologyData")
  return row and row.name or nil
end

local tapped = MainCtrl.ClickModel
-- The tapped players and characters: count, ids, names. Tapping the herb collects it.
function MainCtrl.ClickModel(n, ids, names)
  if tapped then tapped(n, ids, names) end
  local herb = HerbName()
  if herb == nil or names == nil then return end
  for i = 1, n or 0 do
    if names[i] == herb then
      LuaManager.Object:MainPlayerPlayCollect()
      return
    end
  end
end

local selected = MainCtrl.ShowBossInfo
-- A boss was selected: its entrance plays once.
function MainCtrl.ShowBossInfo(uid, tempID, hp, hpMax)
  if selected then selected(uid, tempID, hp, hpMax) end
  if MainCtrl.bossEnterShown then return end
  MainCtrl.bossEnterShown = true
  LuaManager.Scene:PlayBossEnter(MainCtrl.BossModelID)
end

return MainCtrl
