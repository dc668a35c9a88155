-- The local player's skills as the scripts keep them: the job's combo and skill ids, the skill
-- that each slot uses, and the guided variant of a skill (none yet: a skill is its own).
SkillManager = SkillManager or {}

local function Base()
  return 100 * ((PlayerInfoManager.GetMainPlayerJob() or 1) - 1)
end

-- The learned skills of the local player's job, in the order the controller enters them.
function SkillManager.GetPlayerSkills()
  local b = Base()
  return { 1001 + b, 1002 + b, 1003 + b, 1004 + b, 1011 + b, 1012 + b, 1013 + b, 3000, 1014 + b }
end

-- The skill of slot 1 to 4 (the skill buttons 1 to 4); 0 for any other slot.
function SkillManager.GetSkillOccIDByIndex(slot)
  local b = Base()
  if slot >= 1 and slot <= 3 then return 1010 + slot + b end
  if slot == 4 then return 3000 end
  return 0
end

-- The skill actually used for a skill id.
function SkillManager.GetUseDaoYinSkillIDBySkillID(id)
  return id
end

return SkillManager
