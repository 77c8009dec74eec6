-- The entry script, run by the last-but-two start-up step. It shows that the packaged, enciphered
-- scripts run and that the game is up: a box and text labels made through the binding, the platform
-- and version from the global parameters, and (once the battle preamble has run after this script)
-- that the battle modules are loaded. A script-bound component drives them every frame.
local Engine = CS.Engine
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local GameParameter = CS.BrennGameBasic.GameParameter
local LocalPlatform = CS.BrennGameBasic.LocalPlatform
local palette = require("sample.palette") -- a module loaded by require (the raw ciphertext form)

local ui = require("sample.ui")

-- The status lines at the top left, on a canvas of their own that scales with the window like the
-- sample's screens, so a narrow window keeps them clear of the panels.
local statusCanvas = ui.canvas("StatusCanvas", 5, false)
local function label(name, x, y, size, color)
  local text = ui.text(name, statusCanvas, x, y, 700, size + 8, size, "", true)
  text.Color = color
  return text
end

local box = Engine.SceneObject("Lua Box")
box.Transform.Position = Vector3(-4, 1, 2)
local renderer = Components.Add(box, Engine.MeshRenderer)
renderer.Mesh = Engine.PrimitiveMesh.Box
renderer.Color = palette.teal

label("Title", 24, 24, 32, palette.white).Value = "GameHost - first scene"
local caption = label("Lua Caption", 20, 60, 22, palette.white)
local build = label("Lua Build", 20, 90, 20, palette.white)
local modules = label("Lua Modules", 20, 116, 18, palette.teal)
local reached = label("Lua Reach", 20, 137, 18, palette.teal)
local reach = import("sample.reach")

local mover = { time = 0 }

function mover:LuaStart()
  caption.Value = "Game running: LuaEntrance started"
end

-- Once the resource facade has its configurations: a crate from its bundle, one from the pool, a path.
-- A scene with a battle bridge shows its battle (BHandler) instead of the login.
local inBattle = CS.BrennBattle.BattleBridge.instance ~= nil
-- A scene with the world map shows the world and the town instead of the login.
local onWorldMap = CS.BrennGameBasic.WorldTerrainMain.instance ~= nil
-- The time-of-day sample's scene has a map component of its own ("TimeOfDay") and its own script.
local onTimeOfDay = onWorldMap and CS.BrennGameBasic.WorldTerrainMain.instance.SceneObject.Name == "TimeOfDay"

local function showReach()
  local crate = reach.loadCrate(Vector3(4, 1, 2))
  if crate == nil then return false end
  local pooled = reach.poolCrate()
  local arrived, cells = reach.findPath()
  -- Short enough to stay clear of the login panel on a narrow window.
  reached.Value = string.format("Crate loaded, pool %s, path %s (%d cells)", pooled and "reuses it" or "failed",
    arrived and "found" or "not found", #cells)
  return true
end

function mover:LuaUpdate(dt, frame)
  self.time = self.time + dt
  local x = -4 + math.sin(self.time * 2) * 1.5
  box.Transform.Position = Vector3(x, 1, 2)
  caption.Value = string.format("Game running - frame %d, box x = %.2f", frame, x)
  build.Value = string.format("Platform %s, version %d.%d", LocalPlatform[GameParameter.Platform],
    GameParameter.GAME_VERSION, GameParameter.UPDATE_VERSION)
  if not self.reached and not inBattle then self.reached = showReach() end
  local handler = CS.LuaCore.LuaModule.Instance:LoadFromCache("BHandler")
  if xRequire ~= nil and handler ~= nil and handler.ready then
    modules.Value = "Battle modules loaded: BrennGameBasic, BHandler"
  else
    modules.Value = "Battle modules not loaded"
  end
end

CS.LuaCore.LuaMonoBehaviour.CreateByLua(box, "LuaEntrance", mover)
-- The server list, the login form and the resource sample, except in a battle scene.
if not inBattle and not onWorldMap then import("sample.loginscreen") end
if not inBattle and not onWorldMap then import("sample.workers") end
if onWorldMap and not onTimeOfDay then import("sample.worldmap") end
if onTimeOfDay then import("sample.daynight") end
if not inBattle and not onWorldMap then require("sample.pressbutton") end
if not inBattle and not onWorldMap then import("sample.sdkviews") end -- the developer panel of the host-platform views
if not inBattle and not onWorldMap then import("sample.widgets") end -- the UI widgets: a recycled list, pages, a drag, tabs, a radar
if onWorldMap and not onTimeOfDay then import("sample.buildings") end
if not inBattle and not onWorldMap then import("sample.textwidgets") end -- the ellipsis and typewriter lines
return mover
