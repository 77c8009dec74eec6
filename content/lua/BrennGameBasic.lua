-- The framework's Lua side, imported by the battle preamble through xRequire. The sample keeps only
-- what it shows: a name and the host's platform and versions, read from the global parameters.
local GameParameter = CS.BrennGameBasic.GameParameter

local BrennGameBasic = { name = "BrennGameBasic" }

function BrennGameBasic.describeBuild()
  return string.format("%s, version %d.%d (suffix %d)", CS.BrennGameBasic.LocalPlatform[GameParameter.Platform],
    GameParameter.GAME_VERSION, GameParameter.UPDATE_VERSION, GameParameter.PLATFORM_SUF)
end

return BrennGameBasic
