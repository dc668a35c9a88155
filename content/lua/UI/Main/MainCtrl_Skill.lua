-- The battle panel's skill sticks: each skill button aims and casts through the host's skill
-- stick, counts its cooldown down in its "cd" text, and the cancel area lights while the finger
-- is on it.
MainCtrl = MainCtrl or {}

-- cooldown slot (as the scene relay numbers the skill states) -> skill button
MainCtrl.cdButtons = { [1] = "btnSkill1", [2] = "btnSkill2", [3] = "btnSkill3", [0] = "btnSkill4", [4] = "btnSkill5" }
MainCtrl.cdTweens = MainCtrl.cdTweens or {}

local function Buttons()
  local view = MainCtrl.view
  if view == nil then return nil, nil end
  local skills = view:GetChild("skills")
  if skills == nil then return nil, nil end
  return skills, skills:GetChild("btns")
end

-- The skill ids of the five buttons for the local player's job (the soul skill is shared).
function MainCtrl.SkillIds()
  local job = 1
  if PlayerInfoManager ~= nil and PlayerInfoManager.GetMainPlayerJob ~= nil then
    job = PlayerInfoManager.GetMainPlayerJob() or 1
  end
  local b = 100 * (job - 1)
  return { 1011 + b, 1012 + b, 1013 + b, 1014 + b, 3000 }
end

-- Makes every skill button a stick again (each scene brings a new local player to aim around).
function MainCtrl.SetUpSkills()
  local _, btns = Buttons()
  if btns == nil then return end
  local ids = MainCtrl.SkillIds()
  for i = 1, 5 do
    local btn = btns:GetChild("btnSkill" .. i)
    if btn ~= nil then Util.AddSkillJoyjstick(btn, i, ids[i]) end
  end
  local soul = btns:GetChild("btnSoul")
  if soul ~= nil then Util.AddSkillJoyjstick(soul, 6, 6001) end
end

-- A cooldown started: its button shows the seconds left, counting down to nothing.
function MainCtrl.OnSkillCD(slot, seconds)
  local _, btns = Buttons()
  local name = MainCtrl.cdButtons[slot]
  if btns == nil or name == nil then return end
  local btn = btns:GetChild(name)
  local cd = btn and btn:GetChild("cd")
  if cd == nil then return end
  local title = btn:GetChild("title")
  local old = MainCtrl.cdTweens[slot]
  if old ~= nil then TweenUtils.Kill(old) end
  MainCtrl.cdTweens[slot] = nil
  if seconds == nil or seconds <= 0 then
    cd.Text = ""
    if title ~= nil then title.Visible = true end
    return
  end
  -- the seconds stand in for the button's label while it cools down
  if title ~= nil then title.Visible = false end
  cd.Text = tostring(seconds)
  local t = TweenUtils.TweenFloat(seconds, 0, seconds, function(v)
    local left = math.ceil(v)
    cd.Text = left > 0 and tostring(left) or ""
  end)
  TweenUtils.OnComplete(t, function()
    cd.Text = ""
    if title ~= nil then title.Visible = true end
    MainCtrl.cdTweens[slot] = nil
  end)
  MainCtrl.cdTweens[slot] = t
end

function MainCtrl.IsShowCompSkillCancel(show)
  local skills = Buttons()
  local area = skills and skills:GetChild("compSkillCancel")
  if area ~= nil then area.Visible = show end
end

function MainCtrl.SetCompSkillCancelState(state)
  local skills = Buttons()
  local area = skills and skills:GetChild("compSkillCancel")
  local ctrl = area and area:GetController("state")
  if ctrl ~= nil then ctrl.SelectedIndex = state end
end

-- The soul skill asks the server (204) with its slot, target, facing and aimed point.
function MainCtrl.RequireUseSoulSkill(slot, targetUid, angle, point)
  if Login ~= nil and Login.SendSoulSkill ~= nil then
    Login.SendSoulSkill(slot, targetUid, angle, point)
  else
    Util.Log("soul skill " .. tostring(slot) .. " at " .. tostring(targetUid))
  end
end

return MainCtrl
