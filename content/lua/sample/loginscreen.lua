-- The login screen of the sample: asks the login servers for the server list through the login-server
-- client, shows the servers, then logs in as a guest on the first one (the login form of this sample:
-- fixed name, first server). With no gateway reachable it shows the error text the host reports.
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

local servers = label("Server List", 155, 18)
local login = label("Login Form", 225, 18)
servers.Text = "Server list: asking the login gateway..."
login.Text = "Login: user 'guest', waiting for the server list"

local function onLogin(answer)
  login.Text = "Login as guest: " .. tostring(answer)
end

local function onLoginFailed(err)
  login.Text = "Login as guest failed: " .. tostring(err)
end

local function onServerList()
  local list = screen.helper.serverList
  local lines = {}
  for i = 0, list.Count - 1 do
    local s = list[i]
    lines[#lines + 1] = string.format("%s (%s) %s", tostring(s.name), tostring(s.serverId), tostring(s.status))
  end
  servers.Text = "Servers: " .. table.concat(lines, ", ")
  login.Text = "Login: user 'guest' on " .. tostring(list[0].name) .. "..."
  screen.helper:ViewServer("guest", list[0], onLogin, onLoginFailed)
end

local function onServerListFailed(err)
  -- The host's messages name the URL and the cause after ": "; one part a line keeps them on screen.
  servers.Text = "Server list failed:\n" .. tostring(err):gsub(": ", ":\n", 2)
  login.Text = "Login: no server to log in to"
end

screen.helper = CS.LoginServerConfigHelper.Create("1.0.0", onServerList, onServerListFailed, 1, nil)

return screen
