-- The time-of-day sample, on its scene (whose map component is on the object "TimeOfDay"): the game time
-- is pushed through the map's SetGameTime every frame (a day passes in 600 frames), so the sun, the
-- lights, the fog and the trees' fake shadows follow it; map trees taken from the map resource
-- manager's pool are cut one after another and grow back, town props are taken away and grow back,
-- and a rain shower comes and goes. The map's timers run fast and evenly: the scaled frame time is
-- capped at 10 ms and scaled by 50, and a window frame always takes longer than 10 ms, so every frame
-- counts as exactly half a second of game time (the cut of a tree lasts 120 frames, its regrowth 600).
local Engine = CS.Engine
local B = CS.BrennGameBasic
local Components = CS.LuaCore.LuaComponents
local Vector3 = CS.System.Numerics.Vector3

local map = B.WorldTerrainMain.instance
if map == nil or map.SceneObject.Name ~= "TimeOfDay" then return nil end
local M = B.MapResourceManager

Engine.Time.MaximumDeltaTime = 0.01
Engine.Time.TimeScale = 50
B.WorldTerrainMain.showRealShadow = true
B.WorldTerrainMain.graphicsQuality = 1
map:SetViewCenter(0, 4)

local clock = Components.Add(Engine.SceneObject("TimeEngine"), B.TimeEngine)
map.timeEngine = clock

local function place(obj, x, z, scale)
  obj:SetActive(true)
  obj.Transform.Position = Vector3(x, 0, z)
  if scale ~= nil then obj.Transform.LocalScale = Vector3(scale, scale, scale) end
  return obj
end

-- The shower's first wait is drawn from the shared random source when it starts, after the picks
-- below: the same script gives the same shower at the same frame.
local rain = place(M.GetMapObjectInstance(M.rainFX), 0, 0)
local rainSound = Components.Get(rain, Engine.AudioSource)
place(M.GetMapObjectInstance(M.sunBeam), 9, 13)

-- Map trees with their fake shadows, each shadow a shared copy whose shear the time of day writes.
local shadowConfig = B.MapObjectConfig(B.MapObjectType.Fx, "Trees/TreeShadow", 1, 1, 2, 1, false, nil, 1)
local trees = {}
for row = 0, 2 do
  for column = 0, 5 do
    local config = M.getRandomConfig(M.groundTrees)
    local x, z = -13 + column * 5 + row * 1.5, 3 + row * 4.5
    local scale = config.defaultScale * 2
    local tree = place(M.GetMapObjectInstance(config), x, z, scale)
    local record = B.MapObject(nil)
    record.config = config
    record.gameObject = tree
    record.x, record.y = column, row
    local shadow = place(M.GetMapObjectInstance(shadowConfig), x, z, scale * 2.4)
    Components.Get(shadow, Engine.MeshRenderer).Material = M.getShadowMaterial(config)
    record.fakeShadow = shadow
    Components.Get(tree, B.MapObjectController).mapObject = record
    trees[#trees + 1] = record
  end
end

-- Two fields (their crop follows where they lie) and the town's props in front of them.
local fieldConfig = B.MapObjectConfig(B.MapObjectType.FarmProps, "MapObjects/Farmland", 6, 4, 2, 1, false, nil, 1)
place(M.GetMapObjectInstance(fieldConfig), -4, -4)
place(M.GetMapObjectInstance(fieldConfig), 12, -4)
local treePropConfig = B.MapObjectConfig(B.MapObjectType.VillageProps, "Props/TownTree", 1, 1, 2, 1, false, nil, 1)
local rockConfig = B.MapObjectConfig(B.MapObjectType.VillageProps, "Props/TownRock", 1, 1, 2, 1, false, nil, 1)
local props = {}
for i = 0, 2 do
  local holder = place(M.GetMapObjectInstance(treePropConfig), -12 + i * 2.2, -3)
  props[#props + 1] = Components.Get(holder.Transform:GetChild(0).SceneObject, B.TerrainObject)
end
local rocks = {}
for i = 0, 1 do
  rocks[#rocks + 1] = Components.Get(place(M.GetMapObjectInstance(rockConfig), 4 + i * 2.5, -7), B.TerrainObject)
end

local caption = Components.Add(Engine.SceneObject("DayNight Caption"), Engine.TextLabel)
caption.SceneObject.Transform.Position = Vector3(20, 170, 0)
caption.FontSize = 18
caption.Color = Engine.Color(1, 1, 1, 1)

local sample = { next = 1, cuts = 0 }

function sample:LuaUpdate()
  local frame = Engine.Time.FrameCount
  map:SetGameTime(((13 + frame * 0.04) % 24) / 2, true)
  -- A tree every 90 frames (45 s of game time), the next one that stands; it falls, lies, sinks and regrows.
  if frame % 90 == 0 then
    for _ = 1, #trees do
      local record = trees[self.next]
      self.next = self.next % #trees + 1
      if not record:IsPlayingAnimation() and record.config.ext == 0 then
        record:DoAnimation("cut")
        self.cuts = self.cuts + 1
        break
      end
    end
  end
  -- The town: a tree prop cut and a rock taken away in turn.
  if frame % 150 == 0 then
    local i = (frame // 150) % #props + 1
    props[i]:DoAnimation("cut")
    rocks[(frame // 150) % #rocks + 1]:SetState(1)
  end
  local clockHours = map:GetSimulateTime()
  caption.Text = string.format("Time of day %02d:%02d, %d trees cut%s", math.floor(clockHours) % 24,
    math.floor((clockHours % 1) * 60), self.cuts, rainSound.volume > 0 and ", raining" or "")
end

CS.LuaCore.LuaMonoBehaviour.CreateByLua(caption.SceneObject, "sample.daynight", sample)
return sample
