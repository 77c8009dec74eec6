-- The entry script. It shows that the packaged, enciphered scripts run: it makes a box and a text
-- label through the binding and drives both from a script-bound component every frame.
local Engine = CS.Engine
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette") -- a module loaded by require (the raw ciphertext form)

local box = Engine.SceneObject("Lua Box")
box.Transform.Position = Vector3(-4, 1, 2)
local renderer = Components.Add(box, Engine.MeshRenderer)
renderer.Mesh = Engine.PrimitiveMesh.Box
renderer.Color = palette.teal

local caption = Engine.SceneObject("Lua Caption")
caption.Transform.Position = Vector3(20, 60, 0)
local label = Components.Add(caption, Engine.TextLabel)
label.FontSize = 22
label.Color = palette.white

local mover = { time = 0 }

function mover:LuaStart()
  label.Text = "LuaEntrance started"
end

function mover:LuaUpdate(dt, frame)
  self.time = self.time + dt
  local x = -4 + math.sin(self.time * 2) * 1.5
  box.Transform.Position = Vector3(x, 1, 2)
  label.Text = string.format("LuaEntrance: frame %d, box x = %.2f", frame, x)
end

CS.LuaCore.LuaMonoBehaviour.CreateByLua(box, "LuaEntrance", mover)
import("sample.loginscreen") -- the server list and the login form
return mover
