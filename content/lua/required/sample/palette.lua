-- Colours of the sample, loaded with require("sample.palette").
local Color = CS.Engine.Color
return {
  teal = Color(0.1, 0.7, 0.8, 1),
  white = Color(1, 1, 1, 1),
}
