-- The sample's run from one scene to the next: the login screen hands over to the world map, a tap on
-- an enemy army there to the battle, and the battle's end back to the map. The Lua environment lives
-- for the whole run, so one global table, SampleSession, carries what the scenes share: the game
-- server's connection and what it said, the map's view, the armies beaten, the battle being fought.
-- Scenes change through the engine's scene loading; each new scene's starter runs the entry script
-- again, which shows that scene's screen. The music is the run's too: one music engine, kept across
-- the loads, whose state follows the run (login, the map by time of day, travel, fight).
-- Loaded with require, so this body runs once a run and the table keeps its fields.
local Engine = CS.Engine
local Components = CS.LuaCore.LuaComponents
local AudioEngine = CS.BrennGameBasic.AudioEngine

SampleSession = SampleSession or {}
local session = SampleSession

session.beaten = session.beaten or {}

local function say(line)
  print("Sample run: " .. line)
end
session.say = say

-- The run's music engine: on the object "AudioManager", which the world map looks for, kept across loads.
function session.music()
  local kept = session.musicEngine
  if kept ~= nil and not CS.LuaCore.LuaExtension.IsNull(kept) then return kept end
  local object = Engine.SceneObject("AudioManager")
  object:KeepAcrossLoads()
  local music = Components.Add(object, AudioEngine)
  session.musicEngine = music
  return music
end

-- Puts state on top of the music's stack, first taking off the top entry when it is the state being left.
function session.playMusic(state, leaving)
  local music = session.music()
  local stack = music.state
  if leaving ~= nil and stack.Count > 1 and stack[stack.Count - 1] == leaving then music:Stop(leaving) end
  music:Play(state)
end

-- Takes state off the music's stack when it is on top: the state under it plays again.
function session.stopMusic(state)
  local music = session.music()
  music:Stop(state)
end

-- The game server: the sample's framed messages are UTF-8 words. The connection outlives the scenes;
-- what arrives goes to the session's own handling first, then to the screen now showing (if it asks).
local net = {}

function session.send(message, kind)
  CS.NetworkManager.Instance:AddRequestString(message, kind)
end

local function send(message, kind) session.send(message, kind) end

local function toScreen(name, ...)
  local screen = session.screen
  if screen ~= nil and screen[name] ~= nil then screen[name](screen, ...) end
end

function net:OnConnectFinish(code)
  if code == 2 or code == 3 then
    -- Type "0" goes out before the connection is marked established: the login itself.
    send(string.format("LOGIN %s %s %s", session.user, session.serverId, session.token), "0")
  end
  toScreen("onConnect", code)
end

function net:OnReceiveMassage(payload, timestamp)
  local verb, rest = payload:match("^(%S+)%s*(.*)$")
  if verb == "WELCOME" then
    CS.NetworkManager.Instance.serverConnected = true
    session.inGame = true
    send("ENTER_MAP", "1")
  elseif verb == "MAP" then
    session.mapSeed = tonumber(rest)
  elseif verb == "BATTLE" then
    session.onBattle(rest)
  elseif verb == "BATTLE_RECORDED" then
    say("the game server recorded the battle: " .. rest)
  elseif verb == "REFUSED" and session.inGame then
    say("the game server refused: " .. rest)
  end
  toScreen("onMessage", verb, rest)
end

function net:OnDisconnect()
  session.inGame = false
  -- No answer comes for a battle asked for on the lost connection.
  session.pending = nil
  toScreen("onDisconnect")
end

-- Connects to the game server the login answer named; the login goes out once connected.
function session.connect(host, port, user, serverId, serverLabel, token)
  session.user, session.serverId, session.serverLabel, session.token = user, serverId, serverLabel, token
  local manager = CS.NetworkManager.Instance
  if not session.listening then
    manager:BindingActionWithLua(net)
    session.listening = true
  end
  manager.contentOnOff = true
  manager:ConnectServer(host, port)
end

-- Whether the game server has welcomed this run's player.
function session.connected()
  return session.inGame == true
end

-- A scene load through the engine: the screen now showing stops hearing the connection.
function session.load(name)
  session.screen = nil
  say("loading the scene " .. name)
  Engine.Scene.Load(name)
end

-- The map asks the game server for a battle with an army standing on the world block (blockX, blockY);
-- units, when given, lists the kinds the army fights with (the battle's own side otherwise).
function session.startBattle(army, blockX, blockY, units)
  if session.pending ~= nil then return false end
  if not session.connected() then
    say("no game server to start a battle with army " .. army)
    return false
  end
  session.pending = { army = army, blockX = blockX, blockY = blockY, units = units }
  say(string.format("asking for a battle with army %s on block %d,%d", army, blockX, blockY))
  send("START_BATTLE " .. army, "1")
  return true
end

-- "BATTLE armyId seed": the battle the game server gave; the battle scene reads SampleSession.battle.
function session.onBattle(rest)
  local army, seed = rest:match("^(%S+)%s+(%-?%d+)$")
  seed = seed ~= nil and math.tointeger(tonumber(seed)) or nil
  local pending = session.pending
  if pending == nil or army ~= pending.army or seed == nil then
    -- The battle asked for (if any) is still awaited.
    say("the game server gave a battle nobody asked for: " .. rest)
    return
  end
  session.pending = nil
  session.battle = { army = army, seed = seed, blockX = pending.blockX, blockY = pending.blockY, units = pending.units }
  say(string.format("battle with army %s, seed %d, on block %d,%d", army, session.battle.seed, pending.blockX, pending.blockY))
  session.playMusic(AudioEngine.STATE_FIGHT, AudioEngine.STATE_TRAVEL)
  session.load("Battle")
end

-- A whole number of 0 or more, else 0.
local function whole(value)
  local n = type(value) == "number" and math.tointeger(value) or nil
  if n == nil or n < 0 then return 0 end
  return n
end

-- The battle calls this once, when it has ended and shows its outcome. A battle the player won leaves
-- its army beaten; the game server records the outcome either way.
function session.battleEnded(outcome)
  local battle = session.battle
  if battle == nil or battle.ended then return end
  battle.ended = true
  -- What the battle promised, else a draw with nothing counted: the server takes whole counts only.
  if type(outcome) ~= "table" then outcome = {} end
  local survivors = type(outcome.survivors) == "table" and outcome.survivors or {}
  local winner = whole(outcome.winner)
  if winner ~= 1 and winner ~= 2 then winner = 0 end
  local mine, theirs, steps = whole(survivors[1]), whole(survivors[2]), whole(outcome.steps)
  battle.outcome = { winner = winner, survivors = { mine, theirs }, steps = steps }
  if winner == 1 then session.beaten[battle.army] = true end
  say(string.format("battle with army %s ended: winner %d, survivors %d and %d, %d steps", battle.army, winner, mine, theirs, steps))
  if session.connected() then
    send(string.format("BATTLE_END %s %d %d %d %d", battle.army, winner, mine, theirs, steps), "1")
  end
end

-- The outcome panel's "Back to map": the fight music ends and the world map loads again.
function session.backToMap()
  if session.battle ~= nil then session.lastBattle = session.battle end
  session.battle = nil
  session.stopMusic(AudioEngine.STATE_FIGHT)
  session.load("WorldMap")
end

return session
