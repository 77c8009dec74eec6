-- The battle core for callers that bring their own environment (BattleBridgePC.BCInit): the shared
-- battle modules, loaded for their effects. The handler table BrennBattle.BHandler is BHandler's.
BrennBattle = BrennBattle or {}
xRequire('BrennGameBasic')
xRequire('BHandler')
