-- The battle of the sample, imported by the battle preamble through xRequire. In a scene with a
-- battle bridge it lays out a field, places two sides of units, and fights it out in fixed logic
-- steps of the summed battle ticks: units move along found paths and hit the nearest enemy with damage
-- drawn from the battle's seeded random source. Everything that decides the battle walks arrays in
-- order, so the same seed gives the same battle at any frame rate, on every peer. The outcome is one
-- line; the view shows units as boxes and their paths as flat boxes.
local basic = xRequire("BrennGameBasic")
local Basic = CS.BrennGameBasic
local Engine = CS.Engine
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents

BrennBattle = BrennBattle or {}
local BHandler = { name = "BHandler", ready = basic ~= nil }
BrennBattle.BHandler = BHandler

local STEP = 0.1         -- seconds of battle time in one logic step
local MAX_STEPS = 3000   -- a battle that has not ended by then is a draw
local SEED = 20261227
local CELL = CS.BrennBattle.BattleBridge.BattleCellLength
local PATH_MARKS = 6     -- flat boxes shown of each unit's path

-- The field: 16 x 8 map units in cells of 0.4 (40 x 20 cells), a wall of buildings with three gaps.
local FIELD = { w = 16, h = 8 }
local WALLS = { { 19, 2, 2, 5 }, { 19, 8, 2, 4 }, { 19, 14, 2, 4 } }
-- The two sides: cell, size, hit points, base damage.
local ROSTER = {
  { side = 1, x = 2, y = 3, size = 1, hp = 80, damage = 4 },
  { side = 1, x = 2, y = 10, size = 1, hp = 80, damage = 4 },
  { side = 1, x = 4, y = 7, size = 2, hp = 160, damage = 7 },
  { side = 1, x = 2, y = 16, size = 1, hp = 80, damage = 4 },
  { side = 2, x = 37, y = 3, size = 1, hp = 80, damage = 4 },
  { side = 2, x = 34, y = 9, size = 2, hp = 160, damage = 7 },
  { side = 2, x = 37, y = 13, size = 1, hp = 80, damage = 4 },
  { side = 2, x = 37, y = 17, size = 1, hp = 80, damage = 4 },
}
local COLORS = { Engine.Color(0.25, 0.55, 1, 1), Engine.Color(1, 0.35, 0.25, 1) }

local battle = nil

local function box(name, color)
  local go = Engine.SceneObject(name)
  local renderer = Components.Add(go, Engine.MeshRenderer)
  renderer.Mesh = Engine.PrimitiveMesh.Box
  renderer.Color = color
  return go
end

-- The centre of a footprint in the world: x and z from the field's cells, y given.
local function place(go, x, y, size, height, lift)
  go.Transform.Position = Vector3((x + size / 2) * CELL, lift, (y + size / 2) * CELL)
  go.Transform.LocalScale = Vector3(size * CELL * 0.85, height, size * CELL * 0.85)
end

local function sign(v) if v > 0 then return 1 elseif v < 0 then return -1 end return 0 end

-- Cells between two footprints along each axis (0 when they overlap or touch).
local function gap(a, b)
  local ap, bp = a.agent.position, b.agent.position
  local gx = math.max(0, bp.X - (ap.X + a.size), ap.X - (bp.X + b.size))
  local gy = math.max(0, bp.Y - (ap.Y + a.size), ap.Y - (bp.Y + b.size))
  return gx, gy
end

local function nearestEnemy(unit)
  local best, bestD = nil, nil
  for _, other in ipairs(battle.units) do
    if other.alive and other.side ~= unit.side then
      local gx, gy = gap(unit, other)
      local d = gx * gx + gy * gy
      if bestD == nil or d < bestD then best, bestD = other, d end
    end
  end
  return best
end

local function showPath(unit, waypoints)
  for i = 1, PATH_MARKS do
    local mark = unit.marks[i]
    local c = waypoints ~= nil and i < #waypoints and waypoints[i] or nil
    if c ~= nil then
      mark:SetActive(true)
      place(mark, c.X, c.Y, unit.size, 0.02, 0.02)
    else
      mark:SetActive(false)
    end
  end
end

-- Towards the target's cell: the search ends on the free cell nearest to it. (A path to the target's
-- footprint stops where it first touches it and so has no way-points to walk.)
local function advance(unit, target)
  local result = unit.agent:GetPath(target.agent.position)
  local waypoints = result.hasPath and result.waypointPath or nil
  showPath(unit, waypoints)
  if waypoints == nil or #waypoints < 2 then return end
  local pos, to = unit.agent.position, waypoints[1]
  local dx, dy = sign(to.X - pos.X), sign(to.Y - pos.Y)
  if unit.agent:TryMoveAgent(Basic.IntVector2(pos.X + dx, pos.Y + dy)) then return end
  if dx ~= 0 and unit.agent:TryMoveAgent(Basic.IntVector2(pos.X + dx, pos.Y)) then return end
  if dy ~= 0 then unit.agent:TryMoveAgent(Basic.IntVector2(pos.X, pos.Y + dy)) end
