-- The login screen of the sample: logs in to the publisher's channel SDK (on this desktop build the
-- stand-in plugin answers with a guest account) and shows the account, asks the login servers for the
-- server list through the login-server client, shows the servers, then logs in on the first one with
-- the channel account (the login form of this sample: fixed name, first server). With no gateway
-- reachable it shows the error text the host reports.
local Engine = CS.Engine
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette")

local screen = {}

local function label(name, y, size)
  local object = Engine.SceneObject(name)
  object.Transform.Position = Vector3(20, y, 0)
  local text = Components.Add(object, Engine.TextLabel)
  text.FontSize = size
  text.Color = palette.white
  return text
end

local account = label("Channel Account", 158, 18)
local servers = label("Server List", 186, 18)
local login = label("Login Form", 258, 18)
servers.Text = "Server list: asking the login gateway..."
account.Text = "Channel SDK: starting..."
login.Text = "Login: user 'guest', waiting for the channel login and the server list"

local function onLogin(answer)
  login.Text = "Login as guest: " .. tostring(answer)
end

local function onLoginFailed(err)
  login.Text = "Login as guest failed: " .. tostring(err)
end

-- The server login waits for both the channel account and the server list.
local function serverLogin()
  if not (screen.channelReady and screen.listReady) then return end
  local list = screen.helper.serverList
  login.Text = "Login: user 'guest' on " .. tostring(list[0].name) .. "..."
  screen.helper:ViewServer("guest", list[0], onLogin, onLoginFailed)
end

local function onServerList()
  local list = screen.helper.serverList
  local lines = {}
  for i = 0, list.Count - 1 do
    local s = list[i]
    lines[#lines + 1] = string.format("%s (%s) %s", tostring(s.name), tostring(s.serverId), tostring(s.status))
  end
  servers.Text = "Servers: " .. table.concat(lines, ", ")
  screen.listReady = true
  serverLogin()
end

local function onServerListFailed(err)
  -- The host's messages name the URL and the cause after ": "; one part a line keeps them on screen.
  servers.Text = "Server list failed:\n" .. tostring(err):gsub(": ", ":\n", 2)
  login.Text = "Login: no server to log in to"
end

-- The channel SDK: initialise, then log in; the statuses arrive through the linked table.
local Status = CS.BSGStatus
local channel = {}

function channel.onInitStatusChange(status)
  if status == Status.SUCCESS then
    account.Text = "Channel SDK ready; logging in..."
    screen.sdk:OpenLoginWindow()
  elseif status == Status.FAILED then
    account.Text = "Channel SDK: initialisation failed, retrying..."
  end
end

function channel.onLoginStatusChange(status)
  if status == Status.SUCCESS then
    local kind = screen.sdk:IsVisitor() and "guest" or "linked account"
    account.Text = string.format("Channel account: %s (%s, %s)", tostring(screen.sdk:GetAccountID()), kind, tostring(screen.sdk:GetLoginType()))
    screen.channelReady = true
    serverLogin()
  elseif status == Status.FAILED then
    account.Text = "Channel login failed"
  end
end

if CS.SDKHandler.NeedSDK() then
  screen.sdk = CS.KorvathHandler.CreateInstance()
end
if screen.sdk ~= nil then
  screen.sdk:LinkLuaSide(channel)
  screen.sdk:InitSDK()
else
  account.Text = "Channel SDK: not used on this player"
  screen.channelReady = true
end

screen.helper = CS.LoginServerConfigHelper.Create("1.0.0", onServerList, onServerListFailed, 1, nil)

return screen
