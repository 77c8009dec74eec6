-- The login screen of the sample, drawn on a canvas: logs in to the publisher's channel SDK (on this
-- desktop build the stand-in plugin answers with a guest account) and shows the account, asks the
-- login servers for the server list through the login-server client and shows it in a scrolled list
-- whose lines are tapped to choose a server, then - when the login button is pressed or Return typed
-- in the account field - logs in on the chosen server with the account typed (or "guest"), connects
-- to the game server the answer names with the framed protocol and logs in there with the token; once
-- the game server has the world map ready, the world map scene loads. The login music plays meanwhile.
-- With no gateway reachable it shows the error text the host reports.
local Engine = CS.Engine
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette")
local ui = require("sample.ui")
local json = require("sample.json")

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

-- The scrolled server list: a masked viewport and a content rectangle that grows with the servers,
-- one line a server; a tap on a line chooses it.
text("Servers Caption", panel, 20, -184, 520, 24, 18, "服务器列表 Servers (tap to choose)")
local viewObject = box("Server List", panel, 20, -212, 520, 200, Engine.Color(0.05, 0.06, 0.08, 1))
Components.Add(viewObject, Engine.RectMask2D)
local scroll = Components.Add(viewObject, Engine.ScrollRect)
local contentObject, content = rect("Content", viewObject, 0, 0, 520, 40)
scroll.Content = content
scroll.Horizontal = false
local servers = text("Server Status", contentObject, 10, -8, 500, 180, 18, "Server list: asking the login gateway...")
servers.HorizontalOverflow = Engine.HorizontalWrapMode.Wrap
local lineHeight = 30
local serverLines = {}

-- The login button and what it changed.
local buttonObject = box("Login Button", panel, 20, -430, 240, 56, Engine.Color(0.2, 0.45, 0.85, 1))
local button = Components.Add(buttonObject, Engine.Button)
text("Caption", buttonObject, 0, -12, 240, 40, 24, "登录 Login").Alignment = Engine.TextAnchor.UpperCenter
local stateObject, state = box("Login State", panel, 280, -430, 260, 56, Engine.Color(0.3, 0.3, 0.3, 1))
local login = text("Login Form", panel, 20, -500, 520, 80, 18, "Login: press the button")
login.HorizontalOverflow = Engine.HorizontalWrapMode.Wrap
-- Each step of the login shows under the button and goes to the log, where a run can follow it.
local function status(value)
  login.Value = value
  print("Login screen: " .. value)
end
screen.button = button
screen.field = field

-- What a player calls a server: its name, or its id when the list gives it none.
local function serverName(s)
  if s.name ~= nil and s.name ~= "" then return s.name end
  return "服务器 Server " .. tostring(s.serverId)
end
screen.serverName = serverName

local lineColor = Engine.Color(0.12, 0.14, 0.18, 1)
local chosenColor = Engine.Color(0.2, 0.35, 0.6, 1)

local function choose(index)
  screen.chosen = index
  for i, line in ipairs(serverLines) do
    line.image.Color = (i == index) and chosenColor or lineColor
  end
  local s = screen.helper.serverList[index - 1]
  status("Server: " .. serverName(s) .. (s.maintain and " (under maintenance)" or "") .. " - press Login or Return")
end
screen.choose = choose

-- The game server: the run's session holds the connection (it outlives this screen); this screen
-- shows what it says until the map is ready, then the world map loads.
local session = require("sample.session")
local AudioEngine = CS.BrennGameBasic.AudioEngine
session.playMusic(AudioEngine.STATE_LOGIN)

local net = {}
session.screen = net

function net:onConnect(code)
  if code == 2 or code == 3 then
    status("Game server connected; logging in as " .. session.user .. "...")
  else
    status("Game server: could not connect (code " .. tostring(code) .. ")")
  end
end

function net:onMessage(verb, rest)
  if verb == "WELCOME" then
    status(string.format("In game on %s as %s; entering the world map...", session.serverLabel, session.user))
  elseif verb == "MAP" then
    status(string.format("In game on %s as %s: world map ready (seed %s)", session.serverLabel, session.user, rest))
    session.load("WorldMap")
  elseif verb == "REFUSED" then
    status("Game server refused the login: " .. rest)
  end
end

function net:onDisconnect()
  status("Game server: disconnected; reconnecting...")
end

local function onLogin(answer)
  local reply, err = json.decode(answer)
  if type(reply) ~= "table" or reply.status ~= "success" or type(reply.data) ~= "table" then
    status("Login refused: " .. tostring(reply and reply.msg or err or answer))
    return
  end
  local data = reply.data
  status(string.format("Logged in as %s; connecting to the game server %s:%s...", screen.user,
    tostring(data.host), tostring(data.port)))
  session.connect(tostring(data.host), math.tointeger(data.port) or 0, screen.user, screen.serverId, screen.serverLabel,
    tostring(data.token))
end

local function onLoginFailed(err)
  state.Color = Engine.Color(0.8, 0.3, 0.2, 1)
  status("Login failed: " .. tostring(err))
end

-- The server login runs when the button is pressed (or Return typed in the account field), once both
-- the channel account and the server list are in.
local function serverLogin()
  local name = field.Value
  if name == "" then name = "guest" end
  if not (screen.channelReady and screen.listReady) then
    status("Login as " .. name .. ": waiting for the channel login and the server list")
    return
  end
  local s = screen.helper.serverList[screen.chosen - 1]
  screen.user, screen.serverId, screen.serverLabel = name, tostring(s.serverId), serverName(s)
  status("Login: user '" .. name .. "' on " .. serverName(s) .. "...")
  screen.helper:ViewServer(name, s, onLogin, onLoginFailed)
end
screen.login = serverLogin

-- The state box lights as the login is asked for; a refused login turns it red.
local function onPressed()
  state.Color = Engine.Color(0.2, 0.8, 0.3, 1)
  serverLogin()
end
button.OnClick:AddListener(onPressed)
field.OnSubmitted:AddListener(function() onPressed() end)

local function onServerList()
  local list = screen.helper.serverList
  servers.Value = ""
  for i = 0, list.Count - 1 do
    local s = list[i]
    local lineObject, image = box("Server " .. tostring(s.serverId), contentObject, 4, -4 - i * lineHeight, 512, lineHeight - 2, lineColor)
    local lineButton = Components.Add(lineObject, Engine.Button)
    local caption = string.format("%s  (%s)  %s%s", serverName(s), tostring(s.serverId), tostring(s.status or ""),
      s.maintain and "  维护 maintenance" or "")
    text("Caption", lineObject, 8, -4, 496, lineHeight - 6, 17, caption)
    local index = i + 1
    lineButton.OnClick:AddListener(function() choose(index) end)
    serverLines[index] = { image = image, button = lineButton }
  end
  content.Size = Vector2(520, 8 + lineHeight * math.max(1, list.Count))
  screen.listReady = true
  -- The first server open to players is chosen until the player taps another.
  local first = 1
  for i = 0, list.Count - 1 do
    if not list[i].maintain then first = i + 1 break end
  end
  choose(first)
end

local function onServerListFailed(err)
  -- The host's messages name the URL and the cause after ": "; one part a line keeps them on screen.
  servers.Value = "Server list failed:\n" .. tostring(err):gsub(": ", ":\n", 2)
  content.Size = Vector2(520, 140)
  status("Login: no server to log in to")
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