end

local function aliveOf(side)
  local n = 0
  for _, unit in ipairs(battle.units) do
    if unit.alive and unit.side == side then n = n + 1 end
  end
  return n
end

local function finish()
  battle.over = true
  local one, two = aliveOf(1), aliveOf(2)
  local winner = one > 0 and two == 0 and "side 1" or (two > 0 and one == 0 and "side 2" or "none")
  local survivors = {}
  for _, unit in ipairs(battle.units) do
    if unit.alive then
      local p = unit.agent.position
      survivors[#survivors + 1] = string.format("%s (%d, %d) hp %d", unit.name, p.X, p.Y, unit.hp)
    end
  end
  CS.BrennBattle.BattleOutcome.Report(string.format("winner %s, steps %d, survivors: %s", winner, battle.steps,
    #survivors > 0 and table.concat(survivors, ", ") or "none"))
end

local function logicStep()
  battle.steps = battle.steps + 1
  for _, unit in ipairs(battle.units) do
    if unit.alive then
      local target = nearestEnemy(unit)
      if target == nil then break end
      local gx, gy = gap(unit, target)
      if gx <= 1 and gy <= 1 then
        showPath(unit, nil)
        target.hp = target.hp - (unit.damage + battle.random:Next(4))
        if target.hp <= 0 then
          target.alive = false
          target.agent:SetActive(false)
          target.view:SetActive(false)
          showPath(target, nil)
        end
      else
        advance(unit, target)
      end
      local p = unit.agent.position
      place(unit.view, p.X, p.Y, unit.size, CELL, CELL / 2)
    end
  end
  if aliveOf(1) == 0 or aliveOf(2) == 0 or battle.steps >= MAX_STEPS then finish() end
end

local function onTick(dt)
  if battle == nil or battle.over then return end
  battle.time = battle.time + dt
  while not battle.over and battle.time >= STEP do
    battle.time = battle.time - STEP
    logicStep()
  end
end

-- Lays out the field and the units on the bridge's path-finder set-up and starts listening to its tick.
function BHandler.Init(bridge)
  if battle ~= nil and battle.bridge == bridge then return end -- loading the module already laid it out
  local data = bridge:GetPathingArgs(Engine.Rect(0, 0, FIELD.w, FIELD.h), false)
  local pathing = Basic.XPathing(data)
  battle = { bridge = bridge, pathing = pathing, units = {}, steps = 0, time = 0, over = false,
             random = bridge:GetRandomCore(SEED) }
  for i, wall in ipairs(WALLS) do
    pathing:AddUnitOnPos(1000 + i, Basic.IntRect(wall[1], wall[2], wall[3], wall[4]), true, 0)
    local view = box("Wall " .. i, Engine.Color(0.6, 0.6, 0.55, 1))
    view.Transform.Position = Vector3((wall[1] + wall[3] / 2) * CELL, CELL, (wall[2] + wall[4] / 2) * CELL)
    view.Transform.LocalScale = Vector3(wall[3] * CELL, 2 * CELL, wall[4] * CELL)
  end
  for i, spec in ipairs(ROSTER) do
    local name = (spec.side == 1 and "A" or "B") .. i
    local agent = pathing:AddUnitOnPos(i, Basic.IntRect(spec.x, spec.y, spec.size, spec.size), false, 1)
    local unit = { name = name, side = spec.side, size = spec.size, hp = spec.hp, damage = spec.damage, alive = true,
                   agent = agent, view = box("Unit " .. name, COLORS[spec.side]), marks = {} }
    for m = 1, PATH_MARKS do
      unit.marks[m] = box("Path " .. name .. " " .. m, COLORS[spec.side])
      unit.marks[m]:SetActive(false)
    end
    place(unit.view, spec.x, spec.y, spec.size, CELL, CELL / 2)
    battle.units[#battle.units + 1] = unit
  end
  bridge:AddBattleUpdate(onTick)
end

-- The battle the global TempBattleData describes; this sample has one battle only.
function BHandler.TestNew() if battle == nil and CS.BrennBattle.BattleBridge.instance ~= nil then BHandler.Init(CS.BrennBattle.BattleBridge.instance) end end

function BHandler.StartBattleGeneral(args) BHandler.TestNew() end

function BHandler.CreateBSimulator(loopCount, sameTimeBattleCount) end

-- The state of the battle, for the developer tools and the tests.
function BHandler.State() return battle end

if CS.BrennBattle.BattleBridge.instance ~= nil then BHandler.Init(CS.BrennBattle.BattleBridge.instance) end

return BHandler
