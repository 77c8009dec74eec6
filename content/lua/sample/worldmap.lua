-- The player's world map, run on the scene "WorldMap" each time the run loads it: loads the packaged
-- world and the town's terrain, puts the town on the world's first start point, and looks at it through
-- the map's camera rig; the map's clock turns day into night (the main map's music follows the part of
-- the day) and rain showers pass over the town. A few enemy armies stand around the town; a tap on one
-- flies the camera there (with the travel music) and asks the game server for a battle, which then
-- loads. Back from a battle, the town, the view and the clock are where they were, and an army the
-- player beat is gone: the run's session (sample.session) remembers them.
local B = CS.BrennGameBasic
local Engine = CS.Engine
local Vector3 = CS.System.Numerics.Vector3
local LuaExtension = CS.LuaCore.LuaExtension
local Components = CS.LuaCore.LuaComponents
local CachePool = CS.FrameCore.Resource.CachePool
local CacheStoreType = CS.FrameCore.Resource.CacheStoreType
local AudioEngine = B.AudioEngine
local TimeQuantum = B.TimeQuantum
local BLOCK = B.WorldTerrainMain.BLOCK_WIDTH
local session = require("sample.session")
local ui = require("sample.ui")

local map = B.WorldTerrainMain.instance
local state = session.map or {}
session.map = state

-- The enemy armies: their ids, as the game server knows them, and where they stand from the town's
-- middle: on the meadows beside the town, where the view looks.
-- Each names the units it fights with: the strong bands hold a knight, the southern one is a few
-- footmen the player's side can beat.
local ARMIES = {
  { id = "raiders-north", x = 64, z = -35, units = { "footman", "footman", "knight", "footman", "footman" } },
  { id = "raiders-east", x = 74, z = -34, units = { "footman", "knight", "footman", "footman" } },
  { id = "raiders-south", x = 69, z = -43, units = { "footman", "footman", "footman" } },
}
-- The view, from the town's middle: out of the city onto the meadows and woods, and its height.
local VIEW_X, VIEW_Z, VIEW_HEIGHT = 64, -36, 18
-- The map's clock starts late in the day (in game hours): the evening and the night follow within minutes.
local START_HOURS = 18
-- Frames the camera takes to fly to a tapped army.
local FLIGHT_FRAMES = 45

local screen = { frames = 0, armies = {} }
session.screen = screen

-- The caption and the status line at the top left, on the sample's scaled canvas.
local canvas = ui.canvas("MapCanvas", 10, false)
ui.text("Map Title", canvas, 24, 20, 900, 36, 26, "世界地图 World map", true)
local statusLine = ui.text("Map Status", canvas, 24, 60, 1000, 28, 18, "", true)
local clockLine = ui.text("Map Clock", canvas, 24, 88, 1000, 26, 16, "", true)

local function status(line)
  statusLine.Value = line
  print("World map: " .. line)
end

-- The first start point of the world, column by column.
local findStartPoint = require("sample.startpoint")

local function townMiddle()
  return map.mainCityX * BLOCK + 8, map.mainCityY * BLOCK + 8
end

-- The part of the day the main map's music plays for, from the displayed clock.
local function quantumOf(clock)
  if clock < 8 then return TimeQuantum.NIGHT end
  if clock < 20 then return TimeQuantum.DAY end
  return TimeQuantum.SUNSET
end

local function placeArmies()
  local cx, cz = townMiddle()
  for _, army in ipairs(ARMIES) do
    if session.beaten[army.id] then
      status("army " .. army.id .. " was beaten; it is gone")
    else
      local object = CachePool.Instance:LoadGameObject(CacheStoreType.Default, "EnemyArmy")
      if object ~= nil then
        local x, z = cx + army.x, cz + army.z
        LuaExtension.SetPos(object.Transform, x, map:GetHeightFromPosition(x, z), z)
        LuaExtension.SetLocalEulerY(object.Transform, 180)
        local tap = Components.Get(object, CS.TransObject)
        local id = army.id
        tap:AddEvent(function() screen:tapped(id) end)
        tap:ActiveTransformer(true)
        screen.armies[id] = { object = object, x = x, z = z, blockX = math.floor(x / BLOCK), blockY = math.floor(z / BLOCK),
                               units = army.units }
        print(string.format("World map: army %s stands on block %d,%d", id, screen.armies[id].blockX, screen.armies[id].blockY))
      end
    end
  end
end

