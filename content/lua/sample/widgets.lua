-- The UI widgets of the sample, in one panel at the bottom of the 1280 x 720 layout: a recycled list of
-- 10,000 servers (ten cells re-keyed as the list scrolls), a paged view that glides to the nearest of
-- its three pages, an item that a long press lets you drag onto two targets, a group of three tabs of
-- which exactly one is on, and a radar chart drawn as a polygon over its full hexagon.
local Engine = CS.Engine
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents
local palette = require("sample.palette")
local ui = require("sample.ui")

local widgets = {}

local canvasObject, canvas = ui.canvas("WidgetsCanvas", 15)

local rect, box, text = ui.rect, ui.box, ui.text

local panel = box("WidgetsPanel", canvasObject, 260, 110, 440, 210, Engine.Color(0.12, 0.13, 0.15, 0.92))

-- The recycled list: 10,000 servers in a view of seven rows, shown by a pool of ten cells. The list
-- moves only with the pointer (no inertia), so a drag moves it exactly as far as the pointer went.
local ROW, CELL, POOL, SERVERS = 28, 26, 10, 10000
local rowColours = {
  [0] = Engine.Color(0.55, 0.2, 0.2, 1), Engine.Color(0.2, 0.45, 0.2, 1), Engine.Color(0.5, 0.45, 0.15, 1),
}
local viewObject = box("ServerList", panel, 6, 6, 140, 198, Engine.Color(0.05, 0.06, 0.08, 1))
Components.Add(viewObject, Engine.RectMask2D)
local scroll = Components.Add(viewObject, Engine.ScrollRect)
scroll.Horizontal = false
scroll.Inertia = false
scroll.MovementType = Engine.MovementType.Clamped
local contentObject, content = rect("Content", viewObject, 0, 0, 140, 198)
content.Anchor = Vector2(0, 1)
content.Pivot = Vector2(0, 1)
content.AnchoredPosition = Vector2(0, 0)
scroll.Content = content

local cells = {}
for i = 1, POOL do
  local object, image, r = box("Cell" .. i, contentObject, 0, 0, 140, CELL, rowColours[0])
  r.Anchor = Vector2(0, 1)
  r.Pivot = Vector2(0.5, 0.5)
  local label = text("Name", object, 6, 3, 100, 20, 14, "")
  cells[i] = { image = image, rect = r, label = label }
end
local grid = Components.Add(contentObject, CS.DynamicScrollView)
grid.cellsize = Vector2(140, CELL)
grid.spacing = Vector2(0, ROW - CELL)
grid:SetMaxCount(SERVERS, true)

local cellOf = {}
local function show(cell, item)
  cellOf[item] = cell
  cell.image.Color = rowColours[item % 3]
  cell.label.Value = string.format("Server %05d", item)
end
for i = 1, POOL do
  grid:SetCellPos(i, cells[i].rect)
  show(cells[i], i)
end
grid:AddDynListen(function(pair)
  local old, new = pair[0], pair[1]
  local cell = cellOf[old]
  cellOf[old] = nil
  if cell ~= nil then show(cell, new) end
end)
grid:StartDynamic()
widgets.list = grid

-- The paged view: three pages a view wide; a drag settles on the nearest page and the caption follows.
local pageObject = box("Pages", panel, 156, 126, 140, 78, Engine.Color(0.05, 0.06, 0.08, 1))
Components.Add(pageObject, Engine.RectMask2D)
local pageScroll = Components.Add(pageObject, Engine.ScrollRect)
pageScroll.Vertical = false
pageScroll.Inertia = false
local pagesObject, pagesRect = rect("PagesContent", pageObject, 0, 0, 420, 78)
pageScroll.Content = pagesRect
local pageColours = { Engine.Color(0.45, 0.25, 0.5, 1), Engine.Color(0.25, 0.45, 0.4, 1), Engine.Color(0.5, 0.35, 0.2, 1) }
for i = 1, 3 do
  local page = box("Page" .. i, pagesObject, (i - 1) * 140, 0, 140, 78, pageColours[i])
  text("Caption", page, 10, 26, 120, 26, 18, "第 " .. i .. " 页 Page " .. i)
