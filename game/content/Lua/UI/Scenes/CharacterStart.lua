-- The start script of the "Character" scene run on its own (pagoda run --scene Character):
-- Main opens the scene's panel.

local Character = require("Scenes/Character")

function Main()
    print("[Character] Main")
    Character.Open()
end
