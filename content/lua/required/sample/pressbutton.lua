-- A button of the sample whose handlers are bound by name through FrameCore.Util.SetEvent: a click
-- lights the left lamp green and counts; holding it lights nothing until half a second has passed
-- (the pressing phase, which the caption shows), and at one second the long press lights the right
-- lamp orange. A press that reached the pressing phase is not also a click.
local Engine = CS.Engine
local Util = CS.FrameCore.Util
local ui = require("sample.ui")

local canvasObject = ui.canvas("PressCanvas", 20)

local box, text = ui.box, ui.text

local idle = Engine.Color(0.35, 0.25, 0.6, 1)
local held = Engine.Color(0.5, 0.4, 0.8, 1)
local off = Engine.Color(0.3, 0.3, 0.3, 1)

local buttonObject, button = box("Press Button", canvasObject, 260, 20, 260, 50, idle)
text("Caption", buttonObject, 0, 8, 260, 34, 22, "点击/长按 Press").Alignment = Engine.TextAnchor.MiddleCenter
local _, clickLamp = box("Click Lamp", canvasObject, 540, 20, 70, 50, off)
local _, longLamp = box("Long Press Lamp", canvasObject, 630, 20, 70, 50, off)
local status = text("Caption", canvasObject, 260, 76, 440, 28, 18, "Click or hold the button")

local counts = { clicks = 0, longPresses = 0 }

local function show(what)
  status.Value = string.format("%s - clicks %d, long presses %d", what, counts.clicks, counts.longPresses)
end

Util.SetEvent(buttonObject, function() button.Color = held end, "onDown")
Util.SetEvent(buttonObject, function() button.Color = idle end, "onUp")
Util.SetEvent(buttonObject, function()
  counts.clicks = counts.clicks + 1
  clickLamp.Color = Engine.Color(0.2, 0.8, 0.3, 1)
  show("Clicked")
end, "onClick")
Util.SetEvent(buttonObject, function() show("Pressing") end, "onLongPressing")
Util.SetEvent(buttonObject, function(moved)
  counts.longPresses = counts.longPresses + 1
  longLamp.Color = Engine.Color(1, 0.55, 0.1, 1)
  show(moved and "Long press (moved)" or "Long press")
end, "onLongPress", 1)

return counts
