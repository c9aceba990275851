-- Entry point of the sample game.
local Cards = require("Game.Cards")

function Main()
    print("sample game with " .. Cards.Count() .. " cards")
end
