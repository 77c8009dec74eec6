-- A sample skill configuration for the desktop skill editor. The editor shows and saves the text as it
-- stands; the battle scripts may require it by its bare name ("SampleSkillConfig").
return {
	id = 1001,
	name = "Cleave",
	cooldown = 6,
	range = 2,
	effects = {
		{ kind = "damage", ratio = 1.2 },
		{ kind = "slow", ratio = 0.3, seconds = 2 },
	},
}