-- The first frame the world and the town's terrain are in: the town, the view, the clock, the weather, the armies.
local function arrive()
  local x, y = state.townX, state.townY
  if x == nil then
    x, y = findStartPoint(map)
    if x == nil then
      status("the world has no start point")
      return
    end
    state.townX, state.townY = x, y
  end
  map:SetMainCityPosition(x, y)
  CachePool.Instance:LoadGameObject(CacheStoreType.Default, "WorldCamera")
  local cx, cz = townMiddle()
  if state.viewX == nil then state.viewX, state.viewZ, state.height = cx + VIEW_X, cz + VIEW_Z, VIEW_HEIGHT end
  map:SetViewCenter(state.viewX, state.viewZ)
  map:SetCameraHeight(state.height)
  map:SetGameTime((state.hours or START_HOURS) / 2, true)
  local rain = B.MapResourceManager.GetMapObjectInstance(B.MapResourceManager.rainFX)
  if rain ~= nil then
    rain:SetActive(true)
    rain.Transform.Position = Vector3(cx, map:GetHeightFromPosition(cx, cz), cz)
  end
  print(string.format("World map: the town stands on the start point %d,%d; view %.0f,%.0f from height %d", x, y,
    state.viewX, state.viewZ, state.height))
  local music = session.music()
  music.timeQuantum = quantumOf(map:GetSimulateTime())
  session.playMusic(AudioEngine.STATE_MAIN, AudioEngine.STATE_LOGIN)
  placeArmies()
  -- Once after each battle, what came of it.
  local last = session.lastBattle
  if last ~= nil and last.outcome ~= nil and not last.told then
    last.told = true
    status(string.format("back from the battle with %s: %s", last.army,
      last.outcome.winner == 1 and "won" or (last.outcome.winner == 2 and "lost" or "drawn")))
  else
    status("tap an enemy army to attack it")
  end
  screen.ready = true
end

-- A tap on an army: the camera flies there with the travel music; on arrival the game server is asked.
function screen:tapped(id)
  if not self.ready or self.flight ~= nil or session.pending ~= nil then return end
  local army = self.armies[id]
  if army == nil then return end
  state.hours = map:GetGameTime()
  status("marching on army " .. id .. "...")
  session.playMusic(AudioEngine.STATE_TRAVEL)
  self.flight = { army = army, id = id, frame = 0, fromX = map.viewCenterX, fromZ = map.viewCenterY }
end

function screen:fly()
  local f = self.flight
  f.frame = f.frame + 1
  local t = math.min(1, f.frame / FLIGHT_FRAMES)
  local s = t * t * (3 - 2 * t)
  map:SetViewCenter(f.fromX + (f.army.x - f.fromX) * s, f.fromZ + (f.army.z - f.fromZ) * s)
  if t < 1 then return end
  self.flight = nil
  if not session.startBattle(f.id, f.army.blockX, f.army.blockY, f.army.units) then
    session.stopMusic(AudioEngine.STATE_TRAVEL)
    map:SetViewCenter(state.viewX, state.viewZ)
    status("no game server: the battle with " .. f.id .. " can not start")
  end
end

function screen:onMessage(verb, rest)
  if verb == "BATTLE" then status("battle with army " .. rest .. " begins") end
end

function screen:onDisconnect()
  status("game server: disconnected")
end

local clockFormat = "%02d:%02d %s"
local quantumNames = { [0] = "day", [1] = "sunset", [2] = "night", [3] = "" }

function screen:LuaUpdate(dt, frame)
  if not self.ready then
    if map:GetWorldWidth() > 0 and map.sceneData ~= nil then arrive() end
    return
  end
  if self.flight ~= nil then self:fly() end
  -- The main map's track follows the part of the day while the map's music is on top.
  local clock = map:GetSimulateTime()
  local music = session.music()
  local quantum = quantumOf(clock)
  local stack = music.state
  if quantum ~= music.timeQuantum and stack[stack.Count - 1] == AudioEngine.STATE_MAIN then
    music.timeQuantum = quantum
    music:Play(AudioEngine.STATE_MAIN)
    print("World map: the music follows the clock into the " .. quantumNames[math.tointeger(quantum)])
  end
  clockLine.Value = string.format(clockFormat, math.floor(clock) % 24, math.floor((clock % 1) * 60),
    quantumNames[math.tointeger(music.timeQuantum)] or "")
end

map:StartLoadWorldData(B.FilePathConfig.RuntimeAssetsPath(true) .. "/World/world.bytes")
map:StartRoutine(map:LoadTerrainDate())
CS.LuaCore.LuaMonoBehaviour.CreateByLua(map.SceneObject, "WorldMapScreen", screen)
return screen
