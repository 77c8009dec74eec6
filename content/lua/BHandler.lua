-- The battle of the sample, imported by the battle preamble through xRequire. In a scene with a
-- battle bridge it fights on a patch of the world map: the packaged world is loaded into a map
-- component of the battle's own, the blocks around the battle's block are shown by a block view, and
-- the bridge's path-finder set-up reads their passability through a battle ground (water, cliffs,
-- steep slopes, trees, rocks and buildings are closed). Two sides of unit models (footmen and a
-- knight each, side-coloured) are played by the battle model drivers: they walk the path-finder's
-- paths, swing at the nearest enemy, flinch when hit and fall when they die. The battle runs in fixed
-- logic steps of the summed battle ticks, and everything that decides it walks arrays in order with
-- damage drawn from the battle's seeded random source, so the same seed and patch give the same
-- battle at any frame rate, on every run. Its end is one log line and an outcome panel.
--
-- Run from the sample's map (SampleSession.battle set), it takes the session's seed and block, hands
-- the outcome to SampleSession.battleEnded and offers "Back to map"; alone, it keeps its own.
local basic = xRequire("BrennGameBasic")
local Basic = CS.BrennGameBasic
local Battle = CS.BrennBattle
local Engine = CS.Engine
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local Resource = CS.FrameCore.Resource

BrennBattle = BrennBattle or {}
local BHandler = { name = "BHandler", ready = basic ~= nil }
BrennBattle.BHandler = BHandler

local STEP = 0.1         -- seconds of battle time in one logic step
local MAX_STEPS = 550    -- a battle that has not ended after 55 s is a draw
local SEED = 20261227
local DEFAULT_BLOCK = { x = 124, y = 28 } -- a meadow below a line of cliffs in the packaged world
local CELL = Battle.BattleBridge.BattleCellLength
local WAIT_SECONDS = 10  -- real seconds the battle waits for the world and the models before it starts without them