end
local pageCaption = text("PageCaption", panel, 306, 182, 130, 20, 14, "page 1")
local turn = Components.Add(pageObject, Engine.PageTurn)
turn:SetContentChildCount(3)
turn:SetEndDragEvent(function(index) pageCaption.Value = "page " .. (index + 1) end)
turn:pageTo(0)
widgets.pages = turn

-- The tabs: exactly one of three is on; the one on can not be clicked off.
local tabsObject = rect("Tabs", panel, 156, 92, 140, 26)
for i = 1, 3 do
  local tab, _ = box("Tab" .. i, tabsObject, (i - 1) * 48, 0, 44, 26, Engine.Color(0.3, 0.3, 0.32, 1))
  local _, check = box("Check", tab, 4, 4, 36, 18, Engine.Color(0.3, 0.8, 0.4, 0)) -- shown while on
  check.RaycastTarget = false
  local toggle = Components.Add(tab, Engine.Toggle)
  toggle.Graphic = check
end
local tabs = Components.Add(tabsObject, CS.ToggleGroupHelper)
tabs.toggles = Components.InChildren(tabsObject, Engine.Toggle)
tabs.initToggle = 0
widgets.tabs = tabs

-- The drag: a long press (0.2 s) lifts the item; dropped on a target it says which, elsewhere it returns.
local dropCaption = text("DropCaption", panel, 306, 50, 130, 20, 14, "长按拖动 Hold, drag")
local targets = {}
for i, name in ipairs({ "A", "B" }) do
  local target, _, targetRect = box("Target" .. name, panel, 306 + (i - 1) * 66, 6, 60, 40, Engine.Color(0.35, 0.3, 0.25, 1))
  text("Name", target, 24, 8, 20, 24, 18, name)
  targets[i] = { name = name, rect = targetRect }
end
local itemObject, _, itemRect = box("DragItem", panel, 160, 6, 40, 40, Engine.Color(0.9, 0.55, 0.15, 1))
local proxyObject, proxy = rect("DragProxy", canvasObject, 0, 0, 1, 1)
proxy.Pivot = Vector2(0, 0)
local drag = Components.Add(itemObject, CS.ItemDownUpEvent)
drag:SetData("item")
drag:SetValue(function()
  local s = canvas.ScaleFactor
  drag:SetMapTarget(proxy, 1 / s, 1 / s)
  drag:SetOffset(-20 * s, -20 * s) -- the pointer holds the item by its middle
end, nil, 0.2)
drag:AddDragAction(nil, function(_, back)
  dropCaption.Value = back and "放回 Back in place" or "未命中 Missed"
end, itemObject)
for _, target in ipairs(targets) do
  drag:AddInteractionTarget(target.rect, function() dropCaption.Value = "放到 Dropped on " .. target.name end)
end
widgets.drag = drag

-- The radar: six values over the full hexagon (radius 120, drawn at 0.4).
local radarObject = rect("Radar", panel, 370, 128, 0, 0)
radarObject.Transform.LocalScale = Vector3(0.4, 0.4, 1)
local full = Components.Add(rect("Hexagon", radarObject, 0, 0, 0, 0), CS.MyUIPolygon)
full.Color = Engine.Color(0.3, 0.3, 0.32, 1)
full.RaycastTarget = false
full:DrawPolygon({ 1, 1, 1, 1, 1, 1 })
local radar = Components.Add(rect("Values", radarObject, 0, 0, 0, 0), CS.MyUIPolygon)
radar.Color = palette.teal
radar.RaycastTarget = false
radar:DrawPolygon({ 0.9, 0.6, 0.8, 0.4, 0.7, 0.5 })
widgets.radar = radar

return widgets
