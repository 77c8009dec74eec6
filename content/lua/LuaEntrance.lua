-- The entry script, run by the last-but-two start-up step, and again by the starter of each scene the
-- run loads later (start-up itself runs once). Each scene shows its own screen: "Main" the login,
-- "WorldMap" the player's world map, "WorldTour" the map's camera tour, the time-of-day scene its day,
-- a battle scene its battle. The screens are run afresh on each load (not imported, which would run
-- them once); what the run carries from scene to scene is in the session (sample.session). The developer
-- scene "Developer" is the test card: beside the login, it shows that the packaged, enciphered scripts
-- run and that the game is up (a box and status lines made through the binding, the platform and
-- version from the global parameters, and - once the battle preamble has run after this script - that
-- the battle modules are loaded, driven every frame by a script-bound component), and the panels of
-- the samples: workers, the press button, the SDK views, the UI widgets and the text widgets.
local Engine = CS.Engine
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local GameParameter = CS.BrennGameBasic.GameParameter
local LocalPlatform = CS.BrennGameBasic.LocalPlatform
local palette = require("sample.palette") -- a module loaded by require (the raw ciphertext form)

local ui = require("sample.ui")

-- Which screen this scene shows.
local sceneName = CS.Engine.Scene.ActiveSceneName
local onDeveloper = sceneName == "Developer"
-- The component a class keeps as its instance, while it lives: the instance of a scene left behind
-- stays set after that scene's objects are gone.
local function live(instance)
  if instance == nil or CS.LuaCore.LuaExtension.IsNull(instance) then return nil end
  return instance
end
-- A scene with a battle bridge shows its battle (BHandler) instead of the login.
local inBattle = live(CS.BrennBattle.BattleBridge.instance) ~= nil
-- A scene with the world map shows the world and the town instead of the login (a battle may load a
-- map of its own: it stays the battle's).
local onWorldMap = not inBattle and live(CS.BrennGameBasic.WorldTerrainMain.instance) ~= nil
-- The time-of-day sample's scene has a map component of its own ("TimeOfDay") and its own script.
local onTimeOfDay = onWorldMap and CS.BrennGameBasic.WorldTerrainMain.instance.SceneObject.Name == "TimeOfDay"
-- The camera tour of the map has a scene of its own; any other map scene is the player's map.
local onTour = onWorldMap and not onTimeOfDay and sceneName == "WorldTour"
local onPlayersMap = onWorldMap and not onTimeOfDay and not onTour
local onLogin = not inBattle and not onWorldMap

local function show(name) return CS.LuaCore.LuaModule.Instance:CallScript(name) end

-- The developer card's status lines at the top left, on a canvas of their own that scales with the
-- window like the sample's screens, so a narrow window keeps them clear of the panels.
local status = {}
if onDeveloper then
  local statusCanvas = ui.canvas("StatusCanvas", 5, false)
  local function label(name, x, y, size, color)
    local text = ui.text(name, statusCanvas, x, y, 700, size + 8, size, "", true)
    text.Color = color
    return text
  end
  status.box = Engine.SceneObject("Lua Box")
  status.box.Transform.Position = Vector3(-4, 1, 2)
  local renderer = Components.Add(status.box, Engine.MeshRenderer)
  renderer.Mesh = Engine.PrimitiveMesh.Box
  renderer.Color = palette.teal
  label("Title", 24, 24, 32, palette.white).Value = "GameHost - developer scene"
  status.caption = label("Lua Caption", 20, 60, 22, palette.white)
  status.build = label("Lua Build", 20, 90, 20, palette.white)
  status.modules = label("Lua Modules", 20, 116, 18, palette.teal)
  status.reached = label("Lua Reach", 20, 137, 18, palette.teal)
  status.reach = import("sample.reach")
end

-- The developer card's box and status lines, driven every frame.
local mover = { time = 0 }

function mover:LuaStart()
  status.caption.Value = "Game running: LuaEntrance started"
end

-- Once the resource facade has its configurations: a crate from its bundle, one from the pool, a path.
local function showReach()
  local reach = status.reach
  local crate = reach.loadCrate(Vector3(4, 1, 2))
  if crate == nil then return false end
  local pooled = reach.poolCrate()
  local arrived, cells = reach.findPath()
  -- Short enough to stay clear of the login panel on a narrow window.
  status.reached.Value = string.format("Crate loaded, pool %s, path %s (%d cells)", pooled and "reuses it" or "failed",
    arrived and "found" or "not found", #cells)
  return true
end

function mover:LuaUpdate(dt, frame)
  self.time = self.time + dt
  local x = -4 + math.sin(self.time * 2) * 1.5
  status.box.Transform.Position = Vector3(x, 1, 2)
  status.caption.Value = string.format("Game running - frame %d, box x = %.2f", frame, x)
  status.build.Value = string.format("Platform %s, version %d.%d", LocalPlatform[GameParameter.Platform],
    GameParameter.GAME_VERSION, GameParameter.UPDATE_VERSION)
  if not self.reached then self.reached = showReach() end
  local handler = CS.LuaCore.LuaModule.Instance:LoadFromCache("BHandler")
  if xRequire ~= nil and handler ~= nil and handler.ready then
    status.modules.Value = "Battle modules loaded: BrennGameBasic, BHandler"
  else
    status.modules.Value = "Battle modules not loaded"
  end
end

if onDeveloper then CS.LuaCore.LuaMonoBehaviour.CreateByLua(status.box, "LuaEntrance", mover) end
-- The server list and the login form: the first scene's screen, and the developer card's too.
if onLogin then show("sample.loginscreen") end
if onPlayersMap then show("sample.worldmap") end
if onTour then
  show("sample.worldtour")
  show("sample.buildings")
end
if onTimeOfDay then show("sample.daynight") end
-- A battle loaded later in the run finds its module loaded already (by the first start-up), which laid
-- out a field only where a bridge stood then: this bridge's battle starts here. (On a first start-up
-- the module is not loaded yet; the preamble after this script loads it, and it starts the battle.)
if inBattle and BrennBattle ~= nil and BrennBattle.BHandler ~= nil and BrennBattle.BHandler.Init ~= nil then
  BrennBattle.BHandler.Init(CS.BrennBattle.BattleBridge.instance)
end
-- The developer card's panels.
if onDeveloper then
  import("sample.workers")
  require("sample.pressbutton")
  import("sample.sdkviews") -- the developer panel of the host-platform views
  import("sample.widgets") -- the UI widgets: a recycled list, pages, a drag, tabs, a radar
  import("sample.textwidgets") -- the ellipsis and typewriter lines
end
return mover
