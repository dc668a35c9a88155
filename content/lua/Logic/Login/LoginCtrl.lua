-- Logging in to the game server once the connection is up.
require "Protocol/Login"
require "Logic/Login/CreateRole"

LoginCtrl = LoginCtrl or {}

LoginCtrl.account = LoginCtrl.account or "player"

-- The value of one key in the channel's "key=value&key=value" login result, nil when absent.
function LoginCtrl.ResultValue(result, key)
  for part in string.gmatch(result or "", "[^&]+") do
    local k, v = string.match(part, "^([^=]+)=(.*)$")
    if k == key then return v end
  end
  return nil
end

-- The channel SDK's answer to SdkMgr:Login(): the account it names is the one logged in with.
function LoginCtrl.CS_ACCOUNT_LOGIN_TYPE(result)
  local account = LoginCtrl.ResultValue(result, "account")
  if account == nil or account == "" then
    Util.LogError("LoginCtrl: the channel's login result names no account")
    return
  end
  LoginCtrl.account = account
  LoginCtrl.userId = LoginCtrl.ResultValue(result, "userId")
  Util.Log("LoginCtrl: channel account " .. account)
  Util.Login()
end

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
  CreateRole.Show(1001)
end

Network.AddHandler(Login.SC_LOGIN, LoginCtrl.OnLoginAnswer)

return LoginCtrl