-- The field: 24 x 12 world units (60 x 30 cells of 0.4) centred on the battle's block.
local FIELD = { w = 24, h = 12 }
-- The kinds of unit: model template (the side's number appended), footprint in cells, hit points, base
-- damage, logic steps a cell takes, steps between swings, model scale.
local KINDS = {
  footman = { template = "BattleFootman", size = 1, hp = 80, damage = 4, stepsPerCell = 2, cooldown = 10, scale = 0.6 },
  -- The knight raises its axe (a charge) and brings it down when the blow lands (a release).
  knight = { template = "BattleKnight", size = 2, hp = 170, damage = 7, stepsPerCell = 3, cooldown = 14, scale = 0.85, charges = true },
}
-- The two sides: each unit's side, kind and starting cell (the path-finder takes the nearest free one).
local ROSTER = {
  { side = 1, kind = "footman", x = 6, y = 8 },
  { side = 1, kind = "footman", x = 6, y = 13 },
  { side = 1, kind = "knight", x = 3, y = 14 },
  { side = 1, kind = "footman", x = 6, y = 18 },
  { side = 1, kind = "footman", x = 6, y = 23 },
  { side = 2, kind = "footman", x = 53, y = 7 },
  { side = 2, kind = "footman", x = 53, y = 12 },
  { side = 2, kind = "knight", x = 55, y = 14 },
  { side = 2, kind = "footman", x = 53, y = 17 },
  { side = 2, kind = "footman", x = 53, y = 22 },
}
-- The roster of a battle: the built-in one, or with the enemy side's units replaced by the kinds a
-- session battle names (each takes the next of the enemy's starting cells; unknown kinds and kinds
-- beyond the enemy's cells are left out).
local function rosterOf(units)
  if type(units) ~= "table" then return ROSTER end
  local roster, slots = {}, {}
  for _, spec in ipairs(ROSTER) do
    if spec.side == 1 then roster[#roster + 1] = spec else slots[#slots + 1] = spec end
  end
  local used = 0
  for _, kind in ipairs(units) do
    if KINDS[kind] ~= nil and used < #slots then
      used = used + 1
      roster[#roster + 1] = { side = 2, kind = kind, x = slots[used].x, y = slots[used].y }
    end
  end
  return roster
end

local SWING_STEPS = 8    -- the swing's clip (0.8 s), after which a unit can flinch again
local STRIKE_STEPS = 4   -- the blow lands half way through the swing
local MODEL_WALK, MODEL_RUN = 1.4, 3.2 -- the models' own walking and running speeds at scale 1

local battle = nil

-- The desktop harness's interpreter (the one that reaches the harness's class) fights the battle for
-- its tool scenes, which steer their own cameras and screens: there the battle leaves the camera and
-- shows no outcome panel.
local toolsFound, harnessClass = pcall(function() return Battle.BattleBridgePC end)
local inTools = toolsFound and harnessClass ~= nil

local function session()
  local s = rawget(_G, "SampleSession")
  if type(s) == "table" and type(s.battle) == "table" then return s end
  return nil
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

local function aliveOf(side)
  local n = 0
  for _, unit in ipairs(battle.units) do
    if unit.alive and unit.side == side then n = n + 1 end
  end
  return n
end

-- The world point of a footprint's middle on the ground.
local function footPoint(x, y, size)
  return battle.ground:FieldPoint(x + size / 2, y + size / 2)
end

local function face(unit, dx, dy)
  if dx == 0 and dy == 0 then return end
  unit.view.Transform.EulerAngles = Vector3(0, math.deg(math.atan(dx, dy)), 0)
end

local function startMoving(unit)
  if unit.moving then return end
  unit.moving = true
  unit.driver:StopAttack(false)
  unit.driver:ActionMove(CELL / (unit.stepsPerCell * STEP), false)
end

local function stopMoving(unit)
  if not unit.moving then return end
  unit.moving = false
  unit.driver:ActionIdle(false)
end

-- One cell towards the target along the path to the free cell nearest to it. (A path to the target's
-- footprint stops where it first touches it and so has no way-points to walk.)
local function advance(unit, target)
  local result = unit.agent:GetPath(target.agent.position)
  local waypoints = result.hasPath and result.waypointPath or nil
  if waypoints == nil or #waypoints < 2 then stopMoving(unit) return end
  local pos, to = unit.agent.position, waypoints[1]
  local dx, dy = sign(to.X - pos.X), sign(to.Y - pos.Y)
  local moved = unit.agent:TryMoveAgent(Basic.IntVector2(pos.X + dx, pos.Y + dy))
    or (dx ~= 0 and unit.agent:TryMoveAgent(Basic.IntVector2(pos.X + dx, pos.Y)))
    or (dy ~= 0 and unit.agent:TryMoveAgent(Basic.IntVector2(pos.X, pos.Y + dy)))
  if not moved then stopMoving(unit) return end
  local now = unit.agent.position
  unit.from, unit.to, unit.moveStart = { x = pos.X, y = pos.Y }, { x = now.X, y = now.Y }, battle.steps
  face(unit, now.X - pos.X, now.Y - pos.Y)
  startMoving(unit)
end

local function die(unit)
  unit.alive = false
  unit.agent:SetActive(false)
  unit.moving = false
  unit.driver:ActionDie()
end

local function strike(unit)
  local target = unit.strikeTarget
  unit.strikeTarget = nil
  if unit.charges then unit.driver:ActionRelease(1, true, 1) end
  if target == nil or not target.alive then return end
  local gx, gy = gap(unit, target)
  if gx > 1 or gy > 1 then return end
  target.hp = target.hp - (unit.damage + battle.random:Next(4))
  if target.hp <= 0 then die(target) else target.driver:ActionHit(false) end
end

-- The outcome panel: winner and survivors, and the way back when the battle came from the map.
local function showOutcome(outcome)
  local ui = require("sample.ui")
  local palette = require("sample.palette")
  local canvasObject = ui.canvas("Battle Outcome", 20)
  battle.panel = canvasObject
  local _, _, panel = ui.box("Outcome Panel", canvasObject, 390, 250, 500, 290, Engine.Color(0.08, 0.1, 0.16, 0.86))
  local titles = { [0] = "Draw", [1] = "Side 1 wins", [2] = "Side 2 wins" }
  local title = ui.text("Outcome Winner", panel.SceneObject, 0, 170, 500, 80, 52, titles[outcome.winner])
  title.Alignment = Engine.TextAnchor.MiddleCenter
  title.Color = outcome.winner == 1 and Engine.Color(0.5, 0.75, 1, 1) or (outcome.winner == 2 and Engine.Color(1, 0.55, 0.45, 1) or palette.white)
  local survivors = ui.text("Outcome Survivors", panel.SceneObject, 0, 100, 500, 50, 30,
    string.format("Survivors: %d - %d", outcome.survivors[1], outcome.survivors[2]))
  survivors.Alignment = Engine.TextAnchor.MiddleCenter
  local steps = ui.text("Outcome Steps", panel.SceneObject, 0, 40, 500, 40, 22,
    string.format("%.1f s of battle (%d steps)", outcome.steps * STEP, outcome.steps))
  steps.Alignment = Engine.TextAnchor.MiddleCenter
  if battle.session ~= nil then
    -- Centred at (640, 620) of the 1280 x 720 layout, counted from the bottom left as all UI is.
    local buttonObject = ui.box("Back To Map", canvasObject, 640 - 130, 620 - 32, 260, 64, Engine.Color(0.2, 0.45, 0.85, 1))
    local button = Components.Add(buttonObject, Engine.Button)
    local caption = ui.text("Caption", buttonObject, 0, 0, 260, 64, 28, "Back to map")
    caption.Alignment = Engine.TextAnchor.MiddleCenter
    button.OnClick:AddListener(function()
      local s = rawget(_G, "SampleSession")
      if type(s) == "table" and s.backToMap then s.backToMap() end
    end)
  end
end

local function finish()
  battle.over = true
  for _, unit in ipairs(battle.units) do
    if unit.alive then stopMoving(unit) unit.driver:StopAttack(false) end
  end
  local one, two = aliveOf(1), aliveOf(2)
  local winner = one > 0 and two == 0 and 1 or (two > 0 and one == 0 and 2 or 0)
  local survivors = {}
  for _, unit in ipairs(battle.units) do
    if unit.alive then
      local p = unit.agent.position
      survivors[#survivors + 1] = string.format("%s (%d, %d) hp %d", unit.name, p.X, p.Y, unit.hp)
    end
  end
  battle.outcome = { winner = winner, survivors = { one, two }, steps = battle.steps }
  Battle.BattleOutcome.Report(string.format("winner %s, steps %d, survivors: %s",
    winner == 0 and "none" or ("side " .. winner), battle.steps, #survivors > 0 and table.concat(survivors, ", ") or "none"))
  if not inTools then showOutcome(battle.outcome) end
  local s = battle.session
  if s ~= nil and s.battleEnded then s.battleEnded(battle.outcome) end
end

local function logicStep()
  battle.steps = battle.steps + 1
  local steps = battle.steps
  for _, unit in ipairs(battle.units) do
    if unit.alive then
      if unit.strikeAt == steps then strike(unit) end
      if unit.swingUntil == steps then unit.driver:StopAttack(false) end
      local target = nearestEnemy(unit)
      if target == nil then break end
      local gx, gy = gap(unit, target)
      if gx <= 1 and gy <= 1 then
        stopMoving(unit)
        local up, tp = unit.agent.position, target.agent.position
        face(unit, (tp.X + target.size / 2) - (up.X + unit.size / 2), (tp.Y + target.size / 2) - (up.Y + unit.size / 2))
        if steps >= unit.nextAttack then
          unit.nextAttack = steps + unit.cooldown
          unit.strikeAt, unit.strikeTarget = steps + STRIKE_STEPS, target
          if unit.charges then
            unit.swingUntil = steps + STRIKE_STEPS + SWING_STEPS
            unit.driver:ActionCharge(1, false, 1)
          else
            unit.swingUntil = steps + SWING_STEPS
            unit.driver:ActionAttack(1, false, 1)
          end
        end
      elseif steps >= unit.moveStart + unit.stepsPerCell then
        advance(unit, target)
      end
    end
  end
  if aliveOf(1) == 0 or aliveOf(2) == 0 or battle.steps >= MAX_STEPS then finish() end
end

-- The views follow the logic: a unit walks from its last cell to its new one over the cell's steps.
local function placeViews()
  for _, unit in ipairs(battle.units) do
    local t = math.min(1, (battle.steps - unit.moveStart + battle.time / STEP) / unit.stepsPerCell)
    local x = unit.from.x + (unit.to.x - unit.from.x) * t
    local y = unit.from.y + (unit.to.y - unit.from.y) * t
    unit.view.Transform.Position = footPoint(x, y, unit.size)
  end
end

local function onTick(dt)
  if battle == nil or battle.over or battle.units == nil then return end
  battle.time = battle.time + dt
  while not battle.over and battle.time >= STEP do
    battle.time = battle.time - STEP
    logicStep()
  end
  placeViews()
end

local function spawnUnit(pool, index, spec)
  local kind = KINDS[spec.kind]
  local name = (spec.side == 1 and "A" or "B") .. index
  local agent = battle.pathing:AddUnitOnPos(index, Basic.IntRect(spec.x, spec.y, kind.size, kind.size), false, 1)
  local view = pool ~= nil and pool:LoadGameObject(Resource.CacheStoreType.Default, kind.template .. spec.side) or nil
  if view == nil then
    print("Battle: the unit model " .. kind.template .. spec.side .. " is missing; " .. name .. " fights unseen")
    view = Engine.SceneObject("Unit " .. name)
  end
  view.Name = "Unit " .. name
  if not Battle.BattleGround.UnitsShown then view:SetActive(false) end
  view.Transform.LocalScale = Vector3(kind.scale, kind.scale, kind.scale)
  local driver = Battle.XBModelCtrlLua.AddToGameObject(view)
  driver.modelScale = kind.scale
  driver.modelWalkSpeed = MODEL_WALK
  driver.modelRunSpeed = MODEL_RUN
  local p = agent.position
  local unit = { name = name, side = spec.side, size = kind.size, hp = kind.hp, damage = kind.damage,
                 stepsPerCell = kind.stepsPerCell, cooldown = kind.cooldown, charges = kind.charges == true,
                 alive = true, moving = false,
                 agent = agent, view = view, driver = driver, nextAttack = 0, moveStart = -100,
                 from = { x = p.X, y = p.Y }, to = { x = p.X, y = p.Y } }
  face(unit, spec.side == 1 and 1 or -1, 0)
  driver:ActionIdle(true)
  battle.units[#battle.units + 1] = unit
end

-- The camera over the field: looks at its middle, pans inside it and zooms between close and whole.
local function setUpCamera(ground)
  local camera = Engine.Camera.Main
  if camera == nil then return end
  local rig = Components.Add(camera.SceneObject, Battle.BattleCamera)
  local middle = ground:FieldPoint(FIELD.w / CELL / 2, FIELD.h / CELL / 2)
  rig.minDistance, rig.maxDistance = 5, 22
  rig:SetBounds(ground.originX, ground.originZ, ground.originX + FIELD.w, ground.originZ + FIELD.h)
  rig:LookAt(middle.X, middle.Y, middle.Z, 12)
  battle.camera = rig
end

-- Lays out the field and the units once the world is there, and starts the fight.
local function layOut()
  local bridge = battle.bridge
  local ground = Components.Add(battle.root, Battle.BattleGround)
  battle.ground = ground
  local blockX, blockY = battle.block.x, battle.block.y
  if ground:SetUp(battle.map, blockX, blockY, FIELD.w, FIELD.h) then
    local view = Components.Add(battle.root, Basic.BlockView)
    view.radius = 1
    view.heightScale = ground.heightScale
    battle.map:SetViewCenter(blockX * Basic.WorldTerrainMain.BLOCK_WIDTH + 8, blockY * Basic.WorldTerrainMain.BLOCK_WIDTH + 8)
  end
  bridge.m_worldTerrainMain = ground
  local data = bridge:GetPathingArgs(Engine.Rect(0, 0, FIELD.w, FIELD.h), true)
  battle.pathing = Basic.XPathing(data)
  local pool = Resource.CachePool.Instance
  battle.units = {}
  local s = session()
  for i, spec in ipairs(rosterOf(s ~= nil and s.battle.units or nil)) do spawnUnit(pool, i, spec) end
  if not inTools then setUpCamera(ground) end
  placeViews()
  print(string.format("Battle: block %d,%d, seed %d, %s", blockX, blockY, battle.seed,
    ground.HasWorld and "on the world's ground" or "on open ground"))
end

-- Waits for the world file (loaded by the battle's own map component) and the resource facade's
-- configurations (which name the models), then lays the field out.
local function onWaitTick(dt)
  if battle == nil or battle.units ~= nil then return end
  local pool = Resource.CachePool.Instance
  local ready = battle.map:GetWorldWidth() > 0 and pool ~= nil and pool.pathConfigLoaded
  if not ready and Engine.Time.RealtimeSinceStartup - battle.waitFrom < WAIT_SECONDS then return end
  layOut()
end

-- Starts the battle on the bridge: its seed and block from the session, else the built-in ones.
function BHandler.Init(bridge)
  if battle ~= nil and battle.bridge == bridge then return end -- this bridge's battle is already laid out
  local s = session()
  local seed, block = SEED, DEFAULT_BLOCK
  if s ~= nil then
    local given, bx, by = math.tointeger(s.battle.seed), math.tointeger(s.battle.blockX), math.tointeger(s.battle.blockY)
    -- The random source takes a 32-bit seed: a larger one is folded into that range, the same way every run.
    if given ~= nil then seed = given % 2147483648 else print("Battle: the session gives no whole seed; the built-in one is used") end
    if bx ~= nil and by ~= nil then block = { x = bx, y = by } else print("Battle: the session gives no whole block; the built-in one is used") end
  end
  local root = Engine.SceneObject("Battle Field")
  local map = Components.Add(root, Basic.WorldTerrainMain)
  battle = { bridge = bridge, session = s, seed = seed, block = block, root = root, map = map, steps = 0, time = 0,
             over = false, waitFrom = Engine.Time.RealtimeSinceStartup, random = bridge:GetRandomCore(seed) }
  map:StartLoadWorldData(Basic.FilePathConfig.RuntimeAssetsPath(true) .. "/World/world.bytes")
  bridge:AddBattleUpdate(onWaitTick)
  bridge:AddBattleUpdate(onTick)
end

-- The battle the global TempBattleData describes; this sample has one battle only.
function BHandler.TestNew() if battle == nil and Battle.BattleBridge.instance ~= nil then BHandler.Init(Battle.BattleBridge.instance) end end

function BHandler.StartBattleGeneral(args) BHandler.TestNew() end

function BHandler.CreateBSimulator(loopCount, sameTimeBattleCount) end

-- The state of the battle, for the developer tools and the tests.
function BHandler.State() return battle end

-- The game's Lua environment outlives scene loads: one watcher kept across them starts the battle of
-- every scene whose bridge comes up, whether this module was loaded in that scene or before it. It is
-- made once per environment and asks the module last loaded, so loading the module again (a start-up
-- run once more) never starts a second battle on a bridge. The desktop harness starts its battles
-- itself and its interpreter ends with its scene: no watcher there.
if BrennBattle.battleWatcher == nil and not inTools then
  local watcher = { bridge = nil }
  function watcher:LuaUpdate(dt)
    local bridge = Battle.BattleBridge.instance
    if bridge == nil or bridge == self.bridge or not bridge.IsActiveAndEnabled then return end
    self.bridge = bridge
    BrennBattle.BHandler.Init(bridge)
  end
  local keeper = Engine.SceneObject("Battle Watcher")
  keeper:KeepAcrossLoads()
  BrennBattle.battleWatcher = CS.LuaCore.LuaMonoBehaviour.CreateByLua(keeper, "BHandler.watcher", watcher)
end

return BHandler
