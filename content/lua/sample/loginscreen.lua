-- The login screen of the sample, drawn on a canvas: logs in to the publisher's channel SDK (on this
-- desktop build the stand-in plugin answers with a guest account) and shows the account, asks the
-- login servers for the server list through the login-server client and shows it in a scrolled list,
-- then logs in on the first server with the account typed in the field when the login button is
-- pressed (the channel account's name until something is typed). With no gateway reachable it shows
-- the error text the host reports.
local Engine = CS.Engine
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette")
local ui = require("sample.ui")

local screen = {}

-- The event system and a canvas scaled from a 1280 x 720 layout.
local events = Engine.SceneObject("EventSystem")
Components.Add(events, Engine.EventSystem)
Components.Add(events, Engine.PointerInputModule)

local canvasObject = ui.canvas("LoginCanvas", 10)

-- A child rectangle of parent, its pivot at its top left, placed from the parent's origin; anchored
-- to the parent's top left (so it stays there when the parent grows) unless centred.
local function rect(name, parent, x, y, w, h, centred)
  local object = Engine.SceneObject(name)
  object.Transform:SetParent(parent.Transform, false)
  local r = Components.Add(object, Engine.UIRect)
  if not centred then r.Anchor = Vector2(0, 1) end
  r.Pivot = Vector2(0, 1)
  r.Size = Vector2(w, h)
  object.Transform.LocalPosition = Vector3(x, y, 0)
  return object, r
end

local function box(name, parent, x, y, w, h, color, centred)
  local object = rect(name, parent, x, y, w, h, centred)
  local image = Components.Add(object, Engine.Image)
  image.Color = color
  return object, image
end

local function text(name, parent, x, y, w, h, size, value)
  local object = rect(name, parent, x, y, w, h)
  local t = Components.Add(object, Engine.Text)
  t.FontSize = size
  t.Color = palette.white
  t.Value = value
  t.RaycastTarget = false
  return t
end

local panel = box("Panel", canvasObject, 80, 300, 560, 600, Engine.Color(0.1, 0.12, 0.16, 0.9), true)
text("Title", panel, 20, -16, 520, 40, 30, "登录 Login")
local account = text("Channel Account", panel, 20, -60, 520, 30, 18, "Channel SDK: starting...")

-- The account field: a box, the typed text and a placeholder.
text("Account Caption", panel, 20, -100, 520, 24, 18, "账号 Account")
local fieldObject = box("Account Field", panel, 20, -128, 520, 40, Engine.Color(0.2, 0.22, 0.28, 1))
local field = Components.Add(fieldObject, Engine.InputField)
field.TextComponent = text("Value", fieldObject, 10, -8, 500, 30, 20, "")
field.Placeholder = text("Placeholder", fieldObject, 10, -8, 500, 30, 20, "输入账号 (guest)")
field.Placeholder.Color = Engine.Color(0.6, 0.6, 0.6, 1)
field.CharacterLimit = 32

-- The scrolled server list: a masked viewport and a content rectangle that grows with the servers.
text("Servers Caption", panel, 20, -184, 520, 24, 18, "服务器列表 Servers")
local viewObject = box("Server List", panel, 20, -212, 520, 200, Engine.Color(0.05, 0.06, 0.08, 1))
Components.Add(viewObject, Engine.RectMask2D)
local scroll = Components.Add(viewObject, Engine.ScrollRect)
local contentObject, content = rect("Content", viewObject, 0, 0, 520, 40)
scroll.Content = content
scroll.Horizontal = false
local servers = text("Server Status", contentObject, 10, -8, 500, 180, 18, "Server list: asking the login gateway...")
servers.HorizontalOverflow = Engine.HorizontalWrapMode.Wrap

-- The login button and what it changed.
local buttonObject = box("Login Button", panel, 20, -430, 240, 56, Engine.Color(0.2, 0.45, 0.85, 1))
local button = Components.Add(buttonObject, Engine.Button)
text("Caption", buttonObject, 0, -12, 240, 40, 24, "登录 Login").Alignment = Engine.TextAnchor.UpperCenter
local stateObject, state = box("Login State", panel, 280, -430, 260, 56, Engine.Color(0.3, 0.3, 0.3, 1))
local login = text("Login Form", panel, 20, -500, 520, 80, 18, "Login: press the button")
login.HorizontalOverflow = Engine.HorizontalWrapMode.Wrap
screen.button = button
screen.field = field

local function onLogin(answer)
  login.Value = "Logged in: " .. tostring(answer)
end

local function onLoginFailed(err)
  login.Value = "Login failed: " .. tostring(err)
end

-- The server login runs when the button is pressed, once both the channel account and the server list are in.
local function serverLogin()
  local name = field.Value
  if name == "" then name = "guest" end
  if not (screen.channelReady and screen.listReady) then
    login.Value = "Login as " .. name .. ": waiting for the channel login and the server list"
    return
  end
  local list = screen.helper.serverList
  login.Value = "Login: user '" .. name .. "' on " .. tostring(list[0].name) .. "..."
  screen.helper:ViewServer(name, list[0], onLogin, onLoginFailed)
end

button.OnClick:AddListener(function()
  state.Color = Engine.Color(0.2, 0.8, 0.3, 1)
  serverLogin()
end)

local function onServerList()
  local list = screen.helper.serverList
  local lines = {}
  for i = 0, list.Count - 1 do
    local s = list[i]
    lines[#lines + 1] = string.format("%s (%s) %s", tostring(s.name), tostring(s.serverId), tostring(s.status))
  end
  servers.Value = table.concat(lines, "\n")
  content.Size = Vector2(520, 16 + 26 * math.max(1, list.Count))
  screen.listReady = true
end

local function onServerListFailed(err)
  -- The host's messages name the URL and the cause after ": "; one part a line keeps them on screen.
  servers.Value = "Server list failed:\n" .. tostring(err):gsub(": ", ":\n", 2)
  content.Size = Vector2(520, 140)
  login.Value = "Login: no server to log in to"
end

-- The channel SDK: initialise, then log in; the statuses arrive through the linked table.
local Status = CS.BSGStatus
local channel = {}

function channel.onInitStatusChange(status)
  if status == Status.SUCCESS then
    account.Value = "Channel SDK ready; logging in..."
    screen.sdk:OpenLoginWindow()
  elseif status == Status.FAILED then
    account.Value = "Channel SDK: initialisation failed, retrying..."
  end
end

function channel.onLoginStatusChange(status)
  if status == Status.SUCCESS then
    local kind = screen.sdk:IsVisitor() and "guest" or "linked account"
    account.Value = string.format("Channel account: %s (%s, %s)", tostring(screen.sdk:GetAccountID()), kind, tostring(screen.sdk:GetLoginType()))
    screen.channelReady = true
  elseif status == Status.FAILED then
    account.Value = "Channel login failed"
  end
end

if CS.SDKHandler.NeedSDK() then
  screen.sdk = CS.KorvathHandler.CreateInstance()
end
if screen.sdk ~= nil then
  screen.sdk:LinkLuaSide(channel)
  screen.sdk:InitSDK()
else
  account.Value = "Channel SDK: not used on this player"
  screen.channelReady = true
end

screen.helper = CS.LoginServerConfigHelper.Create("1.0.0", onServerList, onServerListFailed, 1, nil)

return screen
