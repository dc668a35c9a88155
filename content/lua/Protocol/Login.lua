-- The scripts' own login messages: ids of their own, bodies encoded by "pb" from login.proto.
Login = Login or {}

Login.CS_LOGIN = 201
Login.SC_LOGIN = 202
Login.CS_RIDE = 203
Login.CS_SOUL_SKILL = 204

local loaded = false

local function load()
  if loaded then return true end
  local ok, err = pb.load(require("Protocol/login_pb"))
  if not ok then
    Util.LogError("login.proto did not load: " .. tostring(err))
    return false
  end
  loaded = true
  return true
end

-- A ByteBuffer holding the message id and the encoded body behind its 2-byte length.
function Login.Build(id, typeName, fields)
  if not load() then return nil end
  local body = pb.encode("login." .. typeName, fields)
  local buffer = ByteBuffer.New()
  buffer:WriteShort(id)
  buffer:WriteBytesInPb(body)
  return buffer
end

-- The table of a received body, or nil and the reason.
function Login.Read(typeName, buffer)
  if not load() then return nil, "no schema" end
  return pb.decode("login." .. typeName, buffer:ReadBytesInPb())
end

-- Asks the server to use a soul skill.
function Login.SendSoulSkill(slot, targetUid, angle, point)
  local fields = { slot = slot, target = tostring(targetUid or "0"), angle = angle or 0 }
  if point ~= nil then fields.x = point.x fields.y = point.y fields.z = point.z end
  local buffer = Login.Build(Login.CS_SOUL_SKILL, "SoulSkillRequest", fields)
  if buffer ~= nil then LuaManager.Network:SendMessage(buffer) end
end

return Login
