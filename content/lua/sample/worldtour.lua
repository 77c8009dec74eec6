-- The world map's camera tour, run on its own scene "WorldTour": loads the packaged world and the town's terrain,
-- puts the town on the first start point of the world, starts the main map's daytime music, and
-- lowers the camera through the town's three levels of detail (far: ground only; middle: trees and
-- big rocks; close: plants, bushes and small rocks too, with the grass), holding each for a while.
local BrennGameBasic = CS.BrennGameBasic
local AudioEngine = BrennGameBasic.AudioEngine
local BLOCK = BrennGameBasic.WorldTerrainMain.BLOCK_WIDTH

local map = BrennGameBasic.WorldTerrainMain.instance
local sample = { frames = 0, stage = 0 }

-- Camera heights and how many frames each is held; the last is kept.
local heights = { 30, 16, 11 }
local HOLD = 40
-- Where the camera looks, from the town's middle: out of the city onto the meadows and woods.
local FOCUS_X, FOCUS_Z = 60, -40
-- When the view leaves the town for the castle block (one of the world definition's castles).
local BLOCKS_FRAME = 400
local CASTLE_X, CASTLE_Z = 16, 116

map:StartLoadWorldData(BrennGameBasic.FilePathConfig.RuntimeAssetsPath(true) .. "/World/world.bytes")
map:StartRoutine(map:LoadTerrainDate())

-- The first start point of the world, column by column.
local findStartPoint = require("sample.startpoint")

-- The camera is the map's camera rig ("WorldCamera"): the script steers it through the map's view, and
-- the rig's link moves it there.
local function placeCamera(height)
  local cx = map.mainCityX * BLOCK + 8 + FOCUS_X
  local cz = map.mainCityY * BLOCK + 8 + FOCUS_Z
  map:SetViewCenter(cx, cz)
  map:SetCameraHeight(height)
  local level = height < 13 and 2 or (height < 20 and 1 or 0)
  print(string.format("World map sample: camera height %d, zoom %.2f, town level %d", height, map.cameraZoom, level))
end

function sample:LuaUpdate(dt, frame)
  if not self.placed then
    if map:GetWorldWidth() == 0 or map.sceneData == nil then return end
    local x, y = findStartPoint(map)
    if x == nil then
      print("World map sample: the world has no start point")
      self.placed = true
      return
    end
    map:SetMainCityPosition(x, y)
    CS.FrameCore.Resource.CachePool.Instance:LoadGameObject(CS.FrameCore.Resource.CacheStoreType.Default, "WorldCamera")
    print(string.format("World map sample: the town stands on the start point %d,%d", x, y))
    local music = map.audioEngine
    if music ~= nil then
      music.timeQuantum = BrennGameBasic.TimeQuantum.DAY
      music:Play(AudioEngine.STATE_MAIN)
    end
    self.placed = true
  end
  -- After the town and the buildings sample, the view flies to a castle outside the town, where the
  -- block view shows the world's own blocks: their relief, roads and dressing.
  if self.frames == BLOCKS_FRAME then
    local view = CS.LuaCore.LuaComponents.Add(map.SceneObject, BrennGameBasic.BlockView)
    view.radius = 2
    map:SetViewCenter(CASTLE_X * BLOCK + 8, CASTLE_Z * BLOCK + 8)
    map:SetCameraHeight(60)
    print(string.format("World map sample: the block view around the castle at %d,%d", CASTLE_X, CASTLE_Z))
  end
  if self.stage < #heights and self.frames % HOLD == 0 then
    self.stage = self.stage + 1
    placeCamera(heights[self.stage])
  end
  self.frames = self.frames + 1
end

CS.LuaCore.LuaMonoBehaviour.CreateByLua(map.SceneObject, "WorldMapSample", sample)
return sample
