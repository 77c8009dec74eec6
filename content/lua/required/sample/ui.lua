-- Building blocks of the sample's screens, loaded with require("sample.ui"): a canvas laid out for
-- 1280 x 720 and scaled by the window's width (so a narrow window keeps it whole), and rectangles
-- anchored to their parent's bottom left.
local Engine = CS.Engine
local Vector2 = CS.System.Numerics.Vector2
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette")

local ui = {}

-- A canvas object drawn at the sorting order; it takes pointer raycasts unless raycasts is false.
function ui.canvas(name, order, raycasts)
  local object = Engine.SceneObject(name)
  local canvas = Components.Add(object, Engine.Canvas)
  canvas.SortingOrder = order
  local scaler = Components.Add(object, Engine.CanvasScaler)
  scaler.UiScaleMode = Engine.ScaleMode.ScaleWithScreenSize
  scaler.ReferenceResolution = Vector2(1280, 720)
  scaler.MatchWidthOrHeight = 0
  if raycasts ~= false then Components.Add(object, Engine.GraphicRaycaster) end
  return object, canvas
end

-- A rectangle anchored to its parent's bottom left, placed there by its own bottom left.
function ui.rect(name, parent, x, y, w, h)
  local object = Engine.SceneObject(name)
  object.Transform:SetParent(parent.Transform, false)
  local r = Components.Add(object, Engine.UIRect)
  r.Anchor = Vector2(0, 0)
  r.Pivot = Vector2(0, 0)
  r.Size = Vector2(w, h)
  r.AnchoredPosition = Vector2(x, y)
  return object, r
end

-- A rectangle anchored to its parent's top left, placed there by its own top left (y counts down).
function ui.rectFromTop(name, parent, x, y, w, h)
  local object, r = ui.rect(name, parent, x, -y, w, h)
  r.Anchor = Vector2(0, 1)
  r.Pivot = Vector2(0, 1)
  r.AnchoredPosition = Vector2(x, -y)
  return object, r
end

-- A filled rectangle: the object, its image and its rectangle.
function ui.box(name, parent, x, y, w, h, color)
  local object, r = ui.rect(name, parent, x, y, w, h)
  local image = Components.Add(object, Engine.Image)
  image.Color = color
  return object, image, r
end

-- A white text that takes no pointer raycasts; placed from the parent's top left when fromTop is set.
function ui.text(name, parent, x, y, w, h, size, value, fromTop)
  local t = Components.Add((fromTop and ui.rectFromTop or ui.rect)(name, parent, x, y, w, h), Engine.Text)
  t.FontSize = size
  t.Color = palette.white
  t.Value = value
  t.RaycastTarget = false
  return t
end

return ui
