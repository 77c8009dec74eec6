-- What the sample asks of the resource facade, the object pool and the path-finder, through the
-- binding: a crate loaded from its bundle through CachePool, a crate taken from the object pool, given
-- back and taken again (the same object), and a path across a small grid around a wall.
local Resource = CS.FrameCore.Resource
local Basic = CS.BrennGameBasic

local reach = {}

-- The crate template's instance through the facade; nil until the resource configurations are read.
function reach.loadCrate(position)
  local pool = Resource.CachePool.Instance
  if pool == nil or not pool.pathConfigLoaded then return nil end
  local crate = pool:LoadGameObject(Resource.CacheStoreType.Default, "Crate")
  if crate ~= nil and position ~= nil then crate.Transform.Position = position end
  return crate
end

-- True when the pool hands back the crate it was given.
function reach.poolCrate()
  local pool = Resource.SimpleMapPool.GetInstance()
  local first = pool:LoadObjWithCreate("Crate")
  if first == nil then return false end
  pool:ReleaseObj(first)
  local again = pool:LoadObjWithCreate("Crate")
  return again == first, again
end

-- The cells of a path from (0, 0) to (4, 0) on a 5 x 5 grid with a wall at x = 2 below y = 4.
function reach.findPath()
  local data = Basic.XPathingData(Basic.IntVector2(5, 5), 1, nil, false, false,
    function(x, y) if x == 2 and y < 4 then return 0 end return 1 end)
  data.lazyGroundInfo = true
  local pathing = Basic.XPathing(data)
  local agent = pathing:AddUnitOnPos(1, Basic.IntRect(0, 0, 1, 1), false, 2)
  local result = agent:GetPath(Basic.IntVector2(4, 0))
  local cells = {}
  if result.hasPath then
    local waypoints = result.waypointPath
    for i = 0, #waypoints - 1 do
      local c = waypoints[i]
      cells[#cells + 1] = string.format("(%d, %d)", c.X, c.Y)
    end
  end
  pathing:Dispose()
  return result.reachEnd, cells
end

return reach
