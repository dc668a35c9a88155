-- The role panel: the local player with weapon, wing and clothes, and the mount, each shown in
-- a holder of the panel ("RoleInfo"), opened by the main view's "btnRole".
RoleInfoCtrl = RoleInfoCtrl or {}

-- The local player's looks as the scripts know them (the sample's hero until the server says more).
RoleInfoCtrl.role = RoleInfoCtrl.role or { job = 1, sex = 1, clothes = 1, weapon = 0, wing = 0, mount = 180001 }

-- Holder space is in design units, the models in metres.
RoleInfoCtrl.modelScale = 180
RoleInfoCtrl.mountScale = 90

function RoleInfoCtrl.Body()
  local r = RoleInfoCtrl.role
  return 110000 + r.job * 1000 + r.sex * 100 + r.clothes
end

-- Places a preview in a holder, turned a little toward the viewer, and shows it.
function RoleInfoCtrl.Show(holder, model, scale, down)
  if holder == nil or model == nil then return end
  holder:SetContent(model)
  local t = model.transform
  t.localPosition = Vector3.New(0, -down, 0)
  t.localScale = Vector3.New(scale, scale, scale)
  t.localEulerAngles = Vector3.New(0, 160, 0)
  model:SetActive(true)
end

function RoleInfoCtrl.Fill(view)
  local r = RoleInfoCtrl.role
  local objects = LuaManager.Object
  local modelHolder = view:GetChild("modelHolder")
  local mountHolder = view:GetChild("mountHolder")
  local body = RoleInfoCtrl.Body()
  local onBody = function(model, arg)
    RoleInfoCtrl.model = model
    RoleInfoCtrl.Show(modelHolder, model, RoleInfoCtrl.modelScale, 280)
  end
  if DataTableManager.GetData(r.clothes, "fashionData") ~= nil then
    objects:LoadUIModel(body, r.weapon, r.wing, r.clothes, false, 99, onBody)
  else
    -- without the appearance tables only the body can be shown
    objects:LoadUIEasyModel(body, onBody)
  end
  objects:LoadUIMount(r.mount, function(model)
    RoleInfoCtrl.mount = model
    RoleInfoCtrl.Show(mountHolder, model, RoleInfoCtrl.mountScale, 150)
  end)
end

function RoleInfoCtrl.Open()
  if RoleInfoCtrl.view ~= nil then return end
  LuaManager.Panel:CreatePanel("RoleInfo", "Main", function(view)
    RoleInfoCtrl.view = view
    UIClick.Set(view:GetChild("btnClose"), RoleInfoCtrl.Close)
    RoleInfoCtrl.Fill(view)
  end)
end

function RoleInfoCtrl.Close()
  if RoleInfoCtrl.view == nil then return end
  LuaManager.Panel:RemoveCompent(RoleInfoCtrl.view)
  RoleInfoCtrl.view = nil
  RoleInfoCtrl.model = nil
  RoleInfoCtrl.mount = nil
end

-- Called by MainCtrl once the main view is open.
function RoleInfoCtrl.Bind(mainView)
  UIClick.Set(mainView:GetChild("btnRole"), RoleInfoCtrl.Open)
end

return RoleInfoCtrl
