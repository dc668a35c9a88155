-- The battle display's packages: the floating damage numbers draw from "battleword".
MainCtrl = MainCtrl or {}

-- Adds the damage-number package once; the numbers need it before the first hit shows.
function MainCtrl.LoadBattleWord()
  if MainCtrl.battleWordLoaded then return end
  MainCtrl.battleWordLoaded = true
  LuaManager.Panel:AddPackage("battleword")
end

return MainCtrl
