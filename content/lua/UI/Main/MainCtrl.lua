-- The main view shown while playing: for now the battery and signal indicators.
MainCtrl = MainCtrl or {}
require "UI/Main/MainCtrl_Buttons"
require "UI/Main/MainCtrl_Skill"
require "UI/Main/QueTextCtrl"
require "UI/Main/MainCtrl_Walk"
require "UI/Main/MainCtrl_Effects"
require "UI/Main/MainCtrl_Role"
require "UI/Main/MainCtrl_Ride"

require "UI/Main/MainCtrl_Fight"

-- Opens the main view once; later scene arrivals keep the one already open.
function MainCtrl.Open()
  if MainCtrl.view ~= nil then return end
  MainCtrl.LoadBattleWord()
  LuaManager.Panel:CreatePanel("MainUI", "Main", function(view)
    MainCtrl.view = view
    MainCtrl.SetUpButtons(view)
    LuaManager.Device:Runing(view)
    MainCtrl.InitWalk(view)
    MainCtrl.SetUpSkills()
    MainCtrl.BindAutoFight(view)
    RoleInfoCtrl.Bind(view)
    MainCtrl.BindRide(view)
  end)
end

-- last: it wraps the handlers defined above
require "UI/Main/MainCtrl_Scene"

return MainCtrl
