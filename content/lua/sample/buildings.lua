-- The buildings sample, run on the camera tour's scene ("WorldTour") after the tour has lowered its camera:
-- it looks at a meadow beside the town and puts up a barracks whose baked shadow is cut from the town's
-- terrain, lets a territory ripple run over the ground beside it, raises the barracks from level 1 to
-- level 2 (its larger shadow coming with it), and sets up a beacon that reacts to a tap and a laser sight
-- aimed across the meadow.
local BrennGameBasic = CS.BrennGameBasic
local LuaExtension = CS.LuaCore.LuaExtension
local LuaComponents = CS.LuaCore.LuaComponents
local CachePool = CS.FrameCore.Resource.CachePool
local MapObject = CS.FrameCore.Resource.CacheStoreType.MapObject
local BLOCK = BrennGameBasic.WorldTerrainMain.BLOCK_WIDTH

local map = BrennGameBasic.WorldTerrainMain.instance
local sample = {}

-- The first frame the sample may start at (the tour is done with its camera by then), and the later
-- steps in frames after the start. The town's data loads in the background, so on a busy machine the
-- town may be placed later than START: the sample then starts once it is, and gives up only when it
-- is still not placed GIVE_UP frames after START.
local START, LEVEL_UP, RIPPLE, GIVE_UP = 230, 40, 45, 600
-- The site, from the town's middle, and the camera height over it.
local SITE_X, SITE_Z, HEIGHT = 40, -30, 12

local function site()
  return map.mainCityX * BLOCK + 8 + SITE_X, map.mainCityY * BLOCK + 8 + SITE_Z
end

local function load(name)
  return CachePool.Instance:LoadGameObject(MapObject, name)
end

-- Shows level n of the building and hides the others.
local function showLevel(building, n)
  for level = 1, 3 do
    local found = LuaExtension.GetChildrenContainName(building.Transform, "_level" .. level, true)
    if found.Count > 0 then found[0].SceneObject:SetActive(level == n) end
  end
end

local function placeBuilding(x, z)
  local building = load("Building_Barracks")
  if building == nil then return nil end
  -- The footprint is 2 x 2 cells from (x, z); the building stands in its middle.
  LuaExtension.SetPos(building.Transform, x + 1, map:GetHeightFromPosition(x + 1, z + 1), z + 1)
  local updater = LuaComponents.Get(building, CS.ShadowRendererUpdater)
  updater:InitNewShadowMap(x, z, 2, 2, 0)
  updater:ChangeWhiteModelShadowState(false)
  updater:OnChangeQualityGrade()
  showLevel(building, 1)
  sample.building, sample.updater = building, updater
  print(string.format("Buildings sample: a barracks at level 1 stands at %d,%d with its shadow cut from the terrain", x, z))
  return building
end

local function startRipple(x, z)
  local effect = load("OccupyEffect")
  if effect == nil then return end
  LuaExtension.SetPos(effect.Transform, x, map:GetHeightFromPosition(x, z) + 0.25, z)
  local ripple = LuaComponents.Get(effect, CS.OccupyEffect_Torvin)
  ripple:SetFinishCallBack(function() print("Buildings sample: the territory ripple has finished") end)
  ripple:SetTargetGrid(8, 8)
  print("Buildings sample: a territory ripple spreads from cell 8,8")
end

local function placeBeacon(x, z)
  local beacon = load("TapBeacon")
  if beacon == nil then return end
  LuaExtension.SetPos(beacon.Transform, x, map:GetHeightFromPosition(x, z) + 0.8, z)
  local tap = LuaComponents.Get(beacon, CS.TransObject)
  local taps = 0
  tap:AddEvent(function()
    taps = taps + 1
    LuaExtension.SetLocalScaleY(beacon.Transform, 1.6 + 0.4 * (taps % 2))
    print(string.format("Buildings sample: the beacon was tapped (%d)", taps))
  end)
  tap:ActiveTransformer(true)
end

local function placeLaser(x, z)
  local laser = load("LaserSight")
  if laser == nil then return end
  LuaExtension.SetPos(laser.Transform, x, map:GetHeightFromPosition(x, z) + 1.2, z)
  LuaExtension.SetLocalEulerY(laser.Transform, 100)
  local sight = LuaComponents.Get(laser, CS.LaserSight)
  sight.m_gunpoint = laser.Transform
  sight.running = true
end

function sample:LuaUpdate(dt, frame)
  if self.done or frame < START then return end
  if self.started == nil then
    if map.sceneData == nil or (map.mainCityX == 0 and map.mainCityY == 0) then
      if frame >= START + GIVE_UP then
        print("Buildings sample: the town is not placed; nothing to show")
        self.done = true
      end
      return
    end
    self.started = frame
    local x, z = site()
    map:SetViewCenter(x + 3, z + 3)
    map:SetCameraHeight(HEIGHT)
    placeBuilding(x, z)
    placeBeacon(x + 3, z - 3)
    placeLaser(x - 6, z - 2)
    return
  end
  local step = frame - self.started
  if step == RIPPLE and self.building ~= nil then
    local x, z = site()
    startRipple(x - 5, z + 3)
  elseif step == LEVEL_UP and self.building ~= nil then
    showLevel(self.building, 2)
    print("Buildings sample: the barracks rises to level 2")
  end
end

CS.LuaCore.LuaMonoBehaviour.CreateByLua(map.SceneObject, "BuildingsSample", sample)
return sample
