-- The battle panel's plain buttons: the combo attack and the jump press the local player's
-- skill buttons 0 and 99 on a click.
MainCtrl = MainCtrl or {}

MainCtrl.clickButtons = { btnAttack = 0, btnJump = 99 }

function MainCtrl.SetUpButtons(view)
  for name, id in pairs(MainCtrl.clickButtons) do
    UIClick.Set(view:GetChild(name), function() Util.SkillButtonDown(id) end)
  end
end

return MainCtrl
