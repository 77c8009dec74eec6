-- The sample's chat, through the instant-messaging bridge: the button logs the helper in (once the
-- channel SDK has logged in: its account id, and its login token as the user sig, which a deployment's
-- server would issue instead) and sends a text message; the messages the helper delivers (a sent one
-- comes back as received) show as lines. The bridge's notifications arrive through the channel
-- handler's per-frame step.
local Engine = CS.Engine
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette")
local ui = require("sample.ui")
local Status = CS.BSGStatus

local chat = { lines = {}, sent = 0 }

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

local function text(name, parent, x, y, w, h, size, value)
  local t = Components.Add(rect(name, parent, x, y, w, h, true), Engine.Text)
  t.Value = value
  t.FontSize = size
  t.Color = palette.white
  t.RaycastTarget = false
  t.HorizontalOverflow = Engine.HorizontalWrapMode.Wrap
  return t
end

-- Under the views' panel: 20 pixels from the left edge, 516 below the top of the 1280 x 720 layout.
local canvasObject = ui.canvas("ChatCanvas", 20)
local back = rect("ChatPanel", canvasObject, -620, -156, 220, 180)
Components.Add(back, Engine.Image).Color = Engine.Color(0.1, 0.12, 0.16, 0.9)
local state = text("ChatState", back, 10, -6, 200, 22, 16, "聊天 Chat: starting...")
local shown = text("ChatLines", back, 10, -30, 200, 100, 14, "")
local buttonObject = rect("ChatSend", back, 10, -134, 200, 38, true)
Components.Add(buttonObject, Engine.Image).Color = Engine.Color(0.2, 0.45, 0.85, 1)
local send = Components.Add(buttonObject, Engine.Button)
local caption = text("Caption", buttonObject, 0, -9, 200, 22, 16, "发送 Send")
caption.Alignment = Engine.TextAnchor.UpperCenter
chat.send = send

local kinds = { [1] = "text", [2] = "custom", [4] = "sound" }

local function show(line)
  chat.lines[#chat.lines + 1] = line
  while #chat.lines > 5 do table.remove(chat.lines, 1) end
  shown.Value = table.concat(chat.lines, "\n")
end

local bridge = CS.TIMSDKBridge()
if CS.SDKHandler.instance == nil then CS.SDKHandler.CreateInstanceDummy() end -- it delivers the notifications
CS.SDKHandler.timBridge = bridge
chat.bridge = bridge

local handlers = {}

function handlers.onTIMInitStatusChange(status)
  if status == Status.SUCCESS then
    chat.ready = true
    state.Value = "聊天 Chat: press Send"
  elseif status == Status.FAILED then
    state.Value = "聊天 Chat: init failed"
  end
end

local function sendOne()
  chat.sent = chat.sent + 1
  bridge:CallTIMFunction("sendTextMessage", { "你好 Hello #" .. chat.sent })
end

function handlers.onTIMLoginStatusChange(status)
  if status == Status.SUCCESS then
    state.Value = "聊天 Chat: online"
    chat.online = true
    if chat.wantSend then
      chat.wantSend = false
      sendOne()
    end
  elseif status == Status.FAILED then
    state.Value = "聊天 Chat: login failed"
  end
end

function handlers.onTimRcvMessage(kind, content)
  show("[" .. (kinds[kind] or tostring(kind)) .. "] " .. tostring(content))
end

-- The chat logs in with the channel's account; a player without the channel SDK has none.
send.OnClick:AddListener(function()
  if chat.online then
    sendOne()
    return
  end
  local sdk = CS.SDKHandler.instance
  if not chat.ready or sdk == nil or sdk.loginStatus ~= Status.SUCCESS then
    state.Value = "聊天 Chat: waiting for the channel login"
    return
  end
  chat.wantSend = true
  bridge:CallTIMFunction("login", { sdk:GetAccountID(), sdk:GetToken() })
end)

bridge:LinkLuaSide(handlers)
bridge:LinkJavaSide(CS.TIMJavaHelper.New())
bridge:StartTIM()
bridge:CallTIMFunction("init", {})

return chat
