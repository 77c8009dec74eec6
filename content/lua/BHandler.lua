-- The battle handler's Lua side, imported by the battle preamble through xRequire. The sample has no
-- battle yet: the module only says that it is loaded and which framework module it found.
local basic = xRequire("BrennGameBasic")

return {
  name = "BHandler",
  ready = basic ~= nil,
}
