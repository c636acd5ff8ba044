-- The "Character" scene: nothing but the character panel over a dark screen.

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
