-- The widget gallery's script: feeds the recycling list 10,000 rows from a Lua table.
Gallery = { rows = {} }
for i = 1, 10000 do Gallery.rows[i] = "第 " .. i .. " 行 · row " .. i end

local even = Color.New(0.17, 0.21, 0.28, 1)
local odd = Color.New(0.22, 0.27, 0.36, 1)

-- Called by the list for each row coming into view, with the 1-based row and the cell's object.
function Gallery:Fill(index, go)
    go:GetComponent("Image").Color = index % 2 == 0 and even or odd
    go.transform:Find("Text"):GetComponent("Text").Value = self.rows[index]
end

local list = GameObject.Find("Canvas/WindowSlot/Window/List"):GetComponent("ScrollerController")
list.CellNum = #Gallery.rows
list.CellSize = 40
list:SetTableAndFunc(Gallery, "Fill")
list:LoadData()

-- The refusing field says what it refused.
local field = GameObject.Find("Canvas/Inputs/Field"):GetComponent("UIInputField")
field:AddPatterns("[<>]")
