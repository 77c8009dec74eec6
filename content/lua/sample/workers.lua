-- City workers on the first scene: three unit models from the "Worker" template, each driven by a
-- city model driver (one working and one resting at the back of the yard, one walking to and fro in
-- front), standing on a small path-finder field whose debug viewer shows its cells (with
-- debug.pathingViewer on) and the walker's paths. Everything goes through the binding.
local Engine = CS.Engine
local Basic = CS.BrennGameBasic
local Resource = CS.FrameCore.Resource
local City = CS.BrennBattle.XCityModelCtrl
local Vector3 = CS.System.Numerics.Vector3

-- The yard: 5 x 2 cells of one unit, its first cell's corner at this world point.
local YARD_X, YARD_Z = -3.8, -1.6
local WALK_SPEED = 1.2

local workers = { started = false }

local function cellCentre(x, y)
  return Vector3(YARD_X + x + 0.5, 0, YARD_Z + y + 0.5)
end

local function spawn(pool, cellX, cellY, facing)
  local worker = pool:LoadGameObject(Resource.CacheStoreType.Default, "Worker")
  if worker == nil then return nil end
  worker.Transform.Position = cellCentre(cellX, cellY)
  worker.Transform.EulerAngles = Vector3(0, facing, 0)
  Basic.XViewData.CreateBackupVD(worker)
  return worker, City.AddToGameObject(worker)
end

-- Walks the walker to the other end of its stretch of row 0 (cells 2 to 4): the path-finder plans
-- it, the viewer draws it.
function workers:turn()
  self.toCell = self.toCell == 4 and 2 or 4
  local agent = self.walkerAgent
  agent:ReleaseReservedGrid(0)
  agent:ReserveGrid(Basic.IntVector2(self.toCell, 0), 0)
  local result = agent:GetPath(Basic.IntVector2(self.toCell, 0))
  self.viewer:DebugDrawPathResult(result, 4 / WALK_SPEED, 1)
  if self.pathing.deleLogPathing ~= nil then self.pathing.deleLogPathing(result) end
  self.walker.Transform.EulerAngles = Vector3(0, self.toCell == 4 and 90 or -90, 0)
  self.walkerDriver:ActionMove(WALK_SPEED, 1)
end

function workers:start(pool)
  local data = Basic.XPathingData(Basic.IntVector2(5, 2), 1, nil, false, false, function(x, y) return 1 end)
  data.lazyGroundInfo = true
  self.pathing = Basic.XPathing(data)
  local yard = Engine.SceneObject("Workers Yard")
  yard.Transform.Position = Vector3(YARD_X, 0.02, YARD_Z)
  self.viewer = self.pathing:DebugCreatePathingViewer(yard.Transform, 0.35)

  local builder, builderDriver = spawn(pool, 0, 1, 90)
  local rester, resterDriver = spawn(pool, 1, 1, 90)
  self.walker, self.walkerDriver = spawn(pool, 4, 0, -90)
  if builder == nil or rester == nil or self.walker == nil then return false end
  builderDriver:ActionWork(1)
  resterDriver:ActionRest(1)
  -- Ids pick the viewer's palette: 4 red for the builder, 2 green for the rester, 1 blue for the walker.
  self.pathing:AddUnitOnPos(8, Basic.IntRect(3, 1, 1, 1), true, 0)
  self.pathing:AddUnitOnPos(4, Basic.IntRect(0, 1, 1, 1), false, 2)
  self.pathing:AddUnitOnPos(2, Basic.IntRect(1, 1, 1, 1), false, 2)
  self.walkerAgent = self.pathing:AddUnitOnPos(1, Basic.IntRect(4, 0, 1, 1), false, 2)
  self.toCell = 4
  self:turn()
  return true
end

function workers:LuaUpdate(dt)
  if not self.started then
    local pool = Resource.CachePool.Instance
    if pool == nil or not pool.pathConfigLoaded then return end
    self.started = true
    -- Without the template (logged by the facade) the yard stays empty.
    if not self:start(pool) then self.walker = nil end
    return
  end
  if self.walker == nil then return end
  local p = self.walker.Transform.Position
  local goal = cellCentre(self.toCell, 0).X
  local step = WALK_SPEED * dt
  if math.abs(goal - p.X) <= step then
    self.walker.Transform.Position = Vector3(goal, 0, p.Z)
    self.walkerAgent:TryMoveAgent(Basic.IntVector2(self.toCell, 0))
    self:turn()
  else
    self.walker.Transform.Position = Vector3(p.X + (goal > p.X and step or -step), 0, p.Z)
  end
end

CS.LuaCore.LuaMonoBehaviour.CreateByLua(Engine.SceneObject("Workers"), "sample.workers", workers)
return workers
