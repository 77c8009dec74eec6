-- The model-action preview's controller (BrennBattle.XMC): plays a unit model's battle actions on its
-- animator as the battle scripts do, without a battle. XMCViewer makes one per unit (TestXMC).
BrennBattle = BrennBattle or {}

local XMC = {}
XMC.__index = XMC
BrennBattle.XMC = XMC

function XMC.new(animator)
	return setmetatable({ animator = animator, speed = 0, actionID = 0 }, XMC)
end

-- Walks in place at the preview's floor speed (flag: walk rather than run); a speed of 0 stands.
function XMC:DoMove(speed, flag)
	self.speed = speed
	local a = self.animator
	if not a then return end
	local moving = speed > 0
	a:SetBool("Idle", not moving)
	a:SetBool("Walk", moving and flag == true)
	a:SetBool("Run", moving and flag ~= true)
end

-- The states the battle actions play, by action id, on the unit models of ours (their controllers
-- name the battle states so); ids without a state of their own stand.
local STATES = {
	[0] = "Idle State Blend Tree", [1] = "Idle State Blend Tree", [2] = "Walk State Blend Tree",
	[3] = "Run State Blend Tree", [4] = "Work", [5] = "Farm", [6] = "Hit", [7] = "Die", [8] = "Rest",
	[11] = "Atk Blend Tree", [12] = "Prepare Blend Tree",
}

-- Plays battle action actionID (0 to 12) at the given playback speed.
function XMC:DoBattleAction(actionID, speed)
	self.actionID = actionID
	local a = self.animator
	if not a then return end
	a.Speed = speed
	a:SetInteger("ActionID", actionID)
	a:Play(STATES[actionID] or STATES[0])
end

-- Back to standing (or walking, when the floor moves).
function XMC:StopAction()
	self.actionID = 0
	local a = self.animator
	if not a then return end
	a.Speed = 1
	a:SetInteger("ActionID", 0)
	a:Play(STATES[0])
	self:DoMove(self.speed, true)
end

return XMC
