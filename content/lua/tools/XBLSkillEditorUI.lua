-- The skill editor's screen (BrennBattle.XBLSkillEditorUI.new(bridge)), in the scene "XBSkillEditor":
-- a field holding a skill configuration's text, "Open" to load one through the editor's file dialog
-- and "Save" to write the field back.
BrennBattle = BrennBattle or {}

local Engine = CS.Engine
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Components = CS.LuaCore.LuaComponents

local UI = {}
UI.__index = UI
BrennBattle.XBLSkillEditorUI = UI

local white = Engine.Color(1, 1, 1, 1)

-- A child rectangle with its pivot at its top left, placed from the parent's top left (or, centred,
-- from the parent's centre).
local function rect(name, parent, x, y, w, h, centred)
	local object = Engine.SceneObject(name)
	object.Transform:SetParent(parent.Transform, false)
	local r = Components.Add(object, Engine.UIRect)
	if not centred then r.Anchor = Vector2(0, 1) end
	r.Pivot = Vector2(0, 1)
	r.Size = Vector2(w, h)
	object.Transform.LocalPosition = Vector3(x, y, 0)
	return object
end

local function box(name, parent, x, y, w, h, color, centred)
	local object = rect(name, parent, x, y, w, h, centred)
	Components.Add(object, Engine.Image).Color = color
	return object
end

local function text(name, parent, x, y, w, h, size, value)
	local t = Components.Add(rect(name, parent, x, y, w, h), Engine.Text)
	t.FontSize = size
	t.Color = white
	t.Value = value
	t.RaycastTarget = false
	return t
end

local function button(name, parent, x, y, caption, onClick)
	local object = box(name, parent, x, y, 200, 50, Engine.Color(0.2, 0.45, 0.85, 1))
	text("Caption", object, 16, -12, 170, 30, 20, caption)
	Components.Add(object, Engine.Button).OnClick:AddListener(onClick)
end

function UI.new(bridge)
	local self = setmetatable({ bridge = bridge }, UI)
	local events = Engine.SceneObject("EventSystem")
	Components.Add(events, Engine.EventSystem)
	Components.Add(events, Engine.PointerInputModule)

	local canvasObject = Engine.SceneObject("SkillEditorCanvas")
	Components.Add(canvasObject, Engine.Canvas).SortingOrder = 10
	local scaler = Components.Add(canvasObject, Engine.CanvasScaler)
	scaler.UiScaleMode = Engine.ScaleMode.ScaleWithScreenSize
	scaler.ReferenceResolution = Vector2(1280, 720)
	scaler.MatchWidthOrHeight = 0
	Components.Add(canvasObject, Engine.GraphicRaycaster)

	local panel = box("Panel", canvasObject, -600, 330, 1200, 660, Engine.Color(0.1, 0.12, 0.16, 0.92), true)
	text("Title", panel, 20, -16, 900, 40, 30, "技能编辑器 Skill Editor")
	self.status = text("Status", panel, 20, -64, 1100, 28, 18, "打开一个技能配置 Open a skill configuration")

	local fieldObject = box("Config", panel, 20, -104, 1160, 460, Engine.Color(0.05, 0.06, 0.08, 1))
	self.field = Components.Add(fieldObject, Engine.InputField)
	self.field.TextComponent = text("Value", fieldObject, 10, -8, 1140, 440, 18, "")
	self.field.CharacterLimit = 0

	button("Open", panel, 20, -584, "打开 Open", function() self:Open() end)
	button("Save", panel, 240, -584, "保存 Save", function() self:Save() end)
	return self
end

function UI:Open()
	-- A file that can not be opened is an error of LoadFile; the screen shows it and stays.
	local ok, textValue = pcall(self.bridge.LoadFile, self.bridge)
	if not ok then
		self.status.Value = "没有打开 Not opened: " .. tostring(textValue)
		return
	end
	self.field.Value = textValue
	self.status.Value = textValue == "" and "没有打开 Nothing opened" or ("已打开 Opened: " .. #textValue .. " bytes")
end

function UI:Save()
	-- A cancelled panel is an error of SaveFile: nothing was written.
	local ok, err = pcall(self.bridge.SaveFile, self.bridge, self.field.Value)
	self.status.Value = ok and "已保存 Saved" or ("没有保存 Not saved: " .. tostring(err))
end

return UI
