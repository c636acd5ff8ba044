-- The "Character" scene: nothing but the character panel over a dark screen. Main opens it
-- when the game starts in this scene (pagoda run --scene Character).

local CharacterPanel = require("Scenes/CharacterPanel")

local Character = {}

function Character.Open()
    print("[Character] Open")
    return CharacterPanel.Open()
end

function Character.Close()
    CharacterPanel.Close()
end

return Character
