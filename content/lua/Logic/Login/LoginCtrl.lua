-- Logging in to the game server once the connection is up.
require "Protocol/Login"

LoginCtrl = LoginCtrl or {}

LoginCtrl.account = LoginCtrl.account or "player"

-- The host calls this once the connection that Util.Login() opened is up.
function LoginCtrl.CS_LOGIN_TYPE()
  local buffer = Login.Build(Login.CS_LOGIN, "LoginRequest", { account = LoginCtrl.account })
  if buffer == nil then return end
  LuaManager.Network:SendMessage(buffer)
  Util.Log("LoginCtrl: login sent for " .. LoginCtrl.account)
end

function LoginCtrl.OnLoginAnswer(buffer)
  local answer, err = Login.Read("LoginAnswer", buffer)
  if answer == nil then
    Util.LogError("LoginCtrl: bad login answer: " .. tostring(err))
    return
  end
  LoginCtrl.uid = answer.uid
  LoginCtrl.name = answer.name
  print("login ok " .. answer.name)
  LuaManager.Network:SendChangeScene(1001)
end

Network.AddHandler(Login.SC_LOGIN, LoginCtrl.OnLoginAnswer)

return LoginCtrl
