-- Short tips over the battle panel: a number names a game_msgData row, a text shows as it is.
QueTextCtrl = QueTextCtrl or {}

function QueTextCtrl.UpdateContent(x)
  local text = x
  if type(x) == "number" then
    local row = DataTableManager.GetData(x, "game_msgData")
    text = row and row.content or tostring(x)
  end
  QueTextCtrl.last = tostring(text)
  Util.Log("tip: " .. QueTextCtrl.last)
  local view = MainCtrl and MainCtrl.view
  local tip = view and view:GetChild("txtTip")
  if tip ~= nil then
    tip.Text = QueTextCtrl.last
    tip.Visible = true
    if QueTextCtrl.tween ~= nil then TweenUtils.Kill(QueTextCtrl.tween) end
    QueTextCtrl.tween = TweenUtils.TweenFloat(0, 1, 2, nil)
    TweenUtils.OnComplete(QueTextCtrl.tween, function() tip.Visible = false QueTextCtrl.tween = nil end)
  end
end

return QueTextCtrl
