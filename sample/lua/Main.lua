-- The sample game's start file: the host runs it and calls Main once, in the run state.
local App = require "Game.App"

function Main()
  App.Start()
end
