-- The text widgets: a line cut with an ellipsis where its box ends, and a typewriter line that types
-- its content out with letter spacing, at the top of the screen between the title and the login panel.
local Engine = CS.Engine
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette")
local ui = require("sample.ui")

local function rect(name, parent, x, y, w, h)
  local object = Engine.SceneObject(name)
  object.Transform:SetParent(parent.Transform, false)
  local r = Components.Add(object, Engine.UIRect)
  r.Anchor = Vector2(0, 1)
  r.Pivot = Vector2(0, 1)
  r.Size = Vector2(w, h)
  object.Transform.LocalPosition = Vector3(x, y, 0)
  return object
end

local function style(t, size)
  t.FontSize = size
  t.Color = palette.white
  t.RaycastTarget = false
  return t
end

-- 440 pixels from the left edge and 10 below the top of the 1280 x 720 layout.
local canvasObject = ui.canvas("TextWidgetsCanvas", 20, false)
local back = Engine.SceneObject("TextWidgetsPanel")
back.Transform:SetParent(canvasObject.Transform, false)
local backRect = Components.Add(back, Engine.UIRect)
backRect.Pivot = Vector2(0, 1)
backRect.Size = Vector2(270, 64)
back.Transform.LocalPosition = Vector3(-200, 350, 0)
Components.Add(back, Engine.Image).Color = Engine.Color(0.1, 0.12, 0.16, 0.9)

-- One line of 16-pixel text in a box of 250 x 24: what does not fit is cut, and "..." ends what does.
local cut = style(Components.Add(rect("TextEllipsis", back, 10, -6, 250, 24), Engine.Text), 16)
local wasCut = CS.TextExtension.SetTextWithEllipsis(cut, "省略 Ellipsis: a line far too long for its box is cut short")

local typer = style(Components.Add(rect("TextTyper", back, 10, -34, 250, 24), Engine.TyperText), 16)
typer:SetTypewriterSpeed(0.1)
typer:SetTypewriterContent("打字 Typing: one letter at a time, spaced out, until the whole line is shown")
local spacing = Components.Add(typer.SceneObject, CS.TextSpacing)
spacing.Spacing = 1.5

return { cut = cut, wasCut = wasCut, typer = typer }
