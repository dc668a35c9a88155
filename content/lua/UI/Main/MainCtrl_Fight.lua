-- Auto-fight (hang-up mode) and the target panels of the main view.
MainCtrl = MainCtrl or {}

MainCtrl.guaji = false

-- The auto-fight button switches hang-up mode through the object registry.
function MainCtrl.BindAutoFight(view)
  local btn = view:GetChild("btnAuto")
  if btn == nil then return end
  MainCtrl.btnAuto = btn
  UIClick.Set(btn, function()
    local uid = LoginCtrl ~= nil and LoginCtrl.uid or 0
    Util.Log("auto-fight button: " .. tostring(not MainCtrl.guaji))
    LuaManager.Object:SetPlayerAutoFight(uid, not MainCtrl.guaji)
  end)
  MainCtrl.ShowAutoFight(MainCtrl.guaji)
end

-- The host tells whether auto-fight is on: kept, and shown on the button.
function MainCtrl.ShowAutoFight(b)
  MainCtrl.guaji = b and true or false
  if MainCtrl.btnAuto ~= nil then MainCtrl.btnAuto.selected = MainCtrl.guaji end
end

function MainCtrl.IsInGuaJi()
  return MainCtrl.guaji
end

function MainCtrl.ShowPersonInfo(uid) Util.Log("target player " .. tostring(uid)) end
function MainCtrl.ShowBossInfo(uid, tempID, hp, hpMax)
  Util.Log("target boss " .. tostring(uid) .. " " .. tostring(tempID) .. " " .. tostring(hp) .. "/" .. tostring(hpMax))
end
function MainCtrl.HideAllInfo() Util.Log("target panel hidden") end
function MainCtrl.HidePersonInfo() Util.Log("player target out of range") end
function MainCtrl.HideBossInfo() Util.Log("boss target out of range") end
function MainCtrl.AddPkList(uid) Util.Log("pk list " .. tostring(uid)) end
function MainCtrl.NoticeMainPlayerBuff(buffID, left) Util.Log("buff " .. tostring(buffID) .. " " .. tostring(left)) end

return MainCtrl
