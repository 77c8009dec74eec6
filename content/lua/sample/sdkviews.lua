-- The developer panel of the sample: one button per host-platform view (the toast, the user agreement
-- and the privacy policy, the two-step and the one-page phone binding). Nothing in the game opens those
-- views; this panel plays their caller: it answers an SMS request at once with SendSMSSuccess, closes
-- the binding views on a bind request and shows each report as a toast.
local Engine = CS.Engine
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette")
local ui = require("sample.ui")
local Bind = CS.KTBindPhoneManager
local InfoView = CS.KTInfoViewManager.KTInfoView
local Toast = CS.KTToast

local panel = {}

local canvasObject = ui.canvas("SdkViewsCanvas", 20)

-- A rectangle with its pivot at its top left, placed from the parent's origin (top left for the buttons).
local function rect(name, parent, x, y, w, h, topLeft)
  local object = Engine.SceneObject(name)
  object.Transform:SetParent(parent.Transform, false)
  local r = Components.Add(object, Engine.UIRect)
  if topLeft then r.Anchor = Vector2(0, 1) end
  r.Pivot = Vector2(0, 1)
  r.Size = Vector2(w, h)
  object.Transform.LocalPosition = Vector3(x, y, 0)
  return object
end

-- The panel: 20 pixels from the left edge of the 1280 x 720 layout, 180 below its top.
local back = rect("SdkViewsPanel", canvasObject, -620, 180, 220, 316)
Components.Add(back, Engine.Image).Color = Engine.Color(0.1, 0.12, 0.16, 0.9)
local title = Components.Add(rect("Title", back, 10, -8, 200, 28, true), Engine.Text)
title.Value = "SDK 视图 Views"
title.FontSize = 18
title.Color = palette.white
title.RaycastTarget = false

local count = 0
local function button(caption, onClick)
  local object = rect(caption, back, 10, -44 - 54 * count, 200, 44, true)
  count = count + 1
  Components.Add(object, Engine.Image).Color = Engine.Color(0.2, 0.45, 0.85, 1)
  local b = Components.Add(object, Engine.Button)
  local label = Components.Add(rect("Caption", object, 0, -11, 200, 24, true), Engine.Text)
  label.Value = caption
  label.FontSize = 18
  label.Color = palette.white
  label.Alignment = Engine.TextAnchor.UpperCenter
  label.RaycastTarget = false
  b.OnClick:AddListener(onClick)
  panel[caption] = b
  return b
end

local function report(name)
  return function(kind, code, text)
    if kind == 3 then Toast.Show(name .. "：已关闭") end
  end
end

-- The caller of the two-step binding: the SMS "goes out" at once; a bind request ends the flow.
local function onBindStep(kind, code, text)
  if kind == 1 then
    Bind.KTBindPhoneNumView.SendSMSSuccess()
    Toast.Show("验证码已发送")
  elseif kind == 2 then
    Toast.Show("绑定请求已提交")
    Bind.KTBindPhoneNumView.Close()
  else
    Toast.Show("手机绑定：已关闭")
  end
end

local function onBindPage(kind, code, text)
  if kind == 1 then
    Bind.KTBindPhoneView.SendSMSSuccess()
    Toast.Show("验证码已发送")
  elseif kind == 2 then
    Toast.Show("绑定请求已提交")
    Bind.KTBindPhoneView.Close()
  else
    Toast.Show("手机绑定：已跳过")
  end
end

button("提示 Toast", function() Toast.Show("这是一条提示 This is a toast") end)
button("用户协议 Agreement", function() InfoView.Show("kt_user_server", report("用户协议")) end)
button("隐私政策 Privacy", function() InfoView.Show("kt_user_private", report("隐私政策")) end)
button("绑定手机 Two steps", function() Bind.KTBindPhoneNumView.Show(onBindStep) end)
button("绑定手机 One page", function() Bind.KTBindPhoneView.Show(onBindPage) end)

panel.chat = import("sample.chat") -- the chat box under the panel, through the messaging bridge
return panel
