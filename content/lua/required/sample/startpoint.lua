-- The world's first start point, the block where the sample puts the town: the world scanned column
-- by column for a start-up block. Gives x, y, or nil when the world has none.
local BlockType = CS.BlockType

local function isStartPoint(t)
  return t == BlockType.Startup1 or t == BlockType.Startup2 or t == BlockType.Startup3
end

return function(map)
  local width = map:GetWorldWidth() - 1
  for x = 0, width - 1 do
    for y = 0, width - 1 do
      if isStartPoint(map:GetBlockType(x, y)) then return x, y end
    end
  end
  return nil
end
