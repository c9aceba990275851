local Cards = {}

function Cards.Count()
    return 52
end

return Cards
